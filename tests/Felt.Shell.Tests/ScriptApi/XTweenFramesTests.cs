/*
 * Checks the XTween functions that play frame animations, skeletons, particles and animator states
 * from Lua. The constructor prepares one object with a sprite and a paused FrameAnimation on a
 * shared atlas, plus a Lua function, done, that counts completions. A test starts playback through
 * Eval and moves time by hand with Shown, which runs fixed steps of 0.02 s and records the sprite
 * after each. Nothing advances between those calls, so a step count translates exactly into time.
 */
using System.Text;
using Felt.Engine;
using Felt.Shell.Tests.Script;
using Felt.UI;

namespace Felt.Shell.Tests.ScriptApi;

/// <summary>Frame animations, skeletons and particles as scripts drive them through XTween.</summary>
public sealed class XTweenFramesTests : ScriptTest
{
    const float Step = 0.02f;

    readonly Atlas _atlas;
    readonly SceneObject _obj;
    readonly Sprite _sprite;
    readonly FrameAnimation _animation;

    public XTweenFramesTests()
    {
        StartApp();
        _atlas = new SceneObject("atlas").AddComponent<Atlas>();
        _atlas.Texture = new Texture(64, 64);
        // The names are out of order and mix three prefixes, so a correct sequence shows that the
        // animation both filters and sorts them.
        foreach (var name in new[] { "p03", "p01", "q01", "p02", "shark01", "shark02", "shark12" })
            _atlas.AddSprite(new AtlasSprite(name, 0, 0, 8, 8));
        (_obj, _sprite, _animation) = Animated("obj", "q01");
        // Built with the prefix at hand, the list's length becomes the frame limit.
        _animation.NamePrefix = "p";
        Lua.SetGlobal("obj", _obj);
        Eval<object>("""
            X = Extension.XTween
            calls = 0
            function done() calls = calls + 1 end
            """);
        // One frame lets the new components start before a test touches them.
        FrameLoop.RunFrames(1, Step);
        // Started and waiting for a play, with no time banked.
        _animation.Pause();
        _animation.Delta = 0;
    }

    (SceneObject, Sprite, FrameAnimation) Animated(string name, string spriteName)
    {
        var obj = new SceneObject(name);
        var sprite = obj.AddComponent<Sprite>();
        sprite.Atlas = _atlas;
        sprite.SpriteName = spriteName;
        var animation = obj.AddComponent<FrameAnimation>();
        return (obj, sprite, animation);
    }

    int Calls => (int)Eval<double>("return calls");

    /// <summary>
    /// Runs one frame at a time and notes the sprite after each, so entry i is what shows after i +
    /// 1 steps.
    /// </summary>
    List<string> Shown(int steps)
    {
        var shown = new List<string>();
        for (var i = 0; i < steps; i++)
        {
            FrameLoop.RunFrames(1, Step);
            shown.Add(_sprite.SpriteName);
        }
        return shown;
    }

    /// <summary>
    /// At 10 frames per second one frame lasts five steps, so the checks fall after steps 5, 10 and
    /// 15. The completion comes at step 20, four periods for three frames, which gives the last
    /// frame its full time on screen.
    /// </summary>
    [Fact]
    public void PlayFrame_shows_each_frame_in_turn_and_calls_back_once_a_step_after_the_last()
    {
        _animation.Loop = false;
        _animation.FramesPerSecond = 10;
        Eval<object>("X.PlayFrame(obj, done)");
        var shown = Shown(19);
        Assert.Equal(["p01", "p02", "p03"], _animation.FrameNames);
        // Five steps of 0.02 s make 0.1 s.
        Assert.Equal("p01", shown[4]);
        Assert.Equal("p02", shown[9]);
        Assert.Equal("p03", shown[14]);
        Assert.Equal(0, Calls);
        Shown(1);
        Assert.Equal(1, Calls);
        Assert.False(_animation.IsActive);
        // As long again without a second call shows that the completion was dropped after its run.
        Shown(20);
        Assert.Equal(1, Calls);
    }

    [Fact]
    public void Playing_again_releases_the_completion_it_replaces_unrun()
    {
        _animation.Loop = false;
        _animation.FramesPerSecond = 10;
        // The table has weak keys, so it doesn't keep the first completion alive. With the local
        // variable cleared too, only the animation could still hold the function when the
        // collector runs.
        Eval<object>("""
            held = setmetatable({}, { __mode = "k" })
            local first = function() calls = calls + 100 end
            held[first] = true
            X.PlayFrame(obj, 'p', first)
            first = nil
            X.PlayFrame(obj, true, done)
            collectgarbage('collect')
            """);
        // An empty table means the replaced function was let go at the second play, not kept until
        // that play ended.
        Assert.Equal(0.0, Eval<double>("local n = 0 for _ in pairs(held) do n = n + 1 end return n"));
        // Playing again shows the first frame at once, before any step has run.
        Assert.Equal("p01", _sprite.SpriteName);
        // 25 steps go past the 20 a full run needs. The first function would have added 100, so a
        // count of 1 also shows that it didn't run.
        var log = LogCapture.During(() => Shown(25));
        Assert.Empty(log.Select(l => l.Message));
        Assert.Equal(1, Calls);

        // The plain form clears the completion.
        Eval<object>("X.PlayFrame(obj, true, done); X.PlayFrame(obj)");
        Shown(25);
        Assert.Equal(1, Calls);
    }

    [Fact]
    public void PlayFrame_from_a_source_takes_its_atlas_first_frame_rate_and_limit()
    {
        var (source, _, sourceAnimation) = Animated("source", "shark12");
        sourceAnimation.NamePrefix = "shark";
        // The limit of 2 is below the three shark sprites, so it can't be mistaken for a count of
        // the frames found.
        sourceAnimation.MaxFrame = 2;
        sourceAnimation.FramesPerSecond = 17;
        // With its own atlas taken away, the sprite can only get one from the source.
        _sprite.Atlas = null;
        Lua.SetGlobal("source", source);
        Eval<object>("X.PlayFrame(obj, source, nil)");
        Assert.Equal("shark01", _sprite.SpriteName);
        Assert.Same(_atlas, _sprite.Atlas);
        Assert.Equal((17, 2, "shark"), (_animation.FramesPerSecond, _animation.MaxFrame, _animation.NamePrefix));
        Assert.True(_animation.IsActive);
    }

    [Fact]
    public void SetAnimFrame_and_StopFrame_set_the_rate_the_prefix_and_freeze_on_the_first_frame()
    {
        // A number sets the rate and a string the prefix, and the last prefix wins. A nil second
        // argument plays without a completion.
        Eval<object>("X.SetAnimFrame(obj, 12); X.SetAnimFrame(obj, 'shark'); X.SetAnimFrame(obj, 'p'); X.PlayFrame(obj, nil)");
        Assert.Equal((12, "p"), (_animation.FramesPerSecond, _animation.NamePrefix));
        // 20 steps are 0.4 s, more than four frames at 12 per second, so the animation has left
        // its first frame when StopFrame is called.
        Shown(20);
        Eval<object>("X.StopFrame(obj)");
        Assert.Equal("p01", _sprite.SpriteName);
        Assert.False(_animation.Enabled);
        Shown(20);
        Assert.Equal("p01", _sprite.SpriteName);
    }

    [Fact]
    public void Playing_without_frames_or_without_an_atlas_logs_and_does_nothing()
    {
        // Both refusals, no sprite with the prefix and no atlas, are logged and raise no Lua
        // error. The completion given with them isn't called later either.
        var log = LogCapture.During(() => Eval<object>("X.PlayFrame(obj, 'zz', done)"));
        Assert.Contains(log, l => l.Message.Contains("has no sprite starting with \"zz\""));
        _sprite.Atlas = null;
        log = LogCapture.During(() => Eval<object>("X.PlayFrame(obj, 'p', done)"));
        Assert.Contains(log, l => l.Message.Contains("has no atlas"));
        Shown(30);
        Assert.Equal(0, Calls);
    }

    [Fact]
    public void Skeletons_particles_animators_and_lines_answer_scripts()
    {
        var skeleton = _obj.AddComponent<Skeleton>();
        skeleton.Data = new TextAsset("s", Encoding.UTF8.GetBytes("""
            {"bones": [{"name": "root"}], "animations": {"idle": {"duration": 1, "playCount": 1, "bones": {"root": {"rotate": [[0, 0], [1, 90]]}}}}}
            """));
        var particles = _obj.AddComponent<ParticleSystem>();
        // Off at start, so that IsPlaying can only become true through the script.
        particles.PlayOnStart = false;
        FrameLoop.RunFrames(1, Step);
        Eval<object>("X.PlaySkeleton(obj, 'idle'); X.FlipSkeleton(obj, true, false); X.PlayParticle(obj)");
        Assert.Equal(("idle", true, false), (skeleton.CurrentAnimation, skeleton.FlipX, skeleton.FlipY));
        Assert.True(skeleton.IsPlaying);
        Assert.True(particles.IsPlaying);
        // 60 steps are 1.2 s, past the single play of 1 s that the data sets.
        FrameLoop.RunFrames(60, Step);
        Assert.False(skeleton.IsPlaying, "the animation's own count of 1 has run out");
        // The second stop reaches a system that has already been stopped and must pass quietly.
        Eval<object>("X.StopParticle(obj); X.StopParticle(obj)");
        Assert.False(particles.IsPlaying);

        var animator = _obj.AddComponent<Animator>();
        animator.Data = new TextAsset("a", Encoding.UTF8.GetBytes("""{"states": {"grow": {"duration": 1, "tracks": {"": {"scale": [[0, 1, 1, 1], [1, 3, 3, 1]]}}}}}"""));
        Eval<object>("X.PlayAnimation(obj, 'grow')");
        Assert.Equal("grow", animator.CurrentState);
        // An object without an Animator: PlayAnimation has to return without an error.
        var none = new SceneObject("none");
        Lua.SetGlobal("none", none);
        Eval<object>("X.PlayAnimation(none, 'grow')");

        var line = new SceneObject("line").AddComponent<LineRenderer>();
        Lua.SetGlobal("line", line.SceneObject);
        Eval<object>("X.SetLineRendererSorting(line, 7)");
        Assert.Equal(7, line.SortingOrder);
    }
}
