namespace Felt.DemoServer.Poker;

/// <summary>
/// A hold'em table of up to six seats run by the server: it posts the blinds, deals from its own
/// seeded deck, takes actions only from the seat whose turn it is and only within the betting rules,
/// moves through the rounds, and pays the pots at the showdown. Every client action comes in
/// through <see cref="Act"/>, which refuses anything out of turn or outside the rules and leaves the
/// table as it was.
/// </summary>
public sealed class Table
{
    public const int MaxSeats = 6;

    readonly Seat?[] _seats = new Seat?[MaxSeats];
    readonly Deck _deck = new();
    readonly Random _random;
    readonly List<Card> _board = new(5);

    public Table(long smallBlind, long bigBlind, int seed)
    {
        if (smallBlind <= 0 || bigBlind < smallBlind)
            throw new ArgumentOutOfRangeException(nameof(bigBlind), $"blinds {smallBlind}/{bigBlind}: the small blind must be positive and no more than the big blind");
        SmallBlind = smallBlind;
        BigBlind = bigBlind;
        _random = new Random(seed);
    }

    public long SmallBlind { get; }
    public long BigBlind { get; }
    public int HandNumber { get; private set; }
    public Street Street { get; private set; } = Street.Waiting;
    public int Button { get; private set; } = -1;

    /// <summary>The seats that posted the blinds of the current (or last) hand.</summary>
    public int SmallBlindSeat { get; private set; } = -1;
    public int BigBlindSeat { get; private set; } = -1;

    /// <summary>The seat whose turn it is; -1 when nobody is to act.</summary>
    public int ToAct { get; private set; } = -1;

    /// <summary>The round bet every seat must match to stay in.</summary>
    public long CurrentBet { get; private set; }

    /// <summary>The size of the last full bet or raise this round: the least the next raise must add.</summary>
    public long LastRaise { get; private set; }

    public IReadOnlyList<Card> Board => _board;
    public HandResult? LastResult { get; private set; }

    /// <summary>Every chip put in this hand so far, the round bets included.</summary>
    public long PotTotal => _seats.Sum(s => s?.HandBet ?? 0);

    /// <summary>Seats still holding cards in the running hand.</summary>
    public int LiveSeats => _seats.Count(s => s is { InHand: true, Folded: false });

    public Seat? this[int seat] => _seats[CheckIndex(seat)];

    /// <summary>Every chip at the table: stacks and what is in the pots.</summary>
    public long ChipsOnTable => _seats.Sum(s => s is null ? 0 : s.Stack + s.HandBet);

    public bool HandRunning => Street is Street.Preflop or Street.Flop or Street.Turn or Street.River;

    public void Sit(int seat, string player, long stack)
    {
        ArgumentException.ThrowIfNullOrEmpty(player);
        if (stack <= 0)
            throw new ArgumentOutOfRangeException(nameof(stack), stack, "a player sits down with chips");
        if (_seats[CheckIndex(seat)] is not null)
            throw new InvalidOperationException($"seat {seat} is taken by {_seats[seat]!.Player}");
        _seats[seat] = new Seat(player, stack);
    }

    /// <summary>Empties a seat between hands, or one not dealt into the running hand; returns the chips it leaves with.</summary>
    public long Leave(int seat)
    {
        var s = _seats[CheckIndex(seat)] ?? throw new InvalidOperationException($"seat {seat} is empty");
        if (HandRunning && s.InHand && !s.Folded)
            throw new InvalidOperationException($"seat {seat} is still in the hand");
        if (HandRunning && s.InHand)
            throw new InvalidOperationException($"seat {seat} has chips in this hand's pots; it can leave when the hand is over");
        _seats[seat] = null;
        return s.Stack;
    }

    /// <summary>Adds chips to a seat's stack between hands (a top-up).</summary>
    public void AddChips(int seat, long chips)
    {
        var s = _seats[CheckIndex(seat)] ?? throw new InvalidOperationException($"seat {seat} is empty");
        if (chips <= 0)
            throw new ArgumentOutOfRangeException(nameof(chips), chips, "a top-up adds chips");
        if (HandRunning && s.InHand)
            throw new InvalidOperationException($"seat {seat} is in a hand; chips are added between hands");
        s.Stack += chips;
    }

    /// <summary>
    /// Moves the button, posts the blinds and deals. False (and nothing changes) when fewer than two
    /// seats have chips.
    /// </summary>
    public bool StartHand()
    {
        if (HandRunning)
            throw new InvalidOperationException($"hand {HandNumber} is still being played");
        if (_seats.Count(s => s is { Stack: > 0 }) < 2)
            return false;

        HandNumber++;
        _board.Clear();
        foreach (var s in _seats)
        {
            if (s is null)
                continue;
            s.InHand = s.Stack > 0;
            s.Folded = false;
            s.RoundBet = 0;
            s.HandBet = 0;
        }
        Button = NextSeat(Button, s => s.InHand);
        bool headsUp = _seats.Count(s => s is { InHand: true }) == 2;
        int small = headsUp ? Button : NextSeat(Button, s => s.InHand);
        int big = NextSeat(small, s => s.InHand);
        SmallBlindSeat = small;
        BigBlindSeat = big;

        _deck.Shuffle(_random);
        for (int round = 0; round < 2; round++)
        {
            int seat = Button;
            do
            {
                seat = NextSeat(seat, s => s.InHand);
                _seats[seat]!.Hole[round] = _deck.Deal();
            } while (seat != Button);
        }

        Street = Street.Preflop;
        StartRound();
        Pay(_seats[small]!, SmallBlind);
        Pay(_seats[big]!, BigBlind);
        CurrentBet = BigBlind;
        Proceed(big);
        return true;
    }

    /// <summary>What the seat to act may do; throws when nobody is to act.</summary>
    public LegalActions Legal()
    {
        if (ToAct < 0)
            throw new InvalidOperationException("nobody is to act");
        var s = _seats[ToAct]!;
        long toCall = Math.Min(CurrentBet - s.RoundBet, s.Stack);
        long max = s.RoundBet + s.Stack;
        bool canRaise = s.MayRaise && max > CurrentBet;
        long min = Math.Min(CurrentBet + LastRaise, max);
        return new LegalActions(ToAct, s.RoundBet == CurrentBet, toCall, canRaise, canRaise ? min : 0, canRaise ? max : 0);
    }

    /// <summary>
    /// One seat's action. <paramref name="raiseTo"/> is the round bet a raise (or bet) goes to.
    /// Returns why it was refused, or <see cref="Refusal.None"/> when taken.
    /// </summary>
    public Refusal Act(int seat, ActionKind kind, long raiseTo = 0)
    {
        if (!HandRunning)
            return Refusal.NoHandRunning;
        if (seat != ToAct)
            return Refusal.NotYourTurn;
        var s = _seats[seat]!;
        long max = s.RoundBet + s.Stack;
        switch (kind)
        {
            case ActionKind.Fold:
                s.Folded = true;
                break;
            case ActionKind.Check:
                if (s.RoundBet != CurrentBet)
                    return Refusal.CannotCheckFacingBet;
                break;
            case ActionKind.Call:
                if (s.RoundBet == CurrentBet)
                    return Refusal.NothingToCall;
                Pay(s, Math.Min(CurrentBet - s.RoundBet, s.Stack));
                break;
            case ActionKind.Raise:
                if (raiseTo > max)
                    return Refusal.RaiseAboveStack;
                if (raiseTo <= CurrentBet || (raiseTo < CurrentBet + LastRaise && raiseTo != max))
                    return Refusal.RaiseBelowMinimum;
                if (!s.MayRaise)
                    return Refusal.RaiseNotReopened;
                RaiseTo(s, raiseTo);
                break;
            case ActionKind.AllIn:
                if (max > CurrentBet)
                {
                    if (!s.MayRaise)
                        return Refusal.RaiseNotReopened;
                    RaiseTo(s, max);
                }
                else
                    Pay(s, s.Stack);
                break;
            default:
                return Refusal.UnknownAction;
        }
        s.Acted = true;
        s.MayRaise = false;
        Proceed(seat);
        return Refusal.None;
    }

    void RaiseTo(Seat s, long to)
    {
        long increment = to - CurrentBet;
        bool full = increment >= LastRaise;
        if (full)
            LastRaise = increment;
        foreach (var other in _seats)
        {
            if (other is null || other == s || !other.CanAct)
                continue;
            other.Acted = false;
            if (full)
                other.MayRaise = true;
        }
        Pay(s, to - s.RoundBet);
        CurrentBet = to;
    }

    static void Pay(Seat s, long chips)
    {
        chips = Math.Min(chips, s.Stack);
        s.Stack -= chips;
        s.RoundBet += chips;
        s.HandBet += chips;
    }

    void StartRound()
    {
        CurrentBet = 0;
        LastRaise = BigBlind;
        foreach (var s in _seats)
        {
            if (s is null)
                continue;
            s.RoundBet = 0;
            s.Acted = false;
            s.MayRaise = true;
        }
    }

    /// <summary>After <paramref name="last"/> acted (or posted): the next turn, the next round, or the end of the hand.</summary>
    void Proceed(int last)
    {
        if (_seats.Count(s => s is { InHand: true, Folded: false }) == 1)
        {
            EndWithoutShowdown();
            return;
        }
        while (true)
        {
            int next = NextSeat(last, s => s.CanAct && (!s.Acted || s.RoundBet < CurrentBet), allowNone: true);
            int canAct = _seats.Count(s => s is { CanAct: true });
            bool alone = canAct == 1 && _seats.First(s => s is { CanAct: true })!.RoundBet >= CurrentBet;
            if (next >= 0 && !alone)
            {
                ToAct = next;
                return;
            }
            // The round is over: deal the next street, or show down after the river.
            if (Street == Street.River)
            {
                Showdown();
                return;
            }
            Street++;
            int cards = Street == Street.Flop ? 3 : 1;
            for (int i = 0; i < cards; i++)
                _board.Add(_deck.Deal());
            StartRound();
            last = Button;
        }
    }

    void EndWithoutShowdown()
    {
        int winner = Array.FindIndex(_seats, s => s is { InHand: true, Folded: false });
        var won = new long[MaxSeats];
        var pot = 0L;
        foreach (var s in _seats)
            pot += s?.HandBet ?? 0;
        won[winner] = pot;
        Finish(false, [new Pot(pot, [winner])], won, new HandValue?[MaxSeats]);
    }

    void Showdown()
    {
        Span<long> putIn = stackalloc long[MaxSeats];
        Span<bool> live = stackalloc bool[MaxSeats];
        var values = new HandValue[MaxSeats];
        var shown = new HandValue?[MaxSeats];
        var board = _board.ToArray();
        for (int i = 0; i < MaxSeats; i++)
        {
            var s = _seats[i];
            if (s is null)
                continue;
            putIn[i] = s.HandBet;
            live[i] = s.InHand && !s.Folded;
            if (live[i])
                shown[i] = values[i] = HandEvaluator.Evaluate(s.Hole[0], s.Hole[1], board);
        }
        var pots = PotSplitter.Build(putIn, live);
        Finish(true, pots, PotSplitter.Award(pots, values, Button), shown);
    }

    void Finish(bool showdown, List<Pot> pots, long[] won, HandValue?[] hands)
    {
        for (int i = 0; i < MaxSeats; i++)
        {
            var s = _seats[i];
            if (s is null)
                continue;
            s.Stack += won[i];
            s.HandBet = 0;
            s.RoundBet = 0;
        }
        ToAct = -1;
        CurrentBet = 0;
        Street = Street.HandOver;
        LastResult = new HandResult(HandNumber, showdown, pots, won, hands, _board.ToArray());
    }

    /// <summary>The first occupied seat after <paramref name="from"/> going clockwise that matches.</summary>
    int NextSeat(int from, Func<Seat, bool> match, bool allowNone = false)
    {
        for (int step = 1; step <= MaxSeats; step++)
        {
            int i = ((from + step) % MaxSeats + MaxSeats) % MaxSeats;
            if (_seats[i] is { } s && match(s))
                return i;
        }
        return allowNone ? -1 : throw new InvalidOperationException("no seat matches");
    }

    static int CheckIndex(int seat) =>
        seat is >= 0 and < MaxSeats ? seat : throw new ArgumentOutOfRangeException(nameof(seat), seat, $"seats are 0..{MaxSeats - 1}");
}
