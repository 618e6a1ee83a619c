using Felt.Engine;

namespace Framework;

/// <summary>Points the app's folders at this product (or the given overrides), opens the log file there and loads the stored settings.</summary>
public static class AppStorage
{
    /// <summary>
    /// Sets the folders, makes the persistent one and takes it for this process, opens
    /// <paramref name="logFileName"/> in it (when given, before anything else logs) and loads the
    /// stored settings from it. A folder that cannot be made is logged: the app still runs, it
    /// just cannot keep anything. False, with nothing opened, when another running instance holds
    /// the folder; the caller says so and stops.
    /// </summary>
    public static bool Open(string? dataDir, string? packageDir = null, string? logFileName = null)
    {
        AppFolders.ProductFolder = AppConfig.PackageName;
        if (dataDir is not null)
            AppFolders.Persistent = dataDir;
        if (packageDir is not null)
            AppFolders.Package = packageDir;
        var made = AppFolders.EnsurePersistent();
        if (made && !AppFolders.LockPersistent())
            return false;
        if (made && logFileName is not null)
            Log.OpenFile(Path.Combine(AppFolders.Persistent, logFileName));
        StoredSettings.Load(AppFolders.Persistent);
        return true;
    }

    /// <summary>What a second instance on a held data folder is told.</summary>
    public static string InUseMessage =>
        "the data folder " + AppFolders.Persistent + " is in use by another running felt; close that one first, or give this one its own folder with --data-dir";
}
