/*
 * Drives the TCP client against a real server on the loopback address and checks its reports in
 * order: connection, whole frames, and one end. Client pairs a socket with a ReportRecorder that
 * gathers reports for the test to take. Scripted hands each accepted peer to the test, which then
 * plays the server's side by hand. Quiet at the end of a test proves that no extra report follows,
 * which NextIs alone would not notice.
 */
using System.Net;
using System.Net.Sockets;
using Felt.DemoServer;
using Framework;

namespace Felt.Shell.Tests.Net;

public class TcpSocketTests
{
    static readonly byte[] FrameA = Frame.Make([1, 2, 3]);
    /// <summary>
    /// An empty payload makes a frame that is only its header, the shortest one the client must
    /// still report.
    /// </summary>
    static readonly byte[] FrameB = Frame.Make([]);
    static readonly byte[] FrameC = Frame.Make([.. Enumerable.Range(0, 100).Select(i => (byte)i)]);

    /// <summary>
    /// No Pump is set, so the reports have to arrive without a frame step.
    /// </summary>
    static (TcpSocket Socket, ReportRecorder Reports) Client()
    {
        var reports = new ReportRecorder();
        return (new TcpSocket(reports.Read), reports);
    }

    /// <summary>A server whose handler gets each client in turn from the test.</summary>
    sealed class Scripted : IAsyncDisposable
    {
        /// <summary>
        /// Handlers wait on this until the test is over. The option keeps their continuations from
        /// running inside the TrySetResult call.
        /// </summary>
        readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        readonly System.Threading.Channels.Channel<TcpFramePeer> _peers = System.Threading.Channels.Channel.CreateUnbounded<TcpFramePeer>();

        public Scripted(IPAddress? address = null)
        {
            // The handler passes its peer on and then stays pending, so the server does not finish
            // with that client while the test still uses it. The fields above are initialised
            // before this body runs, so a client may connect at once.
            Server = TcpFrameServer.Start(async peer =>
            {
                await _peers.Writer.WriteAsync(peer);
                await _done.Task;
            }, address);
        }

        public TcpFrameServer Server { get; }

        public async Task<TcpFramePeer> NextPeer()
        {
            // A client that never arrives cancels the read after ten seconds instead of hanging
            // the test run.
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            return await _peers.Reader.ReadAsync(patience.Token);
        }

        public async ValueTask DisposeAsync()
        {
            // The waiting handlers are let go before the server they belong to is disposed.
            _done.TrySetResult();
            await Server.DisposeAsync();
        }
    }

    [Fact]
    public async Task Connects_reports_frames_in_order_and_sends_blocks_as_given()
    {
        await using var server = new Scripted();
        var (socket, reports) = Client();
        socket.Connect("127.0.0.1", server.Server.Port);
        reports.NextIs(SocketState.Connect);
        var peer = await server.NextPeer();

        socket.Send(FrameA);
        socket.Send(FrameC);
        Assert.Equal(FrameA, await peer.ReadFrameAsync());
        Assert.Equal(FrameC, await peer.ReadFrameAsync());

        // One write carries two whole frames and three bytes of a third, which cuts that one
        // inside its four-byte header. The client must report the first two without waiting and
        // keep the rest.
        await peer.SendAsync((byte[])[.. FrameA, .. FrameB, .. FrameC.AsSpan(0, 3)]);
        Assert.Equal(FrameA, reports.NextFrame());
        Assert.Equal(FrameB, reports.NextFrame());
        await Task.Delay(50);
        await peer.SendAsync(FrameC.AsMemory(3));
        Assert.Equal(FrameC, reports.NextFrame());
        socket.Close();
    }

    [Fact]
    public async Task A_frame_written_in_three_parts_is_reported_once_whole()
    {
        await using var server = new Scripted();
        var (socket, reports) = Client();
        socket.Connect("127.0.0.1", server.Server.Port);
        reports.NextIs(SocketState.Connect);
        var peer = await server.NextPeer();
        // The first part is half of the length field, the second ends inside the payload and the
        // third brings the rest. The pauses make it likely that each part is read separately.
        foreach (var (at, count) in new[] { (0, 1), (1, 30), (31, FrameC.Length - 31) })
        {
            await peer.SendAsync(FrameC.AsMemory(at, count));
            await Task.Delay(30);
        }
        Assert.Equal(FrameC, reports.NextFrame());
        reports.Quiet(100);
        socket.Close();
    }

    [Fact]
    public async Task Garbage_is_dropped_and_the_connection_goes_on()
    {
        await using var server = new Scripted();
        var (socket, reports) = Client();
        socket.Connect("127.0.0.1", server.Server.Port);
        reports.NextIs(SocketState.Connect);
        var peer = await server.NextPeer();
        // The length 9 fits the nine bytes, but the marks are X and Y where a frame has B and W.
        // The pause afterwards lets the client read this block before the good frame comes.
        await peer.SendAsync((byte[])[0, 9, (byte)'X', (byte)'Y', 1, 2, 3, 4, 5]);
        await Task.Delay(100);
        await peer.SendAsync(FrameA);
        Assert.Equal(FrameA, reports.NextFrame());
        socket.Close();
    }

    [Fact]
    public async Task A_length_above_16384_closes_and_reports_Disconnect()
    {
        await using var server = new Scripted();
        var (socket, reports) = Client();
        socket.Connect("127.0.0.1", server.Server.Port);
        reports.NextIs(SocketState.Connect);
        var peer = await server.NextPeer();
        // 0x4001 is 16385, one above the limit. The header alone is enough for the client to
        // close, as the rest of the frame is never sent.
        await peer.SendAsync((byte[])[0x40, 0x01, (byte)'B', (byte)'W', 0, 0]);
        reports.NextIs(SocketState.Disconnect);
        // null means the stream has ended: the client did close its side.
        Assert.Null(await peer.ReadFrameAsync());
    }

    [Fact]
    public async Task A_peer_closing_mid_frame_gives_Disconnect_and_no_frame()
    {
        await using var server = new Scripted();
        var (socket, reports) = Client();
        socket.Connect("127.0.0.1", server.Server.Port);
        reports.NextIs(SocketState.Connect);
        var peer = await server.NextPeer();
        await peer.SendAsync(FrameC.AsMemory(0, 10));
        peer.Dispose();
        reports.NextIs(SocketState.Disconnect);
        // A send after the end is dropped silently, with neither an Exception nor a second
        // Disconnect.
        socket.Send(FrameA);
        reports.Quiet(100);
    }

    [Fact]
    public void A_refused_connection_reports_Exception()
    {
        // Port 0 lets the system choose a free port. Once the socket is disposed nothing listens
        // there, so the connection is refused.
        var free = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        free.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)free.LocalEndPoint!).Port;
        free.Dispose();
        var (socket, reports) = Client();
        socket.Connect("127.0.0.1", port);
        reports.NextIs(SocketState.Exception);
    }

    [Fact]
    public void Sends_while_not_connected_and_a_connect_that_cannot_start_report_nothing()
    {
        var (socket, reports) = Client();
        socket.Send(FrameA);
        // A port above 65535 fails before any connection attempt. Unlike a refused connection, it
        // is not reported as Exception.
        socket.Connect("127.0.0.1", 70000);
        socket.Send(FrameA);
        socket.Close();
        reports.Quiet(200);
    }

    /// <summary>
    /// Only the exact lower-case "ipv6" right after the first &amp;&amp; selects IPv6. "IPV6" and
    /// "v6" fall back to IPv4, and a further part such as "&amp;&amp;x" is ignored.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", AddressFamily.InterNetwork)]
    [InlineData("::1&&ipv6", AddressFamily.InterNetworkV6)]
    [InlineData("127.0.0.1&&IPV6", AddressFamily.InterNetwork)]
    [InlineData("127.0.0.1&&v6", AddressFamily.InterNetwork)]
    [InlineData("localhost&&ipv6&&x", AddressFamily.InterNetworkV6)]
    public void The_host_suffix_picks_the_address_family(string host, AddressFamily family)
    {
        TcpSocket.CheckIPAddress(host, out var ip, out var got);
        Assert.Equal(family, got);
        Assert.DoesNotContain("&&", ip, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_ipv6_suffix_connects_over_IPv6_and_any_other_over_IPv4()
    {
        await using var v6 = new Scripted(IPAddress.IPv6Loopback);
        var (socket, reports) = Client();
        socket.Connect("::1&&ipv6", v6.Server.Port);
        reports.NextIs(SocketState.Connect);
        // The family is read at the server's end of the connection, so it shows what was really
        // used.
        Assert.Equal(AddressFamily.InterNetworkV6, (await v6.NextPeer()).RemoteEndPoint.AddressFamily);

        // An IPv4 client cannot reach an IPv6 address: the capitalised suffix did not pick IPv6.
        socket.Connect("::1&&IPV6", v6.Server.Port);
        reports.NextIs(SocketState.Exception);
        socket.Close();
    }

    [Fact]
    public async Task A_reconnect_drops_the_old_connection_without_its_late_reports()
    {
        await using var server = new Scripted();
        var (socket, reports) = Client();
        socket.Connect("127.0.0.1", server.Server.Port);
        reports.NextIs(SocketState.Connect);
        var first = await server.NextPeer();

        // Connect is called with no Close before it. The next report must be the new Connect, so a
        // Disconnect for the old connection would fail the test here or at the frame below.
        socket.Connect("127.0.0.1", server.Server.Port);
        reports.NextIs(SocketState.Connect);
        var second = await server.NextPeer();
        // The first peer sees its stream end, so the old connection was closed and not just
        // forgotten.
        Assert.Null(await first.ReadFrameAsync());
        await second.SendAsync(FrameA);
        Assert.Equal(FrameA, reports.NextFrame());

        socket.Close();
        Assert.Null(await second.ReadFrameAsync());
        reports.NextIs(SocketState.Disconnect);
        reports.Quiet(200);
    }

    [Fact]
    public async Task Close_writes_what_was_queued_then_ends_the_stream_in_order_and_reports_Disconnect_once()
    {
        using var peer = new TcpDrain();
        var (socket, reports) = Client();
        socket.Connect("127.0.0.1", peer.Port);
        reports.NextIs(SocketState.Connect);
        var frame = Frame.Make(new byte[996]);
        // About two million bytes are handed over far faster than they are likely to be written,
        // so much of it should still be queued when Close is called.
        for (var i = 0; i < 2000; i++)
            socket.Send(frame);
        socket.Close();
        // This one comes too late and must not be sent: the byte count below allows for exactly
        // 2000 frames.
        socket.Send(frame);

        var (bytes, error) = await peer.Received.WaitAsync(TimeSpan.FromSeconds(10));
        // No error at the reading end means the stream was finished normally and not reset.
        Assert.Null(error);
        Assert.Equal(2000L * frame.Length, bytes);
        reports.NextIs(SocketState.Disconnect);
        socket.Close();
        reports.Quiet(200);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_connection_tells_its_end_once_whoever_ends_it(bool peerFirst)
    {
        await using var server = new Scripted();
        var (socket, reports) = Client();
        socket.Connect("127.0.0.1", server.Server.Port);
        reports.NextIs(SocketState.Connect);
        var peer = await server.NextPeer();
        if (peerFirst)
        {
            peer.Dispose();
            reports.NextIs(SocketState.Disconnect);
        }
        // After the peer has ended the connection this Close must add nothing. Otherwise it is
        // what causes the one Disconnect.
        socket.Close();
        if (!peerFirst)
            reports.NextIs(SocketState.Disconnect);
        reports.Quiet(300);
    }

    [Fact]
    public async Task Close_while_connecting_ends_with_one_Disconnect()
    {
        await using var server = new Scripted();
        var (socket, reports) = Client();
        socket.Connect("127.0.0.1", server.Server.Port);
        socket.Close();
        var (state, _) = reports.Next();
        // Close races with the connection attempt, so a Connect may or may not come first. Either
        // way one Disconnect follows and then silence.
        if (state == SocketState.Connect)
            (state, _) = reports.Next();
        Assert.Equal(SocketState.Disconnect, state);
        reports.Quiet(300);
    }
}
