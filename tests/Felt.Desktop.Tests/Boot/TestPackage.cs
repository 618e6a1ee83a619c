using Framework;

namespace Felt.Desktop.Tests.Boot;

/// <summary>A copy of the package the build made, its archive carrying script files of a test's own.</summary>
static class TestPackage
{
    static readonly string Built = Path.Combine(AppContext.BaseDirectory, "package");

    /// <summary>Writes the package into <paramref name="folder"/>/package and returns that path; <paramref name="scripts"/> maps lua/ file names to their text.</summary>
    public static string Make(string folder, IReadOnlyDictionary<string, string> scripts)
    {
        var package = Path.Combine(folder, "package");
        foreach (var file in Directory.EnumerateFiles(Built, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(package, Path.GetRelativePath(Built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, overwrite: true);
        }
        var tree = Path.Combine(folder, "tree");
        var archive = Path.Combine(package, AppConfig.DataName + ".data");
        Assert.True(ZipFileUtility.Decompress(archive, tree), "the built archive did not unpack");
        foreach (var (name, text) in scripts)
            File.WriteAllText(Path.Combine(tree, "lua", name), text);
        File.Delete(archive);
        ZipFileUtility.Compress(tree, archive, null);
        Directory.Delete(tree, recursive: true);
        return package;
    }
}
