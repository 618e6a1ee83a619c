using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;

namespace Felt.DemoServer.Game;

/// <summary>
/// A client of the game's TCP port speaking the real frames: scrambled with the client's send map,
/// read back with its receive map. The tests, the benchmark and any tool that plays against the
/// server use it; the sample game's own client is its Lua scripts.
/// </summary>
public sealed class GameClient : IAsyncDisposable
{
    readonly Socket _socket;
    readonly NetworkStream _stream;
    readonly PipeReader _in;
    readonly byte[] _sendMap;
    readonly byte[] _receiveMap;
    readonly SemaphoreSlim _writeGate = new(1, 1);

    GameClient(Socket socket, byte[] sendMap, byte[] receiveMap)
    {
        _socket = socket;
        _stream = new NetworkStream(socket, ownsSocket: true);
        _in = PipeReader.Create(_stream, new StreamPipeReaderOptions(leaveOpen: true));
        _sendMap = sendMap;
        _receiveMap = receiveMap;
    }

    /// <summary>Connects to <paramref name="server"/> with the client's two maps (as the login answer gives them, deciphered).</summary>
    public static async Task<GameClient> ConnectAsync(IPEndPoint server, byte[] sendMap, byte[] receiveMap, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(server);
        var socket = new Socket(server.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(server, cancel).ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new GameClient(socket, sendMap, receiveMap);
    }

    /// <summary>Sends one message in its frame.</summary>
    public Task SendAsync(IMessage message, CancellationToken cancel = default) => SendRawAsync(GameCodec.Encode(message, _sendMap), cancel);

    /// <summary>Sends bytes as they are: broken frames for the tests.</summary>
    public async Task SendRawAsync(byte[] bytes, CancellationToken cancel = default)
    {
        await _writeGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            await _stream.WriteAsync(bytes, cancel).ConfigureAwait(false);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>The next message from the server; null once it has closed the connection. Throws on a frame that does not decode.</summary>
    public async Task<IMessage?> ReceiveAsync(CancellationToken cancel = default)
    {
        while (true)
        {
            ReadResult result;
            try
            {
                result = await _in.ReadAsync(cancel).ConfigureAwait(false);
            }
            catch (IOException)
            {
                return null;
            }
            var buffer = result.Buffer;
            if (buffer.Length >= Frame.HeaderSize)
            {
                var length = HeaderLength(buffer);
                if (length < 0)
                    throw new InvalidDataException("the server sent a bad frame header");
                if (buffer.Length >= length)
                {
                    var frame = buffer.Slice(0, length).ToArray();
                    _in.AdvanceTo(buffer.GetPosition(length));
                    if (!GameCodec.TryDecodeFromServer(frame, _receiveMap, out _, out var message, out var fault))
                        throw new InvalidDataException("the server sent a frame that does not decode: " + fault);
                    return message;
                }
            }
            _in.AdvanceTo(buffer.Start, buffer.End);
            if (result.IsCompleted)
                return null;
        }
    }

    static int HeaderLength(ReadOnlySequence<byte> buffer)
    {
        Span<byte> header = stackalloc byte[Frame.HeaderSize];
        buffer.Slice(0, Frame.HeaderSize).CopyTo(header);
        return Frame.ReadHeader(header);
    }

    /// <summary>Reads until a <typeparamref name="T"/> that matches arrives, handing every message read on the way to <paramref name="seen"/>.</summary>
    public async Task<T> WaitForAsync<T>(Func<T, bool>? match = null, TimeSpan? timeout = null, Action<IMessage>? seen = null)
        where T : class, IMessage
    {
        using var patience = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(10));
        while (true)
        {
            IMessage? message;
            try
            {
                message = await ReceiveAsync(patience.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException("no " + typeof(T).Name + " from the server in time");
            }
            if (message is null)
                throw new IOException("the server closed the connection while waiting for " + typeof(T).Name);
            seen?.Invoke(message);
            if (message is T wanted && (match is null || match(wanted)))
                return wanted;
        }
    }

    int _disposed;

    public async ValueTask DisposeAsync()
    {
        // Tests drop a connection on purpose and their fixture disposes it again.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        await _in.CompleteAsync().ConfigureAwait(false);
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        await _stream.DisposeAsync().ConfigureAwait(false);
        _writeGate.Dispose();
    }
}
