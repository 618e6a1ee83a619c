using System.Diagnostics;
using System.Net.Sockets;
using Extension;

namespace Framework;

/// <summary>
/// The framed protocol over a plain TCP connection. Connect, read and write complete on the
/// runtime's worker threads, which cut frames and report them there. Each connection has its own
/// generation: the reports of a connection that was replaced are dropped, and one that
/// <see cref="Close"/> ended reports only its <see cref="SocketState.Disconnect"/>, once.
/// </summary>
public sealed class TcpSocket : ISocket
{
    const int TimeoutMs = 1000;

    readonly SocketReader _reader;
    readonly FrameCutter _cutter = new();
    readonly object _generationLock = new();
    Connection? _current;
    Connection? _closing;
    Task _lastLoop = Task.CompletedTask;
    Task _lastClose = Task.CompletedTask;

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
        Detach(reportEnd: false);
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

    /// <summary>
    /// Ends the connection in order: no new sends, what is queued is written (within the send
    /// timeout), the sending side is shut down, and the socket closes once the peer has ended
    /// too (or the timeout passed). Then <see cref="SocketState.Disconnect"/> is reported, once.
    /// </summary>
    public void Close() => Detach(reportEnd: true);

    /// <summary>Finishes once every connection this transport closed has closed its socket (a quitting app waits for it).</summary>
    public Task Closed => Volatile.Read(ref _lastClose);

    void Detach(bool reportEnd)
    {
        Connection? old;
        lock (_generationLock)
        {
            old = _current;
            _current = null;
            // A closed connection keeps the right to report its end; a replaced one is forgotten.
            _closing = reportEnd ? old : null;
        }
        if (old is not null)
            _lastClose = Task.WhenAll(_lastClose, old.Close());
    }

    /// <summary>Splits "address&amp;&amp;suffix": IPv6 only when the suffix is exactly "ipv6".</summary>
    internal static void CheckIPAddress(string host, out string ip, out AddressFamily family)
    {
        var parts = host.Split("&&");
        ip = parts[0];
        family = parts.Length > 1 && parts[1] == "ipv6" ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
    }

    /// <summary>
    /// Reports for <paramref name="connection"/> while it is the current one; for the one
    /// <see cref="Close"/> ended, its end alone, as <see cref="SocketState.Disconnect"/>.
    /// </summary>
    void Report(Connection connection, int state, byte[]? bytes)
    {
        lock (_generationLock)
        {
            if (connection == _current)
            {
                if (state is SocketState.Disconnect or SocketState.Exception)
                    connection.EndReported = true;
                Read(state, bytes);
            }
            else if (connection == _closing && connection.IsDisposed)
            {
                _closing = null;
                // A connection whose end was told already (the peer went first) tells nothing more.
                if (!connection.EndReported)
                {
                    connection.EndReported = true;
                    Read(SocketState.Disconnect, null);
                }
            }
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
            connection.Dispose();
            Report(connection, SocketState.Exception, null);
            return;
        }
        if (!socket.Connected)
            return;

        // The receive buffer belongs to one connection at a time: wait for the last one's reads to end.
        await previous.ContinueWith(static _ => { }, TaskScheduler.Default).ConfigureAwait(false);
        _cutter.Reset();
        if (!connection.TryOpen())
        {
            // Closed while connecting: its close reports the end.
            return;
        }
        Report(connection, SocketState.Connect, null);
        try
        {
            while (true)
            {
                var n = await socket.ReceiveAsync(_cutter.Buffer.AsMemory(_cutter.Offset, _cutter.Free), SocketFlags.None, connection.Reading).ConfigureAwait(false);
                if (connection.IsClosing)
                    return;
                if (n <= 0)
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
        catch (Exception) when (connection.IsClosing)
        {
            // The close stopped this read; it reports the end itself.
        }
        catch (Exception e)
        {
            XDebug.Log(e.Message);
            connection.Dispose();
            Report(connection, SocketState.Exception, null);
        }
    }

    /// <summary>One connection: its socket and its queue of blocks to write, written by one sender at a time.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "its only disposable, a token source without a timer, holds nothing to release; Close cancels it")]
    sealed class Connection : IFrameSink
    {
        const int BatchSize = 64 * 1024;

        readonly TcpSocket _owner;
        readonly SendQueue _outgoing;
        readonly CancellationTokenSource _reading = new();
        readonly object _stateLock = new();
        byte[]? _batch;
        int _disposed;
        bool _opened;
        bool _closing;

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

        /// <summary>Cancelled when the connection closes, so the read stops using the shared buffer at once.</summary>
        public CancellationToken Reading => _reading.Token;

        public bool IsClosing => Volatile.Read(ref _closing);

        public bool IsDisposed => Volatile.Read(ref _disposed) != 0;

        /// <summary>Its Disconnect or Exception reached the reader (under the owner's lock).</summary>
        public bool EndReported { get; set; }

        public void OnFrame(byte[] frame) => _owner.Report(this, SocketState.Message, frame);

        /// <summary>Marks the connection open unless a close came first.</summary>
        public bool TryOpen()
        {
            lock (_stateLock)
            {
                if (_closing)
                    return false;
                _opened = true;
                IsOpen = true;
                return true;
            }
        }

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

        /// <summary>
        /// The orderly end: stop taking blocks and reading, write what is queued, shut down the
        /// sending side, take what the peer still sends until it ends, then close the socket. Each
        /// wait is bounded by the socket's time-out, so a stuck peer cannot hold a quitting app.
        /// </summary>
        public async Task Close()
        {
            bool opened;
            lock (_stateLock)
            {
                if (_closing)
                    return;
                _closing = true;
                opened = _opened;
                IsOpen = false;
            }
            _reading.Cancel();
            try
            {
                if (opened && !IsDisposed)
                {
                    var watch = Stopwatch.StartNew();
                    while (!_outgoing.IsIdle && watch.ElapsedMilliseconds < TimeoutMs)
                        await Task.Delay(2).ConfigureAwait(false);
                    Socket.Shutdown(SocketShutdown.Send);
                    // Unread bytes at close would make the system reset the connection.
                    var scratch = new byte[4096];
                    using var patience = new CancellationTokenSource(TimeoutMs);
                    while (await Socket.ReceiveAsync(scratch, SocketFlags.None, patience.Token).ConfigureAwait(false) > 0)
                    {
                    }
                }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The peer went first or took too long: close anyway.
            }
            finally
            {
                Dispose();
                _owner.Report(this, SocketState.Disconnect, null);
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
