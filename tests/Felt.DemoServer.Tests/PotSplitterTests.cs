using Felt.DemoServer.Poker;

namespace Felt.DemoServer.Tests;

/// <summary>Main and side pots from several all-ins, and how they pay out on ties and odd chips.</summary>
public sealed class PotSplitterTests
{
    // Hand strengths by a plain number: only their order matters to the splitter.
    static HandValue[] Hands(params int[] strengths) => [.. strengths.Select(s => new HandValue(s))];

    static string Describe(IEnumerable<Pot> pots) =>
        string.Join(" | ", pots.Select(p => $"{p.Amount}:{string.Join(',', p.Eligible)}"));

    [Theory]
    // put in per seat, live per seat (1 live, 0 folded), the pots expected
    [InlineData(new long[] { 100, 100, 100 }, new[] { 1, 1, 1 }, "300:0,1,2")]
    [InlineData(new long[] { 50, 200, 200 }, new[] { 1, 1, 1 }, "150:0,1,2 | 300:1,2")]
    [InlineData(new long[] { 50, 120, 300, 300 }, new[] { 1, 1, 1, 1 }, "200:0,1,2,3 | 210:1,2,3 | 360:2,3")]
    // A folded seat's chips feed the pots they reached, and it can win none of them.
    [InlineData(new long[] { 50, 200, 200, 120 }, new[] { 1, 1, 1, 0 }, "200:0,1,2 | 370:1,2")]
    // An uncalled raise is a pot only its owner can take: the chips go back.
    [InlineData(new long[] { 100, 400 }, new[] { 1, 1 }, "200:0,1 | 300:1")]
    // A seat that folded having put in more than every live seat (it folded with nothing to call).
    [InlineData(new long[] { 80, 80, 100 }, new[] { 1, 1, 0 }, "260:0,1")]
    public void Pots_close_at_each_all_in(long[] putIn, int[] live, string expected)
    {
        var pots = PotSplitter.Build(putIn, live.Select(l => l == 1).ToArray());
        Assert.Equal(expected, Describe(pots));
        Assert.Equal(putIn.Sum(), pots.Sum(p => p.Amount));
    }

    [Theory]
    // put in, hand strengths (-1 folded), button, chips won per seat
    // The short all-in has the best hand: it takes the main pot, the side pot goes to the next best.
    [InlineData(new long[] { 50, 200, 200 }, new[] { 9, 5, 7 }, 0, new long[] { 150, 0, 300 })]
    // Three all-ins of different sizes, the biggest stack loses everything it could lose.
    [InlineData(new long[] { 50, 120, 300, 300 }, new[] { 9, 8, 7, 1 }, 0, new long[] { 200, 210, 360, 0 })]
    // A tie in the side pot only: the main pot is won outright, the side split.
    [InlineData(new long[] { 50, 200, 200 }, new[] { 9, 7, 7 }, 0, new long[] { 150, 150, 150 })]
    // Folded chips split three ways: 100 each and the odd chip to seat 2, first after the button.
    [InlineData(new long[] { 100, 100, 100, 1 }, new[] { 5, 5, 5, -1 }, 1, new long[] { 100, 100, 101, 0 })]
    public void Pots_pay_the_best_hand_among_their_seats(long[] putIn, int[] strengths, int button, long[] expected)
    {
        var live = strengths.Select(h => h >= 0).ToArray();
        var won = PotSplitter.Award(PotSplitter.Build(putIn, live), Hands(strengths), button);
        Assert.Equal(expected, won);
        Assert.Equal(putIn.Sum(), won.Sum());
    }

    [Theory]
    // 25 chips among three winners at a six-seat table: 8 each and one odd chip, wherever the button is.
    [InlineData(new[] { 5, 5, 5, 0, 0, 0 }, 0, new long[] { 8, 9, 8, 0, 0, 0 })]
    [InlineData(new[] { 5, 5, 5, 0, 0, 0 }, 2, new long[] { 9, 8, 8, 0, 0, 0 })]
    [InlineData(new[] { 5, 5, 5, 0, 0, 0 }, 5, new long[] { 9, 8, 8, 0, 0, 0 })]
    [InlineData(new[] { 5, 5, 5, 0, 0, 0 }, 1, new long[] { 8, 8, 9, 0, 0, 0 })]
    public void Odd_chips_go_round_from_the_buttons_left(int[] strengths, int button, long[] expected)
    {
        var pots = new List<Pot> { new(25, [0, 1, 2]) };
        Assert.Equal(expected, PotSplitter.Award(pots, Hands(strengths), button));
    }

    [Fact]
    public void Two_odd_chips_from_a_four_way_split_go_to_the_two_first_after_the_button()
    {
        var pots = new List<Pot> { new(42, [0, 1, 3, 5]) };
        // Button at 3: clockwise from seat 4 the winners come 5, 0, 1, 3.
        Assert.Equal(new long[] { 11, 10, 0, 10, 0, 11 }, PotSplitter.Award(pots, Hands(1, 1, 0, 1, 0, 1), 3));
    }

    [Fact]
    public void Chips_with_no_live_seat_are_refused()
    {
        var error = Assert.Throws<ArgumentException>(() => PotSplitter.Build(new long[] { 10, 10 }, new[] { false, false }));
        Assert.Contains("no seat is live", error.Message, StringComparison.Ordinal);
    }
}
