/*
 * Runs one felt process on a virtual display and checks it in two ways: by the lines it prints and
 * by pictures of its window. WaitFor holds the test until a line has come, then ShotWhen takes
 * pictures until the change can be seen. The steps build on each other, since the first pictures
 * give the text width and colour that later ones are compared with. Whatever happens, the finally
 * block ends the process, and its exit code is checked last.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Felt.Desktop.Tests.Window;

namespace Felt.Desktop.Tests.Run;

/// <summary>
/// A game developer's loop in a real window: felt new, felt run --watch, then an edited tap
/// handler and an edited template show in the running game without a restart. The pictures
/// stay in the run's shot folder, under watch/.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class WatchWindowTests : IDisposable
{
    readonly TempFolder _temp = new("felt-watch-");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task An_edited_handler_and_template_show_without_a_restart()
    {
        var game = _temp["Tapper"];
        var made = await FeltProcess.RunAsync(["new", game]);
        Assert.True(made.ExitCode == 0, made.All);
        var shots = ShotFolder.For("watch");

        using var display = new VirtualDisplay();
        var info = FeltProcess.StartInfo(["run", game, "--watch", "--debug"]).WithDisplay(display.Name);
        info.Environment["XDG_DATA_HOME"] = _temp.Folder("xdg");
        using var felt = Process.Start(info)!;
        // Both output handlers add from background threads, so lines pass through this thread-safe
        // queue. The list of seen lines is filled only by WaitFor and needs no lock.
        var lines = new BlockingCollection<string>();
        felt.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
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
        // Lines stay in the list once read, so a text printed before the call is found at once. An
        // awaited text must therefore be one that no earlier step could have printed.
        void WaitFor(string text)
        {
            var patience = Stopwatch.StartNew();
            while (!seen.Any(l => l.Contains(text, StringComparison.Ordinal)))
            {
                if (patience.Elapsed > TimeSpan.FromSeconds(30) || felt.HasExited)
                    Assert.Fail("no \"" + text + "\" from felt (exited: " + felt.HasExited + (felt.HasExited ? " code " + felt.ExitCode : "") + "); it printed:\n" + string.Join('\n', seen));
                if (lines.TryTake(out var line, 100))
                    seen.Add(line);
            }
        }
        try
        {
            WaitFor("MainView is on screen");
            var window = display.WaitForWindow(felt);
            Assert.True(window.Length > 0, "felt showed no window");
            void Tap() => display.Click(window, 640, 460, () => Thread.Sleep(150));
            // Pictures until the window shows what is awaited: a reload lands a few frames after its log line.
            Picture ShotWhen(string name, Func<Picture, bool> shows, string what)
            {
                var patience = Stopwatch.StartNew();
                while (true)
                {
                    var shot = WindowCapture.Take(display, window);
                    // After ten seconds a picture is taken even if it shows the wrong thing. It is
                    // saved before the assertion, so a failure leaves a file to look at.
                    if (shot is not null && (shows(shot) || patience.Elapsed > TimeSpan.FromSeconds(10)))
                    {
                        shot.Save(Path.Combine(shots, name + ".png"));
                        Assert.True(shows(shot), what + " is not on screen; see " + shots + "\n" + string.Join('\n', seen));
                        return shot;
                    }
                    Thread.Sleep(50);
                }
            }
            const int CounterTop = 300, CounterBottom = 340;

            var first = ShotWhen("0-first", s => TextWidth(s, CounterTop, CounterBottom) > 0, "the counter");
            var zero = TextWidth(first, CounterTop, CounterBottom);
            Tap();
            // The text is never read, only measured: a new count is recognised by a width other
            // than that of the first picture. A width of 0 is a frame without text and does not
            // count as a change.
            var tapped = ShotWhen("1-tapped", s => TextWidth(s, CounterTop, CounterBottom) is var w && w > 0 && w != zero, "the first tap's count");
            var once = TextWidth(tapped, CounterTop, CounterBottom);

            var script = Path.Combine(game, "lua", "MainView.lua");
            // The searched text must match the script made by felt new exactly. Without a match
            // Replace returns the script unchanged, and the wider text never shows.
            await File.WriteAllTextAsync(script, (await File.ReadAllTextAsync(script)).Replace("\"taps: \" ..", "\"edited taps: \" ..", StringComparison.Ordinal));
            WaitFor("reloaded MainView");
            Tap();
            // "edited taps: 2" is more than 100 pixels wider than "taps: 1".
            ShotWhen("2-edited-handler", s => TextWidth(s, CounterTop, CounterBottom) > once + 100, "the edited handler's text");

            var template = Path.Combine(game, "bundles", "MainView", "MainView.template");
            await File.WriteAllTextAsync(template, (await File.ReadAllTextAsync(template)).Replace("\"Color\": [1, 0.9, 0.6, 1]", "\"Color\": [0.3, 1, 0.4, 1]", StringComparison.Ordinal));
            WaitFor("reopened MainView");
            // The first picture must have no green at all, or the green counted next would not
            // prove the edit.
            Assert.Equal(0, Greens(first));
            ShotWhen("3-edited-template", s => Greens(s) > 500, "the edited template's green title");
            Assert.DoesNotContain(seen, l => l.Contains("[error]", StringComparison.Ordinal));
            // One process all along: packed once at its start, never started again.
            Assert.False(felt.HasExited);
            Assert.Single(seen, l => l.Contains("felt: packed", StringComparison.Ordinal));
        }
        finally
        {
            if (!felt.HasExited)
            {
                // Process.Kill cannot send an interrupt, so the kill tool does. The forced kill
                // follows only if felt is still running after ten seconds.
                using (var interrupt = Process.Start("kill", ["-INT", felt.Id.ToString(CultureInfo.InvariantCulture)]))
                    interrupt.WaitForExit();
                if (!felt.WaitForExit(10_000))
                    felt.Kill();
            }
        }
        // 130 is 128 plus 2, the number of SIGINT: felt ended through the interrupt and not
        // through the forced kill.
        Assert.True(felt.ExitCode == 130, "exit " + felt.ExitCode + "\n" + string.Join('\n', seen));
    }

    /// <summary>From the leftmost to the rightmost light pixel of the rows <paramref name="y0"/> to <paramref name="y1"/>.</summary>
    static int TextWidth(Picture shot, int y0, int y1)
    {
        // These start values mean that nothing was found. Light columns from 600 to 680 give 80;
        // no light column gives 0, and so does a single one.
        int left = shot.Width, right = -1;
        for (var x = 0; x < shot.Width; x++)
        {
            if (shot.Count(x, y0, x, y1, c => c.R > 0.7f && c.G > 0.7f && c.B > 0.7f) == 0)
                continue;
            left = Math.Min(left, x);
            right = x;
        }
        return right < 0 ? 0 : right - left;
    }

    /// <summary>
    /// The template's old colour (1, 0.9, 0.6) fails the red limit of 0.5, while the new one (0.3,
    /// 1, 0.4) passes all three limits.
    /// </summary>
    static int Greens(Picture shot) => shot.Count(300, 150, 980, 240, c => c.G > 0.7f && c.R < 0.5f && c.B < 0.6f);
}
