using System.Globalization;
using Felt.Engine;

namespace Felt.Desktop.Platform;

/// <summary>The device answers of the desktop plugin: a UUID kept in the data folder and the user's language.</summary>
public static class DesktopIdentity
{
    public const string UuidFile = "device-uuid";

    static readonly Lock Gate = new();

    /// <summary>
    /// The installation's UUID: made once, kept in the data folder; a damaged file is replaced. The
    /// file is written whole through a temporary one so a crash never leaves half an id.
    /// </summary>
    public static string Uuid()
    {
        var path = Path.Combine(AppFolders.Persistent, UuidFile);
        lock (Gate)
        {
            try
            {
                if (File.Exists(path) && Guid.TryParseExact(File.ReadAllText(path).Trim(), "D", out var kept))
                    return kept.ToString("D");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("the device UUID file " + path + " cannot be read: " + e.Message);
            }
            var made = Guid.NewGuid().ToString("D");
            try
            {
                Directory.CreateDirectory(AppFolders.Persistent);
                var temporary = path + ".tmp";
                File.WriteAllText(temporary, made + "\n");
                File.Move(temporary, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("the device UUID cannot be kept in " + path + ": " + e.Message);
            }
            return made;
        }
    }

    /// <summary>
    /// The user's language as a tag ("zh-CN", "th"), from the locale variables in the order the C
    /// library reads them; "C" and "POSIX" mean no language, which is English.
    /// </summary>
    public static string Language()
    {
        foreach (var name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(value))
                return FromLocale(value);
        }
        var culture = CultureInfo.CurrentUICulture.Name;
        return culture.Length > 0 ? culture : "en";
    }

    /// <summary>"zh_CN.UTF-8@pinyin" → "zh-CN".</summary>
    public static string FromLocale(string locale)
    {
        var cut = locale.IndexOfAny(['.', '@']);
        var tag = (cut < 0 ? locale : locale[..cut]).Replace('_', '-');
        return tag.Length == 0 || tag is "C" or "POSIX" ? "en" : tag;
    }
}
