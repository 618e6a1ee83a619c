using Felt.Engine;
using SkiaSharp;

namespace Felt.UI;

/// <summary>Where a glyph sits in its atlas and how it is placed against the pen position, in pixels.</summary>
public readonly record struct GlyphInfo(int X, int Y, int Width, int Height, float Left, float Top)
{
    /// <summary>True for glyphs that draw nothing (spaces).</summary>
    public bool IsEmpty => Width == 0 || Height == 0;
}

/// <summary>
/// The glyphs of one font at one pixel size and style, rasterized on first use into an RGBA
/// texture (white, coverage in alpha) packed in shelves. The image doubles when full (up to
/// <see cref="MaxSide"/>) and starts over when even that is full; <see cref="Version"/> tells
/// labels their texture coordinates are stale, <see cref="PixelVersion"/> tells the texture to upload.
/// </summary>
public sealed class GlyphAtlas
{
    public const int MaxPixelSize = 512;
    public const int InitialSide = 256;
    public const int MaxSide = 4096;
    const int Padding = 1;

    readonly Font _font;
    readonly Dictionary<long, GlyphInfo> _glyphs = [];
    readonly Dictionary<int, SKFont> _skFonts = [];
    int _shelfX, _shelfY, _shelfHeight;
    int _dirtyTop = int.MaxValue, _dirtyBottom;

    internal GlyphAtlas(Font font, int pixelSize, FontStyle style)
    {
        _font = font;
        PixelSize = pixelSize;
        Style = style;
        Width = Height = InitialSide;
        Texture = new Texture(Width, Height) { Name = "glyphs " + font.Name + " " + pixelSize + (style == FontStyle.Normal ? "" : " " + style) };
    }

    /// <summary>Grows whenever any atlas moves its glyphs, so drawing can catch labels it already passed.</summary>
    public static int Generation { get; private set; }

    public int PixelSize { get; }

    public FontStyle Style { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The texture the glyphs are drawn from; the same object for the atlas's whole life.</summary>
    public Texture Texture { get; }

    /// <summary>Grows when glyph positions become invalid (the image grew or started over).</summary>
    public int Version { get; private set; }

    /// <summary>Grows whenever pixels change.</summary>
    public int PixelVersion { get; private set; }

    public int GlyphCount => _glyphs.Count;

    public Font Font => _font;

    /// <summary>The glyph <paramref name="glyphId"/> of <paramref name="face"/>, rasterized now when new.</summary>
    public GlyphInfo Get(FontFace face, uint glyphId)
    {
        var key = (long)face.Index << 32 | glyphId;
        if (_glyphs.TryGetValue(key, out var info))
            return info;
        info = Rasterize(face, (ushort)glyphId);
        _glyphs.Add(key, info);
        return info;
    }

    GlyphInfo Rasterize(FontFace face, ushort glyphId)
    {
        var font = SkFont(face);
        using var path = font.GetGlyphPath(glyphId);
        if (path is null || path.IsEmpty)
            return default;
        var stroke = face.FakeBold ? Math.Max(1f, PixelSize / 18f) : 0f;
        var bounds = path.Bounds;
        bounds.Inflate(stroke / 2 + 1, stroke / 2 + 1);
        var left = (int)MathF.Floor(bounds.Left);
        var top = (int)MathF.Floor(bounds.Top);
        var w = (int)MathF.Ceiling(bounds.Right) - left;
        var h = (int)MathF.Ceiling(bounds.Bottom) - top;
        if (w <= 0 || h <= 0)
            return default;
        if (w + 2 * Padding > MaxSide || h + 2 * Padding > MaxSide)
            return default;

        var (x, y) = Allocate(w + 2 * Padding, h + 2 * Padding);
        x += Padding;
        y += Padding;

        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            canvas.Translate(-left, -top);
            if (stroke > 0)
            {
                paint.Style = SKPaintStyle.StrokeAndFill;
                paint.StrokeWidth = stroke;
            }
            canvas.DrawPath(path, paint);
        }
        var alpha = bitmap.GetPixelSpan();
        var rowBytes = bitmap.RowBytes;
        var pixels = Texture.RawPixels;
        for (var row = 0; row < h; row++)
        {
            // Texture rows count from the bottom.
            var dst = (Height - 1 - (y + row)) * Width + x;
            var src = row * rowBytes;
            for (var col = 0; col < w; col++)
                pixels[dst + col] = 0x00FFFFFFu | (uint)alpha[src + col] << 24;
        }
        _dirtyTop = Math.Min(_dirtyTop, y);
        _dirtyBottom = Math.Max(_dirtyBottom, y + h);
        PixelVersion++;
        // Skia's y grows downwards; glyph tops are kept as height above the baseline.
        return new GlyphInfo(x, y, w, h, left, -top);
    }

    (int X, int Y) Allocate(int w, int h)
    {
        while (true)
        {
            if (_shelfX + w > Width)
            {
                _shelfY += _shelfHeight;
                _shelfX = 0;
                _shelfHeight = 0;
            }
            if (_shelfY + h <= Height && w <= Width)
            {
                var spot = (_shelfX, _shelfY);
                _shelfX += w;
                _shelfHeight = Math.Max(_shelfHeight, h);
                return spot;
            }
            if (Width < MaxSide)
                Grow();
            else
                StartOver();
        }
    }

    void Grow()
    {
        // Doubling both sides keeps every glyph's pixel position; only the normalized
        // coordinates change, which is what the version bump tells labels.
        var newSide = Width * 2;
        var old = Texture.RawPixels.ToArray();
        var oldSide = Width;
        Texture.Reinitialize(newSide, newSide);
        var pixels = Texture.RawPixels;
        for (var row = 0; row < oldSide; row++)
            old.AsSpan((oldSide - 1 - row) * oldSide, oldSide).CopyTo(pixels.Slice((newSide - 1 - row) * newSide, oldSide));
        // Shelves continue below the old image: the old rows stay full width.
        _shelfY += _shelfHeight;
        _shelfX = 0;
        _shelfHeight = 0;
        Width = Height = newSide;
        _dirtyTop = 0;
        _dirtyBottom = Height;
        Version++;
        Generation++;
        PixelVersion++;
    }

    void StartOver()
    {
        _glyphs.Clear();
        Texture.RawPixels.Clear();
        _dirtyTop = 0;
        _dirtyBottom = Height;
        _shelfX = _shelfY = _shelfHeight = 0;
        Version++;
        Generation++;
        PixelVersion++;
    }

    /// <summary>Marks the rows rasterized since the last call for upload.</summary>
    public void Upload()
    {
        if (_dirtyBottom <= _dirtyTop)
            return;
        Texture.Apply(0, Height - _dirtyBottom, Width, _dirtyBottom - _dirtyTop);
        _dirtyTop = int.MaxValue;
        _dirtyBottom = 0;
    }

    SKFont SkFont(FontFace face)
    {
        if (_skFonts.TryGetValue(face.Index, out var font))
            return font;
        font = new SKFont(face.Typeface, PixelSize)
        {
            Subpixel = true,
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            SkewX = face.FakeItalic ? -0.2f : 0f,
        };
        _skFonts.Add(face.Index, font);
        return font;
    }
}
