using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// Pointer events of one object as lists of handlers: everything added to an event runs, in the
/// order added, each with the object. Scripts reach it through <see cref="Get"/>, which adds it
/// on first use.
/// </summary>
public sealed class EventListener : Component, IPointerHandler
{
    public Handlers<SceneObject> Click { get; } = new();
    public Handlers<SceneObject> DoubleClick { get; } = new();
    public Handlers<SceneObject, bool> Press { get; } = new();
    public Handlers<SceneObject, bool> Select { get; } = new();
    public Handlers<SceneObject> DragStart { get; } = new();
    public Handlers<SceneObject, Vector2> Drag { get; } = new();
    public Handlers<SceneObject> DragOver { get; } = new();
    public Handlers<SceneObject> DragOut { get; } = new();
    public Handlers<SceneObject> DragEnd { get; } = new();

    /// <summary>The listener on <paramref name="obj"/>, added when it has none.</summary>
    public static EventListener Get(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetOrAddComponent<EventListener>();
    }

    void IPointerHandler.OnClick() => Click.Invoke(SceneObject);
    void IPointerHandler.OnDoubleClick() => DoubleClick.Invoke(SceneObject);
    void IPointerHandler.OnPress(bool pressed) => Press.Invoke(SceneObject, pressed);
    void IPointerHandler.OnSelect(bool selected) => Select.Invoke(SceneObject, selected);
    void IPointerHandler.OnDragStart() => DragStart.Invoke(SceneObject);
    void IPointerHandler.OnDrag(Vector2 delta) => Drag.Invoke(SceneObject, delta);
    void IPointerHandler.OnDragOver(SceneObject dragged) => DragOver.Invoke(SceneObject);
    void IPointerHandler.OnDragOut(SceneObject dragged) => DragOut.Invoke(SceneObject);
    void IPointerHandler.OnDragEnd() => DragEnd.Invoke(SceneObject);

    protected override void OnDestroy()
    {
        Click.Clear();
        DoubleClick.Clear();
        Press.Clear();
        Select.Clear();
        DragStart.Clear();
        Drag.Clear();
        DragOver.Clear();
        DragOut.Clear();
        DragEnd.Clear();
    }
}
