using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using HbFont = HarfBuzzSharp.Font;

namespace Felt.UI;

/// <summary>
/// One typeface ready to shape (HarfBuzz) and to rasterize (Skia). When the typeface has no
/// real bold or italic of the asked style, the rasterizer fakes it (thicker outline, slant).
/// Faces live for the whole run: fonts and their fallbacks share them through <see cref="For"/>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "faces live for the whole run in the cache, so their shaper is never released")]
public sealed class FontFace
{
    static readonly Dictionary<string, FontFace> Cache = [];
    static readonly Lock CacheLock = new();
    static int _nextIndex;

    readonly HbFont _shaper;

    FontFace(SKTypeface typeface, bool fakeBold, bool fakeItalic)
    {
        Typeface = typeface;
        FakeBold = fakeBold;
        FakeItalic = fakeItalic;
        Index = Interlocked.Increment(ref _nextIndex);
        using var stream = typeface.OpenStream(out var ttcIndex);
        var blob = stream.ToHarfBuzzBlob();
        var face = new Face(blob, ttcIndex);
        UnitsPerEm = face.UnitsPerEm > 0 ? face.UnitsPerEm : 1000;
        _shaper = new HbFont(face);
        _shaper.SetFunctionsOpenType();
        _shaper.SetScale(UnitsPerEm, UnitsPerEm);
        if (_shaper.TryGetHorizontalFontExtents(out var extents))
        {
            Ascent = extents.Ascender / (float)UnitsPerEm;
            Descent = -extents.Descender / (float)UnitsPerEm;
        }
        if (Ascent <= 0)
        {
            Ascent = 0.8f;
            Descent = 0.2f;
        }
    }

    /// <summary>A small number unique to this face, so glyph keys of different faces never clash.</summary>
    public int Index { get; }

    public SKTypeface Typeface { get; }

    public string FamilyName => Typeface.FamilyName;

    public bool FakeBold { get; }

    public bool FakeItalic { get; }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline, in ems (positive).</summary>
    public float Descent { get; }

    internal HbFont Shaper => _shaper;

    public bool HasGlyph(int codepoint) => _shaper.TryGetGlyph(codepoint, out var glyph) && glyph != 0;

    /// <summary>The shared face of <paramref name="typeface"/> for <paramref name="style"/> (faking what it lacks).</summary>
    public static FontFace For(SKTypeface typeface, FontStyle style, string cacheKey)
    {
        var wantBold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        var wantItalic = style is FontStyle.Italic or FontStyle.BoldAndItalic;
        var fakeBold = wantBold && typeface.FontStyle.Weight < (int)SKFontStyleWeight.SemiBold;
        var fakeItalic = wantItalic && typeface.FontStyle.Slant == SKFontStyleSlant.Upright;
        var key = cacheKey + "|" + (fakeBold ? "B" : "") + (fakeItalic ? "I" : "");
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(key, out var face))
            {
                face = new FontFace(typeface, fakeBold, fakeItalic);
                Cache.Add(key, face);
            }
            return face;
        }
    }

    /// <summary>A key that names a system typeface by family and style.</summary>
    public static string SystemKey(SKTypeface typeface) =>
        "sys:" + typeface.FamilyName + ":" + typeface.FontStyle.Weight + ":" + (int)typeface.FontStyle.Slant + ":" + typeface.FontStyle.Width;

    public override string ToString() => FamilyName + (FakeBold ? " (bold)" : "") + (FakeItalic ? " (italic)" : "");
}
