using System.Globalization;
using SkiaSharp;

namespace Felt.DemoServer.Photos;

/// <summary>
/// The players' photos the sample server serves: drawn once into a folder (a coloured backdrop,
/// a head and shoulders, a badge with the player's number), PNG for even numbers and JPEG for odd
/// ones, so both decoders are used. Files already there are kept, and with them their dates.
/// </summary>
public static class PlayerPhotos
{
    public const int Count = 24;

    public const int Size = 128;

    /// <summary>The file name of player <paramref name="number"/> (1-based).</summary>
    public static string FileName(int number) =>
        "player" + number.ToString("D2", CultureInfo.InvariantCulture) + (number % 2 == 0 ? ".png" : ".jpg");

    /// <summary>Makes the photos missing from <paramref name="folder"/>; returns the folder.</summary>
    public static string Ensure(string folder)
    {
        Directory.CreateDirectory(folder);
        for (var n = 1; n <= Count; n++)
        {
            var path = Path.Combine(folder, FileName(n));
            if (File.Exists(path))
                continue;
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, Draw(n, n % 2 == 0 ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg));
            File.Move(temp, path, overwrite: true);
        }
        return folder;
    }

    /// <summary>The backdrop colour of player <paramref name="number"/>: hues spread round the wheel.</summary>
    public static SKColor Backdrop(int number) => SKColor.FromHsl(number * 360f / Count % 360f, 60, 45);

    /// <summary>Photo <paramref name="number"/> encoded as <paramref name="format"/>.</summary>
    public static byte[] Draw(int number, SKEncodedImageFormat format, int size = Size)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(Backdrop(number));
            canvas.Scale(size / (float)Size);
            using var skin = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xE0, 0xBD) };
            using var shirt = new SKPaint { IsAntialias = true, Color = SKColor.FromHsl((number * 360f / Count + 180f) % 360f, 55, 35) };
            canvas.DrawOval(new SKRect(14, 84, 114, 160), shirt);
            canvas.DrawCircle(64, 52, 28, skin);
            // The badge: one bar per player number in binary, so each photo differs at a glance.
            using var badge = new SKPaint { IsAntialias = true, Color = SKColors.White };
            for (var bit = 0; bit < 5; bit++)
            {
                if ((number >> bit & 1) != 0)
                    canvas.DrawRect(new SKRect(100 - bit * 9, 8, 106 - bit * 9, 24), badge);
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var encoded = image.Encode(format, 90);
        return encoded.ToArray();
    }
}
