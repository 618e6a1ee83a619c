using System.Security.Cryptography;
using Felt.Engine;
using Framework;

namespace Felt.Pack;

/// <summary>
/// Turns a content folder into the resource tree R:
/// <list type="bullet">
/// <item><c>lua/**</c> is copied to <c>R/lua/</c>;</item>
/// <item>every <c>proto/NAME.proto</c> is compiled by protoc into the descriptor set <c>R/proto/NAME.pb</c>;</item>
/// <item>every folder <c>bundles/NAME/</c> becomes the bundle <c>R/res/name.ass</c>, each file in
/// it (at any depth) one asset named as the file without its extension, its kind from the
/// extension (<see cref="KindOf"/>);</item>
/// <item>every <c>language/LANG.txt</c> becomes the bundle <c>language_lang.ass</c> holding the
/// text asset <c>language_LANG</c>, its lines joined with CR LF as the reader expects;</item>
/// <item>the root bundle <c>R/res/res</c> holds the manifest: for every bundle, all the bundles
/// its templates, scenes, atlases and materials refer to (<c>{"$asset": "bundle:Name"}</c>),
/// directly or not, dependencies first;</item>
/// <item><c>R/data_v2.txt</c> lists the version and a fingerprint of every other file.</item>
/// </list>
/// </summary>
public static partial class ContentPacker
{
    public const string RootBundle = "res";
    public const string AssetReference = "$asset";

    sealed record SourceAsset(AssetKind Kind, string Name, string File);

    sealed class SourceBundle(string file, string folder)
    {
        public string File { get; } = file;
        public string Folder { get; } = folder;
        public List<SourceAsset> Assets { get; } = [];
        public SortedSet<string> Direct { get; } = new(StringComparer.Ordinal);
        public byte[]? LanguageText { get; init; }
    }

    /// <summary>The asset kind of a content file, by extension; null for files that are not assets.</summary>
    public static AssetKind? KindOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".template" => AssetKind.Template,
        ".scene" => AssetKind.Scene,
        ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
        ".atlas" => AssetKind.Atlas,
        ".ttf" or ".otf" or ".font" => AssetKind.Font,
        ".wav" or ".ogg" or ".mp3" or ".flac" => AssetKind.AudioClip,
        ".txt" or ".json" or ".bytes" or ".csv" => AssetKind.Text,
        ".material" => AssetKind.Material,
        ".shader" or ".glsl" => AssetKind.Shader,
        _ => null,
    };

    static bool HasReferences(AssetKind kind) => kind is AssetKind.Template or AssetKind.Scene or AssetKind.Atlas or AssetKind.Material;

    /// <summary>The bundle file name of a bundle name, as the loader forms it.</summary>
    public static string BundleFileName(string name)
    {
        var lower = name.ToLowerInvariant();
        return lower.EndsWith(AppConfig.ExtName, StringComparison.Ordinal) ? lower : lower + AppConfig.ExtName;
    }

    /// <summary>Builds R from <paramref name="content"/>; R is emptied first.</summary>
    public static void BuildTree(string content, string tree, int version, IPackProgress? progress = null)
    {
        progress ??= SilentProgress.Instance;
        content = Path.GetFullPath(content);
        tree = Path.GetFullPath(tree);
        if (!Directory.Exists(content))
            throw new PackException("no content folder " + content);
        if (IsInside(tree, content) || IsInside(content, tree))
            throw new PackException("the resource tree " + tree + " and the content folder " + content + " must not contain each other");

        ContentLinks.CheckInside(content);
        if (!File.Exists(Path.Combine(content, "lua", "Version.lua")))
            throw new PackException(content + " has no lua/Version.lua, the script the app runs first");
        var bundles = ReadBundles(content);
        ResolveReferences(content, bundles);
        ValidateScenes(content);
        CheckScripts(content, progress);
        var manifest = BuildManifest(bundles);

        if (Directory.Exists(tree))
        {
            // Emptying is for trees this tool wrote; anything else is somebody's folder.
            if (Directory.EnumerateFileSystemEntries(tree).Any() && !File.Exists(Path.Combine(tree, ListFileName)))
                throw new PackException("will not empty " + tree + ": it is not a resource tree (it has no " + ListFileName + "); name a new or empty folder");
            Directory.Delete(tree, recursive: true);
        }
        Directory.CreateDirectory(tree);

        CopyScripts(content, tree, progress);
        CompileProtos(content, tree, progress);
        WriteBundles(content, tree, bundles, manifest, progress);
        WriteResourceList(tree, version, progress);
    }

    /// <summary>
    /// Writes every <c>bundles/NAME/</c> of <paramref name="content"/> as <c>name.ass</c> into
    /// <paramref name="output"/> (the app's built-in bundles, which have no manifest: they may only
    /// refer to each other) and checks that its scenes refer only to assets among them.
    /// </summary>
    public static void BuildBuiltinBundles(string content, string output, IPackProgress? progress = null)
    {
        progress ??= SilentProgress.Instance;
        content = Path.GetFullPath(content);
        if (!Directory.Exists(content))
            throw new PackException("no content folder " + content);
        ContentLinks.CheckInside(content);
        var bundles = ReadBundles(content);
        if (bundles.Values.Any(b => b.LanguageText is not null))
            throw new PackException(content + ": built-in content cannot have a language/ folder; the language tables ship in the archive");
        ResolveReferences(content, bundles);
        ValidateScenes(content);
        var scenes = Path.Combine(content, "scenes");
        if (Directory.Exists(scenes))
        {
            foreach (var file in Directory.EnumerateFiles(scenes, "*.scene", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                CheckReferences(content, file, bundles, from: null);
        }
        if (Directory.Exists(output))
            Directory.Delete(output, recursive: true);
        Directory.CreateDirectory(output);
        var step = progress.Begin("built-in bundles", bundles.Count);
        foreach (var bundle in bundles.Values)
        {
            WriteBundle(content, Path.Combine(output, bundle.File), bundle);
            step();
        }
    }

    /// <summary>The fingerprint of a file in the resource list: its MD5 digest in lower-case hexadecimal.</summary>
    public static string Fingerprint(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>The name of the resource list file at the root of R.</summary>
    public static string ListFileName => AppConfig.DataName + ".txt";
}
