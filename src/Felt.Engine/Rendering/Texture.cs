using System.Numerics;
using SkiaSharp;

namespace Felt.Engine;

public enum TextureFormat
{
    /// <summary>8-bit red, green, blue and alpha.</summary>
    Rgba32,

    /// <summary>8-bit red, green and blue; alpha reads as 1 (JPEG images).</summary>
    Rgb24,
}

public enum TextureWrap
{
    Clamp,
    Repeat,
}

public enum TextureFilter
{
    Bilinear,
    Point,
}

/// <summary>
/// An image the GPU samples: pixels kept in memory, bottom row first (y grows upwards like UV
/// v), each packed as <see cref="Color.ToRgba32"/> does. Edits reach the GPU after
/// <see cref="Apply()"/>; the device uploads a changed texture the next time it draws with it.
/// No mip levels.
/// </summary>
public class Texture
{
    uint[] _pixels;
    bool _destroyed;

    /// <summary>A clear texture (opaque black for RGB); 0×0 is allowed as a blank to decode an image into.</summary>
    public Texture(int width, int height, TextureFormat format = TextureFormat.Rgba32)
    {
        if (width < 0 || height < 0)
            throw new ArgumentOutOfRangeException(nameof(width), width + "×" + height, "a texture cannot have a negative size");
        Width = width;
        Height = height;
        Format = format;
        _pixels = new uint[width * height];
        if (format == TextureFormat.Rgb24)
            _pixels.AsSpan().Fill(0xFF000000);
        DirtyRows = (0, height);
    }

    /// <summary>A texture without memory pixels (render targets).</summary>
    private protected Texture(int width, int height, bool gpuOnly)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), width + "×" + height, "a texture needs a positive width and height");
        Width = width;
        Height = height;
        Format = TextureFormat.Rgba32;
        _pixels = gpuOnly ? [] : new uint[width * height];
    }

    public string Name { get; set; } = "";

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; private set; }

    public TextureWrap Wrap { get; set; }

    public TextureFilter Filter { get; set; }

    /// <summary>Grows with every <see cref="Apply()"/>; the device compares it with what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>The rows changed since the last upload (first row, row count); the device clears it when it uploads.</summary>
    public (int First, int Count) DirtyRows { get; set; }

    /// <summary>The device's handle for this texture; only the device sets and reads it.</summary>
    public object? DeviceHandle { get; set; }

    public bool IsAlive => !_destroyed;

    /// <summary>The pixels, bottom row first, for fast bulk edits; call <see cref="Apply()"/> after.</summary>
    public Span<uint> RawPixels => _pixels;

    public Color GetPixel(int x, int y)
    {
        CheckInside(x, y);
        return Unpack(_pixels[y * Width + x]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        CheckInside(x, y);
        _pixels[y * Width + x] = Pack(color);
    }

    /// <summary>All pixels, bottom row first.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[_pixels.Length];
        for (var i = 0; i < result.Length; i++)
            result[i] = Unpack(_pixels[i]);
        return result;
    }

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != _pixels.Length)
            throw new ArgumentException("SetPixels: " + colors.Length + " colors for a " + Width + "×" + Height + " texture", nameof(colors));
        for (var i = 0; i < colors.Length; i++)
            _pixels[i] = Pack(colors[i]);
    }

    /// <summary>The color at a texture coordinate (nearest pixel), honoring <see cref="Wrap"/>.</summary>
    public Color Sample(Vector2 uv)
    {
        if (_pixels.Length == 0)
            return Color.Clear;
        var x = Wrap == TextureWrap.Repeat ? uv.X - MathF.Floor(uv.X) : Math.Clamp(uv.X, 0f, 1f);
        var y = Wrap == TextureWrap.Repeat ? uv.Y - MathF.Floor(uv.Y) : Math.Clamp(uv.Y, 0f, 1f);
        var px = Math.Min((int)(x * Width), Width - 1);
        var py = Math.Min((int)(y * Height), Height - 1);
        return Unpack(_pixels[py * Width + px]);
    }

    /// <summary>Marks every pixel for upload.</summary>
    public void Apply() => MarkRows(0, Height);

    /// <summary>Marks the rows of a changed region for upload (glyph atlases change a little at a time).</summary>
    public void Apply(int x, int y, int width, int height)
    {
        var first = Math.Clamp(y, 0, Height);
        var end = Math.Clamp(y + height, 0, Height);
        if (end > first && width > 0)
            MarkRows(first, end - first);
    }

    void MarkRows(int first, int count)
    {
        var (oldFirst, oldCount) = DirtyRows;
        if (oldCount > 0)
        {
            var end = Math.Max(oldFirst + oldCount, first + count);
            first = Math.Min(first, oldFirst);
            count = end - first;
        }
        DirtyRows = (first, count);
        Version++;
    }

    /// <summary>Gives the texture a new size and format; every pixel becomes clear (opaque black for RGB).</summary>
    public void Reinitialize(int width, int height, TextureFormat format = TextureFormat.Rgba32)
    {
        if (width < 0 || height < 0)
            throw new ArgumentOutOfRangeException(nameof(width), width + "×" + height, "a texture cannot have a negative size");
        Width = width;
        Height = height;
        Format = format;
        _pixels = new uint[width * height];
        if (format == TextureFormat.Rgb24)
            _pixels.AsSpan().Fill(0xFF000000);
        Apply();
    }

    /// <summary>Frees the GPU copy; the texture must not be drawn afterwards.</summary>
    public void Destroy()
    {
        if (_destroyed)
            return;
        _destroyed = true;
        Graphics.Device.Release(this);
        DeviceHandle = null;
    }

    /// <summary>Decodes a PNG or JPEG image (32-bit with alpha, 24-bit without).</summary>
    public static Texture Decode(ReadOnlySpan<byte> encoded, string name = "")
    {
        var texture = new Texture(0, 0) { Name = name };
        texture.LoadEncoded(encoded);
        return texture;
    }

    /// <summary>Like <see cref="LoadEncoded"/>, but false (the texture unchanged) instead of an exception when the data is no image.</summary>
    public bool TryLoadEncoded(ReadOnlySpan<byte> encoded)
    {
        try
        {
            LoadEncoded(encoded);
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>A copy in another format (RGB drops alpha to opaque).</summary>
    public Texture Convert(TextureFormat format)
    {
        var copy = new Texture(Width, Height, format) { Name = Name, Wrap = Wrap, Filter = Filter };
        _pixels.CopyTo(copy._pixels, 0);
        if (format == TextureFormat.Rgb24)
        {
            for (var i = 0; i < copy._pixels.Length; i++)
                copy._pixels[i] |= 0xFF000000;
        }
        return copy;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG image; throws on data that is neither.</summary>
    public void LoadEncoded(ReadOnlySpan<byte> encoded)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data)
            ?? throw new InvalidDataException("texture \"" + Name + "\": the data (" + encoded.Length + " bytes) is not a PNG or JPEG image");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            throw new InvalidDataException("texture \"" + Name + "\": cannot decode the image (" + result + ")");
        var opaque = codec.EncodedFormat == SKEncodedImageFormat.Jpeg || codec.Info.AlphaType == SKAlphaType.Opaque;
        Reinitialize(info.Width, info.Height, opaque ? TextureFormat.Rgb24 : TextureFormat.Rgba32);
        var source = bitmap.GetPixelSpan();
        var rowBytes = info.Width * 4;
        for (var row = 0; row < info.Height; row++)
        {
            // Images are stored top row first; the texture keeps the bottom row first.
            var from = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(source.Slice(row * bitmap.RowBytes, rowBytes));
            from.CopyTo(_pixels.AsSpan((info.Height - 1 - row) * info.Width, info.Width));
        }
        if (opaque)
        {
            for (var i = 0; i < _pixels.Length; i++)
                _pixels[i] |= 0xFF000000;
        }
    }

    public byte[] ToPng() => Encode(SKEncodedImageFormat.Png, 100);

    /// <summary>JPEG with <paramref name="quality"/> from 1 to 100; alpha is dropped.</summary>
    public byte[] ToJpeg(int quality = 75) => Encode(SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    byte[] Encode(SKEncodedImageFormat format, int quality)
    {
        if (this is RenderTarget)
            throw new InvalidOperationException("texture \"" + Name + "\" is a render target with no pixels in memory; encode its ReadPixels() copy");
        if (_pixels.Length == 0)
            throw new InvalidOperationException("texture \"" + Name + "\" is empty (0×0); there is nothing to encode");
        var opaque = Format == TextureFormat.Rgb24 || format == SKEncodedImageFormat.Jpeg;
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var target = bitmap.GetPixelSpan();
        var rowBytes = Width * 4;
        for (var row = 0; row < Height; row++)
        {
            var from = System.Runtime.InteropServices.MemoryMarshal.AsBytes(_pixels.AsSpan((Height - 1 - row) * Width, Width));
            from.CopyTo(target.Slice(row * bitmap.RowBytes, rowBytes));
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var encoded = image.Encode(format, quality)
            ?? throw new InvalidOperationException("texture \"" + Name + "\": the " + format + " encoder failed");
        return encoded.ToArray();
    }

    void CheckInside(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), "(" + x + ", " + y + ")", "texture \"" + Name + "\" is " + Width + "×" + Height);
    }

    uint Pack(Color color) => Format == TextureFormat.Rgb24 ? color.ToRgba32() | 0xFF000000 : color.ToRgba32();

    static Color Unpack(uint rgba) => Color.FromBytes((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));
}
