using System.Diagnostics;
using Framework;
using ICSharpCode.SharpZipLib.Zip;

namespace Felt.Shell.Tests.Resources;

public class ZipFileUtilityTests
{
    static readonly DateTime Fixed = new(2024, 1, 2, 3, 4, 6);

    static TempFolder SampleTree()
    {
        var tree = new TempFolder();
        tree.Write("data_v2.txt", "version|115\n");
        tree.Write("lua/Version.lua", "Version = {}\n");
        tree.Write("lua/game/Main.lua", "return 1\n");
        tree.Write("lua/game/Main.lua.meta", "skip me");
        // Incompressible, so that this entry fills most of the archive.
        var noise = new byte[70_000];
        new Random(7).NextBytes(noise);
        tree.Write("res/loginview.ass", noise);
        Directory.CreateDirectory(tree["res/empty"]);
        return tree;
    }

    static List<string> EntryNames(string archive)
    {
        using var zip = new ZipFile(archive);
        return zip.Cast<ZipEntry>().Select(e => e.Name).ToList();
    }

    /// <summary>Writes an archive with raw names, as a hostile or careless packer would.</summary>
    static void WriteRaw(string archive, params (string Name, string? Text)[] entries)
    {
        using var stream = new ZipOutputStream(File.Create(archive)) { NameTransform = null, Password = ConstMap.SecretKey };
        foreach (var (name, text) in entries)
        {
            stream.PutNextEntry(new ZipEntry(name));
            if (text is not null)
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
            }
        }
    }

    [Fact]
    public void Compress_lists_folders_before_their_contents_in_name_order_and_filters_extensions()
    {
        using var tree = SampleTree();
        using var work = new TempFolder();
        var archive = work["a.data"];
        ZipFileUtility.Compress(tree.Path, archive, [".meta"]);

        Assert.Equal(
            ["data_v2.txt", "lua/", "lua/Version.lua", "lua/game/", "lua/game/Main.lua", "res/", "res/empty/", "res/loginview.ass"],
            EntryNames(archive));
        using var zip = new ZipFile(archive);
        Assert.All(zip.Cast<ZipEntry>().Where(e => e.IsFile), e =>
        {
            Assert.True(e.IsCrypted);
            Assert.Equal(CompressionMethod.Deflated, e.CompressionMethod);
        });
    }

    [Fact]
    public void Round_trip_restores_the_tree_and_Info_ZIP_reads_the_archive_with_the_key()
    {
        using var tree = SampleTree();
        using var work = new TempFolder();
        var archive = work["a.data"];
        ZipFileUtility.Compress(tree.Path, archive, [".meta"], ConstMap.SecretKey, Fixed);

        Assert.True(ZipFileUtility.Decompress(archive, work["out"]));
        Assert.Equal(File.ReadAllBytes(tree["res/loginview.ass"]), File.ReadAllBytes(work["out/res/loginview.ass"]));
        Assert.Equal("return 1\n", File.ReadAllText(work["out/lua/game/Main.lua"]));
        Assert.True(Directory.Exists(work["out/res/empty"]));
        Assert.False(File.Exists(work["out/lua/game/Main.lua.meta"]));

        var unzip = Process.Start(new ProcessStartInfo("unzip", ["-t", "-P", ConstMap.SecretKey, archive]) { RedirectStandardOutput = true })!;
        var output = unzip.StandardOutput.ReadToEnd();
        unzip.WaitForExit();
        Assert.True(unzip.ExitCode == 0, output);
    }

    [Fact]
    public void Same_folder_and_time_give_the_same_bytes()
    {
        using var tree = SampleTree();
        using var work = new TempFolder();
        ZipFileUtility.Compress(tree.Path, work["a.data"], null, ConstMap.SecretKey, Fixed);
        ZipFileUtility.Compress(tree.Path, work["b.data"], null, ConstMap.SecretKey, Fixed);
        Assert.Equal(File.ReadAllBytes(work["a.data"]), File.ReadAllBytes(work["b.data"]));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("lua/../../evil.txt")]
    [InlineData("/tmp/evil.txt")]
    public void An_entry_leaving_the_root_fails_the_whole_archive_and_writes_nothing(string hostile)
    {
        using var work = new TempFolder();
        var archive = work["bad.data"];
        WriteRaw(archive, ("lua/", null), ("lua/a.lua", "a"), (hostile, "owned"));
        var root = work["root/inner"];

        using var log = new LogCapture();
        Assert.False(ZipFileUtility.Decompress(archive, root));

        Assert.Empty(Directory.EnumerateFileSystemEntries(root));
        Assert.False(File.Exists(work["root/evil.txt"]));
        Assert.False(File.Exists(work["evil.txt"]));
        Assert.Contains(log.Errors, line => line.StartsWith("FileUtility.Decompress: ", StringComparison.Ordinal) && line.Contains(hostile, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_whose_folder_has_no_entry_fails()
    {
        using var work = new TempFolder();
        var archive = work["bad.data"];
        WriteRaw(archive, ("top.txt", "t"), ("lua/a.lua", "a"));
        using var log = new LogCapture();
        Assert.False(ZipFileUtility.Decompress(archive, work["out"]));
        Assert.True(File.Exists(work["out/top.txt"]), "files written before the error stay");
        Assert.Contains(log.Errors, line => line.StartsWith("FileUtility.Decompress: ", StringComparison.Ordinal));
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "truncated", b => b[..(b.Length / 2)] },
        { "cut before the directory end", b => b[..^10] },
        { "flipped byte in the large entry", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x55; return c; } },
        { "empty file", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_archives_answer_false_with_the_log_line(string what, Func<byte[], byte[]> damage)
    {
        using var tree = SampleTree();
        using var work = new TempFolder();
        ZipFileUtility.Compress(tree.Path, work["a.data"], null, ConstMap.SecretKey, Fixed);
        File.WriteAllBytes(work["b.data"], damage(File.ReadAllBytes(work["a.data"])));

        using var log = new LogCapture();
        Assert.False(ZipFileUtility.Decompress(work["b.data"], work["out"]), what);
        Assert.Contains(log.Errors, line => line.StartsWith("FileUtility.Decompress: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Wrong_password_and_missing_file_answer_false()
    {
        using var tree = SampleTree();
        using var work = new TempFolder();
        ZipFileUtility.Compress(tree.Path, work["a.data"], null, "not-the-key", Fixed);

        using var log = new LogCapture();
        Assert.False(ZipFileUtility.Decompress(work["a.data"], work["out"]));
        Assert.False(ZipFileUtility.Decompress(work["missing.data"], work["out2"]));
        Assert.Equal(2, log.Errors.Count(line => line.StartsWith("FileUtility.Decompress: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Unpacking_over_an_existing_tree_overwrites_same_paths_and_keeps_the_rest()
    {
        using var work = new TempFolder();
        work.Write("root/lua/old.lua", "old");
        work.Write("root/lua/Version.lua", "v1");
        work.Write("upd/lua/Version.lua", "v2");
        ZipFileUtility.Compress(work["upd"], work["u.data"], null);

        Assert.True(ZipFileUtility.Decompress(work["u.data"], work["root"]));
        Assert.Equal("v2", File.ReadAllText(work["root/lua/Version.lua"]));
        Assert.Equal("old", File.ReadAllText(work["root/lua/old.lua"]));
    }

    [Theory]
    [InlineData("a.lua", null, true)]
    [InlineData("a.lua", new string[0], true)]
    [InlineData("a.lua", new[] { ".meta" }, true)]
    [InlineData("a.meta", new[] { ".meta" }, false)]
    [InlineData("a.META", new[] { ".meta" }, true)]
    [InlineData("a.lua.meta", new[] { ".lua" }, true)]
    public void IsValid_filters_by_exact_extension(string file, string[]? filter, bool expected) =>
        Assert.Equal(expected, ZipFileUtility.IsValid(file, filter));
}
