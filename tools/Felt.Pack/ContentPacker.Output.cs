/*
 * Fills the resource tree that BuildTree has just emptied. CopyScripts and WriteBundles each write
 * their own subfolder, and WriteResourceList must come last because it fingerprints the files it
 * finds on disk. WriteBundle also serves BuildBuiltinBundles, which writes no manifest.
 */
using System.Text;
using Felt.Engine;
using Framework;

namespace Felt.Pack;

// Writing R: scripts, bundle files and the resource list.
public static partial class ContentPacker
{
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
            // Copy without overwrite fails on an existing file, so this relies on the tree being
            // empty. Every visible file is copied, not only .lua files.
            File.Copy(file, target);
            step();
        }
    }

    static void WriteBundles(string content, string tree, SortedDictionary<string, SourceBundle> bundles, BundleManifest manifest, IPackProgress progress)
    {
        var res = Path.Combine(tree, "res");
        Directory.CreateDirectory(res);
        // One unit more than the bundles, for the root bundle with the manifest.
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
        // The query is lazy: each file is read when BundleFormat.Write reaches it. A language
        // bundle supplies its converted LanguageText instead of the bytes on disk.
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

    static void WriteResourceList(string tree, int version, IPackProgress progress)
    {
        var list = new ResourceList { Version = version };
        var files = Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories).ToList();
        var step = progress.Begin("resource list", files.Count);
        foreach (var file in files)
        {
            var relative = "/" + Path.GetRelativePath(tree, file).Replace('\\', '/');
            // The list leaves itself out, as it cannot contain its own fingerprint. Paths start at
            // the tree root with a slash, such as "/res/res".
            if (relative != "/" + ListFileName)
                list.Files[relative] = Fingerprint(file);
            step();
        }
        File.WriteAllText(Path.Combine(tree, ListFileName), list.ToText(), new UTF8Encoding(false));
    }
}
