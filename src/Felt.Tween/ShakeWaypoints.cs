using System.Numerics;

namespace Felt.Tween;

/// <summary>
/// The offsets a shake passes through: it leaves from zero, swings <c>vibrato</c> times, each
/// swing roughly opposite the last (turned by up to <c>randomness</c> degrees), and comes back to
/// zero. Only the axes with a strength move. Drawn from a seed when the shake starts, so the
/// same seed gives the same shake.
/// </summary>
internal sealed class ShakeWaypoints
{
    Vector3[] _offsets = [];
    int _segments;

    public Vector3 Strength { get; private set; }
    public int Vibrato { get; private set; }
    public float Randomness { get; private set; }
    public bool Snapping { get; private set; }
    public bool FadeOut { get; private set; }
    public int Seed { get; set; }

    public void Set(Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut, int seed)
    {
        Strength = strength;
        Vibrato = vibrato;
        Randomness = Math.Clamp(randomness, 0f, 180f);
        Snapping = snapping;
        FadeOut = fadeOut;
        Seed = seed;
    }

    public void Build()
    {
        _segments = Vibrato + 1;
        if (_offsets.Length < _segments + 1)
            _offsets = new Vector3[_segments + 1];

        var random = new ShakeRandom(Seed);
        var mask = new Vector3(Strength.X != 0f ? 1f : 0f, Strength.Y != 0f ? 1f : 0f, Strength.Z != 0f ? 1f : 0f);
        var direction = RandomUnit(ref random, mask);
        var swing = 1f;
        _offsets[0] = Vector3.Zero;
        for (var i = 1; i < _segments; i++)
        {
            if (i > 1)
                direction = Turn(-direction, ref random, mask, Randomness, out swing);
            var fade = FadeOut ? 1f - (i - 1) / (float)Vibrato : 1f;
            var offset = direction * Strength * (fade * swing);
            if (Snapping)
                offset = new Vector3(MathF.Round(offset.X), MathF.Round(offset.Y), MathF.Round(offset.Z));
            _offsets[i] = offset;
        }
        _offsets[_segments] = Vector3.Zero;
    }

    /// <summary>The offset at time fraction <paramref name="t"/>: smooth steps between the waypoints.</summary>
    public Vector3 Evaluate(float t)
    {
        if (!(t > 0f))
            return _offsets[0];
        if (t >= 1f)
            return _offsets[_segments];
        var g = t * _segments;
        var i = (int)g;
        var u = g - i;
        u = u * u * (3f - 2f * u);
        return Vector3.Lerp(_offsets[i], _offsets[i + 1], u);
    }

    static Vector3 RandomUnit(ref ShakeRandom random, Vector3 mask)
    {
        for (var attempt = 0; attempt < 16; attempt++)
        {
            var v = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)) * mask;
            var length = v.Length();
            if (length > 0.1f)
                return v / length;
        }
        return mask == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(mask);
    }

    /// <summary>
    /// <paramref name="direction"/> turned by a random angle up to <paramref name="degrees"/> within
    /// the moving axes (a unit vector), and how much of the full strength this swing takes.
    /// </summary>
    static Vector3 Turn(Vector3 direction, ref ShakeRandom random, Vector3 mask, float degrees, out float swing)
    {
        var angle = random.Range(-degrees, degrees) * (MathF.PI / 180f);
        // A unit vector across the direction, within the axes that move; none when only one moves.
        var across = Vector3.Zero;
        for (var attempt = 0; attempt < 16; attempt++)
        {
            var v = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)) * mask;
            v -= Vector3.Dot(v, direction) * direction;
            var length = v.Length();
            if (length > 0.1f)
            {
                across = v / length;
                break;
            }
        }
        if (across == Vector3.Zero)
        {
            // Along a single axis there is nothing to turn towards: the randomness shortens the swing instead.
            swing = 1f - random.NextFloat() * degrees / 180f;
            return direction;
        }
        swing = 1f;
        return direction * MathF.Cos(angle) + across * MathF.Sin(angle);
    }
}
