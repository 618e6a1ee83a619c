/*
 * Plays one scripted person against four bots until 300 hands have ended, checking the money hand
 * by hand and over the whole run. The loop reads one message at a time: a Turn with Legal gets a
 * random legal action, and HandEnded is checked pot by pot and leads to a new buy-in when the
 * stack is gone. Afterwards the client leaves and the test polls until the table is idle, because
 * the final chip count is only compared with no hand running.
 */
using Felt.DemoServer.Game;
using W = Felt.DemoServer.Game.Wire;

namespace Felt.DemoServer.Tests.Game;

/// <summary>A person playing against four bots at full speed, over the wire, for a few hundred hands.</summary>
public sealed class LiveTableSoakTests
{
    [Fact]
    public async Task Hundreds_of_hands_against_bots_pay_every_pot_and_conserve_chips()
    {
        await using var server = new GameServerFixture(TablePace.FullSpeed(turnMs: 2_000));
        var (client, snapshot, _) = await server.SeatAsync("soak", GameServerFixture.WithBots, buyIn: 200);
        var random = new Random(28);
        int hands = 0, showdowns = 0, sidePots = 0, mySeat = -1;
        while (hands < 300)
        {
            var message = await client.WaitForAsync<Google.Protobuf.IMessage>(_ => true);
            switch (message)
            {
                case W.SeatChanged { Seat.Account: "soak" } changed:
                    mySeat = (int)changed.Seat.Seat;
                    break;
                case W.Turn { Legal: { } legal } turn:
                    // Every kind of action, raises of every legal size included.
                    var roll = random.Next(6);
                    // A 0 when checking is free, or a 1 when no raise is open, falls through to
                    // check or call. NextInt64 excludes its upper bound, so the + 1 lets the
                    // largest raise come up.
                    var act = roll switch
                    {
                        0 when !legal.CanCheck => new W.Act { Kind = W.ActionKind.Fold },
                        1 when legal.CanRaise => new W.Act { Kind = W.ActionKind.Raise, Amount = random.NextInt64(legal.MinRaiseTo, legal.MaxRaiseTo + 1) },
                        2 => new W.Act { Kind = W.ActionKind.AllIn },
                        _ => new W.Act { Kind = legal.CanCheck ? W.ActionKind.Check : W.ActionKind.Call },
                    };
                    act.HandNumber = turn.HandNumber;
                    await client.SendAsync(act);
                    break;
                // The actions are built from Legal, so a refusal means that the server's offer and
                // its rules disagree.
                case W.Error error:
                    Assert.Fail("refused: " + error.Code + " " + error.Reason);
                    break;
                case W.HandEnded ended:
                    hands++;
                    showdowns += ended.Showdown ? 1 : 0;
                    sidePots += ended.Pots.Count > 1 ? 1 : 0;
                    for (var p = 0; p < ended.Pots.Count; p++)
                    {
                        Assert.Equal(ended.Pots[p].Amount, ended.Awards.Where(a => a.Pot == p).Sum(a => a.Amount));
                        Assert.All(ended.Awards.Where(a => a.Pot == p), a => Assert.Contains(a.Seat, ended.Pots[p].Seats));
                    }
                    // mySeat is -1 until this account's SeatChanged is read, and must not be used
                    // as an index before. StandUp goes first because a seated player's Sit is
                    // refused.
                    if (mySeat >= 0 && ended.Seats[mySeat].Chips == 0)
                    {
                        await client.SendAsync(new W.StandUp());
                        await client.SendAsync(new W.Sit { Seat = mySeat, BuyIn = 200 });
                    }
                    break;
            }
        }
        // The lower bounds prove that the run really reached showdowns and side pots, so the
        // checks above were exercised.
        Assert.InRange(showdowns, 30, hands);
        Assert.InRange(sidePots, 1, hands);

        await client.SendAsync(new W.LeaveTable());
        var table = server.Lobby.AllTables.Single(t => t.Id == snapshot.TableId);
        var patience = DateTime.UtcNow.AddSeconds(10);
        // Leaving takes effect some time after the send, so the state is polled for up to ten
        // seconds; the assertion after it reports a timeout.
        while (!(table.Idle && table.PeopleCount == 0) && DateTime.UtcNow < patience)
            await Task.Delay(20);
        Assert.True(table.Idle, "the table went on after the last person left");
        // Every chip came from the account or the house, and is in the account, at the table or gone with a bot.
        Assert.Equal(GameServerFixture.Start + table.BotChipsIn - table.BotChipsOut, server.Chips.Balance("soak") + table.ChipsOnTable);
    }
}
