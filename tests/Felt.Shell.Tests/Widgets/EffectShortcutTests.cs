/*
 * Drives the flow light effect and the texture mask through the Lua functions of Extension.XTween
 * and Extension.XUtils, then reads the outcome from the C# components. Obj names each object, and
 * the scripts reach it under that same name. Objects without the component are passed in too,
 * which pins down the calls that do nothing and the one that must fail.
 */
using Felt.Engine;
using Felt.Shell.Tests.ScriptApi;
using Felt.UI;

namespace Felt.Shell.Tests.Widgets;

/// <summary>The scripts' ways to the effects: through XTween and XUtils, on real Lua.</summary>
public class EffectShortcutTests : XObjectTest
{
    [Fact]
    public void Scripts_play_and_stop_the_band_and_their_callback_runs_at_every_sweep_end()
    {
        var root = ScreenRoot.Create(1280, 720);
        var panelObj = Obj("panel", root.SceneObject);
        panelObj.Layer = ScreenRoot.UiLayer;
        var panel = panelObj.AddComponent<Panel>();
        var obj = Obj("button", panel.SceneObject);
        obj.Layer = ScreenRoot.UiLayer;
        // The object stays inactive until the effect has its material and a zero interval, because
        // the creation step runs on activation.
        obj.SetActiveLocally(false);
        var sprite = obj.AddComponent<Sprite>();
        sprite.Atlas = Atlas;
        sprite.SpriteName = "square";
        var effect = obj.AddComponent<UIFlowLight>();
        effect.flowLightMat = new Material("Test/Effect");
        effect.timeInteval = 0;
        obj.SetActiveLocally(true);

        Run("ends = 0; Extension.XTween.PlayFlowLightEff(button, function() ends = ends + 1 end)");
        FrameLoop.RunFrames(51 * 2 + 3, 0.25f);
        // A callback dropped after its first run would leave ends at 1, however many frames
        // follow.
        Assert.True(Eval<int>("return ends") >= 2, "the callback is persistent");

        Run("Extension.XTween.StopFlowLightEff(button)");
        Assert.False(effect.isPlaying);
        Run("Extension.XTween.PlayFlowLightEff(button)");
        Assert.True(effect.isPlaying);
        Assert.Equal(0f, effect.UvAdd);

        // Objects without the effect: nothing happens, unless a callback needs the effect.
        Obj("plain");
        Run("Extension.XTween.PlayFlowLightEff(plain); Extension.XTween.StopFlowLightEff(plain); Extension.XTween.PlayFlowLightEff(plain, nil)");
        // A nil callback counts as none, but a real one needs the effect, so the call fails and
        // the message names the missing component.
        var error = Assert.ThrowsAny<Exception>(() => Run("Extension.XTween.PlayFlowLightEff(plain, function() end)"));
        Assert.Contains("UIFlowLight", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Scripts_hide_and_show_mask_cells_and_reset_them()
    {
        var obj = Obj("grid");
        obj.SetActiveLocally(false);
        obj.AddComponent<Panel>();
        var mask = obj.AddComponent<UITextureMask>();
        (mask.rowNum, mask.columnNum, mask.width, mask.height) = (2, 2, 8, 8);
        obj.SetActiveLocally(true);

        // Row and column count from 1. With 2 × 2 cells on 8 × 8 pixels a cell covers 4 × 4, so
        // pixel 6, 6 lies in the hidden cell and 1, 6 in its neighbour.
        Run("Extension.XUtils.SetCustomTextureMask(grid, 1, 2, false)");
        var texture = mask.MaskTexture!;
        Assert.Equal(0f, texture.GetPixel(6, 6).A);
        Assert.Equal(1f, texture.GetPixel(1, 6).A);
        Run("Extension.XUtils.ResetCustomTextureMask(grid)");
        Assert.Equal(1f, texture.GetPixel(6, 6).A);

        Obj("nomask");
        Run("Extension.XUtils.SetCustomTextureMask(nomask, 1, 1, false); Extension.XUtils.ResetCustomTextureMask(nomask)");
    }
}
