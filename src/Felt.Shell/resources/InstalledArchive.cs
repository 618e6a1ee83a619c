using System.Globalization;
using System.Security.Cryptography;

namespace Framework;

/// <summary>
/// Which shipped archive the installed tree was unpacked from, kept in a stamp file in the
/// resource root: the version gate only compares version codes, so without it an archive that
/// changed under the same code would be kept silently.
/// </summary>
internal static class InstalledArchive
{
    static string StampFile(string root) => Path.Combine(root, AppConfig.DataName + ".source");

    /// <summary>Size and time of <paramref name="archive"/>, taken before it is copied (the copy carries a new time).</summary>
    public static (long Size, long Time) Identify(string archive)
    {
        var info = new FileInfo(archive);
        return (info.Length, info.LastWriteTimeUtc.Ticks);
    }

    /// <summary>Writes the stamp of the archive <paramref name="copy"/> (a byte-equal copy of the shipped one) into <paramref name="root"/>.</summary>
    public static void Record(string copy, (long Size, long Time) shipped, string root)
    {
        try
        {
            File.WriteAllText(StampFile(root), Digest(copy) + " " + shipped.Size.ToString(CultureInfo.InvariantCulture) + " " + shipped.Time.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The tree is installed all the same; only the notice of a changed archive is lost.
            Extension.XDebug.LogError("AppManager: cannot record the unpacked archive in " + root + ": " + e.Message);
        }
    }

    /// <summary>
    /// True when <paramref name="shipped"/> is known to differ from the archive <paramref name="root"/>
    /// was unpacked from; false when it is the same or nothing was recorded (a tree from before stamps).
    /// Hashes only when size or time changed, so a normal start reads no archive.
    /// </summary>
    public static bool Differs(string shipped, string root)
    {
        var stamp = StampFile(root);
        if (!File.Exists(stamp) || !File.Exists(shipped))
            return false;
        var parts = File.ReadAllText(stamp).Split(' ');
        if (parts.Length != 3)
            return false;
        var (size, time) = Identify(shipped);
        if (parts[1] == size.ToString(CultureInfo.InvariantCulture) && parts[2] == time.ToString(CultureInfo.InvariantCulture))
            return false;
        return !string.Equals(parts[0], Digest(shipped), StringComparison.Ordinal);
    }

    static string Digest(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
