using System.Numerics;
using Felt.Engine;
using Felt.Lua;
using Felt.Tween;
using Felt.UI;

namespace Extension;

/// <summary>
/// How scripts animate scene objects: the toolkit's tweeners and play-tween trigger, tween-library
/// moves, scales, fades, rotations, window pops and shakes, kills, frame animations, skeletons,
/// particles and the props players throw. Holds no state: each call starts something and returns;
/// a script function given as completion runs once and is released.
/// </summary>
[LuaClass("Extension")]
public static partial class XTween
{
    /// <summary>The scale a closing window shrinks to while it fades.</summary>
    const float WindowClosedScale = 0.3f;

    // ---- play-tween triggers and toolkit tweeners ----

    public static void PlayTween(SceneObject obj) => PlayTween(obj, true, null);

    public static void PlayTween(SceneObject obj, bool forward) => PlayTween(obj, forward, null);

    public static void PlayTween(SceneObject obj, bool forward, [LuaCallback("")] LuaFunction? func)
    {
        var trigger = Need(obj, nameof(PlayTween)).GetOrAddComponent<TweenTrigger>();
        trigger.AddFinished(OnceCallback.Of(func), oneShot: true);
        trigger.Play(forward);
    }

    public static void PlayTween(SceneObject obj, int group) => PlayTween(obj, group, true, null);

    public static void PlayTween(SceneObject obj, int group, bool forward) => PlayTween(obj, group, forward, null);

    public static void PlayTween(SceneObject obj, int group, bool forward, [LuaCallback("")] LuaFunction? func)
    {
        var trigger = Need(obj, nameof(PlayTween)).GetOrAddComponent<TweenTrigger>();
        trigger.TweenGroup = group;
        trigger.AddFinished(OnceCallback.Of(func), oneShot: true);
        trigger.Play(forward);
    }

    public static void SetTweenHeightArgs(SceneObject obj, int from, int to)
    {
        if (Need(obj, nameof(SetTweenHeightArgs)).GetComponent<HeightTween>() is { } tween)
        {
            tween.From = from;
            tween.To = to;
        }
    }

    public static void SetTweenPositionArgs(SceneObject obj, Vector3 from, Vector3 to)
    {
        if (Need(obj, nameof(SetTweenPositionArgs)).GetComponent<PositionTween>() is { } tween)
        {
            tween.From = from;
            tween.To = to;
        }
    }

    /// <summary>Every tweener on obj starts again from its beginning.</summary>
    public static void StartTween(SceneObject obj) => SetTweeners(Need(obj, nameof(StartTween)), null, true);

    public static void StartTween(SceneObject obj, int group) => SetTweeners(Need(obj, nameof(StartTween)), group, true);

    /// <summary>Every tweener on obj goes back to its beginning and stops there.</summary>
    public static void StopTween(SceneObject obj) => SetTweeners(Need(obj, nameof(StopTween)), null, false);

    public static void StopTween(SceneObject obj, int group) => SetTweeners(Need(obj, nameof(StopTween)), group, false);

    static void SetTweeners(SceneObject obj, int? group, bool play)
    {
        foreach (var tweener in obj.GetComponents<Tweener>())
        {
            if (group is int g && tweener.Group != g)
                continue;
            tweener.Rewind();
            tweener.Enabled = play;
        }
    }

    // ---- moves ----

    public static void Move(SceneObject obj, float duration, Vector3 pos) => Move(obj, duration, pos, null);

    public static void Move(SceneObject obj, float duration, Vector3 pos, [LuaCallback("")] LuaFunction? func) =>
        Tweens.LocalMove(Need(obj, nameof(Move)).Transform, pos, duration).OnComplete(OnceCallback.Of(func));

    public static void Move(SceneObject obj, float duration, float delay, Vector3 pos, [LuaCallback("")] LuaFunction? func) =>
        Tweens.LocalMove(Need(obj, nameof(Move)).Transform, pos, duration).Delay(delay).OnComplete(OnceCallback.Of(func));

    public static void DoWorldMove(SceneObject obj, float duration, Vector3 pos) => DoWorldMove(obj, duration, pos, null);

    public static void DoWorldMove(SceneObject obj, float duration, Vector3 pos, [LuaCallback("")] LuaFunction? func) =>
        Tweens.Move(Need(obj, nameof(DoWorldMove)).Transform, pos, duration).OnComplete(OnceCallback.Of(func));

    /// <summary>A local move that backs off a little before it speeds towards pos.</summary>
    public static void MoveAccelerate(SceneObject obj, float duration, Vector3 pos, [LuaCallback("")] LuaFunction? func) =>
        Tweens.LocalMove(Need(obj, nameof(MoveAccelerate)).Transform, pos, duration).Ease(Ease.InBack).OnComplete(OnceCallback.Of(func));

    public static void MoveTo(SceneObject obj, MotionArgs args, [LuaCallback("")] LuaFunction? func)
    {
        var transform = Need(obj, nameof(MoveTo)).Transform;
        var motion = Need(args, nameof(MoveTo));
        Tweens.LocalMove(transform, motion.target, motion.duration).Delay(motion.delay).Ease(EaseOf(motion)).OnComplete(OnceCallback.Of(func));
    }

    /// <summary>From where obj is through the points in order, straight segments at an even pace.</summary>
    public static void MovePath(SceneObject obj, Vector3[] path, float duration, [LuaCallback("")] LuaFunction? func) =>
        StartPath(obj, path, duration, Ease.Linear, func, nameof(MovePath));

    /// <summary><see cref="MovePath"/> easing in and out.</summary>
    public static void MovePath2(SceneObject obj, Vector3[] path, float duration, [LuaCallback("")] LuaFunction? func) =>
        StartPath(obj, path, duration, Ease.InOutQuart, func, nameof(MovePath2));

    static void StartPath(SceneObject obj, Vector3[] path, float duration, Ease ease, LuaFunction? func, string operation)
    {
        var transform = Need(obj, operation).Transform;
        Tweens.LocalPath(transform, Need(path, operation), duration, PathKind.Linear, 10).Ease(ease).OnComplete(OnceCallback.Of(func));
    }

    // ---- scales ----

    public static void Scale(SceneObject obj, float duration, float s) =>
        Tweens.Scale(Need(obj, nameof(Scale)).Transform, s, duration);

    public static void Scale(SceneObject obj, float duration, Vector3 s) =>
        Tweens.Scale(Need(obj, nameof(Scale)).Transform, s, duration);

    public static void Scale(SceneObject obj, float duration, float delay, Vector3 s, [LuaCallback("")] LuaFunction? func) =>
        Tweens.Scale(Need(obj, nameof(Scale)).Transform, s, duration).Delay(delay).OnComplete(OnceCallback.Of(func));

    public static void Scale(SceneObject obj, float duration, float delay, float s, [LuaCallback("")] LuaFunction? func) =>
        Scale(obj, duration, delay, new Vector3(s), func);

    public static void Scale(SceneObject obj, Vector3 s, MotionArgs args, [LuaCallback("")] LuaFunction? func)
    {
        var transform = Need(obj, nameof(Scale)).Transform;
        var motion = Need(args, nameof(Scale));
        Tweens.Scale(transform, s, motion.duration).Delay(motion.delay).Ease(EaseOf(motion)).OnComplete(OnceCallback.Of(func));
    }

    public static void Scale(SceneObject obj, float s, MotionArgs args, [LuaCallback("")] LuaFunction? func) => Scale(obj, new Vector3(s), args, func);

    public static void ScaleY(SceneObject obj, float duration, float s, [LuaCallback("")] LuaFunction? func) =>
        Tweens.ScaleAxis(Need(obj, nameof(ScaleY)).Transform, Axis.Y, s, duration).OnComplete(OnceCallback.Of(func));

    /// <summary>Pops obj up from nothing to full size, overshooting a little.</summary>
    public static void PlayScale(SceneObject obj, float duration) => PlayScale(obj, duration, 1f, null);

    public static void PlayScale(SceneObject obj, float duration, float s, [LuaCallback("")] LuaFunction? func)
    {
        var transform = Need(obj, nameof(PlayScale)).Transform;
        transform.LocalScale = Vector3.Zero;
        Tweens.Scale(transform, s, duration).Ease(Ease.OutBack).OnComplete(OnceCallback.Of(func));
    }

    public static void ShakeScaleOnce(SceneObject obj, float duration) => PlayScale(obj, duration, 1f, null);

    /// <summary>Swells to 1.2 and back twice, ending at the scale it started from.</summary>
    public static void ShakeScale(SceneObject obj, float duration) =>
        Tweens.Scale(Need(obj, nameof(ShakeScale)).Transform, 1.2f, duration).Ease(Ease.Linear).Loops(4, LoopKind.Yoyo);

    // ---- alpha ----

    public static void Alpha(SceneObject obj, float duration, float a) => Alpha(obj, duration, a, 0f, null);

    public static void Alpha(SceneObject obj, float duration, float a, [LuaCallback("")] LuaFunction? func) => Alpha(obj, duration, a, 0f, func);

    /// <summary>
    /// Fades the object's widget or panel. The tween targets the rectangle, not the transform, so
    /// killing the object's tweens leaves fades running, while a destroyed rectangle still ends it.
    /// </summary>
    public static void Alpha(SceneObject obj, float duration, float a, float delay, [LuaCallback("")] LuaFunction? func)
    {
        var rect = Need(obj, nameof(Alpha)).GetComponent<UiRect>();
        if (rect is null)
        {
            XDebug.LogError("XTween.Alpha: no widget or panel on " + obj.Name);
            OnceCallback.Of(func)?.Invoke();
            return;
        }
        Tweens.To(() => rect.Alpha, value => rect.Alpha = value, a, duration, rect).Delay(delay).OnComplete(OnceCallback.Of(func));
    }

    // ---- rotations ----

    public static void Rotation(SceneObject obj, float duration, Vector3 angle) => Rotation(obj, duration, angle, 0, null);

    public static void Rotation(SceneObject obj, float duration, Vector3 angle, [LuaCallback("")] LuaFunction? func) => Rotation(obj, duration, angle, 0, func);

    public static void Rotation(SceneObject obj, float duration, float delay, Vector3 angle, [LuaCallback("")] LuaFunction? func) =>
        Tweens.LocalRotate(Need(obj, nameof(Rotation)).Transform, angle, duration, RotateMode.Fast).Delay(delay).OnComplete(OnceCallback.Of(func));

    public static void Rotation(SceneObject obj, float duration, Vector3 angle, int rotateMode) => Rotation(obj, duration, angle, rotateMode, null);

    public static void Rotation(SceneObject obj, float duration, Vector3 angle, int rotateMode, [LuaCallback("")] LuaFunction? func) =>
        Tweens.LocalRotate(Need(obj, nameof(Rotation)).Transform, angle, duration, ModeOf(rotateMode)).OnComplete(OnceCallback.Of(func));

    /// <summary>A turn of z degrees about obj's own z axis, added to where it points now.</summary>
    public static void RotationZ(SceneObject obj, float duration, float z, [LuaCallback("")] LuaFunction? func)
    {
        var transform = Need(obj, nameof(RotationZ)).Transform;
        var world = transform.Angles;
        Tweens.LocalRotate(transform, new Vector3(world.X, world.Y, z), duration, RotateMode.LocalAxisAdd).OnComplete(OnceCallback.Of(func));
    }

    // ---- windows ----

    public static void ShowWindow(SceneObject obj, float duration) => ShowWindow(obj, duration, null);

    /// <summary>Fades in and pops to full size; func runs when the pop ends.</summary>
    public static void ShowWindow(SceneObject obj, float duration, [LuaCallback("")] LuaFunction? func)
    {
        var transform = Need(obj, nameof(ShowWindow)).Transform;
        Alpha(obj, duration, 1f, 0f, null);
        Tweens.Scale(transform, 1f, duration).Ease(Ease.OutBack).OnComplete(OnceCallback.Of(func));
    }

    /// <summary>Fades out and shrinks; func runs when the shrink ends, or at once when there is no window.</summary>
    public static void CloseWindow(SceneObject? obj, float duration, [LuaCallback("")] LuaFunction? func)
    {
        if (obj is null)
        {
            func?.CallOnce();
            return;
        }
        var transform = Need(obj, nameof(CloseWindow)).Transform;
        Alpha(obj, duration, 0f, 0f, null);
        Tweens.Scale(transform, WindowClosedScale, duration).OnComplete(OnceCallback.Of(func));
    }

    // ---- shakes ----

    const int ShakeVibrato = 100;
    const float ShakeRandomness = 90f;

    public static void ShakeRotation(SceneObject obj, float duration) => ShakeRotation(obj, duration, null);

    /// <summary>Wobbles about z by up to 30°, fading out, then stands straight; func runs after that.</summary>
    public static void ShakeRotation(SceneObject obj, float duration, [LuaCallback("")] LuaFunction? func)
    {
        var transform = Need(obj, nameof(ShakeRotation)).Transform;
        var done = OnceCallback.Of(func);
        Tweens.ShakeRotation(transform, duration, new Vector3(0, 0, 30), ShakeVibrato, ShakeRandomness, fadeOut: true).OnComplete(() =>
        {
            if (transform.IsAlive)
                transform.Rotation = Quaternion.Identity;
            done?.Invoke();
        });
    }

    /// <summary>Jitters the local position by up to strength, fading out, and puts it back where it was.</summary>
    public static void ShakePosition(SceneObject obj, float duration, Vector3 strength)
    {
        var transform = Need(obj, nameof(ShakePosition)).Transform;
        var home = transform.LocalPosition;
        Tweens.ShakePosition(transform, duration, strength, ShakeVibrato, ShakeRandomness, snapping: false, fadeOut: true).OnComplete(() =>
        {
            if (transform.IsAlive)
                transform.LocalPosition = home;
        });
    }

    public static void ShakePoker(SceneObject obj, float duration) => ShakePosition(obj, duration, new Vector3(5, 5, 0));

    // ---- stopping ----

    /// <summary>
    /// Kills the moves, turns, scales and shakes of obj. With complete each jumps to its end and
    /// runs its completion; without, they stay where they are and never complete. Fades go on.
    /// </summary>
    public static void KillTween(SceneObject obj, bool complete) => Tweens.Kill(Need(obj, nameof(KillTween)).Transform, complete);

    // ---- shared ----

    /// <summary>obj, or a script error naming the operation when the script passed nil or a destroyed object.</summary>
    static SceneObject Need(SceneObject? obj, string operation)
    {
        if (obj is null)
            throw new ArgumentNullException(nameof(obj), "XTween." + operation + ": the scene object is nil");
        if (!obj.IsAlive)
            throw new ArgumentException("XTween." + operation + ": the scene object has been destroyed", nameof(obj));
        return obj;
    }

    static T Need<T>(T? value, string operation) where T : class =>
        value ?? throw new ArgumentNullException(typeof(T).Name, "XTween." + operation + ": the " + typeof(T).Name + " is nil");

    /// <summary>The component obj must carry for this operation, or a script error saying which is missing.</summary>
    static T NeedComponent<T>(SceneObject obj, string operation) where T : class =>
        obj.GetComponent<T>() ?? throw new InvalidOperationException("XTween." + operation + ": " + obj.Name + " has no " + typeof(T).Name);

    static Ease EaseOf(MotionArgs args)
    {
        if (args.ease is < (int)Ease.Unset or > (int)Ease.InOutFlash)
            throw new ArgumentOutOfRangeException(nameof(args), args.ease, "MotionArgs.ease: no easing has the code " + args.ease + " (0 to 35)");
        return (Ease)args.ease;
    }

    static RotateMode ModeOf(int code)
    {
        if (code is < (int)RotateMode.Fast or > (int)RotateMode.LocalAxisAdd)
            throw new ArgumentOutOfRangeException(nameof(code), code, "XTween.Rotation: no rotate mode has the code " + code + " (0 to 3)");
        return (RotateMode)code;
    }
}
