namespace Felt.DemoServer.Game;

/// <summary>
/// The slot side game: three reels of six symbols (0 cherry … 5 diamond). Three alike pay the
/// symbol's multiple of the bet, two alike give the bet back; about 86 chips of every 100 bet
/// come back over time.
/// </summary>
public static class SlotMachine
{
    public static IReadOnlyList<long> Bets { get; } = [100, 500, 1_000];

    public const int Symbols = 6;

    static readonly int[] ThreeAlike = [3, 5, 8, 10, 20, 50];

    /// <summary>Chips paid for <paramref name="reels"/> at <paramref name="bet"/>.</summary>
    public static long Payout(ReadOnlySpan<uint> reels, long bet)
    {
        if (reels.Length != 3)
            throw new ArgumentException("three reels, not " + reels.Length, nameof(reels));
        if (reels[0] == reels[1] && reels[1] == reels[2])
            return bet * ThreeAlike[reels[0]];
        return reels[0] == reels[1] || reels[1] == reels[2] || reels[0] == reels[2] ? bet : 0;
    }

    public static uint[] Spin(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return [(uint)random.Next(Symbols), (uint)random.Next(Symbols), (uint)random.Next(Symbols)];
    }
}
