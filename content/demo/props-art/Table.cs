/*
 * Draws the art of the card game and writes it as one atlas plus two separate PNG files. Write
 * starts the work: Pictures builds a list of named entries, each with a size and a drawing
 * callback, and Sheet turns that list into the atlas, while the two big textures go straight to
 * Stage.Save. The callbacks draw at pixel positions fixed for the size given beside them, so a
 * size and the numbers in its drawing method have to change together. Small helpers such as
 * CardBase, Chip, SuitMark, Text and Mix are shared between pictures, so a change in one of them
 * shows in several.
 */
using SkiaSharp;
using static Paint;

/// <summary>
/// The hold'em game's pictures: one atlas "GameArt" with the 52 card faces and the back, chips,
/// buttons, panels, the seat frame and faces, the timer ring, the slider parts, icons and the slot
/// symbols; and the large textures drawn on their own (the felt table, the lobby backdrop).
/// </summary>
static class Table
{
    /// <summary>
    /// CardBase and CardBack follow these two constants, but CardFace places its label, pips and
    /// band at fixed positions chosen for 84×116. Changing the size therefore means moving those by
    /// hand.
    /// </summary>
    public const int CardWidth = 84;
    public const int CardHeight = 116;

    /// <summary>
    /// Shared by the Text calls for the whole run, which is why Text disposes its SKFont but not
    /// this typeface. If the family is not installed, Skia picks a substitute, and the lettering
    /// may then sit differently at the fixed sizes and baselines used here.
    /// </summary>
    static readonly SKTypeface Bold = SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold);

    /// <summary>
    /// The letter does two jobs: it ends the picture's name and it selects the shape in SuitMark.
    /// The four colours all differ, so suits can be told apart by colour alone and not just as red
    /// or black.
    /// </summary>
    static readonly (string Name, SKColor Color)[] Suits =
    [
        ("s", C(30, 30, 40)), ("h", C(210, 30, 45)), ("d", C(220, 70, 20)), ("c", C(20, 90, 50)),
    ];

    public static void Write(string bundles)
    {
        // The folder has to be made first, since Stage.Save below does not create it.
        var folder = Path.Combine(bundles, "GameArt");
        Directory.CreateDirectory(folder);
        Sheet.Write(folder, "GameArt", Pictures());
        Console.WriteLine("GameArt: atlas written");
        Stage.Save(Path.Combine(folder, "TableFelt.png"), 1100, 560, TableFelt);
        Stage.Save(Path.Combine(folder, "LobbyBackdrop.png"), 640, 360, LobbyBackdrop);
    }

    static List<Picture> Pictures()
    {
        var list = new List<Picture>();
        // Gives 4 × 13 = 52 faces. The name keeps the one-character rank, so the ten of spades is
        // "card_Ts" although its face prints "10". The foreach variables are new in each round, so
        // each callback keeps its own rank, suit and colour.
        foreach (var (suit, color) in Suits)
        {
            foreach (var rank in "23456789TJQKA")
                list.Add(new Picture("card_" + rank + suit, CardWidth, CardHeight, c => CardFace(c, rank, suit, color)));
        }
        list.Add(new Picture("card_back", CardWidth, CardHeight, CardBack));
        (string, SKColor)[] chips = [("chip_1", C(235, 235, 235)), ("chip_5", C(205, 40, 45)), ("chip_25", C(40, 150, 70)), ("chip_100", C(35, 35, 45)), ("chip_500", C(120, 60, 170)), ("chip_1000", C(230, 180, 40))];
        foreach (var (name, color) in chips)
            list.Add(new Picture(name, 48, 48, c => Chip(c, color)));
        (string, SKColor, SKColor)[] buttons =
        [
            ("btn_red", C(235, 80, 70), C(150, 25, 30)), ("btn_green", C(90, 200, 110), C(25, 115, 50)),
            ("btn_blue", C(90, 160, 240), C(30, 80, 170)), ("btn_gold", C(255, 220, 110), C(200, 130, 30)),
            ("btn_gray", C(170, 175, 185), C(85, 90, 100)), ("btn_purple", C(190, 120, 235), C(100, 45, 150)),
        ];
        // Border is at least as wide as the inset plus the corner radius that the method draws,
        // which keeps the curves inside the border. A button's corners end 2 + 20 = 22 pixels in,
        // under a border of 26; the panel has 26 under 34, the row 20 under 30 and the bubble 17
        // under 20. Raising a radius may call for a wider border.
        foreach (var (name, light, dark) in buttons)
            list.Add(new Picture(name, 96, 64, c => Button(c, light, dark)) { Border = 26 });
        list.Add(new Picture("panel", 96, 96, Panel) { Border = 34 });
        list.Add(new Picture("row", 96, 80, Row) { Border = 30 });
        list.Add(new Picture("bubble", 64, 48, Bubble) { Border = 20 });
        list.Add(new Picture("white", 16, 16, c => { using var p = Fill(SKColors.White); c.DrawRect(0, 0, 16, 16, p); }) { Border = 4 });
        list.Add(new Picture("seat_frame", 120, 120, SeatFrame));
        SKColor[] shirts = [C(70, 130, 220), C(220, 90, 80), C(80, 170, 110), C(170, 100, 200), C(230, 160, 50), C(60, 170, 180)];
        SKColor[] hairs = [C(60, 40, 25), C(20, 20, 25), C(170, 110, 50), C(110, 60, 30), C(230, 200, 120), C(90, 90, 95)];
        // Both arrays are indexed by the same i but only the length of shirts bounds the loop, so
        // hairs needs at least as many entries or the lookup throws.
        for (var i = 0; i < shirts.Length; i++)
        {
            // The copies matter because a for loop has a single i that all its lambdas would
            // share. A callback run after the loop would see i as 6, one past the last index of
            // both arrays.
            var (shirt, hair, n) = (shirts[i], hairs[i], i);
            list.Add(new Picture("face_" + (i + 1), 100, 100, c => Face(c, shirt, hair, n)));
        }
        list.Add(new Picture("ring", 128, 128, Ring));
        list.Add(new Picture("dealer", 40, 40, Dealer));
        // Here the border equals the inset plus the radius, 1 + 11 = 12, and two of them fill the
        // whole height of 24, so only columns are left between the borders and no rows. The pot
        // tag is built the same way, with 22 + 22 = 44.
        list.Add(new Picture("slider_track", 64, 24, c => Track(c, C(25, 35, 45), C(60, 75, 90))) { Border = 12 });
        list.Add(new Picture("slider_fill", 64, 24, c => Track(c, C(255, 200, 60), C(255, 240, 170))) { Border = 12 });
        list.Add(new Picture("slider_knob", 56, 56, Knob));
        list.Add(new Picture("pot", 160, 44, PotTag) { Border = 22 });
        foreach (var (name, draw) in Icons())
            list.Add(new Picture(name, 64, 64, draw));
        foreach (var (name, draw) in Symbols())
            list.Add(new Picture(name, 100, 100, draw));
        return list;
    }

    /// <summary>
    /// The y value is the text's baseline, not its top or middle, so a larger size grows upward
    /// from the same y. The x value is the centre of the text unless another alignment is passed.
    /// </summary>
    static void Text(SKCanvas c, string text, float x, float y, float size, SKColor color, SKTextAlign align = SKTextAlign.Center)
    {
        using var font = new SKFont(Bold, size);
        using var p = Fill(color);
        c.DrawText(text, x, y, align, font, p);
    }

    /// <summary>
    /// Draws a suit around (x, y), where s is half the height: the diamond, for instance, runs from
    /// y - s to y + s and is 0.72 × s wide on each side.
    /// </summary>
    static void SuitMark(SKCanvas c, string suit, float x, float y, float s, SKColor color)
    {
        using var p = Fill(color);
        using var path = new SKPath();
        switch (suit)
        {
            case "h":
                using (var heart = HeartPath(x, y, s))
                    c.DrawPath(heart, p);
                return;
            case "d":
                path.MoveTo(x, y - s);
                path.LineTo(x + s * 0.72f, y);
                path.LineTo(x, y + s);
                path.LineTo(x - s * 0.72f, y);
                path.Close();
                c.DrawPath(path, p);
                return;
            case "s":
                using (var up = HeartPath(x, y - s * 0.15f, s * 0.95f))
                {
                    c.Save();
                    // The spade is a heart mirrored top to bottom about its own centre line, so
                    // the point faces up. Save and Restore confine the mirroring to the heart;
                    // without them the stem drawn next would be flipped as well.
                    c.Scale(1, -1, x, y - s * 0.15f);
                    c.DrawPath(up, p);
                    c.Restore();
                }
                path.MoveTo(x, y + s * 0.2f);
                path.LineTo(x + s * 0.35f, y + s);
                path.LineTo(x - s * 0.35f, y + s);
                path.Close();
                c.DrawPath(path, p);
                return;
            // The club is the default branch, so any letter other than "h", "d" and "s" ends up
            // here. Three circles form the leaves, and the triangle starts at the centre so that
            // it joins them without a gap.
            default:
                c.DrawCircle(x, y - s * 0.45f, s * 0.42f, p);
                c.DrawCircle(x - s * 0.46f, y + s * 0.15f, s * 0.42f, p);
                c.DrawCircle(x + s * 0.46f, y + s * 0.15f, s * 0.42f, p);
                path.MoveTo(x, y);
                path.LineTo(x + s * 0.32f, y + s);
                path.LineTo(x - s * 0.32f, y + s);
                path.Close();
                c.DrawPath(path, p);
                return;
        }
    }

    static void CardBase(SKCanvas c, SKColor top, SKColor bottom)
    {
        // The edge line is 1.5 wide and centred on this outline, so it reaches 0.75 outward; the
        // inset of 1.5 leaves room for that and the line is not cut at the picture's border.
        var r = new SKRect(1.5f, 1.5f, CardWidth - 1.5f, CardHeight - 1.5f);
        using var face = Fill(SKColors.White);
        // With a shader set, Skia takes the colour from the shader and only the opacity from the
        // paint. The white paint here, as in the other gradient fills, thus means full opacity and
        // does not lighten the result.
        face.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, CardHeight), [top, bottom], SKShaderTileMode.Clamp);
        c.DrawRoundRect(r, 9, 9, face);
        using var edge = Line(C(120, 120, 130), 1.5f);
        c.DrawRoundRect(r, 9, 9, edge);
    }

    /// <summary>Big corner index (legible at a glance across the table) and one large pip.</summary>
    static void CardFace(SKCanvas c, char rank, string suit, SKColor color)
    {
        CardBase(c, C(255, 255, 255), C(236, 236, 240));
        var label = rank == 'T' ? "10" : rank.ToString();
        // The two characters of "10" get the smaller size 28 instead of 34 to take up less of the
        // card's width. The baseline stays at 36, so the small pip below, which spans y 43 to 65,
        // is clear of it either way.
        Text(c, label, 8, 36, label.Length > 1 ? 28 : 34, color, SKTextAlign.Left);
        SuitMark(c, suit, 22, 54, 11, color);
        SuitMark(c, suit, 52, 84, 24, color);
        // Only J, Q and K get the frame. It encloses the large pip, which spans y 60 to 108 inside
        // the frame's 56 to 110; the ace has just the pip.
        if (rank is 'J' or 'Q' or 'K')
        {
            using var band = Line(Fade(color, 0.5f), 2);
            c.DrawRoundRect(new SKRect(30, 56, 76, 110), 6, 6, band);
        }
    }

    static void CardBack(SKCanvas c)
    {
        CardBase(c, C(255, 255, 255), C(240, 240, 240));
        var inner = new SKRect(7, 7, CardWidth - 7, CardHeight - 7);
        using var blue = Fill(SKColors.White);
        blue.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(CardWidth, CardHeight), [C(40, 90, 190), C(20, 40, 110)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(inner, 6, 6, blue);
        using var lattice = Line(C(255, 255, 255, 60), 1.5f);
        c.Save();
        // A clip can only be narrowed, not widened again, so it sits between Save and Restore. It
        // trims the lattice to the rounded blue field and leaves the white margin clean.
        c.ClipRoundRect(new SKRoundRect(inner, 6, 6), antialias: true);
        // Each line moves as far sideways as it does down, which makes it a 45 degree diagonal.
        // Starting at minus the card height covers the left side: the first falling line runs from
        // (-116, 0) to (0, 116), and later ones enter through the left edge.
        for (var k = -CardHeight; k < CardWidth + CardHeight; k += 10)
        {
            c.DrawLine(k, 0, k + CardHeight, CardHeight, lattice);
            c.DrawLine(k, CardHeight, k + CardHeight, 0, lattice);
        }
        c.Restore();
        Star(c, CardWidth / 2f, CardHeight / 2f, 16, C(255, 210, 90));
    }

    /// <summary>
    /// Draws at fixed positions for a 48×48 picture centred on (24, 24). To place or size a chip
    /// differently, transform the canvas first, as the chips icon does.
    /// </summary>
    static void Chip(SKCanvas c, SKColor color)
    {
        using var edge = Fill(Fade(C(0, 0, 0), 0.35f));
        c.DrawCircle(24, 25.5f, 22.5f, edge);
        Ball(c, 24, 24, 22, 22, color, Mix(color, C(0, 0, 0), 0.35f));
        using var dash = Line(C(255, 255, 255, 220), 5);
        for (var i = 0; i < 6; i++)
        {
            // Six dashes of 22 degrees start 60 degrees apart, which leaves gaps of 38. Their
            // radius is 19 and their width 5, so they cover 16.5 to 21.5 and stay inside the
            // chip's radius of 22.
            var a = i * 60f;
            c.DrawArc(new SKRect(5, 5, 43, 43), a, 22, false, dash);
        }
        using var ring = Line(Fade(C(255, 255, 255), 0.7f), 1.5f);
        c.DrawCircle(24, 24, 12, ring);
    }

    /// <summary>
    /// Moves each channel from a towards b by the share t and drops the fraction: red 205 mixed
    /// with black at 0.35 gives 133.25, so 133. The opacity comes from a alone. The value t is not
    /// limited here, so callers keep it between 0 and 1.
    /// </summary>
    static SKColor Mix(SKColor a, SKColor b, float t) =>
        C((int)(a.Red + (b.Red - a.Red) * t), (int)(a.Green + (b.Green - a.Green) * t), (int)(a.Blue + (b.Blue - a.Blue) * t), a.Alpha);

    static void Button(SKCanvas c, SKColor light, SKColor dark)
    {
        var r = new SKRect(2, 2, 94, 62);
        using var shade = Fill(C(0, 0, 0, 90));
        // The shadow goes down first and starts 3 pixels lower than the body but ends only 1
        // lower, so just a thin strip shows under the button. The rim is last, to cover the edges
        // of body and gloss.
        c.DrawRoundRect(new SKRect(2, 5, 94, 63), 20, 20, shade);
        using var body = Fill(SKColors.White);
        body.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 2), new SKPoint(0, 60), [light, dark], SKShaderTileMode.Clamp);
        c.DrawRoundRect(r, 20, 20, body);
        using var gloss = Fill(C(255, 255, 255, 60));
        c.DrawRoundRect(new SKRect(8, 6, 88, 28), 12, 12, gloss);
        using var rim = Line(Mix(dark, C(0, 0, 0), 0.3f), 2);
        c.DrawRoundRect(r, 20, 20, rim);
    }

    static void Panel(SKCanvas c)
    {
        var r = new SKRect(2, 2, 94, 94);
        using var body = Fill(SKColors.White);
        body.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 96), [C(38, 44, 62, 245), C(20, 24, 36, 245)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(r, 24, 24, body);
        using var rim = Line(C(220, 180, 90), 3);
        c.DrawRoundRect(r, 24, 24, rim);
    }

    static void Row(SKCanvas c)
    {
        var r = new SKRect(2, 2, 94, 78);
        using var body = Fill(SKColors.White);
        body.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 80), [C(60, 90, 80), C(30, 55, 48)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(r, 18, 18, body);
        using var rim = Line(C(140, 200, 170, 200), 2);
        c.DrawRoundRect(r, 18, 18, rim);
    }

    static void Bubble(SKCanvas c)
    {
        using var p = Fill(C(255, 255, 255, 235));
        c.DrawRoundRect(new SKRect(1, 1, 63, 47), 16, 16, p);
    }

    static void SeatFrame(SKCanvas c)
    {
        using var ring = Fill(SKColors.White);
        ring.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 120), [C(255, 230, 150), C(170, 110, 35)], SKShaderTileMode.Clamp);
        c.DrawCircle(60, 60, 58, ring);
        // The middle is painted over in an opaque colour, not cut out, so nothing behind the frame
        // shows through. A face picture is a circle of radius 50 and fits this radius of 51 when
        // drawn over it at the same scale.
        using var hole = Fill(C(20, 30, 35));
        c.DrawCircle(60, 60, 51, hole);
    }

    /// <summary>A player's face: a shaded head, hair of one of six colours and a shirt.</summary>
    static void Face(SKCanvas c, SKColor shirt, SKColor hair, int n)
    {
        c.Save();
        // A radius of 50 on a 100×100 square makes the clip a circle. It also cuts the shirt,
        // whose ball is centred below the picture at y 108, down to a pair of shoulders.
        c.ClipRoundRect(new SKRoundRect(new SKRect(0, 0, 100, 100), 50, 50), antialias: true);
        using var sky = Fill(SKColors.White);
        sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 100), [C(200, 225, 245), C(120, 160, 200)], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, 100, 100, sky);
        Ball(c, 50, 108, 40, 30, shirt, Mix(shirt, C(0, 0, 0), 0.4f));
        Ball(c, 50, 48, 25, 28, C(255, 222, 190), C(215, 160, 120));
        using var h = Fill(hair);
        // The index n picks the hair style: 1 and 4, which are "face_2" and "face_5", get a full
        // oval, and the others a half-oval cap. The colour is independent of this.
        if (n % 3 == 1)
            c.DrawOval(50, 30, 30, 18, h);
        else
            c.DrawArc(new SKRect(24, 18, 76, 64), 180, 180, true, h);
        using var eye = Fill(C(30, 30, 40));
        c.DrawCircle(41, 50, 3.2f, eye);
        c.DrawCircle(59, 50, 3.2f, eye);
        using var smile = Line(C(170, 70, 70), 2.6f);
        c.DrawArc(new SKRect(40, 52, 60, 68), 20, 140, false, smile);
        c.Restore();
    }

    /// <summary>The turn ring: a white annulus the timer fills and tints.</summary>
    static void Ring(SKCanvas c)
    {
        using var p = Line(SKColors.White, 10);
        // The stroke is centred on radius 58, so the ring covers 53 to 63 and stays one pixel
        // inside the 128×128 picture.
        c.DrawCircle(64, 64, 58, p);
    }

    static void Dealer(SKCanvas c)
    {
        Ball(c, 20, 20, 18, 18, C(255, 255, 255), C(200, 200, 210));
        Text(c, "D", 20, 28, 22, C(30, 30, 40));
    }

    /// <summary>
    /// Takes the dark colour before the light one, the reverse of Button. Both are SKColor, so
    /// swapping them compiles and simply turns the gradient upside down.
    /// </summary>
    static void Track(SKCanvas c, SKColor dark, SKColor light)
    {
        using var p = Fill(SKColors.White);
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 24), [light, dark], SKShaderTileMode.Clamp);
        c.DrawRoundRect(new SKRect(1, 1, 63, 23), 11, 11, p);
    }

    static void Knob(SKCanvas c)
    {
        using var shade = Fill(C(0, 0, 0, 90));
        c.DrawCircle(28, 30, 25, shade);
        Ball(c, 28, 28, 24, 24, C(255, 240, 190), C(210, 150, 40));
        Chip(c, C(230, 180, 40));
    }

    static void PotTag(SKCanvas c)
    {
        using var p = Fill(C(0, 0, 0, 150));
        c.DrawRoundRect(new SKRect(1, 1, 159, 43), 21, 21, p);
        using var rim = Line(C(255, 215, 110, 200), 2);
        // The rim's box is one pixel smaller on each side than the fill; with a stroke of 2, its
        // outer edge then falls exactly on the fill's edge.
        c.DrawRoundRect(new SKRect(2, 2, 158, 42), 20, 20, rim);
    }

    /// <summary>
    /// Yields names with callbacks, and Pictures gives each of them a 64×64 picture. Running the
    /// iterator paints nothing: paints and paths are created inside a callback and disposed when it
    /// ends.
    /// </summary>
    static IEnumerable<(string, Action<SKCanvas>)> Icons()
    {
        yield return ("icon_chips", c =>
        {
            c.Translate(8, 8);
            c.Scale(0.7f);
            Chip(c, C(205, 40, 45));
            // This shift is scaled by 0.7 too, because it is applied after Scale: (20, 14) moves
            // the second chip by (14, 9.8) pixels. The centres land at (24.8, 24.8) and (38.8,
            // 34.6), so the gold chip partly covers the red one.
            c.Translate(20, 14);
            Chip(c, C(230, 180, 40));
        });
        yield return ("icon_gift", c =>
        {
            using var box = Fill(C(220, 60, 70));
            c.DrawRoundRect(new SKRect(10, 26, 54, 58), 4, 4, box);
            using var lid = Fill(C(240, 90, 95));
            c.DrawRoundRect(new SKRect(6, 18, 58, 30), 4, 4, lid);
            using var ribbon = Fill(C(255, 215, 80));
            // DrawRect with four numbers takes a position and then a width and height, whereas
            // SKRect lists four edges. This ribbon therefore spans x 28 to 36 and y 18 to 58,
            // across both lid and box.
            c.DrawRect(28, 18, 8, 40, ribbon);
            using var bow = Line(C(255, 215, 80), 5);
            c.DrawOval(24, 13, 8, 6, bow);
            c.DrawOval(40, 13, 8, 6, bow);
        });
        yield return ("icon_gear", c =>
        {
            using var p = Fill(C(220, 225, 235));
            using var teeth = StarPath(32, 32, 28, 22, 8, 0);
            using var round = SKPathEffect.CreateCorner(4);
            p.PathEffect = round;
            c.DrawPath(teeth, p);
            // The effect is taken off the paint before it is disposed: using variables are
            // released in reverse order, so round goes before p.
            p.PathEffect = null;
            using var hole = Fill(C(60, 70, 90));
            c.DrawCircle(32, 32, 9, hole);
        });
        yield return ("icon_user", c =>
        {
            using var p = Fill(C(220, 225, 235));
            c.DrawCircle(32, 22, 12, p);
            c.DrawArc(new SKRect(12, 36, 52, 76), 180, 180, true, p);
        });
        yield return ("icon_slot", c =>
        {
            using var body = Fill(C(200, 60, 160));
            c.DrawRoundRect(new SKRect(6, 10, 52, 58), 8, 8, body);
            using var window = Fill(C(255, 250, 235));
            c.DrawRoundRect(new SKRect(12, 20, 46, 40), 4, 4, window);
            Text(c, "777", 29, 37, 15, C(210, 30, 45));
            using var lever = Line(C(220, 225, 235), 4);
            c.DrawLine(56, 18, 56, 40, lever);
            using var ball = Fill(C(230, 50, 60));
            c.DrawCircle(56, 15, 5, ball);
        });
        yield return ("icon_chat", c =>
        {
            using var p = Fill(C(220, 225, 235));
            c.DrawRoundRect(new SKRect(6, 10, 58, 44), 12, 12, p);
            using var tail = new SKPath();
            // The tail begins at y 42 and 43, just above the bubble's lower edge at 44, so the two
            // shapes overlap and read as one.
            tail.MoveTo(16, 42);
            tail.LineTo(12, 56);
            tail.LineTo(28, 43);
            tail.Close();
            c.DrawPath(tail, p);
            using var dot = Fill(C(60, 70, 90));
            for (var i = 0; i < 3; i++)
                c.DrawCircle(20 + i * 12, 27, 3.5f, dot);
        });
        yield return ("icon_back", c =>
        {
            using var p = Line(C(220, 225, 235), 7);
            c.DrawLine(40, 12, 20, 32, p);
            c.DrawLine(20, 32, 40, 52, p);
        });
        yield return ("icon_prop", c =>
        {
            Ball(c, 32, 36, 20, 20, C(255, 110, 90), C(190, 30, 30));
            using var leaf = Fill(C(60, 160, 70));
            c.DrawOval(34, 14, 9, 5, leaf);
        });
    }

    /// <summary>The slot reels' six symbols, in the order the server numbers them (0 to 5).</summary>
    static IEnumerable<(string, Action<SKCanvas>)> Symbols()
    {
        yield return ("sym_cherry", c =>
        {
            using var stem = Line(C(60, 130, 50), 4);
            // The stems are drawn first and end inside the fruit, so the balls painted over them
            // hide the ends.
            c.DrawLine(36, 62, 52, 20, stem);
            c.DrawLine(66, 66, 52, 20, stem);
            Ball(c, 34, 70, 17, 17, C(255, 90, 90), C(170, 10, 30));
            Ball(c, 66, 72, 17, 17, C(255, 90, 90), C(170, 10, 30));
            using var leaf = Fill(C(80, 170, 70));
            c.DrawOval(62, 22, 13, 6, leaf);
        });
        yield return ("sym_lemon", c => Ball(c, 50, 52, 34, 26, C(255, 245, 130), C(220, 180, 20)));
        yield return ("sym_bell", c =>
        {
            using var p = Fill(SKColors.White);
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(20, 0), new SKPoint(80, 0), [C(255, 230, 110), C(200, 130, 20)], SKShaderTileMode.Clamp);
            using var bell = new SKPath();
            bell.MoveTo(50, 14);
            // The right side mirrors the left about x = 50: 28 pairs with 72, 26 with 74, 24 with
            // 76 and 16 with 84. Change both sides together to keep the bell symmetrical.
            bell.CubicTo(28, 14, 26, 40, 24, 62);
            bell.LineTo(16, 74);
            bell.LineTo(84, 74);
            bell.LineTo(76, 62);
            bell.CubicTo(74, 40, 72, 14, 50, 14);
            bell.Close();
            c.DrawPath(bell, p);
            Ball(c, 50, 80, 8, 8, C(255, 220, 120), C(180, 110, 20));
        });
        yield return ("sym_clover", c =>
        {
            for (var i = 0; i < 4; i++)
            {
                // Places the leaves at 45, 135, 225 and 315 degrees, the first near (62, 58).
                // Neighbouring centres are about 24 apart and the radii are 16, so the leaves
                // overlap and leave no hole in the middle.
                var a = i * MathF.PI / 2 + MathF.PI / 4;
                Ball(c, 50 + MathF.Cos(a) * 17, 46 + MathF.Sin(a) * 17, 16, 16, C(110, 210, 110), C(20, 110, 40));
            }
            using var stem = Line(C(20, 110, 40), 5);
            c.DrawLine(50, 50, 60, 90, stem);
        });
        yield return ("sym_seven", c =>
        {
            // The dark seven goes first, 4 pixels right and 4 down, and remains visible as a
            // shadow behind the bright one.
            Text(c, "7", 52, 86, 92, C(120, 0, 10));
            Text(c, "7", 48, 82, 92, C(235, 40, 50));
        });
        yield return ("sym_diamond", c =>
        {
            using var p = Fill(SKColors.White);
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(20, 20), new SKPoint(80, 80), [C(200, 245, 255), C(40, 140, 230)], SKShaderTileMode.Clamp);
            using var gem = new SKPath();
            gem.MoveTo(30, 22);
            gem.LineTo(70, 22);
            gem.LineTo(88, 40);
            gem.LineTo(50, 86);
            gem.LineTo(12, 40);
            gem.Close();
            c.DrawPath(gem, p);
            // The facet lines reuse corners of the outline, (12, 40), (88, 40) and (50, 86), so
            // moving one of those corners means moving the lines too.
            using var facet = Line(C(255, 255, 255, 170), 2);
            c.DrawLine(12, 40, 88, 40, facet);
            c.DrawLine(38, 40, 50, 86, facet);
            c.DrawLine(62, 40, 50, 86, facet);
        });
    }

    /// <summary>The oval table: a wooden rail around green felt with a faint printed line.</summary>
    static void TableFelt(SKCanvas c)
    {
        var outer = new SKRect(6, 6, 1094, 554);
        using var shade = Fill(C(0, 0, 0, 110));
        c.DrawRoundRect(new SKRect(6, 14, 1094, 558), 270, 270, shade);
        using var wood = Fill(SKColors.White);
        wood.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 560), [C(150, 90, 45), C(80, 40, 20)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(outer, 270, 270, wood);
        // The cloth covers the middle of the wood, and the 34 - 6 = 28 pixels left around it
        // become the rail.
        var felt = new SKRect(34, 34, 1066, 526);
        using var cloth = Fill(SKColors.White);
        cloth.Shader = SKShader.CreateRadialGradient(new SKPoint(550, 250), 560, [C(40, 150, 95), C(12, 75, 48)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(felt, 245, 245, cloth);
        using var line = Line(C(255, 255, 255, 40), 3);
        c.DrawRoundRect(new SKRect(110, 100, 990, 460), 180, 180, line);
        Text(c, "FELT HOLD'EM", 550, 360, 40, C(255, 255, 255, 28));
    }

    static void LobbyBackdrop(SKCanvas c)
    {
        using var sky = Fill(SKColors.White);
        sky.Shader = SKShader.CreateRadialGradient(new SKPoint(320, 120), 420, [C(60, 40, 90), C(14, 10, 30)], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, 640, 360, sky);
        // The fixed seed repeats the same circles on each run. A round draws four numbers in
        // order, x, y, radius and opacity, so adding, removing or reordering a draw changes the
        // circles that follow as well.
        var random = new Random(7);
        for (var i = 0; i < 40; i++)
        {
            var x = random.NextSingle() * 640;
            var y = random.NextSingle() * 360;
            // The radius falls between 6 and 32, and the opacity below between 12 and about 36 of
            // 255, so single circles are faint and overlapping ones add up.
            var r = 6 + random.NextSingle() * 26;
            using var p = Fill(C(255, 220, 140, (int)(12 + random.NextSingle() * 24)));
            c.DrawCircle(x, y, r, p);
        }
    }
}
