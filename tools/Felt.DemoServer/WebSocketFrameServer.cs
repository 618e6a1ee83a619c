using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Felt.DemoServer;

/// <summary>
/// A WebSocket server for the framed protocol at "/ws". Every client is handed to the handler as a
/// <see cref="WebSocketPeer"/>; the default handler echoes every binary message back.
/// </summary>
public static class WebSocketFrameServer
{
    public const string Path = "/ws";

    public static Task<WebHost> StartAsync(Func<WebSocketPeer, Task>? handler = null, IPAddress? address = null, int port = 0) =>
        WebHost.StartAsync(app => Map(app, handler), address, port);

    /// <summary>Adds the endpoint at <paramref name="path"/> (default "/ws") to a server that also serves other things.</summary>
    public static void Map(WebApplication app, Func<WebSocketPeer, Task>? handler = null, string path = Path)
    {
        ArgumentNullException.ThrowIfNull(app);
        handler ??= peer => peer.EchoAsync();
        app.Map(path, async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            var peer = new WebSocketPeer(socket, context.Connection);
            try
            {
                await handler(peer).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
                // The client went away; the other clients go on.
            }
        });
    }

    /// <summary>"ws://host:port/ws" (or another path) of a running server.</summary>
    public static string Url(WebHost host, string path = Path)
    {
        ArgumentNullException.ThrowIfNull(host);
        return "ws://" + host.BaseAddress.Authority + path;
    }
}

/// <summary>One WebSocket client: receive its messages, send binary or text, close or drop it.</summary>
public sealed class WebSocketPeer
{
    readonly System.Net.WebSockets.WebSocket _socket;
    readonly ConnectionInfo _connection;

    internal WebSocketPeer(System.Net.WebSockets.WebSocket socket, ConnectionInfo connection)
    {
        _socket = socket;
        _connection = connection;
    }

    /// <summary>"ws 127.0.0.1:40112": the client's address, for log lines.</summary>
    public string RemoteName => "ws " + _connection.RemoteIpAddress + ":" + _connection.RemotePort;

    /// <summary>The next whole message, or null once the client has closed.</summary>
    public async Task<(WebSocketMessageType Type, byte[] Bytes)?> ReceiveAsync(CancellationToken cancel = default)
    {
        using var message = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer, cancel).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cancel).ConfigureAwait(false);
                return null;
            }
            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
                return (result.MessageType, message.ToArray());
        }
    }

    /// <summary>Sends every binary message back until the client closes.</summary>
    public async Task EchoAsync(CancellationToken cancel = default)
    {
        while (await ReceiveAsync(cancel).ConfigureAwait(false) is { } message)
        {
            if (message.Type == WebSocketMessageType.Binary)
                await SendBinaryAsync(message.Bytes, cancel).ConfigureAwait(false);
        }
    }

    public Task SendBinaryAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel = default) =>
        _socket.SendAsync(bytes, WebSocketMessageType.Binary, true, cancel).AsTask();

    public Task SendTextAsync(string text, CancellationToken cancel = default) =>
        _socket.SendAsync(new ReadOnlyMemory<byte>(Encoding.UTF8.GetBytes(text)), WebSocketMessageType.Text, true, cancel).AsTask();

    /// <summary>The closing handshake with a reason the client logs.</summary>
    public Task CloseAsync(string reason, CancellationToken cancel = default) =>
        _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, reason, cancel);

    /// <summary>Drops the connection without a closing handshake.</summary>
    public void Abort()
    {
        _socket.Abort();
        _connection.RequestClose();
    }
}
