/*
 * Drives the WebSocket client against a local server and checks which report each event leads to:
 * Connect, frames, Disconnect or Exception. The client delivers on the main thread, so Client
 * gives its ReportRecorder a Pump that runs the pending main-thread work while a test waits.
 * Scripted hands accepted peers to the test and counts them. Where the TCP client and this one
 * differ, as after a local Close, the tests here pin this one's behaviour.
 */
using System.Threading.Channels;
using Felt.DemoServer;
using Framework;

namespace Felt.Shell.Tests.Net;

public class WebSocketTests
{
    static readonly byte[] FrameA = Frame.Make([1, 2, 3]);
    static readonly byte[] FrameB = Frame.Make([9]);

    static (Framework.WebSocket Socket, ReportRecorder Reports) Client()
    {
        // Without the pump the events would stay in the queue and each wait would time out,
        // because no frame loop runs here.
        var reports = new ReportRecorder { Pump = MainThreadQueue.RunPending };
        return (new Framework.WebSocket(reports.Read), reports);
    }

    /// <summary>A WebSocket server whose handler gets each client in turn from the test.</summary>
    sealed class Scripted : IAsyncDisposable
    {
        readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        readonly Channel<WebSocketPeer> _peers = Channel.CreateUnbounded<WebSocketPeer>();
        /// <summary>
        /// Raised on server threads and read by the test, hence Interlocked and Volatile.
        /// </summary>
        int _accepted;

        Scripted(WebHost host) => Host = host;

        public WebHost Host { get; }

        public int Accepted => Volatile.Read(ref _accepted);

        public string Url => WebSocketFrameServer.Url(Host);

        public static async Task<Scripted> StartAsync()
        {
            // The handler needs the object that can only be built once the host exists. It is set
            // in time because a client needs the URL, and the test gets that from the returned
            // object.
            Scripted? self = null;
            var host = await WebSocketFrameServer.StartAsync(async peer =>
            {
                Interlocked.Increment(ref self!._accepted);
                await self._peers.Writer.WriteAsync(peer);
                await self._done.Task;
            });
            return self = new Scripted(host);
        }

        public async Task<WebSocketPeer> NextPeer()
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            return await _peers.Reader.ReadAsync(patience.Token);
        }

        public async ValueTask DisposeAsync()
        {
            // Handlers wait for this signal, so it is given before the host shuts down.
            _done.TrySetResult();
            await Host.DisposeAsync();
        }
    }

    [Fact]
    public async Task Opens_the_URL_before_the_suffix_cuts_frames_and_ignores_text()
    {
        AppConfig.IsDebug = true;
        using var log = new LogCapture();
        await using var server = await Scripted.StartAsync();
        var (socket, reports) = Client();
        socket.Connect(server.Url + "&&ipv6", 1);
        reports.NextIs(SocketState.Connect);
        var peer = await server.NextPeer();

        socket.Send(FrameA);
        var sent = await peer.ReceiveAsync();
        Assert.Equal(FrameA, sent!.Value.Bytes);

        // Were the text reported, the next NextFrame would receive it instead of FrameA. It only
        // shows up in the log.
        await peer.SendTextAsync("text from the server 7c1");
        // Message borders are not frame borders: this message ends two bytes into FrameB, and the
        // client keeps them until the next one completes the frame.
        await peer.SendBinaryAsync((byte[])[.. FrameA, .. FrameB.AsSpan(0, 2)]);
        Assert.Equal(FrameA, reports.NextFrame());
        await peer.SendBinaryAsync(FrameB.AsMemory(2));
        Assert.Equal(FrameB, reports.NextFrame());
        Assert.Contains("text from the server 7c1", log.Lines);
        socket.Close();
    }

    [Fact]
    public async Task A_second_Connect_while_the_client_exists_opens_nothing()
    {
        await using var server = await Scripted.StartAsync();
        var (socket, reports) = Client();
        socket.Connect(server.Url, 0);
        // This call comes while the first is still opening, and the third comes when it is open.
        // Neither reaches the server, whose count stays at 1.
        socket.Connect(server.Url, 0);
        reports.NextIs(SocketState.Connect);
        socket.Connect(server.Url, 0);
        await server.NextPeer();
        reports.Quiet(200);
        Assert.Equal(1, server.Accepted);
        socket.Close();
    }

    [Fact]
    public void Send_while_not_open_logs_and_reports_Exception()
    {
        AppConfig.IsDebug = true;
        using var log = new LogCapture(thisThreadOnly: true);
        var (socket, reports) = Client();
        socket.Send(FrameA);
        // The report is queued or made without any connection, so a caller learns of the failed
        // send the same way as of a failed connect.
        reports.NextIs(SocketState.Exception);
        Assert.Contains("WebSocket Send Error!", log.Lines);
    }

    [Fact]
    public async Task A_close_from_the_server_reports_Disconnect_with_its_reason_and_a_reconnect_works()
    {
        AppConfig.IsDebug = true;
        using var log = new LogCapture();
        await using var server = await Scripted.StartAsync();
        var (socket, reports) = Client();
        socket.Connect(server.Url, 0);
        reports.NextIs(SocketState.Connect);
        var peer = await server.NextPeer();
        // The server's close waits for the client's answer, which the main thread gives.
        var closing = peer.CloseAsync("bye 51f");
        reports.NextIs(SocketState.Disconnect);
        await closing;
        Assert.Contains("WebSocket OnClose:bye 51f", log.Lines);

        // After the close was reported the same object can connect again, unlike in the state
        // where its client still exists.
        socket.Connect(server.Url, 0);
        reports.NextIs(SocketState.Connect);
        socket.Close();
    }

    [Fact]
    public async Task A_dropped_connection_reports_Exception()
    {
        await using var server = await Scripted.StartAsync();
        var (socket, reports) = Client();
        socket.Connect(server.Url, 0);
        reports.NextIs(SocketState.Connect);
        (await server.NextPeer()).Abort();
        // An abort skips the closing handshake, and that is how it differs from a server's close,
        // which gives Disconnect.
        reports.NextIs(SocketState.Exception);
    }

    /// <summary>
    /// In the first case 2 + (MaxRead - 1) = MaxRead + 1, so the message is one byte too long only
    /// because of what is already buffered. In the second the message is too long by itself.
    /// </summary>
    [Theory]
    [InlineData(2, FrameCutter.MaxRead - 1)]
    [InlineData(0, FrameCutter.MaxRead + 5000)]
    public async Task A_message_larger_than_the_free_buffer_closes_and_reports_Disconnect(int buffered, int size)
    {
        await using var server = await Scripted.StartAsync();
        var (socket, reports) = Client();
        socket.Connect(server.Url, 0);
        reports.NextIs(SocketState.Connect);
        var peer = await server.NextPeer();
        // Two bytes are less than a header, so they stay in the buffer when the large message
        // arrives.
        if (buffered > 0)
            await peer.SendBinaryAsync(FrameA.AsMemory(0, buffered));
        await peer.SendBinaryAsync(new byte[size]);
        reports.NextIs(SocketState.Disconnect);
        Assert.Null(await peer.ReceiveAsync());
    }

    [Fact]
    public async Task Events_of_a_closed_client_are_dropped()
    {
        await using var server = await Scripted.StartAsync();
        var (socket, reports) = Client();
        socket.Connect(server.Url, 0);
        reports.NextIs(SocketState.Connect);
        var peer = await server.NextPeer();
        socket.Close();
        // The send may fail because the client is closing, and the empty continuation discards
        // that outcome. The silence below also shows that a local Close reports no Disconnect
        // here.
        await peer.SendBinaryAsync(FrameA).ContinueWith(_ => { }, TaskScheduler.Default);
        reports.Quiet(300);
    }

    /// <summary>
    /// One URL has the right scheme but nothing listening, the other has a scheme that is not a
    /// WebSocket's. Both end in the same report.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:1/ws")]
    [InlineData("http://127.0.0.1:1/")]
    public void A_URL_that_does_not_open_reports_Exception(string url)
    {
        var (socket, reports) = Client();
        socket.Connect(url, 0);
        reports.NextIs(SocketState.Exception);
    }
}
