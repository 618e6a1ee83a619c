namespace Felt.DemoServer.Poker;

/// <summary>What the seat to act may do now: the numbers a client's bet panel and a bot work from.</summary>
public readonly record struct LegalActions(
    int Seat,
    bool CanCheck,
    long ToCall,
    bool CanRaise,
    long MinRaiseTo,
    long MaxRaiseTo);
