/*
 * Draws flow lights, a sliding texture, particles and a texture mask in a shared test window and
 * checks sampled colours in its captures. Each test resets the engine, attaches the window, builds
 * a scene under a 1280 × 720 root and advances it by a set number of frames. What a capture shows
 * depends on the frames run so far, so frame runs, captures and scene changes must keep their
 * order. Positions are design units from the screen's centre, and At turns them into pixels: (0,
 * 0) is pixel (640, 359).
 */
using System.Numerics;
using Felt.Engine;
using Felt.UI;

namespace Felt.Desktop.Tests.Window;

/// <summary>
/// The effects drawn by the desktop device with the content's own shader programs, on a fixed
/// clock: the band crossing a button, the texture sliding over a banner, particles cut at the
/// edge of a clipping panel that scrolls, and mask cells hidden. Shots go to felt-shots/effects.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class EffectsWindowTests(TestWindow window) : IClassFixture<TestWindow>, IDisposable
{
    static readonly Color ButtonBlue = new(0.2f, 0.35f, 0.7f);
    static readonly Color BannerPurple = new(0.45f, 0.15f, 0.45f);
    static readonly Color MaskGreen = new(0.2f, 0.7f, 0.3f);
    static readonly string Shots = ShotFolder.For("effects");

    readonly TestWindow _window = window;

    /// <summary>
    /// The test framework makes a new instance for each test, so this runs after each one and keeps
    /// the static engine state from reaching the next.
    /// </summary>
    public void Dispose() => EngineState.ResetAll();

    [Fact]
    public void Each_effect_shows_in_the_window_at_its_moments()
    {
        EngineState.ResetAll();
        _window.Attach();
        // The clip-aware renderer programs come from the package's built-in bundles.
        AppFolders.Package = Path.Combine(AppContext.BaseDirectory, "package");
        var root = ScreenRoot.Create(1280, 720);
        root.Camera!.BackgroundColor = Color.Black;
        var page = Child(root.SceneObject, "page").AddComponent<Panel>();

        // Centred on x -400 and 240 wide, the button spans -520 to -280, the range scanned for the
        // band below. Without looping the band passes once, which the later isPlaying check needs.
        var light = Effect<UIFlowLight>(page, "button", new Vector3(-400, 200, 0), Solid(240, 80, ButtonBlue), e =>
        {
            e.flowLightMat = new Material(ShaderOf("FlowLight"));
            e.isLoop = false;
            e.angle = 0;
        });
        // The white texture slides over a banner spanning x -150 to 150. One sweep lasts 1 s and
        // does not repeat, so it is under way at frame 40 and over by frame 70.
        var slide = Effect<UIFlowUV>(page, "banner", new Vector3(0, 200, 0), Solid(300, 80, BannerPurple), e =>
        {
            e.flowUVMaterial = new Material(ShaderOf("FlowUV"));
            e.flowUVTexture = Solid(16, 16, Color.White).Texture;
            e.angle = 0;
            e.uvDuration = 1;
            e.isLoop = false;
            e.flowUVProportion = 0.2f;
        });

        // A clipping panel showing 200 × 100 around (400, 150); sparks rise from inside it.
        var scroller = Child(root.SceneObject, "scroller").AddComponent<Panel>();
        scroller.Depth = 5;
        scroller.Transform.LocalPosition = new Vector3(400, 150, 0);
        scroller.Clipping = PanelClipping.SoftClip;
        // Half of 200 × 100 on each side of (400, 150) gives a shown region of x 300 to 500 and y
        // 100 to 200. Zero softness makes its edges hard, so the spark counts can sample close to
        // them.
        scroller.ClipArea = new Vector4(0, 0, 200, 100);
        scroller.ClipSoftness = Vector2.Zero;
        var sparks = Child(scroller.SceneObject, "sparks");
        sparks.SetActiveLocally(false);
        // The source sits at y 150 - 45 = 105, just above the region's lower edge at 100.
        sparks.Transform.LocalPosition = new Vector3(0, -45, 0);
        var particles = sparks.AddComponent<ParticleSystem>();
        // A fixed seed gives the same random sequence on each run, so the spark counts are
        // repeatable.
        particles.Seed(7);
        // A lifetime of 2 s at 150 units a second allows 300 units of travel, while the region's
        // top edge is only 95 above the source. Sparks therefore outlive the edge, and an empty
        // area above it shows that they were cut.
        var emitter = particles.Emitter;
        (emitter.Rate, emitter.LifetimeMin, emitter.LifetimeMax, emitter.SpeedMin, emitter.SpeedMax) = (150, 2, 2, 150, 150);
        (emitter.Direction, emitter.Spread, emitter.StartSize, emitter.EndSize) = (90, 5, 10, 10);
        (emitter.StartColor, emitter.EndColor) = (new Color(1, 0.8f, 0.1f, 1), new Color(1, 0.8f, 0.1f, 1));
        sparks.AddComponent<UIRendererWidget>();
        sparks.SetActiveLocally(true);
        particles.Play();
        // Checked before anything is drawn: a program without _ClipRange0 in its source would make
        // the clipping checks below fail for a reason the captures do not show.
        var clipShader = particles.SharedMaterial!.Shader;
        Assert.Equal(Shader.ClipRendererName, clipShader.Name);
        Assert.True(clipShader.FragmentSource?.Contains("_ClipRange0", StringComparison.Ordinal), "the clip-aware program did not come from the built-in bundle");

        var masked = Child(root.SceneObject, "masked");
        masked.SetActiveLocally(false);
        masked.Transform.LocalPosition = new Vector3(0, -200, 0);
        var maskPanel = masked.AddComponent<Panel>();
        maskPanel.Depth = 10;
        maskPanel.Clipping = PanelClipping.TextureMask;
        // The masked area spans x -100 to 100 and y -300 to -100. Two rows and two columns make
        // cells of 100 × 100, with centres at x ±50 and y -150 or -250, where the mask checks
        // sample.
        maskPanel.ClipArea = new Vector4(0, 0, 200, 200);
        var mask = masked.AddComponent<UITextureMask>();
        (mask.rowNum, mask.columnNum, mask.width, mask.height) = (2, 2, 32, 32);
        masked.SetActiveLocally(true);
        // The green widget is a child of the mask's panel and fills its whole area, so a shown
        // cell is green and a hidden one lets the black background through.
        var grid = Child(masked, "grid").AddComponent<TextureWidget>();
        grid.Texture = Solid(4, 4, MaskGreen).Texture;
        grid.SetSize(200, 200);

        // The band crosses the button left to right, one step per drawn frame, then is gone.
        TestWindow.RunFrames(30);
        var early = BrightestX(_window.Shot(Shots, "band-early"), -520, -280, 200);
        TestWindow.RunFrames(10);
        var shot = _window.Shot(Shots, "band-later");
        var later = BrightestX(shot, -520, -280, 200);
        Assert.True(early.X < later.X - 20, "the band moves right: " + early + " then " + later);
        // The plain button's brightness is (0.2 + 0.35 + 0.7) / 3, about 0.42, so the band must
        // reach about 0.82.
        Assert.True(later.Brightness > Brightness(ButtonBlue) + 0.4f, "the band lights the button: " + later);

        // The sliding texture: 40 frames are 0.67 s of a 1 s sweep.
        var band = BrightestX(shot, -150, 150, 200);
        Assert.True(band.Brightness > Brightness(BannerPurple) + 0.4f, "the sliding texture shows on the banner: " + band);

        // Sparks inside the clip region; none above its top edge (y 200), though they fly there.
        Assert.True(CountSparks(shot, 300, 110, 500, 195) > 20, "sparks inside the panel");
        // The scan starts at 205, five units above the edge, so a pixel on the boundary itself
        // does not count.
        Assert.Equal(0, CountSparks(shot, 300, 205, 500, 300));

        // The panel scrolls: its content (the sparks' source too) moves up 40 and the shown region stays; still cut at y 200.
        scroller.Transform.LocalPosition += new Vector3(0, 40, 0);
        scroller.ClipOffset = new Vector2(0, -40);
        // Cells are addressed by row and column counted from 1, and false hides the cell.
        mask.UpdateMaskTexture(1, 1, false);
        mask.UpdateMaskTexture(2, 2, false);
        // These frames bring the total to 70, about 1.17 s, which is past the banner's 1 s sweep.
        TestWindow.RunFrames(30);
        shot = _window.Shot(Shots, "scrolled-and-masked");
        Assert.True(CountSparks(shot, 300, 110, 500, 195) > 20, "sparks inside the scrolled panel");
        Assert.Equal(0, CountSparks(shot, 300, 205, 500, 300));
        Assert.False(light.isPlaying);
        Assert.True(BrightestX(shot, -520, -280, 200).Brightness < Brightness(ButtonBlue) + 0.05f, "the band is gone after its sweep");
        // A nowTime of -1 is the resting value after a sweep that does not loop.
        Assert.Equal(-1f, slide.nowTime);

        // Mask cells: (1, 1) top left and (2, 2) bottom right hidden, the other two shown.
        Near(Color.Black, At(shot, -50, -150), "hidden cell (1, 1)");
        Near(MaskGreen, At(shot, 50, -150), "shown cell (1, 2)");
        Near(MaskGreen, At(shot, -50, -250), "shown cell (2, 1)");
        Near(Color.Black, At(shot, 50, -250), "hidden cell (2, 2)");
        // The reset shows the hidden cells again; two frames are run so that the capture has the
        // new mask drawn.
        mask.Reset();
        TestWindow.RunFrames(2);
        Near(MaskGreen, At(_window.Shot(Shots, "mask-reset"), -50, -150), "cell (1, 1) after the reset");
    }

    [Fact]
    public void A_flow_light_is_cut_at_a_clipping_panels_edge_and_drawn_whole_outside_one()
    {
        // Both buttons share one shader: the device draws the unclipped one with the program
        // compiled without clipping, the other with the clipping program.
        EngineState.ResetAll();
        _window.Attach();
        var root = ScreenRoot.Create(1280, 720);
        root.Camera!.BackgroundColor = Color.Black;
        var shader = ShaderOf("FlowLight");
        var page = Child(root.SceneObject, "page").AddComponent<Panel>();
        // A clipping panel showing 200 × 100 around (300, 0); its button is 240 wide.
        var clipper = Child(root.SceneObject, "clipper").AddComponent<Panel>();
        clipper.Transform.LocalPosition = new Vector3(300, 0, 0);
        clipper.Clipping = PanelClipping.SoftClip;
        clipper.ClipArea = new Vector4(0, 0, 200, 100);
        clipper.ClipSoftness = Vector2.Zero;
        // Each button gets its own material over the one shader, so only the panel it sits in
        // decides how it is clipped.
        void SetUp(UIFlowLight e)
        {
            e.flowLightMat = new Material(shader);
            e.isLoop = false;
            e.angle = 0;
        }
        Effect<UIFlowLight>(page, "open", new Vector3(-300, 0, 0), Solid(240, 80, ButtonBlue), SetUp);
        // This button spans x 180 to 420 but its panel shows only 200 to 400, so 20 units are cut
        // at each end. The samples at 190 and 410 fall on those cut ends.
        Effect<UIFlowLight>(clipper, "clipped", Vector3.Zero, Solid(240, 80, ButtonBlue), SetUp);

        // 30 steps put the band's centre at the middle of each button.
        TestWindow.RunFrames(30);
        var shot = _window.Shot(Shots, "band-clipped-and-open");
        // The second range stops at 398 to stay inside the panel's right edge at 400.
        foreach (var (x0, x1, what) in new[] { (-420, -180, "the open button"), (200, 398, "the clipped button's shown part") })
        {
            var band = BrightestX(shot, x0, x1, 0);
            Assert.True(band.Brightness > Brightness(ButtonBlue) + 0.4f, "the band lights " + what + ": " + band);
        }
        // Ten units in from the end at -420, far from the band in the middle, the button must keep
        // its plain colour.
        Near(ButtonBlue, At(shot, -410, 0), "the open button's left end");
        Near(ButtonBlue, At(shot, 205, 0), "the clipped button just inside the panel");
        Near(Color.Black, At(shot, 190, 0), "the clipped button left of the panel");
        Near(Color.Black, At(shot, 410, 0), "the clipped button right of the panel");
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        // The parent is set without keeping the world position, so positions given later count
        // from the parent and the object moves along when a panel scrolls.
        var obj = new SceneObject(name) { Layer = ScreenRoot.UiLayer };
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        return obj;
    }

    static T Effect<T>(Panel panel, string name, Vector3 at, (Texture Texture, int W, int H) art, Action<T> setUp) where T : Component, new()
    {
        var obj = Child(panel.SceneObject, name);
        // The object stays inactive until its widget and effect are set up, so the effect first
        // becomes active with its material and timing in place.
        obj.SetActiveLocally(false);
        obj.Transform.LocalPosition = at;
        var widget = obj.AddComponent<TextureWidget>();
        widget.Texture = art.Texture;
        widget.SetSize(art.W, art.H);
        var effect = obj.AddComponent<T>();
        setUp(effect);
        obj.SetActiveLocally(true);
        return effect;
    }

    static (Texture Texture, int W, int H) Solid(int width, int height, Color color)
    {
        // The texture is 16 × 16 whatever size is asked for; width and height are only handed back
        // as the widget's size. A single colour looks the same at any stretch.
        var texture = new Texture(16, 16) { Name = "solid" };
        texture.RawPixels.Fill(color.ToRgba32());
        texture.Apply();
        return (texture, width, height);
    }

    /// <summary>The content's program of that name, as the bundle carries it.</summary>
    static Shader ShaderOf(string name)
    {
        var text = File.ReadAllText(Path.Combine(RepositoryRoot(), "content", "demo", "bundles", "EffectsView", name + ".shader"));
        // Returns the text after the opener up to the next "#shader " line, or to the end of the
        // file for the last section. The opener itself is left out, and the file must contain it.
        string Section(string opener)
        {
            var start = text.IndexOf(opener, StringComparison.Ordinal) + opener.Length;
            var end = text.IndexOf("#shader ", start, StringComparison.Ordinal);
            return end < 0 ? text[start..] : text[start..end];
        }
        return Shader.Register("Test/" + name, Section("#shader vertex"), Section("#shader fragment"));
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds Felt.slnx, and throws when the top
    /// of the drive is reached without one.
    /// </summary>
    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Felt.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("no Felt.slnx above " + AppContext.BaseDirectory);
    }

    // Pixels by design units: x right of the centre, y above it.
    static Color At(Picture shot, float x, float y) => shot.At((int)(640 + x), (int)(359 - y));

    static float Brightness(Color c) => (c.R + c.G + c.B) / 3;

    /// <summary>
    /// Samples every second unit along one row. Only a strictly brighter sample replaces the best,
    /// so the leftmost of equals wins and a plain row gives x0; starting at -1 lets the first
    /// sample always count.
    /// </summary>
    static (float X, float Brightness) BrightestX(Picture shot, int x0, int x1, int y)
    {
        var best = (X: (float)x0, Brightness: -1f);
        for (var x = x0; x <= x1; x += 2)
        {
            var b = Brightness(At(shot, x, y));
            if (b > best.Brightness)
                best = (x, b);
        }
        return best;
    }

    /// <summary>
    /// Counts samples on a grid two units apart, not sparks, so one spark can add several. The
    /// limits accept the sparks' yellow (1, 0.8, 0.1) and dimmer shades of it, while the blue,
    /// purple, green and black of the scene fail on red.
    /// </summary>
    static int CountSparks(Picture shot, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y <= y1; y += 2)
        {
            for (var x = x0; x <= x1; x += 2)
            {
                var c = At(shot, x, y);
                if (c.R > 0.6f && c.G > 0.45f && c.B < 0.35f)
                    count++;
            }
        }
        return count;
    }

    static void Near(Color expected, Color actual, string what) =>
        Assert.True(Picture.Distance(expected, actual) < 0.08f, what + ": expected " + expected + ", got " + actual + " (" + Shots + ")");
}
