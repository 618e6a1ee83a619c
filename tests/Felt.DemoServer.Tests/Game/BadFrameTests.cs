/*
 * Sends malformed or unexpected frames to a running server and checks that it closes the
 * connection and logs the reason. Craft builds a frame byte by byte, and its optional arguments
 * each spoil one part while the rest stays valid, so the server gets as far as the check under
 * test. The client's send map comes from the server fixture, which makes the undamaged parts
 * readable to it. Other tests check that a second connection survives and that a refused Hello
 * gets an error before the close.
 */
using System.Buffers.Binary;
using Felt.DemoServer.Game;
using Google.Protobuf;
using W = Felt.DemoServer.Game.Wire;

namespace Felt.DemoServer.Tests.Game;

/// <summary>Frames a client should not send: each is dropped with a log line naming the fault, and the connection closed.</summary>
public sealed class BadFrameTests : IAsyncLifetime
{
    readonly GameServerFixture _server = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>A frame laid out by hand: id, code, and a block of prefix + payload through <paramref name="map"/>; the code made to add up unless told otherwise.</summary>
    static byte[] Craft(ushort id, byte[] payload, byte[] map, int prefixDelta = 0, int codeDelta = 0, byte second = (byte)'W')
    {
        // The 11 fixed bytes are length (2), the letters B and W (2), id (2), check code (1) and
        // payload length (4); the payload starts at offset 11.
        var frame = new byte[11 + payload.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)frame.Length);
        frame[2] = (byte)'B';
        frame[3] = second;
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(4), id);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(7), payload.Length + prefixDelta);
        payload.CopyTo(frame, 11);
        var sum = 0;
        // The sum is taken over plain bytes, so each must be added before it is mapped. For
        // payload 08 01 the block is 00 00 00 02 08 01, the sum is 11 and the code is 0xF5, which
        // brings the total to 0 modulo 256.
        for (var i = 7; i < frame.Length; i++)
        {
            sum += frame[i];
            frame[i] = map[frame[i]];
        }
        frame[6] = (byte)((-sum + codeDelta) & 0xFF);
        return frame;
    }

    /// <summary>
    /// Maps each byte to itself, so a frame crafted with it carries its block unscrambled.
    /// </summary>
    static readonly byte[] Identity = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();

    public static TheoryData<string, string> Cases => new()
    {
        { "unscrambled", "check code" },
        { "wrong check code", "check code does not add up (off by 1)" },
        { "bad magic", "invalid frame header" },
        { "too short", "shorter than the 11" },
        { "unknown id", "message id 999" },
        { "a server message", "message id 200" },
        { "length prefix lies", "the block says 3 bytes but holds 2" },
        { "body does not parse", "does not parse" },
        { "not Hello first", "the first frame is ListRooms, not Hello" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_bad_frame_closes_the_connection_with_a_log_line(string fault, string logged)
    {
        var client = await _server.ConnectAsync();
        var map = _server.Maps.ClientSend;
        var hello = new W.Hello { Token = "x", Version = Lobby.ProtocolVersion }.ToByteArray();
        // Each arm breaks one thing. With prefixDelta 1 the two-byte payload claims 3 bytes, but
        // the code is computed over that false prefix and still adds up. In the unparsable body,
        // 0x0A opens a length-delimited field and 0x7F promises 127 bytes that do not follow.
        var frame = fault switch
        {
            "unscrambled" => Craft(100, hello, Identity),
            "wrong check code" => Craft(100, hello, map, codeDelta: 1),
            "bad magic" => Craft(100, hello, map, second: (byte)'X'),
            "too short" => [0, 8, (byte)'B', (byte)'W', 0, 100, 0, 0],
            "unknown id" => Craft(999, [], map),
            "a server message" => Craft(200, [], map),
            "length prefix lies" => Craft(100, [0x08, 0x01], map, prefixDelta: 1),
            "body does not parse" => Craft(100, [0x0A, 0x7F], map),
            "not Hello first" => Craft(101, [], map),
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };
        await client.SendRawAsync(frame);
        // A null frame means the server closed the connection; the time limit turns a connection
        // left open into a failure instead of a hang.
        Assert.Null(await client.ReceiveAsync().WaitAsync(TimeSpan.FromSeconds(5)));
        string log;
        lock (_server.Log)
            log = _server.Log.ToString();
        Assert.Contains("dropped tcp 127.0.0.1:", log, StringComparison.Ordinal);
        Assert.Contains(logged, log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_bad_frame_after_login_drops_only_that_connection()
    {
        var (first, _, _) = await _server.LoginAsync("first");
        var (second, _, _) = await _server.LoginAsync("second");
        await first.SendRawAsync(Craft((ushort)MessageId.Ping, new W.Ping { ClientTime = 1 }.ToByteArray(), Identity));
        Assert.Null(await first.ReceiveAsync().WaitAsync(TimeSpan.FromSeconds(5)));
        await second.SendAsync(new W.Ping { ClientTime = 42 });
        Assert.Equal(42, (await second.WaitForAsync<W.Pong>()).ClientTime);
    }

    [Theory]
    [InlineData("no such token", 1u, W.ErrorCode.BadToken)]
    [InlineData(null, 2u, W.ErrorCode.BadVersion)]
    public async Task A_hello_with_a_bad_token_or_version_is_answered_then_closed(string? token, uint version, W.ErrorCode code)
    {
        // Attribute arguments must be constants, so null stands for a token signed in here; with a
        // valid token, only the version can be refused.
        token ??= _server.Lobby.SignIn("someone", "Someone").Token;
        var client = await _server.ConnectAsync();
        await client.SendAsync(new W.Hello { Token = token, Version = version });
        Assert.Equal(code, (await client.WaitForAsync<W.Error>()).Code);
        Assert.Null(await client.ReceiveAsync().WaitAsync(TimeSpan.FromSeconds(5)));
    }
}
