/*
 * Checks the vertices that SpriteGeometry writes into a GeometryBuffer, without a scene, camera or
 * frame. A test makes its own buffer, calls a shape builder on it and reads back positions,
 * texture coordinates, colors or counts. The checks lean on vertex order: four consecutive
 * vertices make a quad, clockwise from its bottom-left corner, so index 11 is the bottom-right
 * corner of the third quad. QuadAreas turns that order into signed areas, which the fill and flip
 * tests use to check facing.
 */
using System.Numerics;
using Felt.Engine;

namespace Felt.UI.Tests;

public class SpriteGeometryTests
{
    static readonly LocalRect Box = new(0, 0, 100, 50);

    /// <summary>Signed area of each quad; the corner order bottom-left, top-left, top-right, bottom-right gives negative values.</summary>
    static float[] QuadAreas(GeometryBuffer b)
    {
        // The shoelace formula sums the cross products of neighbouring corners, wrapping from
        // corner 3 back to 0, and halves the result. For the whole Box the terms are 0, -5000,
        // -5000 and 0, giving -5000: the size is the area, the sign the winding.
        var p = b.Positions;
        var areas = new float[b.QuadCount];
        for (var q = 0; q < b.QuadCount; q++)
        {
            var sum = 0f;
            for (var i = 0; i < 4; i++)
            {
                var a = p[q * 4 + i];
                var c = p[q * 4 + (i + 1) % 4];
                sum += a.X * c.Y - c.X * a.Y;
            }
            areas[q] = sum / 2;
        }
        return areas;
    }

    [Theory]
    [InlineData(FillDirection.Horizontal, 0.3f, false)]
    [InlineData(FillDirection.Vertical, 0.6f, true)]
    [InlineData(FillDirection.Radial90, 0.5f, false)]
    [InlineData(FillDirection.Radial90, 1f, true)]
    [InlineData(FillDirection.Radial180, 0.5f, false)]
    [InlineData(FillDirection.Radial180, 1f, true)]
    [InlineData(FillDirection.Radial360, 0.25f, false)]
    [InlineData(FillDirection.Radial360, 0.5f, true)]
    [InlineData(FillDirection.Radial360, 0.75f, false)]
    [InlineData(FillDirection.Radial360, 1f, true)]
    public void A_fill_covers_its_share_of_the_rectangle_facing_the_viewer(FillDirection direction, float amount, bool invert)
    {
        var b = new GeometryBuffer();
        SpriteGeometry.Filled(b, Box, UvRect.Full, direction, amount, invert, Color.White);
        var areas = QuadAreas(b);
        // The small tolerance lets zero-area quads through, which have no facing.
        Assert.All(areas, a => Assert.True(a <= 0.001f, "a quad is wound backwards"));
        // The negated sum must equal the share of 5000 square units, 1500 for an amount of 0.3;
        // gaps would lower it and overlapping quads raise it.
        Assert.Equal(amount * Box.Width * Box.Height, -areas.Sum(), 1);
    }

    [Fact]
    public void Radial360_starts_at_the_top_and_turns_clockwise_unless_inverted()
    {
        var b = new GeometryBuffer();
        SpriteGeometry.Filled(b, Box, UvRect.Full, FillDirection.Radial360, 0.2f, false, Color.White);
        // A fifth of a turn is less than a quarter, so a clockwise sweep from the top stays in the
        // top-right quadrant around the center (50, 25).
        Assert.All(b.Positions.ToArray(), p => Assert.True(p.X >= 50 - 0.001f && p.Y >= 25 - 0.001f));
        b.Clear();
        SpriteGeometry.Filled(b, Box, UvRect.Full, FillDirection.Radial360, 0.2f, true, Color.White);
        Assert.All(b.Positions.ToArray(), p => Assert.True(p.X <= 50 + 0.001f && p.Y >= 25 - 0.001f));
    }

    [Fact]
    public void A_horizontal_fill_cuts_positions_and_texture_alike()
    {
        var b = new GeometryBuffer();
        SpriteGeometry.Filled(b, Box, new UvRect(0.5f, 0, 1, 0.5f), FillDirection.Horizontal, 0.25f, false, Color.White);
        Assert.Equal(25, b.Positions.ToArray().Max(p => p.X), 3);
        // The source region spans u 0.5 to 1, so the cut lies at 0.5 + 0.25 * 0.5 = 0.625.
        Assert.Equal(0.625f, b.Uvs.ToArray().Max(uv => uv.X), 3);
    }

    [Theory]
    [InlineData(true, 9)]
    [InlineData(false, 8)]
    public void Sliced_keeps_borders_at_their_size(bool fillCenter, int quads)
    {
        var b = new GeometryBuffer();
        var outer = new UvRect(0, 0, 1, 1);
        var inner = new UvRect(0.25f, 0.25f, 0.75f, 0.75f);
        SpriteGeometry.Sliced(b, Box, outer, inner, new Vector4(10, 5, 10, 5), fillCenter, Color.White);
        Assert.Equal(quads, b.QuadCount);
        var xs = b.Positions.ToArray().Select(p => p.X).Distinct().Order().ToArray();
        Assert.Equal([0f, 10f, 90f, 100f], xs);
        // The bottom-left corner slice maps to the bottom-left corner of the image.
        Assert.Equal(new Vector2(0, 0), b.Uvs[0]);
        // Vertex 2 is the top-right corner of that slice, where the border meets the inner
        // rectangle of the image.
        Assert.Equal(new Vector2(0.25f, 0.25f), b.Uvs[2]);
    }

    [Fact]
    public void Sliced_borders_shrink_when_the_rectangle_is_smaller_than_them()
    {
        var b = new GeometryBuffer();
        SpriteGeometry.Sliced(b, new LocalRect(0, 0, 10, 50), UvRect.Full, new UvRect(0.4f, 0.4f, 0.6f, 0.6f), new Vector4(10, 0, 10, 0), true, Color.White);
        // Two borders of 10 do not fit in a width of 10 and shrink to 5 each, so the middle column
        // has no width and three distinct x values remain.
        Assert.Equal([0f, 5f, 10f], b.Positions.ToArray().Select(p => p.X).Distinct().Order().ToArray());
    }

    [Fact]
    public void Tiles_repeat_and_the_last_ones_are_cut_with_their_texture()
    {
        var b = new GeometryBuffer();
        SpriteGeometry.Tiled(b, Box, new UvRect(0, 0, 0.5f, 0.5f), new Vector2(40, 50), Color.White);
        // 100 / 40 = 2.5 columns round up to 3, in a single row because a tile is as high as the
        // Box.
        Assert.Equal(3, b.QuadCount);
        // The third tile covers 20 of its 40 units: half its texture width.
        Assert.Equal(100, b.Positions[11].X, 3);
        Assert.Equal(0.25f, b.Uvs[11].X, 3);
    }

    [Fact]
    public void Tiny_tiles_draw_one_stretched_tile_instead_of_millions()
    {
        var b = new GeometryBuffer();
        // Covering this rectangle would take 20000 tiles per axis, 400 million quads.
        SpriteGeometry.Tiled(b, new LocalRect(0, 0, 10000, 10000), UvRect.Full, new Vector2(0.5f, 0.5f), Color.White);
        Assert.Equal(1, b.QuadCount);
    }

    [Theory]
    [InlineData(SpriteFlip.Horizontally)]
    [InlineData(SpriteFlip.Vertically)]
    [InlineData(SpriteFlip.Both)]
    public void Flips_mirror_the_image_and_keep_quads_facing_the_viewer(SpriteFlip flip)
    {
        var b = new GeometryBuffer();
        SpriteGeometry.Simple(b, Box, UvRect.Full, Color.White);
        SpriteGeometry.Flip(b, 0, Box, flip);
        Assert.True(QuadAreas(b)[0] < 0);
        // The texture's left edge (u 0) ends up on the right after a horizontal mirror, its bottom (v 0) at the top after a vertical one.
        var leftOfU0 = b.Positions.ToArray().Zip(b.Uvs.ToArray()).Where(x => x.Second.X == 0).All(x => x.First.X == 0);
        var topOfV0 = b.Positions.ToArray().Zip(b.Uvs.ToArray()).Where(x => x.Second.Y == 0).All(x => x.First.Y == 0);
        // A vertical flip alone leaves u 0 at x 0; the other two cases move it to the right edge,
        // so the flag must be false for them.
        Assert.Equal(flip is SpriteFlip.Vertically, leftOfU0);
        Assert.Equal(flip is SpriteFlip.Horizontally, topOfV0);
    }

    [Fact]
    public void Corner_offsets_move_each_corner()
    {
        var b = new GeometryBuffer();
        Vector2[] offsets = [new(1, 2), new(3, 4), new(-5, 6), new(7, -8)];
        SpriteGeometry.CornerOffset(b, Box, UvRect.Full, offsets, Color.White);
        Assert.Equal([new(1, 2, 0), new(3, 54, 0), new(95, 56, 0), new(107, -8, 0)], b.Positions.ToArray());
    }

    [Fact]
    public void A_gradient_blends_bottom_to_top_over_the_vertex_colors()
    {
        var b = new GeometryBuffer();
        SpriteGeometry.Simple(b, Box, UvRect.Full, new Color(1, 1, 1, 0.5f));
        SpriteGeometry.Gradient(b, 0, 0, 50, Color.Red, Color.Blue);
        // Vertex 0 is at the bottom and takes the second gradient color, vertex 1 at the top the
        // first. The alpha of 0.5 survives because the gradient is combined with the existing
        // color.
        Assert.Equal(new Color(0, 0, 1, 0.5f), b.Colors[0]);
        Assert.Equal(new Color(1, 0, 0, 0.5f), b.Colors[1]);
    }

    [Fact]
    public void Empty_and_negative_rectangles_draw_nothing()
    {
        var b = new GeometryBuffer();
        SpriteGeometry.Simple(b, new LocalRect(0, 0, 0, 10), UvRect.Full, Color.White);
        SpriteGeometry.Sliced(b, new LocalRect(0, 0, -5, 10), UvRect.Full, UvRect.Full, Vector4.One, true, Color.White);
        SpriteGeometry.Filled(b, Box, UvRect.Full, FillDirection.Radial360, 0, false, Color.White);
        Assert.Equal(0, b.Count);
    }
}
