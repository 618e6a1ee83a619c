namespace Framework;

/// <summary>Takes each whole frame the cutter finds.</summary>
internal interface IFrameSink
{
    void OnFrame(byte[] frame);
}

/// <summary>
/// Cuts the received byte stream into frames: a 2-byte big-endian total length, "B", "W", body.
/// The transport reads into <see cref="Buffer"/> at <see cref="Offset"/> (at most <see cref="Free"/>
/// bytes) and hands the count to <see cref="Cut"/>; the bytes of a frame not yet complete stay at
/// the start of the buffer.
/// </summary>
internal sealed class FrameCutter
{
    public const int MaxRead = 16384;
    public const int HeaderSize = 4;
    const byte MagicB = (byte)'B';
    const byte MagicW = (byte)'W';

    public byte[] Buffer { get; } = new byte[MaxRead];

    /// <summary>Bytes at the start of the buffer that belong to a frame not yet complete.</summary>
    public int Offset { get; private set; }

    public int Free => MaxRead - Offset;

    public void Reset() => Offset = 0;

    /// <summary>
    /// Reports, in order, every whole frame among the buffered bytes and the <paramref name="length"/>
    /// bytes just added after them. A wrong magic or a length below 4 discards everything buffered.
    /// Gives false, with the buffer emptied, for a length above <see cref="MaxRead"/>: such a frame can
    /// never be received, so the stream cannot be followed any further.
    /// </summary>
    public bool Cut(int length, IFrameSink sink)
    {
        if ((uint)length > (uint)Free)
            throw new ArgumentOutOfRangeException(nameof(length), length, "FrameCutter: more bytes than the buffer had room for.");
        var buffer = Buffer;
        var total = Offset + length;
        var start = 0;
        while (total - start >= HeaderSize)
        {
            var frameLength = (buffer[start] << 8) | buffer[start + 1];
            if (buffer[start + 2] != MagicB || buffer[start + 3] != MagicW || frameLength < HeaderSize)
            {
                Offset = 0;
                return true;
            }
            if (frameLength > MaxRead)
            {
                Offset = 0;
                return false;
            }
            if (total - start < frameLength)
                break;
            sink.OnFrame(buffer.AsSpan(start, frameLength).ToArray());
            start += frameLength;
        }
        var rest = total - start;
        if (start > 0 && rest > 0)
            System.Buffer.BlockCopy(buffer, start, buffer, 0, rest);
        Offset = rest;
        return true;
    }
}
