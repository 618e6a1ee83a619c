using System.Diagnostics;
using System.Globalization;
using Felt.Desktop.Tests.Window;

namespace Felt.Desktop.Tests.Update;

/// <summary>
/// A player's first start against a running felt-server that offers a newer version: felt in its
/// window on a virtual display unpacks the shipped content, asks the server, and shows the
/// download — the progress text, the notes, the bar — until the bar is full; then the login view
/// appears in its new colour. The screenshots stay in felt-hot-update/ under the temporary folder.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class HotUpdateWindowTests
{
    static readonly string Shots = Path.Combine(Path.GetTempPath(), "felt-hot-update");

    [Fact]
    public void The_loading_screen_shows_the_download_and_the_notes_then_the_updated_login_view()
    {
        // 16 MB at 8 MB a second: two seconds of download to watch.
        using var scenario = new UpdateScenario(noiseMegabytes: 16, scripts: 200);
        scenario.StartServer(rateKb: 8 * 1024);
        Directory.CreateDirectory(Shots);
        foreach (var old in Directory.EnumerateFiles(Shots, "*.png"))
            File.Delete(old);
        var data = scenario.At("data");

        using var display = new VirtualDisplay();
        using var felt = Process.Start(FeltProcess.StartInfo(scenario.FeltArgs(data)).WithDisplay(display.Name))!;
        var output = felt.StandardOutput.ReadToEndAsync();
        var error = felt.StandardError.ReadToEndAsync();
        var sequence = new List<(Picture Shot, Stage Stage)>();
        try
        {
            var wait = Stopwatch.StartNew();
            var window = display.WaitForWindow(felt);
            Assert.True(window.Length > 0, "felt showed no window");
            while (wait.Elapsed < TimeSpan.FromSeconds(60) && !felt.HasExited)
            {
                var shot = WindowCapture.Take(display, window);
                if (shot is null)
                    continue;
                var stage = StageOf(shot);
                sequence.Add((shot, stage));
                if (stage == Stage.NewLogin && BarLength(shot) == 0)
                    break;
            }
        }
        finally
        {
            if (!felt.HasExited)
            {
                using (var interrupt = Process.Start("kill", ["-INT", felt.Id.ToString(CultureInfo.InvariantCulture)]))
                    interrupt.WaitForExit();
                if (!felt.WaitForExit(10_000))
                    felt.Kill();
            }
            for (var i = 0; i < sequence.Count; i++)
            {
                var keep = i % 8 == 0 || i == sequence.Count - 1 || sequence[i].Stage != sequence[Math.Max(i - 1, 0)].Stage || sequence[i].Stage != sequence[Math.Min(i + 1, sequence.Count - 1)].Stage;
                if (keep)
                    sequence[i].Shot.Save(Path.Combine(Shots, (i + 1).ToString("000", CultureInfo.InvariantCulture) + "-" + sequence[i].Stage + "-" + BarLength(sequence[i].Shot) + "px.png"));
            }
        }
        var printed = await_(output) + await_(error);
        var log = File.ReadAllText(Path.Combine(data, Felt.Desktop.Boot.LogFileName));

        Assert.True(sequence.Count > 0 && sequence[^1].Stage == Stage.NewLogin, "the updated login view did not appear; see " + Shots + "\n" + printed);
        var downloading = sequence.Where(s => s.Stage == Stage.Downloading).Select(s => s.Shot).ToList();
        Assert.True(downloading.Count >= 3, downloading.Count + " screenshots of the download; see " + Shots);
        var lengths = downloading.Select(BarLength).ToList();
        Assert.True(lengths.Max() > lengths.Min() + 100, "the bar did not grow during the download: " + string.Join(", ", lengths) + "; see " + Shots);
        Assert.True(sequence.Max(s => BarLength(s.Shot)) >= 796, "the bar never reached its end; see " + Shots);
        Assert.DoesNotContain(sequence, s => s.Stage == Stage.OldLogin);

        // The progress text is the player's table's form of "本次下载 {0}/{1} ({2})".
        var size = Extension.XUtils.FormatSize(MathF.Ceiling(scenario.Update.Size / 1024f));
        Assert.Contains("Downloading files... ", log, StringComparison.Ordinal);
        Assert.Matches(@"update_message: Downloading files\.\.\. 0\.[1-8]\d Download [\d.]+[KM]/" + System.Text.RegularExpressions.Regex.Escape(size) + @" \(v116\)", log);
        Assert.Contains("Version.OnVersion: demo content 116 ready", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
    }

    static string await_(Task<string> text) => text.Wait(TimeSpan.FromSeconds(10)) ? text.Result : "";

    enum Stage
    {
        Start,
        Loading,
        Downloading,
        OldLogin,
        NewLogin,
    }

    /// <summary>
    /// The old login backdrop is dark red, the updated one blue; during the download the loading
    /// screen has its bar's track, the progress text under it and the notes panel above.
    /// </summary>
    static Stage StageOf(Picture shot)
    {
        var (r, g, b, _) = shot.Bytes(100, 600);
        if (b > r + 20 && b > 60)
            return Stage.NewLogin;
        if (r > g + 20)
            return Stage.OldLogin;
        if (!TrackVisible(shot))
            return Stage.Start;
        return HasIntro(shot) && HasNotes(shot) ? Stage.Downloading : Stage.Loading;
    }

    static bool TrackVisible(Picture shot)
    {
        var (r, g, b, _) = shot.Bytes(900, 360 + 280 + 9);
        return r < 40 && g < 60 && b < 40 && g > 5;
    }

    static int BarLength(Picture shot)
    {
        var lit = 0;
        for (var x = 0; x < shot.Width; x++)
        {
            var (r, g, b, _) = shot.Bytes(x, 360 + 280);
            if (r > 200 && g > 150 && b < 128)
                lit++;
        }
        return lit;
    }

    /// <summary>Pale text in the band of the progress text, under the bar.</summary>
    static bool HasIntro(Picture shot) => Bright(shot, 400, 880, 668, 694) >= 40;

    /// <summary>White note text inside the notes panel above the bar.</summary>
    static bool HasNotes(Picture shot) => Bright(shot, 300, 980, 260, 330) >= 40;

    static int Bright(Picture shot, int x0, int x1, int y0, int y1) =>
        shot.Count(x0, y0, x1, y1, c => c.R > 190 / 255f && c.G > 190 / 255f && c.B > 190 / 255f);
}
