/*
 * Builds the whole gallery scene on the test backend and inspects the batches recorded for its
 * camera. It first checks coverage, so a new value in one of the enumerated sprite or label enums
 * fails here until the gallery shows it. It then checks clipping, camera order and the number of
 * draw calls per panel, counted from the widgets' own textures and materials.
 */
using Felt.DemoScenes;
using Felt.Engine;

namespace Felt.UI.Tests;

public class GallerySceneTests : UiTest
{
    [Fact]
    public void The_gallery_draws_every_widget_kind_with_few_batches()
    {
        // The fixture's own root is switched off so that the gallery's root takes its place.
        Root.SceneObject.SetActiveLocally(false);
        var root = GalleryScene.Build();
        Frame(2);
        var drawn = Backend.Device.BatchesOf(root.Camera!).ToList();

        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Warning);
        foreach (var panel in Panel.AllPanels)
            Assert.All(panel.Widgets, w => Assert.True(w.Vertices.Length > 0, w.Name + " draws nothing"));
        var kinds = Panel.AllPanels.SelectMany(p => p.Widgets).ToList();
        foreach (var kind in Enum.GetValues<SpriteKind>())
            Assert.Contains(kinds, w => w is Sprite s && s.Kind == kind);
        foreach (var mode in Enum.GetValues<LabelOverflow>())
            Assert.Contains(kinds, w => w is Label l && l.Overflow == mode);
        foreach (var effect in Enum.GetValues<LabelEffect>())
            Assert.Contains(kinds, w => w is Label l && l.EffectStyle == effect);
        foreach (var flip in Enum.GetValues<SpriteFlip>())
            Assert.Contains(kinds, w => w is Sprite s && s.Flip == flip);

        Assert.Contains(drawn, b => b.Name == "SoftClip" && b.Clip.Mode == ClipMode.SoftRect && b.Clip.Softness.X == 30);
        Assert.Contains(drawn, b => b.Name == "MaskClip" && b.Clip.Mode == ClipMode.Texture);
        Assert.Contains(drawn, b => b.Texture is RenderTarget);
        Assert.Contains(drawn, b => b.Name == "Line" || b.Name.Contains("Line", StringComparison.Ordinal));
        // The render target is drawn by its own camera before the UI camera samples it.
        var cameras = Backend.Device.CamerasDrawn;
        Assert.Contains(cameras, c => c.TargetTexture is not null);
        // A lower index means drawn earlier. If the UI camera had not drawn, IndexOf would give -1
        // and the check would fail.
        Assert.True(cameras.ToList().FindIndex(c => c.TargetTexture is not null) < cameras.ToList().IndexOf(root.Camera!));

        // Draw calls: no more than the runs of distinct texture and material in each panel's depth order.
        foreach (var panel in Panel.AllPanels.Where(p => p.Layer == ScreenRoot.UiLayer))
        {
            var runs = 0;
            (Texture?, Material?) last = default;
            foreach (var w in panel.Widgets)
            {
                var key = (w.MainTexture, w.Material);
                // The first widget must open a run even when its texture and material are both
                // null, which equals the default key. Keys A, A, B, A make three runs, since only
                // neighbours can share a batch.
                if (runs == 0 || key != last)
                    runs++;
                last = key;
            }
            Assert.Equal(runs, drawn.Count(b => b.Name == panel.Name));
        }
    }
}
