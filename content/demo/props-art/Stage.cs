/*
 * Paints two PNG pictures with Skia, a 320×180 backdrop and a 200×200 seat, and writes them into a
 * folder. Write makes the folder, then hands Save a size and a drawing callback for each picture;
 * Save owns the surface, runs the callback on it and encodes what it left there. Later shapes
 * cover earlier ones, so the order of calls inside a callback is the picture's layering. Table
 * sends its two large textures through the same Save.
 */
using SkiaSharp;
using static Paint;

/// <summary>The pictures of the props showcase: a felt table backdrop and a seat with a player's face.</summary>
static class Stage
{
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        Save(Path.Combine(folder, "Backdrop.png"), 320, 180, c =>
        {
            using var felt = Fill(SKColors.White);
            felt.Shader = SKShader.CreateRadialGradient(new SKPoint(160, 90), 190, [C(30, 120, 80), C(8, 40, 28)], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, 320, 180, felt);
            using var rim = Line(C(200, 160, 80, 160), 3);
            c.DrawRoundRect(new SKRect(20, 22, 300, 158), 70, 70, rim);
        });
        Save(Path.Combine(folder, "Seat.png"), 200, 200, c =>
        {
            using var ring = Fill(SKColors.White);
            ring.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 200), [C(255, 230, 150), C(180, 120, 40)], SKShaderTileMode.Clamp);
            c.DrawCircle(100, 100, 96, ring);
            Ball(c, 100, 100, 84, 84, C(120, 170, 230), C(40, 70, 140));
            Ball(c, 100, 90, 46, 50, C(255, 225, 190), C(225, 170, 130));
            using var hair = Fill(C(70, 45, 30));
            // Skia measures angles clockwise from the right-hand side, as y grows downward, so a
            // start of 180 with a sweep of 180 is the upper half of the oval: a cap from y 36 to
            // 78.
            c.DrawArc(new SKRect(52, 36, 148, 120), 180, 180, true, hair);
            using var eye = Fill(C(30, 30, 40));
            c.DrawCircle(84, 92, 5, eye);
            c.DrawCircle(116, 92, 5, eye);
            using var smile = Line(C(160, 60, 60), 4);
            c.DrawArc(new SKRect(82, 96, 118, 124), 20, 140, false, smile);
            using var body = Fill(C(240, 240, 245));
            c.DrawArc(new SKRect(44, 140, 156, 230), 180, 180, true, body);
        });
    }

    /// <summary>
    /// The folder in the path must exist already, because File.Create makes no directories; a file
    /// of the same name is replaced.
    /// </summary>
    internal static void Save(string path, int width, int height, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
