namespace Felt.DemoServer.Poker;

/// <summary>One place at the table: who sits there, their chips and where they stand in this hand.</summary>
public sealed class Seat
{
    internal Seat(string player, long stack)
    {
        Player = player;
        Stack = stack;
    }

    public string Player { get; }

    /// <summary>Chips in front of the seat, not counting what it has put in this hand.</summary>
    public long Stack { get; internal set; }

    /// <summary>Put in during the current betting round.</summary>
    public long RoundBet { get; internal set; }

    /// <summary>Put in over the whole hand (all rounds, blinds included).</summary>
    public long HandBet { get; internal set; }

    public bool InHand { get; internal set; }
    public bool Folded { get; internal set; }
    public bool AllIn => InHand && !Folded && Stack == 0;

    /// <summary>Still to act in this hand: dealt in, not folded, chips left.</summary>
    public bool CanAct => InHand && !Folded && Stack > 0;

    public Card[] Hole { get; } = new Card[2];

    /// <summary>Has acted since the last full bet or raise (posting a blind is not acting).</summary>
    internal bool Acted { get; set; }

    /// <summary>
    /// May still raise this round: cleared when the seat acts and set again only by a full raise,
    /// so an all-in short of a full raise does not reopen the betting to seats that already acted.
    /// </summary>
    internal bool MayRaise { get; set; }
}
