using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Felt.Desktop.Tests.Window;
using Felt.Engine;
using Felt.Engine.Raylib;
using Felt.Tween;
using Felt.UI;

namespace Felt.Desktop.Tests.Interaction;

/// <summary>
/// A fixture screen in the real window on a virtual display, driven by xdotool as a player's
/// mouse and keyboard would: a button, a scrolling list, a capped slider and a text field.
/// Screenshots of each step go to the temp folder "felt-interaction". It runs the frame loop
/// in this process, the only test here that does, so it has the engine to itself.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed partial class InteractionWindowTests : IDisposable
{
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);
    static readonly Color Yellow = new(1, 1, 0, 1);
    static readonly string Shots = Path.Combine(Path.GetTempPath(), "felt-interaction");

    XvfbDisplay? _display;
    RaylibBackend? _window;
    string _windowId = "";
    Atlas _atlas = null!;
    ScreenRoot _root = null!;

    public InteractionWindowTests() => Clean();

    public void Dispose() => Clean();

    static void Clean()
    {
        FrameLoop.Reset();
        Graphics.Reset();
        BoxCollider.ResetAll();
        PointerRouter.ResetAll();
        Tweens.Reset();
    }

    ScreenRoot Root => _root;

    SceneObject Child(string name, Transform? parent, Vector3 position)
    {
        var obj = new SceneObject(name) { Layer = ScreenRoot.UiLayer };
        obj.Transform.SetParent(parent ?? Root.Transform, keepWorld: false);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    // The window library reads the native environment, which Environment.SetEnvironmentVariable does not change.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    /// <summary>Points this process at the display until disposed; the other tests here name their display themselves.</summary>
    sealed class DisplayVariable : IDisposable
    {
        readonly string? _previous = Environment.GetEnvironmentVariable("DISPLAY");

        public DisplayVariable(string name)
        {
            SetEnv("DISPLAY", name, 1);
            Environment.SetEnvironmentVariable("DISPLAY", name);
        }

        public void Dispose()
        {
            if (_previous is null)
                UnsetEnv("DISPLAY");
            else
                SetEnv("DISPLAY", _previous, 1);
            Environment.SetEnvironmentVariable("DISPLAY", _previous);
        }
    }

    [Fact]
    public void Clicks_drags_sliders_and_typing_reach_the_screen_through_the_real_window()
    {
        using (_display = new XvfbDisplay())
        {
            using var variable = new DisplayVariable(_display.Name);
            using var window = _window = RaylibBackend.Open(new WindowOptions { Width = 1280, Height = 720, Audio = false, Resizable = false });
            FrameLoop.Backend = _window;
            _root = ScreenRoot.Create(1280, 720);
            _root.Camera!.SceneObject.AddComponent<PointerRouter>();
            Directory.CreateDirectory(Shots);
            _atlas = WhiteAtlas();
            Root.SceneObject.AddComponent<Panel>(); // draws the widgets outside the list
            var button = Solid("button", null, new Vector2(-400, 200), 200, 100, Grey);
            button.AddComponent<BoxCollider>().Size = new Vector3(200, 100, 0);
            var clicks = 0;
            EventListener.Get(button).Click.Add(o =>
            {
                clicks++;
                o.GetComponent<Sprite>()!.Color = Color.Green;
            });
            var (list, listPanel) = BuildList();
            var (slider, fill) = BuildSlider();
            var (field, fieldLabel) = BuildField();
            RunFrames(5);
            _windowId = FindWindow();
            var before = Screenshot("1-before.png");

            // A click reaches the button's handler.
            ClickAt(-400, 200);
            Assert.Equal(1, clicks);

            // A drag up the list moves it, it keeps going after the release, and stays inside.
            var y0 = list.Transform.LocalPosition.Y;
            DragBy(new Vector2(200, -100), new Vector2(0, 240), 12);
            var released = list.Transform.LocalPosition.Y;
            Assert.True(released > y0 + 150, "the list followed the drag: " + released);
            RunFrames(10);
            var coasting = list.Transform.LocalPosition.Y;
            Assert.True(coasting > released + 20, "momentum carried it on: " + released + " → " + coasting);
            RunFrames(120);
            Screenshot("2-scrolled.png");
            // Pulled down past its top, it springs back to the start.
            DragBy(new Vector2(200, 100), new Vector2(0, -360), 12);
            DragBy(new Vector2(200, 100), new Vector2(0, -300), 10);
            Assert.True(list.Transform.LocalPosition.Y < y0 - 20, "dragged past the top: " + list.Transform.LocalPosition.Y);
            RunFrames(150);
            Assert.Equal(y0, list.Transform.LocalPosition.Y, 0);
            Assert.Equal(-y0, listPanel.ClipOffset.Y, 0);

            // The slider follows the pointer and stops at its cap of 0.6.
            DragBy(new Vector2(-540, -50), new Vector2(280, 0), 14);
            Assert.Equal(0.6f, slider.Value, 2);
            Assert.Equal(168, fill.Width);

            // Typed text arrives in the field, accents and all.
            ClickAt(-400, -200);
            // Frames run while xdotool types: it maps a spare key to "é" only for the moment it presses it.
            XdoWhileFramesRun("type", "--delay", "120", "Héllo 7");
            RunFrames(10);
            Assert.Equal("Héllo 7", field.Value);
            Assert.Equal("Héllo 7", fieldLabel.Text);
            RunFrames(2);
            var after = Screenshot("3-after.png");

            Near(Grey, At(before, -400, 200), "the button before the click");
            Near(Color.Green, At(after, -400, 200), "the button after the click");
            Near(Color.Red, At(after, 200, 150), "the list's first row back at the top");
            Near(Yellow, At(after, -450, -50), "the slider's fill, inside the cap");
            Near(Grey, At(after, -320, -50), "the slider past its cap");
            Assert.True(At(after, -400, 200) != At(before, -400, 200));
            Assert.True(HasBright(after, -545, -400, -210, -190), "the typed text is drawn");
            Assert.False(HasBright(before, -545, -400, -210, -190), "no text before typing");
        }
        FrameLoop.Backend = new HeadlessBackend();
    }

    Atlas WhiteAtlas()
    {
        var texture = new Texture(8, 8);
        var white = new Color[64];
        Array.Fill(white, Color.White);
        texture.SetPixels(white);
        texture.Apply();
        var atlas = new SceneObject("white").AddComponent<Atlas>();
        atlas.Texture = texture;
        atlas.AddSprite(new AtlasSprite("white", 0, 0, 8, 8));
        return atlas;
    }

    SceneObject Solid(string name, Transform? parent, Vector2 at, int w, int h, Color color, int depth = 0)
    {
        var obj = Child(name, parent, new Vector3(at, 0));
        var sprite = obj.AddComponent<Sprite>();
        sprite.Atlas = _atlas;
        sprite.SpriteName = "white";
        sprite.SetSize(w, h);
        sprite.Color = color;
        sprite.Depth = depth;
        return obj;
    }

    (ScrollView, Panel) BuildList()
    {
        var obj = Child("list", null, new Vector3(200, 0, 0));
        var panel = obj.AddComponent<Panel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.ClipSoftness = Vector2.Zero;
        panel.ClipArea = new Vector4(0, 0, 300, 400);
        var view = obj.AddComponent<ScrollView>();
        view.Movement = ScrollMovement.Vertical;
        for (var i = 0; i < 10; i++)
        {
            var item = Solid("row" + i, obj.Transform, new Vector2(0, 150 - 100 * i), 300, 100, i % 2 == 0 ? Color.Red : Color.Blue);
            item.AddComponent<BoxCollider>().Size = new Vector3(300, 100, 0);
            item.AddComponent<DragScroll>();
        }
        return (view, panel);
    }

    (Slider, Sprite) BuildSlider()
    {
        var back = Solid("slider", null, new Vector2(-400, -50), 280, 30, Grey);
        back.AddComponent<BoxCollider>().Size = new Vector3(280, 30, 0);
        var fill = Solid("fill", back.Transform, new Vector2(-140, 0), 280, 30, Yellow, depth: 1).GetComponent<Sprite>()!;
        fill.Pivot = Pivot.Left;
        var slider = back.AddComponent<Slider>();
        slider.Foreground = fill;
        slider.Value = 0;
        slider.PositionCap = 0.6f;
        return (slider, fill);
    }

    (InputField, Label) BuildField()
    {
        var obj = Solid("field", null, new Vector2(-400, -200), 300, 40, new Color(0.15f, 0.15f, 0.3f, 1));
        obj.AddComponent<BoxCollider>().Size = new Vector3(300, 40, 0);
        var label = Child("text", obj.Transform, Vector3.Zero).AddComponent<Label>();
        label.SetSize(290, 36);
        label.FontSize = 24;
        label.Depth = 1;
        var field = obj.AddComponent<InputField>();
        return (field, label);
    }

    static void RunFrames(int count) => FrameLoop.RunFrames(count, 1f / 60f);

    void ClickAt(float x, float y)
    {
        MoveMouse(x, y);
        RunFrames(2);
        Xdo("mousedown", "1");
        RunFrames(6); // held across frames: a press and release inside one frame would be lost
        Xdo("mouseup", "1");
        RunFrames(3);
    }

    void DragBy(Vector2 from, Vector2 by, int steps)
    {
        MoveMouse(from.X, from.Y);
        RunFrames(2);
        Xdo("mousedown", "1");
        RunFrames(2);
        for (var i = 1; i <= steps; i++)
        {
            var p = from + by * (i / (float)steps);
            MoveMouse(p.X, p.Y);
            RunFrames(1);
        }
        Xdo("mouseup", "1");
        RunFrames(1);
    }

    // Design units (x right, y up from the middle) to window pixels from the top left.
    void MoveMouse(float x, float y) =>
        Xdo("mousemove", "--window", _windowId, ((int)(640 + x)).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)(360 - y)).ToString(System.Globalization.CultureInfo.InvariantCulture));

    string FindWindow()
    {
        for (var i = 0; i < 100; i++)
        {
            var found = Xdo("search", "--name", ".").Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            if (!string.IsNullOrEmpty(found))
                return found;
            RunFrames(1);
            Thread.Sleep(20);
        }
        throw new InvalidOperationException("the window did not show on " + _display!.Name);
    }

    string Xdo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = _display!.Name;
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start");
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(10_000))
        {
            process.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish");
        }
        return output;
    }

    void XdoWhileFramesRun(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = _display!.Name;
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start");
        var clock = Stopwatch.StartNew();
        while (!process.HasExited)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                process.Kill();
                throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish");
            }
            RunFrames(1);
            Thread.Sleep(5);
        }
    }

    Texture Screenshot(string name)
    {
        var shot = _window!.ReadScreen();
        File.WriteAllBytes(Path.Combine(Shots, name), shot.ToPng());
        return shot;
    }

    static Color At(Texture shot, float x, float y) => shot.GetPixel((int)(640 + x), (int)(360 + y));

    static void Near(Color expected, Color actual, string what)
    {
        var d = MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B)));
        Assert.True(d < 0.06f, what + ": expected " + expected + ", got " + actual + " (screenshots in " + Shots + ")");
    }

    static bool HasBright(Texture shot, float x0, float x1, float y0, float y1)
    {
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var c = At(shot, x, y);
                if (c.R > 0.8f && c.G > 0.8f && c.B > 0.8f)
                    return true;
            }
        }
        return false;
    }
}
