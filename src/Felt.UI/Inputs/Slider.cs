using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// A progress bar the pointer drags: pressing or dragging on the slider (or on its thumb, when
/// the thumb has a touch area of its own) puts the value where the pointer is along the bar.
/// <see cref="PositionCap"/> holds the position at or below a cap, whether set or dragged.
/// </summary>
public sealed class Slider : ProgressBar, IPointerHandler
{
    float _cap = 1f;
    EventListener? _thumbListener;

    /// <summary>The highest position the slider can take, 0 to 1; lowering it below the position moves the position down.</summary>
    public float PositionCap
    {
        get => _cap;
        set
        {
            _cap = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            if (RawValue > _cap)
                SetRaw(_cap);
        }
    }

    protected override float Limit => _cap;

    protected override void OnStart()
    {
        base.OnStart();
        if (Thumb.Alive() && Thumb!.SceneObject.GetComponent<BoxCollider>() is not null && Thumb.SceneObject != SceneObject)
        {
            _thumbListener = EventListener.Get(Thumb.SceneObject);
            _thumbListener.Press.Add(OnThumbPress);
            _thumbListener.Drag.Add(OnThumbDrag);
        }
    }

    protected override void OnDestroy()
    {
        if (_thumbListener.Alive())
        {
            _thumbListener!.Press.Remove(OnThumbPress);
            _thumbListener.Drag.Remove(OnThumbDrag);
        }
    }

    void OnThumbPress(SceneObject thumb, bool pressed)
    {
        if (pressed)
            FollowPointer();
    }

    void OnThumbDrag(SceneObject thumb, Vector2 delta) => FollowPointer();

    void IPointerHandler.OnPress(bool pressed)
    {
        if (pressed)
            FollowPointer();
    }

    void IPointerHandler.OnDrag(Vector2 delta) => FollowPointer();

    /// <summary>Puts the position where the pointer is along the bar.</summary>
    public void FollowPointer()
    {
        if (!IsRunning || !BarSpace(out var space, out var rect) || !PointerRouter.PointerOnPlane(space, out var local))
            return;
        var horizontal = Direction is BarDirection.LeftToRight or BarDirection.RightToLeft;
        var length = horizontal ? rect.Width : rect.Height;
        if (length <= 0)
            return;
        var t = horizontal ? (local.X - rect.X0) / length : (local.Y - rect.Y0) / length;
        if (Direction is BarDirection.RightToLeft or BarDirection.TopToBottom)
            t = 1 - t;
        Value = Math.Clamp(t, 0f, 1f);
    }
}
