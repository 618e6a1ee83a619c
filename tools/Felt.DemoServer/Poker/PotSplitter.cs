namespace Felt.DemoServer.Poker;

/// <summary>
/// Turns what each seat put in over a hand into the main pot and side pots, and pays them out.
/// A seat can win from each other seat at most what it put in itself, so every distinct amount an
/// all-in seat stopped at closes one pot. Chips that cannot be split evenly go one at a time to the
/// winners nearest the button's left, going round the table: the rule of the house, fixed so a
/// replayed hand pays the same.
/// </summary>
public static class PotSplitter
{
    /// <summary>
    /// The pots, main pot first. <paramref name="putIn"/> is chips per seat over the hand,
    /// <paramref name="live"/> whether the seat still holds cards. Folded chips stay in the pots
    /// they reached; a pot only one seat can win (an uncalled bet) is kept as a pot of its own so the
    /// chips go back to it.
    /// </summary>
    public static List<Pot> Build(ReadOnlySpan<long> putIn, ReadOnlySpan<bool> live)
    {
        if (putIn.Length != live.Length)
            throw new ArgumentException("one put-in amount and one live flag per seat", nameof(live));
        var levels = new SortedSet<long>();
        for (int s = 0; s < putIn.Length; s++)
        {
            if (putIn[s] < 0)
                throw new ArgumentOutOfRangeException(nameof(putIn), $"seat {s} put in {putIn[s]} chips");
            if (live[s] && putIn[s] > 0)
                levels.Add(putIn[s]);
        }

        var pots = new List<Pot>();
        long below = 0;
        foreach (long level in levels)
        {
            long amount = 0;
            var eligible = new List<int>();
            for (int s = 0; s < putIn.Length; s++)
            {
                amount += Math.Clamp(putIn[s], below, level) - below;
                if (live[s] && putIn[s] >= level)
                    eligible.Add(s);
            }
            pots.Add(new Pot(amount, eligible));
            below = level;
        }

        // Chips folded above every live seat's stake (a seat that folded with no bet to face):
        // the last pot's seats are the only ones who could take them.
        long above = 0;
        for (int s = 0; s < putIn.Length; s++)
            above += Math.Max(0, putIn[s] - below);
        if (above > 0)
        {
            if (pots.Count == 0)
                throw new ArgumentException("chips were put in but no seat is live to win them", nameof(live));
            pots[^1] = pots[^1] with { Amount = pots[^1].Amount + above };
        }
        return pots;
    }

    /// <summary>
    /// Chips won per seat: each pot to the best hand among its seats, split on a tie, odd chips
    /// from the first winner left of <paramref name="button"/> round the table.
    /// </summary>
    public static long[] Award(IReadOnlyList<Pot> pots, ReadOnlySpan<HandValue> hands, int button)
    {
        ArgumentNullException.ThrowIfNull(pots);
        int seats = hands.Length;
        var won = new long[seats];
        var winners = new List<int>();
        foreach (var pot in pots)
        {
            winners.Clear();
            HandValue best = default;
            foreach (int s in pot.Eligible)
            {
                if (winners.Count == 0 || hands[s] > best)
                {
                    best = hands[s];
                    winners.Clear();
                    winners.Add(s);
                }
                else if (hands[s] == best)
                    winners.Add(s);
            }
            if (winners.Count == 0)
                throw new ArgumentException($"a pot of {pot.Amount} has no seat to win it", nameof(pots));

            long share = pot.Amount / winners.Count;
            long odd = pot.Amount % winners.Count;
            foreach (int s in winners)
                won[s] += share;
            winners.Sort((a, b) => ClockwiseFrom(button, a, seats).CompareTo(ClockwiseFrom(button, b, seats)));
            for (int i = 0; i < odd; i++)
                won[winners[i]]++;
        }
        return won;
    }

    /// <summary>Steps clockwise from the seat after the button: the seat after it is 0, the button itself last.</summary>
    static int ClockwiseFrom(int button, int seat, int seats) => (seat - button - 1 + 2 * seats) % seats;
}
