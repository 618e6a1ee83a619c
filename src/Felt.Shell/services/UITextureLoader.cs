using Extension;
using Felt.Engine;
using Felt.Lua;
using Felt.UI;

/// <summary>
/// Shows a picture from the network in the texture widget on its object. Every loader shares
/// one process-wide cache of textures by URL and one list of loaders waiting for a download; a
/// URL that several loaders ask for is downloaded once. Once <see cref="MaxCacheCount"/> textures
/// are cached, every texture that no loader shows any more is thrown away after each download.
/// </summary>
public class UITextureLoader : Component
{
    /// <summary>The cache size from which textures that no loader shows are discarded.</summary>
    public const int MaxCacheCount = 100;

    /// <summary>A loader waiting for a picture.</summary>
    protected readonly record struct LoadData(string url, UITextureLoader loader);

    // Process-wide: the cache owns its textures; a texture removed from it is destroyed.
    static readonly Dictionary<string, Texture> texCache = [];
    static readonly Dictionary<int, string> refCache = [];
    static readonly List<LoadData> listLoader = [];
    static readonly HashSet<string> downloading = [];
    static readonly Dictionary<int, UITextureLoader> live = [];

    protected TextureWidget? imageRender;
    LuaFunction? _callback;
    /// <summary>The URL asked for last; null when none.</summary>
    public string? imageUrl { get; protected set; }

    protected int instanceId;
    bool _fresh;

    static UITextureLoader() => EngineState.Register(nameof(UITextureLoader), ResetShared);

    /// <summary>Where downloaded pictures are kept between runs, keyed by URL; null (the default) keeps none.</summary>
    public static string? DiskCacheFolder
    {
        get => RemoteImageFetch.DiskFolder;
        set => RemoteImageFetch.DiskFolder = value;
    }

    /// <summary>How many textures the shared cache holds.</summary>
    public static int CachedCount => texCache.Count;

    /// <summary>The cached texture of <paramref name="url"/>, without taking a reference (tests and tools).</summary>
    public static Texture? Cached(string url) => texCache.GetValueOrDefault(url);

    /// <summary>Downloads under way now, and the most seen at once since the start (or the last reset).</summary>
    public static (int Now, int Peak) DownloadsInFlight => (RemoteImageFetch.InFlight, RemoteImageFetch.PeakInFlight);

    /// <summary>How many loaders wait for a picture.</summary>
    public static int WaitingCount => listLoader.Count;

    /// <summary>The URL the loader on the object with id <paramref name="instanceId"/> holds a reference to.</summary>
    public static string? ReferencedUrl(int instanceId) => refCache.GetValueOrDefault(instanceId);

    /// <summary>The script function called with (url, success) when a picture completes; replacing it releases the old one.</summary>
    [LuaCallback("url: string, ok: boolean")]
    public LuaFunction? callback
    {
        get => _callback;
        set
        {
            if (!ReferenceEquals(_callback, value))
                _callback?.Dispose();
            _callback = value;
        }
    }

    /// <summary>Told on the main thread when a completion happens, after the script function (tests, native widgets).</summary>
    public event Action<string, bool>? Completed;

    TextureWidget? Widget => imageRender.Alive() ? imageRender : imageRender = GetComponent<TextureWidget>();

    protected override void OnCreate()
    {
        instanceId = SceneObject.Id;
        imageRender = GetComponent<TextureWidget>();
        live[instanceId] = this;
    }

    /// <summary>Asks for the picture at <paramref name="url"/>; nothing at all while the object is hidden.</summary>
    public void SetImage(string? url, [LuaCallback("url: string, ok: boolean")] LuaFunction? func)
    {
        if (!SceneObject.ActiveInTree)
        {
            // Ignored whole: the function is not kept, so it is let go here.
            if (!ReferenceEquals(func, _callback))
                func?.Dispose();
            return;
        }
        callback = func;
        imageUrl = url;
        AddLoader(url ?? "", this);
    }

    /// <summary>Forgets <paramref name="url"/> in the cache (destroying its texture) and the URL asked for.</summary>
    public void ClearImage(string? url)
    {
        RemoveCache(url, true);
        imageUrl = null;
    }

    /// <summary>The widget shows no texture.</summary>
    public void ClearMainTexture()
    {
        if (Widget is { } widget)
            widget.Texture = null;
    }

    public Texture? GetTexture() => Widget?.Texture;

    /// <summary>Destroys the cached texture of <paramref name="url"/>, if any, and removes it from the cache.</summary>
    public static void ClearCache(string? url)
    {
        if (!string.IsNullOrEmpty(url) && texCache.Remove(url, out var texture))
            Discard(texture);
    }

    /// <summary>With <see cref="MaxCacheCount"/> or more cached, drops every texture that no loader references.</summary>
    public static void UnloadUnusedCache()
    {
        if (texCache.Count < MaxCacheCount)
            return;
        var shown = new HashSet<string>(refCache.Values);
        List<string>? unused = null;
        foreach (var url in texCache.Keys)
        {
            if (!shown.Contains(url))
                (unused ??= []).Add(url);
        }
        if (unused is null)
            return;
        foreach (var url in unused)
            ClearCache(url);
        XDebug.Log("UITextureLoader: dropped " + unused.Count + " unshown textures, " + texCache.Count + " stay cached");
    }

    /// <summary>Drops this loader's reference; with <paramref name="unload"/>, also the cached texture of <paramref name="url"/>.</summary>
    public void RemoveCache(string? url, bool unload)
    {
        if (string.IsNullOrEmpty(url))
            return;
        refCache.Remove(instanceId);
        if (unload)
            ClearCache(url);
    }

    public void AddCache(string? url, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (string.IsNullOrEmpty(url))
            return;
        if (texCache.Remove(url, out var old) && !ReferenceEquals(old, texture))
            Discard(old);
        texCache[url] = texture;
        refCache[instanceId] = url;
    }

    public Texture? GetCache(string? url)
    {
        if (string.IsNullOrEmpty(url) || !texCache.TryGetValue(url, out var texture))
            return null;
        refCache[instanceId] = url;
        return texture;
    }

    /// <summary>The next download of this loader is confirmed by the server before anything on disk is shown.</summary>
    protected void AskServerFirst() => _fresh = true;

    /// <summary>Reports a finished picture: leaves the waiting list, then calls the script function.</summary>
    protected virtual void OnComplete(string url, bool result)
    {
        RemoveLoader(url, this);
        _callback?.Call(url, result);
        Completed?.Invoke(url, result);
    }

    static void AddLoader(string url, UITextureLoader loader)
    {
        // A loader waits for one picture at a time: asking for another replaces its older wait, so
        // an answer it no longer wants cannot keep the loaders behind it waiting.
        RemoveWaits(loader);
        var pending = downloading.Contains(url);
        if (url.Length > 0)
            listLoader.Add(new LoadData(url, loader));
        if (!pending)
            LoadTexture(url, loader, true);
    }

    static void LoadTexture(string url, UITextureLoader loader, bool isRequest)
    {
        if (url.Length == 0)
        {
            loader.OnComplete(url, false);
            return;
        }
        if (loader.GetCache(url) is { } cached)
        {
            loader.Show(cached);
            loader.OnComplete(url, true);
            return;
        }
        if (isRequest)
            StartDownload(url, loader);
    }

    // Apart from LoadTexture: the closure over the URL would otherwise be made on every cache hit too.
    static void StartDownload(string url, UITextureLoader loader)
    {
        downloading.Add(url);
        var fresh = loader._fresh;
        loader._fresh = false;
        RemoteImageFetch.Start(url, fresh, outcome => Downloaded(url, outcome));
    }

    /// <summary>
    /// A download ended: every loader still waiting for this URL gets its own completion, with its
    /// own reference and its own script function, in the order they asked. When none waits any more
    /// (they moved on or were destroyed) the picture is dropped, not cached.
    /// </summary>
    static void Downloaded(string url, RemoteImageFetch.Outcome outcome)
    {
        downloading.Remove(url);
        var waiting = Waiters(url);
        if (outcome.Texture is not { } texture)
        {
            XDebug.LogError("UITextureLoader: " + ShortUrl(url) + " not loaded: " + outcome.Problem);
            foreach (var loader in waiting)
                loader.OnComplete(url, false);
            return;
        }
        if (waiting.Count == 0)
        {
            Discard(texture);
            return;
        }
        var first = waiting[0];
        first.AddCache(url, texture);
        first.Show(texture);
        first.OnComplete(url, true);
        for (var i = 1; i < waiting.Count; i++)
        {
            // A script function above may have moved this loader on, or cleared the picture again.
            if (waiting[i].IsAlive && waiting[i].imageUrl == url)
                LoadTexture(url, waiting[i], isRequest: !downloading.Contains(url));
        }
        UnloadUnusedCache();
    }

    /// <summary>The loaders waiting for <paramref name="url"/> that still want it, oldest first.</summary>
    static List<UITextureLoader> Waiters(string url)
    {
        var waiting = new List<UITextureLoader>();
        foreach (var entry in listLoader)
        {
            if (entry.url == url && entry.loader.IsAlive && entry.loader.imageUrl == url)
                waiting.Add(entry.loader);
        }
        return waiting;
    }

    static void RemoveLoader(string url, UITextureLoader loader)
    {
        if (url.Length == 0)
            return;
        // Loops rather than predicates: a cache hit runs through here and must not allocate.
        var index = -1;
        for (var i = 0; i < listLoader.Count && index < 0; i++)
        {
            if (ReferenceEquals(listLoader[i].loader, loader) && listLoader[i].url == url)
                index = i;
        }
        for (var i = 0; i < listLoader.Count && index < 0; i++)
        {
            if (ReferenceEquals(listLoader[i].loader, loader))
                index = i;
        }
        if (index >= 0)
            listLoader.RemoveAt(index);
    }

    static void RemoveWaits(UITextureLoader loader)
    {
        for (var i = listLoader.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(listLoader[i].loader, loader))
                listLoader.RemoveAt(i);
        }
    }

    protected void Show(Texture? texture)
    {
        if (Widget is { } widget)
            widget.Texture = texture;
    }

    /// <summary>Destroys a texture leaving the cache; the widgets that showed it show nothing until they ask again.</summary>
    static void Discard(Texture texture)
    {
        foreach (var loader in live.Values)
        {
            if (loader.Widget is { } widget && ReferenceEquals(widget.Texture, texture))
                widget.Texture = null;
        }
        texture.Destroy();
    }

    protected override void OnRemoved()
    {
        RemoveWaits(this);
        RemoveCache(imageUrl, false);
        refCache.Remove(instanceId);
        imageUrl = null;
        if (Widget is { } widget && widget.IsAlive)
            widget.Texture = null;
        callback = null;
        live.Remove(instanceId);
    }

    static string ShortUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path) : url;

    static void ResetShared()
    {
        foreach (var texture in texCache.Values)
            texture.Destroy();
        texCache.Clear();
        refCache.Clear();
        listLoader.Clear();
        downloading.Clear();
        live.Clear();
    }
}
