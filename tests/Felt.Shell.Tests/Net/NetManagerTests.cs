/*
 * Tests NetManager as the link between socket transports and the frame loop. Reports enter a
 * static queue through OnSocketEvent, and the frame step takes them out and passes them to
 * Receiver, which these tests use to fill _received. Tests therefore wait in two ways: on
 * QueuedCount, to let reports pile up without running frames, or with RunFramesUntil, to have them
 * delivered. A connection has to report Connect before a test sends on it.
 */
using System.Diagnostics;
using System.Threading.Channels;
using Felt.DemoServer;
using Felt.Engine;
using Framework;

namespace Felt.Shell.Tests.Net;

/// <summary>The report queue is process-wide: these tests run one at a time with a fresh queue.</summary>
[Collection(nameof(NetManagerTests))]
[CollectionDefinition(nameof(NetManagerTests), DisableParallelization = true)]
public class NetManagerTests : ShellTest
{
    readonly List<(int State, ByteBuffer Buffer)> _received = [];
    readonly NetManager _net;

    public NetManagerTests()
    {
        _net = new SceneObject("entry").AddComponent<NetManager>();
        // Stores reports in delivery order, so an index in _received also gives the position in
        // the queue.
        _net.Receiver = (state, buffer) => _received.Add((state, buffer));
    }

    protected override void Cleanup()
    {
        _net.CloseConnect();
    }

    /// <summary>
    /// Both cases come to the same limit of 1000 frames, since 8000 bytes hold 1000 frames of 8
    /// bytes; the other bound is set far out of reach.
    /// </summary>
    [Theory]
    [InlineData(1000, 1L << 30)]      // frames bound
    [InlineData(1 << 20, 8 * 1000)]   // bytes bound: 1000 frames of 8 bytes
    public async Task A_flood_past_the_bound_closes_the_connection_and_is_reported_as_an_exception(int frames, long bytes)
    {
        await using var server = TcpFrameServer.Start();
        _net.SendConnect("127.0.0.1", server.Port);
        TestLoop.RunFramesUntil(() => _received.Count == 1);
        // Drops the Connect report, so that the positions checked below count from the first
        // echoed frame.
        _received.Clear();
        NetManager.MaxQueuedFrames = frames;
        NetManager.MaxQueuedBytes = bytes;

        // Listens to every thread, because the overflow may be noticed on a thread other than the
        // test's.
        using var log = new LogCapture(thisThreadOnly: false);
        // The main thread is busy sending, so nothing is taken while the echo piles up.
        for (var i = 0; i < 5000; i++)
            _net.SendMessage(FrameBuffer(i));
        // Waits for 1001 reports, the 1000 frames within the bound and the Exception behind them,
        // and runs no frame meanwhile, as that would empty the queue.
        var patience = Stopwatch.StartNew();
        while (NetManager.QueuedCount < 1001 && patience.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(1);
        TestLoop.RunFramesUntil(() => _received.Any(r => r.State == SocketState.Exception));
        FrameLoop.RunFrames(3);

        var states = _received.Select(r => r.State).ToList();
        // The frames accepted before the overflow are still delivered, then the Exception, and no
        // frame follows it.
        Assert.Equal(Enumerable.Repeat(SocketState.Message, 1000), states.Take(1000));
        Assert.Equal(SocketState.Exception, states[1000]);
        Assert.DoesNotContain(SocketState.Message, states.Skip(1000));
        // Closed: what is sent now finds no connection, so nothing echoes back.
        _net.SendMessage(FrameBuffer(-1));
        // Gives an echo about 200 ms to turn up before its absence is checked.
        for (var i = 0; i < 20; i++)
        {
            FrameLoop.RunFrames(1);
            Thread.Sleep(10);
        }
        Assert.DoesNotContain(_received.Skip(1001), r => r.State == SocketState.Message);
        Assert.Contains(log.Lines, line => line.StartsWith("NetManager: the peer sent more than the frame step can take", StringComparison.Ordinal));
        Assert.Equal(0, NetManager.QueuedCount);
    }


    static ByteBuffer FrameBuffer(int sequence)
    {
        var buffer = new ByteBuffer();
        // The length counts the whole frame: 2 bytes for itself, 2 for the magic and 4 for the
        // number.
        buffer.WriteShort(8);
        buffer.WriteByte((byte)'B');
        buffer.WriteByte((byte)'W');
        buffer.WriteInt(sequence);
        return buffer;
    }

    [Theory]
    [InlineData("127.0.0.1", typeof(TcpSocket))]
    [InlineData("ws://127.0.0.1:1/ws", typeof(Framework.WebSocket))]
    [InlineData("wss://127.0.0.1:1/ws", typeof(Framework.WebSocket))]
    [InlineData("WS://127.0.0.1:1/ws", typeof(TcpSocket))]
    public void The_host_string_picks_the_transport(string host, Type kind)
    {
        _net.InitSocket(host, 7);
        Assert.IsType(kind, _net.Transport);
        Assert.Equal(7, _net.Port);
    }

    [Fact]
    public void The_same_host_keeps_the_transport_and_a_new_host_of_the_same_kind_reuses_it()
    {
        _net.InitSocket("127.0.0.1", 1);
        var tcp = _net.Transport;
        _net.InitSocket("ws://127.0.0.1:1/ws", 2);
        var ws = _net.Transport;
        Assert.IsType<Framework.WebSocket>(ws);
        _net.InitSocket("ws://127.0.0.1:1/ws", 3);
        Assert.Same(ws, _net.Transport);
        // The port is still 2: a call with an unchanged host is ignored as a whole, so a new port
        // alone has no effect.
        Assert.Equal(2, _net.Port);
        _net.InitSocket("ws://127.0.0.1:2/ws", 4);
        Assert.Same(ws, _net.Transport);
        _net.InitSocket("localhost", 5);
        // Switching kind makes a new transport; the earlier TCP one is not kept for reuse.
        Assert.NotSame(tcp, _net.Transport);
        Assert.IsType<TcpSocket>(_net.Transport);
    }

    [Fact]
    public void Without_a_transport_SendMessage_and_CloseConnect_do_nothing_and_the_buffer_stays_open()
    {
        var buffer = FrameBuffer(1);
        _net.SendMessage(buffer);
        _net.CloseConnect();
        // The buffer can still be read, so it remains the caller's when there was nothing to send
        // it on.
        Assert.Equal(8, buffer.GetSize());
    }

    [Fact]
    public async Task Reports_queued_between_frames_reach_the_receiver_in_the_next_frame_in_order()
    {
        await using var server = TcpFrameServer.Start();
        _net.SendConnect("127.0.0.1", server.Port);
        TestLoop.RunFramesUntil(() => _received.Count == 1);
        var (state, connect) = _received[0];
        Assert.Equal(SocketState.Connect, state);
        // A report without data still brings a buffer, empty and already at its end, so a receiver
        // needs no null check here.
        Assert.Equal(0, connect.GetSize());
        Assert.True(connect.IsReadEnd());

        var sent = FrameBuffer(1);
        _net.SendMessage(sent);
        // With a connection, SendMessage takes over the buffer and closes it; the caller must not
        // touch it afterwards.
        Assert.Throws<ObjectDisposedException>(() => sent.GetSize());
        _net.SendMessage(FrameBuffer(2));
        _net.SendMessage(FrameBuffer(3));
        var patience = Stopwatch.StartNew();
        while (NetManager.QueuedCount < 3 && patience.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(1);
        // The echoes have arrived but no frame has run, so the receiver has seen only Connect.
        Assert.Single(_received);

        FrameLoop.RunFrames(1);
        Assert.Equal(4, _received.Count);
        for (var i = 1; i <= 3; i++)
        {
            var (s, frame) = _received[i];
            Assert.Equal(SocketState.Message, s);
            Assert.Equal(8, frame.ReadShort());
            Assert.Equal((byte)'B', frame.ReadByte());
            Assert.Equal((byte)'W', frame.ReadByte());
            // Index 0 is Connect, so the numbers sent match the indexes 1 to 3.
            Assert.Equal(i, frame.ReadInt());
            Assert.True(frame.IsReadEnd());
        }
    }

    [Fact]
    public void A_receiver_that_throws_leaves_the_rest_for_the_next_frame()
    {
        NetManager.OnSocketEvent(SocketState.Connect, null);
        NetManager.OnSocketEvent(SocketState.Message, [0, 4, (byte)'B', (byte)'W']);
        NetManager.OnSocketEvent(SocketState.Disconnect, null);
        var calls = 0;
        _net.Receiver = (state, buffer) =>
        {
            _received.Add((state, buffer));
            if (++calls == 1)
                throw new InvalidOperationException("script error in Network.OnSocket");
        };
        var errors = LogCapture.During(() => FrameLoop.RunFrames(1));
        Assert.Contains(errors, e => e.Message.Contains("script error in Network.OnSocket", StringComparison.Ordinal));
        // The exception ends delivery for this frame, leaving two reports queued.
        Assert.Single(_received);
        FrameLoop.RunFrames(1);
        // The report whose receiver threw is not delivered again: each of the three appears once,
        // in order.
        Assert.Equal([SocketState.Connect, SocketState.Message, SocketState.Disconnect], _received.Select(r => r.State));
    }

    [Fact]
    public void Reports_that_arrive_while_paused_are_dropped_on_resume()
    {
        // Queued before the pause, yet also gone after the resume: the whole backlog is dropped,
        // not just what arrived while paused.
        NetManager.OnSocketEvent(SocketState.Connect, null);
        FrameLoop.SetPaused(true);
        NetManager.OnSocketEvent(SocketState.Disconnect, null);
        FrameLoop.SetPaused(false);
        FrameLoop.RunFrames(1);
        Assert.Empty(_received);
        NetManager.OnSocketEvent(SocketState.Exception, null);
        FrameLoop.RunFrames(1);
        Assert.Equal(SocketState.Exception, Assert.Single(_received).State);
    }

    [Fact]
    public async Task Destroying_the_manager_closes_the_connection()
    {
        var peers = Channel.CreateUnbounded<TcpFramePeer>();
        // Keeps the server's handler from returning, so that the end of the stream seen below
        // comes from the manager and not from the server side.
        var done = new TaskCompletionSource();
        await using var server = TcpFrameServer.Start(async peer =>
        {
            await peers.Writer.WriteAsync(peer);
            await done.Task;
        });
        _net.SendConnect("127.0.0.1", server.Port);
        TestLoop.RunFramesUntil(() => _received.Count == 1);
        var peer = await peers.Reader.ReadAsync();
        Component.Destroy(_net);
        // Destroy takes effect by the end of the next frame, so one must run before the transport
        // is checked.
        FrameLoop.RunFrames(1);
        Assert.Null(_net.Transport);
        // A null frame means that the peer's stream has ended, so the connection was really closed
        // and not merely forgotten.
        Assert.Null(await peer.ReadFrameAsync());
        done.SetResult();
    }

    [Fact]
    public async Task A_WebSocket_connection_delivers_through_the_same_queue()
    {
        await using var server = await WebSocketFrameServer.StartAsync();
        // The host has "&&x" after the URL, and the connection must succeed all the same.
        _net.SendConnect(WebSocketFrameServer.Url(server) + "&&x", 0);
        TestLoop.RunFramesUntil(() => _received.Count == 1);
        Assert.Equal(SocketState.Connect, _received[0].State);
        _net.SendMessage(FrameBuffer(42));
        TestLoop.RunFramesUntil(() => _received.Count == 2);
        var frame = _received[1].Buffer;
        // Skips the length and the magic to reach the number.
        frame.SetPosition(4);
        Assert.Equal(42, frame.ReadInt());
        _net.CloseConnect();
    }

    [Fact]
    public async Task Soak_100000_frames_each_way_arrive_whole_and_in_order()
    {
        const int count = 100_000;
        await using var server = TcpFrameServer.Start();
        _net.SendConnect("127.0.0.1", server.Port);
        TestLoop.RunFramesUntil(() => _received.Count == 1);
        _received.Clear();
        var next = 0;
        // Checks and counts the frames without storing them. The frame step calls this on the test
        // thread, so next needs no lock.
        _net.Receiver = (state, buffer) =>
        {
            Assert.Equal(SocketState.Message, state);
            Assert.Equal(8, buffer.ReadShort());
            buffer.SetPosition(4);
            Assert.Equal(next++, buffer.ReadInt());
        };
        // No frame runs during the sends, so up to 100,000 echoes, or 800,000 bytes, can be
        // waiting; the queue bounds must allow for that or the connection is closed.
        for (var i = 0; i < count; i++)
            _net.SendMessage(FrameBuffer(i));
        TestLoop.RunFramesUntil(() => next == count, TimeSpan.FromSeconds(30));
        // One more frame would deliver any surplus message and push next past count.
        FrameLoop.RunFrames(1);
        Assert.Equal(count, next);
        Assert.Equal(0, NetManager.QueuedCount);
    }
}
