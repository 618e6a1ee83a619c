using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// Lets the pointer drag a scroll view from an item inside it (or from anywhere, once
/// <see cref="ScrollView"/> is set to another view): presses, drags and the wheel go on to the view.
/// </summary>
public sealed class DragScroll : Component, IPointerHandler
{
    ScrollView? _view;
    bool _chosen;

    /// <summary>The view it drags: the nearest one above unless set.</summary>
    public ScrollView? ScrollView
    {
        get
        {
            if (!_chosen && !_view.Alive())
                _view = SceneObject.FindComponentAbove<ScrollView>();
            return _view.Alive() ? _view : null;
        }
        set
        {
            _view = value;
            _chosen = value is not null;
        }
    }

    void IPointerHandler.OnPress(bool pressed)
    {
        if (IsRunning)
            ScrollView?.Press(pressed);
    }

    void IPointerHandler.OnDrag(Vector2 delta)
    {
        if (IsRunning)
            ScrollView?.Drag();
    }

    void IPointerHandler.OnScroll(float delta)
    {
        if (IsRunning)
            ScrollView?.Scroll(delta);
    }
}
