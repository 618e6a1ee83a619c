/*
 * Ties connections to accounts, tables and chips. SignIn issues a token, Login exchanges that
 * token for a player with its session attached, and Handle routes each later message to the
 * lobby's own methods or to the player's current table. Enter picks or creates tables, which stay
 * in their room's list. _gate covers the player maps, the table lists and the next table number,
 * while the shared random source is locked on its own. The lobby calls into tables while holding
 * _gate, so the lock order is lobby first, then table.
 */
using System.Security.Cryptography;
using Felt.DemoServer.Accounts;
using Google.Protobuf;
using W = Felt.DemoServer.Game.Wire;

namespace Felt.DemoServer.Game;

/// <summary>
/// The game side of the server: who is logged in (by token and by account), the rooms and their
/// tables, and what each message from a connection does. Entering a room puts the player at a
/// table of that room with room to sit, making a new one (with its bots) when none has.
/// </summary>
public sealed class Lobby : IDisposable
{
    /// <summary>The protocol version a client says in its Hello.</summary>
    public const uint ProtocolVersion = 1;

    /// <summary>The daily bonus, once per UTC day.</summary>
    public const long BonusChips = 1_000;

    readonly Lock _gate = new();
    /// <summary>
    /// Holds one token per account: SignIn drops the old one when it issues a new one.
    /// </summary>
    readonly Dictionary<string, Player> _byToken = new(StringComparer.Ordinal);
    readonly Dictionary<string, Player> _byAccount = new(StringComparer.Ordinal);
    readonly Dictionary<uint, List<LiveTable>> _tables = [];
    readonly IReadOnlyList<RoomSpec> _rooms;
    /// <summary>
    /// Shared by table seeds and slot spins, which run on different threads; Random is not
    /// thread-safe, so its users after construction lock on it.
    /// </summary>
    readonly Random _seeds;
    readonly Action<LiveTable, long>? _onAction;
    /// <summary>
    /// Starts at 1 because a TableId of 0 in the Welcome means no table.
    /// </summary>
    uint _nextTable = 1;

    /// <summary>A lobby over <paramref name="chips"/>; <paramref name="onAction"/> hears of every action a table takes and the milliseconds it took (benchmarks).</summary>
    public Lobby(ChipStore chips, WireTables tables, IReadOnlyList<RoomSpec>? rooms = null, TablePace? pace = null, int? seed = null, Action<LiveTable, long>? onAction = null)
    {
        ArgumentNullException.ThrowIfNull(chips);
        ArgumentNullException.ThrowIfNull(tables);
        Chips = chips;
        Tables = tables;
        Codec = new GameCodec(tables);
        _rooms = rooms ?? RoomSpec.Sample;
        Pace = pace ?? TablePace.Sample;
        // With a given seed the numbers repeat, but which table or spin gets which number depends
        // on the order of the calls.
        _seeds = seed is { } s ? new Random(s) : new Random();
        _onAction = onAction;
        // Every room gets its list now, so later lookups by a known room id can index directly.
        foreach (var room in _rooms)
            _tables[room.Id] = [];
    }

    public ChipStore Chips { get; }

    public WireTables Tables { get; }

    public GameCodec Codec { get; }

    public TablePace Pace { get; }

    public IReadOnlyList<RoomSpec> Rooms => _rooms;

    /// <summary>Every table made so far.</summary>
    public IReadOnlyList<LiveTable> AllTables
    {
        get
        {
            // Returns a copy, so callers can walk the tables without holding the lock.
            lock (_gate)
                return _tables.Values.SelectMany(t => t).ToList();
        }
    }

    /// <summary>Logs an account in (again): a fresh token for its connections; the player, seat and table carry over.</summary>
    public Player SignIn(string account, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(account);
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Sixteen random bytes become 32 hex digits. The token is all that Login asks for to
        // identify an account, hence the cryptographic generator.
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        lock (_gate)
        {
            if (_byAccount.TryGetValue(account, out var player))
            {
                // Must happen while player.Token still holds the old value; once that is
                // overwritten the old key could not be found and would go on working.
                _byToken.Remove(player.Token);
                player.Token = token;
                player.Name = name;
            }
            else
            {
                player = new Player(account, name, token);
                _byAccount[account] = player;
            }
            _byToken[token] = player;
            return player;
        }
    }

    public Player? FindByToken(string token)
    {
        lock (_gate)
            return _byToken.GetValueOrDefault(token);
    }

    /// <summary>The player behind a Hello, with its connection attached; null (an error queued) when the token or version is wrong.</summary>
    internal Player? Login(Session session, W.Hello hello)
    {
        var player = FindByToken(hello.Token);
        // When both are wrong the version is reported, since a client with another protocol cannot
        // go on with any token.
        if (hello.Version != ProtocolVersion || player is null)
        {
            var refusal = hello.Version != ProtocolVersion
                ? new W.Error { Code = W.ErrorCode.BadVersion, Request = (uint)MessageId.Hello, Reason = $"protocol version {hello.Version}; this server speaks {ProtocolVersion}" }
                : new W.Error { Code = W.ErrorCode.BadToken, Request = (uint)MessageId.Hello, Reason = "unknown or expired token; log in again" };
            // Goes straight to the session, as no player is attached to it.
            session.Enqueue(Codec.Encode(refusal));
            return null;
        }
        // Comes before the first Send, so that the welcome goes out on the new connection.
        player.Attach(session);
        var table = player.Table;
        var welcome = new W.Welcome
        {
            Account = player.Account,
            Name = player.Name,
            Chips = Chips.Balance(player.Account),
            TableId = table?.Id ?? 0,
            TurnMs = (uint)Pace.TurnMs,
            BonusReady = Chips.BonusReady(player.Account, Today),
            BonusAmount = BonusChips,
        };
        welcome.Rooms.Add(RoomList());
        player.Send(Codec.Encode(welcome));
        // Back at a running table: the whole table at once, the turn and its time included.
        table?.Resync(player);
        return player;
    }

    /// <summary>
    /// The table is not told. A seated player keeps the seat, and LiveTable.StartHand clears it
    /// once the absence reaches AwayMs.
    /// </summary>
    internal static void Disconnected(Player player, Session session) => player.Detach(session);

    internal void Handle(Player player, MessageId id, IMessage message)
    {
        // Read once, so the null check and the call further down work on the same table.
        var table = player.Table;
        switch (message)
        {
            case W.ListRooms:
                player.Send(Codec.Encode(RoomListMessage()));
                break;
            case W.EnterRoom enter:
                Enter(player, enter.RoomId);
                break;
            case W.Ping ping:
                player.Send(Codec.Encode(new W.Pong { ClientTime = ping.ClientTime, ServerTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }));
                break;
            case W.SpinSlot spin:
                Spin(player, spin.Bet);
                break;
            case W.ClaimBonus:
                if (Chips.TryClaimBonus(player.Account, Today, BonusChips, out var balance))
                    player.Send(Codec.Encode(new W.ChipsChanged { Chips = balance, TableChips = TableChips(player), Reason = "bonus" }));
                else
                    Refuse(player, id, W.ErrorCode.BonusTaken, "today's bonus is taken; the next comes at 00:00 UTC");
                break;
            case W.GetProfile:
                {
                    var profile = Chips.Profile(player.Account);
                    player.Send(Codec.Encode(new W.Profile
                    {
                        Name = player.Name,
                        Chips = Chips.Balance(player.Account),
                        HandsPlayed = (ulong)profile.HandsPlayed,
                        HandsWon = (ulong)profile.HandsWon,
                        BiggestWin = profile.BiggestWin,
                        CreatedUnix = profile.CreatedUnix,
                    }));
                    break;
                }
            case W.LeaveTable:
                // Without a table there is nothing to leave, but the room list is sent all the
                // same.
                table?.Leave(player);
                player.Send(Codec.Encode(RoomListMessage()));
                break;
            // Has to stand before the single cases below: the condition applies to all six types,
            // and the cases after it rely on table not being null.
            case W.Sit or W.StandUp or W.Act or W.Chat or W.ThrowProp or W.Resync when table is null:
                Refuse(player, id, W.ErrorCode.NotAtTable, "enter a room first");
                break;
            case W.Sit sit:
                table!.Sit(player, sit.Seat, sit.BuyIn);
                break;
            case W.StandUp:
                table!.StandUp(player);
                break;
            case W.Act act:
                table!.Act(player, act);
                break;
            case W.Chat chat:
                table!.Chat(player, chat.Text);
                break;
            case W.ThrowProp prop:
                table!.Throw(player, prop);
                break;
            case W.Resync:
                table!.Resync(player);
                break;
            // Also answers a second Hello, which has no case here.
            default:
                Refuse(player, id, W.ErrorCode.UnknownMessage, id + " is not a request after Hello");
                break;
        }
    }

    /// <summary>
    /// Whole days since 1970 in UTC, so the number changes at 00:00 UTC: second 172,799 is day 1
    /// and second 172,800 is day 2.
    /// </summary>
    static long Today => DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 86_400;

    static long TableChips(Player player) => player.Table is { } table ? table.ChipsOf(player) : 0;

    void Spin(Player player, long bet)
    {
        if (!SlotMachine.Bets.Contains(bet))
        {
            Refuse(player, MessageId.SpinSlot, W.ErrorCode.BadBet, "a spin is " + string.Join(", ", SlotMachine.Bets) + " chips, not " + bet);
            return;
        }
        // The bet is paid before the reels turn, so a spin that cannot be paid for has no result.
        if (!Chips.TryTake(player.Account, bet, out var balance))
        {
            Refuse(player, MessageId.SpinSlot, W.ErrorCode.NotEnoughChips, $"a spin of {bet} with {balance} in the account");
            return;
        }
        uint[] reels;
        lock (_seeds)
            reels = SlotMachine.Spin(_seeds);
        var win = SlotMachine.Payout(reels, bet);
        // The balance already lacks the bet: 500 with a bet of 50 is 450, and a win of 100 makes
        // it 550. Without a win 450 is sent as it is.
        if (win > 0)
            balance = Chips.Add(player.Account, win);
        var result = new W.SlotResult { Win = win, Chips = balance };
        result.Reels.Add(reels);
        player.Send(Codec.Encode(result));
    }

    void Enter(Player player, uint roomId)
    {
        var room = _rooms.FirstOrDefault(r => r.Id == roomId);
        if (room is null)
        {
            Refuse(player, MessageId.EnterRoom, W.ErrorCode.UnknownRoom, "no room " + roomId);
            return;
        }
        var current = player.Table;
        if (current is not null)
        {
            // A seat must be given up explicitly, so entering a room cannot pull a player out of a
            // hand. A player who has stood up but whose seat waits for the end of the hand is
            // refused too.
            if (current.SeatOf(player) >= 0)
            {
                Refuse(player, MessageId.EnterRoom, W.ErrorCode.AlreadySeated, "seated at table " + current.Id + "; stand up or leave first");
                return;
            }
            // A watcher who enters the same room again stays at the same table and just gets a new
            // snapshot.
            if (current.Room.Id == roomId)
            {
                current.Resync(player);
                return;
            }
            current.Leave(player);
        }
        LiveTable table;
        // Searching and creating under one lock keeps two players who enter together from each
        // making a table when one would do.
        lock (_gate)
        {
            var tables = _tables[roomId];
            table = tables.FirstOrDefault(t => t.HasRoom) ?? MakeTable(room, tables);
        }
        table.Watch(player);
    }

    /// <summary>
    /// The caller must hold _gate, which protects both the table number and the list.
    /// </summary>
    LiveTable MakeTable(RoomSpec room, List<LiveTable> tables)
    {
        var table = new LiveTable(_nextTable++, room, Codec, Chips, Pace, SeedFor(), _onAction);
        tables.Add(table);
        return table;
    }

    int SeedFor()
    {
        lock (_seeds)
            return _seeds.Next();
    }

    List<W.Room> RoomList()
    {
        // Each PeopleCount takes that table's lock while _gate is held, in the order the lobby
        // keeps to.
        lock (_gate)
        {
            return _rooms.Select(r => new W.Room
            {
                Id = r.Id,
                Name = r.Name,
                SmallBlind = r.SmallBlind,
                BigBlind = r.BigBlind,
                MinBuyIn = r.MinBuyIn,
                MaxBuyIn = r.MaxBuyIn,
                Tables = (uint)_tables[r.Id].Count,
                Players = (uint)_tables[r.Id].Sum(t => t.PeopleCount),
            }).ToList();
        }
    }

    W.RoomList RoomListMessage()
    {
        var list = new W.RoomList();
        list.Rooms.Add(RoomList());
        return list;
    }

    void Refuse(Player player, MessageId request, W.ErrorCode code, string reason) =>
        player.Send(Codec.Encode(new W.Error { Code = code, Request = (uint)request, Reason = reason }));

    public void Dispose()
    {
        // Works on the copy from AllTables, so _gate is free again while each table waits for its
        // own lock.
        foreach (var table in AllTables)
            table.Dispose();
    }
}
