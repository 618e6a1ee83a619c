/*
 * Drives the HTTP login and the game WebSocket of a running host from the client's side.
 * InitializeAsync builds the game service over a temporary folder and starts the web host on the
 * service's routes; each test then talks to it over real sockets. InstallKeys has to run before
 * Post, because Post enciphers with the keys that XNetwork holds between its static calls. Post
 * returns either the deciphered JSON answer or the plain text of a failure, and the login test
 * carries the token, maps and address from that answer into the WebSocket.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Extension;
using Felt.DemoServer.Game;
using Google.Protobuf;
using W = Felt.DemoServer.Game.Wire;

namespace Felt.DemoServer.Tests.Game;

/// <summary>
/// The guest login over "/api.php" with the client's own payload ciphers, then the game over the
/// WebSocket path with the byte maps the login gave: what the sample client does at start.
/// </summary>
public sealed class GameApiTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each one its own folder and
    /// accounts never carry over.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "felt-api-" + Guid.NewGuid().ToString("N"));
    GameService _game = null!;
    WebHost _web = null!;
    readonly HttpClient _http = new();
    readonly StringWriter _log = new();

    public async Task InitializeAsync()
    {
        _game = new GameService(_data, _log, TablePace.FullSpeed());
        _web = await WebHost.StartAsync(_game.Map);
        // Set after the start because the WebSocket URL is built from the running host. The tests
        // here connect only to that URL, not to port 7711.
        _game.Endpoints = new("127.0.0.1", 7711, WebSocketFrameServer.Url(_web, GameService.WebSocketPath));
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The host stops before the game service behind its routes is disposed. Pooled SQLite
        // connections keep the database file open, so the pools are cleared before the folder is
        // deleted.
        await _web.DisposeAsync();
        _game.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    Uri Api => new(_web.BaseAddress, Accounts.GameApi.Path);

    async Task InstallKeys()
    {
        // The keys come as plain JSON over a GET, since nothing can be enciphered before they are
        // installed.
        var keys = JsonNode.Parse(await _http.GetStringAsync(Api + "?op=keys"))!;
        XNetwork.SetPrivateKey((string)keys["rsa"]!, (string)keys["vec"]!, (string)keys["event"]!);
    }

    async Task<(bool Ok, JsonObject? Answer, string Raw)> Post(string json)
    {
        var pair = XNetwork.EncryptData(json);
        using var form = new FormUrlEncodedContent([new("key", pair[0]), new("data", pair[1])]);
        using var response = await _http.PostAsync(Api, form);
        var body = await response.Content.ReadAsByteArrayAsync();
        // A failure status carries plain text, so it must not be deciphered. A refusal such as
        // "bad-device" still has a success status and an enciphered body with "ok" false.
        if (!response.IsSuccessStatusCode)
            return (false, null, System.Text.Encoding.UTF8.GetString(body));
        return (true, JsonNode.Parse(XNetwork.DecryptData(body)!)!.AsObject(), "");
    }

    [Fact]
    public async Task A_guest_logs_in_over_the_api_and_plays_over_the_websocket_with_the_maps_it_was_given()
    {
        await InstallKeys();
        var (ok, answer, _) = await Post("""{"op":"guest","device":"desk-42"}""");
        Assert.True(ok);
        Assert.True((bool)answer!["ok"]!);
        Assert.Equal(10_000, (long)answer["chips"]!);
        var account = (string)answer["account"]!;
        Assert.StartsWith("guest-", account, StringComparison.Ordinal);
        // The same device is the same account, with a new token.
        var (_, again, _) = await Post("""{"op":"guest","device":"desk-42","name":"Kim"}""");
        Assert.Equal(account, (string)again!["account"]!);
        Assert.Equal("Kim", (string)again["name"]!);
        Assert.NotEqual((string)answer["token"]!, (string)again["token"]!);

        // The maps come enciphered, as the client's XNetwork.SetByteMap takes them.
        var send = Convert.FromBase64String(XNetwork.SimpleDecode((string)again["sendMap"]!)!);
        var receive = Convert.FromBase64String(XNetwork.SimpleDecode((string)again["recvMap"]!)!);
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri((string)again["ws"]!), CancellationToken.None);
        await socket.SendAsync(GameCodec.Encode(new W.Hello { Token = (string)again["token"]!, Version = Lobby.ProtocolVersion }, send), WebSocketMessageType.Binary, true, CancellationToken.None);
        var welcome = Assert.IsType<W.Welcome>(await Receive(socket, receive));
        // The name shows that the second login renamed the account, and the 10,000 chips that it
        // paid no second starting sum.
        Assert.Equal((account, "Kim", 10_000L), (welcome.Account, welcome.Name, welcome.Chips));
        Assert.Equal(3, welcome.Rooms.Count);
    }

    static async Task<IMessage> Receive(ClientWebSocket socket, byte[] map)
    {
        var buffer = new byte[16384];
        // One receive is taken as one whole message, so a frame has to fit the buffer. The timeout
        // turns a silent server into a failed test instead of a hang.
        var result = await socket.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(GameCodec.TryDecodeFromServer(buffer[..result.Count], map, out _, out var message, out var fault), fault);
        return message!;
    }

    [Theory]
    [InlineData("""{"op":"guest","device":""}""", "bad-device")]
    [InlineData("""{"op":"guest","device":"a b"}""", "bad-device")]
    [InlineData("""{"op":"guest","device":"ok","name":"   "}""", "bad-name")]
    [InlineData("""{"op":"guest","device":"ok","name":5}""", "bad-name")]
    [InlineData("""{"op":"steal"}""", "bad-op")]
    [InlineData("""[1,2]""", null)]
    public async Task A_wrong_request_is_answered_with_its_error(string json, string? error)
    {
        await InstallKeys();
        var (ok, answer, raw) = await Post(json);
        // A null error marks the case refused at the HTTP level: [1,2] is valid JSON but not an
        // object, so the reply is a failure status with clear text.
        if (error is null)
        {
            Assert.False(ok);
            Assert.Contains("not a JSON object", raw, StringComparison.Ordinal);
            return;
        }
        Assert.True(ok);
        Assert.False((bool)answer!["ok"]!);
        Assert.Equal(error, (string)answer["error"]!);
    }

    [Fact]
    public async Task A_payload_under_someone_elses_key_is_refused_in_the_clear()
    {
        using var other = System.Security.Cryptography.RSA.Create(2048);
        var keys = JsonNode.Parse(await _http.GetStringAsync(Api + "?op=keys"))!;
        // Despite its name, SetPrivateKey is given a public key here. Only the RSA key is foreign;
        // the other two values are the server's own, so the key message is the part that cannot be
        // deciphered.
        XNetwork.SetPrivateKey(XNetwork.SimpleEncode(Convert.ToBase64String(other.ExportSubjectPublicKeyInfo())), (string)keys["vec"]!, (string)keys["event"]!);
        var (ok, _, raw) = await Post("""{"op":"guest","device":"x"}""");
        Assert.False(ok);
        Assert.StartsWith("the key message does not decipher", raw, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_text_message_on_the_game_websocket_is_dropped_with_a_log_line_and_the_connection_closed()
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(WebSocketFrameServer.Url(_web, GameService.WebSocketPath)), CancellationToken.None);
        await socket.SendAsync("hello?"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[256];
        var closed = false;
        // A drop can show up as a close message or as a WebSocketException, and both count. A
        // timeout is neither and fails the test.
        try
        {
            var result = await socket.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));
            closed = result.MessageType == WebSocketMessageType.Close;
        }
        catch (WebSocketException)
        {
            closed = true;
        }
        Assert.True(closed);
        // The game service holds this same writer, and StringWriter is not thread-safe. The check
        // does not wait, so the line has to be logged before the client sees the close.
        lock (_log)
            Assert.Contains("dropped ws 127.0.0.1:", _log.ToString(), StringComparison.Ordinal);
    }
}
