/*
 * Input takes the whole way here, from the window through pointer routing and colliders to the
 * widgets. The test class is constructed anew for each test, so the constructor resets the engine,
 * attaches the shared window and builds the screen, and Dispose resets it again. Solid and Child
 * place the objects in design units with y up; ClickAt and DragBy turn those units into window
 * pixels with y down. Tests then check the widgets' state, and most also compare a picture.
 */
using System.Numerics;
using Felt.Engine;

namespace Felt.UI.Tests.Window;

/// <summary>
/// A fixture screen in the real window on a virtual display, driven by xdotool as a player's
/// mouse and keyboard would: a button, a scrolling list, a capped slider and a text field. Each
/// behaviour starts from a fresh screen in the one window of the class and ends with a picture
/// compared with its reference.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class InteractionWindowTests : IClassFixture<TestWindow>, IDisposable
{
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);
    static readonly Color Yellow = new(1, 1, 0, 1);

    readonly TestWindow _window;
    readonly Atlas _atlas;
    readonly ScreenRoot _root;
    readonly SceneObject _button;
    readonly ScrollView _list;
    readonly Panel _listPanel;
    readonly Slider _slider;
    readonly Sprite _fill;
    readonly InputField _field;
    readonly Label _fieldLabel;

    public InteractionWindowTests(TestWindow window)
    {
        // The reset comes before Attach, so that it clears what an earlier test left without
        // undoing the attachment.
        EngineState.ResetAll();
        _window = window;
        _window.Attach();
        _root = ScreenRoot.Create(1280, 720);
        _root.Camera!.SceneObject.AddComponent<PointerRouter>();
        _root.SceneObject.AddComponent<Panel>(); // draws the widgets outside the list
        // The root and the atlas must exist before the first Solid call, which parents to the one
        // and draws from the other.
        _atlas = WhiteAtlas();
        _button = Solid("button", null, new Vector2(-400, 200), 200, 100, Grey);
        _button.AddComponent<BoxCollider>().Size = new Vector3(200, 100, 0);
        (_list, _listPanel) = BuildList();
        (_slider, _fill) = BuildSlider();
        (_field, _fieldLabel) = BuildField();
        RunFrames(5);
    }

    public void Dispose() => EngineState.ResetAll();

    [Fact]
    [Trait("Category", ReferencePicture.Category)]
    public void A_click_reaches_the_buttons_handler()
    {
        var clicks = 0;
        // Turning the button green makes the click visible in the picture as well as in the count.
        EventListener.Get(_button).Click.Add(o =>
        {
            clicks++;
            o.GetComponent<Sprite>()!.Color = Color.Green;
        });

        ClickAt(-400, 200);

        Assert.Equal(1, clicks);
        ReferencePicture.Check(_window.Shot(), "interaction-clicked");
    }

    [Fact]
    public void A_dragged_list_follows_the_pointer_and_coasts_on_after_the_release()
    {
        var y0 = _list.Transform.LocalPosition.Y;
        // The pointer moves up 240 units; the check below asks for just over 150, leaving room for
        // movement lost at the start of the drag.
        DragBy(new Vector2(200, -100), new Vector2(0, 240), 12);
        var released = _list.Transform.LocalPosition.Y;
        Assert.True(released > y0 + 150, "the list followed the drag: " + released);
        // No input is sent during these frames, so further movement can only come from the list
        // itself.
        RunFrames(10);
        var coasting = _list.Transform.LocalPosition.Y;
        Assert.True(coasting > released + 20, "momentum carried it on: " + released + " → " + coasting);
    }

    [Fact]
    [Trait("Category", ReferencePicture.Category)]
    public void A_list_pulled_past_its_top_springs_back()
    {
        var y0 = _list.Transform.LocalPosition.Y;
        // The list starts at its top, so pulling down goes straight past the end. The position is
        // checked right after the second pull, before the spring has had time to bring it back.
        DragBy(new Vector2(200, 100), new Vector2(0, -360), 12);
        DragBy(new Vector2(200, 100), new Vector2(0, -300), 10);
        Assert.True(_list.Transform.LocalPosition.Y < y0 - 20, "dragged past the top: " + _list.Transform.LocalPosition.Y);

        RunFrames(150);

        Assert.Equal(y0, _list.Transform.LocalPosition.Y, 0);
        // The clip offset is the opposite of the list's position, so the visible area stays still
        // on the screen while the rows move.
        Assert.Equal(-y0, _listPanel.ClipOffset.Y, 0);
        ReferencePicture.Check(_window.Shot(), "interaction-list-at-top");
    }

    [Fact]
    [Trait("Category", ReferencePicture.Category)]
    public void The_slider_follows_the_pointer_and_stops_at_its_cap()
    {
        // The drag runs from the bar's left end, -400 - 140 = -540, over its full 280 units.
        // Without the cap the value would reach 1; with it the fill stops at 0.6 × 280 = 168.
        DragBy(new Vector2(-540, -50), new Vector2(280, 0), 14);

        Assert.Equal(0.6f, _slider.Value, 2);
        Assert.Equal(168, _fill.Width);
        ReferencePicture.Check(_window.Shot(), "interaction-slider-capped");
    }

    [Fact]
    [Trait("Category", ReferencePicture.Category)]
    public void Typed_text_arrives_in_the_field_accents_and_all()
    {
        // The click gives the field the focus, without which the typed keys would not reach it.
        ClickAt(-400, -200);
        _window.Type("Héllo 7");
        RunFrames(10);

        Assert.Equal("Héllo 7", _field.Value);
        Assert.Equal("Héllo 7", _fieldLabel.Text);
        ReferencePicture.Check(_window.Shot(), "interaction-typed");
    }

    /// <summary>
    /// A plain white sprite takes on exactly the colour set on the widget, so one atlas serves all
    /// the solid blocks.
    /// </summary>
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

    /// <summary>
    /// A null parent means the screen root. The position is set after parenting and is therefore
    /// relative to the parent.
    /// </summary>
    SceneObject Child(string name, Transform? parent, Vector3 position)
    {
        var obj = new SceneObject(name) { Layer = ScreenRoot.UiLayer };
        obj.Transform.SetParent(parent ?? _root.Transform, keepWorld: false);
        obj.Transform.LocalPosition = position;
        return obj;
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
            // Rows are 100 high and 100 apart, centred from 150 down to -750. Together they span
            // 1000 units, from 200 to -800, against a clip height of 400, which leaves 600 to
            // scroll.
            var item = Solid("row" + i, obj.Transform, new Vector2(0, 150 - 100 * i), 300, 100, i % 2 == 0 ? Color.Red : Color.Blue);
            // The collider lets the pointer hit the row, and DragScroll passes a drag begun there
            // on to the list.
            item.AddComponent<BoxCollider>().Size = new Vector3(300, 100, 0);
            item.AddComponent<DragScroll>();
        }
        return (view, panel);
    }

    (Slider, Sprite) BuildSlider()
    {
        var back = Solid("slider", null, new Vector2(-400, -50), 280, 30, Grey);
        back.AddComponent<BoxCollider>().Size = new Vector3(280, 30, 0);
        // With its pivot on the left and its position at -280 / 2 = -140, the fill is anchored to
        // the bar's left end and grows to the right.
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
        // The field is not handed its label, so it has to find the child itself; the label is
        // therefore built first.
        var field = obj.AddComponent<InputField>();
        return (field, label);
    }

    static void RunFrames(int count) => TestWindow.RunFrames(count);

    // Design units (x right, y up from the middle) to window pixels from the top left.
    static Vector2 ToWindow(Vector2 design) => new(640 + design.X, 360 - design.Y);

    /// <summary>
    /// For example, the button at (-400, 200) is clicked at pixel (640 - 400, 360 - 200) = (240,
    /// 160).
    /// </summary>
    void ClickAt(float x, float y)
    {
        var at = ToWindow(new Vector2(x, y));
        _window.Click((int)at.X, (int)at.Y);
    }

    /// <summary>
    /// The start is a point and gets the full conversion; the distance only has its y flipped,
    /// since adding the window's centre would distort it.
    /// </summary>
    void DragBy(Vector2 from, Vector2 by, int steps) => _window.Drag(ToWindow(from), new Vector2(by.X, -by.Y), steps);
}
