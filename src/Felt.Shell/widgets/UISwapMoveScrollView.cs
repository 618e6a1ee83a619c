using System.Numerics;
using Felt.Engine;
using Felt.Tween;
using Felt.UI;

/// <summary>The motion of a carousel of its own, between drags.</summary>
public enum MoveType
{
    Default = 0,
    BySpacing = 1,
    BySpeed = 2,
    ByCustom = 3,
}

/// <summary>
/// A carousel: a recycling list that comes to rest on an item boundary. After a drag it springs to
/// the next boundary in the drag's direction; by itself it can step one item every
/// <see cref="moveInterval"/> seconds, glide at <see cref="moveSpeed"/>, or glide along
/// <see cref="moveCurve"/> to a chosen item (<see cref="MoveItemToCenter"/>).
/// </summary>
public class UISwapMoveScrollView : UISwapScrollView
{
    // A drag shorter than this is a tap: the carousel springs back.
    const float DragThreshold = 5f;

    public MoveType moveType = MoveType.BySpacing;

    public float moveSpeed;

    public float moveInterval = 3;

    /// <summary>The spring's strength (its size) and the automatic step's direction (its sign).</summary>
    public float moveStrength = 10;

    public Curve moveCurve = new(new CurveKey(0, 0, 1, 1), new CurveKey(1, 1, 1, 1));

    public float moveDuration;

    public float moveTotalDuration;

    public Action? onCustomMove;

    public Vector3 moveRelative;

    public float remainTime = 3;

    public Vector3 initPos;

    public Vector3 startDragPos;

    public Vector3 targetPos;

    public bool isTargetMoving;

    public bool isDrag;

    Action? _dragStarted;
    Action? _dragFinished;
    Action? _arrived;
    Action? _glide;
    Vector3 _glideStart;
    Vector3 _glideGoal;

    protected override void OnStart()
    {
        base.OnStart();
        _dragStarted ??= OnDragStarted;
        _dragFinished ??= OnDragFinished;
        if (mScroll.Alive())
        {
            mScroll!.OnDragStarted = _dragStarted;
            mScroll.OnDragFinished = _dragFinished;
            if (maxIndex < 0)
                mScroll.DragResponse = DragResponse.None;
        }
        isDrag = false;
        if (moveType != MoveType.BySpacing)
            return;
        isTargetMoving = false;
        remainTime = moveInterval;
        initPos = targetPos = Transform.LocalPosition;
        if (mScroll.Alive())
            mScroll!.EaseDragStart = false;
    }

    protected override void OnDestroy()
    {
        if (mScroll.Alive())
        {
            if (mScroll!.OnDragStarted == _dragStarted)
                mScroll.OnDragStarted = null;
            if (mScroll.OnDragFinished == _dragFinished)
                mScroll.OnDragFinished = null;
        }
        base.OnDestroy();
    }

    public void SetMoveType(int typeIndex) => moveType = (MoveType)typeIndex;

    public void OnDragStarted()
    {
        if (moveType == MoveType.BySpacing)
            startDragPos = Transform.LocalPosition;
        isDrag = true;
    }

    public void OnDragFinished()
    {
        if (moveType == MoveType.BySpacing)
        {
            var p = Transform.LocalPosition;
            if (mHorizontal)
                targetPos.X = Boundary(p.X - startDragPos.X, p.X, initPos.X, columnSpacing, targetPos.X);
            else
                targetPos.Y = Boundary(p.Y - startDragPos.Y, p.Y, initPos.Y, rowSpacing, targetPos.Y);
            MoveToTarget();
        }
        isDrag = false;
    }

    /// <summary>The item boundary beyond <paramref name="at"/> in the drag's direction; <paramref name="previous"/> after a short drag.</summary>
    static float Boundary(float dragged, float at, float origin, float spacing, float previous)
    {
        if (dragged > DragThreshold)
            return origin + MathF.Ceiling((at - origin) / spacing) * spacing;
        if (dragged < -DragThreshold)
            return origin + MathF.Floor((at - origin) / spacing) * spacing;
        return previous;
    }

    /// <summary>Springs the content to <see cref="targetPos"/>; on arrival the automatic step's countdown starts again.</summary>
    public void MoveToTarget()
    {
        isTargetMoving = true;
        var spring = SpringMove.Begin(SceneObject, targetPos, MathF.Abs(moveStrength));
        spring.OnFinished = _arrived ??= Arrived;
    }

    void Arrived()
    {
        isTargetMoving = false;
        remainTime = moveInterval;
    }

    protected override void OnUpdate()
    {
        if (isDrag || isTargetMoving)
            return;
        var dt = Time.FrameSeconds;
        switch (moveType)
        {
            case MoveType.BySpacing:
                remainTime -= dt;
                if (remainTime > 0)
                    return;
                var step = Math.Sign(moveStrength);
                if (mHorizontal)
                    targetPos.X += step * columnSpacing;
                else
                    targetPos.Y += step * rowSpacing;
                MoveToTarget();
                break;
            case MoveType.BySpeed:
                if (moveSpeed == 0 || !mScroll.Alive())
                    return;
                moveRelative = mHorizontal ? new Vector3(moveSpeed * dt, 0, 0) : new Vector3(0, moveSpeed * dt, 0);
                mScroll!.MoveBy(moveRelative);
                break;
            case MoveType.ByCustom:
                onCustomMove?.Invoke();
                break;
        }
    }

    /// <summary>
    /// Glides over <paramref name="duration"/> seconds so that item <paramref name="swapIndex"/> of
    /// the current turn of items, shifted by <paramref name="cycle"/> whole turns forwards or back,
    /// ends at the view's origin.
    /// </summary>
    public void MoveItemToCenter(bool isFroward, int swapIndex, int cycle, float duration)
    {
        moveDuration = 0;
        moveType = MoveType.ByCustom;
        moveTotalDuration = duration;
        if (childCount == 0)
            return;
        var turns = (isFroward ? cycle : -cycle) * childCount;
        var target = lastRealIndex / childCount * childCount + swapIndex + turns;
        var line = FloorDiv(target, Ranks);
        _glideStart = Transform.LocalPosition;
        _glideGoal = _glideStart;
        if (mHorizontal)
            _glideGoal.X = -(firstItemPos.X + columnSpacing * line);
        else
            _glideGoal.Y = -(firstItemPos.Y - rowSpacing * line);
        onCustomMove = _glide ??= GlideStep;
    }

    void GlideStep()
    {
        moveDuration += Time.FrameSeconds;
        Vector3 to;
        if (moveDuration < moveTotalDuration)
        {
            var share = moveCurve.Evaluate(Math.Clamp(moveDuration / moveTotalDuration, 0f, 1f));
            to = _glideStart + (_glideGoal - _glideStart) * share;
        }
        else
        {
            to = _glideGoal;
            onCustomMove = null;
        }
        if (mScroll.Alive())
            mScroll!.MoveBy(to - Transform.LocalPosition);
    }
}
