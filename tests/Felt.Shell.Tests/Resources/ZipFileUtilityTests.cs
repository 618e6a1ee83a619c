/*
 * Packs small trees with ZipFileUtility.Compress, unpacks them with Decompress and checks the
 * files, the returned bool and the error log. SampleTree supplies the usual input, while WriteRaw,
 * ForgeZip64EntryCount and DeclareSize make archives that Compress would not write. Each test
 * works in its own TempFolder, disposed at its end. A failing Decompress is expected to return
 * false and log a line starting with "FileUtility.Decompress: ", so a LogCapture is opened before
 * the call. What remains on disk after a failure depends on when the problem is found, and several
 * tests pin that down.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Framework;
using ICSharpCode.SharpZipLib.Zip;

namespace Felt.Shell.Tests.Resources;

public class ZipFileUtilityTests
{
    /// <summary>
    /// Passed as the entry time where an archive must not depend on the clock. The even second fits
    /// the two-second steps of zip's DOS time stamps.
    /// </summary>
    static readonly DateTime Fixed = new(2024, 1, 2, 3, 4, 6);

    /// <summary>
    /// The caller owns the returned folder and must dispose it. The .meta file is there for the
    /// extension filter, and the empty folder shows whether folders without files survive packing.
    /// </summary>
    static TempFolder SampleTree()
    {
        var tree = new TempFolder();
        tree.Write("data_v2.txt", "version|115\n");
        tree.Write("lua/Version.lua", "Version = {}\n");
        tree.Write("lua/game/Main.lua", "return 1\n");
        tree.Write("lua/game/Main.lua.meta", "skip me");
        // Incompressible, so that this entry fills most of the archive.
        var noise = new byte[70_000];
        // The constant seed gives the same bytes on each call, so a damaged position hits
        // comparable data from run to run.
        new Random(7).NextBytes(noise);
        tree.Write("res/loginview.ass", noise);
        Directory.CreateDirectory(tree["res/empty"]);
        return tree;
    }

    static List<string> EntryNames(string archive)
    {
        // Names come back in the order of the archive's directory, which is what the ordering test
        // compares. They can be read without setting a password.
        using var zip = new ZipFile(archive);
        return zip.Cast<ZipEntry>().Select(e => e.Name).ToList();
    }

    /// <summary>Writes an archive with raw names, as a hostile or careless packer would.</summary>
    static void WriteRaw(string archive, params (string Name, string? Text)[] entries)
    {
        // With no NameTransform, names such as ../evil.txt go in exactly as given. The password is
        // the key Decompress uses by default, so a refusal comes from the names and not from
        // decryption.
        using var stream = new ZipOutputStream(File.Create(archive)) { NameTransform = null, Password = ConstMap.SecretKey };
        foreach (var (name, text) in entries)
        {
            stream.PutNextEntry(new ZipEntry(name));
            // A null text writes an entry without data, used for folders such as lua/. An empty
            // string would take the other branch and write zero bytes.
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

        // Files and folders are sorted together by ordinal name: V (86) comes before g (103), so
        // lua/Version.lua precedes lua/game/, and res/empty/ precedes res/loginview.ass. A
        // culture-aware sort would put game first. The .meta file is missing because of the
        // filter.
        Assert.Equal(
            ["data_v2.txt", "lua/", "lua/Version.lua", "lua/game/", "lua/game/Main.lua", "res/", "res/empty/", "res/loginview.ass"],
            EntryNames(archive));
        using var zip = new ZipFile(archive);
        // No key was passed to Compress, so this also shows that its default encrypts file
        // entries. Folder entries carry no data and are left out of the check.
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

        // Needs the unzip program on the PATH. Its -t option decrypts and checks each entry
        // without extracting, which proves the format against a second implementation.
        var unzip = Process.Start(new ProcessStartInfo("unzip", ["-t", "-P", ConstMap.SecretKey, archive]) { RedirectStandardOutput = true })!;
        // Output is read to its end before waiting: a child blocked on a full pipe would never
        // exit.
        var output = unzip.StandardOutput.ReadToEnd();
        unzip.WaitForExit();
        Assert.True(unzip.ExitCode == 0, output);
    }

    [Fact]
    public void Same_folder_and_time_give_the_same_bytes()
    {
        using var tree = SampleTree();
        using var work = new TempFolder();
        // A null filter keeps the .meta file too. The byte comparison below covers the encrypted
        // data, so any random value or clock time that entered the archive would fail it.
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
        // The hostile entry comes last, after two good ones. An empty root afterwards therefore
        // proves that names are checked before the first write, not one by one while extracting.
        WriteRaw(archive, ("lua/", null), ("lua/a.lua", "a"), (hostile, "owned"));
        // The root lies two levels deep so that an escape would land inside the temporary folder:
        // lua/../../evil.txt goes from root/inner/lua up to root/evil.txt, where the test looks.
        var root = work["root/inner"];

        using var log = new LogCapture();
        Assert.False(ZipFileUtility.Decompress(archive, root));

        // Listing a folder that does not exist throws, so this also requires Decompress to have
        // created the root although it failed.
        Assert.Empty(Directory.EnumerateFileSystemEntries(root));
        Assert.False(File.Exists(work["root/evil.txt"]));
        Assert.False(File.Exists(work["evil.txt"]));
        Assert.Contains(log.Errors, line => line.StartsWith("FileUtility.Decompress: ", StringComparison.Ordinal) && line.Contains(hostile, StringComparison.Ordinal));
    }

    /// <summary>
    /// Decompress makes folders from their own entries and does not infer them from file paths.
    /// Unlike a bad name, this problem shows up during extraction, so top.txt, which comes earlier,
    /// is already written.
    /// </summary>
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

    /// <summary>
    /// Each row pairs a label with a function from a good archive to a damaged one. Cutting 10
    /// bytes leaves 12 of the 22-byte end record. The flipped byte sits at half the length, inside
    /// the 70,000-byte noise entry, so the directory stays readable and the fault appears only
    /// while extracting. That row clones its input before changing it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "truncated", b => b[..(b.Length / 2)] },
        { "cut before the directory end", b => b[..^10] },
        { "flipped byte in the large entry", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x55; return c; } },
        { "empty file", _ => [] },
        { "zip64 end record claiming 2^40 entries", b => ForgeZip64EntryCount(b, 1UL << 40) },
    };

    /// <summary>Replaces the archive's end record with a zip64 one that claims <paramref name="entries"/> entries.</summary>
    static byte[] ForgeZip64EntryCount(byte[] archive, ulong entries)
    {
        var end = archive.AsSpan(archive.Length - 22);   // written without a comment
        // The true directory size and offset are carried over into the zip64 record, so the entry
        // count is the one false value a reader meets.
        var directorySize = BinaryPrimitives.ReadUInt32LittleEndian(end[12..]);
        var directoryOffset = BinaryPrimitives.ReadUInt32LittleEndian(end[16..]);
        var forged = new MemoryStream();
        forged.Write(archive, 0, archive.Length - 22);
        var record = new byte[56];
        BinaryPrimitives.WriteUInt32LittleEndian(record, 0x06064b50);
        // The record states its own length without its first 12 bytes: 56 - 12 = 44.
        BinaryPrimitives.WriteUInt64LittleEndian(record.AsSpan(4), 44);
        BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(12), 45);
        BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(14), 45);
        BinaryPrimitives.WriteUInt64LittleEndian(record.AsSpan(24), entries);
        BinaryPrimitives.WriteUInt64LittleEndian(record.AsSpan(32), entries);
        BinaryPrimitives.WriteUInt64LittleEndian(record.AsSpan(40), directorySize);
        BinaryPrimitives.WriteUInt64LittleEndian(record.AsSpan(48), directoryOffset);
        // Must be taken before the record is written, because the locator has to point at the
        // record's first byte.
        var recordOffset = forged.Position;
        forged.Write(record);
        var locator = new byte[20];
        BinaryPrimitives.WriteUInt32LittleEndian(locator, 0x07064b50);
        BinaryPrimitives.WriteUInt64LittleEndian(locator.AsSpan(8), (ulong)recordOffset);
        BinaryPrimitives.WriteUInt32LittleEndian(locator.AsSpan(16), 1);
        forged.Write(locator);
        var tail = new byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(tail, 0x06054b50);
        // Bytes 8 to 19 hold two 16-bit counts, then the 32-bit size and offset. All ones in them
        // sends a reader to the zip64 record. The last two bytes stay zero, meaning no comment
        // follows.
        tail.AsSpan(8, 12).Fill(0xFF);   // counts, size and offset live in the zip64 record
        forged.Write(tail);
        return forged.ToArray();
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_archives_answer_false_with_the_log_line(string what, Func<byte[], byte[]> damage)
    {
        using var tree = SampleTree();
        using var work = new TempFolder();
        ZipFileUtility.Compress(tree.Path, work["a.data"], null, ConstMap.SecretKey, Fixed);
        File.WriteAllBytes(work["b.data"], damage(File.ReadAllBytes(work["a.data"])));

        using var log = new LogCapture();
        // The row's label is the assertion message, so a failure tells which damage was accepted.
        Assert.False(ZipFileUtility.Decompress(work["b.data"], work["out"]), what);
        Assert.Contains(log.Errors, line => line.StartsWith("FileUtility.Decompress: ", StringComparison.Ordinal));
    }

    /// <summary>Rewrites the uncompressed size that the local and central headers of <paramref name="name"/> declare.</summary>
    static void DeclareSize(byte[] archive, string name, uint size)
    {
        var nameBytes = System.Text.Encoding.UTF8.GetBytes(name);
        // Tries each byte offset instead of walking the headers, and changes the array in place.
        // The bound keeps the farthest read, a name 46 bytes in, inside the array.
        for (var at = 0; at + 46 < archive.Length; at++)
        {
            var signature = BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(at));
            // In a local header the name starts at byte 30 and the uncompressed size at 22; in a
            // central header they are at 46 and 24. Anything else gives 0 and is skipped. The name
            // test is a prefix match, so the name must not begin another entry's name.
            var (nameAt, sizeAt) = signature switch { 0x04034b50 => (30, 22), 0x02014b50 => (46, 24), _ => (0, 0) };
            if (nameAt > 0 && archive.AsSpan(at + nameAt).StartsWith(nameBytes))
                BinaryPrimitives.WriteUInt32LittleEndian(archive.AsSpan(at + sizeAt), size);
        }
    }

    [Fact]
    public void An_entry_inflating_past_its_declared_size_is_stopped_and_its_file_removed()
    {
        using var work = new TempFolder();
        work.Write("tree/a.txt", "first");
        // 4 << 20 is 4,194,304 zero bytes, which deflate to very little. Once the headers declare
        // 1024, the data runs far past the promise. a.txt sorts ahead of bomb.bin, so it is
        // unpacked first and must survive the failure.
        work.Write("tree/bomb.bin", new byte[4 << 20]);
        ZipFileUtility.Compress(work["tree"], work["a.data"], null, ConstMap.SecretKey, Fixed);
        var bytes = File.ReadAllBytes(work["a.data"]);
        DeclareSize(bytes, "bomb.bin", 1024);
        File.WriteAllBytes(work["bomb.data"], bytes);

        using var log = new LogCapture();
        Assert.False(ZipFileUtility.Decompress(work["bomb.data"], work["out"]));
        Assert.False(File.Exists(work["out/bomb.bin"]), "the partial file stayed");
        Assert.Equal("first", File.ReadAllText(work["out/a.txt"]));
        Assert.Contains(log.Errors, line => line.StartsWith("FileUtility.Decompress: ", StringComparison.Ordinal) && line.Contains("bomb.bin", StringComparison.Ordinal));
    }

    [Fact]
    public void An_archive_declaring_more_than_may_be_written_is_refused_before_writing()
    {
        using var tree = SampleTree();
        using var work = new TempFolder();
        ZipFileUtility.Compress(tree.Path, work["a.data"], null, ConstMap.SecretKey, Fixed);

        using var log = new LogCapture();
        // The noise entry alone declares 70,000 bytes, more than the 65,536 allowed here, so the
        // sum of declared sizes is refused before a file appears. With 1,048,576 allowed, the same
        // archive unpacks into the same folder below.
        Assert.False(ZipFileUtility.Decompress(work["a.data"], work["out"], ConstMap.SecretKey, limit: 64 * 1024));
        Assert.Empty(Directory.EnumerateFileSystemEntries(work["out"]));
        Assert.Contains(log.Errors, line => line.StartsWith("FileUtility.Decompress: ", StringComparison.Ordinal) && line.Contains("declares", StringComparison.Ordinal));
        Assert.True(ZipFileUtility.Decompress(work["a.data"], work["out"], ConstMap.SecretKey, limit: 1 << 20));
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
        // One line for each of the two calls: a wrong key and a missing archive are both reported
        // through the log and the result, not by an exception.
        Assert.Equal(2, log.Errors.Count(line => line.StartsWith("FileUtility.Decompress: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Unpacking_over_an_existing_tree_overwrites_same_paths_and_keeps_the_rest()
    {
        using var work = new TempFolder();
        work.Write("root/lua/old.lua", "old");
        work.Write("root/lua/Version.lua", "v1");
        work.Write("upd/lua/Version.lua", "v2");
        // Packs upd, which holds only lua/Version.lua, so old.lua has no entry in the archive and
        // must be left alone.
        ZipFileUtility.Compress(work["upd"], work["u.data"], null);

        Assert.True(ZipFileUtility.Decompress(work["u.data"], work["root"]));
        Assert.Equal("v2", File.ReadAllText(work["root/lua/Version.lua"]));
        Assert.Equal("old", File.ReadAllText(work["root/lua/old.lua"]));
    }

    /// <summary>
    /// True means the file is kept. The comparison is case-sensitive and looks at the last
    /// extension alone: a.lua.meta has the extension .meta, so a filter of .lua does not drop it. A
    /// null or empty filter drops nothing.
    /// </summary>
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
