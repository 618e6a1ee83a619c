/*
 * Words a hand by picking a phrase for its category and filling in its first one or two ranks.
 */
using Felt.DemoServer.Poker;

namespace Felt.DemoServer.Game;

/// <summary>A hand value in words, for the showdown ("full house, kings over nines").</summary>
public static class HandText
{
    /// <summary>
    /// Indexed by the rank itself, so 11 gives "jack" and 14 "ace"; the two empty entries keep that
    /// alignment, and a rank above 14 throws.
    /// </summary>
    static readonly string[] Singular = ["", "", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "jack", "queen", "king", "ace"];

    public static string Describe(HandValue value)
    {
        string R(int place) => Singular[value.RankAt(place)];
        // Six alone takes "es"; 13 simply becomes "kings".
        string Rs(int place) => value.RankAt(place) == 6 ? "sixes" : R(place) + "s";
        // Later ranks are left out, so pairs of kings with different kickers read the same.
        return value.Category switch
        {
            HandCategory.HighCard => R(0) + " high",
            HandCategory.OnePair => "pair of " + Rs(0),
            HandCategory.TwoPair => "two pair, " + Rs(0) + " and " + Rs(1),
            HandCategory.ThreeOfAKind => "three " + Rs(0),
            HandCategory.Straight => "straight to the " + R(0),
            HandCategory.Flush => "flush, " + R(0) + " high",
            HandCategory.FullHouse => "full house, " + Rs(0) + " over " + Rs(1),
            HandCategory.FourOfAKind => "four " + Rs(0),
            HandCategory.StraightFlush => value.RankAt(0) == 14 ? "royal flush" : "straight flush to the " + R(0),
            _ => value.ToString(),
        };
    }
}
