namespace Felt.UI;

/// <summary>
/// A rectangle of texture coordinates; (0, 0) is the bottom left of the texture, so v grows
/// upwards like the UI's y.
/// </summary>
public readonly record struct UvRect(float Left, float Bottom, float Right, float Top)
{
    public static readonly UvRect Full = new(0, 0, 1, 1);

    public float Width => Right - Left;

    public float Height => Top - Bottom;

    /// <summary>The coordinates of pixel rectangle (x, y, w, h), y from the top as image editors count, in a <paramref name="textureWidth"/> × <paramref name="textureHeight"/> image.</summary>
    public static UvRect FromPixels(float x, float y, float w, float h, int textureWidth, int textureHeight)
    {
        if (textureWidth <= 0 || textureHeight <= 0)
            return Full;
        return new UvRect(x / textureWidth, 1 - (y + h) / textureHeight, (x + w) / textureWidth, 1 - y / textureHeight);
    }

    /// <summary>The point at shares (sx from the left, sy from the bottom) of this rectangle.</summary>
    public System.Numerics.Vector2 At(float sx, float sy) => new(Left + (Right - Left) * sx, Bottom + (Top - Bottom) * sy);
}
