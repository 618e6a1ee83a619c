using System.Net.Sockets;
using Extension;

namespace Framework;

/// <summary>
/// The framed protocol over a plain TCP connection. Connect, read and write complete on the
/// runtime's worker threads, which cut frames and report them there. Each connection has its own
/// generation: the reports of a connection that was replaced or closed are dropped.
/// </summary>
public sealed class TcpSocket : ISocket
{
    const int TimeoutMs = 1000;

    readonly SocketReader _reader;
    readonly FrameCutter _cutter = new();
    readonly object _generationLock = new();
    Connection? _current;
    Task _lastLoop = Task.CompletedTask;

    public TcpSocket(SocketReader reader)
    {
        _reader = reader ?? throw new ArgumentNullException(nameof(reader));
    }

    /// <summary>
    /// Drops any current connection and starts a new one to the address before "&amp;&amp;",
    /// over IPv6 when the suffix is exactly "ipv6", otherwise IPv4. Returns at once.
    /// </summary>
    public void Connect(string host, int port)
    {
        ArgumentNullException.ThrowIfNull(host);
        Close();
        Socket? socket = null;
        try
        {
            CheckIPAddress(host, out var address, out var family);
            if (port is < 0 or > 65535)
                throw new ArgumentOutOfRangeException(nameof(port), port, "TcpSocket.Connect: the port must be 0 to 65535.");
            socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp)
            {
                SendTimeout = TimeoutMs,
                ReceiveTimeout = TimeoutMs,
                NoDelay = true,
            };
            var connection = new Connection(this, socket);
            lock (_generationLock)
                _current = connection;
            _lastLoop = Run(connection, address, port, _lastLoop);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            XDebug.Log(e.Message);
            socket?.Dispose();
        }
    }

    /// <summary>Queues the block for sending; dropped without a report while not connected.</summary>
    public void Send(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var connection = Volatile.Read(ref _current);
        if (connection is null || !connection.IsOpen)
            return;
        connection.Send(bytes);
    }

    public void Read(int state, byte[]? bytes) => _reader(state, bytes);

    /// <summary>Drops the connection; its late reports are not delivered.</summary>
    public void Close()
    {
        Connection? old;
        lock (_generationLock)
        {
            old = _current;
            _current = null;
        }
        old?.Dispose();
    }

    /// <summary>Splits "address&amp;&amp;suffix": IPv6 only when the suffix is exactly "ipv6".</summary>
    internal static void CheckIPAddress(string host, out string ip, out AddressFamily family)
    {
        var parts = host.Split("&&");
        ip = parts[0];
        family = parts.Length > 1 && parts[1] == "ipv6" ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
    }

    /// <summary>Reports for <paramref name="connection"/> only while it is the current one.</summary>
    void Report(Connection connection, int state, byte[]? bytes)
    {
        lock (_generationLock)
        {
            if (connection == _current)
                Read(state, bytes);
        }
    }

    async Task Run(Connection connection, string address, int port, Task previous)
    {
        var socket = connection.Socket;
        try
        {
            await socket.ConnectAsync(address, port).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            XDebug.Log(e.Message);
            Report(connection, SocketState.Exception, null);
            return;
        }
        if (!socket.Connected)
            return;

        // The receive buffer belongs to one connection at a time: wait for the last one's reads to end.
        await previous.ContinueWith(static _ => { }, TaskScheduler.Default).ConfigureAwait(false);
        _cutter.Reset();
        connection.IsOpen = true;
        Report(connection, SocketState.Connect, null);
        try
        {
            while (true)
            {
                var n = await socket.ReceiveAsync(_cutter.Buffer.AsMemory(_cutter.Offset, _cutter.Free), SocketFlags.None).ConfigureAwait(false);
                if (n <= 0 || connection.IsDisposed)
                {
                    XDebug.Log("read error:bytesRead < 1");
                    connection.Dispose();
                    Report(connection, SocketState.Disconnect, null);
                    return;
                }
                if (!_cutter.Cut(n, connection))
                {
                    XDebug.Log("read error:frame longer than " + FrameCutter.MaxRead + " bytes");
                    connection.Dispose();
                    Report(connection, SocketState.Disconnect, null);
                    return;
                }
            }
        }
        catch (Exception e)
        {
            XDebug.Log(e.Message);
            connection.Dispose();
            Report(connection, SocketState.Exception, null);
        }
    }

    /// <summary>One connection: its socket and its queue of blocks to write, written by one sender at a time.</summary>
    sealed class Connection : IFrameSink
    {
        const int BatchSize = 64 * 1024;

        readonly TcpSocket _owner;
        readonly SendQueue _outgoing;
        byte[]? _batch;
        int _disposed;

        public Connection(TcpSocket owner, Socket socket)
        {
            _owner = owner;
            Socket = socket;
            _outgoing = new SendQueue(Write, e =>
            {
                // A failed write is only logged: the read side reports what became of the connection.
                XDebug.Log(e.Message);
                IsOpen = false;
            });
        }

        public Socket Socket { get; }

        public volatile bool IsOpen;

        public bool IsDisposed => Volatile.Read(ref _disposed) != 0;

        public void OnFrame(byte[] frame) => _owner.Report(this, SocketState.Message, frame);

        public void Send(byte[] bytes) => _outgoing.Add(bytes);

        /// <summary>Writes what is queued, several small blocks in one write.</summary>
        async Task Write(SendQueue queue)
        {
            while (queue.TryPeek(out var first))
            {
                if (first.Length >= BatchSize / 2)
                {
                    queue.TryTake(out _);
                    await SendAll(first).ConfigureAwait(false);
                    continue;
                }
                var batch = _batch ??= new byte[BatchSize];
                var used = 0;
                while (queue.TryPeek(out var next) && used + next.Length <= BatchSize)
                {
                    queue.TryTake(out _);
                    next.CopyTo(batch, used);
                    used += next.Length;
                }
                await SendAll(batch.AsMemory(0, used)).ConfigureAwait(false);
            }
        }

        async Task SendAll(ReadOnlyMemory<byte> bytes)
        {
            while (!bytes.IsEmpty)
            {
                var sent = await Socket.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
                bytes = bytes[sent..];
            }
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0)
                return;
            IsOpen = false;
            Socket.Dispose();
        }
    }
}
