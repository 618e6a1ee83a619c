/*
 * Checks a mask that hides and shows cells of a panel through the alpha of a clip texture. MaskOn
 * adds the mask to a panel and activates it; the tests then switch cells with UpdateMaskTexture
 * and read the texture's pixels. Rows and columns count from 1 with row 1 at the top, whereas
 * texture rows count from the bottom, so expected areas are flipped along y. Picture turns the
 * alpha into text with the top row first, which makes a grid easy to compare.
 */
using Felt.Engine;
using Felt.UI;

namespace Felt.Shell.Tests.Widgets;

public class UITextureMaskTests : EffectTest
{
    UITextureMask MaskOn(Panel panel, int rows, int columns, int width, int height)
    {
        // The panel is switched off while the fields are set, so that the mask builds its texture
        // from the test's grid and size. This also restarts whatever else sits on the panel.
        panel.SceneObject.SetActiveLocally(false);
        var mask = panel.SceneObject.AddComponent<UITextureMask>();
        mask.rowNum = rows;
        mask.columnNum = columns;
        mask.width = width;
        mask.height = height;
        panel.SceneObject.SetActiveLocally(true);
        return mask;
    }

    /// <summary>The texture's alpha as rows of '#' (shown) and '.' (hidden), top row first.</summary>
    static string[] Picture(Texture texture, int step)
    {
        var rows = new List<string>();
        // Samples one pixel per step from the top row down: for a 30 by 30 texture and a step of
        // 10 it reads y = 29, 19, 9 and x = 0, 10, 20, one pixel in each cell of a 3 by 3 grid.
        for (var y = texture.Height - 1; y >= 0; y -= step)
        {
            // Rounds up, so a width that is no multiple of the step still has room for its last
            // sample.
            var line = new char[(texture.Width + step - 1) / step];
            for (var x = 0; x < texture.Width; x += step)
                line[x / step] = texture.GetPixel(x, y).A >= 1 ? '#' : '.';
            rows.Add(new string(line));
        }
        return [.. rows];
    }

    [Fact]
    public void The_mask_starts_all_visible_as_the_panels_clip_texture()
    {
        var mask = MaskOn(Panel, 4, 4, 100, 100);
        var texture = mask.MaskTexture!;
        Assert.Same(texture, Panel.ClipTexture);
        Assert.Equal((100, 100), (texture.Width, texture.Height));
        Assert.All(texture.GetPixels(), c => Assert.Equal(1f, c.A));
        Assert.False(mask.IsChanged);
    }

    /// <summary>
    /// Cells are 25 pixels a side. Row 2 spans y from 100 - 2 * 25 = 50 up to 75, and column 3
    /// spans x from 50 up to 75; the upper bounds are exclusive.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 25, 75, 100)]
    [InlineData(4, 4, 75, 100, 0, 25)]
    [InlineData(2, 3, 50, 75, 50, 75)]
    public void A_cell_covers_its_share_of_the_texture_row_one_at_the_top(int row, int column, int x0, int x1, int y0, int y1)
    {
        var mask = MaskOn(Panel, 4, 4, 100, 100);
        mask.UpdateMaskTexture(row, column, false);
        var texture = mask.MaskTexture!;
        for (var y = 0; y < 100; y++)
        {
            for (var x = 0; x < 100; x++)
            {
                var hidden = x >= x0 && x < x1 && y >= y0 && y < y1;
                // Compares both ways, so a pixel hidden outside the cell fails just as one left
                // visible inside it.
                Assert.True(hidden == (texture.GetPixel(x, y).A == 0), "pixel (" + x + ", " + y + ")");
            }
        }
        Assert.True(mask.IsChanged);
    }

    [Fact]
    public void Cells_hide_and_show_one_at_a_time_keeping_their_colour_and_reset_shows_all()
    {
        var mask = MaskOn(Panel, 3, 3, 30, 30);
        var texture = mask.MaskTexture!;
        // Pixel (15, 15) lies in the middle cell (2, 2), which is hidden and shown again below.
        texture.SetPixel(15, 15, new Color(0.2f, 0.4f, 0.6f, 1));
        mask.UpdateMaskTexture(2, 2, false);
        mask.UpdateMaskTexture(1, 3, false);
        mask.UpdateMaskTexture(3, 1, false);
        // Row 1 is the top: (1, 3) is the top right cell, (3, 1) the bottom left.
        Assert.Equal(["##.", "#.#", ".##"], Picture(texture, 10));
        var kept = texture.GetPixel(15, 15);
        // Only the alpha drops to 0. The colour is rounded because channels may come back slightly
        // off the value set.
        Assert.Equal((0.2f, 0.4f, 0.6f, 0f), (MathF.Round(kept.R, 2), MathF.Round(kept.G, 2), MathF.Round(kept.B, 2), kept.A));

        mask.UpdateMaskTexture(2, 2, true);
        Assert.Equal(["##.", "###", ".##"], Picture(texture, 10));

        mask.Reset();
        Assert.Equal(["###", "###", "###"], Picture(texture, 10));
        Assert.Equal(0.4f, MathF.Round(texture.GetPixel(15, 15).G, 2));
        Assert.False(mask.IsChanged);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(5, 1)]
    [InlineData(1, 0)]
    [InlineData(1, 5)]
    [InlineData(-1, -1)]
    public void A_cell_outside_the_grid_is_logged_and_changes_nothing(int row, int column)
    {
        var mask = MaskOn(Panel, 4, 4, 100, 100);
        var lines = LogCapture.During(() => mask.UpdateMaskTexture(row, column, false));
        Assert.Contains(lines, l => l.Message == "Illegal row or column");
        Assert.All(mask.MaskTexture!.GetPixels(), c => Assert.Equal(1f, c.A));
        // A refused call must not mark the mask as changed either.
        Assert.False(mask.IsChanged);
    }

    [Fact]
    public void A_grid_of_no_cells_or_a_mask_of_no_pixels_refuses_with_a_line()
    {
        // With zero rows and columns even cell (1, 1) is out of range, so the call has to be
        // refused before a cell size is worked out.
        var empty = MaskOn(Panel, 0, 0, 16, 16);
        Assert.Contains(LogCapture.During(() => empty.UpdateMaskTexture(1, 1, false)), l => l.Message == "Illegal row or column");

        // A second panel, because the first already carries a mask.
        var other = Child(Root.SceneObject, "other").AddComponent<Panel>();
        UITextureMask? none = null;
        var lines = LogCapture.During(() => none = MaskOn(other, 2, 2, 0, 10));
        Assert.Contains(lines, l => l.Message.Contains("has no pixels", StringComparison.Ordinal));
        Assert.Null(none!.MaskTexture);
        // With no texture to write to, both calls must return without throwing.
        none.UpdateMaskTexture(1, 1, false);
        none.Reset();
    }

    [Fact]
    public void The_mask_clips_what_the_panel_draws_and_goes_with_the_component()
    {
        Panel.Clipping = PanelClipping.TextureMask;
        Panel.ClipArea = new System.Numerics.Vector4(0, 0, 100, 100);
        var mask = MaskOn(Panel, 2, 2, 64, 64);
        var sprite = SpriteObject("corner");
        sprite.SetActiveLocally(true);
        Frame();
        // Single also requires that the sprite makes just one batch for this camera.
        var clip = Backend.Device.BatchesOf(Root.Camera!).Single().Clip;
        Assert.Same(mask.MaskTexture, clip.Texture);

        // The reference is taken first because the test needs the texture after its owner is
        // destroyed.
        var texture = mask.MaskTexture!;
        Component.Destroy(mask);
        Frame();
        Assert.Contains(texture, Backend.Device.Released);
    }
}
