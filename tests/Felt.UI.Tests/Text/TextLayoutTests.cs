/*
 * Checks how shaped text is broken into lines, limited, measured and aligned. `Lay` shapes a
 * string in the default font at a fixed size and runs a `TextLayout` over it. Line widths are not
 * hard-coded: `Width` lays out a sample without limits, and the tests use its result as the limit
 * for the real text, so they do not depend on the metrics of one font.
 */
namespace Felt.UI.Tests;

public class TextLayoutTests
{
    const float Size = 20;

    /// <summary>
    /// By default nothing limits the text: both extents are infinite, and 0 for `maxLines` means no
    /// limit on the count.
    /// </summary>
    static TextLayout Lay(string text, float maxWidth = float.PositiveInfinity, float maxHeight = float.PositiveInfinity, int maxLines = 0, float spacingY = 0, TextAlignment alignment = TextAlignment.Left)
    {
        var layout = new TextLayout();
        layout.Run(new ShapedText(text, Font.Default, FontStyle.Normal), new TextLayoutSettings(Size, maxWidth, maxHeight, maxLines, 0, spacingY, alignment));
        return layout;
    }

    static float Width(string text) => Lay(text).TextSize.X;

    /// <summary>
    /// Cuts each line out of the source by its character range. Trailing spaces and newlines are
    /// trimmed so that the expected strings show visible text only.
    /// </summary>
    static string[] LineTexts(string text, TextLayout layout) =>
        [.. layout.Lines.Select(l => text[l.CharStart..l.CharEnd].TrimEnd(' ', '\n'))];

    [Fact]
    public void Words_wrap_after_spaces_and_every_line_fits_the_width()
    {
        var text = "alpha beta gamma pi";
        // One unit of slack lets "alpha beta" fit despite rounding, while leaving no room for
        // another word.
        var width = Width("alpha beta") + 1;
        var layout = Lay(text, width);
        Assert.Equal(["alpha beta", "gamma pi"], LineTexts(text, layout));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width));
        Assert.True(layout.Fits);
        Assert.Equal(text.Length, layout.FittingLength);
    }

    [Fact]
    public void Chinese_breaks_between_characters_but_not_before_closing_punctuation()
    {
        var text = "正在解压游戏，资源";
        var width = Width("正在解压游戏") + 1;
        var layout = Lay(text, width);
        // "，" does not fit and may not start a line, so "戏" goes down with it.
        Assert.Equal(["正在解压游", "戏，资源"], LineTexts(text, layout));
    }

    [Fact]
    public void A_word_wider_than_the_line_is_cut_between_characters()
    {
        var text = "Extracting";
        var layout = Lay(text, Width("Extr") + 1);
        Assert.True(layout.Lines.Count >= 3);
        Assert.Equal(text, string.Concat(LineTexts(text, layout)));
        Assert.True(layout.Fits);
    }

    [Fact]
    public void New_lines_break_and_the_printed_size_counts_lines_and_spacing()
    {
        var layout = Lay("ab\ncdef\n\ng", spacingY: 4);
        Assert.Equal(4, layout.Lines.Count);
        Assert.Equal(Width("cdef"), layout.TextSize.X, 3);
        // The empty third line counts as a full line and spacing goes only between lines: 4 × 20 +
        // 3 × 4 = 92.
        Assert.Equal(4 * Size + 3 * 4, layout.TextSize.Y, 3);
    }

    /// <summary>
    /// The text needs three lines of height 20. A height of 40 holds two and a height of 10 holds
    /// none, which leaves an empty result. A limit of 3 lines is just enough, so that row still
    /// fits.
    /// </summary>
    [Theory]
    [InlineData(0, 2 * Size, false, "alpha beta\ngamma pi")] // the height holds two lines
    [InlineData(1, float.PositiveInfinity, false, "alpha beta")]
    [InlineData(3, float.PositiveInfinity, true, "alpha beta\ngamma pi\nzeta")]
    [InlineData(0, 0.5f * Size, false, "")]
    public void Lines_beyond_the_limit_are_dropped_and_reported(int maxLines, float maxHeight, bool fits, string shown)
    {
        var text = "alpha beta gamma pi zeta";
        var layout = Lay(text, Width("alpha beta") + 1, maxHeight, maxLines);
        Assert.Equal(fits, layout.Fits);
        Assert.Equal(shown, string.Join('\n', LineTexts(text, layout)));
        // The fitting part is one stretch of the source, so a space stands where the lines were
        // broken.
        Assert.Equal(shown.Replace('\n', ' '), TextLayout.FittingPart(text, layout.FittingLength));
    }

    [Theory]
    [InlineData(TextAlignment.Left, 0)]
    [InlineData(TextAlignment.Center, 0.5f)]
    [InlineData(TextAlignment.Right, 1f)]
    public void Alignment_places_lines_across_the_width(TextAlignment alignment, float share)
    {
        var layout = Lay("ab", 200, alignment: alignment);
        var lineWidth = layout.Lines[0].Width;
        // The free width is shared out: none of it lies before a left-aligned line, half before a
        // centered one, all before a right-aligned one. Zero decimals leave room for the gap
        // between the pen position and the ink.
        Assert.Equal((200 - lineWidth) * share, layout.Glyphs[0].X, 0);
    }

    [Fact]
    public void A_hundred_thousand_characters_lay_out()
    {
        var text = string.Concat(Enumerable.Repeat("Lagi download 游戏 กำลัง ", 4000));
        var layout = Lay(text, 300, 200);
        Assert.False(layout.Fits);
        // A height of 200 holds ten lines of 20, so only a tiny part of the text may be kept.
        Assert.Equal(10, layout.Lines.Count);
        Assert.InRange(layout.FittingLength, 1, 400);
    }
}
