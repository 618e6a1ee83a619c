using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// What the layouts that place an object's children share: which children take part (active
/// ones unless told otherwise), their order (child order or by name), when to lay out (at start
/// and when asked), and the notification after each layout.
/// </summary>
public abstract class ChildLayout : Component
{
    /// <summary>Orders transforms by their objects' names with the culture's comparison.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Globalization", "CA1309", Justification = "names sort as the player's language sorts them")]
    public static readonly Comparison<Transform> ByName =
        static (a, b) => string.Compare(a.SceneObject.Name, b.SceneObject.Name, StringComparison.CurrentCulture);

    readonly List<Transform> _children = [];

    /// <summary>Order children by name before placing them (otherwise in child order).</summary>
    public bool SortByName { get; set; }

    /// <summary>Leave inactive children out of the layout.</summary>
    public bool SkipInactive { get; set; } = true;

    /// <summary>Ask for a layout at the next update.</summary>
    public bool LayOutSoon { get; set; }

    /// <summary>Runs after each layout.</summary>
    public Action? LaidOut { get; set; }

    protected override void OnStart() => LayOut();

    protected override void OnUpdate()
    {
        if (!LayOutSoon)
            return;
        LayOutSoon = false;
        LayOut();
    }

    /// <summary>Lays the children out now.</summary>
    public void LayOut()
    {
        _children.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!SkipInactive || child.SceneObject.ActiveLocally)
                _children.Add(child);
        }
        if (SortByName)
            _children.Sort(ByName);
        Place(_children);
        _children.Clear();
        LaidOut?.Invoke();
    }

    /// <summary>Places <paramref name="children"/>, in their layout order.</summary>
    protected abstract void Place(List<Transform> children);
}
