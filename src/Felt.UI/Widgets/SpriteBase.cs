using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// What sprites and texture widgets share: the kind (simple, sliced, tiled, filled, corner
/// offsets), the fill, the flip, the gradient and the per-corner offsets. Subclasses say which
/// part of which texture to draw.
/// </summary>
public abstract class SpriteBase : Widget
{
    readonly Vector2[] _cornerOffsets = new Vector2[4];
    SpriteKind _kind;
    FillDirection _fillDirection = FillDirection.Radial360;
    float _fillAmount = 1f;
    bool _invertFill;
    bool _fillCenter = true;
    SpriteFlip _flip;
    bool _gradient;
    Color _gradientTop = Color.White;
    Color _gradientBottom = new(0.7f, 0.7f, 0.7f, 1f);

    public SpriteKind Kind
    {
        get => _kind;
        set => Set(ref _kind, value);
    }

    public FillDirection FillDirection
    {
        get => _fillDirection;
        set => Set(ref _fillDirection, value);
    }

    /// <summary>How much a filled sprite shows, 0 to 1 (clamped).</summary>
    public float FillFraction
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Fill from the other side (right, top, counter-clockwise).</summary>
    public bool FillBackward
    {
        get => _invertFill;
        set => Set(ref _invertFill, value);
    }

    /// <summary>Whether a sliced sprite draws its middle.</summary>
    public bool DrawCenter
    {
        get => _fillCenter;
        set => Set(ref _fillCenter, value);
    }

    public SpriteFlip Flip
    {
        get => _flip;
        set
        {
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(value), (int)value, "a flip code is 0 to 3");
            Set(ref _flip, value);
        }
    }

    /// <summary>The gradient switch: when on, colors blend from <see cref="ShadeBottom"/> to <see cref="ShadeTop"/>.</summary>
    public bool VerticalShade
    {
        get => _gradient;
        set => Set(ref _gradient, value);
    }

    public Color ShadeTop
    {
        get => _gradientTop;
        set => Set(ref _gradientTop, value);
    }

    public Color ShadeBottom
    {
        get => _gradientBottom;
        set => Set(ref _gradientBottom, value);
    }

    /// <summary>The offsets of the four corners (bottom-left, top-left, top-right, bottom-right) for <see cref="SpriteKind.CornerOffset"/>; a copy.</summary>
    public Vector2[] CornerOffsets
    {
        get => (Vector2[])_cornerOffsets.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != 4)
                throw new ArgumentException("CornerOffsets: four corners, got " + value.Length, nameof(value));
            value.CopyTo(_cornerOffsets, 0);
            QueueRefill();
        }
    }

    public Vector2 GetCornerShift(int corner) => _cornerOffsets[CheckCorner(corner)];

    public void SetCornerOffset(int corner, Vector2 offset)
    {
        ref var slot = ref _cornerOffsets[CheckCorner(corner)];
        if (slot == offset)
            return;
        slot = offset;
        QueueRefill();
    }

    /// <summary>The whole image's texture rectangle.</summary>
    protected abstract UvRect OuterUv { get; }

    /// <summary>Borders in texture pixels: left, bottom, right, top.</summary>
    public abstract Vector4 Border { get; }

    /// <summary>Transparent padding in texture pixels trimmed off the image: left, bottom, right, top.</summary>
    protected virtual Vector4 Padding => Vector4.Zero;

    /// <summary>UI units per texture pixel.</summary>
    protected virtual float PixelSize => 1f;

    /// <summary>The image's size in texture pixels, padding included.</summary>
    protected abstract Vector2 ImageSize { get; }

    /// <summary>Whether there is anything to draw (a texture and, for sprites, the sprite).</summary>
    protected abstract bool CanDraw { get; }

    /// <summary>Native size: the image's pixels times the pixel size.</summary>
    public override void SnapToPixelSize()
    {
        if (!CanDraw)
            return;
        var size = ImageSize * PixelSize;
        if (_kind is SpriteKind.Tiled)
            return;
        SetSize((int)MathF.Round(size.X), (int)MathF.Round(size.Y));
    }

    protected override void Fill(GeometryBuffer buffer)
    {
        if (!CanDraw)
            return;
        var rect = Rect;
        if (rect.IsEmpty)
            return;
        var start = buffer.Count;
        var outer = OuterUv;
        var pixel = PixelSize;
        var border = Border * pixel;
        var inner = InnerUv(outer);
        var color = Color;
        switch (_kind)
        {
            case SpriteKind.Sliced when border != Vector4.Zero:
                SpriteGeometry.Sliced(buffer, Padded(rect, unscaled: true), outer, inner, border, _fillCenter, color);
                break;
            case SpriteKind.Tiled:
                {
                    var image = ImageSize - new Vector2(Padding.X + Padding.Z, Padding.Y + Padding.W);
                    var tile = new Vector2(image.X - Border.X - Border.Z, image.Y - Border.Y - Border.W) * pixel;
                    SpriteGeometry.Tiled(buffer, Padded(rect, unscaled: true), inner, tile, color);
                    break;
                }
            case SpriteKind.Filled:
                SpriteGeometry.Filled(buffer, Padded(rect, unscaled: false), outer, _fillDirection, _fillAmount, _invertFill, color);
                break;
            case SpriteKind.CornerOffset:
                SpriteGeometry.CornerOffset(buffer, Padded(rect, unscaled: false), outer, _cornerOffsets, color);
                break;
            default:
                SpriteGeometry.Simple(buffer, Padded(rect, unscaled: false), outer, color);
                break;
        }
        SpriteGeometry.Flip(buffer, start, rect, _flip);
        if (_gradient)
            SpriteGeometry.Gradient(buffer, start, rect.Y0, rect.Y1, _gradientTop, _gradientBottom);
    }

    /// <summary>The texture rectangle inside the borders.</summary>
    UvRect InnerUv(UvRect outer)
    {
        var image = ImageSize - new Vector2(Padding.X + Padding.Z, Padding.Y + Padding.W);
        if (image.X <= 0 || image.Y <= 0)
            return outer;
        var b = Border;
        var du = outer.Width / image.X;
        var dv = outer.Height / image.Y;
        return new UvRect(outer.Left + b.X * du, outer.Bottom + b.Y * dv, outer.Right - b.Z * du, outer.Top - b.W * dv);
    }

    /// <summary>The widget's rectangle less the image's padding: in texture pixels (sliced, tiled) or in proportion to the native size.</summary>
    LocalRect Padded(LocalRect rect, bool unscaled)
    {
        var pad = Padding;
        if (pad == Vector4.Zero)
            return rect;
        var size = ImageSize;
        var kx = unscaled || size.X <= 0 ? PixelSize : rect.Width / size.X;
        var ky = unscaled || size.Y <= 0 ? PixelSize : rect.Height / size.Y;
        return new LocalRect(rect.X0 + pad.X * kx, rect.Y0 + pad.Y * ky, rect.X1 - pad.Z * kx, rect.Y1 - pad.W * ky);
    }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        QueueRefill();
    }

    static int CheckCorner(int corner) => (uint)corner < 4 ? corner : throw new ArgumentOutOfRangeException(nameof(corner), corner, "a corner is 0 to 3 (bottom-left, top-left, top-right, bottom-right)");
}
