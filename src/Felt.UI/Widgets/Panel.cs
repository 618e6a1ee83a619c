using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// Draws the widgets below it (down to the next panel): in depth order, merging neighbours
/// that share material, texture and clip into one draw batch. Each frame it only redoes what
/// changed; a frame where nothing changed allocates nothing and copies nothing. The panel can
/// clip to a region of its own space that scroll views move with the clip offset.
/// </summary>
public sealed partial class Panel : UiRect, IDrawSource
{
    readonly List<Widget> _widgets = [];
    readonly List<Widget> _lost = [];
    float _alpha = 1f;
    int _depth;
    bool _orderDirty = true;
    bool _structureDirty = true;
    int _order;

    /// <summary>Draw order among panels: lower first.</summary>
    public int Depth
    {
        get => _depth;
        set => _depth = value;
    }

    public override float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public IReadOnlyList<Widget> Widgets => _widgets;

    public int Layer => SceneObject.Layer;

    protected override void OnEnable()
    {
        _order = Interlocked.Increment(ref _nextOrder);
        All.Add(this);
        Graphics.AddSource(this);
        // Widgets below that drew with a panel further up now draw with this one.
        foreach (var widget in SceneObject.FindComponentsBelow<Widget>())
            widget.ParentChanged();
    }

    protected override void OnDisable() => Leave();

    protected override void OnDestroy() => Leave();

    void Leave()
    {
        if (!All.Remove(this))
            return;
        Graphics.RemoveSource(this);
        foreach (var widget in _widgets.ToArray())
            widget.ParentChanged();
        _widgets.Clear();
        _structureDirty = true;
    }

    internal void Add(Widget widget)
    {
        _widgets.Add(widget);
        _orderDirty = true;
    }

    internal void Remove(Widget widget)
    {
        if (_widgets.Remove(widget))
            _structureDirty = true;
    }

    internal void OrderChanged() => _orderDirty = true;

    internal void LostWidget(Widget widget) => _lost.Add(widget);

    internal void StructureChanged() => _structureDirty = true;

    void SortWidgets()
    {
        for (var i = 1; i < _widgets.Count; i++)
        {
            var item = _widgets[i];
            var j = i - 1;
            while (j >= 0 && Compare(_widgets[j], item) > 0)
            {
                _widgets[j + 1] = _widgets[j];
                j--;
            }
            _widgets[j + 1] = item;
        }

        static int Compare(Widget a, Widget b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order);
    }
}
