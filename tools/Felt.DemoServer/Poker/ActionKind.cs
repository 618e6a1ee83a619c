namespace Felt.DemoServer.Poker;

/// <summary>What a seat can do on its turn. <see cref="Raise"/> is a bet when nothing is bet yet.</summary>
public enum ActionKind
{
    Fold,
    Check,
    Call,
    Raise,
    AllIn,
}
