namespace Felt.DemoServer.Poker;

/// <summary>The main pot or a side pot: its chips and the seats (still in the hand) that can win it.</summary>
public sealed record Pot(long Amount, IReadOnlyList<int> Eligible);
