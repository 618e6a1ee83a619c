namespace Felt.DemoServer.Poker;

/// <summary>
/// How a hand ended: the pots, chips won per seat (what went back to a seat's stack, its own
/// uncalled chips included) and, at a showdown, each live seat's best hand.
/// </summary>
public sealed record HandResult(
    int HandNumber,
    bool Showdown,
    IReadOnlyList<Pot> Pots,
    IReadOnlyList<long> Won,
    IReadOnlyList<HandValue?> Hands,
    IReadOnlyList<Card> Board);
