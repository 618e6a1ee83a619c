/*
 * Drives ImmediateGui through whole frames without a window. ScriptedGui hands the GUI events to a
 * test's delegate, RecordingBackend feeds input inside the frame, and its device keeps the drawn
 * batches for the checks. A test places the pointer with PointAt, queues presses or wheel turns
 * with Feed and then calls Frame. The delegate can run for several events in one frame, so tests
 * count what a control returns or look at the event's kind.
 */
using System.Numerics;

namespace Felt.Engine.Tests.Gui;

/// <summary>A GUI client whose passes are a delegate, so each test writes its own little tool.</summary>
public sealed class ScriptedGui : GuiClient
{
    /// <summary>
    /// While this is null the client takes part in the GUI but draws nothing.
    /// </summary>
    public Action<GuiEvent>? Body { get; set; }

    protected internal override void OnGui(GuiEvent current) => Body?.Invoke(current);
}

/// <summary>A text painter that only measures: ten pixels per character, one line per font size.</summary>
sealed class FixedWidthText : IGuiText
{
    public List<string> Drawn { get; } = [];

    /// <summary>
    /// Ignores wrapWidth, so a text stays on one line: 40 characters measure 400 pixels wide
    /// whatever the area.
    /// </summary>
    public Vector2 Measure(string text, int fontSize, float wrapWidth) => new(text.Length * 10, fontSize);

    public void Draw(string text, int fontSize, Rect area, Color color, bool wrap)
    {
        Drawn.Add(text);
        // Adds one quad per text, so a batch's index count divided by 6 gives the number of texts
        // in it.
        ImmediateGui.AddQuad(null, area with { Width = text.Length * 10, Height = fontSize }, default, color);
    }
}

public sealed class ImmediateGuiTests : EngineTest
{
    readonly RecordingBackend _backend;
    readonly ScriptedGui _gui;

    public ImmediateGuiTests()
    {
        // Made after the base class's reset, which puts a fresh device in place.
        _backend = new RecordingBackend();
        FrameLoop.Backend = _backend;
        // The expected positions below rest on this size: GUI y counts from the top, vertex y from
        // the bottom, so y becomes 600 - y.
        Screen.Width = 800;
        Screen.Height = 600;
        _gui = new SceneObject("tool").AddComponent<ScriptedGui>();
    }

    // Screen pixels from the top left, as the GUI speaks, turned into the engine's bottom-left pointer.
    static void PointAt(float x, float y) => Input.SetPointerPosition(new Vector2(x, Screen.Height - y));

    /// <summary>
    /// Actions waiting for the next frame's input poll, run in the order they were fed.
    /// </summary>
    readonly List<Action> _pending = [];

    /// <summary>Input that must arrive inside a frame's poll (presses and the wheel are per frame).</summary>
    void Feed(Action action) => _pending.Add(action);

    void Frame()
    {
        _backend.InputFeed = () =>
        {
            foreach (var a in _pending)
                a();
            // Without this a press would be repeated in every later frame.
            _pending.Clear();
        };
        FrameLoop.RunFrames(1);
    }

    /// <summary>Presses at <paramref name="from"/>, moves through <paramref name="path"/> a frame each, releases at the end.</summary>
    void PressMoveRelease(Vector2 from, params Vector2[] path)
    {
        // Takes two frames more than the path has points, one for the press and one for the
        // release. With an empty path the release comes where the press was.
        PointAt(from.X, from.Y);
        Feed(() => Input.PressMouseButton(0));
        Frame();
        foreach (var p in path)
        {
            PointAt(p.X, p.Y);
            Frame();
        }
        Feed(() => Input.ReleaseMouseButton(0));
        Frame();
    }

    [Theory]
    [InlineData(15, 15, 15, 15, 1)] // press and release on it
    [InlineData(15, 15, 200, 200, 0)] // released elsewhere
    [InlineData(200, 200, 15, 15, 0)] // pressed elsewhere, released on it
    public void A_button_clicks_only_when_pressed_and_released_on_it(float downX, float downY, float upX, float upY, int clicks)
    {
        var clicked = 0;
        _gui.Body = _ =>
        {
            // Button returns true in the pass that completes a click, so a count of 1 also shows
            // that one click isn't reported in two passes.
            if (ImmediateGui.Button(new Rect(10, 10, 40, 40), "ok"))
                clicked++;
        };
        Frame();
        PressMoveRelease(new Vector2(downX, downY), new Vector2(upX, upY));
        Assert.Equal(clicks, clicked);
    }

    [Fact]
    public void A_release_used_by_an_earlier_control_does_not_click_the_button()
    {
        var clicked = 0;
        _gui.Body = e =>
        {
            // Runs before the button sees the event. The press at (20, 20) does begin on the
            // button, so the used release is all that stops the click.
            if (e.Kind == GuiEventKind.PointerUp)
                e.Use();
            if (ImmediateGui.Button(new Rect(10, 10, 40, 40), ""))
                clicked++;
        };
        Frame();
        PressMoveRelease(new Vector2(20, 20));
        Assert.Equal(0, clicked);
    }

    [Fact]
    public void Drag_events_carry_the_movement_since_the_last_one()
    {
        var deltas = new List<Vector2>();
        _gui.Body = e =>
        {
            if (e.Kind == GuiEventKind.PointerDrag)
                deltas.Add(e.Delta);
        };
        PressMoveRelease(new Vector2(100, 100), new Vector2(104, 100), new Vector2(104, 110));
        // From (100, 100) to (104, 100) is (4, 0), and on to (104, 110) is (0, 10), not the (4,
        // 10) since the press. The release doesn't move and adds no drag.
        Assert.Equal([new Vector2(4, 0), new Vector2(0, 10)], deltas);
    }

    [Fact]
    public void The_repaint_draws_through_its_own_camera_after_every_other_with_y_from_the_top()
    {
        var scene = new SceneObject("scene camera").AddComponent<Camera>();
        // Raises the scene camera's depth, so that the GUI camera coming last isn't just a result
        // of equal depths.
        scene.Depth = 5;
        _gui.Body = _ => ImmediateGui.Box(new Rect(10, 20, 30, 40), Color.Red);
        Frame();
        var camera = ImmediateGui.Camera!;
        Assert.Equal([scene, camera], _backend.Device.CamerasDrawn);
        var batch = Assert.Single(_backend.Device.BatchesOf(camera));
        Assert.Empty(_backend.Device.BatchesOf(scene));
        // The box spans x 10 to 40 and y 20 to 60 from the top, which is 580 down to 540 in vertex
        // space. Two opposite corners are enough to fix it.
        var corners = Enumerable.Range(0, 4).Select(i => batch.Vertices[i].Position).ToArray();
        Assert.Contains(new Vector3(10, 600 - 20, 0), corners);
        Assert.Contains(new Vector3(40, 600 - 60, 0), corners);
        // The camera maps those pixels onto the screen one to one.
        var onScreen = camera.WorldToScreen(new Vector3(10, 580, 0));
        Assert.Equal(new Vector2(10, 580), new Vector2(onScreen.X, onScreen.Y), new Vector2Comparer(0.01f));
    }

    [Fact]
    public void A_scroll_view_offsets_clips_and_leaves_out_what_is_out_of_view()
    {
        var text = new FixedWidthText();
        ImmediateGui.Text = text;
        var scroll = Vector2.Zero;
        _gui.Body = _ =>
        {
            // The caller owns the scroll position: the view returns the new one, and passing it
            // back in keeps it between frames. The content height of 1000 is 50 lines of 20
            // pixels.
            scroll = ImmediateGui.BeginScrollView(new Rect(0, 100, 400, 100), scroll, 1000, 30, Color.Black);
            for (var i = 0; i < 50; i++)
                ImmediateGui.Label(new Rect(0, i * 20, 300, 20), "line" + i);
            ImmediateGui.EndScrollView();
        };
        Frame();
        // All fifty labels reach the text painter, once each; what lies out of view is dropped
        // later, when their quads are added.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "line" + i), text.Drawn);
        // Picks the batches clipped by a soft rectangle, which hold the text of the scroll view,
        // and counts six indices to a quad.
        var glyphQuads = _backend.Device.BatchesOf(ImmediateGui.Camera!).Where(b => b.Clip.Mode == ClipMode.SoftRect).Sum(b => b.Indices.Length / 6);
        Assert.Equal(5, glyphQuads); // lines 0 to 4 fill the 100 pixels

        PointAt(50, 150);
        // A negative y scrolls towards the end of the content, where the position stops at 1000 -
        // 100 = 900.
        Feed(() => Input.AddScroll(new Vector2(0, -100))); // far past the end
        Frame();
        Assert.Equal(900, scroll.Y); // clamped to content minus view
    }

    [Fact]
    public void A_text_area_cuts_off_what_does_not_fit()
    {
        ImmediateGui.Text = new FixedWidthText();
        // The text measures 400 by 200 pixels in an area of 100 by 50, so it overflows both ways
        // and the clip has to cut it.
        _gui.Body = _ => ImmediateGui.TextArea(new Rect(10, 10, 100, 50), new string('x', 40), GuiStyle.Area with { FontSize = 200 });
        Frame();
        var text = _backend.Device.BatchesOf(ImmediateGui.Camera!).Single(b => b.Clip.Mode == ClipMode.SoftRect);
        // In vertex space (y up from the bottom of the 600-pixel screen): the area's rectangle.
        Assert.Equal(new Vector4(10, 600 - 60, 110, 600 - 10), new Vector4(text.Clip.Rect.X, text.Clip.Rect.Y, text.Clip.Rect.XMax, text.Clip.Rect.YMax));
    }

    [Fact]
    public void A_window_follows_a_drag_of_its_title_bar_but_not_of_its_body()
    {
        var rect = new Rect(100, 100, 200, 150);
        _gui.Body = _ =>
        {
            // The window returns its moved rectangle and the test stores it; without that the
            // window would snap back on the next pass.
            rect = ImmediateGui.BeginWindow(rect, "tool");
            ImmediateGui.EndWindow();
        };
        Frame();
        // Grabs the window 10 pixels below its top edge and moves by (20, 20), so the corner goes
        // from (100, 100) to (120, 120) and the size stays.
        PressMoveRelease(new Vector2(150, 110), new Vector2(170, 130));
        Assert.Equal(new Rect(120, 120, 200, 150), rect);
        // The window's top is now at 120, so this press lands 80 pixels down, in the body, and the
        // drag must change nothing.
        PressMoveRelease(new Vector2(150, 200), new Vector2(300, 300));
        Assert.Equal(new Rect(120, 120, 200, 150), rect);
    }

    [Fact]
    public void The_gui_owns_the_pointer_over_what_it_drew_and_for_a_press_begun_there()
    {
        _gui.Body = _ => ImmediateGui.Box(new Rect(0, 0, 100, 100), Color.White);
        Frame();
        PointAt(50, 50);
        Assert.True(ImmediateGui.OwnsPointer);
        // No frame runs between moving the pointer and asking, so the answer comes from the
        // current pointer position and what the last frame drew.
        PointAt(300, 300);
        Assert.False(ImmediateGui.OwnsPointer);

        PointAt(50, 50);
        Feed(() => Input.PressMouseButton(0));
        Frame();
        PointAt(300, 300);
        Frame();
        Assert.True(ImmediateGui.OwnsPointer, "the press began on the GUI");
        Feed(() => Input.ReleaseMouseButton(0));
        Frame();
        // Ownership is checked a whole frame after the one that carries the release.
        Frame();
        Assert.False(ImmediateGui.OwnsPointer);

        _gui.Enabled = false;
        // The box of the last frame still covers this point, but disabling its client gives the
        // pointer up without another frame.
        PointAt(50, 50);
        Assert.False(ImmediateGui.OwnsPointer);
    }

    [Fact]
    public void A_throwing_client_is_reported_and_the_others_still_draw()
    {
        var failures = new List<Exception>();
        FrameLoop.CallbackFailed += failures.Add;
        _gui.Body = _ => throw new InvalidOperationException("broken tool");
        var other = new SceneObject("other").AddComponent<ScriptedGui>();
        other.GuiOrder = 1;
        other.Body = _ => ImmediateGui.Box(new Rect(0, 0, 10, 10), Color.White);
        Frame();
        // The body throws in whichever pass reaches it, so the same failure may be reported more
        // than once.
        Assert.Contains(failures, f => f.Message == "broken tool");
        Assert.Single(_backend.Device.BatchesOf(ImmediateGui.Camera!));
    }
}

/// <summary>
/// Compares by distance, since camera mapping in floats rarely lands on exact numbers.
/// </summary>
sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

    /// <summary>
    /// Two different vectors can be equal within the tolerance, and equal values must share a hash
    /// code, so the code is the same for all.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
