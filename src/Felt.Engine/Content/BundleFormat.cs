using System.Buffers.Binary;
using System.Text;

namespace Felt.Engine;

/// <summary>One named asset as stored in a bundle file.</summary>
public readonly record struct BundleEntry(AssetKind Kind, string Name, long Offset, long Length);

/// <summary>
/// The byte layout of a bundle file (".ass"), all integers little-endian:
/// <code>
/// magic "FASS" | u16 format version | u16 flags (0) | u32 entry count
/// entry*: u8 kind | u8 0 | u16 name byte count | name (UTF-8) | u64 data offset | u64 data length
/// data of every entry, in entry order, without gaps
/// </code>
/// Entries are sorted by name (ordinal) and then kind, so the same assets always give the same bytes.
/// </summary>
public static class BundleFormat
{
    public const int Version = 1;
    const int HeaderSize = 12;
    static readonly byte[] Magic = "FASS"u8.ToArray();

    /// <summary>Orders entries the way they are stored.</summary>
    public static int Compare(AssetKind kindA, string nameA, AssetKind kindB, string nameB)
    {
        var byName = string.CompareOrdinal(nameA, nameB);
        return byName != 0 ? byName : kindA.CompareTo(kindB);
    }

    /// <summary>
    /// Writes a bundle holding <paramref name="assets"/>. Two assets of the same kind and name
    /// are an error naming both.
    /// </summary>
    public static void Write(Stream output, IEnumerable<(AssetKind Kind, string Name, byte[] Data)> assets)
    {
        var sorted = assets.ToList();
        sorted.Sort((a, b) => Compare(a.Kind, a.Name, b.Kind, b.Name));
        for (var i = 1; i < sorted.Count; i++)
        {
            if (sorted[i].Kind == sorted[i - 1].Kind && sorted[i].Name == sorted[i - 1].Name)
                throw new ArgumentException("two " + sorted[i].Kind + " assets are named \"" + sorted[i].Name + "\"");
        }

        var names = sorted.Select(a => Encoding.UTF8.GetBytes(a.Name)).ToList();
        long tableSize = names.Sum(n => 4L + n.Length + 16);
        var offset = HeaderSize + tableSize;

        var header = new byte[HeaderSize];
        Magic.CopyTo(header, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), Version);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), (uint)sorted.Count);
        output.Write(header);

        var fixedPart = new byte[16];
        var head = new byte[4];
        for (var i = 0; i < sorted.Count; i++)
        {
            if (names[i].Length > ushort.MaxValue)
                throw new ArgumentException("the asset name \"" + sorted[i].Name[..40] + "...\" is too long");
            head[0] = (byte)sorted[i].Kind;
            BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), (ushort)names[i].Length);
            output.Write(head);
            output.Write(names[i]);
            BinaryPrimitives.WriteInt64LittleEndian(fixedPart, offset);
            BinaryPrimitives.WriteInt64LittleEndian(fixedPart.AsSpan(8), sorted[i].Data.LongLength);
            output.Write(fixedPart);
            offset += sorted[i].Data.LongLength;
        }
        foreach (var asset in sorted)
            output.Write(asset.Data);
    }

    /// <summary>Reads the entry table; <see cref="InvalidDataException"/> naming <paramref name="path"/> when the file is no bundle of this version.</summary>
    public static BundleEntry[] ReadTable(Stream input, string path)
    {
        var length = input.Length;
        var header = new byte[HeaderSize];
        if (input.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false) < HeaderSize || !header.AsSpan(0, 4).SequenceEqual(Magic))
            throw new InvalidDataException("Bundle " + path + " is not a bundle file (bad header)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(4));
        if (version != Version)
            throw new InvalidDataException("Bundle " + path + " has format version " + version + "; this build reads version " + Version);
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(8));
        if (count > (length - HeaderSize) / 20)
            throw new InvalidDataException("Bundle " + path + " is damaged (entry count " + count + " does not fit the file)");

        var entries = new BundleEntry[count];
        Span<byte> head = stackalloc byte[4];
        Span<byte> fixedPart = stackalloc byte[16];
        for (var i = 0; i < count; i++)
        {
            ReadExactly(input, head, path);
            var kind = (AssetKind)head[0];
            if (!Enum.IsDefined(kind))
                throw new InvalidDataException("Bundle " + path + " holds an asset of unknown kind " + head[0]);
            var name = new byte[BinaryPrimitives.ReadUInt16LittleEndian(head[2..])];
            ReadExactly(input, name, path);
            ReadExactly(input, fixedPart, path);
            var offset = BinaryPrimitives.ReadInt64LittleEndian(fixedPart);
            var size = BinaryPrimitives.ReadInt64LittleEndian(fixedPart[8..]);
            if (offset < 0 || size < 0 || offset > length - size)
                throw new InvalidDataException("Bundle " + path + " is damaged (asset " + Encoding.UTF8.GetString(name) + " lies outside the file)");
            entries[i] = new BundleEntry(kind, Encoding.UTF8.GetString(name), offset, size);
            // Lookups search the table by halves, so its order is part of the format.
            if (i > 0 && Compare(entries[i - 1].Kind, entries[i - 1].Name, kind, entries[i].Name) >= 0)
                throw new InvalidDataException("Bundle " + path + " is damaged (the entry table is out of order at " + entries[i].Name + ")");
        }
        return entries;
    }

    static void ReadExactly(Stream input, Span<byte> buffer, string path)
    {
        if (input.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) < buffer.Length)
            throw new InvalidDataException("Bundle " + path + " is damaged (the entry table is cut short)");
    }
}
