/*
 * Builds small textures in memory for the gallery scene: two atlases with named sprites and one
 * striped mask. Shapes, Icons and StripeMask each pass a size and a Skia callback to Draw, which
 * paints a bitmap and copies it upside down into a new engine texture. The atlas methods then
 * register sprite rectangles over the painted areas, so the numbers in a callback and those in its
 * AddSprite calls must agree. Nothing is cached: each call makes new objects, which the caller
 * receives.
 */
using System.Runtime.InteropServices;
using Felt.Engine;
using Felt.UI;
using SkiaSharp;

namespace Felt.DemoScenes;

/// <summary>The gallery's art, drawn at start so the gallery needs no files: two atlases and a clip mask.</summary>
public static class GalleryArt
{
    /// <summary>Shapes: "frame" (sliced, borders 16), "disc", "arrow", "white", "checker".</summary>
    public static Atlas Shapes()
    {
        var atlas = new SceneObject("Shapes").AddComponent<Atlas>();
        atlas.Texture = Draw(256, 128, canvas =>
        {
            using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0x2E, 0x7D, 0xD2) };
            using var edge = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
            // frame: 64 × 64 at (0, 0)
            canvas.DrawRoundRect(new SKRect(2, 2, 62, 62), 12, 12, fill);
            // The rounded corner ends 2 + 12 = 14 pixels in, inside the sprite's border of 16. A
            // larger radius would push the curve into the part between the borders.
            canvas.DrawRoundRect(new SKRect(2, 2, 62, 62), 12, 12, edge);
            // disc: 64 × 64 at (64, 0)
            using var disc = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xC1, 0x07) };
            canvas.DrawCircle(96, 32, 30, disc);
            // arrow: 64 × 64 at (128, 0), pointing right with a notch at the top
            using var arrow = new SKPaint { IsAntialias = true, Color = new SKColor(0x4C, 0xAF, 0x50) };
            using var builder = new SKPathBuilder();
            builder.MoveTo(132, 20);
            builder.LineTo(170, 20);
            builder.LineTo(170, 6);
            builder.LineTo(190, 32);
            builder.LineTo(170, 58);
            builder.LineTo(170, 44);
            builder.LineTo(132, 44);
            builder.Close();
            using var path = builder.Detach();
            canvas.DrawPath(path, arrow);
            using var notch = new SKPaint { Color = SKColors.Red };
            // The arrow alone is the same above and below y = 32, so a picture turned upside down
            // would look right. This red square on one side only makes such a flip visible.
            canvas.DrawRect(new SKRect(134, 6, 146, 18), notch);
            // white: 16 × 16 at (192, 0)
            using var white = new SKPaint { Color = SKColors.White };
            canvas.DrawRect(new SKRect(192, 0, 208, 16), white);
            // checker: 32 × 32 at (0, 64)
            using var dark = new SKPaint { Color = new SKColor(0x42, 0x42, 0x42) };
            using var light = new SKPaint { Color = new SKColor(0xE0, 0xE0, 0xE0) };
            // The light square fills all 32×32 pixels and two dark 16×16 cells go over it, at the
            // top left and bottom right.
            canvas.DrawRect(new SKRect(0, 64, 32, 96), light);
            canvas.DrawRect(new SKRect(0, 64, 16, 80), dark);
            canvas.DrawRect(new SKRect(16, 80, 32, 96), dark);
        });
        atlas.Texture.Name = "Shapes";
        // The rectangles use the drawing's own coordinates, with y counted from the top, even
        // though Draw stores the rows bottom first: "checker" is painted at y 64 and registered at
        // y 64.
        atlas.AddSprite(new AtlasSprite("frame", 0, 0, 64, 64) { BorderLeft = 16, BorderBottom = 16, BorderRight = 16, BorderTop = 16 });
        atlas.AddSprite(new AtlasSprite("disc", 64, 0, 64, 64));
        atlas.AddSprite(new AtlasSprite("arrow", 128, 0, 64, 64));
        // Takes only the inner 8×8 of the 16×16 white square. The margin of 4 pixels keeps
        // filtered sampling at the sprite's edge from mixing in the transparent pixels around the
        // square.
        atlas.AddSprite(new AtlasSprite("white", 196, 4, 8, 8));
        atlas.AddSprite(new AtlasSprite("checker", 0, 64, 32, 32));
        return atlas;
    }

    /// <summary>Icons: "star", "ring".</summary>
    public static Atlas Icons()
    {
        var atlas = new SceneObject("Icons").AddComponent<Atlas>();
        atlas.Texture = Draw(128, 64, canvas =>
        {
            using var star = new SKPaint { IsAntialias = true, Color = new SKColor(0xE9, 0x1E, 0x63) };
            using var builder = new SKPathBuilder();
            for (var i = 0; i < 10; i++)
            {
                // Ten points alternate between radius 30 for the tips and 12 for the notches, 36
                // degrees apart. The start at -90 degrees points up because y grows downward:
                // point 0 is (32, 2) and point 1 about (39, 22.3).
                var r = i % 2 == 0 ? 30f : 12f;
                var a = -MathF.PI / 2 + i * MathF.PI / 5;
                var p = new SKPoint(32 + r * MathF.Cos(a), 32 + r * MathF.Sin(a));
                if (i == 0)
                    builder.MoveTo(p);
                else
                    builder.LineTo(p);
            }
            builder.Close();
            using var path = builder.Detach();
            canvas.DrawPath(path, star);
            using var ring = new SKPaint { IsAntialias = true, Color = new SKColor(0x9C, 0x27, 0xB0), Style = SKPaintStyle.Stroke, StrokeWidth = 8 };
            // The stroke of 8 is centred on radius 24, so the ring covers 20 to 28 and lies within
            // the sprite from x 64 to 128.
            canvas.DrawCircle(96, 32, 24, ring);
        });
        atlas.Texture.Name = "Icons";
        atlas.AddSprite(new AtlasSprite("star", 0, 0, 64, 64));
        atlas.AddSprite(new AtlasSprite("ring", 64, 0, 64, 64));
        return atlas;
    }

    /// <summary>A mask: opaque in the middle, transparent stripes across it.</summary>
    public static Texture StripeMask()
    {
        var texture = Draw(64, 64, canvas =>
        {
            using var paint = new SKPaint { Color = SKColors.White };
            // Four upright bars start at x 0, 16, 32 and 48. Each is 10 pixels opaque, followed by
            // 6 that stay transparent from the erase in Draw.
            for (var x = 0; x < 64; x += 16)
                canvas.DrawRect(new SKRect(x, 0, x + 10, 64), paint);
        });
        texture.Name = "Stripes";
        return texture;
    }

    /// <summary>Draws with Skia (y down) into a texture (rows bottom first).</summary>
    static Texture Draw(int width, int height, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(SKColors.Transparent);
        // The canvas is closed before the pixels are read, so the drawing is complete in the
        // bitmap by then.
        using (var canvas = new SKCanvas(bitmap))
            draw(canvas);
        var texture = new Texture(width, height);
        // Views four bytes as one uint, so an index counts pixels. The row arithmetic below relies
        // on rows of exactly width pixels with no padding between them.
        var source = MemoryMarshal.Cast<byte, uint>(bitmap.GetPixelSpan());
        var pixels = texture.RawPixels;
        // Reverses the row order: with a height of 64, row 0 of the bitmap goes to row 63 of the
        // texture and row 63 to row 0. Pixels within a row keep their order, so left and right are
        // unchanged.
        for (var row = 0; row < height; row++)
            source.Slice(row * width, width).CopyTo(pixels.Slice((height - 1 - row) * width, width));
        texture.Apply();
        return texture;
    }
}
