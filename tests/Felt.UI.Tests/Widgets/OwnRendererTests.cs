/*
 * Checks that a widget drawn by its own renderer gets a render queue between the batches of its
 * neighbours. A test widget records each queue the panel hands it.
 */
using Felt.Engine;

namespace Felt.UI.Tests;

/// <summary>A widget whose picture a renderer of its own draws; it keeps the queue the panel gives it.</summary>
sealed class OwnRendererWidget : Widget
{
    public List<int> Queues { get; } = [];
    public override Texture? MainTexture => null;
    public override bool HasOwnRenderer => true;
    public override void SetRenderQueue(int queue) => Queues.Add(queue);
    /// <summary>
    /// Adds no vertices, so the widget makes no batch of its own.
    /// </summary>
    protected override void Fill(GeometryBuffer buffer) { }
}

public class OwnRendererTests : UiTest
{
    [Fact]
    public void A_widget_with_its_own_renderer_gets_the_queue_of_its_place_between_batches()
    {
        var panel = NewPanel();
        var atlas = NewAtlas();
        NewSprite(panel.SceneObject, atlas, "a", depth: 0);
        var own = Child(panel.SceneObject, "mesh").AddComponent<OwnRendererWidget>();
        own.Depth = 1;
        NewSprite(panel.SceneObject, atlas, "a", depth: 2);
        Frame();
        // The two sprites share an atlas and would otherwise merge; the widget between them in
        // depth splits the batch.
        Assert.Equal(2, Drawn.Count);
        var queue = Assert.Single(own.Queues);
        Assert.True(Drawn[0].Queue < queue && queue < Drawn[1].Queue);
    }
}
