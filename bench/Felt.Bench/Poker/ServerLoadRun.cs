using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Felt.DemoServer;
using Felt.DemoServer.Accounts;
using Felt.DemoServer.Game;
using Felt.DemoServer.Poker;
using Google.Protobuf;
using W = Felt.DemoServer.Game.Wire;

namespace Felt.Bench.Poker;

/// <summary>
/// The game server under load: tables of six players, each a TCP client on loopback speaking the
/// real scrambled frames and acting the moment its turn arrives, for a fixed time. Reports hands
/// per second, the action latency a client sees (its act sent → its Acted back) at the median and
/// the 99th percentile, and the time the table itself takes per action. The baseline, in the same
/// run, is the same number of six-bot tables played in process with no network, one per core at a
/// time: how much the lobby, the frames and the sockets cost.
///
///     dotnet run -c Release --project bench/Felt.Bench -- server-load [seconds=60] [tables=200]
/// </summary>
public static class ServerLoadRun
{
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 60;
        var tables = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        var folder = Path.Combine(Path.GetTempPath(), "felt-load-" + Guid.NewGuid().ToString("N"));
        var room = new RoomSpec(1, "Load", 5, 10, 1_000, 1_000, Bots: 0);
        var tableTicks = new ConcurrentBag<long>();
        var serverMs = new long[64];
        using var chips = new ChipStore(Path.Combine(folder, "chips.db"), startingChips: 1_000_000_000);
        using var lobby = new Lobby(chips, WireTables.Random(), [room], TablePace.FullSpeed(turnMs: 30_000), seed: 1, onAction: (_, ms) => Interlocked.Increment(ref serverMs[Math.Min(ms, 63)]));
        using var stop = new CancellationTokenSource();
        await using var server = TcpFrameServer.Start(peer => Session.ServeAsync(new TcpGamePeer(peer), lobby, TextWriter.Null, stop.Token));

        Console.WriteLine($"server-load: {tables} tables of 6 players over TCP on loopback for {seconds} s");
        var players = new List<LoadPlayer>();
        for (var i = 0; i < tables * 6; i++)
        {
            var player = lobby.SignIn("load" + i, "Load " + i);
            var client = await GameClient.ConnectAsync(server.EndPoint, lobby.Tables.ClientSend, lobby.Tables.ClientReceive);
            players.Add(new LoadPlayer(client, player.Account, new Random(i)));
            await client.SendAsync(new W.Hello { Token = player.Token, Version = Lobby.ProtocolVersion });
            await client.WaitForAsync<W.Welcome>();
            // One at a time, so each table fills with six before the next is made.
            await client.SendAsync(new W.EnterRoom { RoomId = room.Id });
            await client.WaitForAsync<W.TableSnapshot>();
            await client.SendAsync(new W.Sit { Seat = -1, BuyIn = room.MinBuyIn });
        }
        var handsBefore = lobby.AllTables.Sum(t => t.HandsPlayed);
        var clock = Stopwatch.StartNew();
        var playing = players.Select(p => p.PlayAsync(stop.Token)).ToList();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        var elapsed = clock.Elapsed.TotalSeconds;
        var hands = lobby.AllTables.Sum(t => t.HandsPlayed) - handsBefore;
        await stop.CancelAsync();
        foreach (var p in players)
            await p.Client.DisposeAsync();
        await Task.WhenAll(playing);

        var latencies = players.SelectMany(p => p.Latencies).Order().ToArray();
        double Percentile(double q) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))];
        var actions = latencies.Length;
        var tableP99 = PercentileOf(serverMs, 0.99);
        Console.WriteLine($"server-load: {hands:N0} hands in {elapsed:F1} s = {hands / elapsed:N0} hands/s, {actions / elapsed:N0} actions/s over {lobby.AllTables.Count} tables");
        Console.WriteLine($"server-load: action latency (act sent → Acted back) median {Percentile(0.5):F2} ms, p99 {Percentile(0.99):F2} ms, max {latencies.LastOrDefault():F2} ms; table work per action p99 < {tableP99 + 1} ms");

        // Baseline: the same tables with no network, played one per core at a time.
        var baseline = Enumerable.Range(0, tables).Select(i => new BotTable(6, 1_000, 5, 10, seed: i)).ToArray();
        var perTable = Math.Max(1, (int)(hands / tables));
        var inProcess = Stopwatch.StartNew();
        Parallel.ForEach(baseline, table =>
        {
            for (var h = 0; h < perTable; h++)
                table.PlayHand();
        });
        var baselineRate = perTable * (double)tables / inProcess.Elapsed.TotalSeconds;
        Console.WriteLine($"server-load: baseline, the same {tables} tables in process without network: {baselineRate:N0} hands/s; ratio network/in-process {hands / elapsed / baselineRate:F3}");
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
        return 0;
    }

    static long PercentileOf(long[] histogram, double q)
    {
        var total = histogram.Sum();
        long seen = 0;
        for (var ms = 0; ms < histogram.Length; ms++)
        {
            seen += histogram[ms];
            if (seen >= q * total)
                return ms;
        }
        return histogram.Length;
    }

    /// <summary>One seat's client: acts at once on its turn (mostly check or call, now and then a raise or a fold) and times the answer.</summary>
    sealed class LoadPlayer(GameClient client, string account, Random random)
    {
        readonly Stopwatch _sent = new();
        int _seat = -1;

        public GameClient Client { get; } = client;

        public List<double> Latencies { get; } = new(4096);

        public async Task PlayAsync(CancellationToken stop)
        {
            try
            {
                while (!stop.IsCancellationRequested && await Client.ReceiveAsync(stop) is { } message)
                    await On(message, stop);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }

        async Task On(IMessage message, CancellationToken stop)
        {
            switch (message)
            {
                case W.SeatChanged changed when changed.Seat.Account == account:
                    _seat = (int)changed.Seat.Seat;
                    break;
                case W.Acted acted when acted.Seat == _seat && _sent.IsRunning:
                    Latencies.Add(_sent.Elapsed.TotalMilliseconds);
                    _sent.Reset();
                    break;
                case W.Turn { Legal: { } legal } turn:
                    var roll = random.NextDouble();
                    var act = roll < 0.1 && legal.CanRaise ? new W.Act { Kind = W.ActionKind.Raise, Amount = legal.MinRaiseTo }
                        : roll < 0.25 && !legal.CanCheck ? new W.Act { Kind = W.ActionKind.Fold }
                        : new W.Act { Kind = legal.CanCheck ? W.ActionKind.Check : W.ActionKind.Call };
                    act.HandNumber = turn.HandNumber;
                    _sent.Restart();
                    await Client.SendAsync(act, stop);
                    break;
                case W.HandEnded ended when _seat >= 0 && ended.Seats[_seat].Chips == 0:
                    // Broke: stand up and buy in again, as a player at a real table would.
                    await Client.SendAsync(new W.StandUp(), stop);
                    await Client.SendAsync(new W.Sit { Seat = _seat, BuyIn = 1_000 }, stop);
                    break;
            }
        }
    }
}
