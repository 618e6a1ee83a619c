using Extension;
using Felt.Engine;

namespace Framework;

/// <summary>
/// The resources built into the app package rather than the archive: what the first scene and
/// the boot screens need before anything is unpacked (the confirmation box, the backdrops, the
/// boot font). They are bundles in the package data folder's "builtin/" folder, named like the
/// resource bundles (lower case, ".ass"); each is opened on first use and kept for the run.
/// </summary>
public static class BuiltinResources
{
    public const string Folder = "builtin";

    static readonly Dictionary<string, Bundle?> Bundles = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Template?> Templates = new(StringComparer.Ordinal);

    static BuiltinResources() => EngineState.Register(nameof(BuiltinResources), Clear);

    /// <summary>Resolves the asset references of built-in templates and of the first scene from the built-in bundles.</summary>
    public static IAssetResolver Resolver { get; } = new BuiltinResolver();

    /// <summary>The built-in template <paramref name="name"/> (asset <paramref name="name"/> of bundle <paramref name="name"/>); null, logged, when missing or broken.</summary>
    public static Template? LoadTemplate(string name)
    {
        if (Templates.TryGetValue(name, out var cached))
            return cached;
        Template? template = null;
        try
        {
            template = OpenBundle(name)?.LoadAsset<Template>(name);
            if (template is null)
                XDebug.LogError("BuiltinResources: there is no built-in template " + name);
        }
        catch (TemplateException e)
        {
            XDebug.LogError("BuiltinResources: " + e.Message);
        }
        Templates[name] = template;
        return template;
    }

    /// <summary>The asset <paramref name="name"/> of <paramref name="type"/> in built-in bundle <paramref name="bundle"/>; null when there is none.</summary>
    public static object? LoadAsset(Type type, string bundle, string name) => OpenBundle(bundle)?.LoadAsset(type, name);

    static Bundle? OpenBundle(string name)
    {
        var file = ResManager.BundleFileName(name);
        if (Bundles.TryGetValue(file, out var bundle))
            return bundle;
        bundle = Bundle.TryLoad(XUtils.AppPath() + Folder + "/" + file);
        Bundles[file] = bundle;
        return bundle;
    }

    /// <summary>Closes the built-in bundles and forgets what was read (tests, another package folder).</summary>
    public static void Clear()
    {
        foreach (var bundle in Bundles.Values)
            bundle?.Unload(true);
        Bundles.Clear();
        Templates.Clear();
    }

    sealed class BuiltinResolver : IAssetResolver
    {
        public object? Load(Type type, string bundle, string name) => LoadAsset(type, bundle, name);
    }
}
