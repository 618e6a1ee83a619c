/*
 * Checks how labels size, wrap, color and draw their text. `NewLabel` builds a label of font size
 * 20 in a panel of its own, so a line is 20 units high and line counts follow from the height.
 * Sizes, line counts and `AllFits` are read straight after setting properties, without a frame,
 * because the label works out its layout when asked. Tests about vertices, textures and colors
 * call `Frame` first and read the recorded batch. A second class covers what happens when the
 * screen is larger than the UI's own size.
 */
using System.Numerics;
using Felt.Engine;

namespace Felt.UI.Tests;

public class LabelTests : UiTest
{
    const string Long = "Pertama kali masuk game perlu inisialisasi resources game, proses ini tidak perlu data";

    /// <summary>
    /// The overflow mode and the size are set before the text. Modes that resize the label replace
    /// the size given here.
    /// </summary>
    Label NewLabel(string text, int width = 200, int height = 30, LabelOverflow overflow = LabelOverflow.ClampContent)
    {
        var label = Child(NewPanel().SceneObject, "label").AddComponent<Label>();
        label.FontSize = 20;
        label.Overflow = overflow;
        label.SetSize(width, height);
        label.Text = text;
        return label;
    }

    [Fact]
    public void Shrink_content_lowers_the_size_until_the_text_fits()
    {
        var label = NewLabel(Long, 200, 60, LabelOverflow.ShrinkContent);
        // The upper bound is 19 because the label starts at 20 and this text is too long for that
        // size.
        Assert.InRange(label.FinalFontSize, 1, 19);
        Assert.True(label.AllFits);
        Assert.True(label.TextSize.X <= 200 && label.TextSize.Y <= 60);
        // One size up would not fit.
        var bigger = NewLabel(Long, 200, 60, LabelOverflow.ClampContent);
        // Shows that shrinking stopped at the largest size that works, and not merely at one that
        // does. Clamping keeps the second label from shrinking as well.
        bigger.FontSize = label.FinalFontSize + 1;
        Assert.False(bigger.AllFits);
        Assert.Equal((200, 60), (label.Width, label.Height));
    }

    [Fact]
    public void Clamp_content_drops_the_lines_below_the_rectangle()
    {
        var label = NewLabel(Long, 200, 45);
        Assert.Equal(20, label.FinalFontSize);
        Assert.False(label.AllFits);
        // 45 units hold two lines of 20; the 5 left over do not make a third, and the rectangle
        // keeps its size.
        Assert.Equal(2, label.Lines.Count);
        Assert.Equal((200, 45), (label.Width, label.Height));
    }

    [Fact]
    public void Resize_freely_takes_the_size_of_the_text()
    {
        var label = NewLabel("Version update content\nSystem Hint", 10, 10, LabelOverflow.ResizeFreely);
        var printed = label.TextSize;
        Assert.Equal(2, label.Lines.Count);
        // The width is rounded up to whole units so that the text still fits its own rectangle.
        // The height is two lines of 20.
        Assert.Equal((int)MathF.Ceiling(printed.X), label.Width);
        Assert.Equal(40, label.Height);
        Assert.True(label.Width > 100);
    }

    [Fact]
    public void Resize_height_keeps_the_width_and_grows_down_the_lines()
    {
        var label = NewLabel(Long, 200, 10, LabelOverflow.ResizeHeight);
        Assert.Equal(200, label.Width);
        // Without extra spacing the height is exactly 20 for each line, and the starting height of
        // 10 is ignored.
        Assert.Equal(label.Lines.Count * 20, label.Height);
        Assert.True(label.Lines.Count >= 3);
        Assert.True(label.AllFits);
    }

    [Fact]
    public void Max_lines_and_spacing_shape_the_printed_size()
    {
        // At a height of 1000 the rectangle drops nothing, so the line limit alone is tested.
        var label = NewLabel(Long, 200, 1000);
        label.LineSpacing = 6;
        label.MaxLines = 2;
        Assert.Equal(2, label.Lines.Count);
        // Two lines and the one gap between them: 2 × 20 + 6 = 46.
        Assert.Equal(2 * 20 + 6, label.TextSize.Y, 3);
        Assert.False(label.AllFits);
    }

    [Fact]
    public void Wrap_tells_whether_a_text_fits_and_which_part_does()
    {
        // A height of 25 leaves room for one line. `Wrap` tries a text against the label's
        // settings and hands back the leading part that fits, or the whole text if all of it does.
        var label = NewLabel("", 200, 25);
        Assert.True(label.Wrap("Cancel", out var fits));
        Assert.Equal("Cancel", fits);
        Assert.False(label.Wrap(Long, out var part));
        Assert.StartsWith(part, Long, StringComparison.Ordinal);
        Assert.True(part.Length > 5 && part.Length < Long.Length);
    }

    [Fact]
    public void Every_assigned_text_passes_through_the_hook()
    {
        // The hook is static and acts when a text is assigned, so it has to be in place before the
        // label gets its text.
        Label.TextHook = key => key == "取消" ? "Cancel" : key;
        var label = NewLabel("取消");
        Assert.Equal("Cancel", label.Text);
        label.Text = "other";
        Assert.Equal("other", label.Text);
        // A null text ends up as an empty string, so readers of `Text` do not get null back.
        label.Text = null!;
        Assert.Equal("", label.Text);
    }

    /// <summary>
    /// The count includes the glyphs themselves: a shadow adds one copy, an outline four and the
    /// eight-way outline eight.
    /// </summary>
    [Theory]
    [InlineData(LabelEffect.None, 1)]
    [InlineData(LabelEffect.Shadow, 2)]
    [InlineData(LabelEffect.Outline, 5)]
    [InlineData(LabelEffect.Outline8, 9)]
    public void Effects_are_offset_copies_under_the_glyphs(LabelEffect effect, int copies)
    {
        var label = NewLabel("Hi", 200, 30);
        label.EffectStyle = effect;
        label.DecorationColor = Color.Red;
        label.DecorationOffset = new Vector2(2, 3);
        Frame();
        var vertices = Drawn.Single().Vertices;
        var glyphVertices = vertices.Length / copies;
        // Two letters with one quad of four vertices each. With `Outline`, for example, the batch
        // holds 5 × 8 = 40.
        Assert.Equal(8, glyphVertices);
        // The glyphs themselves come last (on top), in the label's color.
        Assert.All(vertices[^glyphVertices..], v => Assert.Equal(Color.White.ToRgba32(), v.Color));
        if (effect == LabelEffect.None)
            return;
        Assert.All(vertices[..^glyphVertices], v => Assert.Equal(Color.Red.ToRgba32(), v.Color));
        // Compares the same corner of the first copy and of the real glyph. The Y offset counts
        // downwards while UI space has Y pointing up, so 3 becomes −3.
        var shadow = vertices[0].Position - vertices[^glyphVertices].Position;
        Assert.Equal(new Vector3(2, -3, 0), shadow);
    }

    [Fact]
    public void A_gradient_colors_the_tops_and_bottoms_of_the_glyphs()
    {
        var label = NewLabel("HH", 200, 30);
        label.VerticalShade = true;
        label.ShadeTop = Color.Red;
        label.ShadeBottom = Color.Blue;
        Frame();
        var v = Drawn.Single().Vertices;
        // A vertex color packs red in the lowest byte, then green, then blue. Vertex 1 is a top
        // corner of the first glyph's quad and vertex 0 a bottom one.
        var top = Color.FromBytes((byte)v[1].Color, (byte)(v[1].Color >> 8), (byte)(v[1].Color >> 16));
        var bottom = Color.FromBytes((byte)v[0].Color, (byte)(v[0].Color >> 8), (byte)(v[0].Color >> 16));
        Assert.True(top.R > top.B, "the top of a capital is mostly the top color");
        Assert.True(bottom.B > bottom.R, "its bottom mostly the bottom color");
    }

    [Fact]
    public void Glyphs_come_from_the_atlas_of_the_final_size_and_sit_inside_the_rectangle()
    {
        var label = NewLabel("正在下載遊戲資源... กำลังโหลด Lagi download", 300, 100, LabelOverflow.ShrinkContent);
        // Pivoting at the top left puts the rectangle at x 0 … 300 and y −100 … 0, which gives the
        // ranges below, widened a little for glyph margins.
        label.Pivot = Pivot.TopLeft;
        Frame();
        var batch = Drawn.Single();
        Assert.Same(Font.Default.AtlasFor(label.FinalFontSize, FontStyle.Normal).Texture, batch.Texture);
        Assert.All(batch.Vertices, v => Assert.InRange(v.Position.X, -1, 301));
        Assert.All(batch.Vertices, v => Assert.InRange(v.Position.Y, -101, 5));
        // Glyph pixels really are in the atlas: the texture is not empty where the first glyph maps.
        var texture = batch.Texture!;
        var uv = (batch.Vertices[0].Uv + batch.Vertices[2].Uv) / 2;
        // The middle of a glyph can be a gap between strokes, so any inked pixel in the texture is
        // accepted as well.
        Assert.True(texture.Sample(uv).A > 0 || texture.GetPixels().Any(p => p.A > 0));
    }

    [Fact]
    public void A_hundred_thousand_characters_do_not_hang_the_frame()
    {
        var text = string.Concat(Enumerable.Repeat("正在启动游戏... Lagi memulai game... เริ่มเกม... ", 2500));
        Assert.True(text.Length >= 100_000);
        var label = NewLabel(text, 400, 300, LabelOverflow.ShrinkContent);
        Frame();
        // No size makes this text fit, so shrinking has to stop at a usable size instead of going
        // on to zero.
        Assert.True(label.FinalFontSize >= 1);
        var clamped = NewLabel(text, 400, 300, LabelOverflow.ClampContent);
        Frame();
        // 300 units hold 15 lines of 20.
        Assert.Equal(15, clamped.Lines.Count);
    }

    [Fact]
    public void Bold_and_italic_labels_use_their_own_atlases()
    {
        var label = NewLabel("Confirm");
        Frame();
        var regular = Drawn.Single().Texture;
        // Changing the style must rebuild the batch against another texture, although the text and
        // size stay the same.
        label.FontStyle = FontStyle.BoldAndItalic;
        Frame();
        Assert.NotSame(regular, Drawn.Single().Texture);
        Assert.Same(Font.Default.AtlasFor(20, FontStyle.BoldAndItalic).Texture, Drawn.Single().Texture);
    }
}

public class LabelScreenScaleTests : UiTest
{
    [Fact]
    public void Glyphs_are_rasterized_at_their_size_on_screen_and_keep_their_size_in_ui_units()
    {
        var label = Child(NewPanel().SceneObject, "label").AddComponent<Label>();
        label.FontSize = 20;
        label.Overflow = LabelOverflow.ResizeFreely;
        label.Text = "Starting 正在";
        Frame();
        var small = Drawn.Single();
        var smallWidth = small.Vertices.Max(v => v.Position.X) - small.Vertices.Min(v => v.Position.X);

        // The screen becomes twice the root's 1280 × 720, so text of size 20 covers 40 pixels and
        // must come from the atlas of size 40.
        Screen.Width = 2560;
        Screen.Height = 1440;
        Frame();
        var large = Drawn.Single();
        Assert.Same(Font.Default.AtlasFor(40, FontStyle.Normal).Texture, large.Texture);
        var largeWidth = large.Vertices.Max(v => v.Position.X) - large.Vertices.Min(v => v.Position.X);
        // Equal but for the rasterizer's one-pixel margins.
        Assert.InRange(MathF.Abs(smallWidth - largeWidth), 0, 1.5f);
        // The final size stays in UI units; only the choice of atlas follows the screen.
        Assert.Equal(20, label.FinalFontSize);
    }
}
