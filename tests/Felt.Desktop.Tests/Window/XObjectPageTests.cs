using Felt.Engine;

namespace Felt.Desktop.Tests.Window;

/// <summary>The script-built page of scene-object helpers in the real window, clicked through xdotool and read back from its screenshot.</summary>
[Collection(WindowTestCollection.Name)]
public sealed class XObjectPageTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly VirtualDisplay _display = display;
    readonly TempFolder _temp = new("felt-xobject-");

    string Dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task The_page_script_builds_every_family_and_a_click_reaches_its_hooks()
    {
        var png = Path.Combine(Dir, "xobject.png");
        using var felt = await WindowedFelt.StartAsync(_display, "--scene", "xobject", "--frames", "240", "--screenshot", png, "--data-dir", Dir);
        var window = felt.Window;
        Thread.Sleep(1000);
        // The button's middle, from the window's top left.
        _display.MovePointer(window, 670, 345);
        Thread.Sleep(100);
        _display.Run("xdotool", "mousedown", "1");
        Thread.Sleep(200);
        _display.Run("xdotool", "mouseup", "1");
        var all = await felt.FinishAsync(TimeSpan.FromSeconds(30));

        // The render target as JPEG, the picture as PNG, both where the script put them.
        Assert.Equal([0xFF, 0xD8], File.ReadAllBytes(Path.Combine(Dir, "saved", "target.jpg"))[..2]);
        Assert.Equal((160, 120), (Texture.Decode(File.ReadAllBytes(Path.Combine(Dir, "saved", "photo.png"))) is var p ? (p.Width, p.Height) : default));

        var shot = Picture.Load(png);
        // Page points (origin in the middle, y up) as the script places them.
        var cases = new (int X, int Y, Color Color, string What)[]
        {
            (-610, 90, Color.Red, "the notch of the arrow drawn as it is"),
            (-495, 90, Color.Red, "the notch of the arrow flipped horizontally"),
            (-230, 0, Color.FromBytes(0xE9, 0x1E, 0x63), "the star the atlas had"),
            (-510, -155, Color.FromBytes(0xFF, 0xF5, 0x9D), "the sun of the picture loaded from a file"),
            (-80, 170, Color.FromBytes(0xFF, 0xCA, 0x28), "the slider's fill at 0.4"),
            (120, 170, Color.FromBytes(0x45, 0x5A, 0x64), "the slider's track past 0.4"),
            (0, 115, Color.FromBytes(0x4C, 0xAF, 0x50), "the progress bar's fill at 65%"),
            (150, 35, Color.FromBytes(0x43, 0xA0, 0x47), "the button after a press and release"),
            (-140, 7, Color.FromBytes(0x66, 0xBB, 0x6A), "a child colored by SetColorsInChildren"),
            (-140, -21, Color.White, "a child whose color text did not parse"),
            (-40, -188, Color.FromBytes(0xE9, 0x1E, 0x63), "the star the render target shows"),
            (100, -188, Color.FromBytes(0xE9, 0x1E, 0x63), "the star of the render target saved as JPEG and loaded back"),
            (43, -257, new Color(0.2f, 0.35f, 0.2f), "the render target's background, saved and loaded back"),
        };
        foreach (var (x, y, color, what) in cases)
        {
            // JPEG blurs colors a little.
            shot.AssertNear(x + 640, 359 - y, color, what, 0.07f);
        }
    }
}
