using System.Globalization;
using System.Numerics;
using Extension;
using Felt.Engine;
using Felt.Tween;
using Felt.UI;

/// <summary>
/// A slot-machine reel: a column of items that spins without end, speeds up, runs, and on a stop
/// runs on two more full turns, overshoots and settles back onto the items' starting arrangement.
/// An item that leaves the band at one end moves to the other with a new real index (its object
/// name) and <see cref="onUpdateItem"/> is told, so that the scripts can change its symbol. The
/// reel advances by the fixed step each frame, so it covers the same distance at any frame rate.
/// </summary>
public class UIEndlessSwapScroll : Component
{
    /// <summary>(item, wrap index, <see cref="UpdateType"/> number, real index).</summary>
    public Action<SceneObject, int, int, int>? onUpdateItem;

    public MoveState moveState = MoveState.Idle;

    public int rowSpacing = 100;

    /// <summary>UI units per second; negative spins the items downwards.</summary>
    public float runSpeed;

    /// <summary>How far the stop overshoots; 0: one row.</summary>
    public float stopping1Offset;

    public int childCount;

    public Vector3 center;

    /// <summary>The speed while it accelerates.</summary>
    public float startSpeed = 1;

    public Panel? mPanel;

    public readonly List<Transform> mChildren = [];

    public float extents;

    public Vector3 firstItemPos;

    public Vector3 initialPos;

    public Vector3 nowPos;

    /// <summary>Only y counts: the height at which the stop's overshoot begins.</summary>
    public Vector3 stopTargetPos;

    const float ItemMoveTime = 0.3f;

    bool _started;

    protected override void OnCreate()
    {
        var t = Transform;
        childCount = t.ChildCount;
        mChildren.Clear();
        for (var k = 0; k < childCount; k++)
        {
            var child = t.GetChild(k);
            mChildren.Add(child);
            child.SceneObject.Name = IndexNames.Of(k);
        }
        mPanel = SceneObject.FindComponentAbove<Panel>();
    }

    protected override void OnStart()
    {
        initialPos = nowPos = stopTargetPos = Transform.LocalPosition;
        if (childCount == 0)
        {
            XDebug.LogError("UIEndlessSwapScroll \"" + Name + "\": a reel needs at least one item; it stays still");
            return;
        }
        _started = true;
        firstItemPos = mChildren[0].LocalPosition;
        extents = rowSpacing * childCount * 0.5f;
        var clip = mPanel.Alive() ? mPanel!.ShownArea : Vector4.Zero;
        center = new Vector3(initialPos.X + clip.X, initialPos.Y + clip.Y, 0);
    }

    protected override void OnDestroy() => onUpdateItem = null;

    /// <summary>Spins up to <paramref name="speed"/> from where it is, telling every item it starts.</summary>
    public void Play(int speed)
    {
        runSpeed = speed;
        moveState = MoveState.Starting;
        UpdateItems(UpdateType.Start);
    }

    /// <summary>Runs on to two full turns past the turns made so far, then overshoots and settles.</summary>
    public void Stop()
    {
        // Never played and given no speed: there is nothing to stop, and no target it could reach.
        if (moveState == MoveState.Idle && runSpeed == 0)
            return;
        if (childCount == 0)
            return;
        var n = Math.Abs(IndexOf(mChildren[0]) / childCount);
        var turns = rowSpacing * (n + 2) * childCount;
        if (runSpeed < 0)
            stopTargetPos.Y = -turns;
        else if (runSpeed > 0)
            stopTargetPos.Y = turns; // the mirror of the downward stop: items count up while the reel rises
        moveState = MoveState.Stop;
    }

    /// <summary>The reel back at its start and item k at real index k, each told of it.</summary>
    public void ResetChildPositions()
    {
        Transform.LocalPosition = initialPos;
        for (var k = 0; k < childCount; k++)
            SetItemPosition(mChildren[k], k, k);
    }

    /// <summary>Tells every item its real index with <paramref name="updateType"/>.</summary>
    public void UpdateItems(UpdateType updateType)
    {
        for (var k = 0; k < childCount; k++)
            UpdateItem(mChildren[k], k, updateType, IndexOf(mChildren[k]));
    }

    /// <summary>The end of a stop: everything back at its start, quietly, and idle.</summary>
    public void ResetToInitPos()
    {
        nowPos = initialPos;
        Transform.LocalPosition = nowPos;
        for (var k = 0; k < childCount; k++)
        {
            var item = mChildren[k];
            item.LocalPosition = new Vector3(item.LocalPosition.X, firstItemPos.Y - k * rowSpacing, 0);
            item.SceneObject.Name = IndexNames.Of(k);
        }
        moveState = MoveState.Idle;
    }

    public void SetItemPosition(Transform t, int realIndex, int wrapIndex)
    {
        t.LocalPosition = RowPosition(realIndex);
        t.SceneObject.Name = IndexNames.Of(realIndex);
        UpdateItem(t, wrapIndex, UpdateType.Exchange, realIndex);
    }

    /// <summary>Glides one item to the place of <paramref name="realIndex"/> in 0.3 s and tells it the stop.</summary>
    public void MoveItemPosition(Transform t, int realIndex, int wrapIndex)
    {
        t.SceneObject.Name = IndexNames.Of(realIndex);
        Tweens.Kill(t);
        Tweens.LocalMove(t, RowPosition(realIndex), ItemMoveTime);
        UpdateItem(t, wrapIndex, UpdateType.Stop, realIndex);
    }

    /// <summary>
    /// Puts the listed items (by wrap index) in front, stacked above the first row, then glides the
    /// items to real indexes 0 … the last listed value.
    /// </summary>
    public void ResetItemsPos(int[] wrapIndexes)
    {
        ArgumentNullException.ThrowIfNull(wrapIndexes);
        if (wrapIndexes.Length == 0)
            return;
        // The listed items, taken before the list changes order under them.
        var picked = new List<Transform>(wrapIndexes.Length);
        foreach (var w in wrapIndexes)
        {
            if (w < 0 || w >= mChildren.Count)
            {
                XDebug.LogError("UIEndlessSwapScroll \"" + Name + "\": no item at wrap index " + w);
                return;
            }
            picked.Add(mChildren[w]);
        }
        for (var i = 0; i < picked.Count; i++)
        {
            var item = picked[i];
            mChildren.Remove(item);
            mChildren.Insert(0, item);
            item.LocalPosition = new Vector3(firstItemPos.X, firstItemPos.Y + (i + 1) * rowSpacing, firstItemPos.Z);
        }
        var last = Math.Min(wrapIndexes[^1], mChildren.Count - 1);
        for (var r = 0; r <= last; r++)
            MoveItemPosition(mChildren[r], r, r);
    }

    public void UpdateItem(Transform item, int wrapIndex, UpdateType updateType, int realIndex) =>
        onUpdateItem?.Invoke(item.SceneObject, wrapIndex, (int)updateType, realIndex);

    protected override void OnLateUpdate()
    {
        if (!_started)
            return;
        var s = Time.FixedStepSeconds;
        switch (moveState)
        {
            case MoveState.Idle:
                return;
            case MoveState.Starting:
                startSpeed += runSpeed / 15f;
                nowPos.Y += s * startSpeed;
                Apply();
                if (MathF.Abs(startSpeed) >= MathF.Abs(runSpeed))
                {
                    moveState = MoveState.Moving;
                    startSpeed = 1;
                }
                break;
            case MoveState.Moving:
                nowPos.Y += s * runSpeed;
                Apply();
                break;
            case MoveState.Stop:
                nowPos.Y += s * runSpeed;
                if (MathF.Abs(nowPos.Y) >= MathF.Abs(stopTargetPos.Y))
                {
                    moveState = MoveState.Stopping1;
                    UpdateItems(UpdateType.Stop);
                }
                Apply();
                break;
            case MoveState.Stopping1:
                var overshoot = stopping1Offset != 0 ? stopping1Offset : rowSpacing;
                if (MathF.Abs(nowPos.Y) >= MathF.Abs(stopTargetPos.Y) + overshoot)
                {
                    moveState = MoveState.Stopping2;
                    break;
                }
                nowPos.Y += s * runSpeed * 0.8f;
                Apply();
                break;
            case MoveState.Stopping2:
                if (MathF.Abs(nowPos.Y) < MathF.Abs(stopTargetPos.Y))
                {
                    ResetToInitPos();
                    break;
                }
                nowPos.Y += s * runSpeed * -0.4f;
                Apply();
                break;
        }
        Move();
    }

    void Apply() => Transform.LocalPosition = nowPos;

    /// <summary>The recycler: while running, an item past either end of the band jumps to the other.</summary>
    protected virtual void Move()
    {
        if (moveState is not (MoveState.Starting or MoveState.Moving or MoveState.Stop))
            return;
        var reelY = Transform.LocalPosition.Y;
        for (var k = 0; k < childCount; k++)
        {
            var item = mChildren[k];
            var a = item.LocalPosition.Y + reelY - center.Y;
            if (a < -extents)
                SetItemPosition(item, IndexOf(item) - childCount, k);
            else if (a > extents)
                SetItemPosition(item, IndexOf(item) + childCount, k);
        }
    }

    Vector3 RowPosition(int realIndex) => new(firstItemPos.X, firstItemPos.Y - realIndex * rowSpacing, 0);

    /// <summary>The real index in an item's name; the names belong to the reel, so another name is an error.</summary>
    protected int IndexOf(Transform item)
    {
        var name = item.SceneObject.Name;
        if (int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var index))
            return index;
        throw new FormatException("UIEndlessSwapScroll \"" + Name + "\": the item name \"" + name + "\" is not a real index");
    }
}
