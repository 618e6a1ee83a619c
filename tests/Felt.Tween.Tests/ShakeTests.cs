/*
 * Checks that a position shake stays within its strength, fades, repeats for the same seed and
 * ends exactly at its start. Record runs one shake over its whole length and returns the position
 * after each frame, which the tests compare. The random source is shared static state, so the seed
 * must be set before each recording that is to repeat.
 */
using System.Numerics;
using Felt.Engine;

namespace Felt.Tween.Tests;

public class ShakeTests : TweenTest
{
    List<Vector3> Record(Vector3 start, Vector3 strength, bool snapping = false, bool fadeOut = true)
    {
        var t = NewObject("shaken", start);
        Tweens.ShakePosition(t, 0.5f, strength, vibrato: 20, randomness: 90, snapping: snapping, fadeOut: fadeOut).Ease(Ease.Linear);
        var path = new List<Vector3>();
        // 32 frames of 1/64 s are exactly the 0.5 s duration, so the last entry is the resting
        // position.
        for (var i = 0; i < 32; i++)
        {
            FrameLoop.RunFrame(Frame);
            path.Add(t.LocalPosition);
        }
        return path;
    }

    [Fact]
    public void A_position_shake_stays_within_its_strength_and_ends_where_it_began()
    {
        var start = new Vector3(3, 4, 5);
        var path = Record(start, new Vector3(5, 5, 0));
        foreach (var p in path)
        {
            Assert.InRange(p.X - start.X, -5.001f, 5.001f);
            Assert.InRange(p.Y - start.Y, -5.001f, 5.001f);
            Assert.Equal(start.Z, p.Z);
        }
        // A shake that stood still would satisfy the limits above, so some real movement is
        // required.
        Assert.Contains(path, p => Vector3.Distance(p, start) > 1f);
        Assert.Equal(start, path[^1]);
    }

    [Fact]
    public void The_same_seed_gives_the_same_shake_and_another_seed_another()
    {
        Tweens.Seed(42);
        var a = Record(Vector3.Zero, new Vector3(5, 5, 5));
        // The first recording used up random numbers; without seeding again the second would go on
        // from there and differ.
        Tweens.Seed(42);
        var b = Record(Vector3.Zero, new Vector3(5, 5, 5));
        Tweens.Seed(43);
        var c = Record(Vector3.Zero, new Vector3(5, 5, 5));
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Fading_out_shrinks_the_swings_towards_the_end()
    {
        var path = Record(Vector3.Zero, new Vector3(10, 10, 0));
        var early = path.Take(10).Max(p => p.Length());
        // Entries 24 to 30: the last one, index 31, is left out because it is already back at the
        // start.
        var late = path.Skip(24).Take(7).Max(p => p.Length());
        Assert.True(late < early * 0.6f, $"early {early}, late {late}");
    }

    [Fact]
    public void Snapping_keeps_the_offsets_whole()
    {
        // The start is fractional on purpose: the offset from it must be whole, not the position
        // itself.
        var start = new Vector3(0.25f, 0.5f, 0);
        var t = NewObject("snapped", start);
        // Vibrato 4 makes 5 equal segments of 1/8 s, so every 8 frames the offset is a waypoint.
        Tweens.ShakePosition(t, 0.625f, new Vector3(8, 8, 0), vibrato: 4, snapping: true).Ease(Ease.Linear);
        var seen = new List<Vector3>();
        for (var i = 0; i < 5; i++)
        {
            FrameLoop.RunFrames(8, Frame);
            var offset = t.LocalPosition - start;
            Assert.Equal(MathF.Round(offset.X), offset.X, 4);
            Assert.Equal(MathF.Round(offset.Y), offset.Y, 4);
            seen.Add(offset);
        }
        Assert.Equal(start, t.LocalPosition);
        // Zero offsets also count as whole, and the last sample is zero, so at least one real jump
        // must be seen.
        Assert.Contains(seen, o => o.Length() >= 1f);
    }
}
