/*
 * Scores a hand of five to seven cards as a HandValue by testing one category after another and
 * returning at the first that fits, so the order of the tests is part of the logic. One pass over
 * the cards fills the rank counts and rank masks, and the tests after it read only those. The
 * overload for hole cards and a board joins them into one span and hands it on. No state is kept
 * between calls.
 */
namespace Felt.DemoServer.Poker;

/// <summary>
/// The best five-card hand out of five to seven cards, worked out directly from rank counts and
/// per-suit rank masks rather than by trying every five-card subset: bots call this thousands of
/// times per decision, so it allocates nothing.
/// </summary>
public static class HandEvaluator
{
    /// <summary>
    /// The ace's second place, just below the two. StraightHigh sets it only in its own copy of the
    /// mask, so it never shows up as a kicker.
    /// </summary>
    const int AceLowBit = 1 << 1;
    const int AceBit = 1 << 14;

    public static HandValue Evaluate(ReadOnlySpan<Card> cards)
    {
        if (cards.Length is < 5 or > 7)
            throw new ArgumentException($"a hand is judged on 5 to 7 cards, not {cards.Length}", nameof(cards));

        // Indexed by rank directly, so 0 and 1 stay unused.
        Span<int> counts = stackalloc int[15];
        Span<int> suitMasks = stackalloc int[4];
        Span<int> suitCounts = stackalloc int[4];
        int all = 0;
        for (int i = 0; i < cards.Length; i++)
        {
            var card = cards[i];
            int bit = 1 << card.Rank;
            if ((suitMasks[card.Suit] & bit) != 0)
                throw new ArgumentException($"{card} appears twice", nameof(cards));
            counts[card.Rank]++;
            suitMasks[card.Suit] |= bit;
            suitCounts[card.Suit]++;
            all |= bit;
        }

        for (int s = 0; s < 4; s++)
        {
            if (suitCounts[s] < 5)
                continue;
            // At most one suit can hold five of seven cards.
            int high = StraightHigh(suitMasks[s]);
            if (high > 0)
                return HandValue.Of(HandCategory.StraightFlush, high);
            Span<int> top = stackalloc int[5];
            TopRanks(suitMasks[s], top);
            // Returning before quads and full houses are tested misses nothing: five suited cards
            // have five different ranks, and two more cards can add only a third of a rank or two
            // pairs.
            return HandValue.Of(HandCategory.Flush, top[0], top[1], top[2], top[3], top[4]);
        }

        int quads = 0, trips = 0, secondTrips = 0, pair = 0, secondPair = 0;
        for (int r = 14; r >= 2; r--)
        {
            switch (counts[r])
            {
                case 4: quads = r; break;
                case 3:
                    // Ranks run downward, so the first found is the higher: K K K 9 9 9 4 gives
                    // trips 13 and secondTrips 9.
                    if (trips == 0) trips = r; else if (secondTrips == 0) secondTrips = r;
                    break;
                case 2:
                    if (pair == 0) pair = r; else if (secondPair == 0) secondPair = r;
                    break;
            }
        }

        if (quads > 0)
            return HandValue.Of(HandCategory.FourOfAKind, quads, HighestExcept(all, quads));
        // Seven cards cannot hold two trips and a pair as well, so one argument of Max is 0 here.
        if (trips > 0 && (secondTrips > 0 || pair > 0))
            return HandValue.Of(HandCategory.FullHouse, trips, Math.Max(secondTrips, pair));

        // Tested before trips and pairs because seven cards can hold both: 9 8 7 6 5 5 5 is a
        // straight.
        int straight = StraightHigh(all);
        if (straight > 0)
            return HandValue.Of(HandCategory.Straight, straight);

        Span<int> kickers = stackalloc int[5];
        if (trips > 0)
        {
            TopRanks(all & ~(1 << trips), kickers);
            return HandValue.Of(HandCategory.ThreeOfAKind, trips, kickers[0], kickers[1]);
        }
        if (secondPair > 0)
        {
            // A third pair's rank can be the kicker.
            return HandValue.Of(HandCategory.TwoPair, pair, secondPair, HighestExcept(all, pair, secondPair));
        }
        if (pair > 0)
        {
            TopRanks(all & ~(1 << pair), kickers);
            return HandValue.Of(HandCategory.OnePair, pair, kickers[0], kickers[1], kickers[2]);
        }
        TopRanks(all, kickers);
        return HandValue.Of(HandCategory.HighCard, kickers[0], kickers[1], kickers[2], kickers[3], kickers[4]);
    }

    /// <summary>Two hole cards and the board (three to five cards).</summary>
    public static HandValue Evaluate(Card first, Card second, ReadOnlySpan<Card> board)
    {
        Span<Card> cards = stackalloc Card[7];
        cards[0] = first;
        cards[1] = second;
        // A board of more than five cards throws here; one of fewer than three is refused by the
        // other overload.
        board.CopyTo(cards[2..]);
        return Evaluate(cards[..(2 + board.Length)]);
    }

    /// <summary>The top card of the highest straight in a rank mask, 5 for the wheel (A-2-3-4-5), 0 for none.</summary>
    static int StraightHigh(int mask)
    {
        if ((mask & AceBit) != 0)
            mask |= AceLowBit;
        for (int high = 14; high >= 5; high--)
        {
            // Five adjacent bits ending at high: 14 covers bits 10 to 14, and 5 covers bits 1 to
            // 5, the wheel.
            int run = 0x1F << (high - 4);
            if ((mask & run) == run)
                return high;
        }
        return 0;
    }

    static void TopRanks(int mask, Span<int> into)
    {
        // Places the mask has no rank for stay 0.
        into.Clear();
        int n = 0;
        for (int r = 14; r >= 2 && n < into.Length; r--)
        {
            if ((mask & (1 << r)) != 0)
                into[n++] = r;
        }
    }

    static int HighestExcept(int mask, int rank, int other = 0)
    {
        mask &= ~(1 << rank);
        if (other > 0)
            mask &= ~(1 << other);
        for (int r = 14; r >= 2; r--)
        {
            if ((mask & (1 << r)) != 0)
                return r;
        }
        return 0;
    }
}
