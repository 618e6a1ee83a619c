using System.Buffers.Binary;
using System.Text;
using Felt.Lua;

namespace Framework;

/// <summary>
/// The packet reader and writer of the game protocol. Integers and counts are big-endian,
/// floats and doubles little-endian, strings a 4-byte big-endian byte count plus UTF-8.
/// A buffer is in one mode for its whole life: write mode when made without bytes, read mode
/// over the given block (not a copy), starting at position 0.
/// </summary>
[LuaClass("Framework")]
public sealed class ByteBuffer
{
    byte[]? _bytes;
    int _length;
    int _position;
    readonly bool _readMode;

    /// <summary>An empty buffer in write mode.</summary>
    public ByteBuffer()
    {
        _bytes = [];
    }

    /// <summary>A buffer in read mode over <paramref name="data"/>, or in write mode when it is null.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            _bytes = [];
            return;
        }
        _bytes = data;
        _length = data.Length;
        _readMode = true;
    }

    public void Close()
    {
        _bytes = null;
        _length = 0;
        _position = 0;
    }

    public void WriteByte(byte v) => Reserve(1, nameof(WriteByte))[0] = v;

    public void WriteShort(ushort v) => BinaryPrimitives.WriteUInt16BigEndian(Reserve(2, nameof(WriteShort)), v);

    public void WriteInt(int v) => BinaryPrimitives.WriteInt32BigEndian(Reserve(4, nameof(WriteInt)), v);

    public void WriteLong(long v) => BinaryPrimitives.WriteInt64BigEndian(Reserve(8, nameof(WriteLong)), v);

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4, nameof(WriteFloat)), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8, nameof(WriteDouble)), v);

    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        Writable(nameof(WriteString));
        var count = Encoding.UTF8.GetByteCount(v);
        WriteInt(count);
        Encoding.UTF8.GetBytes(v, Reserve(count, nameof(WriteString)));
    }

    public void WriteBytes(byte[] v, bool isWriteLength)
    {
        ArgumentNullException.ThrowIfNull(v);
        Writable(nameof(WriteBytes));
        if (isWriteLength)
            WriteInt(v.Length);
        v.CopyTo(Reserve(v.Length, nameof(WriteBytes)));
    }

    /// <summary>As <see cref="WriteBytes"/>, for a script byte string.</summary>
    public void WriteBuffer(byte[] strBuffer, bool isWriteLength)
    {
        ArgumentNullException.ThrowIfNull(strBuffer);
        Writable(nameof(WriteBuffer));
        if (isWriteLength)
            WriteInt(strBuffer.Length);
        strBuffer.CopyTo(Reserve(strBuffer.Length, nameof(WriteBuffer)));
    }

    public byte ReadByte() => Take(1, nameof(ReadByte))[0];

    public ushort ReadShort() => BinaryPrimitives.ReadUInt16BigEndian(Take(2, nameof(ReadShort)));

    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Take(4, nameof(ReadInt)));

    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Take(8, nameof(ReadLong)));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4, nameof(ReadFloat)));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8, nameof(ReadDouble)));

    public string ReadString() => Encoding.UTF8.GetString(TakeUpTo(ReadCount(nameof(ReadString)), nameof(ReadString)));

    /// <summary>A 4-byte count, then that many bytes (fewer when the buffer ends first).</summary>
    public byte[] ReadBytes() => TakeUpTo(ReadCount(nameof(ReadBytes)), nameof(ReadBytes)).ToArray();

    /// <summary><paramref name="len"/> bytes (fewer when the buffer ends first).</summary>
    public byte[] ReadBytes(int len) => TakeUpTo(len, nameof(ReadBytes)).ToArray();

    /// <summary>As <see cref="ReadBytes()"/>, but an empty byte string when the buffer is at its end.</summary>
    public byte[] ReadBuffer() => IsReadEnd() ? [] : ReadBytes();

    /// <summary>As <see cref="ReadBytes(int)"/>, but an empty byte string when the buffer is at its end.</summary>
    public byte[] ReadBuffer(int len) => IsReadEnd() ? [] : ReadBytes(len);

    /// <summary>A copy of every byte in the buffer, whatever the current position.</summary>
    public byte[] ToBytes() => Open(nameof(ToBytes)).AsSpan(0, _length).ToArray();

    /// <summary>Nothing is held back in this buffer; kept for scripts that call it.</summary>
    public void Flush() => Writable(nameof(Flush));

    public bool IsReadEnd()
    {
        Open(nameof(IsReadEnd));
        return _position >= _length;
    }

    /// <summary>Moves the position; reading or overwriting continues there.</summary>
    public void SetPosition(int position)
    {
        Open(nameof(SetPosition));
        if (position < 0)
            throw new ArgumentOutOfRangeException(nameof(position), position, "ByteBuffer.SetPosition: the position cannot be negative.");
        _position = position;
    }

    public int GetSize()
    {
        Open(nameof(GetSize));
        return _length;
    }

    byte[] Open(string operation) =>
        _bytes ?? throw new ObjectDisposedException(nameof(ByteBuffer), "ByteBuffer." + operation + ": the buffer is closed.");

    void Writable(string operation)
    {
        Open(operation);
        if (_readMode)
            throw new InvalidOperationException("ByteBuffer." + operation + ": the buffer was made over bytes to read and has no writer.");
    }

    void Readable(string operation)
    {
        Open(operation);
        if (!_readMode)
            throw new InvalidOperationException("ByteBuffer." + operation + ": the buffer was made for writing and has no reader.");
    }

    /// <summary>Room for <paramref name="count"/> bytes at the position; the position moves past them.</summary>
    Span<byte> Reserve(int count, string operation)
    {
        Writable(operation);
        var bytes = _bytes!;
        var end = _position + count;
        if (end > bytes.Length)
        {
            var grown = new byte[Math.Max(end, Math.Max(16, bytes.Length * 2))];
            bytes.AsSpan(0, _length).CopyTo(grown);
            _bytes = bytes = grown;
        }
        if (_position > _length)
            bytes.AsSpan(_length, _position - _length).Clear();
        var span = bytes.AsSpan(_position, count);
        _position = end;
        if (end > _length)
            _length = end;
        return span;
    }

    ReadOnlySpan<byte> Take(int count, string operation)
    {
        Readable(operation);
        if (_position + count > _length)
            throw new EndOfStreamException("ByteBuffer." + operation + ": needs " + count + " bytes at position " + _position + " of " + _length + ".");
        var span = _bytes.AsSpan(_position, count);
        _position += count;
        return span;
    }

    ReadOnlySpan<byte> TakeUpTo(int count, string operation)
    {
        Readable(operation);
        if (count < 0)
            throw new InvalidDataException("ByteBuffer." + operation + ": negative byte count " + count + ".");
        var left = Math.Max(0, _length - _position);
        var span = _bytes.AsSpan(Math.Min(_position, _length), Math.Min(count, left));
        _position += span.Length;
        return span;
    }

    int ReadCount(string operation)
    {
        Readable(operation);
        if (_position + 4 > _length)
            throw new EndOfStreamException("ByteBuffer." + operation + ": needs a 4-byte count at position " + _position + " of " + _length + ".");
        return ReadInt();
    }
}
