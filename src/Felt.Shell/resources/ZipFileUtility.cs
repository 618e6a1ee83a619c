using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Extension;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Encryption;
using ICSharpCode.SharpZipLib.Zip;
using Microsoft.Win32.SafeHandles;
using CompressionMode = System.IO.Compression.CompressionMode;
using DeflateStream = System.IO.Compression.DeflateStream;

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
    /// The most an archive may declare to unpack, in bytes; null leaves only the free space of
    /// the target's disk as the bound.
    /// </summary>
    public static long? UnpackLimit { get; set; }

    /// <summary>
    /// Unpacks <paramref name="inputPath"/> into <paramref name="outputPath"/> with the build key.
    /// False, with the reason logged, on any error; an entry that would land outside the folder,
    /// or a declared total beyond <see cref="UnpackLimit"/> or the free space, fails the whole
    /// archive before anything is written. An entry inflating past its declared size is stopped
    /// there and its file removed.
    /// </summary>

    public static bool Decompress(string inputPath, string outputPath) =>
        Decompress(inputPath, outputPath, ConstMap.SecretKey, UnpackLimit);

    internal static bool Decompress(string inputPath, string outputPath, string password, long? limit = null)
    {
        try
        {
            Directory.CreateDirectory(outputPath);
            var root = Path.GetFullPath(outputPath);
            using var zip = new ZipFile(inputPath) { Password = password };

            // Resolve every target and sum the declared sizes first, so that a hostile name or a
            // tree too big for the disk leaves the disk untouched.
            var targets = new string[zip.Count];
            long declared = 0;
            for (var i = 0; i < zip.Count; i++)
            {
                targets[i] = TargetOf(root, zip[i].Name);
                if (zip[i].IsFile)
                    declared += Math.Max(zip[i].Size, 0);
            }
            var room = Math.Min(limit ?? long.MaxValue, new DriveInfo(root).AvailableFreeSpace);
            if (declared > room)
                throw new IOException("the archive declares " + declared + " bytes but only " + room + " may be written under " + root);

            var buffer = new byte[CopyBlock];
            var keys = string.IsNullOrEmpty(password) ? null : PkzipClassic.GenerateKeys(zip.ZipCryptoEncoding.GetBytes(password));
            using var raw = File.OpenHandle(inputPath, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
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
                ExtractFile(zip, raw, keys, entry, targets[i], buffer);
            }
            return true;
        }
        catch (Exception e)
        {
            // Every failure, of whatever kind a forged archive provokes in the reader, is a failed unpack.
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

    static void ExtractFile(ZipFile zip, SafeFileHandle raw, byte[]? keys, ZipEntry entry, string target, byte[] buffer)
    {
        try
        {
            var crc = new Crc32();
            long written = 0;
            using (var input = OpenEntry(zip, raw, keys, entry))
            using (var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                int read;
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    // Stopped at once: an entry that inflates past its declared size is a bomb, not a big file.
                    if (written + read > entry.Size)
                        throw new ZipException("entry \"" + entry.Name + "\" holds more than the " + entry.Size + " bytes it declares");
                    crc.Update(new ArraySegment<byte>(buffer, 0, read));
                    output.Write(buffer, 0, read);
                    written += read;
                }
            }
            // The reader does not check the stored checksum itself; damaged data must not pass.
            if (written != entry.Size || (entry.HasCrc && crc.Value != entry.Crc))
                throw new ZipException("entry \"" + entry.Name + "\" is damaged (size or checksum mismatch)");
        }
        catch
        {
            // The entry's own file is never left half-written; earlier entries stay as they are.
            File.Delete(target);
            throw;
        }
    }

    /// <summary>
    /// The entry's data. Encrypted deflated entries, which is what the resource archives hold,
    /// are decrypted here and inflated by the runtime's native inflater, which is much faster
    /// than the managed one; anything else goes through the zip library's own reader.
    /// </summary>
    static Stream OpenEntry(ZipFile zip, SafeFileHandle raw, byte[]? keys, ZipEntry entry)
    {
        if (keys is null || !entry.IsCrypted || entry.AESKeySize > 0 || entry.CompressionMethod != CompressionMethod.Deflated || entry.CompressedSize < 12)
            return zip.GetInputStream(entry);

        Span<byte> local = stackalloc byte[30];
        if (RandomAccess.Read(raw, local, entry.Offset) != local.Length || BinaryPrimitives.ReadUInt32LittleEndian(local) != 0x04034b50)
            throw new ZipException("entry \"" + entry.Name + "\" has no local header where the directory says");
        var start = entry.Offset + 30 + BinaryPrimitives.ReadUInt16LittleEndian(local[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);

        var header = new byte[12];
        if (RandomAccess.Read(raw, header, start) != header.Length)
            throw new ZipException("entry \"" + entry.Name + "\" is cut short");
        var decryptor = new PkzipClassicManaged().CreateDecryptor(keys, null);
        decryptor.TransformBlock(header, 0, header.Length, header, 0);
        var check = (entry.Flags & 8) != 0 ? (byte)(entry.DosTime >> 8) : (byte)(entry.Crc >> 24);
        if (header[11] != check)
            throw new ZipException("Invalid password for entry \"" + entry.Name + "\"");

        var data = new FileSlice(raw, start + 12, entry.CompressedSize - 12);
        return new DeflateStream(new CryptoStream(data, decryptor, CryptoStreamMode.Read), CompressionMode.Decompress);
    }

    /// <summary>A read-only window on part of a file.</summary>
    sealed class FileSlice(SafeFileHandle file, long start, long length) : Stream
    {
        long _position;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;

        public override long Position
        {
            get => _position;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var left = length - _position;
            if (left <= 0)
                return 0;
            if (buffer.Length > left)
                buffer = buffer[..(int)left];
            var read = RandomAccess.Read(file, buffer, start + _position);
            _position += read;
            return read;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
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
    /// and its data instead of drawn at random. <paramref name="fileWritten"/>, when given, is
    /// called after each file entry (progress).
    /// </summary>
    public static void Compress(string inputPath, string outputPath, string[]? filter, string password, DateTime? entryTime, Action? fileWritten = null)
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
                CreateZip(inputPath, stream, "", filter, entryTime, fileWritten);
                stream.Finish();
            }
            if (entryTime is not null)
                FixSalts(file, password);
        }
    }

    /// <summary>Adds the folder's files and subfolders, in name order, under the prefix <paramref name="entryPath"/>.</summary>
    public static void CreateZip(string inputPath, ZipOutputStream stream, string entryPath, string[]? filter) =>
        CreateZip(inputPath, stream, entryPath, filter, entryTime: null, fileWritten: null);

    static void CreateZip(string inputPath, ZipOutputStream stream, string entryPath, string[]? filter, DateTime? entryTime, Action? fileWritten)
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
                CreateZip(folder.FullName, stream, name + "/", filter, entryTime, fileWritten);
            }
            else if (IsValid(item.FullName, filter))
            {
                var data = File.ReadAllBytes(item.FullName);
                var entry = new ZipEntry(name) { DateTime = entryTime ?? DateTime.Now, Size = data.Length };
                stream.PutNextEntry(entry);
                stream.Write(data, 0, data.Length);
                fileWritten?.Invoke();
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
