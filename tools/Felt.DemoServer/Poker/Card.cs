namespace Felt.DemoServer.Poker;

/// <summary>
/// One playing card in a byte: rank 2..14 (14 is the ace) and suit 0..3 (clubs, diamonds, hearts,
/// spades). Written as two letters, rank then suit: "As", "Td", "7c".
/// </summary>
public readonly record struct Card
{
    public const string RankLetters = "23456789TJQKA";
    public const string SuitLetters = "cdhs";

    readonly byte _code;

    public Card(int rank, int suit)
    {
        if (rank is < 2 or > 14)
            throw new ArgumentOutOfRangeException(nameof(rank), rank, "a rank is 2..14 (14 is the ace)");
        if (suit is < 0 or > 3)
            throw new ArgumentOutOfRangeException(nameof(suit), suit, "a suit is 0..3");
        _code = (byte)((rank << 2) | suit);
    }

    public int Rank => _code >> 2;
    public int Suit => _code & 3;

    /// <summary>0..51, for tables indexed by card.</summary>
    public int Index => (Rank - 2) * 4 + Suit;

    public static Card FromIndex(int index) => new(index / 4 + 2, index % 4);

    public static Card Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int rank = text.Length == 2 ? RankLetters.IndexOf(char.ToUpperInvariant(text[0]), StringComparison.Ordinal) : -1;
        int suit = text.Length == 2 ? SuitLetters.IndexOf(char.ToLowerInvariant(text[1]), StringComparison.Ordinal) : -1;
        if (rank < 0 || suit < 0)
            throw new FormatException($"'{text}' is not a card: a rank letter of {RankLetters} then a suit of {SuitLetters}");
        return new Card(rank + 2, suit);
    }

    /// <summary>Several cards separated by spaces: "As Kd 7c".</summary>
    public static Card[] ParseMany(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return [.. text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Parse)];
    }

    public override string ToString() => $"{RankLetters[Rank - 2]}{SuitLetters[Suit]}";
}
