/*
 * Turns a fraction of elapsed time into a fraction of progress by closed formulas, holding no
 * state, so equal arguments give equal results. Evaluate first brings the time into 0 to 1, then
 * picks one formula per easing; the bounce and flash families go through OutBounce and Blink, and
 * Pow serves the integer powers. Back and elastic curves leave the 0 to 1 range on their way, so
 * callers must accept such values. FromCode checks a script's integer before it becomes an Ease.
 */
namespace Felt.Tween;

/// <summary>The easing curves: progress in time (0 to 1) to progress in value.</summary>
public static class Easing
{
    /// <summary>The overshoot of the Back easings when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>What <see cref="Ease.Unset"/> means.</summary>
    public const Ease Default = Ease.OutQuad;

    const float HalfPi = MathF.PI / 2f;
    /// <summary>
    /// Angular factor for a phase that advances by 20t, so one full wave takes 0.225 of the time.
    /// </summary>
    const float ElasticInOut = 2f * MathF.PI / 4.5f;
    /// <summary>
    /// Angular factor for a phase that advances by 10t, so one full wave takes 0.3 of the time.
    /// </summary>
    const float ElasticInOrOut = 2f * MathF.PI / 3f;

    /// <summary>The easing of a script's easing code (0 to 35).</summary>
    public static Ease FromCode(int code) =>
        code is >= (int)Ease.Unset and <= (int)Ease.InOutFlash
            ? (Ease)code
            : throw new ArgumentOutOfRangeException(nameof(code), code, "an easing code is 0 to 35");

    /// <summary>
    /// The eased progress at time fraction <paramref name="t"/> (clamped to 0..1).
    /// <paramref name="overshoot"/> is how far the Back easings pull past their ends; for the Flash
    /// easings it is the number of blinks (rounded, at least 1).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        // Written as a negation so that NaN, which fails every comparison, also becomes 0.
        if (!(t > 0f))
            t = 0f;
        else if (t > 1f)
            t = 1f;

        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            // Shares the OutQuad branch directly without reading Default, so a change of default
            // has to be made in both places.
            case Ease.Unset:
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The second half mirrors the first: -2t + 2 falls from 1 to 0, so t = 0.75 gives 1 -
            // 0.25 / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            // The power alone would start at 2^-10, about 0.001, so 0 is returned explicitly.
            case Ease.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f || t == 1f)
                    return t;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case Ease.InElastic:
                if (t == 0f || t == 1f)
                    return t;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticInOrOut);
            case Ease.OutElastic:
                if (t == 0f || t == 1f)
                    return t;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticInOrOut) + 1f;
            case Ease.InOutElastic:
                if (t == 0f || t == 1f)
                    return t;
                // At t = 0.5 the sine's argument is -π/2 in both branches, so both give 0.5 and
                // the halves join.
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOut)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOut) / 2f + 1f;
            case Ease.InBack: return (overshoot + 1f) * t * t * t - overshoot * t * t;
            case Ease.OutBack:
                {
                    // u runs from -1 to 0. With the default overshoot the curve peaks near 1.1 at
                    // about t = 0.58, then settles on 1.
                    var u = t - 1f;
                    return 1f + (overshoot + 1f) * u * u * u + overshoot * u * u;
                }
            case Ease.InOutBack:
                {
                    // Each half is drawn at half height; the larger factor keeps the default pull
                    // at about a tenth of the whole distance.
                    var s = overshoot * 1.525f;
                    return t < 0.5f
                        ? Pow(2f * t, 2) * ((s + 1f) * 2f * t - s) / 2f
                        : (Pow(2f * t - 2f, 2) * ((s + 1f) * (t * 2f - 2f) + s) + 2f) / 2f;
                }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Flash: return Blink(t, overshoot);
            case Ease.InFlash: return Blink(t * t, overshoot);
            case Ease.OutFlash: return Blink(1f - (1f - t) * (1f - t), overshoot);
            case Ease.InOutFlash: return Blink(t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f, overshoot);
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown easing");
        }
    }

    static float Pow(float x, int n)
    {
        // Starts at x and multiplies n - 1 times, so n must be at least 1; the calls here use 2 to
        // 5.
        var r = x;
        for (var i = 1; i < n; i++)
            r *= x;
        return r;
    }

    static float OutBounce(float t)
    {
        // n equals d squared, so the first parabola reaches exactly 1 at t = 1/d. Each later arc
        // is shifted to its own lowest point (0.75, 0.9375, 0.984375) and touches 1 where it meets
        // its neighbour, so these constants must change together.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
            return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// Goes start→end→start as many times as there are blinks, then start→end once more, in
    /// straight ramps of equal length; so it always ends at the end value.
    /// </summary>
    static float Blink(float p, float blinks)
    {
        // A count that is not finite becomes 1. The default overshoot of 1.70158 rounds to 2
        // blinks, hence 5 ramps.
        var n = float.IsFinite(blinks) ? Math.Max(1, (int)MathF.Round(blinks)) : 1;
        var ramps = 2 * n + 1;
        var s = p * ramps;
        var k = (int)s;
        if (k >= ramps)
            return 1f;
        var f = s - k;
        // Even ramps rise and odd ones fall. With 5 ramps, p = 0.25 gives s = 1.25, so ramp 1 is a
        // quarter done and the result is 0.75.
        return (k & 1) == 0 ? f : 1f - f;
    }
}
