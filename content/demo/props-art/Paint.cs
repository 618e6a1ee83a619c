/*
 * Draws simple cartoon shapes on a canvas the caller owns, in coordinates where y points down.
 * Fill and Line make the paints, Fade scales a colour's own alpha, and the star, burst and heart
 * methods fill outlines built by StarPath and HeartPath. Nothing is kept between calls: the
 * irregular shapes take a seed.
 */
using SkiaSharp;

/// <summary>The few strokes every prop is drawn with: shaded balls, splats, stars, hearts, bursts.</summary>
static class Paint
{
    /// <summary>
    /// Only alpha is clamped; red, green and blue are plain byte casts and must already lie within
    /// 0 to 255.
    /// </summary>
    public static SKColor C(int r, int g, int b, int a = 255) => new((byte)r, (byte)g, (byte)b, (byte)Math.Clamp(a, 0, 255));

    /// <summary>
    /// Multiplies the alpha the colour already has: 150 at 0.5 becomes 75.
    /// </summary>
    public static SKColor Fade(SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(c.Alpha * alpha, 0, 255));

    /// <summary>
    /// The caller owns the returned paint and disposes it; the same goes for Line.
    /// </summary>
    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    public static SKPaint Line(SKColor color, float width) =>
        new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>A ball lit from the upper left: a radial gradient and a soft white gleam.</summary>
    public static void Ball(SKCanvas c, float x, float y, float rx, float ry, SKColor light, SKColor dark, float alpha = 1f)
    {
        using var p = Fill(SKColors.White);
        // The bright centre sits up and left of the middle. The far rim lies beyond the gradient's
        // radius, where Clamp holds the dark colour: for a radius of 34 the gradient ends at 44.2,
        // while the rim reaches about 52 from its centre.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(x - rx * 0.35f, y - ry * 0.4f), Math.Max(rx, ry) * 1.3f,
            [Fade(light, alpha), Fade(dark, alpha)], SKShaderTileMode.Clamp);
        c.DrawOval(x, y, rx, ry, p);
        using var gleam = Fill(Fade(C(255, 255, 255, 150), alpha));
        c.DrawOval(x - rx * 0.38f, y - ry * 0.45f, rx * 0.25f, ry * 0.16f, gleam);
    }

    public static void Outline(SKCanvas c, float x, float y, float rx, float ry, SKColor color, float width)
    {
        using var p = Line(color, width);
        c.DrawOval(x, y, rx, ry, p);
    }

    /// <summary>A wobbly blob of <paramref name="lobes"/> bumps with drops flung around it.</summary>
    public static void Splat(SKCanvas c, float x, float y, float r, SKColor color, int seed, float drops, float alpha = 1f, int lobes = 9)
    {
        // Outline and drops draw from this one sequence, so adding or removing a NextSingle call
        // changes everything after it for the same seed.
        var random = new Random(seed);
        using var path = new SKPath();
        var n = lobes * 2;
        for (var i = 0; i <= n; i++)
        {
            var a = i * MathF.Tau / n;
            // Even points bulge to 1 to 1.25 times r and odd ones dip to 0.72 to 0.82, which makes
            // one bump per lobe.
            var k = i % 2 == 0 ? 1f + 0.25f * random.NextSingle() : 0.72f + 0.1f * random.NextSingle();
            var pt = new SKPoint(x + MathF.Cos(a) * r * k, y + MathF.Sin(a) * r * k * 0.8f);
            if (i == 0)
                path.MoveTo(pt);
            else
                path.LineTo(pt);
        }
        path.Close();
        using var p = Fill(Fade(color, alpha));
        // Rounds the straight-edged outline into a blob.
        using var smooth = SKPathEffect.CreateCorner(r * 0.3f);
        p.PathEffect = smooth;
        c.DrawPath(path, p);
        // The drops reuse this paint and should be plain circles, without the corner rounding.
        p.PathEffect = null;
        for (var i = 0; i < 7; i++)
        {
            var a = random.NextSingle() * MathF.Tau;
            // The parameter drops scales how far the drops fly, not their number: at 1 they land
            // 1.1 to 1.6 times r from the centre, before the vertical squash.
            var d = r * (1.1f + 0.5f * random.NextSingle()) * drops;
            c.DrawCircle(x + MathF.Cos(a) * d, y + MathF.Sin(a) * d * 0.8f, r * (0.07f + 0.08f * random.NextSingle()), p);
        }
    }

    /// <summary>
    /// The first tip points along turn, and -90 is straight up. The caller disposes the returned
    /// path.
    /// </summary>
    public static SKPath StarPath(float x, float y, float outer, float inner, int points, float turn = -90f)
    {
        var path = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            // Tips and notches alternate every 180 / points degrees: five points give a tip at
            // -90, a notch at -54 and the next tip at -18.
            var a = (turn + i * 180f / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r);
            if (i == 0)
                path.MoveTo(pt);
            else
                path.LineTo(pt);
        }
        path.Close();
        return path;
    }

    public static void Star(SKCanvas c, float x, float y, float r, SKColor color, float turn = -90f, float alpha = 1f)
    {
        using var path = StarPath(x, y, r, r * 0.45f, 5, turn);
        using var p = Fill(Fade(color, alpha));
        c.DrawPath(path, p);
        // The rim never gets thinner than one pixel, so small stars keep it.
        using var edge = Line(Fade(C(255, 255, 255, 200), alpha), Math.Max(1, r * 0.08f));
        c.DrawPath(path, edge);
    }

    /// <summary>A spiky blast: an outer star and an inner one in a lighter colour.</summary>
    public static void Burst(SKCanvas c, float x, float y, float r, SKColor outer, SKColor inner, int spikes, float turn, float alpha = 1f)
    {
        using var big = StarPath(x, y, r, r * 0.62f, spikes, turn);
        using var p = Fill(Fade(outer, alpha));
        c.DrawPath(big, p);
        // Turned by half a spike, so the inner tips meet the outer star's notches, both at 0.62 of
        // r. With 8 spikes that is 22.5 degrees.
        using var small = StarPath(x, y, r * 0.62f, r * 0.38f, spikes, turn + 180f / spikes);
        // Recolouring the shared paint is fine only once the outer star has been drawn.
        p.Color = Fade(inner, alpha);
        c.DrawPath(small, p);
    }

    public static SKPath HeartPath(float x, float y, float s)
    {
        var path = new SKPath();
        // Starts at the bottom point, climbs the left side to the notch at 0.35 s above the
        // centre, then returns down the right side with mirrored control points. The caller
        // disposes the path.
        path.MoveTo(x, y + s * 0.9f);
        path.CubicTo(x - s * 1.4f, y + s * 0.1f, x - s * 0.9f, y - s * 1.0f, x, y - s * 0.35f);
        path.CubicTo(x + s * 0.9f, y - s * 1.0f, x + s * 1.4f, y + s * 0.1f, x, y + s * 0.9f);
        path.Close();
        return path;
    }

    public static void Heart(SKCanvas c, float x, float y, float s, SKColor color, float alpha = 1f)
    {
        using var path = HeartPath(x, y, s);
        using var p = Fill(Fade(color, alpha));
        c.DrawPath(path, p);
        using var gleam = Fill(Fade(C(255, 255, 255, 140), alpha));
        c.DrawOval(x - s * 0.45f, y - s * 0.35f, s * 0.18f, s * 0.12f, gleam);
    }

    /// <summary>Puffs of smoke: grey circles spreading and thinning with <paramref name="t"/> (0 to 1).</summary>
    public static void Smoke(SKCanvas c, float x, float y, float r, float t, int seed)
    {
        var random = new Random(seed);
        // Opacity falls from 170 at t = 0 to 85 halfway and 0 at the end.
        using var p = Fill(C(120, 120, 130, (int)(170 * (1 - t))));
        for (var i = 0; i < 8; i++)
        {
            var a = random.NextSingle() * MathF.Tau;
            // The seed fixes each puff's direction and its share of the reach, so raising t moves
            // the same puffs outward: the reach grows from 0.3 r to r.
            var d = r * (0.3f + 0.7f * t) * random.NextSingle();
            c.DrawCircle(x + MathF.Cos(a) * d, y + MathF.Sin(a) * d, r * (0.25f + 0.25f * t), p);
        }
    }
}
