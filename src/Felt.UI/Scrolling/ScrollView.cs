using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

public enum ScrollMovement
{
    Horizontal = 0,
    Vertical = 1,
    Unrestricted = 2,
}

public enum DragResponse
{
    /// <summary>The content follows the pointer and stops when it is let go.</summary>
    None = 0,
    /// <summary>It keeps moving after release and slows down.</summary>
    Momentum = 1,
    /// <summary>Momentum, and content dragged or thrown past the edges springs back inside.</summary>
    MomentumAndSpring = 2,
}

/// <summary>
/// Lets the pointer move the content of a clipping panel (the panel on the same object): a drag
/// moves the panel's object and its clip offset the opposite way, so the content slides under a
/// fixed window. After release the content keeps its momentum, slowing down exponentially, and
/// with <see cref="KeepInside"/> springs back inside the window. Items below pass their
/// pointer events here through <see cref="DragScroll"/>.
/// </summary>
public sealed class ScrollView : Component, IPointerHandler
{
    /// <summary>Momentum lost per second: the speed shrinks by e^(−dampen) each second.</summary>
    public const float Dampen = 9f;

    /// <summary>Strength of the spring that brings content back inside the window.</summary>
    public const float SpringBackRate = 13f;

    const float RestingSpeed = 1f;

    Panel? _panel;
    Vector3 _lastPointer;
    bool _pressed;
    bool _dragStarted;
    bool _moving;
    float _sinceLastDrag;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Horizontal;

    public DragResponse DragResponse { get; set; } = DragResponse.MomentumAndSpring;

    /// <summary>Keep the content inside the panel's window (springs back when let go).</summary>
    public bool KeepInside { get; set; } = true;

    /// <summary>Ignore drags along an axis where the content already fits the window.</summary>
    public bool NoDragWhenFits { get; set; }

    /// <summary>The movement before a drag passes the threshold does not move the content, so it does not jump.</summary>
    public bool EaseDragStart { get; set; } = true;

    /// <summary>The content point aligned with the same point of the window by <see cref="ScrollToStart"/>.</summary>
    public Pivot ContentAnchor { get; set; } = Pivot.TopLeft;

    /// <summary>How much of the drag speed the content keeps when let go (1: all of it).</summary>
    public float MomentumStrength { get; set; } = 1f;

    /// <summary>Speed of a wheel notch, in content units per second (the wheel throws the content).</summary>
    public float WheelDistance { get; set; } = 600f;

    /// <summary>The content's current speed, in the panel's units per second.</summary>
    public Vector3 Momentum { get; set; }

    public ProgressBar? HorizontalPositionBar { get; set; }

    public ProgressBar? VerticalPositionBar { get; set; }

    /// <summary>The user began dragging (single slot).</summary>
    public Action? OnDragStarted { get; set; }

    /// <summary>The user let go after a drag (single slot).</summary>
    public Action? OnDragFinished { get; set; }

    /// <summary>Each step the momentum moved the content (single slot).</summary>
    public Action? Coasting { get; set; }

    /// <summary>The content came to rest (single slot).</summary>
    public Action? CameToRest { get; set; }

    public Panel? Panel => _panel.Alive() ? _panel : _panel = GetComponent<Panel>();

    public bool IsPressed => _pressed;

    public bool IsDragging => _pressed && _dragStarted;

    public bool AllowsHorizontal => Movement != ScrollMovement.Vertical && (!NoDragWhenFits || OverflowsHorizontally);

    public bool AllowsVertical => Movement != ScrollMovement.Horizontal && (!NoDragWhenFits || OverflowsVertically);

    /// <summary>Whether the content is wider than the window.</summary>
    public bool OverflowsHorizontally => ContentBounds(out var min, out var max) && max.X - min.X > WindowSize().X + 0.001f;

    /// <summary>Whether the content is taller than the window (the view can scroll vertically).</summary>
    public bool OverflowsVertically => ContentBounds(out var min, out var max) && max.Y - min.Y > WindowSize().Y + 0.001f;

    /// <summary>
    /// The box around every widget the panel draws (active ones, hidden-by-depth ones included,
    /// since placeholders pushed away still take room), in the panel's space; false when there is none.
    /// </summary>
    public bool ContentBounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        if (Panel is not { } panel)
            return false;
        var toPanel = panel.Transform.WorldToLocal;
        var any = false;
        var widgets = panel.Widgets;
        for (var i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (!w.IsRunning)
                continue;
            var r = w.Rect;
            var m = w.Transform.LocalToWorld * toPanel;
            Extend(new Vector3(r.X0, r.Y0, 0), m, ref min, ref max);
            Extend(new Vector3(r.X0, r.Y1, 0), m, ref min, ref max);
            Extend(new Vector3(r.X1, r.Y1, 0), m, ref min, ref max);
            Extend(new Vector3(r.X1, r.Y0, 0), m, ref min, ref max);
            any = true;
        }
        return any;

        static void Extend(Vector3 corner, Matrix4x4 m, ref Vector2 min, ref Vector2 max)
        {
            var p = Vector3.Transform(corner, m);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
    }

    /// <summary>How far the content must move (panel units) to lie inside the window; zero without content.</summary>
    public Vector3 ConstrainOffset()
    {
        if (Panel is not { } panel || !ContentBounds(out var min, out var max))
            return Vector3.Zero;
        var offset = panel.OffsetToFit(min, max);
        if (!AllowsHorizontal)
            offset.X = 0;
        if (!AllowsVertical)
            offset.Y = 0;
        return offset;
    }

    /// <summary>Moves the content by <paramref name="relative"/> panel units.</summary>
    public void MoveBy(Vector3 relative) => MoveContent(this, PanelToParent(relative));

    /// <summary>Pulls the content inside the window: at once, or with a spring when it may spring; true when it had to move.</summary>
    public bool PullInside(bool instant)
    {
        var offset = ConstrainOffset();
        offset.Z = 0;
        if (offset.LengthSquared() < 0.01f)
            return false;
        if (!instant && DragResponse == DragResponse.MomentumAndSpring)
        {
            SpringMove.Begin(SceneObject, Transform.LocalPosition + PanelToParent(offset), SpringBackRate);
        }
        else
        {
            MoveBy(offset);
            var m = Momentum;
            if (MathF.Abs(offset.X) > 0.01f)
                m.X = 0;
            if (MathF.Abs(offset.Y) > 0.01f)
                m.Y = 0;
            Momentum = m;
        }
        return true;
    }

    /// <summary>Puts the content back at its start: its <see cref="ContentAnchor"/> point on the window's same point; stops it.</summary>
    public void ScrollToStart()
    {
        StopSpring();
        Momentum = Vector3.Zero;
        if (Panel is not { } panel || !ContentBounds(out var min, out var max))
            return;
        var window = Window(panel);
        var p = ContentAnchor.Offset();
        var content = new Vector2(min.X + (max.X - min.X) * p.X, min.Y + (max.Y - min.Y) * p.Y);
        var target = new Vector2(window.X0 + window.Width * p.X, window.Y0 + window.Height * p.Y);
        var shift = target - content;
        if (Movement == ScrollMovement.Vertical)
            shift.X = 0;
        if (Movement == ScrollMovement.Horizontal)
            shift.Y = 0;
        MoveBy(new Vector3(shift, 0));
        UpdateScrollbars();
    }

    /// <summary>A wheel step: positive scrolls towards the top (or left), throwing the content.</summary>
    public void Scroll(float delta)
    {
        if (!IsRunning || delta == 0 || Panel is null || !ContentBounds(out _, out _))
            return;
        StopSpring();
        var push = delta * WheelDistance;
        var m = Momentum;
        if (Movement == ScrollMovement.Horizontal)
            m.X += push;
        else
            m.Y -= push;
        Momentum = m;
        _moving = true;
    }

    /// <summary>A press (true) or release (false) on the content, from the pointer or simulated.</summary>
    public void Press(bool pressed)
    {
        if (!IsRunning || Panel is null)
            return;
        if (pressed)
        {
            _pressed = true;
            _dragStarted = false;
            Momentum = Vector3.Zero;
            StopSpring();
            PointerPoint(out _lastPointer);
            return;
        }
        if (!_pressed)
            return;
        _pressed = false;
        // A pause before letting go loses the speed: nobody expects a held list to fly off.
        if (_sinceLastDrag > 0.1f)
            Momentum = Vector3.Zero;
        if (DragResponse == DragResponse.None)
            Momentum = Vector3.Zero;
        if (KeepInside && Panel.Clips)
            PullInside(DragResponse == DragResponse.None);
        if (_dragStarted)
        {
            _dragStarted = false;
            OnDragFinished?.Invoke();
        }
        _moving = true;
    }

    /// <summary>The pointer moved while pressed: the content follows it on the movable axes.</summary>
    public void Drag()
    {
        if (!IsRunning || !_pressed || Panel is not { } panel || !ContentBounds(out _, out _) || !PointerPoint(out var point))
            return;
        if (!_dragStarted)
        {
            _dragStarted = true;
            if (EaseDragStart)
                _lastPointer = point;
            OnDragStarted?.Invoke();
        }
        var offset = point - _lastPointer;
        _lastPointer = point;
        var local = ParentToPanel(offset);
        if (!AllowsHorizontal)
            local.X = 0;
        if (!AllowsVertical)
            local.Y = 0;
        local.Z = 0;

        // Past an edge the content follows only half the way, as if on a rubber band.
        if (KeepInside && panel.Clips && DragResponse == DragResponse.MomentumAndSpring)
        {
            var outside = ConstrainOffset();
            if (MathF.Abs(outside.X) > 0.5f)
                local.X *= 0.5f;
            if (MathF.Abs(outside.Y) > 0.5f)
                local.Y *= 0.5f;
        }

        var dt = Time.RealFrameSeconds;
        if (DragResponse == DragResponse.None || dt <= 0)
            Momentum = Vector3.Zero;
        else
            Momentum = Vector3.Lerp(Momentum, local / dt * MomentumStrength, 0.5f);
        _sinceLastDrag = 0;
        MoveBy(local);
        _moving = true;
        if (KeepInside && panel.Clips && DragResponse != DragResponse.MomentumAndSpring)
            PullInside(true);
    }

    /// <summary>Sets the scroll bars from where the content is in the window.</summary>
    public void UpdateScrollbars()
    {
        if (Panel is not { } panel || !ContentBounds(out var min, out var max))
            return;
        var window = Window(panel);
        if (HorizontalPositionBar.Alive())
            HorizontalPositionBar!.Value = Fraction(window.X0 - min.X, max.X - min.X - window.Width);
        if (VerticalPositionBar.Alive())
            VerticalPositionBar!.Value = Fraction(max.Y - window.Y1, max.Y - min.Y - window.Height);

        static float Fraction(float travelled, float travel) => travel > 0 ? Math.Clamp(travelled / travel, 0f, 1f) : 0f;
    }

    void IPointerHandler.OnPress(bool pressed) => Press(pressed);

    void IPointerHandler.OnDrag(Vector2 delta) => Drag();

    void IPointerHandler.OnScroll(float delta) => Scroll(delta);

    protected override void OnLateUpdate() => Advance(Time.RealFrameSeconds);

    /// <summary>One step of momentum, restriction and the rest notifications.</summary>
    public void Advance(float dt)
    {
        if (Panel is null)
            return;
        var draggedThisFrame = _sinceLastDrag == 0;
        _sinceLastDrag += dt;
        var speed = Momentum.Length();
        if (_pressed)
        {
            // Held still, the remembered speed fades as it would in flight.
            if (!draggedThisFrame)
                Momentum *= MathF.Exp(-Dampen * dt);
            return;
        }
        if (speed > RestingSpeed)
        {
            // Exponential slow-down: the distance over dt is the integral of v·e^(−k t).
            var decay = MathF.Exp(-Dampen * dt);
            var step = Momentum * ((1 - decay) / Dampen);
            Momentum *= decay;
            MoveBy(step);
            if (KeepInside && Panel.Clips)
                PullInside(false);
            Coasting?.Invoke();
            return;
        }
        Momentum = Vector3.Zero;
        if (GetComponent<SpringMove>() is { IsRunning: true })
            return;
        if (_moving)
        {
            _moving = false;
            CameToRest?.Invoke();
        }
    }

    void StopSpring()
    {
        if (GetComponent<SpringMove>() is { } spring)
            spring.Enabled = false;
    }

    bool PointerPoint(out Vector3 point)
    {
        point = default;
        var space = Transform.Parent;
        return space is not null && PointerRouter.PointerOnPlane(space, out point);
    }

    Vector3 PanelToParent(Vector3 v) => Vector3.Transform(v * Transform.LocalScale, Transform.LocalRotation);

    Vector3 ParentToPanel(Vector3 v)
    {
        var s = Transform.LocalScale;
        var r = Vector3.Transform(v, Quaternion.Inverse(Transform.LocalRotation));
        return new Vector3(s.X != 0 ? r.X / s.X : 0, s.Y != 0 ? r.Y / s.Y : 0, s.Z != 0 ? r.Z / s.Z : 0);
    }

    // The window content must stay in: the clip region less its soft edges, in the panel's space.
    static LocalRect Window(Panel panel)
    {
        var r = panel.ShownArea;
        var half = new Vector2(r.Z, r.W) * 0.5f;
        if (panel.Clipping == PanelClipping.SoftClip)
            half = Vector2.Max(half - panel.ClipSoftness, Vector2.Zero);
        return new LocalRect(r.X - half.X, r.Y - half.Y, r.X + half.X, r.Y + half.Y);
    }

    Vector2 WindowSize()
    {
        if (Panel is not { } panel)
            return Vector2.Zero;
        var w = Window(panel);
        return new Vector2(w.Width, w.Height);
    }

    /// <summary>
    /// Moves a component's object by <paramref name="parentDelta"/> in its parent's space; a panel
    /// on it moves its clip offset back by the same amount in its own units, so what it shows
    /// slides while the window stays.
    /// </summary>
    internal static void MoveContent(Component on, Vector3 parentDelta)
    {
        if (parentDelta == Vector3.Zero)
            return;
        var t = on.Transform;
        t.LocalPosition += parentDelta;
        if (on.GetComponent<Panel>() is { } panel)
        {
            var s = t.LocalScale;
            var local = Vector3.Transform(parentDelta, Quaternion.Inverse(t.LocalRotation));
            panel.ClipOffset -= new Vector2(s.X != 0 ? local.X / s.X : 0, s.Y != 0 ? local.Y / s.Y : 0);
        }
        if (on.GetComponent<ScrollView>() is { } view)
        {
            view._moving = true;
            view.UpdateScrollbars();
        }
    }
}
