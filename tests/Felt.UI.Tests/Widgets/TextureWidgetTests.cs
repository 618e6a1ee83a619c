/*
 * A widget that shows a plain texture, without an atlas, must take its size, texture coordinates
 * and material from its own properties, and stay undrawn while it has no texture.
 */
using Felt.Engine;

namespace Felt.UI.Tests;

public class TextureWidgetTests : UiTest
{
    [Fact]
    public void A_texture_widget_draws_its_uv_rectangle_with_its_material()
    {
        var widget = Child(NewPanel().SceneObject, "picture").AddComponent<TextureWidget>();
        var texture = new Texture(40, 20) { Name = "picture" };
        widget.Texture = texture;
        widget.UvRect = new Rect(0.5f, 0, 0.5f, 1);
        var material = new Material(Shader.Default);
        widget.Material = material;
        // The size comes from the part shown, so UvRect is set first: 40 × 0.5 = 20 wide, 20 × 1 =
        // 20 high.
        widget.SnapToPixelSize();
        Assert.Equal((20, 20), (widget.Width, widget.Height));
        Frame();
        var batch = Assert.Single(Drawn);
        Assert.Same(texture, batch.Texture);
        Assert.Same(material, batch.Material);
        Assert.Equal(0.5f, batch.Vertices.Min(v => v.Uv.X));
        Assert.Equal(1f, batch.Vertices.Max(v => v.Uv.X));
    }

    [Fact]
    public void Without_a_texture_nothing_is_drawn()
    {
        Child(NewPanel().SceneObject, "empty").AddComponent<TextureWidget>();
        Frame();
        Assert.Empty(Drawn);
    }
}
