namespace Felt.DemoServer.Game;

/// <summary>A lobby room: its stakes, the buy-in range, and how many bots each of its tables keeps.</summary>
public sealed record RoomSpec(uint Id, string Name, long SmallBlind, long BigBlind, long MinBuyIn, long MaxBuyIn, int Bots)
{
    /// <summary>The sample's rooms: bots in four of six seats, from low stakes to high.</summary>
    public static IReadOnlyList<RoomSpec> Sample { get; } =
    [
        new(1, "Beginners", 5, 10, 200, 1_000, 4),
        new(2, "Regulars", 25, 50, 1_000, 5_000, 4),
        new(3, "High rollers", 100, 200, 4_000, 20_000, 4),
    ];
}
