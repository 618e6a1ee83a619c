namespace Felt.DemoServer.Poker;

/// <summary>
/// A computer player that sees only what a player at the table sees (its own cards, the board, the
/// bets). It estimates its chance of winning by dealing out the unseen cards many times, calls when
/// that beats the price the pot offers, raises with strong hands and now and then bets a weak one
/// when nobody has bet, so it cannot be read by its bet alone. Its randomness is seeded.
/// </summary>
public sealed class Bot
{
    /// <summary>Deals per decision: enough to tell a strong hand from a weak one, few enough for many tables.</summary>
    public const int Samples = 96;

    // Beyond three opponents the estimate changes little but costs as much again.
    const int MaxSimulatedOpponents = 3;

    readonly Random _random;

    public Bot(int seed) => _random = new Random(seed);

    /// <summary>The action for the seat to act at <paramref name="table"/>.</summary>
    public (ActionKind Kind, long RaiseTo) Decide(Table table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var legal = table.Legal();
        var seat = table[legal.Seat]!;
        int opponents = Math.Min(table.LiveSeats - 1, MaxSimulatedOpponents);
        double equity = Equity(seat.Hole[0], seat.Hole[1], table.Board, opponents);
        // Against n opponents an average hand wins 1/(n+1) of the time.
        double relative = equity * (opponents + 1);
        long pot = table.PotTotal;

        if (legal.CanRaise)
        {
            bool bluff = legal.CanCheck && _random.NextDouble() < 0.08;
            if (relative >= 1.6 || bluff)
            {
                if (relative >= 2.2 && _random.NextDouble() < 0.25)
                    return (ActionKind.AllIn, 0);
                long size = (long)(pot * (0.5 + _random.NextDouble() * 0.5));
                long to = Math.Clamp(table.CurrentBet + size, legal.MinRaiseTo, legal.MaxRaiseTo);
                return (ActionKind.Raise, to);
            }
        }
        if (legal.CanCheck)
            return (ActionKind.Check, 0);
        double price = (double)legal.ToCall / (pot + legal.ToCall);
        return equity >= price + 0.03 ? (ActionKind.Call, 0) : (ActionKind.Fold, 0);
    }

    /// <summary>The share of deals the hand wins (a tie counting as a share) against random hands.</summary>
    public double Equity(Card first, Card second, IReadOnlyList<Card> board, int opponents)
    {
        ArgumentNullException.ThrowIfNull(board);
        Span<int> unseen = stackalloc int[52];
        int count = 0;
        for (int i = 0; i < 52; i++)
        {
            var c = Card.FromIndex(i);
            if (c != first && c != second && !board.Contains(c))
                unseen[count++] = i;
        }
        Span<Card> fullBoard = stackalloc Card[5];
        for (int i = 0; i < board.Count; i++)
            fullBoard[i] = board[i];
        Span<Card> theirs = stackalloc Card[2 * MaxSimulatedOpponents];
        int need = 5 - board.Count + 2 * opponents;

        double wins = 0;
        for (int sample = 0; sample < Samples; sample++)
        {
            // A partial shuffle: only the first `need` unseen cards are drawn.
            for (int i = 0; i < need; i++)
            {
                int j = i + _random.Next(count - i);
                (unseen[i], unseen[j]) = (unseen[j], unseen[i]);
            }
            int drawn = 0;
            for (int i = board.Count; i < 5; i++)
                fullBoard[i] = Card.FromIndex(unseen[drawn++]);
            for (int i = 0; i < 2 * opponents; i++)
                theirs[i] = Card.FromIndex(unseen[drawn++]);

            var mine = HandEvaluator.Evaluate(first, second, fullBoard);
            int tied = 1;
            bool lost = false;
            for (int o = 0; o < opponents && !lost; o++)
            {
                var other = HandEvaluator.Evaluate(theirs[2 * o], theirs[2 * o + 1], fullBoard);
                if (other > mine)
                    lost = true;
                else if (other == mine)
                    tied++;
            }
            if (!lost)
                wins += 1.0 / tied;
        }
        return wins / Samples;
    }
}
