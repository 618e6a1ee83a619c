/*
 * Describes twelve props as lists of named pictures, each holding a drawing delegate instead of
 * pixels. All builds the props through Make, which joins an icon, any extra pictures and numbered
 * frames from Frames into one list whose order is also the order on the sheet. Nothing is painted
 * until Sheet.Write runs each delegate on a canvas already moved and clipped to that picture's
 * place, so drawing code works from (0, 0) and whatever leaves the picture is cut off. Delegates
 * share no state and take their shape from t and i alone, with fixed random seeds, so a frame can
 * be drawn in any order and comes out the same.
 */
using SkiaSharp;
using static Paint;

/// <summary>The twelve props: each an icon that picks it, the frames it plays on arrival, and what it flies as.</summary>
static class Props
{
    /// <summary>
    /// Side of a standard picture in pixels. Many offsets in the drawing code are plain pixel
    /// numbers tuned to 128, so changing this moves the centre but does not scale the shapes.
    /// </summary>
    const int S = 128;
    const float M = S / 2f;

    /// <summary>
    /// Builds new Prop objects on every call. Each name becomes the bundle and folder name
    /// "prop_NAME", so names must stay distinct.
    /// </summary>
    public static IEnumerable<Prop> All() =>
    [
        Tomato(), Egg(), Bomb(), Pail(), Kiss(), Flower(), Like(), Hammer(), Shark(), Rocket(), Knife(), Cock(),
    ];

    /// <summary>Frames NAME01…NAMEnn, each drawn at its progress t from 0 to 1.</summary>
    static IEnumerable<Picture> Frames(string name, int count, Action<SKCanvas, float, int> draw, int width = S, int height = S) =>
        Enumerable.Range(1, count).Select(i => new Picture(name + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), width, height, c => draw(c, count == 1 ? 1 : (i - 1) / (float)(count - 1), i)));

    /// <summary>
    /// Flattens the groups in the order given. ToList runs the lazy Frames sequence here once, so
    /// the pictures can be counted and walked again without being rebuilt, while their drawing
    /// still waits for Draw.
    /// </summary>
    static Prop Make(string name, params IEnumerable<Picture>[] groups) => new(name, groups.SelectMany(g => g).ToList());

    /// <summary>
    /// The "icon_" prefix keeps the icon's sprite name apart from the frames, which use the bare
    /// prop name and a number.
    /// </summary>
    static Picture Icon(string name, Action<SKCanvas> draw) => new("icon_" + name, S, S, draw);

    // ---- tomato: a ripe tomato that squashes into a red splat with seeds ----

    static void TomatoBall(SKCanvas c, float sx, float sy)
    {
        // Only the ball takes sx. The leaf and stem follow sy alone, so they sink with the top of
        // a squashed tomato instead of floating above it.
        Ball(c, M, M + 6, 44 * sx, 40 * sy, C(255, 110, 80), C(190, 20, 20));
        using var leaf = StarPath(M, M - 34 * sy, 20, 6, 5);
        using var green = Fill(C(60, 160, 50));
        c.DrawPath(leaf, green);
        using var stem = Line(C(40, 110, 30), 5);
        c.DrawLine(M, M - 36 * sy, M + 4, M - 48 * sy, stem);
    }

    /// <summary>
    /// Two frames of the ball being squashed, then four of the splat. The splat's t is the progress
    /// of the whole animation, so it enters at 0.4 and not at 0.
    /// </summary>
    static Prop Tomato() => Make("tomato",
        [Icon("tomato", c => TomatoBall(c, 1, 1))],
        Frames("tomato", 6, (c, t, i) =>
        {
            if (i <= 2)
            {
                // Frame 1 gives 1.15 by 0.75 and frame 2 gives 1.3 by 0.5, so the ball widens from
                // 50.6 to 57.2 pixels of radius while its height radius drops from 30 to 20. The
                // vertical factor would reach 0 at i = 4, so this formula must stay with the early
                // frames.
                TomatoBall(c, 1 + 0.15f * i, 1 - 0.25f * i);
                return;
            }
            // Only the last frame is drawn fainter, and the same alpha goes to both splats and the
            // seeds so that they fade together.
            var alpha = i == 6 ? 0.55f : 1f;
            Splat(c, M, M + 8, 34 + 16 * t, C(215, 30, 25), 11, 0.8f + 0.5f * t, alpha);
            Splat(c, M - 6, M + 4, 18 + 6 * t, C(250, 80, 60), 12, 0.2f, alpha, 6);
            using var seed = Fill(Fade(C(255, 230, 120), alpha));
            // Six seeds 9 pixels apart, from x 42 to 87, alternating between y 70 and 78 so they
            // do not line up in a row.
            for (var k = 0; k < 6; k++)
                c.DrawOval(M - 22 + k * 9, M + 6 + (k % 2) * 8, 3, 2, seed);
        }));

    // ---- egg: cracks, splits and leaves a fried-egg splat ----

    static void EggShell(SKCanvas c, float x, float y, float tilt, bool cracked)
    {
        // The rotation turns around the egg's own centre, so the crack below is written in upright
        // coordinates and still tilts with the shell. Restore must follow, or the tilt would carry
        // over into whatever is drawn next.
        c.Save();
        c.RotateDegrees(tilt, x, y);
        Ball(c, x, y, 30, 40, C(255, 252, 240), C(215, 195, 160));
        if (cracked)
        {
            using var crack = Line(C(120, 90, 60), 3);
            using var path = new SKPath();
            path.MoveTo(x - 28, y);
            // Seven steps of 8 pixels lead from x - 28 to x + 28, just inside the shell's radius
            // of 30. Odd steps go 6 down and even ones 6 up, which makes the zigzag.
            for (var k = 1; k <= 7; k++)
                path.LineTo(x - 28 + k * 8, y + (k % 2 == 0 ? -6 : 6));
            c.DrawPath(path, crack);
        }
        c.Restore();
    }

    static Prop Egg() => Make("egg",
        [Icon("egg", c => EggShell(c, M, M, -12, false))],
        Frames("egg", 6, (c, t, i) =>
        {
            // Frame 1 is the whole egg with its crack. The splat, yolk and shell pieces start at
            // frame 2, where t is already 0.2.
            if (i == 1)
            {
                EggShell(c, M, M, 0, true);
                return;
            }
            var alpha = i == 6 ? 0.6f : 1f;
            Splat(c, M, M + 10, 30 + 14 * t, C(255, 255, 250), 21, 0.7f, alpha, 7);
            Ball(c, M + 2, M + 8, 15 + 3 * t, 13 + 3 * t, C(255, 220, 60), C(240, 150, 10), alpha);
            // The shell halves show in frames 2 to 4 only, drifting apart as t goes from 0.2 to
            // 0.6, and are gone while the white goes on spreading.
            if (i <= 4)
            {
                using var shell = Fill(C(235, 220, 190));
                c.Save();
                // Turns the left half only, around (34, 44). The right half is drawn after Restore
                // and stays level.
                c.RotateDegrees(-30 - 40 * t, M - 30, M - 20);
                c.DrawOval(M - 36 - 20 * t, M - 24 - 10 * t, 14, 10, shell);
                c.Restore();
                c.DrawOval(M + 34 + 20 * t, M - 22 - 8 * t, 14, 10, shell);
            }
        }));

    // ---- bomb: the fuse fizzes, then a blast and smoke ----

    static void BombBall(SKCanvas c, float spark)
    {
        // The spark value enlarges the burst at the fuse's end: 0 for the icon gives size 9, and
        // frames 1 and 2 pass their own number for 15 and 21.
        Ball(c, M - 4, M + 10, 38, 38, C(90, 90, 110), C(15, 15, 25));
        using var cap = Fill(C(140, 140, 150));
        c.DrawRect(M + 14, M - 34, 18, 14, cap);
        using var fuse = Line(C(200, 160, 100), 4);
        using var path = new SKPath();
        path.MoveTo(M + 23, M - 34);
        path.QuadTo(M + 30, M - 54, M + 44, M - 50);
        c.DrawPath(path, fuse);
        Burst(c, M + 46, M - 50, 9 + 6 * spark, C(255, 150, 20), C(255, 245, 120), 8, 10 * spark);
    }

    /// <summary>
    /// Shared by the bomb and the rocket, which differ in colours, seed and timing. It expects t
    /// from 0 to 1 counted from the start of the explosion.
    /// </summary>
    static void Blast(SKCanvas c, float t, int seed, SKColor outer, SKColor inner)
    {
        // Smoke is drawn before the bursts so that it lies behind them and shows as they thin out.
        if (t > 0.3f)
            Smoke(c, M, M, 56, t, seed);
        // The radius grows from 20 to 62 and stops at t = 0.625, just short of the 64 pixels to
        // the picture's edge.
        var r = 20 + 42 * MathF.Min(1, t * 1.6f);
        // Full strength up to t = 0.75, then a straight fall to 0.2 at t = 1. The last frame
        // therefore still shows a faint blast.
        var alpha = t < 0.75f ? 1f : 1 - (t - 0.75f) * 3.2f;
        Burst(c, M, M, r, outer, inner, 12, t * 40, alpha);
        Burst(c, M, M, r * 0.55f, C(255, 255, 220), inner, 8, -t * 60, alpha);
    }

    static Prop Bomb() => Make("bomb",
        [Icon("bomb", c => BombBall(c, 0))],
        Frames("bomb", 7, (c, t, i) =>
        {
            // Frames 3 to 7 restart the progress for Blast, as 0, 0.25, 0.5, 0.75 and 1. Passing t
            // itself would begin the explosion a third of the way in.
            if (i <= 2)
                BombBall(c, i);
            else
                Blast(c, (i - 3) / 4f, 31, C(240, 90, 20), C(255, 200, 40));
        }));

    // ---- pail: a bucket tips over and water splashes out ----

    static void Bucket(SKCanvas c, float x, float y, float tilt)
    {
        // Everything up to Restore is drawn upright and turned around (x, y), so the gradient and
        // the water surface tip together with the bucket.
        c.Save();
        c.RotateDegrees(tilt, x, y);
        using var handle = Line(C(120, 120, 130), 4);
        // Starting at 180 degrees and sweeping 180 more draws the upper half of the oval, which
        // leaves the handle open at the rim.
        c.DrawArc(new SKRect(x - 30, y - 56, x + 30, y - 4), 180, 180, false, handle);
        using var body = new SKPath();
        body.MoveTo(x - 34, y - 26);
        body.LineTo(x + 34, y - 26);
        body.LineTo(x + 24, y + 34);
        body.LineTo(x - 24, y + 34);
        body.Close();
        using var metal = Fill(SKColors.White);
        // The shader supplies the colour and the white paint only its full opacity. The points use
        // the bucket's own coordinates, so the shading keeps to its sides when it tilts.
        metal.Shader = SKShader.CreateLinearGradient(new SKPoint(x - 34, 0), new SKPoint(x + 34, 0),
            [C(90, 140, 220), C(170, 210, 255), C(60, 100, 190)], SKShaderTileMode.Clamp);
        c.DrawPath(body, metal);
        using var rim = Line(C(40, 70, 150), 4);
        c.DrawLine(x - 34, y - 26, x + 34, y - 26, rim);
        using var water = Fill(C(120, 200, 255));
        c.DrawOval(x, y - 26, 30, 6, water);
        c.Restore();
    }

    static Prop Pail() => Make("pail",
        [Icon("pail", c => Bucket(c, M, M + 8, 0))],
        Frames("pail", 6, (c, t, i) =>
        {
            // The tilt is complete by the middle of the animation: 0, 56 and 112 degrees in the
            // first three frames, then 140 for the rest.
            Bucket(c, M - 10, M - 10, 140 * MathF.Min(1, t * 2));
            using var water = Fill(C(80, 170, 250, 220));
            // A new generator with the same seed in every frame repeats the same numbers, so drop
            // k keeps its x and size and only falls further as t grows. Sharing one generator
            // across frames would make the drops jump about.
            var random = new Random(41);
            // The number of drops grows with t: none in frame 1, three at t = 0.2 and fourteen at
            // the end. Each drop takes three random values in a fixed order, x, then y, then
            // radius, and adding another draw would shift all later drops.
            for (var k = 0; k < 14 * t; k++)
                c.DrawCircle(M - 20 + random.NextSingle() * 50, M + 10 + random.NextSingle() * 50 * t, 4 + 4 * random.NextSingle(), water);
            // Frame 3 sits exactly at 0.4 and is left out, so the puddle starts in frame 4.
            if (t > 0.4f)
                Splat(c, M, S - 22, 20 + 26 * t, C(90, 180, 255, 200), 43, 0.9f, 1f, 8);
        }));

    // ---- kiss: red lips send hearts up ----

    static void Lips(SKCanvas c, float x, float y, float s)
    {
        // Both lips share the corners at x - 40 and x + 40, scaled by s. The upper lip's bottom
        // edge sags to y + 3 in the middle and the lower lip's top edge to y + 4.5, and the thin
        // gap between them reads as the line of the mouth.
        using var upper = new SKPath();
        upper.MoveTo(x - 40 * s, y);
        upper.CubicTo(x - 30 * s, y - 26 * s, x - 10 * s, y - 26 * s, x, y - 12 * s);
        upper.CubicTo(x + 10 * s, y - 26 * s, x + 30 * s, y - 26 * s, x + 40 * s, y);
        upper.CubicTo(x + 20 * s, y + 4 * s, x - 20 * s, y + 4 * s, x - 40 * s, y);
        using var lower = new SKPath();
        lower.MoveTo(x - 40 * s, y);
        lower.CubicTo(x - 20 * s, y + 6 * s, x + 20 * s, y + 6 * s, x + 40 * s, y);
        lower.CubicTo(x + 28 * s, y + 32 * s, x - 28 * s, y + 32 * s, x - 40 * s, y);
        using var red = Fill(SKColors.White);
        // One gradient spans the height of both lips, so the colour runs on from the upper lip
        // into the lower.
        red.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y - 26 * s), new SKPoint(0, y + 30 * s),
            [C(255, 90, 120), C(200, 10, 50)], SKShaderTileMode.Clamp);
        c.DrawPath(upper, red);
        c.DrawPath(lower, red);
        using var gleam = Fill(C(255, 255, 255, 150));
        c.DrawOval(x + 12 * s, y + 14 * s, 9 * s, 4 * s, gleam);
    }

    static Prop Kiss() => Make("kiss",
        [Icon("kiss", c => Lips(c, M, M, 1))],
        Frames("kiss", 6, (c, t, i) =>
        {
            // One and a half sine waves make the lips pucker: the scale goes 0.8, 0.99, 0.68,
            // 0.68, 0.99 and back to 0.8 over the six frames.
            Lips(c, M, M + 18, 0.8f + 0.2f * MathF.Sin(t * MathF.PI * 3));
            for (var k = 0; k < 3; k++)
            {
                // Each heart starts 0.2 later than the one to its left. At t = 0.2 the values are
                // 0.28, 0.08 and 0, so two hearts are out and the third is skipped. A heart stays
                // opaque until its value passes 0.8.
                var h = MathF.Max(0, t * 1.4f - k * 0.2f);
                if (h > 0)
                    Heart(c, M - 34 + k * 34, M - 8 - 40 * h, 10 + 6 * h, k == 1 ? C(255, 60, 120) : C(255, 120, 170), 1 - MathF.Max(0, h - 0.8f) * 2);
            }
        }));

    // ---- flower: a rose that opens and sparkles ----

    static void Rose(SKCanvas c, float x, float y, float open, float turn)
    {
        // The stem and leaf come first so that the petals cover the stem's upper end.
        using var stem = Line(C(50, 150, 60), 6);
        c.DrawLine(x, y + 10, x - 4, y + 56, stem);
        using var leaf = Fill(C(70, 180, 70));
        c.DrawOval(x + 10, y + 38, 12, 6, leaf);
        // Rings are painted from the outside in, with 5, 6 and 7 petals at radii of 26, 19 and 12,
        // so each smaller ring lies on top of the larger one. In the other order the outer petals
        // would hide the inner ones.
        for (var ring = 0; ring < 3; ring++)
        {
            var petals = 5 + ring;
            // A closed rose, open = 0, still has 60 percent of its full size.
            var r = (26 - ring * 7) * (0.6f + 0.4f * open);
            for (var k = 0; k < petals; k++)
            {
                // The angle is summed in degrees and then turned into radians for Cos and Sin. The
                // extra 20 degrees per ring shift the petals so that the rings do not line up.
                var a = (turn + k * 360f / petals + ring * 20) * MathF.PI / 180f;
                Ball(c, x + MathF.Cos(a) * r * 0.55f, y + MathF.Sin(a) * r * 0.55f, r * 0.55f, r * 0.45f,
                    ring == 2 ? C(255, 170, 200) : C(255, 90, 140), ring == 0 ? C(200, 20, 80) : C(230, 50, 110));
            }
        }
        Ball(c, x, y, 7, 7, C(255, 230, 120), C(230, 160, 40));
    }

    static Prop Flower() => Make("flower",
        [Icon("flower", c => Rose(c, M, M - 10, 1, 0))],
        Frames("flower", 6, (c, t, i) =>
        {
            // Using t for the opening and 60t for the turn ends on a fully open rose, the same
            // size as the icon but rotated by 60 degrees.
            Rose(c, M, M - 10, t, t * 60);
            for (var k = 0; k < 4; k++)
            {
                // Four stars a quarter turn apart circle the bloom by 120 degrees in all, on an
                // oval of 48 by 44 pixels around the rose's centre.
                var a = (k * 90 + t * 120) * MathF.PI / 180f;
                Star(c, M + MathF.Cos(a) * 48, M - 10 + MathF.Sin(a) * 44, 5 + 5 * t, C(255, 240, 120), t * 90, t);
            }
        }));

    // ---- like: a thumb up that pulses with stars ----

    static void Thumb(SKCanvas c, float x, float y, float s)
    {
        // Every offset and corner radius is multiplied by s, so the badge and hand grow from the
        // centre (x, y) without changing shape.
        Ball(c, x, y, 46 * s, 46 * s, C(90, 160, 255), C(20, 80, 200));
        using var white = Fill(C(255, 255, 255));
        c.DrawRoundRect(new SKRect(x - 26 * s, y - 4 * s, x - 14 * s, y + 26 * s), 3 * s, 3 * s, white);
        using var hand = new SKPath();
        hand.MoveTo(x - 10 * s, y - 4 * s);
        hand.LineTo(x - 2 * s, y - 30 * s);
        hand.QuadTo(x + 8 * s, y - 34 * s, x + 6 * s, y - 20 * s);
        hand.LineTo(x + 4 * s, y - 8 * s);
        hand.LineTo(x + 24 * s, y - 8 * s);
        hand.QuadTo(x + 32 * s, y - 6 * s, x + 28 * s, y + 4 * s);
        hand.LineTo(x + 22 * s, y + 24 * s);
        hand.QuadTo(x + 20 * s, y + 28 * s, x + 14 * s, y + 28 * s);
        hand.LineTo(x - 10 * s, y + 28 * s);
        hand.Close();
        c.DrawPath(hand, white);
    }

    static Prop Like() => Make("like",
        [Icon("like", c => Thumb(c, M, M, 1))],
        Frames("like", 6, (c, t, i) =>
        {
            // Half a sine wave makes one pulse: 0.75 at both ends and about 0.99 in the middle
            // frames.
            var s = 0.75f + 0.25f * MathF.Sin(t * MathF.PI);
            for (var k = 0; k < 6; k++)
            {
                var a = (k * 60 + 30) * MathF.PI / 180f;
                // At t = 0 the stars sit 30 pixels out, hidden under a badge of radius 34.5. By
                // the end they are 58 out and clear of it.
                var d = 30 + 28 * t;
                Star(c, M + MathF.Cos(a) * d, M + MathF.Sin(a) * d, 4 + 4 * t, C(255, 220, 60), k * 20, 1 - t * 0.6f);
            }
            // The thumb has to be drawn after the stars, since covering them is what makes them
            // seem to fly out from behind it.
            Thumb(c, M, M, s);
        }));

    // ---- hammer: a swing, a bang, stars ----

    static void HammerTool(SKCanvas c, float x, float y, float angle)
    {
        // The pivot (x, y) lies near the foot of the handle, so a change of angle swings the head
        // through an arc as if the hammer were held there.
        c.Save();
        c.RotateDegrees(angle, x, y);
        using var wood = Fill(SKColors.White);
        wood.Shader = SKShader.CreateLinearGradient(new SKPoint(x - 5, 0), new SKPoint(x + 5, 0), [C(200, 140, 80), C(130, 80, 40)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(new SKRect(x - 5, y - 50, x + 5, y + 6), 4, 4, wood);
        using var steel = Fill(SKColors.White);
        steel.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y - 70), new SKPoint(0, y - 44), [C(230, 230, 240), C(110, 110, 130)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(new SKRect(x - 30, y - 70, x + 30, y - 44), 5, 5, steel);
        using var band = Fill(C(220, 60, 50));
        c.DrawRect(x - 30, y - 60, 8, 6, band);
        c.DrawRect(x + 22, y - 60, 8, 6, band);
        c.Restore();
    }

    static Prop Hammer() => Make("hammer",
        [Icon("hammer", c => HammerTool(c, M + 6, M + 34, 30))],
        Frames("hammer", 5, (c, t, i) =>
        {
            // The swing goes from -35 through -5 to 20 degrees and rests there from frame 3, the
            // frame in which the burst and stars appear.
            var angle = i switch { 1 => -35, 2 => -5, _ => 20 };
            if (i >= 3)
                Burst(c, M + 10, M + 30, 20 + 10 * (i - 3), C(255, 200, 40), C(255, 250, 180), 10, i * 15, i == 5 ? 0.5f : 1f);
            HammerTool(c, M - 6, M + 50, angle);
            if (i >= 3)
            {
                for (var k = 0; k < 3; k++)
                {
                    // The three stars stay 120 degrees apart while t turns them, on a flat oval of
                    // 34 by 12 pixels, so they seem to circle the hammer's head.
                    var a = (t * 200 + k * 120) * MathF.PI / 180f;
                    Star(c, M + 10 + MathF.Cos(a) * 34, M - 10 + MathF.Sin(a) * 12, 7, C(255, 230, 60), k * 30);
                }
            }
        }));

    // ---- shark: swims across, then bites ----

    static void SharkBody(SKCanvas c, float x, float y, float jaw, float wave)
    {
        // Of the tail's points only the two tips move with wave. The root and the notch stay put,
        // so the tail flicks without coming loose from the body.
        using var tail = new SKPath();
        tail.MoveTo(x - 40, y);
        tail.LineTo(x - 62, y - 20 + wave);
        tail.LineTo(x - 56, y + 2);
        tail.LineTo(x - 62, y + 22 + wave);
        tail.Close();
        using var skin = Fill(SKColors.White);
        // The colour stops at 0.55 and 0.6 are 2.4 pixels apart, which gives a nearly hard line
        // between the blue back and the pale belly. Clamp keeps everything below that line pale.
        skin.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y - 24), new SKPoint(0, y + 24), [C(110, 140, 180), C(60, 90, 140), C(235, 240, 245)],
            [0f, 0.55f, 0.6f], SKShaderTileMode.Clamp);
        c.DrawPath(tail, skin);
        using var fin = new SKPath();
        fin.MoveTo(x - 8, y - 18);
        fin.LineTo(x + 2, y - 44);
        fin.LineTo(x + 16, y - 18);
        fin.Close();
        c.DrawPath(fin, skin);
        using var body = new SKPath();
        body.MoveTo(x - 44, y);
        // The jaws hinge at (x + 24, y + 2). Opening lowers the lower jaw by the full jaw value
        // but raises the snout by only 0.3 of it: a jaw of 16 moves them 16 down and 4.8 up.
        body.CubicTo(x - 30, y - 26, x + 30, y - 28, x + 58, y - 4 - jaw * 0.3f);
        body.LineTo(x + 24, y + 2);
        body.LineTo(x + 56, y + 8 + jaw);
        body.CubicTo(x + 30, y + 26, x - 30, y + 24, x - 44, y);
        body.Close();
        c.DrawPath(body, skin);
        using var mouth = Fill(C(150, 30, 40));
        using var inside = new SKPath();
        inside.MoveTo(x + 24, y + 2);
        inside.LineTo(x + 57, y - 3 - jaw * 0.3f);
        inside.LineTo(x + 55, y + 7 + jaw);
        inside.Close();
        if (jaw > 2)
            c.DrawPath(inside, mouth);
        using var teeth = Fill(C(255, 255, 255));
        // Four teeth, 7 pixels apart, hang from the upper jaw. Each further one rises a little
        // more as the mouth opens, up to 2.4 pixels for the last at a jaw of 16, to follow the
        // slope of the snout.
        for (var k = 0; k < 4; k++)
        {
            var tx = x + 30 + k * 7;
            c.DrawPath(Tri(tx, y - 1 - jaw * 0.05f * k, tx + 5, y + 5), teeth);
        }
        using var eye = Fill(C(20, 20, 30));
        c.DrawCircle(x + 30, y - 10, 4, eye);
        using var gleam = Fill(C(255, 255, 255));
        c.DrawCircle(x + 31, y - 11, 1.5f, gleam);
    }

    /// <summary>
    /// Builds a triangle with a level side at y0 and its point midway between x0 and x1 at y1. It
    /// points down when y1 is greater than y0.
    /// </summary>
    static SKPath Tri(float x0, float y0, float x1, float y1)
    {
        var p = new SKPath();
        p.MoveTo(x0, y0);
        p.LineTo(x1, y0);
        p.LineTo((x0 + x1) / 2, y1);
        p.Close();
        return p;
    }

    static void Waves(SKCanvas c, float y, float phase)
    {
        using var water = Line(C(80, 170, 250, 200), 4);
        using var path = new SKPath();
        path.MoveTo(4, y);
        // Points every 4 pixels from 4 to 124 trace a sine 4 pixels high that repeats about every
        // 52 pixels. A larger phase moves the wave to the left.
        for (var x = 4; x <= S - 4; x += 4)
            path.LineTo(x, y + MathF.Sin((x + phase) * 0.12f) * 4);
        c.DrawPath(path, water);
    }

    static Prop Shark() => Make("shark",
        [Icon("shark", c => SharkBody(c, M, M, 4, 0)),
         new Picture("shark_move", S, S, c => { SharkBody(c, M, M - 4, 0, 6); Waves(c, M + 34, 0); })],
        // Twenty-eight frames: three bites, the water churning under them.
        Frames("shark", 28, (c, t, i) =>
        {
            // The absolute sine shuts the jaw completely at t = 0, 1/3, 2/3 and 1, which are
            // frames 1, 10, 19 and 28. Between them it opens to nearly 16, giving three bites.
            // Another frame count may miss these exact zeros.
            var jaw = 16 * MathF.Abs(MathF.Sin(t * MathF.PI * 3));
            SharkBody(c, M - 4, M - 4, jaw, MathF.Sin(i * 0.9f) * 5);
            Waves(c, M + 34, i * 9);
            // Neighbouring frames already open the jaw beyond 3, so the splash comes only on the
            // snaps at 10, 19 and 28. Frame 1 is also closed, but no bite has come before it.
            if (jaw < 3 && i > 1)
                Burst(c, M + 52, M - 2, 12, C(255, 255, 255, 220), C(150, 210, 255), 8, i * 10);
        }));

    // ---- rocket: flame flickers while it aims, a colourful blast on arrival ----

    static void RocketBody(SKCanvas c, float flame)
    {
        // The rocket has a fixed place and points up, and flame alone varies, so flight frames
        // differ only in their fire. A flame of 0 leaves the fire out.
        var x = M;
        var y = M - 6;
        if (flame > 0)
        {
            using var outer = new SKPath();
            outer.MoveTo(x - 12, y + 34);
            // A quadratic curve reaches only halfway to its control point, so the outer flame is
            // 15 pixels long at full strength and the inner one 9.
            outer.QuadTo(x, y + 34 + 30 * flame, x + 12, y + 34);
            outer.Close();
            using var fire = Fill(C(255, 120, 20));
            c.DrawPath(outer, fire);
            using var inner = new SKPath();
            inner.MoveTo(x - 6, y + 34);
            inner.QuadTo(x, y + 34 + 18 * flame, x + 6, y + 34);
            inner.Close();
            // The outer flame is already painted, so the same paint can be recoloured for the
            // inner one.
            fire.Color = C(255, 240, 120);
            c.DrawPath(inner, fire);
        }
        using var fins = Fill(C(220, 40, 50));
        using var left = new SKPath();
        left.MoveTo(x - 14, y + 8);
        left.LineTo(x - 28, y + 36);
        left.LineTo(x - 14, y + 30);
        left.Close();
        c.DrawPath(left, fins);
        using var right = new SKPath();
        right.MoveTo(x + 14, y + 8);
        right.LineTo(x + 28, y + 36);
        right.LineTo(x + 14, y + 30);
        right.Close();
        c.DrawPath(right, fins);
        using var body = Fill(SKColors.White);
        body.Shader = SKShader.CreateLinearGradient(new SKPoint(x - 15, 0), new SKPoint(x + 15, 0), [C(200, 205, 215), C(255, 255, 255), C(160, 165, 180)], SKShaderTileMode.Clamp);
        // Painted after the fins and flame so that it hides their inner edges. The nose then
        // covers the rounded top corners.
        c.DrawRoundRect(new SKRect(x - 15, y - 24, x + 15, y + 34), 8, 8, body);
        using var nose = new SKPath();
        nose.MoveTo(x - 15, y - 20);
        nose.QuadTo(x, y - 62, x + 15, y - 20);
        nose.Close();
        c.DrawPath(nose, fins);
        Ball(c, x, y - 4, 8, 8, C(140, 220, 255), C(30, 90, 180));
        Outline(c, x, y - 4, 8, 8, C(90, 90, 110), 2);
    }

    /// <summary>
    /// Two frame sets with separate names. In "anim", (i * 7) % 4 gives 3, 2, 1 and 0, so the flame
    /// shrinks from 1 to 0.6 in even steps. In "rocket" the whole run is the explosion, so t goes
    /// to Blast unchanged.
    /// </summary>
    static Prop Rocket() => Make("rocket",
        [Icon("rocket", c => RocketBody(c, 0.4f))],
        Frames("anim", 4, (c, t, i) => RocketBody(c, 0.6f + 0.4f * ((i * 7) % 4) / 3f)),
        Frames("rocket", 7, (c, t, i) =>
        {
            Blast(c, t, 71, C(120, 60, 230), C(255, 120, 200));
            // The seed restarts in every frame, which gives each of the fourteen bits the same
            // direction and speed throughout. They fly in straight lines as only t changes.
            var random = new Random(72);
            for (var k = 0; k < 14; k++)
            {
                var a = random.NextSingle() * MathF.Tau;
                // Bits start 14 pixels from the centre and end between 39 and 64 pixels out,
                // depending on their random speed.
                var d = 14 + 50 * t * (0.5f + random.NextSingle() * 0.5f);
                using var bit = Fill(Fade(k % 3 == 0 ? C(255, 220, 40) : k % 3 == 1 ? C(60, 220, 120) : C(70, 160, 255), 1 - t * 0.8f));
                c.DrawRect(M + MathF.Cos(a) * d - 3, M + MathF.Sin(a) * d - 3, 6, 6, bit);
            }
        }));

    // ---- knife: spins in flight, sticks and quivers ----

    static void Blade(SKCanvas c, float x, float y, float angle, float length = 1f)
    {
        // At angle 0 the blade points up and the handle down, turning around a point near the
        // guard. The length factor shortens the blade only, so a sunken knife keeps its full
        // handle.
        c.Save();
        c.RotateDegrees(angle, x, y);
        using var handle = Fill(SKColors.White);
        handle.Shader = SKShader.CreateLinearGradient(new SKPoint(x - 7, 0), new SKPoint(x + 7, 0), [C(150, 80, 40), C(90, 45, 20)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(new SKRect(x - 7, y + 6, x + 7, y + 44), 5, 5, handle);
        using var rivet = Fill(C(230, 200, 120));
        c.DrawCircle(x, y + 16, 2.5f, rivet);
        c.DrawCircle(x, y + 34, 2.5f, rivet);
        using var guard = Fill(C(180, 180, 190));
        c.DrawRoundRect(new SKRect(x - 14, y + 2, x + 14, y + 8), 3, 3, guard);
        using var steel = Fill(SKColors.White);
        steel.Shader = SKShader.CreateLinearGradient(new SKPoint(x - 8, 0), new SKPoint(x + 8, 0), [C(250, 252, 255), C(150, 160, 175)], SKShaderTileMode.Clamp);
        using var blade = new SKPath();
        blade.MoveTo(x - 8, y + 2);
        blade.LineTo(x - 8, y - 40 * length);
        blade.LineTo(x, y - 54 * length);
        blade.LineTo(x + 8, y - 40 * length);
        blade.LineTo(x + 8, y + 2);
        blade.Close();
        c.DrawPath(blade, steel);
        c.Restore();
    }

    /// <summary>
    /// The picture "knife_00" is a single upright knife. Its underscore and number keep it apart
    /// from the arrival frames, which run from knife01 to knife06.
    /// </summary>
    static Prop Knife() => Make("knife",
        [Icon("knife", c => Blade(c, M, M + 4, 40)), new Picture("knife_00", S, S, c => Blade(c, M, M + 4, 0))],
        Frames("knife", 6, (c, t, i) =>
        {
            using var crack = Line(C(60, 50, 50), 3);
            // The cracks reach their full 40 pixels at half time, while the blade goes on
            // quivering until t = 1.
            var spread = 10 + 30 * MathF.Min(1, t * 2);
            for (var k = 0; k < 5; k++)
            {
                // Angles from 200 to 340 degrees have a negative sine, and subtracting it sends
                // the cracks downward on a canvas where y grows down. Halving the height flattens
                // the fan. It starts at y 98, close to the blade's tip at 62 + 54 * 0.7 = 99.8.
                var a = (200 + k * 35) * MathF.PI / 180f;
                c.DrawLine(M, M + 34, M + MathF.Cos(a) * spread, M + 34 - MathF.Sin(a) * spread * 0.5f, crack);
            }
            // Blade down, sunk into the seat, quivering less and less.
            Blade(c, M, M - 2, 180 + 12 * MathF.Sin(i * 2.2f) * (1 - t), 0.7f);
        }));

    // ---- cock: a hand brings a rooster that crows ----

    static void Rooster(SKCanvas c, float x, float y, float beak)
    {
        // The tail is painted before the body, which covers the feathers' inner ends.
        using var tail = Fill(C(40, 120, 90));
        for (var k = 0; k < 3; k++)
            c.DrawOval(x - 30 - k * 4, y - 12 + k * 10, 22, 8, tail);
        Ball(c, x, y + 8, 30, 26, C(255, 170, 60), C(200, 90, 20));
        using var legs = Line(C(240, 180, 40), 4);
        c.DrawLine(x - 8, y + 32, x - 10, y + 50, legs);
        c.DrawLine(x + 8, y + 32, x + 10, y + 50, legs);
        Ball(c, x + 22, y - 20, 16, 16, C(255, 200, 110), C(220, 120, 40));
        using var comb = Fill(C(230, 30, 40));
        for (var k = 0; k < 3; k++)
            c.DrawCircle(x + 14 + k * 7, y - 38 + (k == 1 ? -3 : 0), 6, comb);
        c.DrawOval(x + 32, y - 6, 5, 8, comb);
        using var bill = Fill(C(255, 210, 30));
        using var top = new SKPath();
        top.MoveTo(x + 34, y - 24);
        // The upper half of the beak lifts by half the beak value and the lower half drops by all
        // of it, both from the joint at y - 18. A value of 10 moves the tips 5 up and 10 down.
        top.LineTo(x + 50, y - 20 - beak * 0.5f);
        top.LineTo(x + 34, y - 18);
        top.Close();
        c.DrawPath(top, bill);
        using var bottom = new SKPath();
        bottom.MoveTo(x + 34, y - 18);
        bottom.LineTo(x + 48, y - 16 + beak);
        bottom.LineTo(x + 34, y - 14);
        bottom.Close();
        c.DrawPath(bottom, bill);
        using var eye = Fill(C(20, 20, 20));
        c.DrawCircle(x + 26, y - 24, 3, eye);
    }

    static void Hand(SKCanvas c)
    {
        // Laid out in fixed pixels for its own 96 by 96 picture, so it does not use the usual
        // centre or size.
        using var skin = Fill(C(250, 200, 160));
        c.DrawRoundRect(new SKRect(18, 44, 78, 92), 16, 16, skin);
        // Fingers are 12 wide with gaps of 3. The outer two start 8 lower and so look shorter, and
        // all end at y 60, inside the palm, so no seam shows.
        for (var k = 0; k < 4; k++)
            c.DrawRoundRect(new SKRect(20 + k * 15, 14 + (k == 0 || k == 3 ? 8 : 0), 32 + k * 15, 60), 6, 6, skin);
        c.DrawRoundRect(new SKRect(70, 50, 92, 64), 7, 7, skin);
        using var cuff = Fill(C(70, 110, 200));
        c.DrawRoundRect(new SKRect(16, 84, 80, 96), 4, 4, cuff);
        using var line = Line(C(200, 140, 110), 2);
        c.DrawLine(34, 60, 34, 50, line);
        c.DrawLine(49, 60, 49, 50, line);
        c.DrawLine(64, 60, 64, 50, line);
    }

    static Prop Cock() => Make("cock",
        [Icon("cock", c => Rooster(c, M - 8, M + 4, 0)),
         new Picture("anim_cock", S, S, c => Rooster(c, M - 8, M + 4, 0)),
         new Picture("anim_hand", 96, 96, Hand)],
        Frames("cock", 6, (c, t, i) =>
        {
            // Even frames open the beak wide and odd ones nearly close it, giving three crows in
            // six frames.
            var open = i % 2 == 0 ? 10f : 2f;
            Rooster(c, M - 24, M + 8, open);
            using var note = Line(C(255, 255, 255, (int)(255 * (1 - t * 0.5f))), 4);
            for (var k = 0; k < 3; k++)
            {
                // The arcs spread from the beak's tip, at x 90, and grow by 16 pixels over the
                // animation. The largest ends with a radius of 48 and so passes the right edge,
                // where it is cut off.
                var r = 12 + k * 10 + t * 16;
                c.DrawArc(new SKRect(M + 26 - r, M - 14 - r, M + 26 + r, M - 14 + r), -40, 80, false, note);
            }
        }));
}
