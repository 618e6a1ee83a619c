namespace Felt.Desktop.Platform;

/// <summary>The user's folders as the XDG user-dirs file names them.</summary>
public static class UserFolders
{
    /// <summary>
    /// The pictures folder: XDG_PICTURES_DIR from user-dirs.dirs (in the config folder), else
    /// "Pictures" in the home folder.
    /// </summary>
    public static string Pictures()
    {
        var home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (File.Exists(file))
            {
                foreach (var line in File.ReadLines(file))
                {
                    var trimmed = line.Trim();
                    if (!trimmed.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                        continue;
                    var value = trimmed["XDG_PICTURES_DIR=".Length..].Trim('"');
                    if (value.StartsWith("$HOME", StringComparison.Ordinal))
                        value = home + value["$HOME".Length..];
                    // The file may only name absolute folders or ones in the home folder.
                    if (Path.IsPathFullyQualified(value) && value.TrimEnd('/') != home.TrimEnd('/'))
                        return value;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return Path.Combine(home, "Pictures");
    }
}
