namespace Felt.UI;

/// <summary>The style a label asks of its font; the integer codes are the ones scripts pass.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
