namespace Felt.DemoServer.Poker;

/// <summary>
/// The 52 cards, shuffled by a caller-given random source so a seeded table deals the same hands
/// again; cards are dealt from the top until the next shuffle.
/// </summary>
public sealed class Deck
{
    readonly Card[] _cards = new Card[52];
    int _next;

    public Deck()
    {
        for (int i = 0; i < 52; i++)
            _cards[i] = Card.FromIndex(i);
    }

    public int Remaining => 52 - _next;

    /// <summary>Puts every card back and shuffles them all (Fisher-Yates, so each order is equally likely).</summary>
    public void Shuffle(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        for (int i = 51; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (_cards[i], _cards[j]) = (_cards[j], _cards[i]);
        }
        _next = 0;
    }

    public Card Deal()
    {
        if (_next == 52)
            throw new InvalidOperationException("the deck is empty: shuffle before dealing more");
        return _cards[_next++];
    }
}
