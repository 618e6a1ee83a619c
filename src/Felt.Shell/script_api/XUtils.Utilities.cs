using System.Numerics;
using System.Text;

namespace Extension;

/// <summary>Small helpers for scripts: text, vectors, digests, the clock, files and the platform.</summary>
public static partial class XUtils
{
    /// <summary>The first <paramref name="length"/> characters (UTF-16 units), or the whole text when it is not longer.</summary>
    public static string Substr(string text, int length)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        return text.Length > length ? text[..length] : text;
    }

    /// <summary>The file name of a URL or path without its folder and extension: ".../a/photo.png" gives "photo".</summary>
    public static string UrlToName(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int slash = text.LastIndexOf('/');
        int dot = text.LastIndexOf('.');
        if (dot <= slash)
            throw new ArgumentException($"UrlToName: no \".\" after the last \"/\" in \"{text}\"", nameof(text));
        return text.Substring(slash + 1, dot - slash - 1);
    }

    /// <summary>
    /// <paramref name="v"/> rotated by <paramref name="angle"/> degrees about the z axis:
    /// counter-clockwise for positive angles on a flat UI seen from its camera.
    /// </summary>
    public static Vector3 RotateVector(Vector3 v, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle * (MathF.PI / 180f));
        return new Vector3(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos, v.Z);
    }

    /// <summary>MD5 of the bytes of a script's string, every byte as given, as 32 lowercase hexadecimal digits.</summary>
    [Felt.Lua.LuaMember(Name = "MD5")]
    public static string MD5Bytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data));
    }

    /// <summary>MD5 of the text's UTF-8 bytes, as 32 lowercase hexadecimal digits.</summary>
    [Felt.Lua.LuaIgnore]
    public static string MD5(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int size = Encoding.UTF8.GetByteCount(text);
        byte[]? rented = size > 256 ? System.Buffers.ArrayPool<byte>.Shared.Rent(size) : null;
        try
        {
            Span<byte> bytes = rented ?? stackalloc byte[size];
            int written = Encoding.UTF8.GetBytes(text, bytes);
            Span<byte> hash = stackalloc byte[System.Security.Cryptography.MD5.HashSizeInBytes];
            System.Security.Cryptography.MD5.HashData(bytes[..written], hash);
            return Convert.ToHexStringLower(hash);
        }
        finally
        {
            if (rented != null)
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>MD5 of a file's bytes, as 32 lowercase hexadecimal digits.</summary>
    /// <exception cref="IOException">"md5file() fail, error:" and the cause, when the file cannot be read.</exception>
    public static string MD5file(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> hash = stackalloc byte[System.Security.Cryptography.MD5.HashSizeInBytes];
            System.Security.Cryptography.MD5.HashData(stream, hash);
            return Convert.ToHexStringLower(hash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>Seconds since 1970-01-01 00:00:00 UTC, with the fraction.</summary>
    public static double GetTime() => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / (double)TimeSpan.TicksPerSecond;

    /// <summary>The whole file, or null when it does not exist; other read errors are thrown.</summary>
    public static byte[]? ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The engine's platform code of this desktop: 13 Linux, 2 Windows, 1 macOS.</summary>
    public static int GetPlatform() =>
        OperatingSystem.IsWindows() ? 2
        : OperatingSystem.IsMacOS() ? 1
        : 13;
}
