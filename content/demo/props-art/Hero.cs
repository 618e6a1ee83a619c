/*
 * Paints the separate limbs of a jointed figure into a single transparent 256×96 PNG. Write walks
 * the Parts table and gives each entry a clipped, shifted canvas; Draw then picks the shapes by
 * the part's name, in coordinates local to that cell. The colours and strokes come from Paint. The
 * table's positions must stay in step with the regions of hero.json.
 */
using SkiaSharp;
using static Paint;

/// <summary>
/// The parts of the skeleton on the animations page: a head, a body, upper and lower arms and
/// legs, each in its own cell of one texture, cut out again by the regions of hero.json.
/// </summary>
static class Hero
{
    // Cells of the parts texture: x, y, width, height from the top left (hero.json's regions).
    public static readonly (string Name, int X, int Y, int W, int H)[] Parts =
    [
        ("head", 0, 0, 80, 80), ("body", 80, 0, 70, 96), ("upper", 150, 0, 24, 56), ("lower", 174, 0, 22, 56),
        ("thigh", 196, 0, 28, 60), ("shin", 224, 0, 28, 64),
    ];

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        // Must cover all the cells: the rightmost ends at 224 + 28 = 252 and the tallest is 96
        // high.
        using var surface = SKSurface.Create(new SKImageInfo(256, 96, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        foreach (var (name, x, y, w, h) in Parts)
        {
            c.Save();
            // Clipped before the shift, because the rectangle is in sheet coordinates. It stops a
            // part's strokes from spilling into a neighbouring cell.
            c.ClipRect(new SKRect(x, y, x + w, y + h));
            c.Translate(x, y);
            Draw(c, name, w, h);
            // Drops both the clip and the shift; otherwise the next cell would be offset by this
            // one and clipped to their overlap.
            c.Restore();
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(Path.Combine(folder, "hero_parts.png"));
        data.SaveTo(file);
    }

    static void Draw(SKCanvas c, string name, int w, int h)
    {
        switch (name)
        {
            case "head":
                Ball(c, 40, 42, 34, 34, C(255, 225, 190), C(225, 170, 130));
                // Angles run clockwise from the right because y points down, so 180 plus a sweep
                // of 180 covers the top half of the oval.
                using (var hair = Fill(C(200, 90, 40)))
                    c.DrawArc(new SKRect(6, 6, 74, 60), 180, 180, true, hair);
                using (var eye = Fill(C(30, 30, 40)))
                {
                    c.DrawCircle(28, 44, 4, eye);
                    c.DrawCircle(52, 44, 4, eye);
                }
                // From 20 to 160 degrees is the lower side of the oval, which curves as a smile;
                // it is left open, not joined to the centre.
                using (var smile = Line(C(170, 60, 60), 3))
                    c.DrawArc(new SKRect(28, 46, 52, 64), 20, 140, false, smile);
                break;
            case "body":
                using (var shirt = Fill(SKColors.White))
                {
                    shirt.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0), [C(70, 150, 240), C(30, 80, 190)], SKShaderTileMode.Clamp);
                    c.DrawRoundRect(new SKRect(4, 2, w - 4, h - 2), 18, 18, shirt);
                }
                Star(c, w / 2f, h / 2f - 8, 14, C(255, 220, 60));
                break;
            case "upper":
            case "lower":
                // The radius is half the inset width, so the ends are full half circles: a width
                // of 24 gives a 20 wide shape with radius 10.
                using (var sleeve = Fill(name == "upper" ? C(50, 120, 220) : C(255, 215, 180)))
                    c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), w / 2f - 2, w / 2f - 2, sleeve);
                break;
            // Takes the thigh and the shin, but also any name without a case above, so a new part
            // needs its own case.
            default:
                using (var trouser = Fill(name == "thigh" ? C(60, 60, 80) : C(45, 45, 60)))
                    c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), 10, 10, trouser);
                if (name == "shin")
                {
                    // Drawn after the leg to cover its lowest 16 pixels.
                    using var shoe = Fill(C(140, 60, 30));
                    c.DrawRoundRect(new SKRect(0, h - 16, w, h), 7, 7, shoe);
                }
                break;
        }
    }
}
