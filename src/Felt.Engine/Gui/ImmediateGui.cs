using System.Numerics;

namespace Felt.Engine;

/// <summary>
/// The engine's immediate-mode GUI, for tools drawn over the game (the debug overlay). Clients
/// (<see cref="GuiClient"/>) call the controls from <see cref="GuiClient.OnGui"/> once per
/// event: pointer down, drag, up and scroll after input is polled, and a repaint after the
/// scene's late updates. Rectangles are screen pixels from the top left. What the repaint draws
/// goes out through its own camera, drawn after every other, so the GUI is on top of the scene.
/// While the pointer is over something the GUI drew (or a press began there), the UI toolkit
/// leaves the pointer alone: see <see cref="OwnsPointer"/>.
/// </summary>
public static class ImmediateGui
{
    const int ClipDepth = 8;

    static readonly List<GuiClient> Clients = [];
    static readonly GuiEvent CurrentEvent = new();
    static readonly List<DrawBatch> BatchPool = [];
    static readonly GuiSource Source = new();
    static List<Rect> _shownRects = [];
    static List<Rect> _drawingRects = [];
    static readonly Rect[] ClipStack = new Rect[ClipDepth];
    static readonly Vector2[] OffsetStack = new Vector2[ClipDepth];
    static int _clipCount;
    static int _batchCount;
    static int _controlId;
    static int _hotControl;
    static bool _pressOwned;
    static Vector2 _lastPointer;
    static Camera? _camera;
    static bool _inPass;

    /// <summary>Draws the text of the controls; installed by the layer that has fonts.</summary>
    public static IGuiText? Text { get; set; }

    /// <summary>Whether any client is enabled.</summary>
    public static bool Active => Clients.Count > 0;

    /// <summary>The camera the GUI draws with (null until the first repaint).</summary>
    public static Camera? Camera => _camera;

    /// <summary>Batches filled by the last repaint.</summary>
    public static int BatchCount => _batchCount;

    /// <summary>
    /// True while the pointer is over a control drawn in the last repaint, or while a press that
    /// began over one is held: the UI toolkit then ignores presses, drags and the wheel.
    /// </summary>
    public static bool OwnsPointer
    {
        get
        {
            if (Clients.Count == 0)
                return false;
            if (_pressOwned && (Input.IsButtonHeld(0) || Input.ButtonWentUp(0)))
                return true;
            return IsOverShown(PointerTopLeft());
        }
    }

    /// <summary>The current pass's event; valid only inside <see cref="GuiClient.OnGui"/>.</summary>
    public static GuiEvent Event => CurrentEvent;

    internal static void Add(GuiClient client)
    {
        if (!Clients.Contains(client))
        {
            Clients.Add(client);
            SortClients();
        }
        // The frame loop forgets its hooks on a reset; adding again after removing keeps one.
        FrameLoop.Unhook(FrameStep.Input, RunInput);
        FrameLoop.Hook(FrameStep.Input, RunInput);
        FrameLoop.Unhook(FrameStep.BeforeDraw, RunRepaint);
        FrameLoop.Hook(FrameStep.BeforeDraw, RunRepaint);
        Graphics.AddSource(Source);
    }

    internal static void Remove(GuiClient client)
    {
        Clients.Remove(client);
        if (Clients.Count == 0)
        {
            _shownRects.Clear();
            _batchCount = 0;
            _pressOwned = false;
        }
    }

    // ---------------------------------------------------------------- passes

    static Vector2 PointerTopLeft() => new(Input.PointerPosition.X, Screen.Height - Input.PointerPosition.Y);

    static void RunInput()
    {
        if (Clients.Count == 0)
            return;
        var position = PointerTopLeft();
        if (Input.ButtonWentDown(0))
        {
            _pressOwned = IsOverShown(position);
            _hotControl = 0;
            _lastPointer = position;
            Pass(GuiEventKind.PointerDown, position, Vector2.Zero);
        }
        if (Input.IsButtonHeld(0) && position != _lastPointer)
        {
            var delta = position - _lastPointer;
            _lastPointer = position;
            Pass(GuiEventKind.PointerDrag, position, delta);
        }
        if (Input.ButtonWentUp(0))
        {
            Pass(GuiEventKind.PointerUp, position, Vector2.Zero);
            _hotControl = 0;
        }
        if (Input.WheelDelta != Vector2.Zero)
            Pass(GuiEventKind.Scroll, position, Input.WheelDelta);
        if (!Input.IsButtonHeld(0) && !Input.ButtonWentUp(0))
            _pressOwned = false;
    }

    static void RunRepaint()
    {
        _batchCount = 0;
        _drawingRects.Clear();
        if (Clients.Count == 0)
            return;
        EnsureCamera();
        Pass(GuiEventKind.Repaint, PointerTopLeft(), Vector2.Zero);
        (_shownRects, _drawingRects) = (_drawingRects, _shownRects);
    }

    static void Pass(GuiEventKind kind, Vector2 position, Vector2 delta)
    {
        // A client may close itself from its own pass; walk by index over what was there.
        for (var i = 0; i < Clients.Count; i++)
        {
            var client = Clients[i];
            if (!client.IsRunning)
                continue;
            CurrentEvent.Set(kind, position, delta);
            _controlId = 0;
            _clipCount = 0;
            _inPass = true;
            try
            {
                client.OnGui(CurrentEvent);
            }
            catch (Exception e)
            {
                FrameLoop.ReportError(e, client);
            }
            finally
            {
                _inPass = false;
            }
        }
    }

    static bool IsOverShown(Vector2 point)
    {
        foreach (var rect in _shownRects)
        {
            if (rect.Contains(point))
                return true;
        }
        return false;
    }

    static void SortClients()
    {
        for (var i = 1; i < Clients.Count; i++)
        {
            var item = Clients[i];
            var j = i - 1;
            while (j >= 0 && Clients[j].GuiOrder > item.GuiOrder)
            {
                Clients[j + 1] = Clients[j];
                j--;
            }
            Clients[j + 1] = item;
        }
    }

    static void EnsureCamera()
    {
        if (!_camera.Alive())
        {
            var holder = new SceneObject("_gui camera");
            holder.KeepAcrossScenes();
            _camera = holder.AddComponent<Camera>();
            _camera.Clear = CameraClear.Nothing;
            _camera.Depth = float.MaxValue;
            _camera.EventMask = 0;
            _camera.DrawnLayers = 1 << GuiSource.GuiLayer;
        }
        var camera = _camera!;
        camera.ViewHalfHeight = Screen.Height * 0.5f;
        camera.Transform.Position = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, -100);
    }

    // ---------------------------------------------------------------- controls

    static Rect Placed(Rect rect)
    {
        if (_clipCount == 0)
            return rect;
        var offset = OffsetStack[_clipCount - 1];
        return rect with { X = rect.X + offset.X, Y = rect.Y + offset.Y };
    }

    static Rect Visible(Rect placed) => _clipCount == 0 ? placed : placed.Intersect(ClipStack[_clipCount - 1]);

    static bool Hits(Rect placed, Vector2 point) => Visible(placed).Contains(point);

    /// <summary>The area the current pass may draw into (top-left pixels): the innermost scroll view or window, else the screen.</summary>
    public static Rect VisibleArea => _clipCount == 0 ? new Rect(0, 0, Screen.Width, Screen.Height) : ClipStack[_clipCount - 1];

    /// <summary>A filled rectangle; it counts as GUI for <see cref="OwnsPointer"/>.</summary>
    public static void Box(Rect rect, Color color)
    {
        var placed = Placed(rect);
        if (CurrentEvent.Kind != GuiEventKind.Repaint)
            return;
        MarkShown(placed);
        AddQuad(null, placed, default, color);
    }

    /// <summary>Text in a rectangle, without background.</summary>
    public static void Label(Rect rect, string text) => Label(rect, text, GuiStyle.Text);

    public static void Label(Rect rect, string text, in GuiStyle style)
    {
        if (CurrentEvent.Kind != GuiEventKind.Repaint || string.IsNullOrEmpty(text))
            return;
        Text?.Draw(text, style.FontSize, Placed(rect), style.TextColor, style.Wrap);
    }

    /// <summary>A read-only block of wrapped text on a background.</summary>
    public static void TextArea(Rect rect, string text) => TextArea(rect, text, GuiStyle.Area);

    public static void TextArea(Rect rect, string text, in GuiStyle style)
    {
        Box(rect, style.Background);
        // Text that does not fit is cut off at the area's edge, not drawn over what lies below it.
        PushClip(Visible(Placed(rect)), _clipCount == 0 ? Vector2.Zero : OffsetStack[_clipCount - 1]);
        Label(new Rect(rect.X + 4, rect.Y + 4, MathF.Max(0, rect.Width - 8), MathF.Max(0, rect.Height - 8)), text, style with { Wrap = true });
        PopClip();
    }

    /// <summary>A button: true in the pass of a release over it when the press began on it too and no one used the release.</summary>
    public static bool Button(Rect rect, string text) => Button(rect, text, GuiStyle.Button);

    public static bool Button(Rect rect, string text, in GuiStyle style)
    {
        var id = ++_controlId;
        var placed = Placed(rect);
        var e = CurrentEvent;
        switch (e.Kind)
        {
            case GuiEventKind.PointerDown when !e.Used && Hits(placed, e.Position):
                _hotControl = id;
                e.Use();
                return false;
            case GuiEventKind.PointerUp when _hotControl == id:
                _hotControl = 0;
                if (e.Used || !Hits(placed, e.Position))
                    return false;
                e.Use();
                return true;
            case GuiEventKind.Repaint:
                var held = _hotControl == id && Input.IsButtonHeld(0);
                Box(rect, held ? style.Pressed : style.Background);
                if (!string.IsNullOrEmpty(text) && Text is { } painter)
                {
                    var size = painter.Measure(text, style.FontSize, float.PositiveInfinity);
                    var x = placed.X + MathF.Max(0, (placed.Width - size.X) * 0.5f);
                    var y = placed.Y + MathF.Max(0, (placed.Height - size.Y) * 0.5f);
                    painter.Draw(text, style.FontSize, new Rect(x, y, placed.Width, placed.Height), style.TextColor, false);
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// Starts a vertically scrolling area: controls until <see cref="EndScrollView"/> are placed
    /// relative to the content's top left and clipped to <paramref name="view"/>. The wheel over
    /// it and dragging its thumb (on the right, <paramref name="barWidth"/> wide) scroll; the
    /// returned scroll position is kept by the caller.
    /// </summary>
    public static Vector2 BeginScrollView(Rect view, Vector2 scroll, float contentHeight, float barWidth, Color background)
    {
        var id = ++_controlId;
        var placed = Placed(view);
        var maxScroll = MathF.Max(0, contentHeight - view.Height);
        var bar = new Rect(placed.XMax - barWidth, placed.Y, barWidth, placed.Height);
        var thumbHeight = contentHeight > 0 ? MathF.Max(barWidth, placed.Height * MathF.Min(1, view.Height / contentHeight)) : placed.Height;
        var e = CurrentEvent;
        switch (e.Kind)
        {
            case GuiEventKind.Scroll when !e.Used && Hits(placed, e.Position):
                // One wheel notch scrolls three lines of a 20-pixel text.
                scroll.Y -= e.Delta.Y * 60;
                e.Use();
                break;
            case GuiEventKind.PointerDown when !e.Used && maxScroll > 0 && Hits(bar, e.Position):
                _hotControl = id;
                e.Use();
                break;
            case GuiEventKind.PointerDrag when _hotControl == id && placed.Height > thumbHeight:
                scroll.Y += e.Delta.Y * maxScroll / (placed.Height - thumbHeight);
                e.Use();
                break;
            case GuiEventKind.PointerUp when _hotControl == id:
                _hotControl = 0;
                e.Use();
                break;
        }
        scroll.Y = Math.Clamp(scroll.Y, 0, maxScroll);
        scroll.X = 0;
        if (e.Kind == GuiEventKind.Repaint)
        {
            Box(view, background);
            if (maxScroll > 0)
            {
                var thumbY = placed.Y + (placed.Height - thumbHeight) * (scroll.Y / maxScroll);
                AddQuad(null, bar, default, new Color(1, 1, 1, 0.15f));
                AddQuad(null, new Rect(bar.X, thumbY, barWidth, thumbHeight), default, new Color(1, 1, 1, 0.5f));
            }
        }
        var content = new Rect(placed.X, placed.Y, placed.Width - (maxScroll > 0 ? barWidth : 0), placed.Height);
        PushClip(Visible(content), new Vector2(placed.X, placed.Y - scroll.Y));
        return scroll;
    }

    public static void EndScrollView() => PopClip();

    /// <summary>
    /// A window with a title bar that drags it; returns the moved rectangle. Its controls go
    /// between this call and <see cref="EndWindow"/>, placed relative to the area under the title.
    /// </summary>
    public static Rect BeginWindow(Rect rect, string title, float titleHeight = 28)
    {
        var id = ++_controlId;
        var placed = Placed(rect);
        var titleBar = placed with { Height = titleHeight };
        var e = CurrentEvent;
        switch (e.Kind)
        {
            case GuiEventKind.PointerDown when !e.Used && Hits(titleBar, e.Position):
                _hotControl = id;
                e.Use();
                break;
            case GuiEventKind.PointerDown when !e.Used && Hits(placed, e.Position):
                // A press on the window's body stays with the window.
                e.Use();
                break;
            case GuiEventKind.PointerDrag when _hotControl == id:
                rect = rect with { X = rect.X + e.Delta.X, Y = rect.Y + e.Delta.Y };
                placed = Placed(rect);
                e.Use();
                break;
            case GuiEventKind.PointerUp when _hotControl == id:
                _hotControl = 0;
                e.Use();
                break;
            case GuiEventKind.Repaint:
                Box(rect, new Color(0.1f, 0.1f, 0.12f, 0.9f));
                AddQuad(null, placed with { Height = titleHeight }, default, new Color(0.25f, 0.3f, 0.45f, 1));
                Label(new Rect(rect.X + 6, rect.Y + 4, rect.Width - 12, titleHeight - 4), title);
                break;
        }
        var body = new Rect(placed.X, placed.Y + titleHeight, placed.Width, MathF.Max(0, placed.Height - titleHeight));
        PushClip(Visible(body), new Vector2(body.X, body.Y));
        return rect;
    }

    public static void EndWindow() => PopClip();

    static void PushClip(Rect clip, Vector2 offset)
    {
        if (_clipCount == ClipDepth)
            throw new InvalidOperationException("GUI areas nest deeper than " + ClipDepth);
        ClipStack[_clipCount] = clip;
        OffsetStack[_clipCount] = offset;
        _clipCount++;
    }

    static void PopClip()
    {
        if (_clipCount == 0)
            throw new InvalidOperationException("EndScrollView/EndWindow without a matching Begin");
        _clipCount--;
    }

    static void MarkShown(Rect placed)
    {
        var visible = Visible(placed);
        if (visible.Width > 0 && visible.Height > 0)
            _drawingRects.Add(visible);
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>
    /// Adds a quad to the repaint, in top-left screen pixels, clipped to the current area:
    /// <paramref name="texture"/> null draws the color alone. Text painters call this for glyphs.
    /// </summary>
    public static void AddQuad(Texture? texture, Rect rect, UvQuad uv, Color color)
    {
        if (!_inPass || CurrentEvent.Kind != GuiEventKind.Repaint || rect.Width <= 0 || rect.Height <= 0)
            return;
        var clip = DrawClip.None;
        if (_clipCount > 0)
        {
            var area = ClipStack[_clipCount - 1];
            // A long scrolled text is mostly out of view: what lies outside is not sent at all.
            if (!area.Overlaps(rect))
                return;
            clip = DrawClip.SoftRect(ToVertexSpace(area), Vector2.Zero);
        }
        var batch = BatchFor(texture, clip);
        var h = Screen.Height;
        var rgba = color.ToRgba32();
        float x0 = rect.X, x1 = rect.XMax, y0 = h - rect.YMax, y1 = h - rect.Y;
        batch.AddQuad(
            new Vertex(x0, y0, uv.Left, uv.Bottom, rgba),
            new Vertex(x0, y1, uv.Left, uv.Top, rgba),
            new Vertex(x1, y1, uv.Right, uv.Top, rgba),
            new Vertex(x1, y0, uv.Right, uv.Bottom, rgba));
    }

    static Rect ToVertexSpace(Rect topLeft) => new(topLeft.X, Screen.Height - topLeft.YMax, topLeft.Width, topLeft.Height);

    static DrawBatch BatchFor(Texture? texture, DrawClip clip)
    {
        if (_batchCount > 0)
        {
            var last = BatchPool[_batchCount - 1];
            if (last.Texture == texture && last.Clip == clip)
                return last;
        }
        if (_batchCount == BatchPool.Count)
            BatchPool.Add(new DrawBatch(256, 384) { Name = "gui " + BatchPool.Count });
        var batch = BatchPool[_batchCount++];
        batch.Clear();
        batch.Texture = texture;
        batch.Clip = clip;
        batch.Queue = DrawBatch.TransparentQueue;
        return batch;
    }

    static ImmediateGui() => EngineState.Register(nameof(ImmediateGui), Reset);

    /// <summary>Forgets clients, batches and the camera.</summary>
    static void Reset()
    {
        Clients.Clear();
        _shownRects.Clear();
        _drawingRects.Clear();
        _batchCount = 0;
        _hotControl = 0;
        _pressOwned = false;
        _camera = null;
        Text = null;
        Graphics.RemoveSource(Source);
    }

    sealed class GuiSource : IDrawSource
    {
        public const int GuiLayer = 31;

        public int Layer => GuiLayer;

        public void CollectBatches(Camera camera, DrawList output)
        {
            // Every camera that draws layer 31 asks; only the GUI's own, drawn last, gets the batches.
            if (camera != _camera)
                return;
            for (var i = 0; i < _batchCount; i++)
                output.Add(BatchPool[i]);
        }
    }
}

/// <summary>Texture coordinates of a quad (0,0 bottom left of the texture); default for untextured quads.</summary>
public readonly record struct UvQuad(float Left, float Bottom, float Right, float Top);
