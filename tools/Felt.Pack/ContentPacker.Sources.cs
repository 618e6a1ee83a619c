using System.Text;
using Felt.Engine;

namespace Felt.Pack;

// Reading the content folder: its bundles and their assets, the language tables.
public static partial class ContentPacker
{
    /// <summary>
    /// The added slash keeps "/a/bc" from counting as inside "/a/b". Both paths are expected to be
    /// full paths.
    /// </summary>
    static bool IsInside(string path, string folder) =>
        path == folder || path.StartsWith(folder.TrimEnd('/') + "/", StringComparison.Ordinal);

    /// <summary>
    /// A dot at the start of any folder or file name below the folder hides the file; dots in the
    /// path of the folder itself do not count.
    /// </summary>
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
                // Names must be unique per kind across all subfolders. Ok.png and icons/Ok.jpg
                // clash, both being the texture "Ok", while Ok.png and Ok.template may stand
                // together.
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
                // The asset name keeps the case of the file and the bundle name does not: EN.txt
                // gives the asset language_EN in a bundle starting with language_en.
                var asset = "language_" + Path.GetFileNameWithoutExtension(file);
                // Line endings are first made uniform, so a file with mixed endings still comes
                // out with CR LF throughout.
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
        // Clashes come from lower-casing, as with the folders "UI" and "ui", or from a folder
        // bundles/language_en beside language/en.txt.
        if (bundles.TryGetValue(bundle.File, out var other))
            throw new PackException("two content folders give the bundle " + bundle.File + ": " + Relative(content, other.Folder) + " and " + Relative(content, bundle.Folder));
        bundles.Add(bundle.File, bundle);
    }
}
