using System.Globalization;
using Buffer = HarfBuzzSharp.Buffer;

namespace Felt.UI;

/// <summary>One positioned glyph of a shaped text; advances and offsets are in ems.</summary>
public readonly record struct ShapedGlyph(FontFace Face, uint GlyphId, int Cluster, float Advance, float OffsetX, float OffsetY);

/// <summary>
/// A text shaped by HarfBuzz. The text is cut into runs that one face can draw (the font's
/// own, or the system font fallback chose for the run's first character), so mixed scripts
/// shape with their own fonts; marks stay with their base character. Glyphs are in visual
/// order within each run; clusters index the text.
/// </summary>
public sealed class ShapedText
{
    static readonly Buffer SharedBuffer = new();
    static readonly Lock ShapeLock = new();

    readonly List<ShapedGlyph> _glyphs = [];

    public ShapedText(string text, Font font, FontStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(font);
        Text = text;
        Font = font;
        Style = style;
        Shape();
    }

    public string Text { get; }

    public Font Font { get; }

    public FontStyle Style { get; }

    public IReadOnlyList<ShapedGlyph> Glyphs => _glyphs;

    void Shape()
    {
        var text = Text;
        var i = 0;
        FontFace? runFace = null;
        var runStart = 0;
        while (i < text.Length)
        {
            var cp = char.ConvertToUtf32OrReplacement(text, i, out var units);
            var face = runFace is not null && (StaysInRun(cp) && runFace.HasGlyph(cp) || Font.IsInvisible(cp)) ? runFace : Font.FaceFor(cp, Style);
            if (runFace is not null && face != runFace)
            {
                ShapeRun(runFace, runStart, i - runStart);
                runStart = i;
            }
            runFace = face;
            i += units;
        }
        if (runFace is not null)
            ShapeRun(runFace, runStart, text.Length - runStart);
    }

    /// <summary>Marks, joiners and common punctuation keep the run's face when it has them.</summary>
    static bool StaysInRun(int cp)
    {
        if (cp is 0x200D or 0x200C || cp is >= 0xFE00 and <= 0xFE0F)
            return true;
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
            or UnicodeCategory.SpaceSeparator or UnicodeCategory.OtherPunctuation or UnicodeCategory.DecimalDigitNumber
            or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation;
    }

    void ShapeRun(FontFace face, int start, int length)
    {
        lock (ShapeLock)
        {
            var buffer = SharedBuffer;
            buffer.ClearContents();
            buffer.AddUtf16(Text.AsSpan(), start, length);
            buffer.GuessSegmentProperties();
            face.Shaper.Shape(buffer);
            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            var em = (float)face.UnitsPerEm;
            for (var g = 0; g < infos.Length; g++)
            {
                var cluster = (int)infos[g].Cluster;
                var cp = char.ConvertToUtf32OrReplacement(Text, cluster, out _);
                var advance = positions[g].XAdvance / em;
                var glyphId = infos[g].Codepoint;
                if (Font.IsInvisible(cp))
                {
                    advance = cp == '\t' ? 4 * SpaceAdvance(face) : 0;
                    glyphId = 0;
                }
                _glyphs.Add(new ShapedGlyph(face, glyphId, cluster, advance, positions[g].XOffset / em, positions[g].YOffset / em));
            }
        }
    }

    static float SpaceAdvance(FontFace face) =>
        face.Shaper.TryGetGlyph(' ', out var space) ? face.Shaper.GetHorizontalGlyphAdvance(space) / (float)face.UnitsPerEm : 0.25f;
}

static class CharExtensions
{
    extension(char)
    {
        /// <summary>The code point at <paramref name="index"/>; a lone surrogate reads as U+FFFD.</summary>
        public static int ConvertToUtf32OrReplacement(string text, int index, out int units)
        {
            var c = text[index];
            if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
            {
                units = 2;
                return char.ConvertToUtf32(c, text[index + 1]);
            }
            units = 1;
            return char.IsSurrogate(c) ? 0xFFFD : c;
        }
    }
}
