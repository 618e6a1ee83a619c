namespace Felt.UI;

/// <summary>What a label does with text that does not fit its rectangle; the integer codes are the ones scripts pass.</summary>
public enum LabelOverflow
{
    /// <summary>The font gets smaller until the text fits.</summary>
    ShrinkContent = 0,
    /// <summary>Lines that do not fit are not drawn.</summary>
    ClampContent = 1,
    /// <summary>The label takes the size of its text (no wrapping).</summary>
    ResizeFreely = 2,
    /// <summary>The width stays, the text wraps and the height follows it.</summary>
    ResizeHeight = 3,
}

/// <summary>Extra copies drawn under a label's glyphs; the integer codes are the ones scripts pass.</summary>
public enum LabelEffect
{
    None = 0,
    Shadow = 1,
    Outline = 2,
    /// <summary>An outline of 8 samples: the four diagonals and the four sides.</summary>
    Outline8 = 3,
}
