using System.Buffers.Binary;

namespace Felt.DemoServer;

/// <summary>The game protocol's frame: a 2-byte big-endian total length, "B", "W", then the body.</summary>
public static class Frame
{
    public const int HeaderSize = 4;

    /// <summary>The largest frame a client can receive.</summary>
    public const int MaxLength = 16384;

    public static byte[] Make(ReadOnlySpan<byte> body)
    {
        if (body.Length + HeaderSize > ushort.MaxValue)
            throw new ArgumentException("Frame.Make: a body of " + body.Length + " bytes does not fit the 16-bit length.", nameof(body));
        var frame = new byte[body.Length + HeaderSize];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)frame.Length);
        frame[2] = (byte)'B';
        frame[3] = (byte)'W';
        body.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    /// <summary>The frame length of a valid header, or -1 when the magic is wrong or the length below 4.</summary>
    public static int ReadHeader(ReadOnlySpan<byte> header)
    {
        var length = BinaryPrimitives.ReadUInt16BigEndian(header);
        return header[2] == 'B' && header[3] == 'W' && length >= HeaderSize ? length : -1;
    }
}
