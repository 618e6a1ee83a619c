using System.Globalization;
using Felt.Engine;

namespace Felt.UI.Tests;

public sealed class FrameAnimationTests : UiFrame
{
    const float Step = 0.02f; // one physics step per frame

    (FrameAnimation Animation, Sprite Sprite) Make(params string[] names)
    {
        var atlasObject = new SceneObject("atlas");
        var atlas = atlasObject.AddComponent<Atlas>();
        atlas.Texture = new Texture(64, 64);
        var size = 10;
        foreach (var name in names)
            atlas.AddSprite(new AtlasSprite(name, 0, 0, size, size += 10));
        var obj = Child("anim");
        var sprite = obj.AddComponent<Sprite>();
        sprite.Atlas = atlas;
        sprite.SpriteName = "start";
        return (obj.AddComponent<FrameAnimation>(), sprite);
    }

    List<string> Run(Sprite sprite, int steps)
    {
        var shown = new List<string>();
        for (var i = 0; i < steps; i++)
        {
            Frame(dt: Step);
            shown.Add(sprite.SpriteName);
        }
        return shown;
    }

    [Fact]
    public void Three_frames_at_ten_per_second_without_loop_show_in_turn_then_complete_once_a_step_later()
    {
        var (anim, sprite) = Make("p03", "q01", "p01", "p02");
        anim.NamePrefix = "p";
        anim.Loop = false;
        anim.FramesPerSecond = 10;
        var completed = new List<int>();
        var step = 0;
        anim.OnComplete = () => completed.Add(step);
        anim.Play();

        var shown = new List<string>();
        for (step = 1; step <= 40; step++)
        {
            Frame(dt: Step);
            shown.Add(sprite.SpriteName);
        }

        Assert.Equal(["p01", "p02", "p03"], anim.FrameNames);
        Assert.Equal(3, anim.MaxFrame);
        // 0.1 s is five steps: p01 at 0.1 s, p02 at 0.2 s, p03 at 0.3 s, the callback at 0.4 s.
        Assert.Equal("start", shown[3]);
        Assert.Equal("p01", shown[4]);
        Assert.Equal("p01", shown[8]);
        Assert.Equal("p02", shown[9]);
        Assert.Equal("p03", shown[14]);
        Assert.Equal([20], completed);
        Assert.False(anim.IsActive);
        Assert.Equal("p03", shown[^1]);
        // Snap: the sprite takes each frame's native size (p03 was added first: 10 × 20).
        Assert.Equal(20, sprite.Height);
    }

    [Fact]
    public void A_looping_cycle_pauses_for_the_play_interval_and_the_frame_limit_cuts_the_cycle()
    {
        var (anim, sprite) = Make("f1", "f2", "f3");
        anim.FramesPerSecond = 50; // one frame per step
        anim.MaxFrame = 2;
        anim.PlayInterval = 1;
        var shown = Run(sprite, 60);

        Assert.Equal(["f1", "f2", "f1"], shown.Take(3));
        // After the second cycle's first frame, one second (50 steps) passes before f2.
        Assert.All(shown.Skip(3).Take(50), s => Assert.Equal("f1", s));
        Assert.Equal("f2", shown[53]);
        Assert.DoesNotContain("f3", shown);
    }

    [Fact]
    public void A_new_prefix_rebuilds_and_stops_and_the_list_sorts_with_the_current_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            var (anim, sprite) = Make("a_B", "a_a", "b_1", "b_2");
            anim.NamePrefix = "a_";
            Frame(dt: Step);
            Assert.Equal(["a_a", "a_B"], anim.FrameNames); // ordinal order would put "a_B" first
            Assert.True(anim.IsActive);

            anim.NamePrefix = "b_";
            Assert.False(anim.IsActive);
            Assert.Equal(0, anim.Index);
            Assert.Equal(["b_1", "b_2"], anim.FrameNames);
            Assert.Equal(2, anim.MaxFrame); // keeps the value the first list gave it
            anim.NamePrefix = "b_"; // the same value does nothing
            anim.Play();
            anim.Rewind();
            Assert.Equal("b_1", sprite.SpriteName);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Time_scale_slows_the_scaled_animation_but_not_the_real_time_one_and_play_on_enable_restarts()
    {
        var (anim, sprite) = Make("x1", "x2", "x3");
        anim.FramesPerSecond = 10;
        Time.TimeScale = 0.5f;
        // Frames of 0.04 s real time: one physics step of 0.02 scaled seconds each.
        for (var i = 0; i < 5; i++)
            Frame(dt: 0.04f);
        Assert.Equal("x2", sprite.SpriteName); // 0.2 s of real time: two frames

        anim.UsesRealTime = false;
        anim.Rewind();
        anim.Delta = 0;
        for (var i = 0; i < 4; i++)
            Frame(dt: 0.04f);
        Assert.Equal(0, anim.Index); // 0.16 s real, 0.08 s scaled: not yet
        Frame(dt: 0.04f);
        Assert.Equal(1, anim.Index); // the reset showed frame 0 already; the step shows it as the cycle's first
        Assert.Equal("x1", sprite.SpriteName);
        Time.TimeScale = 1;

        anim.Index = 2;
        anim.PlayOnEnable = true;
        anim.Enabled = false;
        anim.Enabled = true;
        Assert.Equal(0, anim.Index);
        Assert.Equal("x1", sprite.SpriteName);
    }

    [Fact]
    public void Fewer_than_two_frames_or_a_rate_below_one_do_not_advance()
    {
        var (anim, sprite) = Make("only");
        Run(sprite, 20);
        Assert.Equal("start", sprite.SpriteName);

        var (slow, slowSprite) = Make("s1", "s2");
        slow.FramesPerSecond = 0;
        Run(slowSprite, 20);
        Assert.Equal("start", slowSprite.SpriteName);
        Assert.NotNull(anim);
    }
}
