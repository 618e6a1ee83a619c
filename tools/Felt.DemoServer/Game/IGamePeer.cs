using System.Buffers.Binary;
using System.Net.WebSockets;

namespace Felt.DemoServer.Game;

/// <summary>One game connection, whichever port it came in on: whole frames in, bytes out.</summary>
public interface IGamePeer
{
    /// <summary>Says who it is in log lines ("tcp 127.0.0.1:40112").</summary>
    string Name { get; }

    /// <summary>The next whole frame, or null once the peer has closed. Throws <see cref="InvalidDataException"/> on bytes that are not a frame.</summary>
    Task<byte[]?> ReadFrameAsync(CancellationToken cancel);

    Task SendAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel);

    /// <summary>Drops the connection at once.</summary>
    void Close();
}

/// <summary>A game connection on the TCP port.</summary>
public sealed class TcpGamePeer(TcpFramePeer peer) : IGamePeer
{
    public string Name { get; } = "tcp " + peer.RemoteEndPoint;

    public Task<byte[]?> ReadFrameAsync(CancellationToken cancel) => peer.ReadFrameAsync(cancel);

    public Task SendAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel) => peer.SendAsync(bytes, cancel);

    public void Close() => peer.Dispose();
}

/// <summary>
/// A game connection on the WebSocket port: binary messages carry the byte stream, so a message
/// may hold several frames and a frame may span messages; text messages are not part of it.
/// </summary>
public sealed class WebSocketGamePeer(WebSocketPeer peer) : IGamePeer
{
    byte[] _pending = [];
    int _start;

    public string Name { get; } = peer.RemoteName;

    public async Task<byte[]?> ReadFrameAsync(CancellationToken cancel)
    {
        while (true)
        {
            var available = _pending.Length - _start;
            if (available >= Frame.HeaderSize)
            {
                var length = Frame.ReadHeader(_pending.AsSpan(_start));
                if (length < 0)
                    throw new InvalidDataException("invalid frame header (length " + BinaryPrimitives.ReadUInt16BigEndian(_pending.AsSpan(_start)) + ")");
                if (available >= length)
                {
                    var frame = _pending.AsSpan(_start, length).ToArray();
                    _start += length;
                    return frame;
                }
            }
            var message = await peer.ReceiveAsync(cancel).ConfigureAwait(false);
            if (message is null)
                return null;
            if (message.Value.Type != WebSocketMessageType.Binary)
                throw new InvalidDataException("a text message where frames were expected");
            _pending = [.. _pending.AsSpan(_start), .. message.Value.Bytes];
            _start = 0;
        }
    }

    public Task SendAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel) => peer.SendBinaryAsync(bytes, cancel);

    public void Close() => peer.Abort();
}
