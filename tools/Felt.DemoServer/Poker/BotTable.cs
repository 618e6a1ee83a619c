namespace Felt.DemoServer.Poker;

/// <summary>
/// A table where every seat is a <see cref="Bot"/>: the soak tests and the benchmark play it at full
/// speed, and the lobby can fill empty seats from it. A bot that goes broke buys back in for the
/// starting stack, and the chips it bought are counted so the table's total can be checked.
/// </summary>
public sealed class BotTable
{
    readonly Bot[] _bots;
    readonly long _buyIn;

    public BotTable(int seats, long buyIn, long smallBlind, long bigBlind, int seed)
    {
        if (seats is < 2 or > Table.MaxSeats)
            throw new ArgumentOutOfRangeException(nameof(seats), seats, $"a bot table has 2..{Table.MaxSeats} seats");
        Table = new Table(smallBlind, bigBlind, seed);
        _buyIn = buyIn;
        _bots = new Bot[seats];
        for (int i = 0; i < seats; i++)
        {
            // Not HashCode.Combine: it is salted per process, and a seed must replay across runs.
            _bots[i] = new Bot(unchecked(seed * 7919 + i));
            Table.Sit(i, $"bot{i + 1}", buyIn);
        }
        ChipsIn = buyIn * seats;
    }

    public Table Table { get; }

    /// <summary>Chips brought to the table: the first buy-ins and every one since.</summary>
    public long ChipsIn { get; private set; }

    /// <summary>Actions taken over every hand.</summary>
    public long Actions { get; private set; }

    /// <summary>Plays one whole hand. Throws if a bot's action is refused: the bots only pick legal actions.</summary>
    public HandResult PlayHand()
    {
        for (int i = 0; i < _bots.Length; i++)
        {
            if (Table[i]!.Stack == 0)
            {
                Table.AddChips(i, _buyIn);
                ChipsIn += _buyIn;
            }
        }
        if (!Table.StartHand())
            throw new InvalidOperationException("a bot table always has two seats with chips");
        while (Table.HandRunning)
        {
            int seat = Table.ToAct;
            var (kind, to) = _bots[seat].Decide(Table);
            var refusal = Table.Act(seat, kind, to);
            if (refusal != Refusal.None)
                throw new InvalidOperationException($"hand {Table.HandNumber}: seat {seat}'s {kind} to {to} was refused ({refusal})");
            Actions++;
        }
        return Table.LastResult!;
    }
}
