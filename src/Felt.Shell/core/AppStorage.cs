using Felt.Engine;

namespace Framework;

/// <summary>Points the app's folders at this product (or the given overrides), opens the log file there and loads the stored settings.</summary>
public static class AppStorage
{
    /// <summary>
    /// Sets the folders, makes the persistent one, opens <paramref name="logFileName"/> in it (when
    /// given, before anything else logs) and loads the stored settings from it. A folder that
    /// cannot be made is logged: the app still runs, it just cannot keep anything.
    /// </summary>
    public static void Open(string? dataDir, string? packageDir = null, string? logFileName = null)
    {
        AppFolders.ProductFolder = AppConfig.PackageName;
        if (dataDir is not null)
            AppFolders.Persistent = dataDir;
        if (packageDir is not null)
            AppFolders.Package = packageDir;
        if (AppFolders.EnsurePersistent() && logFileName is not null)
            Log.OpenFile(Path.Combine(AppFolders.Persistent, logFileName));
        StoredSettings.Load(AppFolders.Persistent);
    }
}
