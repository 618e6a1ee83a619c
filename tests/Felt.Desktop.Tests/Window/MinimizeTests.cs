/*
 * Minimizes and restores felt's window under a real window manager and follows the effect through
 * the lines its Lua script prints. Output callbacks put the lines into a blocking collection, and
 * WaitFor moves them on the test's thread into a list that the assertions search. Those assertions
 * therefore cover only what WaitFor has read so far. The finally block interrupts felt, and the
 * exit code is checked last.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Felt.Desktop.Tests.Boot;

namespace Felt.Desktop.Tests.Window;

/// <summary>
/// The desktop's "app goes to the background": a window manager iconifies felt's window and
/// restores it. The scripts hear the pause and the resume, the loop keeps running meanwhile, and
/// the settings are on disk once the pause was raised.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class MinimizeTests : IDisposable
{
    readonly TempFolder _temp = new("felt-minimize-");

    string Folder => _temp.Path;

    public void Dispose() => _temp.Dispose();

    /// <summary>The demo's scripts, and a game table that says what it hears.</summary>
    const string Version = """
        Version = {}
        Game = {}
        function Version.OnVersion()
          Extension.XDebug.Log("test: started")
          Extension.XUtils.GetAppManager():OnGameReady()
        end
        function Game.OnGamePause()
          Extension.XDevice.SetCache("heard_pause", "yes")
          Extension.XDebug.Log("test: paused")
          coroutine.start(function()
            while true do
              coroutine.wait(0.2)
              Extension.XDebug.Log("test: frame while away")
            end
          end)
        end
        function Game.OnGameResume() Extension.XDebug.Log("test: resumed") end
        """;

    [Fact]
    public void Minimizing_pauses_the_scripts_and_restoring_resumes_them()
    {
        var package = TestPackage.Make(Folder, new Dictionary<string, string> { ["Version.lua"] = Version });
        var data = Path.Combine(Folder, "data");
        using var display = new VirtualDisplay();
        // Minimizing and activating are requests that a window manager carries out, so openbox is
        // started on the display before felt.
        using var manager = Process.Start(new ProcessStartInfo("openbox", ["--sm-disable"]) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, Environment = { ["DISPLAY"] = display.Name } })!;
        var lines = new BlockingCollection<string>();
        using var felt = Process.Start(FeltProcess.StartInfo(["--debug", "--data-dir", data, "--package-dir", package]).WithDisplay(display.Name))!;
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
        var seen = new List<string>();
        // Searches all lines read since the start, so a text that arrived during an earlier wait
        // counts at once, and count is a total rather than a number of new lines. It fails after
        // 20 seconds or when felt has exited.
        void WaitFor(string text, int count = 1)
        {
            var patience = Stopwatch.StartNew();
            while (seen.Count(l => l.Contains(text, StringComparison.Ordinal)) < count)
            {
                if (patience.Elapsed > TimeSpan.FromSeconds(20) || felt.HasExited)
                    Assert.Fail("no \"" + text + "\" from felt; it printed:\n" + string.Join('\n', seen));
                // Waiting at most 100 ms for a line lets the loop return to the time limit and the
                // exit check while felt is silent.
                if (lines.TryTake(out var line, 100))
                    seen.Add(line);
            }
        }
        try
        {
            WaitFor("test: started");
            var window = display.Run("xdotool", "search", "--name", "com.corvane.qdl").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();

            display.Run("xdotool", "windowminimize", window);
            WaitFor("test: paused");
            // The loop goes on while away, at its low rate.
            WaitFor("test: frame while away", count: 3);
            // The key is set inside OnGamePause, so finding it on disk while the window is still
            // minimized shows that saving followed the script's handler. Log files are skipped so
            // that only a settings file can satisfy this.
            var settings = Directory.EnumerateFiles(data).Where(f => !f.EndsWith(".log", StringComparison.Ordinal)).Select(File.ReadAllText).FirstOrDefault(t => t.Contains("heard_pause", StringComparison.Ordinal));
            Assert.True(settings is not null, "the settings were not saved on pause: " + string.Join(", ", Directory.EnumerateFiles(data).Select(Path.GetFileName)));
            Assert.DoesNotContain(seen, l => l.Contains("test: resumed", StringComparison.Ordinal));

            // The -i option makes wmctrl take the window by its id, and -a activates it, which
            // also restores it.
            display.Run("wmctrl", "-i", "-a", window);
            WaitFor("test: resumed");
            // One minimize must raise exactly one pause, even with the loop running on in the
            // background.
            Assert.Single(seen, l => l.Contains("test: paused", StringComparison.Ordinal));
        }
        finally
        {
            // felt is ended before the window manager, and killed only if it ignores the interrupt
            // for ten seconds.
            if (!felt.HasExited)
            {
                using (var interrupt = Process.Start("kill", ["-INT", felt.Id.ToString(CultureInfo.InvariantCulture)]))
                    interrupt.WaitForExit();
                if (!felt.WaitForExit(10_000))
                    felt.Kill();
            }
            if (!manager.HasExited)
                manager.Kill();
        }
        // 130 is 128 plus 2, the number of SIGINT. A forced kill would give 137, so this also
        // shows that the interrupt was enough to end felt.
        Assert.Equal(130, felt.ExitCode);
    }
}
