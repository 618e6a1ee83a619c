using System.Buffers.Binary;

namespace Framework;

/// <summary>
/// The packet-body scrambler: two 256-entry substitution tables installed by the scripts, a
/// 4-byte big-endian length prefix and an 8-bit check code that sums to 0 over an intact block.
/// </summary>
public static class ByteMap
{
    /// <summary>Entry i is the scrambled form of the plain byte i; used when sending.</summary>
    public static byte[]? SendByteMap { get; internal set; }

    /// <summary>Entry i is the plain form of the received byte i; used when receiving.</summary>
    public static byte[]? RecvByteMap { get; internal set; }

    /// <summary>Installs both tables from their Base64 texts; the send table is replaced first.</summary>
    public static void SetMap(string sendMap, string recvMap)
    {
        ArgumentNullException.ThrowIfNull(sendMap);
        ArgumentNullException.ThrowIfNull(recvMap);
        SendByteMap = Convert.FromBase64String(sendMap);
        RecvByteMap = Convert.FromBase64String(recvMap);
    }

    /// <summary>Installs both tables as they are (for the peers that hold them in bytes).</summary>
    public static void SetMap(byte[] sendMap, byte[] recvMap)
    {
        ArgumentNullException.ThrowIfNull(sendMap);
        ArgumentNullException.ThrowIfNull(recvMap);
        SendByteMap = sendMap;
        RecvByteMap = recvMap;
    }

    public static byte GetEncodeChar(byte c) => Lookup(SendTable(), c);

    public static byte GetDecodeChar(byte c) => Lookup(RecvTable(), c);

    /// <summary>Scrambles <paramref name="buffer"/> into a block of its length prefix and bytes and calls <paramref name="func"/> once with (code, block).</summary>
    public static void EncodeBuffer(byte[] buffer, Action<int, byte[]> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        var block = Encode(buffer, out var code);
        func(code, block);
    }

    /// <summary>Unscrambles <paramref name="buffer"/> in place and calls <paramref name="func"/> once with (code, payload); code 0 means intact.</summary>
    public static void DecodeBuffer(byte[] buffer, int verifyCode, Action<int, byte[]> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        var payload = Decode(buffer, verifyCode, out var code);
        func(code, payload);
    }

    /// <summary>The block of n + 4 scrambled bytes for a payload of n bytes, and the sender's check code.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> payload, out int code)
    {
        var table = SendTable();
        var block = new byte[payload.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(block, payload.Length);
        payload.CopyTo(block.AsSpan(4));
        var sum = 0;
        for (var i = 0; i < block.Length; i++)
        {
            var b = block[i];
            sum += b;
            block[i] = Lookup(table, b);
        }
        code = (256 - (sum & 0xFF)) & 0xFF;
        return block;
    }

    /// <summary>
    /// Unscrambles <paramref name="block"/> in place; gives the payload after the 4-byte prefix
    /// (the whole block when it has 4 bytes or fewer) and the received code plus every plain byte.
    /// </summary>
    public static byte[] Decode(byte[] block, int verifyCode, out int code)
    {
        ArgumentNullException.ThrowIfNull(block);
        var table = RecvTable();
        var sum = verifyCode;
        for (var i = 0; i < block.Length; i++)
        {
            var d = Lookup(table, block[i]);
            block[i] = d;
            sum += d;
        }
        code = sum & 0xFF;
        return block.Length > 4 ? block.AsSpan(4).ToArray() : block;
    }

    static byte[] SendTable() =>
        SendByteMap ?? throw new InvalidOperationException("ByteMap: no send table; call XNetwork.SetByteMap first.");

    static byte[] RecvTable() =>
        RecvByteMap ?? throw new InvalidOperationException("ByteMap: no receive table; call XNetwork.SetByteMap first.");

    static byte Lookup(byte[] table, byte c) => c < table.Length ? table[c] : MissingEntry(table, c);

    static byte MissingEntry(byte[] table, byte c) =>
        throw new InvalidDataException("ByteMap: the table has " + table.Length + " entries and none for byte " + c + ".");
}
