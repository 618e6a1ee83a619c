using System.Buffers.Binary;
using Felt.Engine;

namespace Felt.Testing;

/// <summary>
/// A picture of the screen or a window, as a viewer shows it: pixel (0, 0) is the top left,
/// x grows right and y grows down, the same as xdotool's window coordinates. Every probe in the
/// tests reads pixels through <see cref="At"/>, so there is one convention to get right.
/// </summary>
public sealed class Picture
{
    // 8-bit RGBA, top row first.
    readonly byte[] _rgba;

    Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A blank (transparent black) picture.</summary>
    public static Picture Blank(int width, int height) => new(width, height, new byte[width * height * 4]);

    /// <summary>A texture's pixels; textures keep their bottom row first, a picture its top row.</summary>
    public static Picture Of(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var (w, h) = (texture.Width, texture.Height);
        var rgba = new byte[w * h * 4];
        var pixels = texture.RawPixels;
        for (var row = 0; row < h; row++)
        {
            var from = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.Slice((h - 1 - row) * w, w));
            from.CopyTo(rgba.AsSpan(row * w * 4, w * 4));
        }
        return new Picture(w, h, rgba);
    }

    /// <summary>The window's last drawn frame.</summary>
    public static Picture Of(Felt.Engine.Raylib.RaylibBackend window)
    {
        ArgumentNullException.ThrowIfNull(window);
        return Of(window.ReadScreen());
    }

    public static Picture Load(string path) => Of(Texture.Decode(File.ReadAllBytes(path), Path.GetFileName(path)));

    /// <summary>Reads an XWD dump of a 24-bit display (32 bits a pixel, Z pixmap); null when it is not one.</summary>
    public static Picture? FromXwd(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 100)
            return null;
        uint Header(int i) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(i * 4));
        var headerSize = (int)Header(0);
        var (width, height) = ((int)Header(4), (int)Header(5));
        var lsbFirst = Header(7) == 0;
        var bitsPerPixel = Header(11);
        var bytesPerLine = (int)Header(12);
        var colors = (int)Header(19);
        var offset = headerSize + colors * 12;
        if (bitsPerPixel != 32 || width <= 0 || height <= 0 || data.Length < offset + bytesPerLine * height)
            return null;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = offset + y * bytesPerLine + x * 4;
                var o = (y * width + x) * 4;
                (rgba[o], rgba[o + 1], rgba[o + 2]) = lsbFirst ? (data[i + 2], data[i + 1], data[i]) : (data[i + 1], data[i + 2], data[i + 3]);
                rgba[o + 3] = 255;
            }
        }
        return new Picture(width, height, rgba);
    }

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>) from the top left.</summary>
    public Color At(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>The pixel's channels, 0 to 255.</summary>
    public (byte R, byte G, byte B, byte A) Bytes(int x, int y)
    {
        var i = Index(x, y);
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public void Set(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        var i = Index(x, y);
        (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]) = (r, g, b, a);
    }

    /// <summary>How many pixels of a rectangle (from the top left, ends included) satisfy <paramref name="test"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        ArgumentNullException.ThrowIfNull(test);
        var count = 0;
        for (var y = Math.Max(y0, 0); y <= Math.Min(y1, Height - 1); y++)
        {
            for (var x = Math.Max(x0, 0); x <= Math.Min(x1, Width - 1); x++)
            {
                if (test(At(x, y)))
                    count++;
            }
        }
        return count;
    }

    /// <summary>The largest difference of one channel (R, G or B) between two colors, 0 to 1.</summary>
    public static float Distance(Color a, Color b) =>
        MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    /// <summary>Throws, naming <paramref name="what"/>, unless the pixel is within <paramref name="tolerance"/> of <paramref name="expected"/>.</summary>
    public void AssertNear(int x, int y, Color expected, string what, float tolerance = 0.06f)
    {
        var actual = At(x, y);
        if (Distance(expected, actual) > tolerance)
            throw new PictureMismatchException(what + " at (" + x + ", " + y + "): expected " + expected + ", got " + actual);
    }

    public Texture ToTexture()
    {
        var texture = new Texture(Width, Height);
        var pixels = texture.RawPixels;
        for (var row = 0; row < Height; row++)
        {
            var to = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.Slice((Height - 1 - row) * Width, Width));
            _rgba.AsSpan(row * Width * 4, Width * 4).CopyTo(to);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>Writes a PNG, making its folder.</summary>
    public void Save(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, ToTexture().ToPng());
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), "(" + x + ", " + y + ") is outside the " + Width + "×" + Height + " picture");
        return (y * Width + x) * 4;
    }
}

/// <summary>A picture is not what a test expected.</summary>
public sealed class PictureMismatchException(string message) : Exception(message);
