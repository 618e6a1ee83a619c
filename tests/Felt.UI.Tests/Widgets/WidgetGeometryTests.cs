/*
 * These tests pin down where a widget's rectangle lies, in its own space and in the world, and
 * which part of the atlas fills it. Corner, bounds and size checks read the widget's properties
 * straight after setting them, without a frame. Whatever concerns vertices or texture coordinates
 * runs a frame first and then reads the batches in Drawn.
 */
using System.Numerics;

namespace Felt.UI.Tests;

public class WidgetGeometryTests : UiTest
{
    /// <summary>
    /// The position stays put and the rectangle shifts around it: for a 100 by 50 sprite, Right
    /// puts the left edge at 0 - 100 and the bottom at -50 / 2 = -25.
    /// </summary>
    [Theory]
    [InlineData(Pivot.TopLeft, 0, -50)]
    [InlineData(Pivot.Top, -50, -50)]
    [InlineData(Pivot.TopRight, -100, -50)]
    [InlineData(Pivot.Left, 0, -25)]
    [InlineData(Pivot.Center, -50, -25)]
    [InlineData(Pivot.Right, -100, -25)]
    [InlineData(Pivot.BottomLeft, 0, 0)]
    [InlineData(Pivot.Bottom, -50, 0)]
    [InlineData(Pivot.BottomRight, -100, 0)]
    public void The_pivot_places_the_rectangle_around_the_position(Pivot pivot, float left, float bottom)
    {
        var panel = NewPanel();
        var sprite = NewSprite(panel.SceneObject, NewAtlas(), "a");
        sprite.Pivot = pivot;
        sprite.SetSize(100, 50);
        Assert.Equal((int)pivot, (int)sprite.Pivot);
        // Corners run from bottom left to top left, top right and bottom right; code that indexes
        // them relies on this order.
        Assert.Equal(
            [new(left, bottom, 0), new(left, bottom + 50, 0), new(left + 100, bottom + 50, 0), new(left + 100, bottom, 0)],
            sprite.LocalCorners);
    }

    [Fact]
    public void World_corners_and_bounds_follow_the_parents_placement()
    {
        var panel = NewPanel();
        panel.Transform.LocalPosition = new Vector3(100, 0, 0);
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        var sprite = NewSprite(panel.SceneObject, NewAtlas(), "a");
        sprite.Pivot = Pivot.BottomLeft;
        sprite.SetSize(10, 20);
        sprite.Transform.LocalPosition = new Vector3(5, 5, 0);
        // The root scales its children down, so world values are taken back to root units, where
        // they can be worked out by hand.
        var toRoot = Root.Transform.WorldToLocal;
        var corners = sprite.CornersInWorld.Select(c => Vector3.Transform(c, toRoot)).ToArray();
        // The panel's scale applies to the child's offset as well as its size: 100 + 2 × 5 = 110
        // and 2 × 5 = 10, then 2 × 10 and 2 × 20 further for the opposite corner.
        AssertNear(new Vector3(110, 10, 0), corners[0]);
        AssertNear(new Vector3(130, 50, 0), corners[2]);
        var (center, size) = sprite.Bounds;
        AssertNear(new Vector3(120, 30, 0), Vector3.Transform(center, toRoot));
        // A size has no position, so it is only divided by the root's scale instead of going
        // through the whole matrix.
        AssertNear(new Vector3(20, 40, 0), size / Root.Transform.WorldScale.X);
    }

    [Fact]
    public void Sizes_below_zero_become_zero_and_draw_nothing()
    {
        var panel = NewPanel();
        var sprite = NewSprite(panel.SceneObject, NewAtlas(), "a");
        sprite.SetSize(-5, 10);
        Frame();
        Assert.Equal(0, sprite.Width);
        Assert.Empty(Drawn);
    }

    [Fact]
    public void Native_size_is_the_sprite_with_its_padding_times_the_pixel_size()
    {
        var atlas = NewAtlas();
        atlas.PixelSize = 2;
        var sprite = NewSprite(NewPanel().SceneObject, atlas, "c");
        sprite.SnapToPixelSize();
        Assert.Equal((24, 24), (sprite.Width, sprite.Height));
    }

    [Fact]
    public void The_sprite_rectangle_inside_its_atlas_and_its_texture_coordinates()
    {
        var sprite = NewSprite(NewPanel().SceneObject, NewAtlas(), "b");
        sprite.Pivot = Pivot.BottomLeft;
        sprite.SetSize(32, 16);
        Frame();
        Assert.Equal(new Vector4(16, 0, 32, 16), sprite.AtlasRect);
        var batch = Assert.Single(Drawn);
        // Sliced by default only when asked: simple here, one quad over the whole sprite.
        Assert.Equal(4, batch.Vertices.Length);
        var uvs = batch.Vertices.Select(v => v.Uv).ToArray();
        // The sprite starts at x 16 and is 32 wide, so 16 / 64 = 0.25 and 48 / 64 = 0.75 across
        // the atlas texture.
        Assert.Equal(0.25f, uvs.Min(u => u.X));
        Assert.Equal(0.75f, uvs.Max(u => u.X));
        // Rows from the top of a 32 high texture: 0 … 16 is its upper half.
        Assert.Equal(0.5f, uvs.Min(u => u.Y));
        Assert.Equal(1f, uvs.Max(u => u.Y));
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_atlas_borders()
    {
        var sprite = NewSprite(NewPanel().SceneObject, NewAtlas(), "b");
        sprite.Kind = SpriteKind.Sliced;
        sprite.Pivot = Pivot.BottomLeft;
        sprite.SetSize(200, 100);
        Frame();
        var xs = Assert.Single(Drawn).Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        // The 4 unit borders keep their width and only the middle stretches, from 4 to 200 - 4 =
        // 196; Distinct folds together the vertices that share a column.
        Assert.Equal([0f, 4f, 196f, 200f], xs);
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
