/*
 * Runs one poker table for people and bots: requests from players and callbacks of a single timer
 * change the hand under one lock, and what changed goes to the audience as encoded frames. The
 * cycle is StartHand, Prompt, then Apply for each action, which leads back to Prompt or on to
 * EndHand, and EndHand schedules the next deal. _step and _due hold the one thing the table is
 * waiting for, so scheduling a step replaces the one before it. The per-seat arrays share the seat
 * number as index, and a taken seat has its occupant in either _people or _bots. A seat that is in
 * the running hand is just marked in _leaving and emptied later, between hands.
 */
using Felt.DemoServer.Accounts;
using Felt.DemoServer.Poker;
using Google.Protobuf;
using W = Felt.DemoServer.Game.Wire;

namespace Felt.DemoServer.Game;

/// <summary>
/// A table being played: a <see cref="Poker.Table"/> with the people sitting and watching at it,
/// bots in the seats people leave free, a timer for bots' moves, a person's turn and the pause
/// between hands, and the messages that tell everyone at the table what happened. Buy-ins come out
/// of the account in the <see cref="ChipStore"/> and stacks go back to it on standing up. Every
/// entry point takes the table's one lock, so the hand moves one step at a time whoever calls.
/// </summary>
public sealed class LiveTable : IDisposable
{
    /// <summary>
    /// The names a client may throw, compared exactly, so "Egg" is refused; BotBanter draws from
    /// the same set.
    /// </summary>
    public static readonly IReadOnlySet<string> Props = new HashSet<string>(StringComparer.Ordinal)
    {
        "bomb", "cock", "egg", "flower", "hammer", "kiss", "knife", "like", "pail", "rocket", "shark", "tomato",
    };

    /// <summary>
    /// Counted after Chat has removed control characters and outer white space, not on the text as
    /// it arrived.
    /// </summary>
    const int MaxChat = 200;
    static readonly string[] BotNames = ["Ava", "Bruno", "Chen", "Dara", "Emil", "Fay", "Gus", "Hana", "Ivo", "Juno"];

    /// <summary>
    /// What the timer does when it fires. None means nothing is pending, which Watch and Sit read,
    /// when no hand runs either, as a stopped table to start again.
    /// </summary>
    enum Step { None, NextHand, BotMove, TurnOver }

    /// <summary>
    /// The lock can be taken again by the thread that holds it, which lets Sit or Act call the
    /// public SeatOf. Lobby reads HasRoom and PeopleCount while holding its own lock, so code under
    /// this one must not go back for the lobby's.
    /// </summary>
    readonly Lock _gate = new();
    readonly Poker.Table _table;
    /// <summary>
    /// Indexed by seat; null both for an empty seat and for a bot's. After Leave a person can stay
    /// here until the hand is over although they are no longer in _audience.
    /// </summary>
    readonly Player?[] _people = new Player?[Poker.Table.MaxSeats];
    readonly Bot?[] _bots = new Bot?[Poker.Table.MaxSeats];
    /// <summary>
    /// A name is not cleared when its bot goes; SeatInfo reads it just for a taken seat without a
    /// person.
    /// </summary>
    readonly string[] _botNames = new string[Poker.Table.MaxSeats];
    // Seats to empty when the hand ends: people who stood up or left mid-hand, bots making room.
    readonly bool[] _leaving = new bool[Poker.Table.MaxSeats];
    // Stacks as the hand was dealt: a person's profile counts what the hand won them.
    readonly long[] _dealtWith = new long[Poker.Table.MaxSeats];
    /// <summary>
    /// Everyone who gets broadcasts, seated or watching. Sit requires membership, so a seat is
    /// taken from within the audience.
    /// </summary>
    readonly List<Player> _audience = [];
    readonly GameCodec _codec;
    readonly ChipStore _chips;
    readonly TablePace _pace;
    readonly Random _random;
    readonly Timer _timer;
    /// <summary>
    /// Invoked with the table's lock held, so a slow callback holds up the table.
    /// </summary>
    readonly Action<LiveTable, long>? _onAction;
    Step _step;
    /// <summary>
    /// The Environment.TickCount64 value at which _step is due; OnTimer uses it to recognise a
    /// callback that came too early.
    /// </summary>
    long _due;
    /// <summary>
    /// Set by Prompt when a person's turn begins, not for bots; TurnMessage subtracts it to get the
    /// time left.
    /// </summary>
    long _turnStarted;
    /// <summary>
    /// Counts bots added over the table's life, not those present, so that AddBot moves on to
    /// another name each time.
    /// </summary>
    int _botsMade;
    bool _disposed;

    /// <summary>
    /// One seed feeds both the cards' table and the random choices made here. The timer is created
    /// without a due time, so nothing runs until Watch or Sit schedules the first hand.
    /// </summary>
    internal LiveTable(uint id, RoomSpec room, GameCodec codec, ChipStore chips, TablePace pace, int seed, Action<LiveTable, long>? onAction = null)
    {
        Id = id;
        Room = room;
        _codec = codec;
        _chips = chips;
        _pace = pace;
        _random = new Random(seed);
        _table = new Poker.Table(room.SmallBlind, room.BigBlind, seed);
        _onAction = onAction;
        _timer = new Timer(_ => OnTimer());
        // Stops one short of MaxSeats, so a new table has a free seat however many bots the room
        // asks for.
        for (var i = 0; i < room.Bots && i < Poker.Table.MaxSeats - 1; i++)
            AddBot(i);
    }

    public uint Id { get; }

    public RoomSpec Room { get; }

    /// <summary>Chips the house gave bots (their first stacks and rebuys): with the accounts, what every chip at the table came from.</summary>
    public long BotChipsIn { get; private set; }

    /// <summary>Chips that left with bots.</summary>
    public long BotChipsOut { get; private set; }

    public int HandsPlayed
    {
        get
        {
            lock (_gate)
                return _table.HandNumber;
        }
    }

    /// <summary>Chips in stacks and pots now.</summary>
    public long ChipsOnTable
    {
        get
        {
            lock (_gate)
                return _table.ChipsOnTable;
        }
    }

    /// <summary>No hand running and nothing waiting on the timer: the table stays as it is until someone comes.</summary>
    public bool Idle
    {
        get
        {
            lock (_gate)
                return !_table.HandRunning && _step == Step.None;
        }
    }

    /// <summary>People at the table, seated or watching.</summary>
    public int PeopleCount
    {
        get
        {
            lock (_gate)
                return _audience.Count;
        }
    }

    /// <summary>True when a newcomer could sit: a free seat not promised away.</summary>
    internal bool HasRoom
    {
        // Watchers count like seated people, since each may want a seat. A bot's seat counts as
        // room because Sit sends a bot away when the table fills up.
        get
        {
            lock (_gate)
                return _audience.Count < Poker.Table.MaxSeats && Enumerable.Range(0, Poker.Table.MaxSeats).Any(s => _table[s] is null || _bots[s] is not null);
        }
    }

    /// <summary>Adds a person to the audience and sends them the table.</summary>
    internal void Watch(Player player)
    {
        // Joining the audience and taking the snapshot under one lock leaves no gap: each later
        // change reaches the newcomer as a broadcast on top of the state they were sent.
        lock (_gate)
        {
            // A second entry would make Broadcast send this player everything twice.
            if (!_audience.Contains(player))
                _audience.Add(player);
            player.Table = this;
            player.Send(_codec.Encode(Snapshot(player)));
            // StartHand sets no timer when the audience is empty or no hand can be dealt, so a
            // newcomer has to set the table going again.
            if (_step == Step.None && !_table.HandRunning)
                Schedule(Step.NextHand, _pace.NextHandMs);
        }
    }

    /// <summary>The table again, for a reconnect or a resync.</summary>
    internal void Resync(Player player)
    {
        lock (_gate)
            player.Send(_codec.Encode(Snapshot(player)));
    }

    /// <summary>
    /// The checks run from cheapest to the one that changes something: TryTake comes last, so a
    /// request refused for its seat or its amount leaves the account untouched.
    /// </summary>
    internal void Sit(Player player, int seat, long buyIn)
    {
        lock (_gate)
        {
            if (!_audience.Contains(player))
            {
                Refuse(player, MessageId.Sit, W.ErrorCode.NotAtTable, "not at table " + Id);
                return;
            }
            // Someone who stood up in mid-hand still holds the seat until it is emptied and is
            // refused here until then.
            if (SeatOf(player) >= 0)
            {
                Refuse(player, MessageId.Sit, W.ErrorCode.AlreadySeated, "already in seat " + SeatOf(player));
                return;
            }
            // A seat of -1 asks for the lowest free one. When none is free FindIndex gives -1
            // again, and the next check answers "no free seat". A bot's seat is not free at this
            // point.
            if (seat == -1)
                seat = Array.FindIndex(Enumerable.Range(0, Poker.Table.MaxSeats).ToArray(), s => _table[s] is null);
            if (seat is < 0 or >= Poker.Table.MaxSeats || _table[seat] is not null)
            {
                Refuse(player, MessageId.Sit, W.ErrorCode.SeatTaken, seat < 0 ? "no free seat" : "seat " + seat + " is not free");
                return;
            }
            if (buyIn < Room.MinBuyIn || buyIn > Room.MaxBuyIn)
            {
                Refuse(player, MessageId.Sit, W.ErrorCode.BadBuyIn, $"the buy-in here is {Room.MinBuyIn} to {Room.MaxBuyIn}, not {buyIn}");
                return;
            }
            // From here on the buy-in is out of the account, so the chips must reach the seat; the
            // checks above made sure that it is free.
            if (!_chips.TryTake(player.Account, buyIn, out var balance))
            {
                Refuse(player, MessageId.Sit, W.ErrorCode.NotEnoughChips, $"a buy-in of {buyIn} with {balance} in the account");
                return;
            }
            _table.Sit(seat, player.Account, buyIn);
            _people[seat] = player;
            _leaving[seat] = false;
            Broadcast(new W.SeatChanged { Seat = SeatInfo(seat, player) });
            player.Send(_codec.Encode(new W.ChipsChanged { Chips = balance, TableChips = buyIn, Reason = "buy-in" }));
            // A full table lets a bot go after the hand, so the next person finds a seat.
            if (Enumerable.Range(0, Poker.Table.MaxSeats).All(s => _table[s] is not null))
            {
                // The lowest-numbered bot goes. With people in all seats there is no bot to find
                // and the table simply stays full.
                var bot = Array.FindIndex(_bots, b => b is not null);
                if (bot >= 0)
                    _leaving[bot] = true;
                // Between hands there is nothing to wait for, so the marked bot leaves at once;
                // during a hand StartHand sees to it later.
                if (!_table.HandRunning)
                    EmptyLeavingSeats();
            }
            // The table may have stopped for want of players with chips; the new stack can make a
            // deal possible.
            if (_step == Step.None && !_table.HandRunning)
                Schedule(Step.NextHand, _pace.NextHandMs);
        }
    }

    /// <summary>
    /// The request parameter is echoed in a refusal, so that the client can match the error to the
    /// message it sent.
    /// </summary>
    internal void StandUp(Player player, MessageId request = MessageId.StandUp)
    {
        lock (_gate)
        {
            var seat = SeatOf(player);
            if (seat < 0)
            {
                Refuse(player, request, W.ErrorCode.NotSeated, "not seated at table " + Id);
                return;
            }
            LeaveSeat(seat);
        }
    }

    /// <summary>Back to the lobby: stands up (after the hand when in one) and stops receiving the table.</summary>
    internal void Leave(Player player)
    {
        lock (_gate)
        {
            // The seat is given up before the audience entry, so the player still receives the
            // fold or the seat change it causes. If the seat has to wait for the end of the hand,
            // EmptySeat later sends the cash-out to the player directly.
            var seat = SeatOf(player);
            if (seat >= 0)
                LeaveSeat(seat);
            _audience.Remove(player);
            if (player.Table == this)
                player.Table = null;
        }
    }

    /// <summary>
    /// Only refusals are answered here; an accepted action is announced to everyone, the actor
    /// included, by Apply.
    /// </summary>
    internal void Act(Player player, W.Act act)
    {
        lock (_gate)
        {
            var seat = SeatOf(player);
            if (seat < 0)
            {
                Refuse(player, MessageId.Act, W.ErrorCode.NotSeated, "not seated at table " + Id);
                return;
            }
            if (!_table.HandRunning)
            {
                Refuse(player, MessageId.Act, W.ErrorCode.NoHand, "no hand is being played");
                return;
            }
            // Stops a late answer to one hand from being played in the next: an action marked 7 is
            // refused once hand 8 has been dealt. A HandNumber of 0 skips this check.
            if (act.HandNumber != 0 && act.HandNumber != _table.HandNumber)
            {
                Refuse(player, MessageId.Act, W.ErrorCode.Stale, $"hand {act.HandNumber} is over; this is hand {_table.HandNumber}");
                return;
            }
            if (_table.ToAct != seat)
            {
                Refuse(player, MessageId.Act, W.ErrorCode.NotYourTurn, $"seat {_table.ToAct} is to act, not seat {seat}");
                return;
            }
            // Protobuf can deliver enum numbers that have no name, and the cast below would pass
            // them on. That cast also relies on both enums giving the same action the same number.
            if (!Enum.IsDefined(act.Kind))
            {
                Refuse(player, MessageId.Act, W.ErrorCode.IllegalAction, "unknown action " + (int)act.Kind);
                return;
            }
            var refusal = Apply(seat, (ActionKind)act.Kind, act.Amount, timedOut: false);
            if (refusal != Refusal.None)
            {
                // BadRaise is for a wrong amount, which another amount may cure. RaiseNotReopened
                // stays with IllegalAction, since no amount would help.
                var code = refusal is Refusal.RaiseBelowMinimum or Refusal.RaiseAboveStack ? W.ErrorCode.BadRaise : W.ErrorCode.IllegalAction;
                Refuse(player, MessageId.Act, code, RefusalText(refusal));
            }
        }
    }

    internal void Chat(Player player, string text)
    {
        lock (_gate)
        {
            // Control characters go before the trim and the length test, so a line of nothing but
            // line breaks and spaces ends up empty and is refused.
            text = new string(text.Where(c => !char.IsControl(c)).ToArray()).Trim();
            if (text.Length is 0 or > MaxChat)
            {
                Refuse(player, MessageId.Chat, W.ErrorCode.BadChat, $"a chat line has 1 to {MaxChat} characters, not {text.Length}");
                return;
            }
            // Asked last, so a line refused for its length does not get this far; Throw asks the
            // same method for props.
            if (!player.TryChatter())
            {
                Refuse(player, MessageId.Chat, W.ErrorCode.TooFast, "too many chat lines and props; wait a moment");
                return;
            }
            // A watcher may chat too and appears with seat -1.
            Broadcast(new W.ChatLine { Seat = SeatOf(player), Name = player.Name, Text = text });
        }
    }

    internal void Throw(Player player, W.ThrowProp prop)
    {
        lock (_gate)
        {
            var seat = SeatOf(player);
            if (seat < 0)
            {
                Refuse(player, MessageId.ThrowProp, W.ErrorCode.NotSeated, "only a seated player throws props");
                return;
            }
            if (!Props.Contains(prop.Prop))
            {
                Refuse(player, MessageId.ThrowProp, W.ErrorCode.UnknownProp, "no prop \"" + prop.Prop + "\"");
                return;
            }
            // The range test has to come first, as it protects the cast and the index after it. An
            // empty seat and the thrower's own seat get the same answer.
            if (prop.ToSeat >= Poker.Table.MaxSeats || _table[(int)prop.ToSeat] is null || prop.ToSeat == seat)
            {
                Refuse(player, MessageId.ThrowProp, W.ErrorCode.IllegalAction, "nobody else sits in seat " + prop.ToSeat);
                return;
            }
            if (!player.TryChatter())
            {
                Refuse(player, MessageId.ThrowProp, W.ErrorCode.TooFast, "too many chat lines and props; wait a moment");
                return;
            }
            Broadcast(new W.PropThrown { FromSeat = (uint)seat, ToSeat = prop.ToSeat, Prop = prop.Prop });
        }
    }

    /// <summary>Chips in front of <paramref name="player"/>'s seat here, 0 when not seated.</summary>
    public long ChipsOf(Player player)
    {
        // The stack alone: chips already bet in the running hand are not included.
        lock (_gate)
        {
            var seat = Array.IndexOf(_people, player);
            return seat < 0 ? 0 : _table[seat]!.Stack;
        }
    }

    /// <summary>The seat of <paramref name="player"/> here, -1 when not seated.</summary>
    public int SeatOf(Player player)
    {
        lock (_gate)
            return Array.IndexOf(_people, player);
    }

    /// <summary>
    /// A seat that was dealt into the running hand must keep its cards and bets until the end, even
    /// when folded; a seat not in the hand is emptied right away.
    /// </summary>
    void LeaveSeat(int seat)
    {
        if (_table.HandRunning && _table[seat]!.InHand)
        {
            // If seat 2 leaves while seat 5 is to act, just this mark is set. When the turn
            // reaches seat 2, Prompt finds the mark and schedules TurnOver with no delay, which
            // folds the seat.
            _leaving[seat] = true;
            // Standing up folds; on the seat's turn that is at once, otherwise when it comes round.
            if (!_table[seat]!.Folded && _table.ToAct == seat)
                Apply(seat, ActionKind.Fold, 0, timedOut: false);
            return;
        }
        EmptySeat(seat);
    }

    /// <summary>Empties a seat: a person's chips go back to the account, a bot's to the house.</summary>
    void EmptySeat(int seat)
    {
        var chips = _table.Leave(seat);
        _leaving[seat] = false;
        if (_people[seat] is { } person)
        {
            _people[seat] = null;
            // A busted player has nothing to return, so the balance is only read for the message.
            var balance = chips > 0 ? _chips.Add(person.Account, chips) : _chips.Balance(person.Account);
            // Sent to the person rather than broadcast, which also reaches someone who has already
            // left the audience.
            person.Send(_codec.Encode(new W.ChipsChanged { Chips = balance, TableChips = 0, Reason = "cash-out" }));
        }
        else
        {
            _bots[seat] = null;
            BotChipsOut += chips;
        }
        Broadcast(new W.SeatChanged { Seat = SeatInfo(seat, null) });
    }

    /// <summary>
    /// Must run between hands, because it removes seats without asking whether they are still in
    /// play. EmptySeat clears each mark.
    /// </summary>
    void EmptyLeavingSeats()
    {
        for (var s = 0; s < Poker.Table.MaxSeats; s++)
        {
            if (_leaving[s] && _table[s] is not null)
                EmptySeat(s);
        }
    }

    /// <summary>
    /// Sends nothing itself: the constructor has no audience yet, and StartHand broadcasts the new
    /// seat.
    /// </summary>
    void AddBot(int seat)
    {
        // The middle of the buy-in range: limits of 400 and 2,000 give 1,200.
        var buyIn = Math.Max(Room.MinBuyIn, (Room.MinBuyIn + Room.MaxBuyIn) / 2);
        // Names run through the list from a start that depends on the table: table 1 begins at
        // index 3 with Dara, then Emil; table 2 begins at index 6 with Gus. After ten bots the
        // names repeat.
        _botNames[seat] = BotNames[(int)((Id * 3 + (uint)_botsMade) % (uint)BotNames.Length)];
        _botsMade++;
        _bots[seat] = new Bot(_random.Next());
        _table.Sit(seat, "bot:" + _botNames[seat], buyIn);
        BotChipsIn += buyIn;
    }

    /// <summary>Between hands: the seats changes wait for, bots topped up and kept at the room's count, then the next hand.</summary>
    void StartHand()
    {
        // Seats are cleared first, so that the free seats counted below and the stacks recorded
        // for the hand are those of the players who stay.
        EmptyLeavingSeats();
        for (var s = 0; s < Poker.Table.MaxSeats; s++)
        {
            // A dropped connection does not cost the seat at once: it is kept until the person has
            // been gone for AwayMs, and that is checked just here, between hands.
            if (_people[s] is { } person && !person.Connected && person.GoneMs >= _pace.AwayMs)
                EmptySeat(s);
        }
        // The same limit applies to the audience, which covers watchers as well as those whose
        // seats were emptied a moment ago.
        _audience.RemoveAll(p =>
        {
            var gone = !p.Connected && p.GoneMs >= _pace.AwayMs;
            if (gone && p.Table == this)
                p.Table = null;
            return gone;
        });
        // Tables play only while someone watches; the bots do not play for nobody.
        if (_audience.Count == 0)
            return;
        var free = Enumerable.Range(0, Poker.Table.MaxSeats).Where(s => _table[s] is null).ToList();
        var bots = _bots.Count(b => b is not null);
        // Adds at most one bot per hand and needs two free seats, so one remains for a newcomer.
        // After a bot has made way at a full table there is one free seat, and no bot takes it
        // back.
        if (free.Count >= 2 && bots < Room.Bots)
        {
            AddBot(free[0]);
            Broadcast(new W.SeatChanged { Seat = SeatInfo(free[0], null) });
        }
        for (var s = 0; s < Poker.Table.MaxSeats; s++)
        {
            if (_bots[s] is not null && _table[s]!.Stack == 0)
            {
                var buyIn = Math.Max(Room.MinBuyIn, (Room.MinBuyIn + Room.MaxBuyIn) / 2);
                _table.AddChips(s, buyIn);
                BotChipsIn += buyIn;
                Broadcast(new W.SeatChanged { Seat = SeatInfo(s, null) });
            }
        }
        // Taken before the deal, so blinds count as part of what the hand cost; EndHand compares
        // the final stacks with these.
        for (var s = 0; s < Poker.Table.MaxSeats; s++)
            _dealtWith[s] = _table[s]?.Stack ?? 0;
        // Without a deal no step is scheduled, and the table rests until Watch or Sit starts it
        // again.
        if (!_table.StartHand())
            return;
        // Encoded separately for each person, because the message holds that person's own hole
        // cards.
        foreach (var person in _audience)
        {
            var started = new W.HandStarted { HandNumber = (uint)_table.HandNumber, Button = (uint)_table.Button, SmallBlindSeat = (uint)_table.SmallBlindSeat, BigBlindSeat = (uint)_table.BigBlindSeat };
            AddSeats(started.Seats, person);
            var seat = Array.IndexOf(_people, person);
            if (seat >= 0 && _table[seat]!.InHand)
                started.MyCards.Add(_table[seat]!.Hole.Select(c => c.ToString()));
            person.Send(_codec.Encode(started));
        }
        Prompt();
    }

    /// <summary>Tells the table whose turn it is and sets the timer for it.</summary>
    void Prompt()
    {
        if (!_table.HandRunning)
        {
            Schedule(Step.NextHand, _pace.NextHandMs);
            return;
        }
        var seat = _table.ToAct;
        if (_bots[seat] is not null)
        {
            // The upper bound of Next is exclusive: 800 and 2,000 give a wait of 800 to 1,999 ms.
            // The comparison keeps a negative range from Next, which would throw, and makes the
            // wait exactly BotMinMs.
            Schedule(Step.BotMove, _pace.BotMinMs + (_pace.BotMaxMs > _pace.BotMinMs ? _random.Next(_pace.BotMaxMs - _pace.BotMinMs) : 0));
            SendTurn(seat);
            return;
        }
        // Bots have returned above, so this is a person who stood up or left. Going through the
        // timer instead of calling Apply here keeps Apply from nesting inside itself.
        if (_leaving[seat])
        {
            Schedule(Step.TurnOver, 0);
            return;
        }
        // Has to be set before SendTurn, which computes the time left from it.
        _turnStarted = Environment.TickCount64;
        SendTurn(seat);
        Schedule(Step.TurnOver, _pace.TurnMs);
    }

    /// <summary>
    /// The legal actions go to the actor alone; the others get one shared frame without them. On a
    /// bot's turn there is no actor, so the whole audience gets the shared frame.
    /// </summary>
    void SendTurn(int seat)
    {
        var open = TurnMessage(seat, withLegal: false);
        var frame = _codec.Encode(open);
        var actor = _people[seat];
        foreach (var person in _audience)
        {
            if (person != actor)
                person.Send(frame);
        }
        actor?.Send(_codec.Encode(TurnMessage(seat, withLegal: true)));
    }

    W.Turn TurnMessage(int seat, bool withLegal)
    {
        // For a bot _turnStarted belongs to some earlier turn, so the full time is given. For a
        // person 15,000 ms with 4,000 gone leaves 11,000; the floor of 0 keeps a late turn from
        // wrapping round in the cast to uint.
        var left = _people[seat] is null ? _pace.TurnMs : Math.Max(0, _pace.TurnMs - (Environment.TickCount64 - _turnStarted));
        var turn = new W.Turn { Seat = (uint)seat, HandNumber = (uint)_table.HandNumber, MsLeft = (uint)left, TurnMs = (uint)_pace.TurnMs };
        if (withLegal)
        {
            var legal = _table.Legal();
            turn.Legal = new W.Legal { CanCheck = legal.CanCheck, ToCall = legal.ToCall, CanRaise = legal.CanRaise, MinRaiseTo = legal.MinRaiseTo, MaxRaiseTo = legal.MaxRaiseTo };
        }
        return turn;
    }

    /// <summary>Takes one action for <paramref name="seat"/> and tells the table what followed: the board, the end of the hand, the next turn.</summary>
    Refusal Apply(int seat, ActionKind kind, long raiseTo, bool timedOut)
    {
        var s = _table[seat]!;
        // Worked out before Act, which may close the round or the hand and change these figures.
        // With a current bet of 200, 50 already in and a stack of 100, a call puts in 100, not
        // 150. A raise amount is the total for the round, so raising to 600 with 200 in adds 400.
        long put = kind switch
        {
            ActionKind.Call => Math.Min(_table.CurrentBet - s.RoundBet, s.Stack),
            ActionKind.Raise => raiseTo - s.RoundBet,
            ActionKind.AllIn => s.Stack,
            _ => 0,
        };
        long bet = s.RoundBet + put, chips = s.Stack - put, pot = _table.PotTotal + put;
        var boardBefore = _table.Board.Count;
        var started = Environment.TickCount64;
        // The table decides whether the action is legal. On a refusal nothing is broadcast and
        // _step is left alone, so a person's turn clock keeps running after a wrong request.
        var refusal = _table.Act(seat, kind, raiseTo);
        if (refusal != Refusal.None)
            return refusal;
        _step = Step.None;
        Broadcast(new W.Acted { Seat = (uint)seat, Kind = (W.ActionKind)kind, Bet = bet, Chips = chips, PotTotal = pot, TimedOut = timedOut });
        // The stages are board sizes after flop, turn and river. An all-in before the flop takes
        // the board from 0 to 5 cards and sends three messages; going from 3 to 4 sends one.
        foreach (var stage in (ReadOnlySpan<int>)[3, 4, 5])
        {
            if (stage <= boardBefore || stage > _table.Board.Count)
                continue;
            // Streets in order even when the board runs out at once: the client deals them one by one.
            var dealt = new W.BoardDealt { Street = (W.Street)(stage - 1) };
            // Carries the whole board up to that street, not just the new card.
            dealt.Board.Add(_table.Board.Take(stage).Select(c => c.ToString()));
            if (_table.HandRunning)
                dealt.Pots.Add(CurrentPots());
            Broadcast(dealt);
        }
        if (_table.Street == Street.HandOver)
            EndHand();
        else
            Prompt();
        // The time runs from before Act to here, so it includes encoding and sending the messages
        // and preparing the next turn.
        _onAction?.Invoke(this, Environment.TickCount64 - started);
        return Refusal.None;
    }

    /// <summary>
    /// The stacks are already settled when this runs; it reports the result, records it and
    /// schedules the next deal, but pays nobody.
    /// </summary>
    void EndHand()
    {
        var result = _table.LastResult!;
        var ended = new W.HandEnded { HandNumber = (uint)result.HandNumber, Showdown = result.Showdown };
        ended.Board.Add(result.Board.Select(c => c.ToString()));
        var values = new HandValue[Poker.Table.MaxSeats];
        for (var i = 0; i < Poker.Table.MaxSeats; i++)
            values[i] = result.Hands[i] ?? default;
        for (var p = 0; p < result.Pots.Count; p++)
        {
            var pot = result.Pots[p];
            ended.Pots.Add(WirePot(pot));
            // Paid pot by pot, so the client can move each pot's chips to its winners.
            var won = result.Showdown ? PotSplitter.Award([pot], values, _table.Button) : PayAlone(pot);
            // A pot that is split gives several awards with the same pot number, such as 300
            // shared by seats 1 and 4 as 150 each.
            for (var s = 0; s < won.Length; s++)
            {
                if (won[s] > 0)
                    ended.Awards.Add(new W.Award { Pot = (uint)p, Seat = (uint)s, Amount = won[s] });
            }
        }
        if (result.Showdown)
        {
            for (var s = 0; s < Poker.Table.MaxSeats; s++)
            {
                // Seats without an evaluated hand in the result keep their cards hidden.
                if (result.Hands[s] is not { } value)
                    continue;
                var shown = new W.ShownHand { Seat = (uint)s, Category = (W.HandCategory)value.Category, Text = HandText.Describe(value) };
                shown.Cards.Add(_table[s]!.Hole.Select(c => c.ToString()));
                ended.Hands.Add(shown);
            }
        }
        AddSeats(ended.Seats, null);
        Broadcast(ended);
        var played = new List<(string, long)>(Poker.Table.MaxSeats);
        for (var s = 0; s < Poker.Table.MaxSeats; s++)
        {
            // Losses count as 0: a stack that went from 1,000 to 1,150 records 150, one that fell
            // to 700 records 0. People who left during the hand are still in _people and are
            // counted.
            if (_people[s] is { } person && _table[s]!.InHand)
                played.Add((person.Account, Math.Max(0, _table[s]!.Stack - _dealtWith[s])));
        }
        _chips.RecordHand(played);
        BotBanter(result);
        Schedule(Step.NextHand, _pace.NextHandMs);

        // For a hand that ended without a showdown, where the first eligible seat takes the pot.
        static long[] PayAlone(Pot pot)
        {
            var won = new long[Poker.Table.MaxSeats];
            won[pot.Eligible[0]] = pot.Amount;
            return won;
        }
    }

    /// <summary>Now and then a bot that won a pot says so, or throws a prop at someone: the table feels alive without a second person.</summary>
    void BotBanter(HandResult result)
    {
        // The default has to be -1, because 0 is a real seat. If several bots won, the lowest seat
        // speaks.
        var winner = Enumerable.Range(0, Poker.Table.MaxSeats).FirstOrDefault(s => _bots[s] is not null && result.Won[s] > 0, -1);
        if (winner < 0)
            return;
        // One roll decides everything: below 0.12 a chat line, from 0.12 to below 0.2 a prop,
        // otherwise silence.
        var roll = _random.NextDouble();
        if (roll < 0.12)
        {
            Broadcast(new W.ChatLine { Seat = winner, Name = _botNames[winner], Text = BotLines[_random.Next(BotLines.Length)] });
            return;
        }
        var targets = Enumerable.Range(0, Poker.Table.MaxSeats).Where(s => s != winner && _table[s] is not null).ToList();
        if (roll < 0.2 && targets.Count > 0)
        {
            // People first: a prop at a person is the one they notice.
            var people = targets.Where(s => _people[s] is not null).ToList();
            var pool = people.Count > 0 ? people : targets;
            var props = Props.ToArray();
            Broadcast(new W.PropThrown { FromSeat = (uint)winner, ToSeat = (uint)pool[_random.Next(pool.Count)], Prop = props[_random.Next(props.Length)] });
        }
    }

    static readonly string[] BotLines = ["Nice pot!", "gg", "Lucky river...", "I had it all along.", "Who's next?", "Thanks for the chips!"];

    List<W.Pot> CurrentPots()
    {
        Span<long> putIn = stackalloc long[Poker.Table.MaxSeats];
        Span<bool> live = stackalloc bool[Poker.Table.MaxSeats];
        for (var s = 0; s < Poker.Table.MaxSeats; s++)
        {
            if (_table[s] is not { } seat)
                continue;
            // Bets of the whole hand, not just this round. A folded seat's chips stay in the pots,
            // but its live flag is false, so it is not counted among those who can win them.
            putIn[s] = seat.HandBet;
            live[s] = seat.InHand && !seat.Folded;
        }
        return PotSplitter.Build(putIn, live).Select(WirePot).ToList();
    }

    static W.Pot WirePot(Pot pot)
    {
        var wire = new W.Pot { Amount = pot.Amount };
        wire.Seats.Add(pot.Eligible.Select(s => (uint)s));
        return wire;
    }

    /// <summary>
    /// The single timer is set anew, which cancels any earlier due time, and fires once. With 0 ms
    /// the callback still runs on another thread and waits until the caller lets go of the lock.
    /// </summary>
    void Schedule(Step step, int ms)
    {
        if (_disposed)
            return;
        _step = step;
        _due = Environment.TickCount64 + ms;
        _timer.Change(ms, Timeout.Infinite);
    }

    void OnTimer()
    {
        lock (_gate)
        {
            // A callback may have waited for the lock while an action or Dispose went through, so
            // the state is checked afresh.
            if (_disposed || _step == Step.None)
                return;
            var left = _due - Environment.TickCount64;
            if (left > 0)
            {
                // An earlier timer that fired late after a reschedule: wait for the current one.
                _timer.Change(left, Timeout.Infinite);
                return;
            }
            // Cleared before the step runs, since the step usually schedules its successor;
            // clearing afterwards would wipe that out.
            var step = _step;
            _step = Step.None;
            switch (step)
            {
                case Step.NextHand:
                    if (!_table.HandRunning)
                        StartHand();
                    break;
                case Step.BotMove:
                    {
                        var seat = _table.ToAct;
                        if (seat >= 0 && _bots[seat] is { } bot)
                        {
                            var (kind, to) = bot.Decide(_table);
                            // A refused bot move must not stall the table: it checks or folds instead.
                            if (Apply(seat, kind, to, timedOut: false) != Refusal.None)
                                Apply(seat, _table.Legal().CanCheck ? ActionKind.Check : ActionKind.Fold, 0, timedOut: false);
                        }
                        break;
                    }
                case Step.TurnOver:
                    {
                        var seat = _table.ToAct;
                        // Running out of time checks when that is free and folds otherwise. A
                        // leaving seat folds in either case, and is not reported as timed out
                        // because it left by choice or departure, not by the clock.
                        if (seat >= 0 && _people[seat] is not null)
                            Apply(seat, _table.Legal().CanCheck && !_leaving[seat] ? ActionKind.Check : ActionKind.Fold, 0, timedOut: !_leaving[seat]);
                        break;
                    }
            }
        }
    }

    W.TableSnapshot Snapshot(Player viewer)
    {
        var mine = Array.IndexOf(_people, viewer);
        var snapshot = new W.TableSnapshot
        {
            TableId = Id,
            RoomId = Room.Id,
            SmallBlind = Room.SmallBlind,
            BigBlind = Room.BigBlind,
            MySeat = mine,
            HandNumber = (uint)_table.HandNumber,
            Street = (W.Street)_table.Street,
            Button = _table.Button,
            MinBuyIn = Room.MinBuyIn,
            MaxBuyIn = Room.MaxBuyIn,
            AccountChips = _chips.Balance(viewer.Account),
        };
        AddSeats(snapshot.Seats, viewer);
        if (_table.HandRunning)
        {
            snapshot.Board.Add(_table.Board.Select(c => c.ToString()));
            snapshot.Pots.Add(CurrentPots());
            // A watcher's -1 matches no seat that is to act, so the legal actions go just to the
            // viewer whose turn it is.
            snapshot.Turn = TurnMessage(_table.ToAct, withLegal: mine == _table.ToAct);
        }
        return snapshot;
    }

    /// <summary>
    /// Empty seats are included, so a client gets the full ring in seat order.
    /// </summary>
    void AddSeats(Google.Protobuf.Collections.RepeatedField<W.SeatInfo> seats, Player? viewer)
    {
        for (var s = 0; s < Poker.Table.MaxSeats; s++)
            seats.Add(SeatInfo(s, viewer));
    }

    W.SeatInfo SeatInfo(int seat, Player? viewer)
    {
        var info = new W.SeatInfo { Seat = (uint)seat };
        // An entry with nothing but its number tells the client that the seat is free.
        if (_table[seat] is not { } s)
            return info;
        var person = _people[seat];
        info.Name = person?.Name ?? _botNames[seat];
        info.Bot = person is null;
        info.Account = person?.Account ?? "";
        info.Chips = s.Stack;
        // Bets and hand flags are reported just while a hand runs, so leftovers of the last one do
        // not show between hands.
        info.Bet = _table.HandRunning ? s.RoundBet : 0;
        info.InHand = _table.HandRunning && s.InHand;
        info.Folded = info.InHand && s.Folded;
        info.AllIn = info.InHand && s.AllIn;
        if (info.InHand)
        {
            // The null test matters: a bot's seat has no person, so a broadcast with a null viewer
            // would otherwise match it and reveal the bot's cards.
            var own = viewer is not null && person == viewer;
            info.Cards.Add(own ? s.Hole[0].ToString() : "");
            info.Cards.Add(own ? s.Hole[1].ToString() : "");
        }
        return info;
    }

    /// <summary>
    /// The whole audience shares one frame, so anything meant for a single viewer has to be sent
    /// per person, as StartHand does.
    /// </summary>
    void Broadcast(IMessage message)
    {
        var frame = _codec.Encode(message);
        foreach (var person in _audience)
            person.Send(frame);
    }

    void Refuse(Player player, MessageId request, W.ErrorCode code, string reason) =>
        player.Send(_codec.Encode(new W.Error { Code = code, Request = (uint)request, Reason = reason }));

    static string RefusalText(Refusal refusal) => refusal switch
    {
        Refusal.CannotCheckFacingBet => "cannot check facing a bet",
        Refusal.NothingToCall => "nothing to call; check instead",
        Refusal.RaiseBelowMinimum => "the raise is below the minimum",
        Refusal.RaiseAboveStack => "the raise is more than the seat's chips",
        Refusal.RaiseNotReopened => "the betting was not reopened to this seat; call or fold",
        _ => refusal.ToString(),
    };

    /// <summary>
    /// Takes the lock so that a step in progress finishes first; a callback still waiting then sees
    /// _disposed and does nothing.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _timer.Dispose();
        }
    }
}
