using System.Diagnostics;
using Felt.Engine;

namespace Felt.Desktop.Tests.Window;

/// <summary>The built felt in its window under Xvfb: what it draws, read back from its screenshot.</summary>
public sealed class WindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    static readonly Color Background = new(0.2f, 0.2f, 0.2f);

    readonly VirtualDisplay _display;
    readonly TempFolder _temp = new("felt-window-");

    public WindowTests(VirtualDisplay display) => _display = display;

    string Dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    IDictionary<string, string> OnDisplay => new Dictionary<string, string> { ["DISPLAY"] = _display.Name };

    /// <summary>The card places its features from the bottom left; pictures count rows from the top.</summary>
    static void AssertColor(Picture shot, int x, int fromBottom, Color expected, string what, float tolerance = 0.03f) =>
        shot.AssertNear(x, shot.Height - 1 - fromBottom, expected, what, tolerance);

    [Fact]
    [Trait("Category", ReferencePicture.Category)]
    public async Task The_test_card_draws_every_feature_as_reviewed()
    {
        var png = Path.Combine(Dir, "card.png");
        // The card marks the pointer: put it where a fresh display has it, whatever ran before on this one.
        _display.Run("xdotool", "mousemove", "640", "400");
        var run = await FeltProcess.RunAsync(["--scene", "testcard", "--frames", "5", "--screenshot", png, "--data-dir", Dir], environment: OnDisplay);
        Assert.True(run.ExitCode == 0, run.All);
        var shot = Picture.Load(png);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        ReferencePicture.Check(shot, "testcard");
        Assert.Equal(1, CountOf(run.All, "shader \"TestCard/Broken\" did not compile"));
        // The compiler's own message comes with it, naming the stage.
        Assert.Contains("shader \"TestCard/Broken\" did not compile: fragment stage: ", run.All, StringComparison.Ordinal);
    }

    static int CountOf(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal))
            count++;
        return count;
    }

    [Fact]
    public async Task The_props_scene_boots_into_two_seats_and_throws_without_script_errors()
    {
        var png = Path.Combine(Dir, "props.png");
        var environment = new Dictionary<string, string>(OnDisplay) { ["FELT_PROPS_START"] = "bomb" };
        var run = await FeltProcess.RunAsync(["--scene", "props", "--frames", "150", "--screenshot", png, "--data-dir", Dir], environment: environment);
        Assert.True(run.ExitCode == 0, run.All);
        var shot = Texture.Decode(File.ReadAllBytes(png));
        // The seats' blue discs, left and right of the middle at the stage's height (from the bottom left).
        foreach (var x in new[] { 210 - 60, 1070 + 60 })
        {
            var c = shot.GetPixel(x, 300);
            Assert.True(c.B > c.R + 0.2f && c.B > 0.4f, "a seat's blue disc at (" + x + ", 300), got " + c);
        }
        var log = File.ReadAllText(Path.Combine(Dir, "felt.log"));
        Assert.DoesNotContain("XTween", log);
        Assert.DoesNotContain("PropsView", log.Replace("Create View:PropsView", ""));
    }

    [Fact]
    public async Task The_effects_page_runs_its_shaders_from_the_bundle_and_clips_the_sparks()
    {
        var png = Path.Combine(Dir, "effects.png");
        var run = await FeltProcess.RunAsync(["--debug", "--scene", "effects", "--frames", "150", "--screenshot", png, "--data-dir", Dir], environment: OnDisplay);
        Assert.True(run.ExitCode == 0, run.All);
        var log = File.ReadAllText(Path.Combine(Dir, "felt.log"));
        Assert.DoesNotContain("did not compile", log, StringComparison.Ordinal);
        Assert.DoesNotContain("has no program", log, StringComparison.Ordinal);
        Assert.DoesNotContain("no shader", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
        var shot = Picture.Of(Texture.Decode(File.ReadAllBytes(png)));
        // Sparks rise inside the scrolling panel (913…1207 × 142…357 from the top) and stop at its top edge.
        static bool Spark(Color c) => c.R > 0.8f && c.G > 0.4f && c.G < 0.9f && c.B < 0.35f;
        Assert.True(shot.Count(915, 145, 1205, 355, Spark) > 20, "sparks inside the panel, " + png);
        Assert.Equal(0, shot.Count(915, 114, 1205, 139, Spark));
    }

    [Fact]
    public async Task The_animations_page_draws_its_skeletons_and_particles()
    {
        var png = Path.Combine(Dir, "animations.png");
        var run = await FeltProcess.RunAsync(["--scene", "animations", "--frames", "120", "--screenshot", png, "--data-dir", Dir], environment: OnDisplay);
        Assert.True(run.ExitCode == 0, run.All);
        var shot = Texture.Decode(File.ReadAllBytes(png));
        // The walker's blue shirt, from the bottom left; the fountain's light blue drops above its spout.
        var shirt = shot.GetPixel(140, 280);
        Assert.True(shirt.B > 0.6f && shirt.R < 0.4f, "the walker's shirt at (140, 280), got " + shirt);
        var drops = 0;
        for (var y = 220; y < 400; y += 2)
        {
            var c = shot.GetPixel(940, y);
            if (c.B > 0.6f && c.G > 0.5f)
                drops++;
        }
        Assert.True(drops > 3, "the fountain's drops above (940, 220), found " + drops);
        Assert.DoesNotContain("AnimationView", File.ReadAllText(Path.Combine(Dir, "felt.log")).Replace("Create View:AnimationView", ""));
    }

    [Fact]
    public async Task Pointer_keys_and_text_reach_the_scene()
    {
        var png = Path.Combine(Dir, "input.png");
        var felt = Process.Start(FeltProcess.StartInfo(["--scene", "testcard", "--frames", "300", "--screenshot", png, "--data-dir", Dir]).WithDisplay(_display.Name))!;
        var output = felt.StandardOutput.ReadToEndAsync();
        var error = felt.StandardError.ReadToEndAsync();
        try
        {
            var window = _display.FindWindow();
            // Let the loop run frames first: a press and release polled in one frame is lost,
            // and a loaded machine starts the loop well after the window shows.
            Thread.Sleep(1000);
            // Window coordinates from the top left: (600, 300) is (600, 420) from the bottom left.
            _display.MovePointer(window, 600, 300);
            Thread.Sleep(100);
            _display.Run("xdotool", "key", "space");
            _display.Run("xdotool", "type", "x");
            _display.Run("xdotool", "mousedown", "1");
            Thread.Sleep(400);
            _display.Run("xdotool", "mouseup", "1");
            // A resized window draws at its new size, the card still from the bottom left.
            _display.Run("xdotool", "windowsize", window, "1100", "650");
            Assert.True(felt.WaitForExit(30_000), "felt did not finish its frames");
        }
        finally
        {
            if (!felt.HasExited)
                felt.Kill();
        }
        Assert.True(felt.ExitCode == 0, await output + await error);

        var shot = Picture.Load(png);
        Assert.Equal((1100, 650), (shot.Width, shot.Height));
        AssertColor(shot, 70, 70, Color.Red, "solid quad after the resize");
        // The pointer stayed 300 pixels below the window's top, which is now 650 high.
        AssertColor(shot, 600, 350, Color.White, "the pointer marker");
        AssertColor(shot, 600, 370, Background, "above the pointer marker");
        AssertColor(shot, 990, 50, Color.White, "space pressed");
        AssertColor(shot, 990, 130, Color.Green, "x typed");
        AssertColor(shot, 990, 210, Color.Red, "left button pressed");
    }

    [Fact]
    public async Task Without_a_display_felt_says_to_use_headless_or_xvfb()
    {
        var run = await FeltProcess.RunAsync(["--frames", "1", "--data-dir", Dir], environment: new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("--headless", run.Error, StringComparison.Ordinal);
        Assert.Contains("Xvfb", run.Error, StringComparison.Ordinal);
    }

    /// <summary>Refused with the usage before anything runs: a long run would otherwise end in the refusal.</summary>
    [Fact]
    public async Task A_screenshot_needs_the_window()
    {
        var data = Path.Combine(Dir, "data");
        var run = await FeltProcess.RunAsync(["--headless", "--frames", "100000", "--screenshot", Path.Combine(Dir, "x.png"), "--data-dir", data]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--screenshot needs the window", run.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(Dir, "x.png")));
        Assert.False(Directory.Exists(data), "felt ran before refusing");
    }
}
