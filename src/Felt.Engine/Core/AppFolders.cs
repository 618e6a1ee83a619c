namespace Felt.Engine;

/// <summary>
/// The app's two folders: the read-only package data folder beside the executable and the
/// writable persistent data folder in the user's data folder. Both can be overridden so tests
/// and tools never touch a user's files.
/// </summary>
public static class AppFolders
{
    static string? _package;
    static string? _persistent;

    /// <summary>Names the app's own folder inside the user's data folder.</summary>
    public static string ProductFolder { get; set; } = DefaultProductFolder;

    const string DefaultProductFolder = "app";

    /// <summary>The package data folder, without a trailing slash.</summary>
    public static string Package
    {
        get => _package ?? Path.Combine(AppContext.BaseDirectory, "package");
        set => _package = Trim(value);
    }

    /// <summary>The persistent data folder, without a trailing slash.</summary>
    public static string Persistent
    {
        get => _persistent ?? Path.Combine(UserDataFolder(), "Felt", ProductFolder);
        set => _persistent = Trim(value);
    }

    static AppFolders() => EngineState.Register(nameof(AppFolders), Reset);

    /// <summary>Forgets the overrides.</summary>
    static void Reset()
    {
        ReleasePersistent();
        _package = null;
        _persistent = null;
        ProductFolder = DefaultProductFolder;
    }

    /// <summary>Creates the persistent folder; false, with the reason logged, when it cannot be made.</summary>
    public static bool EnsurePersistent()
    {
        try
        {
            Directory.CreateDirectory(Persistent);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error("AppFolders: cannot create the data folder " + Persistent + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The file in the persistent folder whose exclusive lock marks the running instance that owns the folder.</summary>
    public const string LockFileName = "felt.lock";

    static FileStream? _lock;

    /// <summary>
    /// Takes the persistent folder for this process alone, for as long as it runs: two instances
    /// unpacking and saving into one folder corrupt it. False when another running instance holds
    /// it. A folder where no lock file can be made at all is not refused; that is logged.
    /// </summary>
    public static bool LockPersistent()
    {
        var path = Path.Combine(Persistent, LockFileName);
        if (_lock is not null)
        {
            if (_lock.Name == path)
                return true;
            ReleasePersistent();
        }
        try
        {
            // The runtime takes an exclusive advisory lock for an unshared open; the kernel drops it when the process ends, however it ends.
            _lock = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            _lock.SetLength(0);
            _lock.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            _lock.Flush();
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AppFolders: cannot lock the data folder " + Persistent + ": " + e.Message);
            return true;
        }
    }

    /// <summary>Lets another instance take the persistent folder.</summary>
    public static void ReleasePersistent()
    {
        _lock?.Dispose();
        _lock = null;
    }

    /// <summary>The user's data folder: XDG_DATA_HOME when set, else ~/.local/share.</summary>
    public static string UserDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return xdg;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share");
    }

    static string Trim(string value)
    {
        var full = Path.GetFullPath(value);
        return full.Length > 1 ? full.TrimEnd('/', '\\') : full;
    }
}
