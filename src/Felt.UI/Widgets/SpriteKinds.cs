namespace Felt.UI;

/// <summary>How a sprite covers its rectangle.</summary>
public enum SpriteKind
{
    /// <summary>The whole image stretched over the rectangle.</summary>
    Simple = 0,
    /// <summary>Borders kept at their size, the middle stretched (nine slices).</summary>
    Sliced = 1,
    /// <summary>The image (inside its borders) repeated at its native size.</summary>
    Tiled = 2,
    /// <summary>A part of the image shown, by fill amount and direction.</summary>
    Filled = 3,
    /// <summary>One quad whose four corners each carry an offset (bent reels).</summary>
    CornerOffset = 4,
}

/// <summary>How a filled sprite grows with its fill amount.</summary>
public enum FillDirection
{
    Horizontal = 0,
    Vertical = 1,
    Radial90 = 2,
    Radial180 = 3,
    Radial360 = 4,
}

/// <summary>Mirroring of a sprite; the integer codes are the ones scripts pass.</summary>
public enum SpriteFlip
{
    Nothing = 0,
    Horizontally = 1,
    Vertically = 2,
    Both = 3,
}
