using Felt.DemoServer.Poker;

namespace Felt.DemoServer.Tests;

/// <summary>The best five of seven: every category, the order between them, kickers and ties.</summary>
public sealed class HandEvaluatorTests
{
    static HandValue Eval(string cards) => HandEvaluator.Evaluate(Card.ParseMany(cards));

    [Theory]
    [InlineData("As Ks Qs Js Ts 2d 3c", HandCategory.StraightFlush, "A")]
    [InlineData("5h 4h 3h 2h Ah Kd Kc", HandCategory.StraightFlush, "5")]       // the steel wheel
    [InlineData("9c 9d 9h 9s Ad 2c 3c", HandCategory.FourOfAKind, "9A")]
    [InlineData("9c 9d 9h 9s Kd Kc Kh", HandCategory.FourOfAKind, "9K")]       // trips cannot add a fifth
    [InlineData("Qc Qd Qh 7s 7d 2c 3c", HandCategory.FullHouse, "Q7")]
    [InlineData("Qc Qd Qh 7s 7d 7c 3c", HandCategory.FullHouse, "Q7")]         // two trips: the lower makes the pair
    [InlineData("Qc Qd Qh 7s 7d 3d 3c", HandCategory.FullHouse, "Q7")]         // the higher of two pairs
    [InlineData("Ac 9c 7c 4c 2c Kd Kh", HandCategory.Flush, "A9742")]
    [InlineData("Ac 9c 7c 4c 2c 3c Kh", HandCategory.Flush, "A9743")]          // six of a suit: the best five
    [InlineData("Tc 9d 8h 7s 6d 5c 2h", HandCategory.Straight, "T")]
    [InlineData("Ac 2d 3h 4s 5d Kc Kh", HandCategory.Straight, "5")]           // the wheel: the ace plays low
    [InlineData("Ac Kd Qh Js Td 2c 2h", HandCategory.Straight, "A")]
    [InlineData("Kc Ad 2h 3s 4d 9c 9h", HandCategory.OnePair, "9AK4")]         // no wrapping round the ace
    [InlineData("8c 8d 8h As Kd 4c 2h", HandCategory.ThreeOfAKind, "8AK")]
    [InlineData("Jc Jd 4h 4s 9d 9c 2h", HandCategory.TwoPair, "J94")]          // three pairs: best two, third as kicker
    [InlineData("Jc Jd 4h 4s 2d 2c Ah", HandCategory.TwoPair, "J4A")]
    [InlineData("Tc Td Ah 8s 6d 4c 2h", HandCategory.OnePair, "TA86")]
    [InlineData("Ac Qd Th 8s 6d 4c 2h", HandCategory.HighCard, "AQT86")]
    [InlineData("Ac Qd Th 8s 6d", HandCategory.HighCard, "AQT86")]            // five cards
    public void Each_category_with_its_deciding_ranks(string cards, HandCategory category, string ranks)
    {
        var value = Eval(cards);
        Assert.Equal(category, value.Category);
        Assert.Equal($"{category} {ranks}", value.ToString());
    }

    [Theory]
    // Category beats category, whatever the ranks.
    [InlineData("2c 3c 4c 5c 6c Kd Qd", "Ac Ad Ah As Kh 2d 3d")]
    [InlineData("2c 2d 2h 2s 3h 7d 8d", "Ac Ad Ah Ks Kh 2d 3d")]
    [InlineData("2c 2d 2h 3s 3h 7d 8d", "Ac Kc Qc Jc 9c 2d 3d")]
    [InlineData("2c 4c 6c 8c 9c Kd Qd", "Ac Kd Qh Js Tc 2d 3d")]
    [InlineData("Ac 2d 3h 4s 5c Kd Qd", "Ac Ad Ah Ks Qh 2d 4d")]
    [InlineData("2c 2d 2h 4s 5c 8d Td", "Ac Ad Kh Ks Qh 2d 4d")]
    [InlineData("2c 2d 3h 3s 5c 8d Td", "Ac Ad Kh Qs Jh 2d 4d")]
    [InlineData("2c 2d 4h 5s 7c 8d Td", "Ac Kd Qh Js 9h 2d 4d")]
    // Within a category: the wheel is the lowest straight, then kickers decide.
    [InlineData("2c 3d 4h 5s 6c Kd Kh", "Ac 2d 3h 4s 5c Kd Kh")]
    [InlineData("Ac Ad Kh 4s 3c 2d 9h", "Ac Ad Qh Js Tc 2d 4d")]
    [InlineData("Ac Ad 9h 9s 3c 2d 5h", "Kc Kd Qh Qs Tc 2d 4d")]
    [InlineData("Ac Ad 9h 9s 5c 2d 4h", "Ac Ad 9h 9s 4c 2d 3d")]
    [InlineData("7c 7d 7h 2s 2c Ad Kh", "6c 6d 6h As Ac Kd Qh")]
    [InlineData("Kc Jc 9c 7c 5c 2d 3d", "Kc Jc 9c 7c 4c 2d 3d")]
    public void The_first_hand_beats_the_second(string stronger, string weaker) =>
        Assert.True(Eval(stronger) > Eval(weaker), $"{Eval(stronger)} should beat {Eval(weaker)}");

    [Theory]
    // The board plays for both: a sixth and seventh card below the best five change nothing.
    [InlineData("Ac Kd Qh Js 9c 3d 2h", "Ac Kd Qh Js 9c 4d 2h")]
    [InlineData("Ac Ad Kh Ks Qc 3d 2h", "Ah As Kc Kd Qh 4d 3h")]
    [InlineData("Tc Jd Qh Ks Ac 2d 2h", "Th Js Qc Kd As 3d 4h")]
    [InlineData("9c 9d 9h 9s Ac Kd 2h", "9c 9d 9h 9s Ad Qd 3h")]
    public void Equal_best_fives_tie(string first, string second) =>
        Assert.Equal(Eval(first), Eval(second));

    [Fact]
    public void Bad_card_sets_are_refused()
    {
        Assert.Throws<ArgumentException>(() => Eval("Ac Kd Qh Js"));
        Assert.Throws<ArgumentException>(() => Eval("Ac Kd Qh Js Tc 9c 8c 7c"));
        var error = Assert.Throws<ArgumentException>(() => Eval("Ac Kd Qh Js Ac"));
        Assert.Contains("Ac appears twice", error.Message, StringComparison.Ordinal);
        Assert.Throws<FormatException>(() => Card.Parse("1x"));
    }

    [Fact]
    public void Every_seven_of_a_shuffled_deck_agrees_with_the_best_of_its_twenty_one_fives()
    {
        // An independent check of the direct evaluator: the best-scoring five-card subset.
        var deck = new Deck();
        var random = new Random(7);
        for (int round = 0; round < 2000; round++)
        {
            deck.Shuffle(random);
            var seven = Enumerable.Range(0, 7).Select(_ => deck.Deal()).ToArray();
            var best = Subsets(seven).Max(five => HandEvaluator.Evaluate(five));
            Assert.Equal(best, HandEvaluator.Evaluate(seven));
        }
    }

    static IEnumerable<Card[]> Subsets(Card[] seven)
    {
        for (int a = 0; a < 7; a++)
            for (int b = a + 1; b < 7; b++)
                yield return [.. seven.Where((_, i) => i != a && i != b)];
    }

    [Fact]
    public void A_seeded_shuffle_deals_all_52_once_and_the_same_way_again()
    {
        static string Deal(int seed)
        {
            var deck = new Deck();
            deck.Shuffle(new Random(seed));
            return string.Join(' ', Enumerable.Range(0, 52).Select(_ => deck.Deal()));
        }
        var cards = Deal(11).Split(' ');
        Assert.Equal(52, cards.Distinct().Count());
        Assert.Equal(Deal(11), Deal(11));
        Assert.NotEqual(Deal(11), Deal(12));
    }
}
