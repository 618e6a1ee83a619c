/*
 * Exercises an effect that slides a second texture across a sprite, by stepping frames of 0.25 s
 * and reading the sweep's values back from the materials. AddFlowUV builds the effect and
 * activates its object last; after a Frame call, Drawn reads the offset and the open flag from the
 * drawn material. The timing tests count frames to land on the draw where a sweep ends or a pause
 * runs out, so their numbers hold only for that frame length, the 1.5 s sweep and the 3 s pause.
 * Callback counts tell a sweep that ended from one that wrapped round.
 */
using Felt.Engine;
using Felt.Tween;
using Felt.UI;

namespace Felt.Shell.Tests.Widgets;

public class UIFlowUVTests : EffectTest
{
    readonly Texture _sliding = new(32, 32) { Name = "sliding" };

    /// <summary>
    /// The setUp action runs after the defaults, so a test can replace any of them, even the
    /// texture with null, and before activation, so the effect starts with the test's values.
    /// </summary>
    UIFlowUV AddFlowUV(SceneObject obj, Action<UIFlowUV>? setUp = null)
    {
        var effect = obj.AddComponent<UIFlowUV>();
        effect.flowUVMaterial = EffectMaterial();
        effect.flowUVTexture = _sliding;
        setUp?.Invoke(effect);
        obj.SetActiveLocally(true);
        return effect;
    }

    (float Offset, float Open) Drawn()
    {
        // Needs a frame to have been drawn with a material; with none, the property reads below
        // throw.
        var m = DrawnMaterial()!;
        return (m.GetFloat("_FlowUVOffset"), m.GetFloat("_IsOpenFlowUV"));
    }

    [Fact]
    public void The_copy_gets_the_sliding_texture_and_the_fixed_values_closed_until_drawn()
    {
        var obj = SpriteObject();
        var effect = AddFlowUV(obj, e =>
        {
            e.flowUVProportion = 0.3f;
            e.uvColor = new Color(0, 1, 0, 1);
            e.uvPower = 1.5f;
            e.isAdditive = false;
        });
        var copy = obj.GetComponent<Sprite>()!.Material!;
        Assert.Same(_sliding, copy.GetTexture("_FlowUVTex"));
        Assert.Same(Atlas.Texture, copy.MainTexture);
        Assert.Equal(0.625f, copy.GetFloat("_YOffset"));
        Assert.Equal(0.3f, copy.GetFloat("_FlowUVProportion"));
        Assert.Equal(new Color(0, 1, 0, 1), copy.GetColor("_FlowUVColor"));
        Assert.Equal(1.5f, copy.GetFloat("_FlowUVPower"));
        Assert.Equal(0f, copy.GetFloat("_IsAdditive"));
        Assert.Equal(20f, copy.GetFloat("_Angle"));
        // Tells a zero that was written from a property that is missing, which the value check
        // alone might not.
        Assert.True(copy.HasProperty("_IsOpenFlowUV"));
        Assert.Equal(0f, copy.GetFloat("_IsOpenFlowUV"));
        Assert.Same(obj.GetComponent<Sprite>(), effect.uiBasicSprite);
    }

    /// <summary>
    /// The slant widens the path by the tangent of the angle: tan 20° is 0.36397, taken off the
    /// start for a positive angle and added to the end for a negative one. At 0° the path is plain
    /// -0.5 to 1.
    /// </summary>
    [Theory]
    [InlineData(20f, -0.5f - 0.36397f, 1f)]
    [InlineData(-20f, -0.5f, 1.36397f)]
    [InlineData(0f, -0.5f, 1f)]
    public void Play_starts_the_band_fully_before_the_widget_and_ends_it_fully_past(float angle, float start, float end)
    {
        var effect = AddFlowUV(SpriteObject(), e => e.angle = angle);
        Assert.Equal(start, effect.uvStart, 4);
        Assert.Equal(end, effect.uvEnd, 4);
        Assert.Equal(Time.TimeSinceStart, effect.nowTime);
    }

    [Fact]
    public void A_sweep_follows_its_curve_over_its_duration_calls_back_and_restarts_after_the_pause()
    {
        var calls = 0;
        var effect = AddFlowUV(SpriteObject(), e =>
        {
            // Without slant the offset runs from -0.5 to 1, a path of 1.5, which the expected
            // offsets below are built on.
            e.angle = 0;
            e.flowUVCallback = () => calls++;
            // Ease-in: the square of the time fraction.
            e.animationCurve = new Curve(new CurveKey(0, 0, 0, 0), new CurveKey(1, 1, 2, 2));
        });
        // 1.5 s is six frames of 0.25 s: fractions 1/6 … 5/6, then the end.
        var seen = new List<(float Offset, float Open)>();
        for (var i = 0; i < 6; i++)
        {
            Frame();
            seen.Add(Drawn());
        }
        for (var i = 0; i < 5; i++)
        {
            var t = (i + 1) / 6f;
            // In the third frame t is 3/6, the curve gives 0.25 and the offset is -0.5 + 0.25 *
            // 1.5 = -0.125.
            Assert.Equal(-0.5f + t * t * 1.5f, seen[i].Offset, 4);
            Assert.Equal(1f, seen[i].Open);
        }
        Assert.Equal(0f, seen[5].Open);
        Assert.Equal(1, calls);
        // Between sweeps nowTime is -1, which the tests use as the sign that no sweep is running.
        Assert.Equal(-1f, effect.nowTime);

        // The pause of 3 s is twelve frames; the new sweep starts in the frame it ends.
        Frame(11);
        Assert.Equal(0f, Drawn().Open);
        Assert.Equal(-1f, effect.nowTime);
        Frame();
        Assert.NotEqual(-1f, effect.nowTime);
        // The frame that ends the pause only sets the new start time; the band shows open again
        // one frame later.
        Frame();
        Assert.Equal(1f, Drawn().Open);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Without_a_pause_a_looping_sweep_repeats_back_to_back()
    {
        var calls = 0;
        var effect = AddFlowUV(SpriteObject(), e =>
        {
            e.angle = 0;
            e.playInteval = 0;
            e.uvDuration = 1f;
            e.flowUVCallback = () => calls++;
        });
        Frame(5);
        // 1.25 s into a 1 s sweep: a quarter into the second round.
        Assert.Equal(-0.5f + 0.25f * 1.5f, Drawn().Offset, 4);
        Assert.Equal(1f, Drawn().Open);
        // The time left over from the first round carries into the second, so the sweep never
        // passes through its end state and the callback stays silent.
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Stop_ends_at_the_next_draw_and_a_looping_effect_restarts_sweeps_of_no_length()
    {
        var calls = 0;
        var effect = AddFlowUV(SpriteObject(), e => e.flowUVCallback = () => calls++);
        Frame(2);
        effect.Stop();
        Frame();
        Assert.Equal(0f, Drawn().Open);
        Assert.Equal(1, calls);
        // Twelve frames use up the pause and restart the sweep; the thirteenth draws it with no
        // length left, so it ends at once and calls back a second time.
        Frame(13);
        Assert.Equal(0f, Drawn().Open);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Stopped_with_no_pause_it_ends_every_sweep_of_no_length_instead_of_dividing_by_zero()
    {
        var calls = 0;
        var effect = AddFlowUV(SpriteObject(), e =>
        {
            e.playInteval = 0;
            e.flowUVCallback = () => calls++;
        });
        Frame(2);
        // Taken before Stop, to show that a sweep of no length leaves the offset where it was.
        var offset = effect.uvOffset;
        effect.Stop();
        Frame(4);
        Assert.Equal(0f, Drawn().Open);
        Assert.True(calls >= 2, "each restarted sweep ends again, calls: " + calls);
        Assert.Equal(offset, effect.uvOffset);
    }

    [Fact]
    public void Enabling_plays_again_and_a_one_shot_effect_ends_for_good()
    {
        var obj = SpriteObject();
        var effect = AddFlowUV(obj, e => e.isLoop = false);
        Frame(6);
        Assert.Equal(-1f, effect.nowTime);
        // Twenty frames are 5 s, well past the 3 s pause after which a looping effect would have
        // restarted.
        Frame(20);
        Assert.Equal(-1f, effect.nowTime);
        effect.Enabled = false;
        effect.Enabled = true;
        Frame();
        Assert.Equal(1f, Drawn().Open);
    }

    [Fact]
    public void Destroyed_it_no_longer_hears_the_widget_draw()
    {
        var obj = SpriteObject();
        var effect = AddFlowUV(obj);
        var copy = obj.GetComponent<Sprite>()!.Material!;
        Frame();
        Component.Destroy(effect);
        // Lets the destruction take effect before the version is read, so that only draws after it
        // are compared.
        Frame();
        var version = copy.Version;
        Frame(3);
        Assert.Equal(version, copy.Version);
    }

    [Fact]
    public void Without_its_sliding_texture_the_widget_keeps_its_own_material_and_says_why()
    {
        var obj = SpriteObject();
        // Activation happens inside the capture because that is when the missing texture is
        // reported.
        var lines = LogCapture.During(() => AddFlowUV(obj, e => e.flowUVTexture = null));
        Assert.Contains(lines, l => l.Message.Contains("no flowUVTexture", StringComparison.Ordinal));
        Frame(3);
        Assert.Null(obj.GetComponent<Sprite>()!.Material);
    }
}
