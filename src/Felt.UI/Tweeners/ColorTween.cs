/*
 * Blends the widget's four color channels in a straight line each time the Tweener base calls
 * Apply.
 */
using Felt.Engine;

namespace Felt.UI;

/// <summary>Tweens the color of the object's widget.</summary>
public sealed class ColorTween : Tweener
{
    Widget? _widget;

    public Color From { get; set; } = Color.White;

    public Color To { get; set; } = Color.White;

    protected override void Apply(float t, bool finished)
    {
        // While no widget is found, each call looks again and changes nothing.
        _widget ??= GetComponent<Widget>();
        if (_widget is not null)
            _widget.Color = new Color(From.R + (To.R - From.R) * t, From.G + (To.G - From.G) * t, From.B + (To.B - From.B) * t, From.A + (To.A - From.A) * t);
    }
}
