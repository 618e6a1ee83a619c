using System.Buffers;
using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// Turns the window's mouse, as one touch, into events on the object under it. It sits on a UI
/// camera; each frame, right after input is polled, the enabled routers' cameras are asked from
/// the highest camera depth down for the top-most enabled box collider under the pointer whose
/// layer is in the camera's event mask (and drawn by it), the top-most being the one with the
/// highest panel depth, then widget depth, then the nearest. That object hears press, release,
/// click, double click, selection, drags (after a threshold, with deltas in screen pixels), drag
/// over and out, and the wheel; the selection hears key-downs. A camera with an event mask of 0
/// routes nothing.
/// </summary>
public sealed class PointerRouter : Component
{
    static readonly List<PointerRouter> Routers = [];
    static readonly Action Step = ProcessFrame;

    static SceneObject? _pressed;
    static SceneObject? _dragOver;
    static SceneObject? _lastClicked;
    static float _lastClickTime = float.NegativeInfinity;
    static Vector2 _pressPosition;
    static Vector2 _lastPosition;
    static bool _dragging;
    static bool _movedTooFar;

    Camera? _camera;

    /// <summary>Screen pixels a press must move before it counts as a drag.</summary>
    public static float DragThreshold { get; set; } = 4f;

    /// <summary>A release further than this (screen pixels) from where the press began is not a click.</summary>
    public static float ClickThreshold { get; set; } = 10f;

    /// <summary>Seconds within which a second click on the same object is a double click.</summary>
    public static float DoubleClickTime { get; set; } = 0.25f;

    /// <summary>Every click on any object, after the object's own handlers.</summary>
    public static Handlers<SceneObject> Clicked { get; } = new();

    /// <summary>Every key that went down this frame (the selection hears it first).</summary>
    public static Handlers<KeyCode> KeyDown { get; } = new();

    /// <summary>The object under the pointer this frame; null over nothing.</summary>
    public static SceneObject? Hovered { get; private set; }

    /// <summary>The object the current press began on; null while the pointer is up.</summary>
    public static SceneObject? Pressed => _pressed;

    /// <summary>The last pressed object (inputs take keys while selected). Setting it sends the selection events.</summary>
    public static SceneObject? Selected
    {
        get => _selected.Alive() ? _selected : null;
        set => Select(value);
    }
    static SceneObject? _selected;

    /// <summary>Whether the current press has become a drag.</summary>
    public static bool IsDragging => _dragging && _pressed is not null;

    /// <summary>The camera whose ray found <see cref="Hovered"/> (or the press's object); null when none did.</summary>
    public static Camera? CurrentCamera { get; private set; }

    /// <summary>The pointer in screen pixels (origin bottom left).</summary>
    public static Vector2 Position { get; private set; }

    /// <summary>How far the pointer moved this frame, in screen pixels.</summary>
    public static Vector2 Delta { get; private set; }

    /// <summary>Where the ray met <see cref="Hovered"/>, in world space.</summary>
    public static Vector3 HitPoint { get; private set; }

    public Camera Camera => _camera ??= GetComponent<Camera>() ?? throw new InvalidOperationException("the pointer router on \"" + Name + "\" needs a camera on the same object");

    /// <summary>The routers that take part, highest camera depth first after <see cref="ProcessFrame"/> sorted them.</summary>
    public static IReadOnlyList<PointerRouter> All => Routers;

    protected override void OnEnable()
    {
        Routers.Add(this);
        // The frame loop forgets its hooks on a reset; adding again after removing keeps one.
        FrameLoop.Unhook(FrameStep.Input, Step);
        FrameLoop.Hook(FrameStep.Input, Step);
    }

    protected override void OnDisable() => Routers.Remove(this);

    protected override void OnDestroy() => Routers.Remove(this);

    /// <summary>
    /// The top-most touchable object at a screen point over every routing camera; null over
    /// nothing. <paramref name="camera"/> and <paramref name="worldPoint"/> tell where it was hit.
    /// </summary>
    public static SceneObject? Raycast(Vector2 screen, out Camera? camera, out Vector3 worldPoint)
    {
        SortRouters();
        for (var r = 0; r < Routers.Count; r++)
        {
            var router = Routers[r];
            if (!router.IsRunning || router.Camera is not { IsRunning: true } cam)
                continue;
            var hit = RaycastCamera(cam, screen, out worldPoint);
            if (hit is not null)
            {
                camera = cam;
                return hit;
            }
        }
        camera = null;
        worldPoint = default;
        return null;
    }

    /// <summary>The top-most object one camera routes at a screen point; null when none.</summary>
    public static SceneObject? RaycastCamera(Camera camera, Vector2 screen, out Vector3 worldPoint)
    {
        worldPoint = default;
        var mask = camera.EventMask & camera.DrawnLayers;
        if (mask == 0 || !camera.PixelRect.Contains(screen))
            return null;
        var origin = camera.ScreenToWorld(new Vector3(screen, camera.NearClip));
        Vector3 direction;
        if (camera.Orthographic)
            direction = Vector3.Normalize(camera.Transform.DirectionToWorld(Vector3.UnitZ));
        else
            direction = Vector3.Normalize(origin - camera.Transform.Position);
        var reach = camera.FarClip - camera.NearClip;

        SceneObject? best = null;
        var bestPanel = int.MinValue;
        var bestDepth = int.MinValue;
        var bestDistance = float.PositiveInfinity;
        var colliders = BoxCollider.All;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!collider.IsRunning)
                continue;
            var obj = collider.SceneObject;
            if ((uint)obj.Layer >= 32 || (mask & (1 << obj.Layer)) == 0)
                continue;
            if (!collider.Raycast(origin, direction, out var distance, out var point) || distance > reach)
                continue;
            var (panel, depth) = DepthOf(obj, point, out var clippedAway);
            if (clippedAway)
                continue;
            if (panel > bestPanel || panel == bestPanel && (depth > bestDepth || depth == bestDepth && distance < bestDistance))
            {
                best = obj;
                bestPanel = panel;
                bestDepth = depth;
                bestDistance = distance;
                worldPoint = point;
            }
        }
        return best;
    }

    /// <summary>
    /// Where the camera's ray through a screen point meets the plane z = 0 of
    /// <paramref name="space"/>, in that object's space; false when the ray runs along the plane.
    /// </summary>
    public static bool ScreenToPlane(Camera camera, Vector2 screen, Transform space, out Vector3 local)
    {
        var origin = camera.ScreenToWorld(new Vector3(screen, camera.NearClip));
        var direction = camera.Orthographic
            ? camera.Transform.DirectionToWorld(Vector3.UnitZ)
            : origin - camera.Transform.Position;
        var toLocal = space.WorldToLocal;
        var o = Vector3.Transform(origin, toLocal);
        var d = Vector3.TransformNormal(direction, toLocal);
        local = default;
        if (MathF.Abs(d.Z) < 1e-9f)
            return false;
        var t = -o.Z / d.Z;
        local = o + d * t;
        local.Z = 0;
        return true;
    }

    /// <summary>The pointer on the plane of <paramref name="space"/> through the current camera; false without one.</summary>
    public static bool PointerOnPlane(Transform space, out Vector3 local)
    {
        var camera = CurrentCamera ?? FirstCamera();
        local = default;
        return camera is not null && ScreenToPlane(camera, Position, space, out local);
    }

    static Camera? FirstCamera()
    {
        foreach (var router in Routers)
        {
            if (router.IsRunning && router.Camera.IsRunning)
                return router.Camera;
        }
        return null;
    }

    static PointerRouter() => EngineState.Register(nameof(PointerRouter), ResetAll);

    /// <summary>Forgets the touch, the selection and the global handlers.</summary>
    static void ResetAll()
    {
        Routers.Clear();
        Clicked.Clear();
        KeyDown.Clear();
        _pressed = _dragOver = _lastClicked = _selected = null;
        Hovered = null;
        CurrentCamera = null;
        _lastClickTime = float.NegativeInfinity;
        _dragging = _movedTooFar = false;
        Position = Delta = default;
        DragThreshold = 4f;
        ClickThreshold = 10f;
        DoubleClickTime = 0.25f;
    }

    // The object's widget depth decides; a bare collider takes the highest depth among the widgets inside it.
    static (int Panel, int Depth) DepthOf(SceneObject obj, Vector3 worldPoint, out bool clippedAway)
    {
        var widget = obj.GetComponent<Widget>() ?? HighestWidgetBelow(obj.Transform);
        var panel = widget?.Panel ?? UiRect.FindAbove<Panel>(obj.Transform);
        clippedAway = false;
        if (panel is not null && panel.Clips)
        {
            var local = panel.Transform.PointToLocal(worldPoint);
            clippedAway = !panel.IsVisible(new Vector2(local.X, local.Y));
        }
        return (panel?.Depth ?? int.MinValue, widget?.Depth ?? int.MinValue);
    }

    static Widget? HighestWidgetBelow(Transform t)
    {
        Widget? best = null;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.SceneObject.ActiveInTree)
                continue;
            var w = child.SceneObject.GetComponent<Widget>();
            if (w is not null && w.IsRunning && (best is null || w.Depth > best.Depth))
                best = w;
            var below = HighestWidgetBelow(child);
            if (below is not null && (best is null || below.Depth > best.Depth))
                best = below;
        }
        return best;
    }

    static void SortRouters()
    {
        for (var i = 1; i < Routers.Count; i++)
        {
            var item = Routers[i];
            var depth = item.Camera.Depth;
            var j = i - 1;
            while (j >= 0 && Routers[j].Camera.Depth < depth)
            {
                Routers[j + 1] = Routers[j];
                j--;
            }
            Routers[j + 1] = item;
        }
    }

    static void ProcessFrame()
    {
        if (Routers.Count == 0)
            return;
        var position = new Vector2(Input.PointerPosition.X, Input.PointerPosition.Y);
        Delta = position - Position;
        Position = position;
        Hovered = Raycast(position, out var camera, out var hitPoint);
        HitPoint = hitPoint;
        if (_pressed is null || camera is not null)
            CurrentCamera = camera;
        if (_pressed is not null && IsGone(_pressed))
            _pressed = null;

        // Over the immediate-mode GUI (a tool drawn above the game) the pointer is the GUI's;
        // the keyboard is not, so keys still reach the selection.
        if (_pressed is null && ImmediateGui.OwnsPointer)
            Hovered = null;
        else
            RoutePointer(position);
        if (Input.KeysPressedThisFrame.Count > 0)
            SendKeys();
    }

    static void RoutePointer(Vector2 position)
    {
        if (Input.ButtonWentDown(0))
            BeginPress(position);
        if (_pressed is not null && Input.IsButtonHeld(0))
            ContinuePress(position);
        if (_pressed is not null && Input.ButtonWentUp(0))
            EndPress(position);
        if (Input.WheelDelta.Y != 0 && Hovered is not null)
            Send(Hovered, Input.WheelDelta.Y, static (h, d) => h.OnScroll(d));
    }

    static void BeginPress(Vector2 position)
    {
        _pressed = Hovered;
        _pressPosition = _lastPosition = position;
        _dragging = _movedTooFar = false;
        _dragOver = null;
        Select(_pressed);
        if (_pressed is not null)
            Send(_pressed, true, static (h, p) => h.OnPress(p));
    }

    static void ContinuePress(Vector2 position)
    {
        var pressed = _pressed!;
        var delta = position - _lastPosition;
        _lastPosition = position;
        var fromStart = (position - _pressPosition).Length();
        if (fromStart > ClickThreshold)
            _movedTooFar = true;
        if (!_dragging)
        {
            if (fromStart <= DragThreshold)
                return;
            _dragging = true;
            Send(pressed, static h => h.OnDragStart());
            // The whole way from the press counts, so nothing the threshold held back is lost.
            delta = position - _pressPosition;
        }
        if (delta != Vector2.Zero && pressed.Alive())
            Send(pressed, delta, static (h, d) => h.OnDrag(d));
        UpdateDragOver(Hovered);
    }

    static void UpdateDragOver(SceneObject? under)
    {
        var pressed = _pressed;
        if (pressed is null || under == _dragOver)
            return;
        if (_dragOver is not null)
            Send(_dragOver, pressed, static (h, d) => h.OnDragOut(d));
        _dragOver = under;
        if (under is not null)
            Send(under, pressed, static (h, d) => h.OnDragOver(d));
    }

    static void EndPress(Vector2 position)
    {
        var pressed = _pressed!;
        _pressed = null;
        if (_dragging)
        {
            if (_dragOver is not null)
                Send(_dragOver, pressed, static (h, d) => h.OnDragOut(d));
            _dragOver = null;
            Send(pressed, static h => h.OnDragEnd());
        }
        Send(pressed, false, static (h, p) => h.OnPress(p));
        _dragging = false;
        if (Hovered != pressed || _movedTooFar || (position - _pressPosition).Length() > ClickThreshold || IsGone(pressed))
            return;
        var now = Time.RealTimeSinceStart;
        var isDouble = _lastClicked == pressed && now - _lastClickTime <= DoubleClickTime;
        _lastClicked = isDouble ? null : pressed;
        _lastClickTime = now;
        Send(pressed, static h => h.OnClick());
        if (isDouble)
            Send(pressed, static h => h.OnDoubleClick());
        Clicked.Invoke(pressed);
    }

    static void Select(SceneObject? obj)
    {
        var old = _selected;
        if (old == obj)
            return;
        _selected = obj;
        if (old.Alive())
            Send(old!, false, static (h, s) => h.OnSelect(s));
        if (obj is not null)
            Send(obj, true, static (h, s) => h.OnSelect(s));
    }

    static void SendKeys()
    {
        foreach (var key in Input.KeysPressedThisFrame)
        {
            if (Selected is { } selected)
                Send(selected, key, static (h, k) => h.OnKey(k));
            KeyDown.Invoke(key);
        }
    }

    /// <summary>Destroyed, or going at the end of this frame (itself or an object above it).</summary>
    public static bool IsGone(SceneObject? obj)
    {
        if (!obj.Alive())
            return true;
        for (var t = obj!.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.IsDestroying)
                return true;
        }
        return false;
    }

    static void Send(SceneObject target, Action<IPointerHandler> deliver) =>
        Send(target, deliver, static (h, d) => d(h));

    /// <summary>Delivers one event to every enabled handler on a live, active object; destroyed objects hear nothing.</summary>
    public static void Send<T>(SceneObject target, T arg, Action<IPointerHandler, T> deliver)
    {
        if (IsGone(target) || !target.ActiveInTree)
            return;
        var components = target.Components;
        var count = components.Count;
        var copy = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++)
                copy[i] = components[i];
            for (var i = 0; i < count; i++)
            {
                if (copy[i] is not IPointerHandler handler || !copy[i].IsRunning)
                    continue;
                try
                {
                    deliver(handler, arg);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "in " + copy[i]);
                }
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Component>.Shared.Return(copy);
        }
    }
}
