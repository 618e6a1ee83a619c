using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Felt.Engine;
using Felt.UI;
using Framework;

namespace Felt.Pack;

/// <summary>
/// Turns a content folder into the resource tree R:
/// <list type="bullet">
/// <item><c>lua/**</c> is copied to <c>R/lua/</c>;</item>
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
public static class ContentPacker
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

    static bool IsInside(string path, string folder) =>
        path == folder || path.StartsWith(folder.TrimEnd('/') + "/", StringComparison.Ordinal);

    static IEnumerable<string> VisibleFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(folder, f).Split('/').Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal);

    static string Relative(string content, string file) => Path.GetRelativePath(content, file).Replace('\\', '/');

    static SortedDictionary<string, SourceBundle> ReadBundles(string content)
    {
        var bundles = new SortedDictionary<string, SourceBundle>(StringComparer.Ordinal);
        var bundleFolder = Path.Combine(content, "bundles");
        if (Directory.Exists(bundleFolder))
        {
            foreach (var folder in Directory.EnumerateDirectories(bundleFolder).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(folder);
                if (name.StartsWith('.'))
                    continue;
                var bundle = new SourceBundle(BundleFileName(name), folder);
                Add(bundles, bundle, content);
                var byName = new Dictionary<(AssetKind, string), string>();
                foreach (var file in VisibleFiles(folder))
                {
                    var kind = KindOf(file) ?? throw new PackException(Relative(content, file) + ": unknown asset kind of extension \"" + Path.GetExtension(file) + "\"");
                    var asset = Path.GetFileNameWithoutExtension(file);
                    if (byName.TryGetValue((kind, asset), out var other))
                        throw new PackException("two " + kind + " assets named \"" + asset + "\" in bundle " + bundle.File + ": " + Relative(content, other) + " and " + Relative(content, file));
                    byName[(kind, asset)] = file;
                    bundle.Assets.Add(new SourceAsset(kind, asset, file));
                }
            }
        }

        var languageFolder = Path.Combine(content, "language");
        if (Directory.Exists(languageFolder))
        {
            foreach (var file in Directory.EnumerateFiles(languageFolder, "*.txt").Order(StringComparer.Ordinal))
            {
                var asset = "language_" + Path.GetFileNameWithoutExtension(file);
                var lines = File.ReadAllText(file, Encoding.UTF8).ReplaceLineEndings("\n").Split('\n');
                var bundle = new SourceBundle(BundleFileName(asset), file)
                {
                    LanguageText = Encoding.UTF8.GetBytes(string.Join("\r\n", lines)),
                };
                bundle.Assets.Add(new SourceAsset(AssetKind.Text, asset, file));
                Add(bundles, bundle, content);
            }
        }
        return bundles;
    }

    static void Add(SortedDictionary<string, SourceBundle> bundles, SourceBundle bundle, string content)
    {
        if (bundle.File == RootBundle)
            throw new PackException(Relative(content, bundle.Folder) + ": the bundle name \"res\" is kept for the manifest");
        if (bundles.TryGetValue(bundle.File, out var other))
            throw new PackException("two content folders give the bundle " + bundle.File + ": " + Relative(content, other.Folder) + " and " + Relative(content, bundle.Folder));
        bundles.Add(bundle.File, bundle);
    }

    static void ResolveReferences(string content, SortedDictionary<string, SourceBundle> bundles)
    {
        foreach (var bundle in bundles.Values)
        {
            foreach (var asset in bundle.Assets.Where(a => HasReferences(a.Kind)))
            {
                try
                {
                    JsonDocument.Parse(File.ReadAllBytes(asset.File), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }).Dispose();
                }
                catch (JsonException e)
                {
                    throw new PackException(Relative(content, asset.File) + ": not valid JSON: " + e.Message);
                }
                Validate(asset.Kind, File.ReadAllBytes(asset.File), Relative(content, asset.File));
                if (asset.Kind == AssetKind.Atlas)
                    CheckAtlas(content, asset, bundles);
                CheckReferences(content, asset.File, bundles, bundle);
            }
        }
    }

    /// <summary>Checks every asset reference of <paramref name="file"/> against <paramref name="bundles"/>; records the dependencies of <paramref name="from"/>.</summary>
    static void CheckReferences(string content, string file, SortedDictionary<string, SourceBundle> bundles, SourceBundle? from)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var (path, target) in References(document.RootElement, "$"))
        {
            var where = Relative(content, file) + " at " + path;
            var colon = target.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || colon == target.Length - 1)
                throw new PackException(where + ": the asset reference \"" + target + "\" is not of the form bundle:Name");
            var targetFile = BundleFileName(target[..colon]);
            var targetName = target[(colon + 1)..];
            if (!bundles.TryGetValue(targetFile, out var targetBundle))
                throw new PackException(where + " refers to \"" + target + "\", but there is no bundle " + targetFile + " (bundles/" + target[..colon] + "/)");
            if (!targetBundle.Assets.Any(a => a.Name == targetName))
                throw new PackException(where + " refers to \"" + target + "\", but " + Relative(content, targetBundle.Folder) + "/ has no asset " + targetName);
            if (from is not null && targetFile != from.File)
                from.Direct.Add(targetFile);
        }
    }

    /// <summary>Reads templates and scenes as the app will, so that unknown types and fields stop the pack, not the game.</summary>
    static void Validate(AssetKind kind, byte[] data, string where)
    {
        try
        {
            if (kind == AssetKind.Template)
                Template.Parse(data, where);
            else if (kind == AssetKind.Scene)
                SceneFile.Parse(data, where);
        }
        catch (TemplateException e)
        {
            throw new PackException(e.Message);
        }
    }

    /// <summary>
    /// Reads an atlas as the app will and checks that its texture is a texture asset of a
    /// bundle here and that every sprite lies inside it.
    /// </summary>
    static void CheckAtlas(string content, SourceAsset asset, SortedDictionary<string, SourceBundle> bundles)
    {
        var where = Relative(content, asset.File);
        AtlasFile atlas;
        try
        {
            atlas = AtlasFile.Parse(File.ReadAllBytes(asset.File), where);
        }
        catch (InvalidDataException e)
        {
            throw new PackException(e.Message);
        }
        var reference = atlas.TextureReference;
        if (!bundles.TryGetValue(BundleFileName(atlas.TextureBundle), out var bundle))
            throw new PackException(where + ": the texture \"" + reference + "\" is in no bundle: there is no bundles/" + atlas.TextureBundle + "/");
        var texture = bundle.Assets.Find(a => a.Kind == AssetKind.Texture && a.Name == atlas.TextureName)
            ?? throw new PackException(where + ": the texture \"" + reference + "\" does not exist: " + Relative(content, bundle.Folder) + "/ has no image " + atlas.TextureName + ".png or .jpg");
        Texture image;
        try
        {
            image = Texture.Decode(File.ReadAllBytes(texture.File), texture.Name);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            throw new PackException(Relative(content, texture.File) + ", the texture of " + where + ", is not a readable PNG or JPEG: " + e.Message);
        }
        if (atlas.FirstOutside(image.Width, image.Height) is { } outside)
            throw new PackException(where + ": sprite \"" + outside.Name + "\" (" + outside.X + ", " + outside.Y + ", " + outside.Width + " x " + outside.Height
                + ") reaches outside its " + image.Width + " x " + image.Height + " texture " + Relative(content, texture.File));
    }

    static void ValidateScenes(string content)
    {
        var scenes = Path.Combine(content, "scenes");
        if (!Directory.Exists(scenes))
            return;
        foreach (var file in Directory.EnumerateFiles(scenes, "*.scene", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            Validate(AssetKind.Scene, File.ReadAllBytes(file), Relative(content, file));
    }

    static IEnumerable<(string Path, string Target)> References(JsonElement element, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    if (property.Name == AssetReference && property.Value.ValueKind == JsonValueKind.String)
                        yield return (path, property.Value.GetString()!);
                    else
                    {
                        foreach (var inner in References(property.Value, path + "." + property.Name))
                            yield return inner;
                    }
                }
                break;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    foreach (var inner in References(item, path + "[" + index + "]"))
                        yield return inner;
                    index++;
                }
                break;
        }
    }

    /// <summary>All dependencies of each bundle, dependencies before the bundles that need them; a cycle is an error.</summary>
    static BundleManifest BuildManifest(SortedDictionary<string, SourceBundle> bundles)
    {
        var all = new List<KeyValuePair<string, string[]>>();
        foreach (var bundle in bundles.Values)
        {
            var order = new List<string>();
            var done = new HashSet<string>(StringComparer.Ordinal);
            Visit(bundle.File, [bundle.File]);
            order.Remove(bundle.File);
            all.Add(new(bundle.File, [.. order]));

            void Visit(string file, List<string> trail)
            {
                if (!done.Add(file))
                    return;
                foreach (var dependency in bundles[file].Direct)
                {
                    if (trail.Contains(dependency))
                        throw new PackException("bundles depend on each other in a circle: " + string.Join(" -> ", trail.Append(dependency)));
                    Visit(dependency, [.. trail, dependency]);
                }
                order.Add(file);
            }
        }
        return new BundleManifest(all);
    }

    static void CopyScripts(string content, string tree, IPackProgress progress)
    {
        var lua = Path.Combine(content, "lua");
        if (!Directory.Exists(lua))
            return;
        var files = VisibleFiles(lua).ToList();
        var step = progress.Begin("scripts", files.Count);
        foreach (var file in files)
        {
            var target = Path.Combine(tree, "lua", Path.GetRelativePath(lua, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            step();
        }
    }

    static void WriteBundles(string content, string tree, SortedDictionary<string, SourceBundle> bundles, BundleManifest manifest, IPackProgress progress)
    {
        var res = Path.Combine(tree, "res");
        Directory.CreateDirectory(res);
        var step = progress.Begin("bundles", bundles.Count + 1);
        foreach (var bundle in bundles.Values)
        {
            WriteBundle(content, Path.Combine(res, bundle.File), bundle);
            step();
        }
        using (var root = File.Create(Path.Combine(res, RootBundle)))
            BundleFormat.Write(root, [(AssetKind.Manifest, BundleManifest.AssetName, manifest.ToBytes())]);
        step();
    }

    static void WriteBundle(string content, string file, SourceBundle bundle)
    {
        var assets = bundle.Assets.Select(a => (a.Kind, a.Name, bundle.LanguageText ?? File.ReadAllBytes(a.File)));
        using var output = File.Create(file);
        try
        {
            BundleFormat.Write(output, assets);
        }
        catch (ArgumentException e)
        {
            throw new PackException(Relative(content, bundle.Folder) + ": " + e.Message);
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

    static void WriteResourceList(string tree, int version, IPackProgress progress)
    {
        var list = new ResourceList { Version = version };
        var files = Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories).ToList();
        var step = progress.Begin("resource list", files.Count);
        foreach (var file in files)
        {
            var relative = "/" + Path.GetRelativePath(tree, file).Replace('\\', '/');
            if (relative != "/" + ListFileName)
                list.Files[relative] = Fingerprint(file);
            step();
        }
        File.WriteAllText(Path.Combine(tree, ListFileName), list.ToText(), new UTF8Encoding(false));
    }
}
