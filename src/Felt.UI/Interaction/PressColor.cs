using Felt.Engine;

namespace Felt.UI;

/// <summary>Press feedback: the object's widget takes <see cref="Pressed"/> while pressed and its own color back on release.</summary>
public sealed class PressColor : Component, IPointerHandler
{
    Widget? _widget;
    Color _restColor;
    bool _known;

    public Color Pressed { get; set; } = new(0.72f, 0.72f, 0.72f, 1f);

    /// <summary>The widget to tint; the one on this object unless set.</summary>
    public Widget? Target
    {
        get => _widget ??= GetComponent<Widget>();
        set
        {
            _widget = value;
            _known = false;
        }
    }

    void IPointerHandler.OnPress(bool pressed)
    {
        if (Target is not { } widget)
            return;
        if (pressed)
        {
            if (!_known)
            {
                _restColor = widget.Color;
                _known = true;
            }
            widget.Color = Pressed;
        }
        else if (_known)
        {
            widget.Color = _restColor;
            _known = false;
        }
    }

    protected override void OnDisable()
    {
        if (_known && _widget.Alive())
            _widget!.Color = _restColor;
        _known = false;
    }
}
