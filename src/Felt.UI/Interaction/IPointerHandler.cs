using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// What a component on a touchable object hears from the pointer router. Every method has an
/// empty default, so a component implements only the events it cares about. The router calls
/// them on every enabled component of the object, one after another; one that throws is logged.
/// </summary>
public interface IPointerHandler
{
    /// <summary>The pointer went down on this object (true) or the press that began here ended (false).</summary>
    void OnPress(bool pressed) { }

    /// <summary>Released over the object it was pressed on, without moving further than the click threshold.</summary>
    void OnClick() { }

    /// <summary>A second click on the same object within the double-click time.</summary>
    void OnDoubleClick() { }

    /// <summary>The object became the selection (pressed) or stopped being it (another object was pressed).</summary>
    void OnSelect(bool selected) { }

    /// <summary>The press on this object moved past the drag threshold.</summary>
    void OnDragStart() { }

    /// <summary>The dragged pointer moved by <paramref name="delta"/> screen pixels this frame.</summary>
    void OnDrag(Vector2 delta) { }

    /// <summary>The drag of this object ended (the pointer was released).</summary>
    void OnDragEnd() { }

    /// <summary>A dragged object came onto this one.</summary>
    void OnDragOver(SceneObject dragged) { }

    /// <summary>A dragged object left this one (or was released over it).</summary>
    void OnDragOut(SceneObject dragged) { }

    /// <summary>The wheel turned over this object; positive scrolls up.</summary>
    void OnScroll(float delta) { }

    /// <summary>A key went down while this object was the selection.</summary>
    void OnKey(KeyCode key) { }
}
