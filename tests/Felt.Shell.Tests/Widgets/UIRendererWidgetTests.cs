/*
 * Checks how a widget fits a particle renderer into a UI panel: by a clip-aware copy of its
 * material, by clip values that follow the panel, and by a render queue between the sprites around
 * it. ParticlesIn supplies an inactive object with its own material; a test adds the widget,
 * activates the object and reads the renderer's material back. Values are compared in world space,
 * so the panel's position and scale enter the expected numbers. Panel settings go in before
 * activation, and later changes need a Frame call to reach the material.
 */
using System.Numerics;
using Felt.Engine;
using Felt.UI;

namespace Felt.Shell.Tests.Widgets;

public class UIRendererWidgetTests : EffectTest
{
    (SceneObject Obj, ParticleSystem Particles) ParticlesIn(Panel panel, string shader = Shader.DefaultName)
    {
        // The object stays inactive until the caller has added the widget, so that renderer,
        // material and widget are all in place when it starts.
        var obj = Child(panel.SceneObject, "sparks");
        obj.SetActiveLocally(false);
        var particles = obj.AddComponent<ParticleSystem>();
        particles.SharedMaterial = new Material(shader) { Name = "sparks" };
        return (obj, particles);
    }

    [Theory]
    [InlineData("Felt/Additive", Shader.ClipRendererAdditiveName)]
    [InlineData("Felt/Colored", Shader.ClipRendererName)]
    public void In_a_clipped_panel_the_renderer_gets_a_clip_aware_copy(string shader, string clipShader)
    {
        Panel.Clipping = PanelClipping.SoftClip;
        Panel.ClipArea = new Vector4(0, 0, 200, 100);
        var (obj, particles) = ParticlesIn(Panel, shader);
        // Kept before activation, since the widget then swaps the renderer's material for its copy
        // and the source could no longer be reached through the renderer.
        var source = particles.SharedMaterial!;
        var widget = obj.AddComponent<UIRendererWidget>();
        obj.SetActiveLocally(true);

        Assert.Same(particles, widget.uiRenderer);
        Assert.Same(Panel, widget.mPanel);
        Assert.Same(source, widget.rendererMaterial);
        Assert.NotSame(source, particles.SharedMaterial);
        Assert.Equal(clipShader, particles.SharedMaterial!.Shader.Name);
        // The source must keep its shader, because other renderers may share that material.
        Assert.Equal(shader, source.Shader.Name);
    }

    [Fact]
    public void The_clip_range_maps_the_panels_visible_rectangle_onto_minus_one_to_one_and_follows_it()
    {
        Panel.Transform.LocalPosition = new Vector3(30, -20, 0);
        Panel.Clipping = PanelClipping.SoftClip;
        // Centre (10, 5) and size (200, 100), so the half sizes are 100 and 50 in the panel's own
        // units.
        Panel.ClipArea = new Vector4(10, 5, 200, 100);
        Panel.ClipSoftness = new Vector2(20, 0);
        var (obj, particles) = ParticlesIn(Panel);
        obj.AddComponent<UIRendererWidget>();
        obj.SetActiveLocally(true);
        Frame();

        var material = particles.SharedMaterial!;
        var s = Panel.Transform.WorldScale.X;
        var p = Panel.Transform.Position;
        // X and Y hold the shift, Z and W the scale: a world position times the scale plus the
        // shift gives its place in the clip region. With a half width of 100 * s, the scale along
        // x is 1 / (100 * s).
        var range = material.GetVector("_ClipRange0");
        // The corners of the visible rectangle in world space land on ±1.
        var centre = new Vector2(p.X + 10 * s, p.Y + 5 * s);
        var corner = centre + new Vector2(100 * s, 50 * s);
        Assert.Equal(0f, centre.X * range.Z + range.X, 3);
        Assert.Equal(0f, centre.Y * range.W + range.Y, 3);
        Assert.Equal(1f, corner.X * range.Z + range.X, 3);
        Assert.Equal(1f, corner.Y * range.W + range.Y, 3);
        // Sharpness: half width over softness, and the hard edge where there is none.
        Assert.Equal(new Vector4(100f / 20f, 1000f, 0, 0), material.GetVector("_ClipArgs0"));

        // Scrolling moves the clip region: the next draw follows it.
        Panel.ClipOffset = new Vector2(50, 0);
        Frame();
        var moved = material.GetVector("_ClipRange0");
        Assert.Equal(0f, (centre.X + 50 * s) * moved.Z + moved.X, 3);
    }

    [Fact]
    public void A_panel_without_softness_gives_the_hard_edge()
    {
        Panel.Clipping = PanelClipping.SoftClip;
        Panel.ClipArea = new Vector4(0, 0, 100, 100);
        Panel.ClipSoftness = Vector2.Zero;
        var (obj, particles) = ParticlesIn(Panel);
        obj.AddComponent<UIRendererWidget>();
        obj.SetActiveLocally(true);
        // Read without a Frame call: the values must already be there once the object is active.
        Assert.Equal(new Vector4(1000, 1000, 0, 0), particles.SharedMaterial!.GetVector("_ClipArgs0"));
    }

    [Fact]
    public void Unclipped_the_renderer_keeps_its_shader_and_gets_no_clip_values_but_its_place_in_the_order()
    {
        var atlasSprite = SpriteObject("corner");
        atlasSprite.SetActiveLocally(true);
        var (obj, particles) = ParticlesIn(Panel);
        var widget = obj.AddComponent<UIRendererWidget>();
        // Puts the renderer between the sprite added first and the one at depth 2.
        widget.Depth = 1;
        var above = SpriteObject("corner");
        above.GetComponent<Sprite>()!.Depth = 2;
        // A different texture, so the two sprites cannot share one batch.
        above.GetComponent<Sprite>()!.Material = new Material(Shader.Default);
        above.SetActiveLocally(true);
        obj.SetActiveLocally(true);
        Frame();

        var material = particles.SharedMaterial!;
        Assert.Equal(Shader.DefaultName, material.Shader.Name);
        Assert.False(material.HasProperty("_ClipRange0"));
        // The renderer's own batch is left out below, which leaves the queues of the two sprites
        // as the bounds.
        var batches = Backend.Device.BatchesOf(Root.Camera!).Where(b => b.Camera == Root.Camera).ToList();
        var ui = batches.Where(b => b.Material != material).Select(b => b.Queue).ToList();
        Assert.True(ui.Count == 2, "two sprite batches, got " + ui.Count);
        // The 1 added and taken off make the range strict: sharing a queue with either sprite
        // would leave the order between them open.
        Assert.InRange(material.RenderQueue, ui.Min() + 1, ui.Max() - 1);
    }

    [Fact]
    public void Without_a_renderer_nothing_changes_and_leaving_drops_the_renderer()
    {
        Panel.Clipping = PanelClipping.SoftClip;
        var obj = Child(Panel.SceneObject, "empty");
        var widget = obj.AddComponent<UIRendererWidget>();
        // Setting a queue with no renderer to pass it to must do nothing rather than throw.
        widget.SetRenderQueue(3005);
        Frame();
        Assert.Null(widget.uiRenderer);

        var (withParticles, particles) = ParticlesIn(Panel);
        var clipped = withParticles.AddComponent<UIRendererWidget>();
        withParticles.SetActiveLocally(true);
        Frame();
        Component.Destroy(clipped);
        Frame();
        Assert.Null(clipped.uiRenderer);
        // The renderer goes on drawing, no longer fed the panel's clip.
        var range = particles.SharedMaterial!.GetVector("_ClipRange0");
        Panel.ClipOffset = new Vector2(40, 0);
        Frame();
        Assert.Equal(range, particles.SharedMaterial!.GetVector("_ClipRange0"));
    }
}
