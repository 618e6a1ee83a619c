using System.Net;
using Felt.DemoServer.Accounts;
using Felt.DemoServer.Game;
using W = Felt.DemoServer.Game.Wire;

namespace Felt.DemoServer.Tests.Game;

/// <summary>
/// A lobby on a real TCP port on loopback, with its own chip file: room 1 has no bots (people
/// play each other), room 2 keeps four bots per table. Clients connect with the real frames.
/// </summary>
public sealed class GameServerFixture : IAsyncDisposable
{
    public const long Start = 10_000;

    public static readonly RoomSpec People = new(1, "People", 5, 10, 100, 1_000, Bots: 0);
    public static readonly RoomSpec WithBots = new(2, "Bots", 5, 10, 100, 1_000, Bots: 4);

    readonly string _folder = Path.Combine(Path.GetTempPath(), "felt-game-" + Guid.NewGuid().ToString("N"));
    readonly TcpFrameServer _server;
    readonly CancellationTokenSource _stop = new();
    readonly List<GameClient> _clients = [];

    public GameServerFixture(TablePace? pace = null)
    {
        Chips = new ChipStore(Path.Combine(_folder, "chips.db"), Start);
        // Seeded: a frame scrambled with the wrong map fails the same check every run.
        Maps = WireTables.Seeded(28);
        Lobby = new Lobby(Chips, Maps, [People, WithBots], pace ?? TablePace.FullSpeed(), seed: 7);
        _server = TcpFrameServer.Start(peer => Session.ServeAsync(new TcpGamePeer(peer), Lobby, Log, _stop.Token));
    }

    public ChipStore Chips { get; }

    public WireTables Maps { get; }

    public Lobby Lobby { get; }

    /// <summary>What the sessions logged.</summary>
    public StringWriter Log { get; } = new();

    public IPEndPoint EndPoint => _server.EndPoint;

    public int OpenConnections => _server.OpenCount;

    /// <summary>A connection with the client's maps, before any Hello.</summary>
    public async Task<GameClient> ConnectAsync()
    {
        var client = await GameClient.ConnectAsync(EndPoint, Maps.ClientSend, Maps.ClientReceive);
        _clients.Add(client);
        return client;
    }

    /// <summary>Signs <paramref name="account"/> in, connects and says Hello; the Welcome read.</summary>
    public async Task<(GameClient Client, W.Welcome Welcome, Player Player)> LoginAsync(string account)
    {
        var player = Lobby.SignIn(account, "Name " + account);
        var client = await ConnectAsync();
        await client.SendAsync(new W.Hello { Token = player.Token, Version = Lobby.ProtocolVersion });
        var welcome = await client.WaitForAsync<W.Welcome>();
        return (client, welcome, player);
    }

    /// <summary>Logs in, enters <paramref name="room"/> and sits with <paramref name="buyIn"/>; the snapshot read on the way.</summary>
    public async Task<(GameClient Client, W.TableSnapshot Table, Player Player)> SeatAsync(string account, RoomSpec room, int seat = -1, long buyIn = 500)
    {
        var (client, _, player) = await LoginAsync(account);
        await client.SendAsync(new W.EnterRoom { RoomId = room.Id });
        var table = await client.WaitForAsync<W.TableSnapshot>();
        await client.SendAsync(new W.Sit { Seat = seat, BuyIn = buyIn });
        await client.WaitForAsync<W.ChipsChanged>(c => c.Reason == "buy-in");
        return (client, table, player);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients)
            await client.DisposeAsync();
        await _stop.CancelAsync();
        await _server.DisposeAsync();
        Lobby.Dispose();
        Chips.Dispose();
        _stop.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
