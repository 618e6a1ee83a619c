/*
 * Turns the em-based glyphs of a ShapedText into pixel positions on wrapped lines. Run works in
 * two passes: the first walks the glyphs cluster by cluster and records lines, the second, Place,
 * sets pens and baselines once the widest line is known. The lists and results belong to the
 * instance and are replaced by the next Run, so read them before laying out another text with it.
 * Letter spacing counts after each cluster but not at a line's visible end, and both passes must
 * agree on that.
 */
using System.Globalization;
using System.Numerics;

namespace Felt.UI;

/// <summary>A glyph placed by <see cref="TextLayout"/>: pen x and baseline y in pixels, y downwards from the text block's top.</summary>
public readonly record struct PlacedGlyph(FontFace Face, uint GlyphId, float X, float Baseline, int Line);

/// <summary>One laid-out line: its glyphs, its width and the text it shows.</summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, float Width, int CharStart, int CharEnd);

/// <summary>The limits and spacing a text is laid out with.</summary>
public readonly record struct TextLayoutSettings(
    float PixelSize,
    float MaxWidth = float.PositiveInfinity,
    float MaxHeight = float.PositiveInfinity,
    int MaxLines = 0,
    float LetterSpacing = 0,
    float LineSpacing = 0,
    TextAlignment Alignment = TextAlignment.Left);

/// <summary>
/// Breaks a shaped text into lines and places its glyphs. Lines break at new lines, after
/// spaces, around CJK characters and, when a word alone is wider than a line, between its
/// characters. Lines beyond the height or the line limit are dropped and reported: whether
/// everything fits and how much of the text does.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// Slack in pixels, so that float rounding does not wrap or drop a line that exactly meets its
    /// limit.
    /// </summary>
    const float Epsilon = 0.01f;

    readonly List<TextLine> _lines = [];
    readonly List<PlacedGlyph> _placed = [];

    public IReadOnlyList<TextLine> Lines => _lines;

    public IReadOnlyList<PlacedGlyph> Glyphs => _placed;

    /// <summary>True when every line fits the width, the height and the line limit.</summary>
    public bool Fits { get; private set; }

    /// <summary>How many characters of the text the kept lines show.</summary>
    public int FittingLength { get; private set; }

    /// <summary>Width of the widest kept line and height of the kept lines, in pixels.</summary>
    public Vector2 TextSize { get; private set; }

    /// <summary>The height of one line (the pixel size).</summary>
    public float LineHeight { get; private set; }

    /// <summary>The part of <paramref name="text"/> the kept lines show, without trailing spaces and line breaks.</summary>
    public static string FittingPart(string text, int fittingLength)
    {
        var end = Math.Clamp(fittingLength, 0, text.Length);
        // Trailing white space goes too: "ab cd" with a fitting length of 3 gives "ab".
        while (end > 0 && char.IsWhiteSpace(text[end - 1]))
            end--;
        return text[..end];
    }

    public void Run(ShapedText shaped, in TextLayoutSettings settings)
    {
        ArgumentNullException.ThrowIfNull(shaped);
        _lines.Clear();
        _placed.Clear();
        var size = Math.Max(0, settings.PixelSize);
        LineHeight = size;
        var text = shaped.Text;
        var glyphs = shaped.Glyphs;
        // A width of 0 or less means no limit, so only new lines break the text.
        var maxWidth = settings.MaxWidth > 0 ? settings.MaxWidth : float.PositiveInfinity;
        var spacingX = settings.LetterSpacing;

        var allowed = MaxLines(settings, size);
        var lineStart = 0;
        var pen = 0f;
        // The latest place where this line may be cut: the glyph that would start the next line,
        // the pen there, and the width without the spaces before it. -1 means none yet.
        var breakGlyph = -1;
        var breakPen = 0f;
        // Right edge of the last character that is not a space. Spaces move only the pen, so
        // trailing ones add nothing to the line's width.
        var visibleEnd = 0f;
        var breakVisibleEnd = 0f;
        var widthOverflow = false;
        var g = 0;
        var lineCount = 0;
        // Stays -1 until EmitLine refuses a line, then holds the text index where that line
        // starts.
        var truncatedAt = -1;

        while (g < glyphs.Count)
        {
            var cluster = glyphs[g].Cluster;
            var end = g + 1;
            var advance = glyphs[g].Advance;
            // Glyphs of one cluster are measured as a unit, so a cut cannot separate them.
            while (end < glyphs.Count && glyphs[end].Cluster == cluster)
                advance += glyphs[end++].Advance;
            var cp = char.ConvertToUtf32OrReplacement(text, cluster, out _);
            var width = advance * size + spacingX;

            if (cp == '\n')
            {
                // The new line's glyph stays out of the line, but passing end makes CharEnd
                // include its character, which Place reads to recognise the end of a paragraph.
                if (!EmitLine(lineStart, g, visibleEnd, end))
                    break;
                lineStart = end;
                pen = visibleEnd = 0;
                breakGlyph = -1;
                g = end;
                continue;
            }

            var space = IsBreakingSpace(cp);
            if (g > lineStart && BreakBefore(text, glyphs[g - 1].Cluster, cp))
            {
                breakGlyph = g;
                breakPen = pen;
                breakVisibleEnd = visibleEnd;
            }

            // A space does not force a wrap but hangs past the edge, and a line's first cluster is
            // accepted at any width, so the loop moves on. With 10 px characters and a width of
            // 50, "aaa bbb" overflows at the second b (50 + 10): the cut falls before the first b,
            // the line is 30 wide, and 10 is carried over.
            if (!space && g > lineStart && pen + width - spacingX > maxWidth + Epsilon)
            {
                int cut;
                float carried;
                if (breakGlyph > lineStart)
                {
                    cut = breakGlyph;
                    carried = pen - breakPen;
                    if (!EmitLine(lineStart, cut, breakVisibleEnd, cut))
                        break;
                }
                else
                {
                    // No break place on this line, so the word itself is cut just before the
                    // current cluster.
                    cut = g;
                    carried = 0;
                    if (!EmitLine(lineStart, cut, visibleEnd, cut))
                        break;
                }
                lineStart = cut;
                pen = carried;
                visibleEnd = carried - spacingX;
                breakGlyph = -1;
                // The carried glyphs may start with the spaces the break came after.
                SkipLeadingSpaces(ref lineStart, ref pen, ref visibleEnd, g);
            }

            pen += width;
            if (!space)
            {
                visibleEnd = pen - spacingX;
                // A lone cluster wider than the line cannot be cut further; it is kept and placed,
                // but Fits becomes false.
                if (g == lineStart && width - spacingX > maxWidth + Epsilon)
                    widthOverflow = true;
            }
            g = end;
        }

        // A text that ends in a new line gets one more, empty line; an empty text gets none.
        if (truncatedAt < 0 && (lineStart < glyphs.Count || text.EndsWith('\n')))
            EmitLine(lineStart, glyphs.Count, visibleEnd, glyphs.Count);

        Fits = truncatedAt < 0 && !widthOverflow;
        FittingLength = truncatedAt < 0 ? text.Length : truncatedAt;
        var widest = 0f;
        foreach (var line in _lines)
            widest = Math.Max(widest, line.Width);
        // Spacing counts only between lines: two lines of 20 with a spacing of 5 take 45.
        var height = _lines.Count == 0 ? 0 : _lines.Count * size + (_lines.Count - 1) * settings.LineSpacing;
        TextSize = new Vector2(widest, height);
        Place(shaped, settings, size, widest);

        bool EmitLine(int first, int endGlyph, float lineWidth, int nextStart)
        {
            // Checked before adding, so the start of the refused line becomes FittingLength.
            if (lineCount >= allowed)
            {
                truncatedAt = first < glyphs.Count ? glyphs[first].Cluster : text.Length;
                return false;
            }
            var charStart = first < glyphs.Count ? glyphs[first].Cluster : text.Length;
            var charEnd = nextStart < glyphs.Count ? glyphs[nextStart].Cluster : text.Length;
            _lines.Add(new TextLine(first, endGlyph - first, Math.Max(0, lineWidth), charStart, charEnd));
            lineCount++;
            return true;
        }

        // Takes the skipped widths off both positions, which keeps them measured from the new line
        // start; limit stops it at the current glyph.
        void SkipLeadingSpaces(ref int start, ref float penX, ref float visible, int limit)
        {
            while (start < limit && IsBreakingSpace(char.ConvertToUtf32OrReplacement(text, glyphs[start].Cluster, out _)))
            {
                var w = glyphs[start].Advance * size + spacingX;
                penX -= w;
                visible -= w;
                start++;
            }
        }
    }

    void Place(ShapedText shaped, in TextLayoutSettings settings, float size, float blockWidth)
    {
        var glyphs = shaped.Glyphs;
        var baselineRatio = 0.8f;
        // The first glyph's face sets the baseline for the whole block, so lines with fallback
        // faces keep an even distance.
        var first = glyphs.Count > 0 ? glyphs[0].Face : shaped.Font.Primary(shaped.Style);
        if (first.Ascent + first.Descent > 0)
            baselineRatio = first.Ascent / (first.Ascent + first.Descent);
        // Without a width limit, lines are aligned within the widest one.
        var alignWidth = float.IsFinite(settings.MaxWidth) && settings.MaxWidth > 0 ? settings.MaxWidth : blockWidth;
        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            var baseline = l * (size + settings.LineSpacing) + size * baselineRatio;
            var x = settings.Alignment switch
            {
                TextAlignment.Center => (alignWidth - line.Width) * 0.5f,
                TextAlignment.Right => alignWidth - line.Width,
                _ => 0f,
            };
            var extra = 0f;
            // The last line and lines ended by a new line are not stretched when justified.
            var lastLine = l == _lines.Count - 1 || shaped.Text[Math.Max(line.CharEnd - 1, 0)] == '\n';
            if (settings.Alignment == TextAlignment.Justified && !lastLine && line.GlyphCount > 1)
                extra = (alignWidth - line.Width) / (line.GlyphCount - 1);
            var pen = x;
            for (var i = line.FirstGlyph; i < line.FirstGlyph + line.GlyphCount; i++)
            {
                var glyph = glyphs[i];
                // Shaping gives invisible characters id 0: nothing is placed for them, but the pen
                // still advances.
                if (glyph.GlyphId != 0)
                    _placed.Add(new PlacedGlyph(glyph.Face, glyph.GlyphId, pen + glyph.OffsetX * size, baseline - glyph.OffsetY * size, l));
                pen += glyph.Advance * size + extra;
                // Letter spacing follows only the last glyph of a cluster, matching the widths Run
                // measured.
                var nextCluster = i + 1 < glyphs.Count ? glyphs[i + 1].Cluster : -1;
                if (nextCluster != glyph.Cluster)
                    pen += settings.LetterSpacing;
            }
        }
    }

    static int MaxLines(in TextLayoutSettings settings, float size)
    {
        var count = settings.MaxLines > 0 ? settings.MaxLines : int.MaxValue;
        if (float.IsFinite(settings.MaxHeight) && size > 0)
        {
            // Solves n * size + (n - 1) * spacing <= height for n. Height 50, size 20 and spacing
            // 5 give 55 / 25, so 2 lines.
            var byHeight = (int)MathF.Floor((settings.MaxHeight + settings.LineSpacing + Epsilon) / (size + settings.LineSpacing));
            count = Math.Min(count, Math.Max(0, byHeight));
        }
        return count;
    }

    /// <summary>
    /// The no-break space U+00A0 is not in this set, so it counts as visible and offers no break.
    /// </summary>
    static bool IsBreakingSpace(int cp) => cp is ' ' or '\t' or 0x3000 or 0x200B || cp is >= 0x2000 and <= 0x200A;

    /// <summary>
    /// Decides from the characters on both sides. "a-b" may break before b, while a space after the
    /// hyphen stays with it; "漢。" stays whole because the full stop may not start a line.
    /// </summary>
    static bool BreakBefore(string text, int previousCluster, int cp)
    {
        var previous = char.ConvertToUtf32OrReplacement(text, previousCluster, out _);
        if (IsBreakingSpace(previous) || previous == '-' && !IsBreakingSpace(cp))
            return !NoBreakBefore(cp);
        if (IsWide(cp) || IsWide(previous))
            return !NoBreakBefore(cp) && !NoBreakAfter(previous);
        return false;
    }

    /// <summary>Ideographs, kana, Hangul and full-width forms: a line may break between any two.</summary>
    static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>
    /// Combining marks are included so that they do not start a line without their base.
    /// </summary>
    static bool NoBreakBefore(int cp) =>
        cp is ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%' or '…' or '’' or '”'
            or '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】' or '》' or '〉' or 'ー' or '～'
        || CharUnicodeInfo.GetUnicodeCategory(cp) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;

    static bool NoBreakAfter(int cp) => cp is '(' or '[' or '{' or '‘' or '“' or '（' or '「' or '『' or '【' or '《' or '〈';
}
