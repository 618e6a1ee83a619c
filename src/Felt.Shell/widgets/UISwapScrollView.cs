using System.Globalization;
using System.Numerics;
using Extension;
using Felt.Engine;
using Felt.Tween;
using Felt.UI;

/// <summary>
/// A recycling list on a scroll view and its clipping panel (both on the same object): the
/// children present at creation are the items, and as the content scrolls an item that leaves
/// the band at one end moves to the other and takes the next real index there. The real index
/// an item shows is its object name; <see cref="onInitializeItem"/> fills the item each time it
/// receives one. A negative <see cref="maxIndex"/> makes the list endless both ways.
/// </summary>
public class UISwapScrollView : Component
{
    public Action<SceneObject, int>? onInitializeItem;

    /// <summary>Items per line across the scroll direction.</summary>
    public int maxRanks = 1;

    public int rowSpacing = 100;

    public int columnSpacing = 100;

    /// <summary>Real index of the last data row; negative: no last row.</summary>
    public int maxIndex;

    /// <summary>Highest real index an item holds; the items show the rows lastRealIndex − childCount + 1 … lastRealIndex.</summary>
    public int lastRealIndex;

    public int childCount;

    /// <summary>Centre of the clip region in the parent's space, taken at creation.</summary>
    public Vector2 center;

    /// <summary>Half the band the items occupy along the scroll direction.</summary>
    public float extents;

    public Panel? mPanel;

    public ScrollView? mScroll;

    public bool mHorizontal;

    public readonly List<Transform> mChildren = [];

    public Vector3 firstItemPos;

    public const float MOVE_TIME = 0.2f;

    public const float DELAY_TIME = 0.05f;

    /// <summary>The placeholder made by <see cref="SetEmptyItem"/>.</summary>
    public SceneObject? empty;

    // The hidden-by-depth z: the placeholder waits there until it is needed.
    const float HiddenDepth = 100000f;

    Action<Panel>? _onMove;
    bool _ranksLogged;

    protected override void OnCreate()
    {
        var t = Transform;
        childCount = t.ChildCount;
        mChildren.Clear();
        for (var k = 0; k < childCount; k++)
            mChildren.Add(t.GetChild(k));
        lastRealIndex = childCount - 1;
        mPanel = GetComponent<Panel>();
        mScroll = GetComponent<ScrollView>();
        mHorizontal = mScroll is { Movement: ScrollMovement.Horizontal };
        if (childCount > 0)
        {
            firstItemPos = mChildren[0].LocalPosition;
            extents = BandHalfLength();
        }
        var clip = ClipRegion();
        var p = t.LocalPosition;
        center = new Vector2(p.X + clip.X, p.Y + clip.Y);
    }

    protected override void OnStart()
    {
        ResetChildPositions();
        // The panel keeps one subscriber; a subclass's recycler is the one that runs.
        _onMove ??= OnMove;
        if (mPanel.Alive())
            mPanel!.ClipMoved = _onMove;
    }

    protected override void OnDestroy()
    {
        if (mPanel.Alive() && mPanel!.ClipMoved == _onMove)
            mPanel.ClipMoved = null;
        onInitializeItem = null;
    }

    /// <summary>Items per line; a value below 1 is logged once and taken as 1, since the grid cannot divide by it.</summary>
    protected int Ranks
    {
        get
        {
            if (maxRanks >= 1)
                return maxRanks;
            if (!_ranksLogged)
            {
                _ranksLogged = true;
                XDebug.LogError(GetType().Name + " \"" + Name + "\": maxRanks must be at least 1, got " + maxRanks + "; using 1");
            }
            return 1;
        }
    }

    protected float BandHalfLength() => (mHorizontal ? columnSpacing : rowSpacing) * MathF.Ceiling(childCount / (float)Ranks) * 0.5f;

    /// <summary>The panel's clip region (centre x, centre y, width, height) in its own space.</summary>
    protected Vector4 ClipRegion() => mPanel.Alive() ? mPanel!.ShownArea : Vector4.Zero;

    /// <summary>Where real index <paramref name="i"/> stands: line by floor division, rank by the remainder's size.</summary>
    public Vector3 GridPosition(int i)
    {
        var ranks = Ranks;
        var line = FloorDiv(i, ranks);
        var rank = Math.Abs(i % ranks);
        return mHorizontal
            ? new Vector3(firstItemPos.X + columnSpacing * line, firstItemPos.Y - rowSpacing * rank, 0)
            : new Vector3(firstItemPos.X + columnSpacing * rank, firstItemPos.Y - rowSpacing * line, 0);
    }

    protected static int FloorDiv(int a, int b)
    {
        var q = a / b;
        return (a % b != 0 && (a < 0) != (b < 0)) ? q - 1 : q;
    }

    /// <summary>The list position of the item that holds an index congruent to <paramref name="index"/>.</summary>
    protected int Slot(int index) => ((index % childCount) + childCount) % childCount;

    /// <summary>The real index an item's name carries; a name that is not a number is an error, since names belong to the view.</summary>
    protected int IndexOf(Transform item)
    {
        var name = item.SceneObject.Name;
        if (int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var index))
            return index;
        throw new FormatException(GetType().Name + " \"" + Name + "\": the item name \"" + name + "\" is not a real index");
    }

    protected static bool TryIndexOf(Transform item, out int index) =>
        int.TryParse(item.SceneObject.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out index);

    /// <summary>The item named <paramref name="index"/>; null when none holds it.</summary>
    protected Transform? ItemAt(int index)
    {
        foreach (var item in mChildren)
        {
            if (TryIndexOf(item, out var i) && i == index)
                return item;
        }
        return null;
    }

    protected static void Rename(Transform item, int index) => item.SceneObject.Name = IndexNames.Of(index);

    bool RoomAtEnd => maxIndex < 0 || lastRealIndex < maxIndex;

    bool RoomAtStart => maxIndex < 0 || lastRealIndex + 1 > childCount;

    /// <summary>True when 0 &lt; maxIndex &lt; childCount: a bounded list with fewer rows than items never recycles.</summary>
    protected bool FewerRowsThanItems => 0 < maxIndex && maxIndex < childCount;

    protected bool HasRoomAtEnd => RoomAtEnd;

    protected bool HasRoomAtStart => RoomAtStart;

    /// <summary>Places item k at real index k and puts the content back at its start.</summary>
    public void ResetChildPositions()
    {
        for (var k = 0; k < childCount; k++)
            SetItemPosition(mChildren[k], k);
        lastRealIndex = childCount - 1;
        if (mScroll.Alive())
        {
            mScroll!.Momentum = Vector3.Zero;
            mScroll.ScrollToStart();
        }
    }

    /// <summary>Shows the last rows of a bounded list, aligned to the bottom of the window.</summary>
    public void ResetPositionsToBottom()
    {
        if (maxIndex < 0 || childCount == 0)
            return;
        lastRealIndex = Math.Max(maxIndex, childCount - 1);
        var first = Math.Max(maxIndex - childCount + 1, 0);
        for (var k = 0; k < childCount; k++)
            SetItemPosition(mChildren[(first + k) % childCount], first + k);
        if (!mScroll.Alive())
            return;
        mScroll!.Momentum = Vector3.Zero;
        var pivot = mScroll.ContentAnchor;
        mScroll.ContentAnchor = Pivot.Bottom;
        mScroll.ScrollToStart();
        mScroll.ContentAnchor = pivot;
    }

    /// <summary>Shows the rows from <paramref name="startIndex"/> on; the caller keeps the window inside the data.</summary>
    public void ResetPositionsToIndex(int startIndex)
    {
        if (childCount == 0)
            return;
        // Item k holds indexes congruent to k, also below 0 in an endless list.
        for (var k = 0; k < childCount; k++)
            SetItemPosition(mChildren[Slot(startIndex + k)], startIndex + k);
        lastRealIndex = startIndex + childCount - 1;
        if (mScroll.Alive())
        {
            mScroll!.Momentum = Vector3.Zero;
            mScroll.ScrollToStart();
        }
        RestrictScrollView();
    }

    /// <summary>1 when the list ends more than 2 units above the window's bottom, −1 when it goes on more than 2 below it, else 0.</summary>
    public int ListBottomDirectionOfClipBottom()
    {
        if (maxIndex < 0 || mHorizontal)
            return 0;
        if (lastRealIndex < maxIndex)
            return -1;
        if (!mScroll.Alive() || !mScroll!.ContentBounds(out var min, out _))
            return 0;
        var clip = ClipRegion();
        var d = min.Y - (clip.Y - clip.W * 0.5f);
        return d > 2 ? 1 : d < -2 ? -1 : 0;
    }

    /// <summary>Runs the item callback again for every item with the index it holds.</summary>
    public virtual void UpdateItems()
    {
        for (var k = 0; k < mChildren.Count; k++)
        {
            var item = mChildren[k];
            UpdateItem(item, TryIndexOf(item, out var index) ? index : k);
        }
    }

    /// <summary>The recycler, run on every move of the panel's clip region.</summary>
    public virtual void OnMove(Panel panel)
    {
        if (FewerRowsThanItems || childCount == 0)
            return;
        var own = Transform.LocalPosition;
        var o = mHorizontal ? own.X : own.Y;
        var c = mHorizontal ? center.X : center.Y;
        for (var k = 0; k < mChildren.Count; k++)
        {
            var item = mChildren[k];
            var p = item.LocalPosition;
            RecycleAlong(item, (mHorizontal ? p.X : p.Y) + o - c);
        }
    }

    /// <summary>
    /// Moves an item that lies beyond the band (<paramref name="offset"/> from the centre along
    /// the list) to the other end with the index one turn of items further, while there is room.
    /// </summary>
    protected void RecycleAlong(Transform item, float offset)
    {
        var e = extents;
        if (mHorizontal)
        {
            if (offset < -e && RoomAtEnd)
            {
                lastRealIndex++;
                SetItemPosition(item, IndexOf(item) + childCount);
            }
            else if (offset > e && RoomAtStart)
            {
                lastRealIndex--;
                SetItemPosition(item, IndexOf(item) - childCount);
            }
        }
        else if (offset < -e && RoomAtStart)
        {
            lastRealIndex--;
            SetItemPosition(item, IndexOf(item) - childCount);
        }
        else if (offset > e && RoomAtEnd)
        {
            lastRealIndex++;
            SetItemPosition(item, IndexOf(item) + childCount);
        }
    }

    /// <summary>Places an item at the grid position of a real index, names it so and fills it.</summary>
    public virtual void SetItemPosition(Transform t, int realIndex)
    {
        t.LocalPosition = GridPosition(realIndex);
        Rename(t, realIndex);
        UpdateItem(t, realIndex);
    }

    /// <summary>Slides one item to its new index after a delete, staggered by how far behind the deleted row it is.</summary>
    public virtual void MoveItemPosition(Transform t, int realIndex, Transform deleteItem)
    {
        Rename(t, realIndex);
        if (!t.SceneObject.ActiveLocally)
            return;
        var d = IndexOf(deleteItem);
        // A slide still running from an earlier delete would fight this one for the position.
        Tweens.Kill(t);
        Tweens.LocalMove(t, GridPosition(realIndex), MOVE_TIME).Delay((realIndex - d) * DELAY_TIME);
    }

    /// <summary>Deletes an item's row: the rows behind it slide up one place, the item comes back as the window's last row.</summary>
    public virtual void DelteItem(Transform deleteItem)
    {
        var moved = DeleteRow(deleteItem);
        if (moved < 0)
            return;
        CancelInvoke(nameof(RestrictScrollView));
        Invoke(nameof(RestrictScrollView), moved == 0 ? 0f : MOVE_TIME + (moved - 1) * DELAY_TIME);
    }

    /// <summary>The delete without its timing: how many items moved, or −1 when nothing was deleted.</summary>
    protected int DeleteRow(Transform deleteItem)
    {
        if (maxIndex < 0)
            return -1;
        if (!mChildren.Contains(deleteItem))
        {
            XDebug.LogError(GetType().Name + " \"" + Name + "\": \"" + deleteItem.SceneObject.Name + "\" is not one of its items; nothing deleted");
            return -1;
        }
        var d = IndexOf(deleteItem);
        // A row past the last one holds no data: deleting it would take a real row from the count.
        if (d > maxIndex || d < 0)
        {
            XDebug.LogError(GetType().Name + " \"" + Name + "\": row " + d + " is past the last row " + maxIndex + "; nothing deleted");
            return -1;
        }
        var moved = 0;
        foreach (var item in mChildren)
        {
            if (item == deleteItem)
                continue;
            var b = IndexOf(item);
            if (b <= d)
                continue;
            MoveItemPosition(item, b - 1, deleteItem);
            moved++;
        }
        maxIndex--;
        Tweens.Kill(deleteItem);
        SetItemPosition(deleteItem, lastRealIndex);
        return moved;
    }

    /// <summary>Makes the placeholder once (a copy of the item that ends the window) and shows or hides it.</summary>
    public void SetEmptyItem(bool needEmpty)
    {
        if (mScroll.Alive())
            mScroll!.NoDragWhenFits = false;
        if (needEmpty && !empty.Alive() && mPanel.Alive() && mScroll.Alive() && mScroll!.Movement != ScrollMovement.Unrestricted)
        {
            var clip = ClipRegion();
            var lines = mScroll.Movement == ScrollMovement.Vertical ? clip.W / rowSpacing : clip.Z / columnSpacing;
            var n = (int)MathF.Round(lines, MidpointRounding.ToEven);
            var index = (n - 1) * Ranks;
            if (index >= 0 && index < mChildren.Count - 1)
            {
                var item = mChildren[index];
                var copy = SceneObject.Instantiate(item.SceneObject, item.Parent);
                // Not a real index: the placeholder must never be taken for an item.
                copy.Name = "empty";
                copy.Transform.LocalScale = item.LocalScale;
                var p = item.LocalPosition;
                copy.Transform.LocalPosition = new Vector3(p.X, p.Y, HiddenDepth);
                empty = copy;
            }
        }
        if (empty.Alive())
            empty!.SetActiveLocally(needEmpty);
    }

    /// <summary>Makes <paramref name="child"/> an item at the end of the list.</summary>
    public void AddChild(Transform child)
    {
        child.SetParent(Transform, keepWorld: false);
        mChildren.Add(child);
        childCount = Transform.ChildCount;
        lastRealIndex++;
        SetItemPosition(child, lastRealIndex);
        if (mChildren.Count == 1)
            firstItemPos = child.LocalPosition;
        extents = BandHalfLength();
    }

    /// <summary>A press and a release on the scroll view, so that its own release pulls the content back inside.</summary>
    public void RestrictScrollView()
    {
        if (!mScroll.Alive())
            return;
        mScroll!.Press(true);
        mScroll.Press(false);
    }

    /// <summary>Sets the restrict flag (only at the ends of a bounded list) and fills the item.</summary>
    public void UpdateItem(Transform t, int realIndex)
    {
        if (mScroll.Alive())
            mScroll!.KeepInside = maxIndex >= 0 && (lastRealIndex >= maxIndex || lastRealIndex < childCount);
        onInitializeItem?.Invoke(t.SceneObject, realIndex);
    }
}
