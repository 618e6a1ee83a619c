using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Felt.Engine;
using Felt.Pack;
using Framework;

namespace Felt.Desktop;

/// <summary>
/// <c>felt run CONTENT_DIR</c>: packs a game's content folder into a development folder of its
/// own (the resource tree, a package with the archive, the boot screens' bundles and scenes, and
/// the data folder), then boots it exactly as a player's build boots its package.
/// </summary>
internal static class ContentRun
{
    /// <summary>The development folder of <paramref name="content"/>: one per content folder, named after it.</summary>
    public static string DevFolder(string content)
    {
        var full = Path.GetFullPath(content).TrimEnd(Path.DirectorySeparatorChar);
        var id = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..12];
        return Path.Combine(AppFolders.UserDataFolder(), "Felt", "dev", Path.GetFileName(full) + "-" + id);
    }

    public static string DataFolder(string dev) => Path.Combine(dev, "data");

    public static string PackageFolder(string dev) => Path.Combine(dev, "package");

    public static string TreeFolder(string dev) => Path.Combine(dev, "tree");

    /// <summary>
    /// Packs <paramref name="content"/> into <paramref name="dev"/>, taking the boot screens from
    /// felt's own package <paramref name="builtPackage"/>; null when done, else what went wrong.
    /// </summary>
    public static string? Pack(string content, string dev, string builtPackage)
    {
        var watch = Stopwatch.StartNew();
        if (PackInto(content, TreeFolder(dev), PackageFolder(dev), builtPackage) is { } problem)
            return problem;
        Log.Info("felt: packed " + Path.GetFullPath(content) + " into " + dev + " in " + watch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms");
        return null;
    }

    /// <summary>
    /// Packs <paramref name="content"/> into the resource tree <paramref name="tree"/> and the package
    /// folder <paramref name="package"/>, with the boot screens of felt's own package; null when done.
    /// </summary>
    public static string? PackInto(string content, string tree, string package, string builtPackage)
    {
        var builtin = Path.Combine(builtPackage, PackageWriter.BuiltinFolder);
        if (!Directory.Exists(builtin))
            return "felt's own package " + builtPackage + " has no " + PackageWriter.BuiltinFolder + "/ (the boot screens); rebuild felt";
        try
        {
            ContentPacker.BuildTree(content, tree, int.Parse(AppConfig.VersionCode, NumberStyles.None, CultureInfo.InvariantCulture));
            PackageWriter.Write(content, tree, package);
            CopyFolder(builtin, Path.Combine(package, PackageWriter.BuiltinFolder));
            // A game may bring its own first scene; otherwise it boots through felt's.
            if (!Directory.Exists(Path.Combine(content, PackageWriter.ScenesFolder)))
                CopyFolder(Path.Combine(builtPackage, PackageWriter.ScenesFolder), Path.Combine(package, PackageWriter.ScenesFolder));
        }
        catch (PackException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot pack " + content + " into " + package + ": " + e.Message;
        }
        return null;
    }

    static void CopyFolder(string from, string to)
    {
        if (Directory.Exists(to))
            Directory.Delete(to, recursive: true);
        if (!Directory.Exists(from))
            return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }
}
