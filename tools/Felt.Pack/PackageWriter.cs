using Framework;

namespace Felt.Pack;

/// <summary>
/// Fills the package data folder that ships beside the executable: the archive of the resource
/// tree (data_v2.data) and the content's built-in scenes (<c>scenes/</c>, the first scene among them).
/// </summary>
public static class PackageWriter
{
    public const string ScenesFolder = "scenes";

    public static string ArchiveName => AppConfig.DataName + ".data";

    /// <summary>Writes the package folder; returns the archive's SHA-256.</summary>
    public static string Write(string content, string tree, string package, IPackProgress? progress = null)
    {
        Directory.CreateDirectory(package);
        var digest = ArchivePacker.BuildArchive(tree, Path.Combine(package, ArchiveName), progress);

        var scenes = Path.Combine(content, ScenesFolder);
        var target = Path.Combine(package, ScenesFolder);
        if (Directory.Exists(target))
            Directory.Delete(target, recursive: true);
        if (Directory.Exists(scenes))
        {
            foreach (var file in Directory.EnumerateFiles(scenes, "*.scene", SearchOption.AllDirectories))
            {
                var copy = Path.Combine(target, Path.GetRelativePath(scenes, file));
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy);
            }
        }
        return digest;
    }
}
