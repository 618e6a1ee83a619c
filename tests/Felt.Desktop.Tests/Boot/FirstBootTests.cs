using System.Diagnostics;
using System.Security.Cryptography;
using Felt.Desktop.Tests.Window;
using Framework;

namespace Felt.Desktop.Tests.Boot;

/// <summary>
/// The first boot as a player sees it: the built felt on an empty data folder, in its window on a
/// virtual display, watched through a sequence of screenshots. The loading screen shows its text
/// and a growing bar while the shipped archive is unpacked, the scripts open the login view and
/// close the loading screen, and a click on the start button opens the box. The screenshots stay
/// in felt-first-boot/ under the temporary folder for looking at.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class FirstBootTests : IDisposable
{
    static readonly string BuiltPackage = Path.Combine(AppContext.BaseDirectory, "package");
    static readonly string Shots = ShotFolder.For("first-boot");

    readonly TempFolder _temp = new("felt-first-boot-");

    string DataDir => _temp.Folder("data");

    string PackageDir => _temp.Folder("package");

    string TreeDir => _temp.Folder("tree");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The built package, its archive padded with noise that does not compress: the demo unpacks
    /// in a blink, too fast to watch the bar grow over several screenshots.
    /// </summary>
    void SlowPackage()
    {
        foreach (var file in Directory.EnumerateFiles(BuiltPackage, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(PackageDir, Path.GetRelativePath(BuiltPackage, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        var archive = Path.Combine(PackageDir, AppConfig.DataName + ".data");
        Assert.True(ZipFileUtility.Decompress(archive, TreeDir), "the built archive did not unpack");
        File.WriteAllBytes(Path.Combine(TreeDir, "noise.bin"), RandomNumberGenerator.GetBytes(48 << 20));
        File.Delete(archive);
        ZipFileUtility.Compress(TreeDir, archive, null);
    }

    [Fact]
    public async Task The_loading_screen_grows_its_bar_then_the_login_view_opens_the_box_on_a_click()
    {
        SlowPackage();
        using var display = new VirtualDisplay();
        var info = FeltProcess.StartInfo(["--data-dir", DataDir, "--package-dir", PackageDir]).WithDisplay(display.Name);
        // No game server: the login view's own message box is what the click finds.
        info.Environment["FELT_HTTP_URL"] = SampleViewTests.NoServer;
        using var felt = Process.Start(info)!;
        var output = felt.StandardOutput.ReadToEndAsync();
        var error = felt.StandardError.ReadToEndAsync();
        try
        {
            var wait = Stopwatch.StartNew();
            var window = display.WaitForWindow(felt);
            Assert.True(window.Length > 0, "felt showed no window: " + await Ended(felt, output, error));

            // Screenshots as fast as they come until the login view is up and the loading screen gone
            // (for a frame or so both are on screen: the view shows before the scripts close the loading screen).
            var sequence = new List<(Picture Shot, Stage Stage)>();
            while (wait.Elapsed < TimeSpan.FromSeconds(60) && !felt.HasExited)
            {
                var shot = WindowCapture.Take(display, window);
                if (shot is null)
                    continue;
                var stage = StageOf(shot);
                sequence.Add((shot, stage));
                if (stage == Stage.Login && BarLength(shot) == 0 && !TrackVisible(shot))
                    break;
            }
            // Written afterwards, and only some (each stage's first and last, every tenth): encoding takes longer than taking a shot.
            for (var i = 0; i < sequence.Count; i++)
            {
                if (i % 10 != 0 && sequence[Math.Max(i - 1, 0)].Stage == sequence[i].Stage && sequence[Math.Min(i + 1, sequence.Count - 1)].Stage == sequence[i].Stage)
                    continue;
                sequence[i].Shot.Save(Path.Combine(Shots, (i + 1).ToString("000", System.Globalization.CultureInfo.InvariantCulture) + "-" + sequence[i].Stage + ".png"));
            }
            Assert.True(sequence.Count > 0 && sequence[^1].Stage == Stage.Login, "the login view did not appear; see " + Shots + "\n" + await Ended(felt, output, error));
            var login = sequence[^1].Shot;
            Assert.True(BarLength(login) == 0 && !TrackVisible(login), "the loading screen did not close; see " + Shots);
            Assert.True(HasTitle(login), "no title on the login view; see " + Shots);

            var firstLogin = sequence.FindIndex(s => s.Stage == Stage.Login);
            var loading = sequence.Take(firstLogin).Where(s => s.Stage == Stage.Loading).Select(s => s.Shot).ToList();
            Assert.True(loading.Count >= 2, loading.Count + " screenshots of the loading screen before the login view; see " + Shots);
            Assert.True(loading.Any(HasStatusText), "the loading screen showed no text; see " + Shots);
            var lengths = loading.Select(BarLength).ToList();
            Assert.True(lengths.Max() > lengths.Min() + 20 && lengths.IndexOf(lengths.Max()) > lengths.IndexOf(lengths.Min()),
                "the bar did not grow: " + string.Join(", ", lengths) + " px; see " + Shots);

            // The loop needs a moment to take input after the view appears; hold the button so the press is polled.
            Thread.Sleep(1000);
            var (buttonX, buttonY) = LoginView.Point("LoginView/Panel/BtnStart");
            display.MovePointer(window, buttonX, buttonY);
            Thread.Sleep(100);
            display.Run("xdotool", "mousedown", "1");
            Thread.Sleep(300);
            display.Run("xdotool", "mouseup", "1");

            Picture? box = null;
            var clicked = Stopwatch.StartNew();
            while (clicked.Elapsed < TimeSpan.FromSeconds(10) && !felt.HasExited)
            {
                var shot = WindowCapture.Take(display, window);
                if (shot is not null && IsBoxOpen(shot))
                {
                    box = shot;
                    break;
                }
                Thread.Sleep(50);
            }
            WindowCapture.Take(display, window)?.Save(Path.Combine(Shots, "after-click.png"));
            Assert.True(box is not null, "the box did not open after the click; see " + Shots + "\n" + await Ended(felt, output, error));
            box.Save(Path.Combine(Shots, "box.png"));
        }
        finally
        {
            if (!felt.HasExited)
            {
                // Ctrl+C ends the loop cleanly, as it would for a player.
                using (var interrupt = Process.Start("kill", ["-INT", felt.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                    interrupt.WaitForExit();
                if (!felt.WaitForExit(10_000))
                    felt.Kill();
            }
        }
        var log = File.ReadAllText(Path.Combine(DataDir, Felt.Desktop.Boot.LogFileName));
        Assert.True(felt.ExitCode == 130, "felt ended with " + felt.ExitCode + ": " + await output + await error);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
    }

    static async Task<string> Ended(Process felt, Task<string> output, Task<string> error)
    {
        if (!felt.HasExited)
            return "felt is still running";
        return "felt ended with " + felt.ExitCode + ": " + await output + await error;
    }

    enum Stage
    {
        Start,
        Loading,
        Login,
    }

    // Where the boot scene and the sample's templates put what the stages are told apart by.
    const string Loading = "UI Root/CameraScene/LoadingView";
    static readonly TemplatePlaces BootScene = TemplatePlaces.Load(Path.Combine(BuiltPackage, "scenes", "0_Boot.scene"));
    static readonly TemplatePlaces LoginView = TemplatePlaces.Load(Path.Combine(Repository.Root, "content", "demo", "bundles", "LoginView", "LoginView.template"));
    static readonly TemplatePlaces TipsBox = TemplatePlaces.Load(Path.Combine(Repository.Root, "content", "demo", "bundles", "TipsBox", "TipsBox.template"));
    static readonly (int X, int Y) Track = BootScene.Point(Loading + "/Bar/Track");
    static readonly (int Width, int Height) TrackSize = BootScene.Size(Loading + "/Bar/Track");
    static readonly int FillHeight = BootScene.Size(Loading + "/Bar/Foreground").Height;

    /// <summary>The login view's backdrop is dark red; the loading screen lies over the green start backdrop with its bar's track.</summary>
    static Stage StageOf(Picture shot)
    {
        // On the backdrop, halfway between the window's left edge and the bar's.
        var (r, g, _, _) = shot.Bytes((Track.X - TrackSize.Width / 2) / 2, Track.Y - 40);
        if (r > g + 20)
            return Stage.Login;
        return TrackVisible(shot) ? Stage.Loading : Stage.Start;
    }

    /// <summary>The bar's dark track, in the strip below the gold fill where only the track is drawn.</summary>
    static bool TrackVisible(Picture shot)
    {
        var (r, g, b, _) = shot.Bytes(Track.X + TrackSize.Width / 4, Track.Y + (TrackSize.Height + FillHeight) / 4);
        return r < 40 && g < 60 && b < 40 && g > 5;
    }

    /// <summary>How many pixels of the bar's gold middle row are lit.</summary>
    static int BarLength(Picture shot)
    {
        var lit = 0;
        for (var x = 0; x < shot.Width; x++)
        {
            var (r, g, b, _) = shot.Bytes(x, Track.Y);
            if (r > 200 && g > 150 && b < 128)
                lit++;
        }
        return lit;
    }

    /// <summary>White status text in the band of the loading label, above the bar.</summary>
    static bool HasStatusText(Picture shot)
    {
        var (x, y) = BootScene.Point(Loading + "/LbLoading");
        return HasBright(shot, x - 300, x + 300, y - 20, y + 20, minimum: 20);
    }

    /// <summary>The pale gold title of the login view.</summary>
    static bool HasTitle(Picture shot)
    {
        var (x, y) = LoginView.Point("LoginView/Panel/Title");
        return HasBright(shot, x - 160, x + 160, y - 60, y + 60, minimum: 200);
    }

    static bool HasBright(Picture shot, int x0, int x1, int top0, int top1, int minimum) =>
        shot.Count(x0, top0, x1, top1, c => c.R > 200 / 255f && c.G > 190 / 255f && c.B > 120 / 255f) >= minimum;

    /// <summary>The box's dark frame covers the login backdrop inside its left edge, above its title.</summary>
    static bool IsBoxOpen(Picture shot)
    {
        var (x, y) = TipsBox.Point("TipsBox/Frame");
        var (width, height) = TipsBox.Size("TipsBox/Frame");
        var (r, g, b, _) = shot.Bytes(x - width / 2 + 50, y - height / 2 + 90);
        return r < 60 && g < 60 && b < 70 && b >= r;
    }
}
