namespace Felt.DemoServer.Game;

/// <summary>
/// How fast a table plays: a person's time per turn, how long a bot seems to think, the pause
/// after a hand (so the showdown can be seen), and how long a dropped player keeps the seat.
/// </summary>
public sealed record TablePace(int TurnMs, int BotMinMs, int BotMaxMs, int NextHandMs, int AwayMs)
{
    public static TablePace Sample { get; } = new(TurnMs: 15_000, BotMinMs: 600, BotMaxMs: 1_600, NextHandMs: 3_500, AwayMs: 120_000);

    /// <summary>Bots quick and a short pause between hands, a person's turn as usual: window tests.</summary>
    public static TablePace Fast { get; } = new(TurnMs: 15_000, BotMinMs: 200, BotMaxMs: 200, NextHandMs: 1_000, AwayMs: 120_000);

    /// <summary>Nothing waits but a person's turn: tests and the benchmark.</summary>
    public static TablePace FullSpeed(int turnMs = 15_000, int awayMs = 120_000) => new(turnMs, 0, 0, 0, awayMs);
}
