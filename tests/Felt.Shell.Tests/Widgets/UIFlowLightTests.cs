/*
 * Checks an effect that sweeps a band of light across a widget through its own copy of a shared
 * material. The copy is made when the object is activated, so objects are prepared inactive, given
 * their material and then switched on. After that each drawn frame moves the sweep, and the tests
 * read the offset and the open flag back from the material that was drawn. A finished sweep calls
 * back, waits and starts again when looping; `Play` and `Stop` cut into that cycle.
 */
using Felt.Engine;
using Felt.UI;

namespace Felt.Shell.Tests.Widgets;

public class UIFlowLightTests : EffectTest
{
    /// <summary>
    /// The material must be set before activation, since the effect looks for it at that moment;
    /// null is allowed and leaves the widget without a copy.
    /// </summary>
    UIFlowLight AddFlowLight(SceneObject obj, Material? material)
    {
        var effect = obj.AddComponent<UIFlowLight>();
        effect.flowLightMat = material;
        obj.SetActiveLocally(true);
        return effect;
    }

    [Fact]
    public void The_copy_on_a_sprite_gets_its_atlas_rectangle_texture_and_the_fixed_values()
    {
        var shared = EffectMaterial();
        var obj = SpriteObject();
        var effect = obj.AddComponent<UIFlowLight>();
        effect.flowLightMat = shared;
        effect.flowLightColor = new Color(1, 0.5f, 0, 1);
        effect.angle = -15;
        effect.flowLightPower = 2;
        effect.isAdditive = false;
        obj.SetActiveLocally(true);

        var sprite = obj.GetComponent<Sprite>()!;
        var copy = sprite.Material!;
        Assert.NotSame(shared, copy);
        // Values written to the shared material would reach other widgets that use it, so it must
        // still hold no property at all.
        Assert.Equal(0, shared.PropertyCount);
        Assert.Same(Atlas.Texture, copy.MainTexture);
        // The rates are the sprite's size and the offsets its corner, as fractions of the atlas
        // texture.
        Assert.Equal(0.25f, copy.GetFloat("_WidthRate"));
        Assert.Equal(0.25f, copy.GetFloat("_HeightRate"));
        Assert.Equal(0.125f, copy.GetFloat("_XOffset"));
        Assert.Equal(0.625f, copy.GetFloat("_YOffset"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), copy.GetColor("_FlowLightColor"));
        Assert.Equal(-15f, copy.GetFloat("_Angle"));
        Assert.Equal(2f, copy.GetFloat("_FlowLightPower"));
        Assert.Equal(0f, copy.GetFloat("_IsAdditive"));
        // Being assigned is not yet being drawn, so one frame checks that this same copy is
        // rendered.
        Frame();
        Assert.Same(copy, DrawnMaterial());
    }

    [Fact]
    public void On_a_texture_widget_the_rectangle_is_the_whole_texture()
    {
        var obj = Child(Panel.SceneObject, "picture");
        obj.SetActiveLocally(false);
        var texture = obj.AddComponent<TextureWidget>();
        texture.Texture = new Texture(64, 64);
        AddFlowLight(obj, EffectMaterial());
        var copy = texture.Material!;
        Assert.Equal([1f, 1f, 0f, 0f], new[] { copy.GetFloat("_WidthRate"), copy.GetFloat("_HeightRate"), copy.GetFloat("_XOffset"), copy.GetFloat("_YOffset") });
        Assert.Equal(1f, copy.GetFloat("_IsAdditive"));
        Assert.Same(texture.Texture, copy.MainTexture);
    }

    [Fact]
    public void A_sweep_advances_per_drawn_frame_ends_on_the_51st_with_its_callback_and_loops_after_the_pause()
    {
        var effect = AddFlowLight(SpriteObject(), EffectMaterial());
        var calls = 0;
        effect.flowLightCallback = () => calls++;
        var offsets = new List<float>();
        var open = new List<float>();
        var callsAt = new List<int>();
        // Index 0 is frame 1: the sweep ends at index 50, the twelfth frame after it, index 62,
        // opens the next one, and the loop runs two further.
        for (var frame = 0; frame < 51 + 12 + 2; frame++)
        {
            Frame();
            var m = DrawnMaterial()!;
            offsets.Add(m.GetFloat("_FlowLightOffset"));
            open.Add(m.GetFloat("_IsOpenFlowLight"));
            callsAt.Add(calls);
        }

        // Frames 1–50 sweep; the 51st ends it (fifty additions of 0.02 stay just under 1).
        Assert.Equal(0.62f, offsets[0], 5);
        // The step is 0.02 per drawn frame on a base of 0.6, so the closing frame shows 0.6 + 51 ×
        // 0.02 = 1.62.
        Assert.Equal(0.64f, offsets[1], 5);
        Assert.All(open.Take(50), v => Assert.Equal(1f, v));
        Assert.Equal(0, callsAt[49]);
        Assert.Equal(1.62f, offsets[50], 4);
        Assert.Equal(0f, open[50]);
        Assert.Equal(1, callsAt[50]);

        // Then closed, the offset held, until the pause of 3 s (12 frames of 0.25 s) has passed.
        Assert.All(open.Skip(51).Take(11), v => Assert.Equal(0f, v));
        Assert.Equal(offsets[50], offsets[61]);
        Assert.Equal(1f, open[62]);
        Assert.Equal(0.62f, offsets[62], 5);
        Assert.Equal(1, callsAt[^1]);
    }

    [Fact]
    public void Stop_holds_the_band_closed_and_cancels_the_wait_play_starts_over()
    {
        var effect = AddFlowLight(SpriteObject(), EffectMaterial());
        Frame(10);
        effect.Stop();
        Frame();
        Assert.Equal(0f, DrawnMaterial()!.GetFloat("_IsOpenFlowLight"));

        // Stopped while waiting for the next sweep: the wait is dropped.
        effect.Play();
        // These frames finish the sweep, so the effect is now in its pause. The forty after Stop
        // are 10 s, well past the 3 s wait, so a wait still pending would have started a sweep.
        Frame(51);
        Assert.False(effect.isPlaying);
        effect.Stop();
        Frame(40);
        Assert.False(effect.isPlaying);

        effect.Play();
        Frame();
        // Play begins from the base again and does not go on from the offset held at 1.62.
        Assert.Equal(0.62f, DrawnMaterial()!.GetFloat("_FlowLightOffset"), 5);
        Assert.Equal(1f, DrawnMaterial()!.GetFloat("_IsOpenFlowLight"));
    }

    [Fact]
    public void Without_looping_one_sweep_runs_and_the_band_stays_closed()
    {
        var effect = AddFlowLight(SpriteObject(), EffectMaterial());
        effect.isLoop = false;
        // The forty extra frames outlast the pause after which a looping effect would have begun
        // again.
        Frame(51 + 40);
        Assert.False(effect.isPlaying);
        Assert.Equal(0f, DrawnMaterial()!.GetFloat("_IsOpenFlowLight"));
    }

    [Fact]
    public void No_material_or_no_widget_does_nothing_and_says_why()
    {
        var obj = SpriteObject();
        // Activation alone must report the missing material; no frame has to run first.
        var lines = LogCapture.During(() => AddFlowLight(obj, null));
        Assert.Contains(lines, l => l.Message.Contains("no effect material", StringComparison.Ordinal));
        Frame(3);
        // The atlas's shared material, if any, is left alone.
        Assert.Null(obj.GetComponent<Sprite>()!.Material);

        var bare = Child(Panel.SceneObject, "bare");
        var effect = bare.AddComponent<UIFlowLight>();
        effect.flowLightMat = EffectMaterial();
        Frame(3);
        // Without a widget nothing is drawn, and as the sweep moves per drawn frame it stays at 0
        // while the effect still counts as playing.
        Assert.True(effect.isPlaying);
        Assert.Equal(0f, effect.UvAdd);
    }
}
