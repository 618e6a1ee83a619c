namespace Felt.Engine;

/// <summary>
/// A loaded bundle file: its entry table read at load, asset data read when an asset is first
/// loaded. Each asset is decoded once; later loads return the same object until the bundle is
/// unloaded.
/// </summary>
public sealed class Bundle : IDisposable
{
    readonly FileStream _file;
    readonly BundleEntry[] _entries;
    readonly Dictionary<(AssetKind, string), object> _loaded = [];

    Bundle(string path, FileStream file, BundleEntry[] entries)
    {
        Path = path;
        _file = file;
        _entries = entries;
    }

    /// <summary>The file the bundle was loaded from.</summary>
    public string Path { get; }

    public bool IsLoaded { get; private set; } = true;

    public IReadOnlyList<BundleEntry> Entries => _entries;

    /// <summary>
    /// Opens the bundle file. <see cref="FileNotFoundException"/> when it is missing,
    /// <see cref="InvalidDataException"/> naming the file when its header, version or table is wrong.
    /// </summary>
    public static Bundle Load(string path)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
        try
        {
            return new Bundle(path, file, BundleFormat.ReadTable(file, path));
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Opens the bundle file, or logs why it cannot and gives null.</summary>
    public static Bundle? TryLoad(string path)
    {
        try
        {
            return Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error(e is FileNotFoundException or DirectoryNotFoundException ? "Bundle: no bundle file " + path : e.Message);
            return null;
        }
    }

    public bool Contains(AssetKind kind, string name) => IndexOf(kind, name) >= 0;

    /// <summary>The asset <paramref name="name"/> of type <typeparamref name="T"/>, or null when the bundle has none.</summary>
    public T? LoadAsset<T>(string name) where T : class => (T?)LoadAsset(typeof(T), name);

    /// <summary>The asset <paramref name="name"/> of <paramref name="type"/>, or null when the bundle has none.</summary>
    public object? LoadAsset(Type type, string name)
    {
        if (!AssetTypes.TryGet(type, out var kind, out var decode))
            throw new InvalidOperationException("no asset kind is registered for " + type.Name);
        ObjectDisposedException.ThrowIf(!IsLoaded, this);
        if (_loaded.TryGetValue((kind, name), out var cached))
            return cached;
        var index = IndexOf(kind, name);
        if (index < 0)
            return null;
        var entry = _entries[index];
        var data = new byte[entry.Length];
        RandomAccess.Read(_file.SafeFileHandle, data, entry.Offset);
        var asset = decode(new AssetSource(this, name, data));
        _loaded[(kind, name)] = asset;
        AssetOrigins.Remember(asset, AssetOrigins.BundleNameOf(Path), name);
        return asset;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from
    /// it are released too (disposed where they hold resources); without, they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded)
            return;
        IsLoaded = false;
        _file.Dispose();
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _loaded.Values)
                AssetTypes.Release(asset);
        }
        _loaded.Clear();
    }

    public void Dispose() => Unload(true);

    int IndexOf(AssetKind kind, string name)
    {
        int low = 0, high = _entries.Length - 1;
        while (low <= high)
        {
            var middle = (low + high) >>> 1;
            var order = BundleFormat.Compare(_entries[middle].Kind, _entries[middle].Name, kind, name);
            if (order == 0)
                return middle;
            if (order < 0)
                low = middle + 1;
            else
                high = middle - 1;
        }
        return -1;
    }
}
