using Felt.Engine;

namespace Framework;

/// <summary>Points the app's folders at this product (or the given overrides), opens the log file there and loads the stored settings.</summary>
public static class AppStorage
{
    /// <summary>
    /// Sets the folders, makes the persistent one and takes it for this process, opens
    /// <paramref name="logFileName"/> in it (when given, before anything else logs) and loads the
    /// stored settings from it. The data folder is named <paramref name="productFolder"/> (a published
    /// game's name), else the package name. Null when all is ready; otherwise what stands in the way (the
    /// folder cannot be made or written, or another running instance holds it), with nothing
    /// opened: an app that cannot keep settings or unpack resources must not carry on as if it could.
    /// </summary>
    public static string? Open(string? dataDir, string? packageDir = null, string? logFileName = null, string? productFolder = null)
    {
        AppFolders.ProductFolder = productFolder ?? AppConfig.PackageName;
        if (dataDir is not null)
            AppFolders.Persistent = dataDir;
        if (packageDir is not null)
            AppFolders.Package = packageDir;
        if (!AppFolders.EnsurePersistent())
            return "cannot use the data folder " + AppFolders.Persistent + ": it cannot be made";
        if (!AppFolders.LockPersistent())
            return InUseMessage;
        if (logFileName is not null && !Log.OpenFile(Path.Combine(AppFolders.Persistent, logFileName)))
            return "cannot use the data folder " + AppFolders.Persistent + ": the log file cannot be written there";
        StoredSettings.Load(AppFolders.Persistent);
        return null;
    }

    /// <summary>What a second instance on a held data folder is told.</summary>
    public static string InUseMessage =>
        "the data folder " + AppFolders.Persistent + " is in use by another running felt; close that one first, or give this one its own folder with --data-dir";
}
