using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;

namespace Felt.DemoServer;

/// <summary>
/// A TCP server for the framed protocol. Every accepted client is handed to the handler as a
/// <see cref="TcpFramePeer"/>; the default handler echoes every frame back.
/// </summary>
public sealed class TcpFrameServer : IAsyncDisposable
{
    readonly Socket _listener;
    readonly Func<TcpFramePeer, Task> _handler;
    readonly CancellationTokenSource _stop = new();
    // Only the open ones: a server that kept every peer it ever served would grow with each connection.
    readonly HashSet<TcpFramePeer> _peers = [];
    int _accepted;
    readonly Task _accepting;

    TcpFrameServer(Socket listener, Func<TcpFramePeer, Task> handler)
    {
        _listener = listener;
        _handler = handler;
        _accepting = AcceptLoop();
    }

    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndPoint!;

    public int Port => EndPoint.Port;

    /// <summary>Clients accepted so far.</summary>
    public int AcceptedCount => Volatile.Read(ref _accepted);

    /// <summary>Clients whose connection is still being served.</summary>
    public int OpenCount
    {
        get
        {
            lock (_peers)
                return _peers.Count;
        }
    }

    /// <summary>Listens on <paramref name="address"/> (loopback by default) at <paramref name="port"/> (0: any free port).</summary>
    public static TcpFrameServer Start(Func<TcpFramePeer, Task>? handler = null, IPAddress? address = null, int port = 0)
    {
        address ??= IPAddress.Loopback;
        var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(address, port));
            listener.Listen(64);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        return new TcpFrameServer(listener, handler ?? (peer => peer.EchoFramesAsync()));
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            client.NoDelay = true;
            var peer = new TcpFramePeer(client);
            lock (_peers)
                _peers.Add(peer);
            Interlocked.Increment(ref _accepted);
            _ = Serve(peer);
        }
    }

    async Task Serve(TcpFramePeer peer)
    {
        try
        {
            await _handler(peer).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidDataException or OperationCanceledException)
        {
            // The client went away or spoke out of turn; the other clients go on.
        }
        finally
        {
            lock (_peers)
                _peers.Remove(peer);
            peer.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Dispose();
        await _accepting.ConfigureAwait(false);
        lock (_peers)
        {
            foreach (var peer in _peers.ToList())
                peer.Dispose();
        }
        _stop.Dispose();
    }
}

/// <summary>One client of a <see cref="TcpFrameServer"/>: read its frames, send frames or raw bytes, close it.</summary>
public sealed class TcpFramePeer : IDisposable
{
    readonly Socket _socket;
    readonly PipeReader _in;
    readonly NetworkStream _stream;
    readonly SemaphoreSlim _writeGate = new(1, 1);

    internal TcpFramePeer(Socket socket)
    {
        _socket = socket;
        _stream = new NetworkStream(socket, ownsSocket: true);
        _in = PipeReader.Create(_stream, new StreamPipeReaderOptions(bufferSize: 64 * 1024, leaveOpen: true));
    }

    public IPEndPoint RemoteEndPoint => (IPEndPoint)_socket.RemoteEndPoint!;

    /// <summary>The next whole frame from the client, or null once it has closed (or reset) the connection.</summary>
    public async Task<byte[]?> ReadFrameAsync(CancellationToken cancel = default)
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
            if (TryCut(ref buffer, out var frame))
            {
                var bytes = frame.ToArray();
                _in.AdvanceTo(buffer.Start);
                return bytes;
            }
            _in.AdvanceTo(buffer.Start, buffer.End);
            if (result.IsCompleted)
                return null;
        }
    }

    /// <summary>Sends every frame back as it arrives, many in one write, until the client closes.</summary>
    public async Task EchoFramesAsync(CancellationToken cancel = default)
    {
        var output = new ArrayBufferWriter<byte>(64 * 1024);
        while (true)
        {
            var result = await _in.ReadAsync(cancel).ConfigureAwait(false);
            var buffer = result.Buffer;
            while (TryCut(ref buffer, out var frame))
            {
                foreach (var segment in frame)
                    output.Write(segment.Span);
            }
            _in.AdvanceTo(buffer.Start, buffer.End);
            if (output.WrittenCount > 0)
            {
                await SendAsync(output.WrittenMemory, cancel).ConfigureAwait(false);
                output.ResetWrittenCount();
            }
            if (result.IsCompleted)
                return;
        }
    }

    /// <summary>Writes bytes exactly as given (frames, parts of frames or garbage).</summary>
    public async Task SendAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel = default)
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

    /// <summary>Closes the connection at once.</summary>
    public void Dispose()
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
        _stream.Dispose();
    }

    static bool TryCut(ref ReadOnlySequence<byte> buffer, out ReadOnlySequence<byte> frame)
    {
        frame = default;
        if (buffer.Length < Frame.HeaderSize)
            return false;
        Span<byte> header = stackalloc byte[Frame.HeaderSize];
        buffer.Slice(0, Frame.HeaderSize).CopyTo(header);
        var length = Frame.ReadHeader(header);
        if (length < 0)
            throw new InvalidDataException("TcpFramePeer: invalid frame header from the client.");
        if (buffer.Length < length)
            return false;
        frame = buffer.Slice(0, length);
        buffer = buffer.Slice(length);
        return true;
    }
}
