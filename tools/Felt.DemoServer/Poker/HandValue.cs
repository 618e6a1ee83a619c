namespace Felt.DemoServer.Poker;

/// <summary>
/// The strength of a best five-card hand as one number: the category in the top bits, then up to
/// five ranks (4 bits each) in the order they are compared, so comparing two values compares the
/// hands, kickers included, and equal values split the pot.
/// </summary>
public readonly record struct HandValue(int Code) : IComparable<HandValue>
{
    public HandCategory Category => (HandCategory)(Code >> 20);

    /// <summary>The rank compared at place 0..4 (0 is the most significant); 0 where the category has fewer.</summary>
    public int RankAt(int place) => (Code >> (16 - 4 * place)) & 0xF;

    internal static HandValue Of(HandCategory category, int r0 = 0, int r1 = 0, int r2 = 0, int r3 = 0, int r4 = 0) =>
        new(((int)category << 20) | (r0 << 16) | (r1 << 12) | (r2 << 8) | (r3 << 4) | r4);

    public int CompareTo(HandValue other) => Code.CompareTo(other.Code);

    public static bool operator <(HandValue a, HandValue b) => a.Code < b.Code;
    public static bool operator >(HandValue a, HandValue b) => a.Code > b.Code;
    public static bool operator <=(HandValue a, HandValue b) => a.Code <= b.Code;
    public static bool operator >=(HandValue a, HandValue b) => a.Code >= b.Code;

    public override string ToString()
    {
        var ranks = string.Concat(Enumerable.Range(0, 5).Select(RankAt).Where(r => r > 0).Select(r => Card.RankLetters[r - 2]));
        return $"{Category} {ranks}";
    }
}
