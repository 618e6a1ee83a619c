using System.Numerics;
using Felt.Engine;
using Felt.Lua;
using Felt.Tween;
using Felt.UI;

/// <summary>One cell of a set the player rearranges: dragged above the others, it reports what it is over and swaps on a drop.</summary>
[LuaClass("")]
public sealed class UIDragItem : UIBaseDrag
{
    const float SlideSeconds = 0.3f;
    const int DragDepthRaise = 10;

    /// <summary>The set this cell belongs to; found above the cell when not set.</summary>
    public UIDragSwapItem? swapView;

    List<Widget> _widgets = [];
    Vector3 _position;
    bool _found;

    /// <summary>The cell's home: where it rests and slides back to.</summary>
    public Vector3 position => _position;

    protected override void FindParts()
    {
        if (_found)
            return;
        _found = true;
        base.FindParts();
        swapView ??= SceneObject.FindComponentAbove<UIDragSwapItem>();
        _position = Transform.LocalPosition;
        _widgets = SceneObject.FindComponentsBelow<Widget>();
    }

    /// <summary>Makes sure the cell knows its home before the set first asks (a swap may come before its start).</summary>
    internal void Prepare() => FindParts();

    public override void OnDragStart() => SetDepth(DragDepthRaise);

    public override void OnDrag(Vector2 delta)
    {
        base.OnDrag(delta);
        if (swapView.Alive())
            swapView!.OnDragCell(this);
    }

    public override void OnDragEnd()
    {
        SetDepth(-DragDepthRaise);
        if (swapView.Alive())
            swapView!.OnDropCell(this);
    }

    public override void OnClick()
    {
        if (swapView.Alive())
            swapView!.OnClickCell(this);
    }

    /// <summary>Slides back home.</summary>
    public void Reset() => Tweens.LocalMove(Transform, _position, SlideSeconds);

    /// <summary>Slides to a new home.</summary>
    public void MoveTo(Vector3 to)
    {
        Tweens.LocalMove(Transform, to, SlideSeconds);
        _position = to;
    }

    /// <summary>Whether the other cell's pivot lies inside this cell's touch box centred on this cell's pivot.</summary>
    public bool Contains(UIDragItem cell)
    {
        var box = mCollider ?? GetComponent<BoxCollider>();
        if (box is null || cell is null)
            return false;
        var d = cell.Transform.LocalPosition - Transform.LocalPosition;
        return MathF.Abs(2 * d.X) < box.Size.X && MathF.Abs(2 * d.Y) < box.Size.Y;
    }

    /// <summary>Raises (or lowers) every widget of the cell by <paramref name="depth"/>.</summary>
    public void SetDepth(int depth)
    {
        foreach (var w in _widgets)
        {
            if (w.Alive())
                w.Depth += depth;
        }
    }
}
