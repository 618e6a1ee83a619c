/*
 * Guards glyph coordinates while a font atlas grows. One label is drawn, a second one adds many
 * new glyphs to the same atlas, and the first label's quad is then sampled to see that it still
 * hits ink.
 */
namespace Felt.UI.Tests;

public class GlyphAtlasTests : UiTest
{
    [Fact]
    public void A_growing_atlas_keeps_every_labels_glyphs_where_their_coordinates_point()
    {
        var font = Font.FromFamily("Noto Sans CJK SC");
        var atlas = font.AtlasFor(96, FontStyle.Normal);
        // Read before any label asks for glyphs, so that growth is measured from the untouched
        // atlas.
        var startSide = atlas.Width;
        var first = Child(NewPanel().SceneObject, "first").AddComponent<Label>();
        first.Font = font;
        first.FontSize = 96;
        first.Overflow = LabelOverflow.ResizeFreely;
        first.Text = "正";
        Frame();
        // Enough new glyphs for the atlas to grow: the first label's coordinates must follow.
        var second = Child(first.Panel!.SceneObject, "second").AddComponent<Label>();
        second.Font = font;
        second.FontSize = 96;
        second.Overflow = LabelOverflow.ResizeFreely;
        second.Text = "在解压游戏资源不需要消耗流量加载失败完成下载检测版本启动本次更新内容首次进入初始化过程系统提示取消确认";
        Frame();
        Assert.True(atlas.Width > startSide, "the atlas did not grow");
        var batch = Drawn.Single();
        Assert.Same(atlas.Texture, batch.Texture);
        var firstQuad = batch.Vertices.AsSpan(0, 4).ToArray();
        var center = (firstQuad[0].Uv + firstQuad[2].Uv) / 2;
        var covered = 0;
        // Samples nine points along the middle row of the quad, from corner 0 (i = 0) to corner 2
        // (i = 8). At least two must land on solid strokes, which stale coordinates would probably
        // miss.
        for (var i = 0; i <= 8; i++)
        {
            var uv = firstQuad[0].Uv + (firstQuad[2].Uv - firstQuad[0].Uv) * (i / 8f);
            if (batch.Texture!.Sample(uv with { Y = center.Y }).A > 0.5f)
                covered++;
        }
        Assert.True(covered >= 2, "the first glyph's coordinates no longer point at its pixels");
    }
}
