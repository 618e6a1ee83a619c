using System.Diagnostics;
using Felt.DemoServer;
using Felt.DemoServer.Photos;
using Felt.Engine;

namespace Felt.Desktop.Tests.Window;

/// <summary>
/// The photos page in the real window against the photo server on loopback, whose photos come
/// late on purpose: a picture taken while they are on their way shows the default pictures, the
/// screenshot at the end shows every player's photo.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class PhotosPageTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly VirtualDisplay _display = display;
    readonly TempFolder _temp = new("felt-photos-page-");

    public void Dispose() => _temp.Dispose();

    /// <summary>The centre of player <paramref name="n"/>'s photo in the window (two columns of six rows).</summary>
    static (int X, int Y) PhotoAt(int n) => (n % 2 == 1 ? 220 : 700, 130 + (n - 1) / 2 * 100);

    /// <summary>A spot on the photo's backdrop, clear of the figure and the badge: its top left corner.</summary>
    static (int X, int Y) BackdropAt(int n) => (PhotoAt(n).X - 34, PhotoAt(n).Y - 34);

    /// <summary>The backdrops of the page's three default pictures.</summary>
    static readonly Color[] Defaults = [Color.FromBytes(0x78, 0x90, 0x9C), Color.FromBytes(0x8D, 0x6E, 0x63), Color.FromBytes(0x79, 0x86, 0xCB)];

    [Fact]
    public async Task The_list_shows_the_default_pictures_first_then_the_players_photos()
    {
        var photos = new PhotoHost(_temp["served"]);
        await using var server = await WebHost.StartAsync(photos.Map);
        var late = new Uri(server.BaseAddress, PhotoHost.FaultPrefix + "slow/{file}?ms=2500").ToString();
        var png = Path.Combine(_temp.Path, "photos.png");
        var info = FeltProcess.StartInfo(["--scene", "photos", "--frames", "420", "--screenshot", png, "--data-dir", _temp["data"]]).WithDisplay(_display.Name);
        info.Environment["FELT_PHOTO_URL"] = late;
        var felt = Process.Start(info)!;
        var output = felt.StandardOutput.ReadToEndAsync();
        var error = felt.StandardError.ReadToEndAsync();
        Picture? early = null;
        try
        {
            var window = _display.WaitForWindow(felt);
            Assert.NotEqual("", window);
            // Early: the page is drawn (the first default picture is up) and every photo is still on its way.
            var (fx, fy) = BackdropAt(1);
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(20) && !felt.HasExited)
            {
                if (WindowCapture.Take(_display, window) is { } shot && Picture.Distance(shot.At(fx, fy), Defaults[0]) < 0.08f)
                {
                    early = shot;
                    break;
                }
                Thread.Sleep(100);
            }
            Assert.True(felt.WaitForExit(60_000), "felt did not finish its frames");
        }
        finally
        {
            if (!felt.HasExited)
                felt.Kill();
        }
        var all = await output + await error;
        Assert.True(felt.ExitCode == 0, all);
        Assert.DoesNotContain("[exception]", all, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", all, StringComparison.Ordinal);

        Assert.NotNull(early);
        var shots = ShotFolder.For("photos-page");
        early.Save(Path.Combine(shots, "photos-early.png"));
        File.Copy(png, Path.Combine(shots, "photos-final.png"), overwrite: true);
        var final = Picture.Load(png);
        for (var n = 1; n <= 12; n++)
        {
            var (x, y) = BackdropAt(n);
            early.AssertNear(x, y, Defaults[(n - 1) % 3], "player " + n + "'s default picture while the photo is on its way", 0.08f);
            var backdrop = PlayerPhotos.Backdrop(n);
            final.AssertNear(x, y, Color.FromBytes(backdrop.Red, backdrop.Green, backdrop.Blue), "player " + n + "'s photo", 0.08f);
            Assert.Equal(1, photos.RequestsFor(PhotoHost.FaultPrefix + "slow/" + PlayerPhotos.FileName(n)));
        }
    }
}
