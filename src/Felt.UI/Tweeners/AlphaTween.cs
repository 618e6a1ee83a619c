namespace Felt.UI;

/// <summary>Tweens the alpha of the object's widget or panel (whichever UI rectangle it carries first).</summary>
public sealed class AlphaTween : Tweener
{
    UiRect? _rect;

    public float From { get; set; } = 1f;

    public float To { get; set; } = 1f;

    protected override void Apply(float t, bool finished)
    {
        _rect ??= GetComponent<UiRect>();
        if (_rect is not null)
            _rect.Alpha = Math.Clamp(From + (To - From) * t, 0f, 1f);
    }
}
