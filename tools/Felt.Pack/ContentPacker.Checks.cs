/*
 * Finds content problems while no output has been written yet, and turns each into a PackException
 * that names the file. ResolveReferences goes through the JSON assets of every bundle: syntax
 * first, then Validate and CheckAtlas, then CheckReferences, which walks the document with
 * References. CheckReferences also fills the Direct set of each bundle, and BuildManifest later
 * follows those sets, so ResolveReferences has to run before it. ValidateScenes covers the loose
 * files under scenes/, which belong to no bundle.
 */
using System.Text.Json;
using Felt.Engine;
using Felt.UI;

namespace Felt.Pack;

// Checking what the content says before anything is written: asset references, templates and
// scenes read as the app reads them, atlases, and the dependency order of the manifest.
public static partial class ContentPacker
{
    /// <summary>
    /// Needs the complete bundle table, because an asset may refer to a bundle that sorts after its
    /// own. The first problem found ends the run.
    /// </summary>
    static void ResolveReferences(string content, SortedDictionary<string, SourceBundle> bundles)
    {
        foreach (var bundle in bundles.Values)
        {
            foreach (var asset in bundle.Assets.Where(a => HasReferences(a.Kind)))
            {
                try
                {
                    // Parsed only for its syntax, so that a JSON mistake is reported by
                    // JsonProblem with the file name before the readers below see the data.
                    // Comments are accepted; a trailing comma is an error here.
                    JsonDocument.Parse(File.ReadAllBytes(asset.File), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }).Dispose();
                }
                catch (JsonException e)
                {
                    throw new PackException(JsonProblem.Describe(Relative(content, asset.File), e));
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
        // The document must stay open for the whole loop: References is lazy and reads its
        // elements as the loop advances.
        using var document = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var (path, target) in References(document.RootElement, "$"))
        {
            var where = Relative(content, file) + " at " + path;
            // The first colon splits the reference: "ui:Ok" gives bundle "ui" and name "Ok". ":Ok"
            // (colon at 0), "ui:" (colon at the last index) and "ui" (colon at -1) are all
            // refused.
            var colon = target.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || colon == target.Length - 1)
                throw new PackException(where + ": the asset reference \"" + target + "\" is not of the form bundle:Name");
            // The bundle part is lower-cased by BundleFileName, so "UI:Ok" and "ui:Ok" reach the
            // same bundle. The asset name is compared exactly, and an asset of any kind satisfies
            // it.
            var targetFile = BundleFileName(target[..colon]);
            var targetName = target[(colon + 1)..];
            if (!bundles.TryGetValue(targetFile, out var targetBundle))
                throw new PackException(where + " refers to \"" + target + "\", but there is no bundle " + targetFile + " (bundles/" + target[..colon] + "/)");
            if (!targetBundle.Assets.Any(a => a.Name == targetName))
                throw new PackException(where + " refers to \"" + target + "\", but " + Relative(content, targetBundle.Folder) + "/ has no asset " + targetName);
            // A reference within the same bundle is not a dependency; recorded, it would look like
            // a circle to BuildManifest. With from null the references are checked and nothing is
            // recorded.
            if (from is not null && targetFile != from.File)
                from.Direct.Add(targetFile);
        }
    }

    /// <summary>Reads templates and scenes as the app will, so that unknown types and fields stop the pack, not the game.</summary>
    static void Validate(AssetKind kind, byte[] data, string where)
    {
        // Only templates and scenes have a reader here; other kinds pass through untouched. The
        // parsed result is dropped, since only the exception matters, and it is rethrown as the
        // type that Run reports as a content error.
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
        // The atlas gives its texture as a bundle and a name, which are looked up here directly.
        // This method adds nothing to Direct; only CheckReferences does.
        if (!bundles.TryGetValue(BundleFileName(atlas.TextureBundle), out var bundle))
            throw new PackException(where + ": the texture \"" + reference + "\" is in no bundle: there is no bundles/" + atlas.TextureBundle + "/");
        // The kind is part of the search because a bundle may hold, say, a template and a texture
        // of the same name.
        var texture = bundle.Assets.Find(a => a.Kind == AssetKind.Texture && a.Name == atlas.TextureName)
            ?? throw new PackException(where + ": the texture \"" + reference + "\" does not exist: " + Relative(content, bundle.Folder) + "/ has no image " + atlas.TextureName + ".png or .jpg");
        Texture image;
        try
        {
            // The image is decoded because the bounds check needs its real width and height.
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

    /// <summary>
    /// Scenes are optional, so a missing folder is no error. This only parses them;
    /// BuildBuiltinBundles checks their asset references in a separate pass. The ordinal order
    /// makes the first reported error the same on each run.
    /// </summary>
    static void ValidateScenes(string content)
    {
        var scenes = Path.Combine(content, "scenes");
        if (!Directory.Exists(scenes))
            return;
        foreach (var file in Directory.EnumerateFiles(scenes, "*.scene", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            Validate(AssetKind.Scene, File.ReadAllBytes(file), Relative(content, file));
    }

    /// <summary>
    /// Walks the JSON depth first and yields each reference with the path of the object that holds
    /// it. For {"icon": {"$asset": "ui:Ok"}} it yields ("$.icon", "ui:Ok"). Strings, numbers and
    /// other plain values yield nothing.
    /// </summary>
    static IEnumerable<(string Path, string Target)> References(JsonElement element, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    // Only a string value makes a reference. An "$asset" property with an object
                    // or array value is searched like any other property.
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
                // Positions count from 0, so the second element of "$.items" is reported under
                // "$.items[1]".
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
        // Entries follow the ordinal order of the bundle file names, since the dictionary is
        // sorted that way.
        var all = new List<KeyValuePair<string, string[]>>();
        foreach (var bundle in bundles.Values)
        {
            // Each bundle gets a fresh walk with its own order and done. If a needs b and b needs
            // c, the walk from a fills order with c, b, a; removing a itself leaves c, b.
            var order = new List<string>();
            var done = new HashSet<string>(StringComparer.Ordinal);
            Visit(bundle.File, [bundle.File]);
            order.Remove(bundle.File);
            all.Add(new(bundle.File, [.. order]));

            void Visit(string file, List<string> trail)
            {
                // A bundle reached by two routes is listed once. If a needs b and c, and both need
                // d, the second visit to d returns here.
                if (!done.Add(file))
                    return;
                // The lookup cannot miss, because CheckReferences records only bundles it found in
                // this same dictionary.
                foreach (var dependency in bundles[file].Direct)
                {
                    // The trail holds just the route from the starting bundle to this one, so a
                    // shared dependency is not mistaken for a circle. The test must come before
                    // Visit, where done would silently end a circle such as a -> b -> a.
                    if (trail.Contains(dependency))
                        throw new PackException("bundles depend on each other in a circle: " + string.Join(" -> ", trail.Append(dependency)));
                    Visit(dependency, [.. trail, dependency]);
                }
                // Added after its dependencies, which is what puts them first.
                order.Add(file);
            }
        }
        return new BundleManifest(all);
    }
}
