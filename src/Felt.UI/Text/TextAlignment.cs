namespace Felt.UI;

/// <summary>How a label places each line across its width; automatic follows the pivot's column.</summary>
public enum TextAlignment
{
    Automatic = 0,
    Left = 1,
    Center = 2,
    Right = 3,
    Justified = 4,
}
