using System.Net.WebSockets;
using System.Text;
using Extension;

namespace Framework;

/// <summary>
/// The framed protocol carried in binary WebSocket messages. The client's events are raised on
/// the main thread, from the frame step (<see cref="MainThreadQueue"/>). Each client has its own
/// generation: the events of a client that was closed are dropped.
/// </summary>
public sealed class WebSocket : ISocket
{
    static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);
    static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    readonly SocketReader _reader;
    readonly FrameCutter _cutter = new();
    Client? _socket;

    public WebSocket(SocketReader reader)
    {
        _reader = reader ?? throw new ArgumentNullException(nameof(reader));
    }

    /// <summary>Opens the URL before "&amp;&amp;" unless a client exists already; the port is in the URL.</summary>
    public void Connect(string host, int port)
    {
        ArgumentNullException.ThrowIfNull(host);
        _ = port;
        if (_socket is not null)
            return;
        _cutter.Reset();
        CheckIPAddress(host, out var url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("ws" or "wss"))
        {
            OnErrorDesc(null, "not a WebSocket URL: " + url);
            return;
        }
        var client = new Client(this);
        _socket = client;
        _ = client.Run(uri);
    }

    /// <summary>Sends the block as one binary message; reports <see cref="SocketState.Exception"/> when not open.</summary>
    public void Send(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (_socket is { IsOpen: true } client)
        {
            client.Send(bytes);
            return;
        }
        XDebug.Log("WebSocket Send Error!");
        Read(SocketState.Exception, null);
    }

    public void Read(int state, byte[]? bytes) => _reader(state, bytes);

    /// <summary>Closes and forgets the client; its late events are dropped.</summary>
    public void Close()
    {
        var client = _socket;
        _socket = null;
        client?.Close();
    }

    /// <summary>The part before "&amp;&amp;" is the whole URL; any suffix is ignored.</summary>
    internal static void CheckIPAddress(string host, out string ip) => ip = host.Split("&&")[0];

    // The six client events, on the main thread; a client that is no longer current is ignored.

    void OnOpen(Client client)
    {
        if (client != _socket)
            return;
        _cutter.Reset();
        client.IsOpen = true;
        Read(SocketState.Connect, null);
    }

    void OnText(Client client, string text)
    {
        if (client == _socket)
            XDebug.Log(text);
    }

    void OnBinary(Client client, byte[] message)
    {
        if (client != _socket)
            return;
        if (message.Length > _cutter.Free)
        {
            OnOverflow(client, message.Length);
            return;
        }
        message.CopyTo(_cutter.Buffer, _cutter.Offset);
        if (!_cutter.Cut(message.Length, client))
        {
            XDebug.Log("WebSocket OnMessage: frame longer than " + FrameCutter.MaxRead + " bytes");
            Close();
            Read(SocketState.Disconnect, null);
        }
    }

    /// <summary>A message that does not fit the free part of the buffer: the stream cannot be followed, so close.</summary>
    void OnOverflow(Client client, long length)
    {
        if (client != _socket)
            return;
        XDebug.Log("WebSocket OnMessage: " + length + " bytes do not fit the receive buffer");
        Close();
        Read(SocketState.Disconnect, null);
    }

    void OnClose(Client client, string? reason)
    {
        if (client != _socket)
            return;
        XDebug.Log("WebSocket OnClose:" + reason);
        _socket = null;
        client.Close();
        Read(SocketState.Disconnect, null);
    }

    void OnError(Client client, Exception? failure)
    {
        if (client != _socket)
            return;
        if (failure is not null)
            XDebug.Log("WebSocket OnError:" + failure.Message);
        _socket = null;
        client.Close();
        Read(SocketState.Exception, null);
    }

    void OnErrorDesc(Client? client, string reason)
    {
        if (client != _socket)
            return;
        XDebug.Log("WebSocket OnErrorDesc:" + reason);
        _socket = null;
        client?.Close();
        Read(SocketState.Exception, null);
    }

    /// <summary>One client: it receives on a worker and posts its events to the main thread.</summary>
    sealed class Client : IFrameSink, IDisposable
    {
        readonly ClientWebSocket _ws = new();
        readonly CancellationTokenSource _stop = new();
        readonly WebSocket _owner;
        readonly SendQueue _outgoing;
        int _closed;

        public Client(WebSocket owner)
        {
            _owner = owner;
            _outgoing = new SendQueue(Write, WriteFailed);
        }

        /// <summary>Set on the main thread once the open event was raised.</summary>
        public bool IsOpen;

        public void OnFrame(byte[] frame) => _owner.Read(SocketState.Message, frame);

        public async Task Run(Uri uri)
        {
            try
            {
                using (var connect = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
                {
                    connect.CancelAfter(ConnectTimeout);
                    try
                    {
                        await _ws.ConnectAsync(uri, connect.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
                    {
                        Post(() => _owner.OnErrorDesc(this, "connect timed out after " + ConnectTimeout.TotalSeconds + " s"));
                        return;
                    }
                }
                Post(() => _owner.OnOpen(this));
                await Receive().ConfigureAwait(false);
            }
            catch (Exception e) when (!_stop.IsCancellationRequested)
            {
                Post(() => _owner.OnError(this, e));
            }
            catch (Exception)
            {
                // Closed by the transport: nobody waits for this client's events any more.
            }
        }

        async Task Receive()
        {
            var scratch = new byte[FrameCutter.MaxRead];
            while (true)
            {
                var used = 0;
                long total = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // A message longer than the whole buffer can never fit: read past it, keep its length.
                    if (used == scratch.Length)
                        used = 0;
                    result = await _ws.ReceiveAsync(scratch.AsMemory(used), _stop.Token).ConfigureAwait(false);
                    used += result.Count;
                    total += result.Count;
                }
                while (!result.EndOfMessage);

                switch (result.MessageType)
                {
                    case WebSocketMessageType.Close:
                        var reason = _ws.CloseStatusDescription;
                        Post(() => _owner.OnClose(this, reason));
                        return;
                    case WebSocketMessageType.Text:
                        var text = Encoding.UTF8.GetString(scratch, 0, used);
                        Post(() => _owner.OnText(this, text));
                        break;
                    case WebSocketMessageType.Binary when total > FrameCutter.MaxRead:
                        Post(() => _owner.OnOverflow(this, total));
                        break;
                    default:
                        var message = scratch.AsSpan(0, used).ToArray();
                        Post(() => _owner.OnBinary(this, message));
                        break;
                }
            }
        }

        public void Send(byte[] bytes) => _outgoing.Add(bytes);

        /// <summary>The client takes one send at a time: write the queue out in order.</summary>
        async Task Write(SendQueue queue)
        {
            while (queue.TryTake(out var bytes))
            {
                using var request = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                request.CancelAfter(RequestTimeout);
                await _ws.SendAsync(bytes, WebSocketMessageType.Binary, true, request.Token).ConfigureAwait(false);
            }
        }

        void WriteFailed(Exception e)
        {
            // After a close the client is gone on purpose: nobody waits for its errors.
            if (!_stop.IsCancellationRequested)
                Post(() => _owner.OnError(this, e));
        }

        /// <summary>Starts the closing handshake, bounded by the request time-out, then lets the client go.</summary>
        public void Close()
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0)
                return;
            IsOpen = false;
            _ = CloseAsync();
        }

        public void Dispose() => Close();

        async Task CloseAsync()
        {
            try
            {
                if (_ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                {
                    using var timeout = new CancellationTokenSource(RequestTimeout);
                    await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                // The peer is gone already; there is nothing left to close politely.
            }
            finally
            {
                await _stop.CancelAsync().ConfigureAwait(false);
                _ws.Dispose();
                _stop.Dispose();
            }
        }

        static void Post(Action action) => MainThreadQueue.Post(action);
    }
}
