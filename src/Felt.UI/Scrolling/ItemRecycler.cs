using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// Shows a long list with a handful of items: the children of its object stand in a row (or
/// column) <see cref="ItemSize"/> apart, and whenever the scroll view's panel moves, an item
/// that has left the window by more than half the row's length moves to the other end and
/// takes the next real index there, with a call to <see cref="OnInitializeItem"/>. With
/// <see cref="MinIndex"/> &lt; <see cref="MaxIndex"/> items stop at those real indexes and the
/// scroll view is kept inside at the ends; equal bounds mean an endless list.
/// </summary>
public sealed class ItemRecycler : Component
{
    readonly List<Transform> _items = [];
    Panel? _panel;
    ScrollView? _view;
    Action<Panel>? _previousClipMove;
    Action<Panel>? _ownClipMove;

    /// <summary>Distance between neighbouring items, in this object's units.</summary>
    public int ItemSize { get; set; } = 100;

    /// <summary>Lowest real index an item may take.</summary>
    public int MinIndex { get; set; }

    /// <summary>Highest real index an item may take; equal to <see cref="MinIndex"/>: no limit.</summary>
    public int MaxIndex { get; set; }

    /// <summary>Each time an item is filled: the item, its place among the children (wrap index) and its real index. One slot.</summary>
    public Action<SceneObject, int, int>? OnInitializeItem { get; set; }

    /// <summary>The items in child order.</summary>
    public IReadOnlyList<Transform> Items => _items;

    bool Horizontal => _view?.Movement == ScrollMovement.Horizontal;

    bool Limited => MinIndex < MaxIndex;

    protected override void OnStart()
    {
        _view = SceneObject.FindComponentAbove<ScrollView>();
        _panel = _view?.Panel ?? SceneObject.FindComponentAbove<Panel>();
        if (_panel is not null)
        {
            _previousClipMove = _panel.ClipMoved;
            _ownClipMove = ClipMoved;
            _panel.ClipMoved = _ownClipMove;
        }
        SortByPosition();
    }

    protected override void OnDestroy()
    {
        if (_panel.Alive() && _panel!.ClipMoved == _ownClipMove)
            _panel.ClipMoved = _previousClipMove;
        OnInitializeItem = null;
    }

    void ClipMoved(Panel panel)
    {
        _previousClipMove?.Invoke(panel);
        WrapContent();
    }

    /// <summary>Puts the children in name order and places them again from the first position, filling every one.</summary>
    public void SortItemsByName()
    {
        Collect();
        _items.Sort(ChildLayout.ByName);
        Place();
    }

    /// <summary>Keeps the children in the order they stand along the list, and places them again from the first position.</summary>
    public void SortByPosition()
    {
        Collect();
        var horizontal = Horizontal;
        _items.Sort((a, b) => horizontal ? a.LocalPosition.X.CompareTo(b.LocalPosition.X) : b.LocalPosition.Y.CompareTo(a.LocalPosition.Y));
        Place();
    }

    void Collect()
    {
        _items.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
            _items.Add(Transform.GetChild(i));
    }

    void Place()
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var t = _items[i];
            var index = MinIndex + i;
            t.LocalPosition = Horizontal ? new Vector3(index * ItemSize, 0, 0) : new Vector3(0, -index * ItemSize, 0);
            Fill(t, i);
        }
        WrapContent();
    }

    /// <summary>Moves the items that left the window to the other end; also runs by itself whenever the panel moves.</summary>
    public void WrapContent()
    {
        if (!IsRunning || _items.Count == 0 || !_panel.Alive() || ItemSize <= 0)
            return;
        var panel = _panel!;
        var clip = panel.ShownArea;
        var center = Transform.PointToLocal(panel.Transform.PointToWorld(new Vector3(clip.X, clip.Y, 0)));
        var extents = ItemSize * _items.Count * 0.5f;
        var span = extents * 2;
        var horizontal = Horizontal;
        var atEdge = false;
        for (var i = 0; i < _items.Count; i++)
        {
            var t = _items[i];
            var p = t.LocalPosition;
            var distance = horizontal ? p.X - center.X : p.Y - center.Y;
            var shift = distance < -extents ? span : distance > extents ? -span : 0;
            if (shift != 0)
            {
                var moved = horizontal ? p with { X = p.X + shift } : p with { Y = p.Y + shift };
                var real = RealIndex(moved, horizontal);
                if (!Limited || real >= MinIndex && real <= MaxIndex)
                {
                    t.LocalPosition = moved;
                    Fill(t, i);
                    p = moved;
                }
            }
            var index = RealIndex(p, horizontal);
            if (index <= MinIndex || index >= MaxIndex)
                atEdge = true;
        }
        // In the middle of a bounded list the items always cover the window; at its ends the
        // scroll view must keep the content in, as there is nothing more to wrap to.
        if (Limited && _view.Alive())
            _view!.KeepInside = atEdge;
    }

    int RealIndex(Vector3 p, bool horizontal) => (int)MathF.Round(horizontal ? p.X / ItemSize : -p.Y / ItemSize);

    void Fill(Transform t, int wrapIndex)
    {
        if (OnInitializeItem is not { } fill)
            return;
        try
        {
            fill(t.SceneObject, wrapIndex, RealIndex(t.LocalPosition, Horizontal));
        }
        catch (Exception e)
        {
            Log.Exception(e, "in the item callback of " + this);
        }
    }
}
