using Felt.DemoServer.Accounts;
using Microsoft.AspNetCore.Builder;

namespace Felt.DemoServer.Game;

/// <summary>
/// The sample game as felt-server runs it: chips in the data folder, the lobby and its tables, the
/// API at "/api.php", and the game connections from the TCP port and the WebSocket path "/game".
/// <see cref="ServerHost"/> makes one and hands it the two ports.
/// </summary>
public sealed class GameService : IDisposable
{
    public const string WebSocketPath = "/game";

    /// <summary>What a new account starts with.</summary>
    public const long StartingChips = 10_000;

    readonly TextWriter _log;
    readonly CancellationTokenSource _stop = new();

    public GameService(string data, TextWriter log, TablePace? pace = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        Chips = new ChipStore(ChipStore.FileIn(data), StartingChips);
        Lobby = new Lobby(Chips, WireTables.Random(), pace: pace);
        Api = new GameApi(GameApi.KeyFile(data), Lobby, () => Endpoints);
    }

    public ChipStore Chips { get; }

    public Lobby Lobby { get; }

    public GameApi Api { get; }

    /// <summary>Where the game listens; set once both ports are up, handed to clients at login.</summary>
    public GameEndpoints Endpoints { get; set; } = new("127.0.0.1", 0, "");

    /// <summary>The TCP port's handler: one game connection.</summary>
    public Task ServeTcp(TcpFramePeer peer) => Session.ServeAsync(new TcpGamePeer(peer), Lobby, _log, _stop.Token);

    /// <summary>Adds "/api.php" and the WebSocket game path to the HTTP server.</summary>
    public void Map(WebApplication app)
    {
        Api.Map(app);
        WebSocketFrameServer.Map(app, peer => Session.ServeAsync(new WebSocketGamePeer(peer), Lobby, _log, _stop.Token), WebSocketPath);
    }

    public void Dispose()
    {
        _stop.Cancel();
        Lobby.Dispose();
        Api.Dispose();
        Chips.Dispose();
        _stop.Dispose();
    }
}
