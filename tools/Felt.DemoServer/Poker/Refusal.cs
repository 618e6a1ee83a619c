namespace Felt.DemoServer.Poker;

/// <summary>Why the table turned an action down; <see cref="None"/> when it was taken.</summary>
public enum Refusal
{
    None,
    NoHandRunning,
    NotYourTurn,
    CannotCheckFacingBet,
    NothingToCall,
    RaiseBelowMinimum,
    RaiseAboveStack,
    RaiseNotReopened,
    UnknownAction,
}
