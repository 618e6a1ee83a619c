using System.Buffers;
using System.Threading.Channels;
using Felt.DemoServer.Game.Wire;
using Google.Protobuf;

namespace Felt.DemoServer.Game;

/// <summary>
/// One game connection: the first frame must be a <see cref="Hello"/> with a valid token; then
/// every frame is decoded and handed to the <see cref="Lobby"/>. What goes out waits in a queue
/// that one writer drains, so a table never waits on a slow socket; a client that falls too far
/// behind is dropped. A frame that is not sound ends the connection with one log line.
/// </summary>
public sealed class Session
{
    // A client this far behind is not reading; the table does not wait for it.
    const int MaxQueued = 2048;
    // A WebSocket message of the client holds at most its receive buffer; stay well under it.
    const int MaxBatch = 8 * 1024;
    static readonly TimeSpan HelloTime = TimeSpan.FromSeconds(10);

    readonly IGamePeer _peer;
    readonly Lobby _lobby;
    readonly TextWriter _log;
    readonly Channel<byte[]> _out = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(MaxQueued) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    int _closing;

    internal Session(IGamePeer peer, Lobby lobby, TextWriter log)
    {
        _peer = peer;
        _lobby = lobby;
        _log = log;
    }

    public string Name => _peer.Name;

    public Player? Player { get; private set; }

    /// <summary>Serves the connection until it closes.</summary>
    public static async Task ServeAsync(IGamePeer peer, Lobby lobby, TextWriter log, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(peer);
        ArgumentNullException.ThrowIfNull(lobby);
        ArgumentNullException.ThrowIfNull(log);
        var session = new Session(peer, lobby, log);
        await session.RunAsync(stop).ConfigureAwait(false);
    }

    async Task RunAsync(CancellationToken stop)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var writer = WriteLoop(linked.Token);
        try
        {
            await ReadLoop(linked.Token).ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            Log("dropped " + Name + ": " + e.Message);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or System.Net.WebSockets.WebSocketException or System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            // Gone or closed on purpose; the player stays for a reconnect.
        }
        finally
        {
            _out.Writer.TryComplete();
            if (Player is { } player)
                Lobby.Disconnected(player, this);
            // What is queued (an error saying why) goes out first, but a stuck socket is not waited for.
            try
            {
                await writer.WaitAsync(TimeSpan.FromSeconds(1), CancellationToken.None).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
            }
            await linked.CancelAsync().ConfigureAwait(false);
            await writer.ConfigureAwait(false);
            _peer.Close();
        }
    }

    async Task ReadLoop(CancellationToken cancel)
    {
        using (var hello = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            hello.CancelAfter(HelloTime);
            byte[]? first;
            try
            {
                first = await _peer.ReadFrameAsync(hello.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                Log("dropped " + Name + ": no Hello within " + HelloTime.TotalSeconds + " s");
                return;
            }
            if (first is null)
                return;
            if (!Decode(first, out var id, out var message))
                return;
            if (message is not Hello helloMessage)
            {
                Log("dropped " + Name + ": the first frame is " + id + ", not Hello");
                return;
            }
            Player = _lobby.Login(this, helloMessage);
            if (Player is null)
                return;
        }
        while (await _peer.ReadFrameAsync(cancel).ConfigureAwait(false) is { } frame)
        {
            if (!Decode(frame, out var id, out var message))
                return;
            _lobby.Handle(Player, id, message!);
        }
    }

    bool Decode(byte[] frame, out MessageId id, out IMessage? message)
    {
        if (_lobby.Codec.TryDecode(frame, out id, out message, out var fault))
            return true;
        Log("dropped " + Name + ": " + fault);
        return false;
    }

    async Task WriteLoop(CancellationToken cancel)
    {
        try
        {
            // Whatever is queued goes out in one write: a table's burst (an action, the board, the
            // next turn) costs one system call, not one per frame.
            var batch = new ArrayBufferWriter<byte>(4096);
            while (await _out.Reader.WaitToReadAsync(cancel).ConfigureAwait(false))
            {
                while (batch.WrittenCount < MaxBatch && _out.Reader.TryRead(out var frame))
                    batch.Write(frame);
                await _peer.SendAsync(batch.WrittenMemory, cancel).ConfigureAwait(false);
                batch.ResetWrittenCount();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or System.Net.WebSockets.WebSocketException or System.Net.Sockets.SocketException or ObjectDisposedException or ChannelClosedException)
        {
            // The reader side notices the same end and cleans up.
        }
        finally
        {
            // A writer that stopped (socket gone, or everything sent at the end) stops the reader too.
            _peer.Close();
        }
    }

    /// <summary>Queues a frame; a client whose queue is full is dropped.</summary>
    internal void Enqueue(byte[] frame)
    {
        if (!_out.Writer.TryWrite(frame) && Volatile.Read(ref _closing) == 0)
            Close(MaxQueued + " frames unread");
    }

    /// <summary>Ends the connection from outside (replaced, or too slow).</summary>
    internal void Close(string why)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0)
            return;
        Log("closing " + Name + ": " + why);
        _out.Writer.TryComplete();
        _peer.Close();
    }

    void Log(string line)
    {
        lock (_log)
            _log.WriteLine("felt-server: " + line);
    }
}
