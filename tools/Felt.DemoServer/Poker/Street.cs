namespace Felt.DemoServer.Poker;

/// <summary>The betting rounds of a hand, and the states between hands.</summary>
public enum Street
{
    Waiting,
    Preflop,
    Flop,
    Turn,
    River,
    HandOver,
}
