using Extension;
using Felt.Engine;

namespace Framework;

/// <summary>Takes one report of the connection on the main thread.</summary>
public delegate void SocketDelivery(int state, ByteBuffer buffer);

/// <summary>
/// Owns the one game-server connection: picks TCP or WebSocket from the host string, queues every
/// report of its transports from whatever thread made it, and hands the queued reports to the
/// scripts in the frame step, oldest first.
/// </summary>
public sealed class NetManager : Manager
{
    const string OnSocketFunction = "Network.OnSocket";

    static readonly object m_lockObject = new();
    static Queue<(int State, ByteBuffer Buffer)> mEvents = new();

    /// <summary>
    /// The reports the frame step took out of <see cref="mEvents"/>, oldest first, on the main
    /// thread only: the step swaps the two queues under the lock instead of taking one at a time.
    /// </summary>
    static Queue<(int State, ByteBuffer Buffer)> s_taken = new();

    ISocket? _socket;
    string? _host;
    int _port;

    /// <summary>
    /// Where the frame step hands each report instead of the script function "Network.OnSocket"
    /// (tools and tests that run without scripts).
    /// </summary>
    internal SocketDelivery? Receiver { get; set; }

    /// <summary>The current transport; none before the first connect.</summary>
    internal ISocket? Transport => _socket;

    /// <summary>Port of the last <see cref="SendConnect"/> that changed the host.</summary>
    internal int Port => _port;

    /// <summary>Picks the transport for <paramref name="host"/> and connects it; the transport splits off any "&amp;&amp;" suffix.</summary>
    public void SendConnect(string host, int port)
    {
        ArgumentNullException.ThrowIfNull(host);
        InitSocket(host, port);
        _socket!.Connect(host, port);
    }

    /// <summary>Sends every byte of <paramref name="buffer"/> and closes it; without a transport nothing happens.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (_socket is null)
            return;
        _socket.Send(buffer.ToBytes());
        buffer.Close();
    }

    /// <summary>Closes the current connection; the transport stays for the next connect.</summary>
    public void CloseConnect() => _socket?.Close();

    /// <summary>
    /// Keeps everything for the same host; otherwise a WebSocket for "ws://" and "wss://" hosts
    /// (case-sensitive) and TCP for the rest, reusing the current transport when it is of that kind.
    /// A transport that is replaced is not closed.
    /// </summary>
    internal void InitSocket(string host, int port)
    {
        if (string.Equals(host, _host, StringComparison.Ordinal))
            return;
        _host = host;
        _port = port;
        if (host.StartsWith("ws://", StringComparison.Ordinal) || host.StartsWith("wss://", StringComparison.Ordinal))
        {
            if (_socket is not WebSocket)
                _socket = new WebSocket(OnSocketEvent);
        }
        else if (_socket is not TcpSocket)
        {
            _socket = new TcpSocket(OnSocketEvent);
        }
    }

    /// <summary>
    /// The most frames, and bytes of frames, that may wait for the next frame step. A peer that
    /// sends faster than the frames take them would otherwise grow the queue without bound; past
    /// either bound the connection is closed and the scripts get an exception report.
    /// </summary>
    internal static int MaxQueuedFrames { get; set; } = DefaultMaxQueuedFrames;

    internal static long MaxQueuedBytes { get; set; } = DefaultMaxQueuedBytes;

    const int DefaultMaxQueuedFrames = 131_072;
    const long DefaultMaxQueuedBytes = 32L << 20;

    static long s_queuedBytes;
    static bool s_flooded;

    /// <summary>The reader of every transport: wraps the report and queues it (any thread).</summary>
    internal static void OnSocketEvent(int state, byte[]? bytes)
    {
        var buffer = new ByteBuffer(bytes);
        var size = bytes?.Length ?? 0;
        lock (m_lockObject)
        {
            if (state == SocketState.Message)
            {
                // The frames of a flood past the bound go unread: the connection is being closed for it, and the scripts are told so.
                if (s_flooded)
                    return;
                if (mEvents.Count >= MaxQueuedFrames || s_queuedBytes + size > MaxQueuedBytes)
                {
                    s_flooded = true;
                    mEvents.Enqueue((SocketState.Exception, new ByteBuffer(null)));
                    LogFlood(mEvents.Count - 1, s_queuedBytes);
                    return;
                }
                s_queuedBytes += size;
            }
            mEvents.Enqueue((state, buffer));
        }
    }

    static void LogFlood(int frames, long bytes) =>
        XDebug.LogError("NetManager: the peer sent more than the frame step can take (" + frames + " frames, " + bytes
            + " bytes waiting, at most " + MaxQueuedFrames + " frames and " + MaxQueuedBytes + " bytes); closing the connection");

    /// <summary>Reports waiting for the next frame step.</summary>
    internal static int QueuedCount
    {
        get
        {
            lock (m_lockObject)
                return mEvents.Count + s_taken.Count;
        }
    }

    /// <summary>
    /// Runs the clients' main-thread work, then hands over every report that was queued when the
    /// step began, in order. The lock is held only to swap the queues, never while a receiver runs;
    /// what arrives meanwhile waits for the next frame, so a flooding peer cannot hold the frame.
    /// A receiver that throws leaves the rest queued, ahead of newer reports, for the next frame.
    /// </summary>
    protected override void OnUpdate()
    {
        MainThreadQueue.RunPending();
        var flooded = false;
        if (s_taken.Count == 0)
        {
            lock (m_lockObject)
            {
                (mEvents, s_taken) = (s_taken, mEvents);
                s_queuedBytes = 0;
                flooded = s_flooded;
            }
        }
        if (flooded)
            CloseFlooded();
        while (s_taken.TryDequeue(out var report))
            Deliver(report.State, report.Buffer);
    }

    void CloseFlooded()
    {
        CloseConnect();
        lock (m_lockObject)
            s_flooded = false;
    }

    void Deliver(int state, ByteBuffer buffer)
    {
        if (Receiver is { } receiver)
            receiver(state, buffer);
        else
            DeliverToScripts(state, buffer);
    }

    static void DeliverToScripts(int state, ByteBuffer buffer) => luaMgr?.CallLua(OnSocketFunction, state, buffer);

    /// <summary>On resume, what arrived while the app was away is dropped undelivered.</summary>
    protected override void OnAppPause(bool paused)
    {
        if (paused)
            return;
        ClearQueue();
    }

    /// <summary>How long the end of the app waits for the connection to write what is queued and close in order.</summary>
    static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(3);

    protected override void OnDestroy()
    {
        CloseConnect();
        // The app is ending: the process must not exit before the peer has every queued byte.
        if (_socket is TcpSocket tcp)
            Task.WhenAny(tcp.Closed, Task.Delay(CloseWait)).Wait();
        _socket = null;
    }

    static NetManager() => EngineState.Register(nameof(NetManager), () =>
    {
        ClearQueue();
        MaxQueuedFrames = DefaultMaxQueuedFrames;
        MaxQueuedBytes = DefaultMaxQueuedBytes;
    });

    static void ClearQueue()
    {
        lock (m_lockObject)
        {
            mEvents.Clear();
            s_taken.Clear();
            s_queuedBytes = 0;
            s_flooded = false;
        }
    }
}
