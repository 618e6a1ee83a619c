using System.Numerics;
using Felt.Engine;
using Felt.Lua;
using Felt.UI;

namespace Extension;

// Sprite frame animations, skeletons, particles and lines.
public static partial class XTween
{
    /// <summary>Plays obj's frames on from where they are, with no completion.</summary>
    public static void PlayFrame(SceneObject obj)
    {
        var animation = NeedComponent<FrameAnimation>(Need(obj, nameof(PlayFrame)), nameof(PlayFrame));
        animation.Enabled = true;
        SetFrameCompletion(animation, null);
        animation.Play();
        WarnWithoutFrames(animation);
    }

    /// <summary>Plays obj's frames; func runs once when a run that does not loop ends.</summary>
    public static void PlayFrame(SceneObject obj, [LuaCallback("")] LuaFunction? func)
    {
        var animation = NeedComponent<FrameAnimation>(Need(obj, nameof(PlayFrame)), nameof(PlayFrame));
        animation.Enabled = true;
        SetFrameCompletion(animation, OnceCallback.Of(func));
        animation.Play();
        WarnWithoutFrames(animation);
    }

    /// <summary>Plays the frames whose names start with prefix.</summary>
    public static void PlayFrame(SceneObject obj, string prefix, [LuaCallback("")] LuaFunction? func)
    {
        var animation = NeedComponent<FrameAnimation>(Need(obj, nameof(PlayFrame)), nameof(PlayFrame));
        animation.NamePrefix = prefix;
        animation.Enabled = true;
        SetFrameCompletion(animation, OnceCallback.Of(func));
        animation.Play();
        WarnWithoutFrames(animation);
    }

    /// <summary>Plays from the first frame when reset is true, else from where the frames are.</summary>
    public static void PlayFrame(SceneObject obj, bool reset, [LuaCallback("")] LuaFunction? func)
    {
        var animation = NeedComponent<FrameAnimation>(Need(obj, nameof(PlayFrame)), nameof(PlayFrame));
        animation.Enabled = true;
        SetFrameCompletion(animation, OnceCallback.Of(func));
        if (reset)
            animation.Rewind();
        else
            animation.Play();
        WarnWithoutFrames(animation);
    }

    /// <summary>Plays on obj the frames source plays: its atlas, its first frame, its frame limit and rate.</summary>
    public static void PlayFrame(SceneObject obj, SceneObject source, [LuaCallback("")] LuaFunction? func)
    {
        Need(obj, nameof(PlayFrame));
        Need(source, nameof(PlayFrame));
        var sprite = NeedComponent<Sprite>(obj, nameof(PlayFrame));
        var animation = NeedComponent<FrameAnimation>(obj, nameof(PlayFrame));
        var sourceSprite = NeedComponent<Sprite>(source, nameof(PlayFrame));
        var sourceAnimation = NeedComponent<FrameAnimation>(source, nameof(PlayFrame));
        sprite.Atlas = sourceSprite.Atlas;
        // Frames are numbered with two digits from 01.
        var name = sourceSprite.SpriteName;
        sprite.SpriteName = (name.Length > 2 ? name[..^2] : "") + "01";
        animation.MaxFrame = sourceAnimation.MaxFrame;
        animation.FramesPerSecond = sourceAnimation.FramesPerSecond;
        animation.Index = 0;
        PlayFrame(obj, sourceAnimation.NamePrefix, func);
    }

    public static void SetAnimFrame(SceneObject obj, int fps)
    {
        if (Need(obj, nameof(SetAnimFrame)).GetComponent<FrameAnimation>() is { } animation)
            animation.FramesPerSecond = fps;
    }

    public static void SetAnimFrame(SceneObject obj, string prefix)
    {
        if (Need(obj, nameof(SetAnimFrame)).GetComponent<FrameAnimation>() is { } animation)
            animation.NamePrefix = prefix;
    }

    /// <summary>Back to the first frame and frozen there.</summary>
    public static void StopFrame(SceneObject obj)
    {
        if (Need(obj, nameof(StopFrame)).GetComponent<FrameAnimation>() is { } animation)
        {
            animation.Rewind();
            animation.Enabled = false;
        }
    }

    /// <summary>A new completion replaces the old one, whose script function is released unrun.</summary>
    static void SetFrameCompletion(FrameAnimation animation, Action? done)
    {
        var old = animation.OnComplete;
        animation.OnComplete = done;
        if (old != done)
            OnceCallback.Release(old);
    }

    /// <summary>Says why a played animation will show nothing: no atlas, or no sprite with the prefix.</summary>
    static void WarnWithoutFrames(FrameAnimation animation)
    {
        if (animation.FrameNames.Count > 0)
            return;
        // The list is built when the component starts; one that has not started yet may still find frames.
        if (animation.Sprite?.Atlas is null)
            XDebug.LogError("XTween.PlayFrame: the sprite of " + animation.Name + " has no atlas, so there are no frames to play");
        else if (!HasFrame(animation.Sprite.Atlas, animation.NamePrefix))
            XDebug.LogError("XTween.PlayFrame: the atlas of " + animation.Name + " has no sprite starting with \"" + animation.NamePrefix + "\"");
    }

    static bool HasFrame(Atlas atlas, string prefix)
    {
        foreach (var name in atlas.SpriteNames)
        {
            if (name.StartsWith(prefix, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    // ---- skeletons, particles, lines ----

    /// <summary>Plays the skeleton's animation name as many times as the animation itself says.</summary>
    public static void PlaySkeleton(SceneObject obj, string name) =>
        NeedComponent<Skeleton>(Need(obj, nameof(PlaySkeleton)), nameof(PlaySkeleton)).Play(name, -1);

    public static void FlipSkeleton(SceneObject obj, bool x, bool y)
    {
        var skeleton = NeedComponent<Skeleton>(Need(obj, nameof(FlipSkeleton)), nameof(FlipSkeleton));
        skeleton.FlipX = x;
        skeleton.FlipY = y;
    }

    /// <summary>The engine animator on obj plays the state name; nothing without one.</summary>
    public static void PlayAnimation(SceneObject obj, string name)
    {
        if (Need(obj, nameof(PlayAnimation)).GetComponent<Animator>() is { } animator)
            animator.Play(name);
    }

    public static void PlayParticle(SceneObject obj)
    {
        var particles = NeedComponent<ParticleSystem>(Need(obj, nameof(PlayParticle)), nameof(PlayParticle));
        if (!particles.IsPlaying)
            particles.Play();
    }

    public static void StopParticle(SceneObject obj)
    {
        var particles = NeedComponent<ParticleSystem>(Need(obj, nameof(StopParticle)), nameof(StopParticle));
        if (particles.IsPlaying)
            particles.Stop();
    }

    /// <summary>The custom animator on obj plays the state name on its effect; nothing without one.</summary>
    public static void PlayAnimator(SceneObject obj, string name) =>
        Need(obj, nameof(PlayAnimator)).GetComponent<UICustomAnimator>()?.Play(name);

    /// <summary>The custom animator on obj goes back to "idle"; nothing without one.</summary>
    public static void ResetAnimator(SceneObject obj) =>
        Need(obj, nameof(ResetAnimator)).GetComponent<UICustomAnimator>()?.Reset();

    /// <summary>The line drawer on obj (added when missing) draws points over duration seconds with the renderer's own material.</summary>
    public static void DrawLine(SceneObject obj, float duration, Vector3[] points, Color color) =>
        UILineDrawer.Draw(Need(obj, nameof(DrawLine)), points, duration, color, 0);

    /// <summary>The same with material matType of the drawer's list (1 is the first).</summary>
    public static void DrawLine(SceneObject obj, float duration, Vector3[] points, Color color, int matType) =>
        UILineDrawer.Draw(Need(obj, nameof(DrawLine)), points, duration, color, matType);

    public static void SetLineRendererSorting(SceneObject obj, int order) =>
        NeedComponent<LineRenderer>(Need(obj, nameof(SetLineRendererSorting)), nameof(SetLineRendererSorting)).SortingOrder = order;
}
