using Felt.Engine;
using Felt.Lua;

/// <summary>
/// A set of cells the player rearranges by dragging one onto another or by tapping two in turn.
/// The scripts hear (0, dragged, over) while a drag passes over cells, (0, −1, cell) for a tap
/// that selects or deselects, and (1, first, second) for a swap; the numbers are the cells'
/// places among their siblings, which swaps keep in the visual order.
/// </summary>
[LuaClass("")]
public sealed class UIDragSwapItem : Component
{
    List<UIDragItem> cells = [];
    UIDragItem? tmpCell;
    int tmpSrc = -1, tmpDes = -1;
    LuaFunction? _callback;
    bool _found;

    [LuaCallback("kind: integer, a: integer, b: integer")]
    public LuaFunction? callback
    {
        get => _callback;
        set
        {
            if (!ReferenceEquals(_callback, value))
                _callback?.Dispose();
            _callback = value;
        }
    }

    protected override void OnStart() => FindCells();

    void FindCells()
    {
        if (_found)
            return;
        _found = true;
        cells = SceneObject.FindComponentsBelow<UIDragItem>();
        foreach (var cell in cells)
            cell.Prepare();
    }

    /// <summary>The first other cell whose touch box holds the given cell's pivot.</summary>
    UIDragItem? Under(UIDragItem cell)
    {
        FindCells();
        foreach (var c in cells)
        {
            if (c != cell && c.Alive() && c.Contains(cell))
                return c;
        }
        return null;
    }

    internal void OnDragCell(UIDragItem cell)
    {
        if (!Enabled)
            return;
        OverlapCell(cell, Under(cell));
    }

    void OverlapCell(UIDragItem c1, UIDragItem? c2)
    {
        var src = c1.Transform.IndexInParent;
        var des = c2 is null ? -1 : c2.Transform.IndexInParent;
        if (src == tmpSrc && des == tmpDes)
            return;
        (tmpSrc, tmpDes) = (src, des);
        Send(0, src, des);
    }

    internal void OnDropCell(UIDragItem cell)
    {
        if (Enabled && Under(cell) is { } other)
            SwapCell(cell, other, tell: true);
        else
            cell.Reset();
    }

    internal void OnClickCell(UIDragItem cell)
    {
        if (!Enabled)
            return;
        if (tmpCell.Alive() && tmpCell != cell)
        {
            SwapCell(cell, tmpCell!, tell: true);
            return;
        }
        tmpCell = tmpCell == cell ? null : cell;
        Send(0, -1, cell.Transform.IndexInParent);
    }

    void SwapCell(UIDragItem c1, UIDragItem c2, bool tell)
    {
        c1.Prepare();
        c2.Prepare();
        var home = c1.position;
        c1.MoveTo(c2.position);
        c2.MoveTo(home);
        var i1 = c1.Transform.IndexInParent;
        var i2 = c2.Transform.IndexInParent;
        c1.Transform.IndexInParent = i2;
        c2.Transform.IndexInParent = i1;
        if (tell)
            Send(1, i1, i2);
        Clear();
    }

    /// <summary>Swaps two cells without telling the scripts; objects that are not both cells are left alone.</summary>
    public void SwapObject(SceneObject? go1, SceneObject? go2)
    {
        if (go1?.GetComponent<UIDragItem>() is { } a && go2?.GetComponent<UIDragItem>() is { } b)
            SwapCell(a, b, tell: false);
    }

    public void SetEnable(bool enable)
    {
        Enabled = enable;
        Clear();
    }

    void Clear()
    {
        tmpSrc = tmpDes = -1;
        tmpCell = null;
    }

    void Send(int kind, int a, int b) => _callback?.Call(kind, a, b);

    protected override void OnDestroy() => callback = null;
}
