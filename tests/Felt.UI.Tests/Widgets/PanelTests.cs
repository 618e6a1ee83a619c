/*
 * Checks how a panel turns its widgets into batches and how it clips, fades and updates them.
 * Widgets are sorted by depth, and neighbours with the same texture and material share a batch,
 * four vertices for a plain sprite. The tests change a scene, run a frame and compare the recorded
 * batches, or compare each batch's `Version`, which changes when it is refilled. A new sprite is
 * 100 × 100 and centered on its object, so its edges lie 50 units from its position. Clip regions
 * are given as a center and a size.
 */
using System.Numerics;
using Felt.Engine;

namespace Felt.UI.Tests;

public class PanelTests : UiTest
{
    [Fact]
    public void Neighbours_sharing_texture_and_material_merge_into_one_batch_in_depth_order()
    {
        var panel = NewPanel();
        var a = NewAtlas("A");
        var b = NewAtlas("B");
        NewSprite(panel.SceneObject, a, "a", depth: 1);
        NewSprite(panel.SceneObject, b, "a", depth: 3);
        NewSprite(panel.SceneObject, a, "a", depth: 2);
        var last = NewSprite(panel.SceneObject, a, "b", depth: 4);
        Frame();
        Assert.Equal(["A", "B", "A"], Drawn.Select(d => d.Texture!.Name));
        // Sorted by depth the textures run A, A, B, A. The first two merge into 8 vertices, while
        // the last cannot join them across B.
        Assert.Equal([8, 4, 4], Drawn.Select(d => d.Vertices.Length));
        Assert.True(Drawn[0].Queue < Drawn[1].Queue && Drawn[1].Queue < Drawn[2].Queue);

        // At depth 0 the sprite stands next to the other two from A, so all three merge and only B
        // stays apart.
        last.Depth = 0;
        Frame();
        Assert.Equal(["A", "B"], Drawn.Select(d => d.Texture!.Name));

        var material = new Material(Shader.Default);
        // A material of its own splits the sprite from its neighbours although the texture is the
        // same.
        last.Material = material;
        Frame();
        Assert.Equal(3, Drawn.Count);
        Assert.Same(material, Drawn[0].Material);
    }

    [Fact]
    public void Panels_draw_by_depth_and_each_keeps_its_own_batches()
    {
        var atlas = NewAtlas();
        var front = NewPanel("front");
        // The panel made first gets the higher depth, so creation order would give the wrong
        // result. The shared atlas does not merge batches across panels.
        front.Depth = 5;
        var back = NewPanel("back");
        back.Depth = 1;
        NewSprite(front.SceneObject, atlas, "a");
        NewSprite(back.SceneObject, atlas, "a");
        Frame();
        Assert.Equal(["back", "front"], Drawn.Select(d => d.Name));
    }

    [Fact]
    public void A_widget_draws_with_the_nearest_panel_above_it()
    {
        var outer = NewPanel("outer");
        var inner = NewPanel("inner", outer.SceneObject);
        var atlas = NewAtlas();
        var inOuter = NewSprite(outer.SceneObject, atlas, "a");
        // The plain object in between has no panel, so the search has to climb past it.
        var inInner = NewSprite(Child(inner.SceneObject, "group"), atlas, "a");
        Assert.Same(outer, inOuter.Panel);
        Assert.Same(inner, inInner.Panel);
        // A disabled panel is passed over and its widgets go to the next one up. They come back as
        // soon as it is enabled, with no frame in between.
        inner.Enabled = false;
        Assert.Same(outer, inInner.Panel);
        inner.Enabled = true;
        Assert.Same(inner, inInner.Panel);
    }

    [Fact]
    public void Nothing_changed_means_no_batch_is_touched_and_nothing_is_allocated()
    {
        var panel = NewPanel();
        var atlas = NewAtlas();
        for (var i = 0; i < 50; i++)
            NewSprite(panel.SceneObject, atlas, i % 2 == 0 ? "a" : "b", depth: i);
        var label = Child(panel.SceneObject, "label").AddComponent<Label>();
        label.Text = "Version update content";
        // Lets the layout, the atlas and the batches settle before anything is measured.
        Frame(3);
        var versions = panel.Batches.Select(b => b.Version).ToArray();

        // One update outside the measurement takes any first-use allocations with it.
        Panel.ForceUpdateAll();
        // This counter covers the current thread alone and counts every byte, so even one small
        // allocation in the ten updates fails the test. Nothing that allocates may be put between
        // the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
            Panel.ForceUpdateAll();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(versions, panel.Batches.Select(b => b.Version).ToArray());
    }

    [Fact]
    public void Moving_one_widget_refills_only_its_batch()
    {
        var panel = NewPanel();
        var a = NewAtlas("A");
        var b = NewAtlas("B");
        var moving = NewSprite(panel.SceneObject, a, "a", depth: 1);
        NewSprite(panel.SceneObject, b, "a", depth: 2);
        Frame();
        // Batches are in draw order: index 0 is A with the moving sprite, index 1 is B.
        var versions = panel.Batches.Select(x => x.Version).ToArray();
        moving.Transform.LocalPosition = new Vector3(30, 0, 0);
        Frame();
        var now = panel.Batches.Select(x => x.Version).ToArray();
        Assert.NotEqual(versions[0], now[0]);
        Assert.Equal(versions[1], now[1]);
        // The left edge is the new position minus half the width: 30 − 50 = −20.
        Assert.Equal(30 - 50, Drawn[0].Vertices.Min(v => v.Position.X), 3);
    }

    [Fact]
    public void A_widget_moving_inside_a_shared_batch_is_rewritten_in_place()
    {
        var panel = NewPanel();
        var atlas = NewAtlas();
        var sprites = Enumerable.Range(0, 3).Select(i => NewSprite(panel.SceneObject, atlas, "a", depth: i)).ToArray();
        // Sprites 200 apart do not overlap, so each quad can be told by its position.
        for (var i = 0; i < 3; i++)
            sprites[i].Transform.LocalPosition = new Vector3(i * 200, 0, 0);
        Frame();
        // One sprite moves and another changes color in the same frame, and each change must land
        // in its own quad only.
        sprites[1].Transform.LocalPosition = new Vector3(200, 77, 0);
        sprites[2].Color = Color.Red;
        Frame();
        var vertices = Drawn.Single().Vertices;
        Assert.Equal(12, vertices.Length);
        float Bottom(int quad) => vertices.Skip(quad * 4).Take(4).Min(v => v.Position.Y);
        // The quads keep depth order, four vertices each. The middle one rises by 77, from −50 to
        // 27, and the others stay.
        Assert.Equal([-50f, 27f, -50f], [Bottom(0), Bottom(1), Bottom(2)]);
        Assert.Equal(200 - 50, vertices[4].Position.X);
        Assert.All(vertices[8..], v => Assert.Equal(Color.Red.ToRgba32(), v.Color));
        Assert.All(vertices[..8], v => Assert.Equal(Color.White.ToRgba32(), v.Color));
    }

    [Fact]
    public void Moving_the_panel_moves_its_batches_without_refilling_them()
    {
        var panel = NewPanel();
        NewSprite(panel.SceneObject, NewAtlas(), "a");
        Frame();
        var version = panel.Batches.Single().Version;
        panel.Transform.LocalPosition = new Vector3(0, 100, 0);
        Frame();
        // Vertices are stored in the panel's space, so moving the panel changes only the transform
        // they are drawn with.
        Assert.Equal(version, panel.Batches.Single().Version);
        // Taken to world space and back into the root's space, the bottom edge lies at 100 − 50 =
        // 50.
        var y = Vector3.Transform(Drawn[0].WorldPosition(0), Root.Transform.WorldToLocal).Y;
        Assert.Equal(100 - 50, y, 2);
    }

    [Fact]
    public void Alpha_multiplies_down_through_panels_and_parent_widgets()
    {
        var outer = NewPanel("outer");
        outer.Alpha = 0.5f;
        var inner = NewPanel("inner", outer.SceneObject);
        var atlas = NewAtlas();
        var parent = NewSprite(inner.SceneObject, atlas, "a");
        parent.Alpha = 0.5f;
        var child = NewSprite(parent.SceneObject, atlas, "a", depth: 1);
        child.Color = new Color(1, 0, 0, 0.8f);
        Frame();
        var vertices = Drawn.Single().Vertices;
        // Alpha is the top byte of the packed color. The child's quad starts at vertex 4 and gets
        // 0.5 × 0.5 × 0.8 = 0.2: outer panel, parent sprite, own color.
        Assert.Equal(0.5f * 0.5f * 0.8f, (vertices[4].Color >> 24) / 255f, 2);
        Assert.Equal(0.5f * 0.5f, (vertices[0].Color >> 24) / 255f, 2);
        // `AlphaInTree` includes the widget's own 0.8; dividing it out leaves the 0.25 that comes
        // from above.
        Assert.Equal(0.25f, child.AlphaInTree / 0.8f, 3);

        // The change is made two levels up, on another panel, and must still reach vertices
        // already filled: 0.5 × 0.8 = 0.4.
        outer.Alpha = 1;
        Frame();
        Assert.Equal(0.5f * 0.8f, (Drawn.Single().Vertices[4].Color >> 24) / 255f, 2);
    }

    [Fact]
    public void Objects_pushed_away_along_z_are_not_drawn()
    {
        var panel = NewPanel();
        var group = Child(panel.SceneObject, "group");
        NewSprite(group, NewAtlas(), "a");
        // Moving a group far along Z hides it while its widgets stay enabled, and moving it back
        // shows it again.
        group.Transform.LocalPosition = new Vector3(0, 0, 100000);
        Frame();
        Assert.Empty(Drawn);
        group.Transform.LocalPosition = Vector3.Zero;
        Frame();
        Assert.Single(Drawn);
    }

    [Fact]
    public void A_missing_sprite_draws_nothing_and_is_logged_once()
    {
        var panel = NewPanel();
        var atlas = NewAtlas();
        NewSprite(panel.SceneObject, atlas, "nope");
        NewSprite(panel.SceneObject, atlas, "nope");
        NewSprite(panel.SceneObject, atlas, "a");
        // Two sprites ask for the same missing name over two frames, which gives four chances to
        // log it; one entry is allowed.
        Frame(2);
        // The four vertices belong to the one sprite that exists.
        Assert.Equal(4, Drawn.Single().Vertices.Length);
        Assert.Single(Logged, e => e.Message.Contains("\"nope\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_drawn_batch_notifies_its_widgets_with_its_material()
    {
        var panel = NewPanel();
        var sprite = NewSprite(panel.SceneObject, NewAtlas(), "a");
        var material = new Material(Shader.Default);
        sprite.Material = material;
        var seen = new List<Material?>();
        sprite.OnRender += seen.Add;
        Frame(3);
        // The callback comes once for each drawn frame, also for frames in which the batch did not
        // change.
        Assert.Equal([material, material, material], seen);
    }

    [Theory]
    [InlineData(PanelClipping.None)]
    [InlineData(PanelClipping.SoftClip)]
    [InlineData(PanelClipping.TextureMask)]
    public void Batches_clip_to_the_region_after_the_offset(PanelClipping clipping)
    {
        var panel = NewPanel();
        panel.Clipping = clipping;
        // The offset is added to the center: (10, 20) + (5, −5) = (15, 15). With half sizes of 100
        // and 50 the region starts at x −85 and y −35.
        panel.ClipArea = new Vector4(10, 20, 200, 100);
        panel.ClipOffset = new Vector2(5, -5);
        panel.ClipSoftness = new Vector2(8, 4);
        var mask = new Texture(4, 4);
        panel.ClipTexture = mask;
        NewSprite(panel.SceneObject, NewAtlas(), "a");
        Frame();
        var clip = Drawn.Single().Clip;
        switch (clipping)
        {
            // Without clipping the region and the mask are ignored although both are set.
            case PanelClipping.None:
                Assert.Equal(ClipMode.None, clip.Mode);
                return;
            case PanelClipping.SoftClip:
                Assert.Equal(DrawClip.SoftRect(new Rect(-85, -35, 200, 100), new Vector2(8, 4)), clip);
                break;
            default:
                Assert.Equal(DrawClip.ByTexture(new Rect(-85, -35, 200, 100), mask), clip);
                break;
        }
        // `ClipRect` holds the moved center and half the size, unlike `ClipArea`, which holds the
        // full size.
        Assert.Equal(new Vector4(15, 15, 100, 50), panel.ClipRect);
    }

    [Fact]
    public void A_panel_inside_a_clipping_panel_stays_inside_its_region()
    {
        var outer = NewPanel("outer");
        outer.Clipping = PanelClipping.SoftClip;
        outer.ClipSoftness = Vector2.Zero;
        outer.ClipArea = new Vector4(0, 0, 100, 100);
        var inner = NewPanel("inner", outer.SceneObject);
        // The inner panel has no clipping of its own, so the clip on its batch comes from the
        // outer one, shifted by −50 into the inner panel's space.
        inner.Transform.LocalPosition = new Vector3(50, 0, 0);
        NewSprite(inner.SceneObject, NewAtlas(), "a");
        Frame();
        // In the inner panel's space the outer region spans x −100 … 0.
        Assert.Equal(new Rect(-100, -50, 100, 100), Drawn.Single().Clip.Rect);
    }

    [Fact]
    public void Moving_the_clip_notifies_the_one_subscriber()
    {
        var panel = NewPanel();
        var calls = 0;
        // The callback is a plain assignment, so the second handler replaces the first.
        panel.ClipMoved = p => calls++;
        panel.ClipMoved = p => calls += 10;
        panel.ClipOffset = new Vector2(0, 10);
        panel.ClipOffset = new Vector2(0, 10);
        panel.ClipArea = new Vector4(0, 0, 50, 50);
        // Ten twice: the replaced handler did not run, and two of the three assignments notified.
        // The middle one sets an offset that is already in place.
        Assert.Equal(20, calls);
    }

    /// <summary>
    /// The result is the shift to add to the content. Content at −70 … −30 needs 20 to reach the
    /// lower edge, and 30 … 80 needs −30 to come under the upper one. Tall content at −30 … 170
    /// leaves a gap of 20 at the bottom and moves down by 20; at −200 … 40 it leaves 10 at the top
    /// and moves up by 10.
    /// </summary>
    [Theory]
    // Region y −50 … 50 (height 100). Content smaller than the region moves inside it.
    [InlineData(-20, 20, 0)]
    [InlineData(-70, -30, 20)]
    [InlineData(30, 80, -30)]
    // Content taller than the region moves until it covers it.
    [InlineData(-100, 100, 0)]
    [InlineData(-30, 170, -20)]
    [InlineData(-200, 40, 10)]
    // A point: only how far it lies outside.
    [InlineData(-50.5, -50.5, 0.5)]
    public void The_constrain_offset_brings_content_into_the_region(float min, float max, float expected)
    {
        var panel = NewPanel();
        panel.Clipping = PanelClipping.SoftClip;
        panel.ClipSoftness = Vector2.Zero;
        panel.ClipArea = new Vector4(0, 0, 100, 100);
        var offset = panel.OffsetToFit(new Vector2(-10, min), new Vector2(10, max));
        Assert.Equal(expected, offset.Y, 3);
        // The content is 20 wide and already inside the region, so X needs no shift.
        Assert.Equal(0, offset.X);
    }

    [Fact]
    public void Soft_edges_count_as_outside_for_the_constrain_offset()
    {
        var panel = NewPanel();
        panel.Clipping = PanelClipping.SoftClip;
        panel.ClipSoftness = new Vector2(0, 10);
        panel.ClipArea = new Vector4(0, 0, 100, 100);
        // The soft edge takes 10 off the upper limit of 50. Content reaching 45 is therefore 5 too
        // high.
        Assert.Equal(-5, panel.OffsetToFit(new Vector2(0, 0), new Vector2(0, 45)).Y, 3);
    }

    [Fact]
    public void The_view_size_is_the_clip_region_or_else_the_screen()
    {
        var panel = NewPanel();
        // The panel does not clip yet, so it reports the root's size.
        Assert.Equal(new Vector2(1280, 720), panel.ViewSize);
        panel.Clipping = PanelClipping.SoftClip;
        panel.ClipArea = new Vector4(0, 0, 300, 200);
        Assert.Equal(new Vector2(300, 200), panel.ViewSize);
    }
}

/// <summary>
/// Covers a panel whose widget list grows from a callback. A label's size change adds sprites to
/// the same panel, and these must all appear without upsetting the refresh.
/// </summary>
public class PanelChangeDuringDrawTests : UiTest
{
    [Fact]
    public void Widgets_added_by_a_callback_while_the_panel_refreshes_are_drawn_from_the_next_frame()
    {
        var panel = NewPanel();
        var atlas = NewAtlas();
        var label = Child(panel.SceneObject, "label").AddComponent<Label>();
        // In this mode the label takes the size of its text, so setting a text changes the size
        // and raises the callback.
        label.Overflow = LabelOverflow.ResizeFreely;
        var added = 0;
        label.SizeChanged = () =>
        {
            // Forty additions make it likely that the panel's list has to grow. `added` also shows
            // how often the callback ran: a second run would make it 80.
            for (var i = 0; i < 40; i++, added++)
                NewSprite(panel.SceneObject, atlas, "a", depth: 1);
        };
        label.Text = "grows";
        Frame();
        // The second frame is the one read below, so sprites added during the first have had a
        // full refresh.
        Frame();
        Assert.Equal(40, added);
        // The label's glyphs use another texture and are left out. The 40 sprites must give 160
        // vertices, however they are batched.
        Assert.Equal(40 * 4, Drawn.Where(d => d.Texture == atlas.Texture).Sum(d => d.Vertices.Length));
    }
}
