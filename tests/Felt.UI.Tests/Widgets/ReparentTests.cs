/*
 * A widget's Panel and its drawing follow its place in the scene tree, so each test runs one frame
 * before the move and another after it to compare what was drawn.
 */
using Felt.Engine;

namespace Felt.UI.Tests;

public class ReparentTests : UiTest
{
    [Fact]
    public void A_widget_made_outside_any_panel_is_drawn_once_it_is_placed_below_one()
    {
        var panel = NewPanel();
        var loose = new SceneObject("loose") { Layer = ScreenRoot.UiLayer };
        var sprite = loose.AddComponent<Sprite>();
        sprite.Atlas = NewAtlas();
        sprite.SpriteName = "a";
        Frame();
        Assert.Null(sprite.Panel);
        Assert.Empty(Drawn);
        loose.Transform.SetParent(panel.Transform, keepWorld: false);
        Frame();
        Assert.Same(panel, sprite.Panel);
        Assert.Single(Drawn);
    }

    [Fact]
    public void A_group_moved_to_another_panel_is_drawn_by_that_panel()
    {
        var from = NewPanel("from");
        var to = NewPanel("to");
        var atlas = NewAtlas();
        var group = Child(from.SceneObject, "group");
        NewSprite(group, atlas, "a");
        var deep = NewSprite(Child(group, "inner"), atlas, "b");
        var stays = NewSprite(from.SceneObject, atlas, "a", depth: 5);
        Frame();
        // Only the group is moved; the sprite on the nested "inner" object must change panel with
        // it, while the sprite directly on "from" stays.
        group.Transform.SetParent(to.Transform, keepWorld: false);
        Frame();
        Assert.Same(to, deep.Panel);
        Assert.Same(from, stays.Panel);
        Assert.Equal(["from", "to"], Drawn.Select(d => d.Name));
        // A simple sprite is 4 vertices: "from" keeps one sprite, "to" draws the two moved ones in
        // one batch of 2 × 4 = 8.
        Assert.Equal([4, 8], Drawn.Select(d => d.Vertices.Length));
    }
}
