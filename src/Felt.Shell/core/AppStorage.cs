using Felt.Engine;

namespace Framework;

/// <summary>Points the app's folders at this product (or the given overrides), opens the log file there and loads the stored settings.</summary>
public static class AppStorage
{
    /// <summary>
    /// Sets the folders, makes the persistent one, opens <paramref name="logFileName"/> in it (when
    /// given, before anything else logs) and loads the stored settings from it. False, with the
    /// reason logged, when the folder cannot be made or the log file cannot be written there:
    /// an app that cannot keep settings or unpack resources must not carry on as if it could.
    /// </summary>
    public static bool Open(string? dataDir, string? packageDir = null, string? logFileName = null)
    {
        AppFolders.ProductFolder = AppConfig.PackageName;
        if (dataDir is not null)
            AppFolders.Persistent = dataDir;
        if (packageDir is not null)
            AppFolders.Package = packageDir;
        if (!AppFolders.EnsurePersistent())
            return false;
        if (logFileName is not null && !Log.OpenFile(Path.Combine(AppFolders.Persistent, logFileName)))
            return false;
        StoredSettings.Load(AppFolders.Persistent);
        return true;
    }
}
