/*
 * Pins the byte layout of ByteBuffer and the rules of its two modes. Made without bytes, or with
 * null, it is a write buffer; made from an array, it reads that array from the start. The data
 * carries no type marks, so a reader must make the same calls in the same order as the writer. The
 * remaining tests fix what happens at the end of the data, in the wrong mode and after Close.
 */
using Framework;

namespace Felt.Shell.Tests.Net;

public class ByteBufferTests
{
    /// <summary>
    /// Integers are written with the high byte first, but float and double with the low byte first:
    /// 1.0f is 0x3F800000 and comes out as 00 00 80 3F. Strings carry a four-byte count of their
    /// UTF-8 bytes, not characters, so "aé" counts 3. The flag of WriteBytes and WriteBuffer
    /// decides whether such a count is written.
    /// </summary>
    public static TheoryData<Action<ByteBuffer>, byte[]> Layouts => new()
    {
        { b => b.WriteByte(0xAB), [0xAB] },
        { b => b.WriteShort(0x1234), [0x12, 0x34] },
        { b => b.WriteShort(0xFFFE), [0xFF, 0xFE] },
        { b => b.WriteInt(1), [0, 0, 0, 1] },
        { b => b.WriteInt(-2), [0xFF, 0xFF, 0xFF, 0xFE] },
        { b => b.WriteLong(0x0102030405060708), [1, 2, 3, 4, 5, 6, 7, 8] },
        { b => b.WriteFloat(1.0f), [0x00, 0x00, 0x80, 0x3F] },
        { b => b.WriteDouble(1.0), [0, 0, 0, 0, 0, 0, 0xF0, 0x3F] },
        { b => b.WriteString(""), [0, 0, 0, 0] },
        { b => b.WriteString("aé"), [0, 0, 0, 3, (byte)'a', 0xC3, 0xA9] },
        { b => b.WriteBytes([9, 8], true), [0, 0, 0, 2, 9, 8] },
        { b => b.WriteBytes([9, 8], false), [9, 8] },
        { b => b.WriteBuffer([7], true), [0, 0, 0, 1, 7] },
        { b => b.WriteBuffer([7], false), [7] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Writes_the_wire_layout(Action<ByteBuffer> write, byte[] expected)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        Assert.Equal(expected, buffer.ToBytes());
        Assert.Equal(expected.Length, buffer.GetSize());
    }

    [Fact]
    public void Reads_back_every_format_in_order()
    {
        var w = new ByteBuffer();
        w.WriteShort(20);
        w.WriteByte((byte)'B');
        w.WriteByte((byte)'W');
        w.WriteInt(int.MinValue);
        w.WriteLong(-1234567890123);
        w.WriteFloat(-2.5f);
        w.WriteDouble(Math.PI);
        w.WriteString("héllo, 世界");
        w.WriteBytes([1, 2, 3], true);
        w.WriteBuffer([4, 5], true);
        w.WriteBytes([6, 7], false);

        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(20, r.ReadShort());
        Assert.Equal((byte)'B', r.ReadByte());
        Assert.Equal((byte)'W', r.ReadByte());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(-1234567890123, r.ReadLong());
        Assert.Equal(-2.5f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("héllo, 世界", r.ReadString());
        Assert.Equal([1, 2, 3], r.ReadBytes());
        Assert.Equal([4, 5], r.ReadBuffer());
        // This run was written without a count, so the reader has to know its length.
        Assert.Equal([6, 7], r.ReadBuffer(2));
        Assert.True(r.IsReadEnd());
        // At the end of the data, ReadBuffer gives an empty array, with or without a length, where
        // ReadBytes without a length throws.
        Assert.Empty(r.ReadBuffer());
        Assert.Empty(r.ReadBuffer(5));
    }

    [Fact]
    public void Read_mode_reads_the_given_block_itself_from_position_0()
    {
        byte[] block = [0, 5, 1];
        var r = new ByteBuffer(block);
        // Changing the array after construction changes what is read, so the buffer holds the
        // caller's array and not a copy. The bytes 0 and 6 then read as 6.
        block[1] = 6;
        Assert.Equal(6, r.ReadShort());
    }

    [Fact]
    public void ToBytes_gives_every_byte_whatever_the_position_and_overwrites_at_a_set_position()
    {
        var w = new ByteBuffer();
        w.WriteInt(0x01020304);
        w.SetPosition(0);
        Assert.Equal([1, 2, 3, 4], w.ToBytes());
        // Writing at a set position replaces the bytes there and leaves the rest, so the size
        // stays 4.
        w.WriteShort(0xAABB);
        Assert.Equal([0xAA, 0xBB, 3, 4], w.ToBytes());
        // Position 6 lies past the four bytes written; the next write fills the gap at 4 and 5
        // with zeros.
        w.SetPosition(6);
        w.WriteByte(9);
        Assert.Equal([0xAA, 0xBB, 3, 4, 0, 0, 9], w.ToBytes());
    }

    [Fact]
    public void A_buffer_made_without_bytes_is_an_empty_write_buffer()
    {
        foreach (var buffer in new[] { new ByteBuffer(), new ByteBuffer(null) })
        {
            Assert.Equal(0, buffer.GetSize());
            Assert.True(buffer.IsReadEnd());
            buffer.WriteByte(1);
            // A write buffer refuses reads because of its mode, even though it holds a byte.
            Assert.Throws<InvalidOperationException>(() => buffer.ReadByte());
        }
    }

    /// <summary>
    /// The counted reads belong here too when no length is given, because they start by reading a
    /// four-byte count.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>> FixedReads => new()
    {
        { "ReadByte", b => b.ReadByte() },
        { "ReadShort", b => b.ReadShort() },
        { "ReadInt", b => b.ReadInt() },
        { "ReadLong", b => b.ReadLong() },
        { "ReadFloat", b => b.ReadFloat() },
        { "ReadDouble", b => b.ReadDouble() },
        { "ReadString", b => b.ReadString() },
        { "ReadBytes", b => b.ReadBytes() },
    };

    [Theory]
    [MemberData(nameof(FixedReads))]
    public void A_fixed_size_read_past_the_end_fails_with_end_of_stream(string name, Action<ByteBuffer> read)
    {
        var e = Assert.Throws<EndOfStreamException>(() => read(new ByteBuffer([])));
        // The message names the read that failed.
        Assert.Contains(name, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_counted_run_longer_than_what_is_left_gives_what_is_left()
    {
        // The count says 9 but two bytes follow, so those two are returned without an error. A
        // missing count throws, and so does a negative one, such as the four FF bytes below, which
        // read as -1.
        Assert.Equal([1, 2], new ByteBuffer([0, 0, 0, 9, 1, 2]).ReadBytes());
        Assert.Equal("ab", new ByteBuffer([0, 0, 0, 9, (byte)'a', (byte)'b']).ReadString());
        Assert.Equal([1, 2], new ByteBuffer([1, 2]).ReadBytes(5));
        Assert.Throws<InvalidDataException>(() => new ByteBuffer([0xFF, 0xFF, 0xFF, 0xFF]).ReadBytes());
    }

    [Fact]
    public void Writes_fail_in_read_mode()
    {
        var r = new ByteBuffer([1]);
        var e = Assert.Throws<InvalidOperationException>(() => r.WriteInt(1));
        Assert.Contains("WriteInt", e.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => r.WriteString("x"));
        // The refused writes left the block as it was.
        Assert.Equal(1, r.GetSize());
    }

    [Fact]
    public void Every_operation_fails_after_Close()
    {
        var b = new ByteBuffer();
        b.WriteInt(3);
        b.Close();
        Assert.Throws<ObjectDisposedException>(() => b.ToBytes());
        Assert.Throws<ObjectDisposedException>(() => b.GetSize());
        Assert.Throws<ObjectDisposedException>(() => b.WriteByte(1));
        Assert.Throws<ObjectDisposedException>(() => b.IsReadEnd());
        // The same is checked for a read buffer, which still had bytes left when it was closed.
        var r = new ByteBuffer([1, 2]);
        r.Close();
        Assert.Throws<ObjectDisposedException>(() => r.ReadByte());
    }
}
