/*
 * Runs felt as a child process on its own virtual display and judges its debug overlay by the
 * pixels of window captures. The package's script logs an error and forty lines, and the test
 * starts capturing once "test: started" arrives in the shared line collection that both output
 * callbacks fill. From there each step relies on the one before: the banner is captured before the
 * console opens, and the final tap lands where the drag left the button. The finally block ends
 * felt whichever step failed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Felt.Desktop.Tests.Boot;

namespace Felt.Desktop.Tests.Window;

/// <summary>
/// The debug overlay in the real window: the error banner at start, the console after "DebugLog",
/// the fold button dragged by xdotool (the row stays unfolded) and then tapped (it folds).
/// The pictures are kept in the temporary folder "felt-debug-overlay" to be looked at.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class DebugOverlayWindowTests : IDisposable
{
    readonly TempFolder _temp = new("felt-overlay-");

    string Folder => _temp.Path;

    public static string Shots => Path.Combine(Path.GetTempPath(), "felt-debug-overlay");

    /// <summary>
    /// The error gives the banner its text and the forty lines fill the console. "test: started" is
    /// logged after them, so the test can take it as the sign that both have something to show.
    /// </summary>
    const string Version = """
        Version = {}
        function Version.OnVersion()
          for i = 1, 40 do Extension.XDebug.Log("test: console line " .. i) end
          Extension.XDebug.LogError("test: something went wrong")
          Extension.XDebug.Log("test: started")
          Extension.XUtils.GetAppManager():OnGameReady()
        end
        """;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_overlay_shows_the_banner_and_the_console_and_its_fold_button_drags_and_folds()
    {
        Directory.CreateDirectory(Shots);
        var package = TestPackage.Make(Folder, new Dictionary<string, string> { ["Version.lua"] = Version });
        using var display = new VirtualDisplay();
        var lines = new BlockingCollection<string>();
        using var felt = Process.Start(FeltProcess.StartInfo(["--debug", "--data-dir", Path.Combine(Folder, "data"), "--package-dir", package]).WithDisplay(display.Name))!;
        felt.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lines.Add(e.Data);
        };
        felt.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lines.Add(e.Data);
        };
        felt.BeginOutputReadLine();
        felt.BeginErrorReadLine();
        try
        {
            var patience = Stopwatch.StartNew();
            // Enumerating a BlockingCollection reads a snapshot and takes nothing out, so each
            // pass searches the full output while the callbacks keep adding.
            while (!lines.Any(l => l.Contains("test: started", StringComparison.Ordinal)))
            {
                Assert.False(felt.HasExited || patience.Elapsed > TimeSpan.FromSeconds(20), "felt did not start: " + string.Join('\n', lines));
                Thread.Sleep(50);
            }
            var window = display.Run("xdotool", "search", "--name", "com.corvane.qdl").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            void Hold() => Thread.Sleep(150);
            // A capture can come back null, so up to ten are tried. The picture is saved before it
            // is judged, which leaves it on disk when a later assertion fails.
            Picture Shot(string name)
            {
                Hold();
                Picture? picture = null;
                for (var i = 0; i < 10 && picture is null; i++)
                    picture = WindowCapture.Take(display, window);
                Assert.NotNull(picture);
                picture.Save(Path.Combine(Shots, name + ".png"));
                return picture;
            }
            // Counts nearly white pixels, those with all three channels above 0.8, as a measure of
            // text on screen.
            static int Bright(Picture p, int x0, int y0, int x1, int y1) => p.Count(x0, y0, x1, y1, c => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f);

            var banner = Shot("1-banner-unfolded");
            Assert.True(Bright(banner, 0, 40, 800, 120) > 50, "the error's text shows under the row");

            display.Click(window, 733, 20, Hold); // "DebugLog"
            var console = Shot("2-console");
            Assert.True(Bright(console, 0, 40, 1200, 360) > 200, "the console shows the captured lines");

            display.MovePointer(window, 620, 20);
            Hold();
            display.Run("xdotool", "mousedown", "1");
            // The pointer moves in stages with the button held, and the last stage, (500, 300), is
            // the point tapped afterwards.
            foreach (var (x, y) in new[] { (600, 80), (560, 200), (500, 300) })
            {
                Hold();
                display.MovePointer(window, x, y);
            }
            Hold();
            display.Run("xdotool", "mouseup", "1");
            var dragged = Shot("3-dragged");

            display.Click(window, 500, 300, Hold); // a tap on the moved fold button
            var folded = Shot("4-folded");
            // Unfolded, the hotfix button ends the row; folded, it is gone.
            Assert.NotEqual(dragged.At(1050, 300), folded.At(1050, 300));
        }
        finally
        {
            // Disposing a Process only releases the handle, so felt has to be ended here: first by
            // an interrupt, then by a kill if ten seconds pass.
            if (!felt.HasExited)
            {
                using (var interrupt = Process.Start("kill", ["-INT", felt.Id.ToString(CultureInfo.InvariantCulture)]))
                    interrupt.WaitForExit();
                if (!felt.WaitForExit(10_000))
                    felt.Kill();
            }
        }
    }
}
