using System.Numerics;
using Felt.Engine;
using Felt.Lua;
using Felt.Tween;
using Felt.UI;
using Framework;

namespace Extension;

// The props players throw at each other, the icon hop and the arc flights.
public static partial class XTween
{
    /// <summary>The spin of the round props: two turns in a second, still turning a little after they land.</summary>
    static readonly Vector3 PropSpin = new(0, 0, 720);

    static readonly Curve BezierFlyEase = new(new CurveKey(0, 0, 2, 2), new CurveKey(0.6f, 0.6f, 0, 0), new CurveKey(1, 1, 2, 2));

    static readonly Curve BezierFly2Ease = new(new CurveKey(0, 0, 0, 1), new CurveKey(1, 1, -1, 0));

    /// <summary>
    /// Throws the prop that source shows from from to to (world positions) on target; on arrival
    /// its sound and frames play, then func runs once. An earlier flight on target ends at once.
    /// </summary>
    public static void PlayProp(SceneObject target, SceneObject source, Vector3 from, Vector3 to, [LuaCallback("")] LuaFunction? func)
    {
        var (sprite, animation) = PropTarget(target, nameof(PlayProp));
        var sourceSprite = NeedComponent<Sprite>(Need(source, nameof(PlayProp)), nameof(PlayProp));
        Dress(sprite, sourceSprite.Atlas, sourceSprite.SpriteName, SpriteFlip.Nothing);
        var transform = target.Transform;
        transform.Position = from;
        Tweens.Kill(transform, complete: true);
        sprite.Alpha = 1f;
        var prefix = PropName(sourceSprite.SpriteName, nameof(PlayProp));

        if (Starts(prefix, "tomato") || Starts(prefix, "egg") || Starts(prefix, "bomb"))
            Tweens.LocalRotate(transform, PropSpin, 1f, RotateMode.LocalAxisAdd);
        animation.Loop = false;
        animation.Snap = true;
        animation.NamePrefix = prefix;
        animation.MaxFrame = 0;
        animation.FramesPerSecond = Starts(prefix, "hammer") ? 5 : Starts(prefix, "shark") ? 17 : 8;
        var flight = Starts(prefix, "kiss") || Starts(prefix, "pail") || Starts(prefix, "flower") || Starts(prefix, "like") ? 0.7f : 0.8f;
        if (Starts(prefix, "pail"))
            to.X += 0.1f;
        var shark = Starts(prefix, "shark");
        if (shark)
        {
            animation.MaxFrame = 29;
            sprite.SpriteName = "shark_move";
            sprite.Flip = from.X > to.X ? SpriteFlip.Horizontally : SpriteFlip.Nothing;
        }
        var silent = shark || Starts(prefix, "like");
        var flower = Starts(prefix, "flower");
        var done = OnceCallback.Of(func);
        Tweens.Move(transform, to, flight).OnComplete(() =>
        {
            if (!silent)
                PropSound(prefix);
            PlayArrivalFrames(animation, done);
            if (flower && target.IsAlive && target.FindComponentBelow<ParticleSystem>() is { } particles)
                particles.Play();
        });
    }

    /// <summary>The rocket's first stage: set at from with its flame burning, turned to face to.</summary>
    public static void PlayRocketProp1(SceneObject target, SceneObject source, Vector3 from, Vector3 to)
    {
        var (sprite, animation) = PropTarget(target, nameof(PlayRocketProp1));
        var sourceSprite = NeedComponent<Sprite>(Need(source, nameof(PlayRocketProp1)), nameof(PlayRocketProp1));
        Dress(sprite, sourceSprite.Atlas, "anim01", SpriteFlip.Nothing);
        target.Transform.Position = from;
        sprite.Alpha = 1f;
        animation.NamePrefix = "anim";
        animation.MaxFrame = 0;
        animation.FramesPerSecond = 10;
        animation.Loop = true;
        animation.Enabled = true;
        animation.Play();
        Tweens.Rotate(target.Transform, new Vector3(0, 0, RocketHeading(from, to)), 0.6f, RotateMode.Fast);
    }

    /// <summary>
    /// The z angle, in degrees, that turns a rocket drawn nose up from from towards to: 0 straight
    /// up, 180 straight down, negative towards larger x. From and to at one place give 0 (nose up).
    /// </summary>
    [LuaIgnore]
    public static float RocketHeading(Vector3 from, Vector3 to)
    {
        var dx = MathF.Abs(to.X - from.X);
        var dy = MathF.Abs(to.Y - from.Y);
        // The angle to the vertical is undefined for a throw of no length; the rocket then stays upright.
        var a = dx == 0f && dy == 0f ? 0f : MathF.Atan(dx / dy) * 180f / 3.1415927f;
        var z = to.Y < from.Y ? 180f - a : a;
        return from.X < to.X ? -z : z;
    }

    /// <summary>The rocket's second stage: flies to to, shrinking, and explodes there; func runs once after the blast.</summary>
    public static void PlayRocketProp2(SceneObject target, Vector3 to, [LuaCallback("")] LuaFunction? func)
    {
        var (sprite, animation) = PropTarget(target, nameof(PlayRocketProp2));
        var transform = target.Transform;
        to.Y += 0.17f;
        animation.Snap = false;
        // The shrink is started first so that it has ended when the arrival puts the scale back.
        Tweens.Scale(transform, 0.6f, 0.8f);
        animation.NamePrefix = "rocket";
        var done = OnceCallback.Of(func);
        Tweens.Move(transform, to, 0.8f).OnComplete(() =>
        {
            if (!transform.IsAlive)
                return;
            animation.Snap = true;
            transform.Rotation = Quaternion.Identity;
            transform.Position = new Vector3(to.X, to.Y - 0.1f, to.Z);
            transform.LocalScale = Vector3.One;
            animation.MaxFrame = 0;
            animation.Index = 0;
            animation.Loop = false;
            PropSound("rocket");
            PlayArrivalFrames(animation, done);
        });
    }

    /// <summary>The knife's first stage: dressed as source shows it and set at from.</summary>
    public static void PlayKnifeProp1(SceneObject target, SceneObject source, Vector3 from)
    {
        var (sprite, _) = PropTarget(target, nameof(PlayKnifeProp1));
        var sourceSprite = NeedComponent<Sprite>(Need(source, nameof(PlayKnifeProp1)), nameof(PlayKnifeProp1));
        Dress(sprite, sourceSprite.Atlas, sourceSprite.SpriteName, SpriteFlip.Nothing);
        target.Transform.Position = from;
        sprite.Alpha = 1f;
    }

    /// <summary>The knife's second stage: eight clockwise turns on the way to to, then it sticks; func runs once after.</summary>
    public static void PlayKnifeProp2(SceneObject target, Vector3 to, [LuaCallback("")] LuaFunction? func)
    {
        var (sprite, animation) = PropTarget(target, nameof(PlayKnifeProp2));
        const string Prefix = "knife";
        sprite.SpriteName = Prefix + "_00";
        sprite.Flip = SpriteFlip.Nothing;
        var transform = target.Transform;
        Tweens.LocalRotate(transform, new Vector3(0, 0, -2880), 1f, RotateMode.LocalAxisAdd);
        var done = OnceCallback.Of(func);
        Tweens.Move(transform, to, 0.8f).OnComplete(() =>
        {
            PropSound(Prefix);
            PlayArrivalFrames(animation, done);
        });
        animation.Loop = false;
        animation.Snap = true;
        animation.NamePrefix = Prefix;
        animation.MaxFrame = 0;
        animation.FramesPerSecond = 8;
    }

    /// <summary>
    /// A hand carries the cock from from to to: the cock appears at to shortly before the hand
    /// gets there, the hand vanishes, the sound and the cock's frames play; func runs once after them.
    /// </summary>
    public static void PlayCockProp(SceneObject target, SceneObject source, Vector3 from, Vector3 to, [LuaCallback("")] LuaFunction? func)
    {
        var (cock, animation) = PropTarget(target, nameof(PlayCockProp));
        var sourceSprite = NeedComponent<Sprite>(Need(source, nameof(PlayCockProp)), nameof(PlayCockProp));
        var handObject = target.Transform.Find("TempSprite")?.SceneObject
            ?? throw new InvalidOperationException("XTween.PlayCockProp: " + target.Name + " has no child named TempSprite for the hand");
        var hand = NeedComponent<Sprite>(handObject, nameof(PlayCockProp));
        var prefix = PropName(sourceSprite.SpriteName, nameof(PlayCockProp));
        var flip = from.X < to.X ? SpriteFlip.Horizontally : SpriteFlip.Nothing;
        Dress(cock, sourceSprite.Atlas, "anim_cock", flip);

        var transform = target.Transform;
        transform.Position = to;
        Tweens.Kill(transform, complete: true);
        cock.Enabled = false;
        ShowLater(transform, to, cock);
        cock.Alpha = 1f;

        Dress(hand, sourceSprite.Atlas, "anim_hand", flip);
        var handTransform = handObject.Transform;
        handTransform.Position = from;
        Tweens.Kill(handTransform, complete: true);
        handObject.SetActiveLocally(true);

        animation.Loop = false;
        animation.Snap = true;
        animation.NamePrefix = prefix;
        animation.MaxFrame = 0;
        animation.FramesPerSecond = 8;
        var done = OnceCallback.Of(func);
        Tweens.Move(handTransform, to, 0.8f).Ease(Ease.InQuad).OnComplete(() =>
        {
            PropSound(prefix);
            PlayArrivalFrames(animation, done);
            if (handObject.IsAlive)
                handObject.SetActiveLocally(false);
            if (transform.IsAlive)
                ShowLater(transform, to, cock);
        });
    }

    /// <summary>The cock's timer: a still move of 0 s, 0.75 s late, whose end shows the cock.</summary>
    static void ShowLater(Transform transform, Vector3 at, Sprite cock) =>
        Tweens.Move(transform, at, 0f).Delay(0.75f).OnComplete(() =>
        {
            if (cock.IsAlive)
                cock.Enabled = true;
        });

    // ---- icon hop and arcs ----

    public static void ShakeIcon(SceneObject obj) => ShakeIcon(obj, null);

    /// <summary>Hops up, wobbles, comes back down; func runs once at the end. Does nothing while obj is still tweening.</summary>
    public static void ShakeIcon(SceneObject obj, [LuaCallback("")] LuaFunction? func)
    {
        var transform = Need(obj, nameof(ShakeIcon)).Transform;
        if (Tweens.IsTweening(transform))
            return;
        var up = transform.LocalPosition + new Vector3(0, 15, 0);
        var done = OnceCallback.Of(func);
        Tweens.LocalMove(transform, up, 0.2f).OnComplete(() =>
            Tweens.ShakeRotation(transform, 0.8f, new Vector3(0, 0, 30), ShakeVibrato, ShakeRandomness, fadeOut: true).OnComplete(() =>
            {
                transform.Rotation = Quaternion.Identity;
                Tweens.LocalMove(transform, up - new Vector3(0, 15, 0), 0.2f).OnComplete(done);
            }));
    }

    /// <summary>The point at t of the Bezier curve with these control points (De Casteljau).</summary>
    public static Vector3 Bezier(Vector3[] points, float t)
    {
        if (points is null || points.Length == 0)
            throw new ArgumentException("XTween.Bezier: the curve needs at least one control point", nameof(points));
        Span<Vector3> q = points.Length <= 16 ? stackalloc Vector3[points.Length] : new Vector3[points.Length];
        points.CopyTo(q);
        for (var n = q.Length - 1; n > 0; n--)
        {
            for (var i = 0; i < n; i++)
                q[i] = (1 - t) * q[i] + t * q[i + 1];
        }
        return q[0];
    }

    /// <summary>An arc from from to to (local positions), bulging 360 upwards; func runs once at the end.</summary>
    public static void BezierFly(SceneObject obj, Vector3 from, Vector3 to, float duration, [LuaCallback("")] LuaFunction? func) =>
        StartArc(Need(obj, nameof(BezierFly)), from, to, duration, 360f, BezierFlyEase, func);

    /// <summary>An arc with a bulge of curve, starting briskly and settling just past its end.</summary>
    public static void BezierFly2(SceneObject obj, Vector3 from, Vector3 to, float duration, int curve, [LuaCallback("")] LuaFunction? func = null) =>
        StartArc(Need(obj, nameof(BezierFly2)), from, to, duration, curve, BezierFly2Ease, func);

    static void StartArc(SceneObject obj, Vector3 from, Vector3 to, float duration, float bulge, Curve ease, LuaFunction? func)
    {
        var up = ArcNormal(to - from);
        Vector3[] control = [from, (from + to) * 0.5f + up * bulge, to];
        Span<Vector3> samples = stackalloc Vector3[5];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = Bezier(control, i * 0.25f);
        var transform = obj.Transform;
        transform.LocalPosition = samples[0];
        Tweens.LocalPath(transform, samples, duration, PathKind.CatmullRom, 10).Ease(ease).OnComplete(OnceCallback.Of(func));
    }

    /// <summary>
    /// The unit vector at right angles to <paramref name="direction"/> on the upper side, in the
    /// plane of the direction and +y. A vertical flight has no upper side: it bulges to the left
    /// of its direction; a flight of no length bulges straight up.
    /// </summary>
    static Vector3 ArcNormal(Vector3 direction)
    {
        var length = direction.Length();
        if (!(length > 1e-6f))
            return Vector3.UnitY;
        var d = direction / length;
        var u = Vector3.UnitY - Vector3.Dot(Vector3.UnitY, d) * d;
        var ul = u.Length();
        return ul > 1e-6f ? u / ul : Vector3.Normalize(new Vector3(-d.Y, d.X, 0));
    }

    // ---- shared by the props ----

    /// <summary>The target's sprite and frame animation, or a script error saying which is missing.</summary>
    static (Sprite, FrameAnimation) PropTarget(SceneObject target, string operation)
    {
        Need(target, operation);
        return (NeedComponent<Sprite>(target, operation), NeedComponent<FrameAnimation>(target, operation));
    }

    static void Dress(Sprite sprite, Atlas? atlas, string name, SpriteFlip flip)
    {
        // No name while the atlas changes: the old frame's name is not looked up in the new atlas.
        sprite.SpriteName = "";
        sprite.Atlas = atlas;
        sprite.SpriteName = name;
        sprite.SnapToPixelSize();
        sprite.Flip = flip;
    }

    /// <summary>The prop name: the second "_" field of the source sprite's name ("icon_tomato" gives "tomato").</summary>
    static string PropName(string spriteName, string operation)
    {
        var first = spriteName.IndexOf('_', StringComparison.Ordinal);
        if (first < 0)
            throw new ArgumentException("XTween." + operation + ": the prop sprite name \"" + spriteName + "\" has no \"_\" before the prop name");
        var end = spriteName.IndexOf('_', first + 1);
        return end < 0 ? spriteName[(first + 1)..] : spriteName[(first + 1)..end];
    }

    static bool Starts(string prefix, string word) => prefix.StartsWith(word, StringComparison.Ordinal);

    static void PropSound(string prefix) => Base.soundMgr?.PlayEffect("snd_prop_" + prefix);

    /// <summary>The arrival: the frames play from where they are with the completion given (as PlayFrame with a function).</summary>
    static void PlayArrivalFrames(FrameAnimation animation, Action? done)
    {
        if (!animation.IsAlive)
            return;
        animation.Enabled = true;
        SetFrameCompletion(animation, done);
        animation.Play();
        WarnWithoutFrames(animation);
    }
}
