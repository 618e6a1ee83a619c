using System.Numerics;
using Felt.Desktop.Tests.Window;
using Felt.Engine;
using Felt.UI;

namespace Felt.Desktop.Tests.Interaction;

/// <summary>
/// A fixture screen in the real window on a virtual display, driven by xdotool as a player's
/// mouse and keyboard would: a button, a scrolling list, a capped slider and a text field.
/// Screenshots of each step go to the temp folder "felt-interaction". It runs the frame loop
/// in this process, the only test here that does, so it has the engine to itself.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class InteractionWindowTests : IDisposable
{
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);
    static readonly Color Yellow = new(1, 1, 0, 1);
    static readonly string Shots = ShotFolder.For("interaction");

    TestWindow? _window;
    Atlas _atlas = null!;
    ScreenRoot _root = null!;

    public InteractionWindowTests() => EngineState.ResetAll();

    public void Dispose() => EngineState.ResetAll();

    ScreenRoot Root => _root;

    SceneObject Child(string name, Transform? parent, Vector3 position)
    {
        var obj = new SceneObject(name) { Layer = ScreenRoot.UiLayer };
        obj.Transform.SetParent(parent ?? Root.Transform, keepWorld: false);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    [Fact]
    public void Clicks_drags_sliders_and_typing_reach_the_screen_through_the_real_window()
    {
        using (_window = new TestWindow())
        {
            _root = ScreenRoot.Create(1280, 720);
            _root.Camera!.SceneObject.AddComponent<PointerRouter>();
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
            _ = _window.Id;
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
            _window.Type("Héllo 7");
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

    static void RunFrames(int count) => TestWindow.RunFrames(count);

    // Design units (x right, y up from the middle) to window pixels from the top left.
    static (int X, int Y) ToWindow(float x, float y) => ((int)(640 + x), (int)(360 - y));

    void ClickAt(float x, float y)
    {
        var (wx, wy) = ToWindow(x, y);
        _window!.Click(wx, wy);
    }

    void DragBy(Vector2 from, Vector2 by, int steps)
    {
        var (wx, wy) = ToWindow(from.X, from.Y);
        _window!.Drag(new Vector2(wx, wy), new Vector2(by.X, -by.Y), steps);
    }

    Picture Screenshot(string name) => _window!.Shot(Shots, Path.GetFileNameWithoutExtension(name));

    static Color At(Picture shot, float x, float y)
    {
        var (wx, wy) = ToWindow(x, y);
        return shot.At(wx, wy);
    }

    static void Near(Color expected, Color actual, string what) =>
        Assert.True(Picture.Distance(expected, actual) < 0.06f, what + ": expected " + expected + ", got " + actual + " (screenshots in " + Shots + ")");

    static bool HasBright(Picture shot, float x0, float x1, float y0, float y1)
    {
        var (left, bottom) = ToWindow(x0, y0);
        var (right, top) = ToWindow(x1, y1);
        return shot.Count(left, top, right, bottom, c => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f) > 0;
    }
}
