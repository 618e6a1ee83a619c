using Framework;

namespace Felt.Pack;

/// <summary>
/// Fills the package data folder that ships beside the executable: the archive of the resource
/// tree (data_v2.data), the built-in bundles the boot screens need before anything is unpacked
/// (<c>builtin/</c>) and the built-in scenes (<c>scenes/</c>, the first scene among them).
/// </summary>
public static class PackageWriter
{
    public const string ScenesFolder = "scenes";
    public const string BuiltinFolder = "builtin";

    public static string ArchiveName => AppConfig.DataName + ".data";

    /// <summary>Writes the archive of <paramref name="tree"/> and the scenes of <paramref name="content"/>; returns the archive's SHA-256.</summary>
    public static string Write(string content, string tree, string package, IPackProgress? progress = null)
    {
        Directory.CreateDirectory(package);
        var digest = ArchivePacker.BuildArchive(tree, Path.Combine(package, ArchiveName), progress);
        CopyScenes(content, package);
        return digest;
    }

    /// <summary>Writes the bundles of the built-in content folder <paramref name="content"/> into <c>builtin/</c> and its scenes into <c>scenes/</c>.</summary>
    public static void WriteBuiltin(string content, string package, IPackProgress? progress = null)
    {
        Directory.CreateDirectory(package);
        ContentPacker.BuildBuiltinBundles(content, Path.Combine(package, BuiltinFolder), progress);
        CopyScenes(content, package);
    }

    /// <summary>
    /// Replaces the package's scenes with the content's. Content without a scenes folder leaves
    /// them alone: the game's content and the built-in content are packed separately, and only
    /// one of them provides the scenes.
    /// </summary>
    static void CopyScenes(string content, string package)
    {
        var scenes = Path.Combine(content, ScenesFolder);
        if (!Directory.Exists(scenes))
            return;
        var target = Path.Combine(package, ScenesFolder);
        if (Directory.Exists(target))
            Directory.Delete(target, recursive: true);
        foreach (var file in Directory.EnumerateFiles(scenes, "*.scene", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(scenes, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }
}
