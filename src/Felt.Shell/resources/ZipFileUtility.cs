using System.Security.Cryptography;
using System.Text;
using Extension;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Encryption;
using ICSharpCode.SharpZipLib.Zip;

namespace Framework;

/// <summary>
/// Reads and writes the resource archives: zip files whose entries are deflated and encrypted
/// with the traditional PKWARE cipher under <see cref="ConstMap.SecretKey"/>. Every folder has
/// its own entry ("name/") before the entries inside it.
/// </summary>
public static class ZipFileUtility
{
    const int CopyBlock = 64 * 1024;

    /// <summary>
    /// Unpacks <paramref name="inputPath"/> into <paramref name="outputPath"/> with the build key.
    /// False, with the reason logged, on any error; an entry that would land outside the folder
    /// fails the whole archive before anything is written.
    /// </summary>
    public static bool Decompress(string inputPath, string outputPath) =>
        Decompress(inputPath, outputPath, ConstMap.SecretKey);

    internal static bool Decompress(string inputPath, string outputPath, string password)
    {
        try
        {
            Directory.CreateDirectory(outputPath);
            var root = Path.GetFullPath(outputPath);
            using var zip = new ZipFile(inputPath) { Password = password };

            // Resolve every target first, so that a hostile name leaves the disk untouched.
            var targets = new string[zip.Count];
            for (var i = 0; i < zip.Count; i++)
                targets[i] = TargetOf(root, zip[i].Name);

            var buffer = new byte[CopyBlock];
            for (var i = 0; i < zip.Count; i++)
            {
                var entry = zip[i];
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(targets[i]);
                    continue;
                }
                var folder = Path.GetDirectoryName(targets[i])!;
                if (!Directory.Exists(folder))
                    throw new IOException("the folder of entry \"" + entry.Name + "\" does not exist (no folder entry before it)");
                ExtractFile(zip, entry, targets[i], buffer);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or ICSharpCode.SharpZipLib.SharpZipBaseException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            XDebug.LogError("FileUtility.Decompress: " + e.Message);
            return false;
        }
    }

    static string TargetOf(string root, string name)
    {
        if (name.Length == 0 || name.Contains('\0') || Path.IsPathRooted(name))
            throw new ZipException("entry \"" + name + "\" has an absolute or empty name");
        var target = Path.GetFullPath(Path.Combine(root, name));
        var inside = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!target.StartsWith(inside, StringComparison.Ordinal) && target + Path.DirectorySeparatorChar != inside)
            throw new ZipException("entry \"" + name + "\" would be written outside " + root);
        return target;
    }

    static void ExtractFile(ZipFile zip, ZipEntry entry, string target, byte[] buffer)
    {
        var crc = new Crc32();
        long written = 0;
        using (var input = zip.GetInputStream(entry))
        using (var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, CopyBlock))
        {
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                crc.Update(new ArraySegment<byte>(buffer, 0, read));
                output.Write(buffer, 0, read);
                written += read;
            }
        }
        // The reader does not check the stored checksum itself; damaged data must not pass.
        if (written != entry.Size || (entry.HasCrc && crc.Value != entry.Crc))
            throw new ZipException("entry \"" + entry.Name + "\" is damaged (size or checksum mismatch)");
    }

    /// <summary>
    /// Packs the folder <paramref name="inputPath"/> into <paramref name="outputPath"/> with the
    /// build key, leaving out files whose extension (with its dot) is in <paramref name="filter"/>.
    /// </summary>
    public static void Compress(string inputPath, string outputPath, string[]? filter) =>
        Compress(inputPath, outputPath, filter, ConstMap.SecretKey, entryTime: null);

    /// <summary>
    /// As <see cref="Compress(string, string, string[])"/>, with every entry dated
    /// <paramref name="entryTime"/> (now when null). With a fixed time the same folder always
    /// gives the same bytes: the cipher's per-entry salt is derived from the key, the entry name
    /// and its data instead of drawn at random.
    /// </summary>
    public static void Compress(string inputPath, string outputPath, string[]? filter, string password, DateTime? entryTime)
    {
        if (!Directory.Exists(inputPath))
            throw new DirectoryNotFoundException("ZipFileUtility.Compress: no folder " + inputPath);
        if (File.Exists(outputPath))
            File.Delete(outputPath);
        using (var file = new FileStream(outputPath, FileMode.CreateNew, FileAccess.ReadWrite))
        {
            using (var stream = new ZipOutputStream(file) { IsStreamOwner = false })
            {
                stream.SetLevel(9);
                stream.Password = password;
                CreateZip(inputPath, stream, "", filter, entryTime);
                stream.Finish();
            }
            if (entryTime is not null)
                FixSalts(file, password);
        }
    }

    /// <summary>Adds the folder's files and subfolders, in name order, under the prefix <paramref name="entryPath"/>.</summary>
    public static void CreateZip(string inputPath, ZipOutputStream stream, string entryPath, string[]? filter) =>
        CreateZip(inputPath, stream, entryPath, filter, entryTime: null);

    static void CreateZip(string inputPath, ZipOutputStream stream, string entryPath, string[]? filter, DateTime? entryTime)
    {
        // Name order rather than the file system's: the same folder must give the same archive.
        var items = new DirectoryInfo(inputPath).GetFileSystemInfos();
        Array.Sort(items, (a, b) => string.CompareOrdinal(a.Name, b.Name));
        foreach (var item in items)
        {
            var name = entryPath + item.Name;
            if (item is DirectoryInfo folder)
            {
                var entry = new ZipEntry(name + "/") { DateTime = entryTime ?? DateTime.Now };
                stream.PutNextEntry(entry);
                stream.Flush();
                CreateZip(folder.FullName, stream, name + "/", filter, entryTime);
            }
            else if (IsValid(item.FullName, filter))
            {
                var data = File.ReadAllBytes(item.FullName);
                var entry = new ZipEntry(name) { DateTime = entryTime ?? DateTime.Now, Size = data.Length };
                stream.PutNextEntry(entry);
                stream.Write(data, 0, data.Length);
            }
        }
    }

    /// <summary>True when <paramref name="filter"/> is missing or empty or does not hold the file's extension.</summary>
    public static bool IsValid(string file, string[]? filter)
    {
        if (filter is null || filter.Length == 0)
            return true;
        var extension = Path.GetExtension(file);
        return Array.IndexOf(filter, extension) < 0;
    }

    /// <summary>
    /// Replaces the random 11 salt bytes at the head of every encrypted entry with bytes derived
    /// from the key, the entry name and its data, re-encrypting the entry in place. Sizes and
    /// offsets do not change; the check byte stays, so every reader still accepts the archive.
    /// </summary>
    static void FixSalts(FileStream file, string password)
    {
        var keys = PkzipClassic.GenerateKeys(Encoding.UTF8.GetBytes(password));
        using var hmac = new HMACSHA256(Encoding.UTF8.GetBytes(password));
        var regions = new List<(long Offset, long Length, string Name)>();
        file.Position = 0;
        using (var zip = new ZipFile(file, leaveOpen: true))
        {
            foreach (ZipEntry entry in zip)
            {
                if (!entry.IsCrypted || entry.CompressedSize < 12)
                    continue;
                regions.Add((entry.Offset, entry.CompressedSize, entry.Name));
            }
        }
        var header = new byte[30];
        foreach (var (offset, length, name) in regions)
        {
            file.Position = offset;
            file.ReadExactly(header);
            var nameLength = BitConverter.ToUInt16(header, 26);
            var extraLength = BitConverter.ToUInt16(header, 28);
            var start = offset + 30 + nameLength + extraLength;
            var data = new byte[length];
            file.Position = start;
            file.ReadExactly(data);

            var plain = new byte[length];
            using (var decryptor = new PkzipClassicManaged().CreateDecryptor(keys, null))
                decryptor.TransformBlock(data, 0, data.Length, plain, 0);
            var nameBytes = Encoding.UTF8.GetBytes(name);
            var salt = hmac.ComputeHash([.. nameBytes, 0, .. plain.AsSpan(12)]);
            Array.Copy(salt, 0, plain, 0, 11);
            using (var encryptor = new PkzipClassicManaged().CreateEncryptor(keys, null))
                encryptor.TransformBlock(plain, 0, plain.Length, data, 0);

            file.Position = start;
            file.Write(data);
        }
    }
}
