namespace Felt.DemoServer.Poker;

/// <summary>The kinds of five-card hands, weakest first, so a larger value beats a smaller one.</summary>
public enum HandCategory
{
    HighCard,
    OnePair,
    TwoPair,
    ThreeOfAKind,
    Straight,
    Flush,
    FullHouse,
    FourOfAKind,
    StraightFlush,
}
