namespace Felt.UI;

/// <summary>
/// A rectangle of texture coordinates. Images keep row 0 at the top, so v grows downwards:
/// <see cref="Top"/> is the smaller v of an upright rectangle.
/// </summary>
public readonly record struct UvRect(float Left, float Top, float Right, float Bottom)
{
    public static readonly UvRect Full = new(0, 0, 1, 1);

    public float Width => Right - Left;

    public float Height => Bottom - Top;

    /// <summary>The coordinates of pixel rectangle (x, y, w, h), y from the top, in a <paramref name="textureWidth"/> × <paramref name="textureHeight"/> image.</summary>
    public static UvRect FromPixels(float x, float y, float w, float h, int textureWidth, int textureHeight)
    {
        if (textureWidth <= 0 || textureHeight <= 0)
            return Full;
        return new UvRect(x / textureWidth, y / textureHeight, (x + w) / textureWidth, (y + h) / textureHeight);
    }

    /// <summary>The point at shares (sx from the left, sy from the bottom) of this rectangle.</summary>
    public System.Numerics.Vector2 At(float sx, float sy) => new(Left + (Right - Left) * sx, Bottom + (Top - Bottom) * sy);
}
