namespace Felt.UI;

/// <summary>Tweens the width of the object's widget, in whole units.</summary>
public sealed class WidthTween : Tweener
{
    Widget? _widget;

    public int From { get; set; } = 100;

    public int To { get; set; } = 100;

    protected override void Apply(float t, bool finished)
    {
        _widget ??= GetComponent<Widget>();
        if (_widget is not null)
            _widget.Width = (int)MathF.Round(From + (To - From) * t);
    }
}
