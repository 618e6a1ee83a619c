using System.Collections;
using Extension;
using Felt.Engine;
using Felt.Lua;
using Felt.UI;

namespace Framework;

/// <summary>
/// The one gateway to the unpacked content: loads bundles by name with reference counts
/// (dependencies included, as the manifest lists them), hands out templates, audio clips and
/// other assets, and holds the language table that every visible text is translated through.
/// </summary>
public sealed class ResManager : Manager, IAssetResolver
{
    public const string LanguageSettingKey = "app_language_name";
    const string RootBundle = "res";

    BundleManifest? manifest;
    readonly Dictionary<string, Bundle> assets = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> refCount = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> language = new(StringComparer.Ordinal);
    readonly Dictionary<string, Template?> templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, Atlas> atlases = new(StringComparer.Ordinal);
    readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    // The toolkit's fonts and atlases load from bundles like the engine's own asset kinds.
    static ResManager()
    {
        AssetTypes.Register(AssetKind.Font, source => Font.FromBytes(source.Name, source.Data));
        AssetTypes.Register(AssetKind.Atlas, AtlasAsset.Decode, atlas => atlas.Release());
    }

    /// <summary>The bundle folder, R + "res/"; empty until <see cref="Initialize"/>.</summary>
    public string ResPath { get; private set; } = "";

    /// <summary>The reference count of a loaded bundle file; 0 when it is not loaded.</summary>
    public int RefCountOf(string bundleFile) => refCount.GetValueOrDefault(bundleFile);

    /// <summary>The bundle files loaded now, in no particular order.</summary>
    public IReadOnlyCollection<string> LoadedBundles => assets.Keys;

    /// <summary>
    /// Sets <see cref="ResPath"/>, reads the manifest from the root bundle and reloads the
    /// language table. A missing or broken root bundle or manifest is logged and thrown, which
    /// stops the boot step that called this.
    /// </summary>
    public void Initialize()
    {
        ResPath = XUtils.DataPath() + "res/";
        var rootPath = ResPath + RootBundle;
        Bundle root;
        try
        {
            root = Bundle.Load(rootPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            var message = e is FileNotFoundException or DirectoryNotFoundException ? "no root bundle " + rootPath : e.Message;
            XDebug.LogError("ResManager.Initialize: " + message);
            throw new InvalidOperationException("ResManager.Initialize: " + message, e);
        }
        try
        {
            manifest = root.LoadAsset<BundleManifest>(BundleManifest.AssetName)
                ?? throw new InvalidDataException("the root bundle " + rootPath + " has no manifest \"" + BundleManifest.AssetName + "\"");
        }
        catch (InvalidDataException e)
        {
            XDebug.LogError("ResManager.Initialize: " + e.Message);
            throw new InvalidOperationException("ResManager.Initialize: " + e.Message, e);
        }
        finally
        {
            root.Unload(false);
        }
        Template.DefaultResolver = this;
        LoadLanguage();
    }

    /// <summary>The bundle file name of <paramref name="name"/>: lower-cased, with ".ass" unless it already ends so.</summary>
    public static string BundleFileName(string name)
    {
        var lower = name.ToLowerInvariant();
        return lower.EndsWith(AppConfig.ExtName, StringComparison.Ordinal) ? lower : lower + AppConfig.ExtName;
    }

    string BundleFolder => ResPath.Length > 0 ? ResPath : XUtils.DataPath() + "res/";

    public bool HasBundle(string name) => !string.IsNullOrEmpty(name) && File.Exists(BundleFolder + BundleFileName(name));

    /// <summary>Adds one reference to bundle <paramref name="name"/>, loading it and its dependencies when needed.</summary>
    public Bundle? LoadBundle(string name)
    {
        var file = BundleFileName(name);
        LoadBundleRef(file);
        return assets.GetValueOrDefault(file);
    }

    public void LoadBundleRef(string bundleName)
    {
        if (assets.ContainsKey(bundleName))
        {
            refCount[bundleName]++;
            return;
        }
        if (!_loading.Add(bundleName))
        {
            XDebug.LogError("ResManager.LoadBundle: " + bundleName + " depends on itself; the manifest is broken");
            return;
        }
        try
        {
            var dependencies = manifest?.GetAllDependencies(bundleName) ?? [];
            foreach (var dependency in dependencies)
                LoadBundleRef(dependency);
            var bundle = Bundle.TryLoad(BundleFolder + bundleName);
            if (bundle is null)
            {
                // Not recorded, so nothing will ever give these references back: do it now.
                foreach (var dependency in dependencies)
                    UnloadBundleRef(dependency);
                return;
            }
            assets[bundleName] = bundle;
            refCount[bundleName] = 1;
        }
        finally
        {
            _loading.Remove(bundleName);
        }
    }

    /// <summary>Drops one reference to bundle <paramref name="name"/> if it is loaded.</summary>
    public void UnloadBundle(string name)
    {
        var file = BundleFileName(name);
        if (assets.ContainsKey(file))
            UnloadBundleRef(file);
    }

    public void UnloadBundleRef(string bundleName)
    {
        if (!refCount.TryGetValue(bundleName, out var count))
            return;
        count--;
        refCount[bundleName] = count;
        if (count > 0)
            return;
        foreach (var dependency in manifest?.GetAllDependencies(bundleName) ?? [])
            UnloadBundleRef(dependency);
        if (assets.Remove(bundleName, out var bundle))
            bundle.Unload(true);
        refCount.Remove(bundleName);
    }

    /// <summary>
    /// Reloads the language table from the bundle of the stored language name (or the device's),
    /// outside the reference counts. A missing bundle or text leaves the table empty.
    /// </summary>
    public void LoadLanguage()
    {
        var name = XDevice.GetCache(LanguageSettingKey);
        if (string.IsNullOrEmpty(name))
            name = XDevice.GetLanguageName();
        var assetName = "language_" + name;
        var path = BundleFolder + BundleFileName(assetName);
        string? text = null;
        if (File.Exists(path))
        {
            var bundle = Bundle.TryLoad(path);
            if (bundle is not null)
            {
                text = bundle.LoadAsset<TextAsset>(assetName)?.Text;
                bundle.Unload(true);
            }
        }
        else
        {
            XDebug.Log("ResManager.LoadLanguage: no language bundle " + path);
        }
        language.Clear();
        if (text is not null)
            LanguageTable.Fill(language, text);
    }

    /// <summary>The translation of <paramref name="key"/>, or the key itself; the key unchanged when translation is off.</summary>
    public string GetText(string key)
    {
        if (!AppConfig.IsTrans || key is null)
            return key!;
        return language.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>The clip <paramref name="name"/> from bundle <paramref name="name"/>, which is opened and closed again at once.</summary>
    public AudioClip? LoadAudioClip(string name)
    {
        var bundle = Bundle.TryLoad(BundleFolder + BundleFileName(name));
        if (bundle is null)
            return null;
        try
        {
            return bundle.LoadAsset<AudioClip>(name);
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    /// <summary>Adds a reference to bundle <paramref name="name"/> and gives its asset <paramref name="name"/> of type <typeparamref name="T"/>.</summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        var bundle = LoadBundle(name);
        try
        {
            return bundle?.LoadAsset<T>(name);
        }
        catch (Exception e) when (e is InvalidDataException or TemplateException)
        {
            XDebug.LogError("ResManager.LoadAsset: " + e.Message);
            return null;
        }
    }

    /// <summary>The cached template <paramref name="name"/>, or loads it from bundle <paramref name="name"/>; a miss is remembered.</summary>
    public Template? LoadTemplate(string name)
    {
        if (templates.TryGetValue(name, out var cached))
            return cached;
        Template? template = null;
        var bundle = LoadBundle(name);
        if (bundle is not null)
        {
            try
            {
                template = bundle.LoadAsset<Template>(name);
            }
            catch (TemplateException e)
            {
                XDebug.LogError("ResManager.LoadTemplate: " + e.Message);
            }
        }
        templates[name] = template;
        return template;
    }

    /// <summary>
    /// The atlas named <paramref name="name"/>: the one on the root of template
    /// <paramref name="name"/> (built once, kept inactive across scenes, like an atlas asset), else
    /// the atlas asset <paramref name="name"/> of bundle <paramref name="name"/>; null when neither exists.
    /// </summary>
    public Atlas? LoadAtlas(string name)
    {
        if (atlases.TryGetValue(name, out var cached) && cached.Alive())
            return cached;
        Atlas? atlas = null;
        if (LoadTemplate(name) is { } template)
        {
            var holder = template.Instantiate();
            atlas = holder.GetComponent<Atlas>();
            if (atlas is null)
            {
                SceneObject.DestroyNow(holder);
            }
            else
            {
                holder.SetActiveLocally(false);
                holder.KeepAcrossScenes();
            }
        }
        // Looking for the template may have loaded the bundle already: its reference serves the atlas asset too.
        atlas ??= (assets.TryGetValue(BundleFileName(name), out var loaded) ? AtlasAssetOf(loaded, name) : LoadAsset<AtlasAsset>(name))?.Atlas;
        if (atlas is not null)
            atlases[name] = atlas;
        return atlas;
    }

    static AtlasAsset? AtlasAssetOf(Bundle bundle, string name)
    {
        try
        {
            return bundle.LoadAsset<AtlasAsset>(name);
        }
        catch (Exception e) when (e is InvalidDataException or TemplateException)
        {
            XDebug.LogError("ResManager.LoadAtlas: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Takes the bundle files <paramref name="files"/> anew from disk while the game runs (a live
    /// reload): loaded ones are replaced, keeping their counts, and the templates and atlases made
    /// from them, or from bundles depending on them, are forgotten so the next load reads the new
    /// content. The replaced bundles are not unloaded: what is still on screen draws from them until
    /// its view is made again.
    /// </summary>
    public void RefreshBundles(IReadOnlySet<string> files)
    {
        foreach (var file in files)
        {
            if (assets.ContainsKey(file) && Bundle.TryLoad(BundleFolder + file) is { } fresh)
                assets[file] = fresh;
        }
        foreach (var name in templates.Keys.Where(n => Uses(n, files)).ToList())
            templates.Remove(name);
        foreach (var name in atlases.Keys.Where(n => Uses(n, files)).ToList())
            atlases.Remove(name);
    }

    /// <summary>Whether the template or bundle <paramref name="name"/> is in <paramref name="files"/> or depends on one of them.</summary>
    public bool Uses(string name, IReadOnlySet<string> files)
    {
        var file = BundleFileName(name);
        return files.Contains(file) || (manifest?.GetAllDependencies(file) ?? []).Any(files.Contains);
    }

    /// <summary>With <paramref name="unloadAll"/>: forgets the cached template and drops one reference to its bundle.</summary>
    public void UnloadAsset(string name, bool unloadAll = false)
    {
        if (!unloadAll)
            return;
        templates.Remove(name);
        UnloadBundle(name);
    }

    /// <summary>Waits one frame, then calls the script function <paramref name="func"/> once, with no arguments, and releases it.</summary>
    public void PreloadRes([LuaCallback("")] LuaFunction? func) => StartRoutine(Preload(func));

    static IEnumerator Preload(LuaFunction? func)
    {
        yield return null;
        func?.CallOnce();
    }

    /// <summary>
    /// Resolves a template's asset reference: from the bundle when it is loaded (a template's
    /// bundle holds its dependencies), otherwise by loading it with one reference that the
    /// referring objects keep.
    /// </summary>
    object? IAssetResolver.Load(Type type, string bundle, string name)
    {
        var file = BundleFileName(bundle);
        if (!assets.TryGetValue(file, out var loaded))
            loaded = LoadBundle(bundle);
        return loaded?.LoadAsset(type, name);
    }

    Func<string, string>? _labelHook;

    protected override void OnCreate()
    {
        // Every text a label is given is translated through the language table.
        _labelHook = GetText;
        Felt.UI.Label.TextHook = _labelHook;
    }

    protected override void OnDestroy()
    {
        if (Felt.UI.Label.TextHook == _labelHook)
            Felt.UI.Label.TextHook = null;
        foreach (var bundle in assets.Values)
            bundle.Unload(true);
        assets.Clear();
        refCount.Clear();
        templates.Clear();
        if (Template.DefaultResolver == this)
            Template.DefaultResolver = null;
    }
}
