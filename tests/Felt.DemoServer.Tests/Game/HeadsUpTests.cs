/*
 * Plays hands between scripted people and checks the refusals, bets, pots and payouts that the
 * server reports. Each test seats its players through its own GameServerFixture and then follows
 * the hand on the stream of client a. A Turn names the seat to act, but only that seat's copy
 * carries Legal, so the code fetches it from the acting client when a is not the one to act.
 * CheckDown holds this loop for the two-player test, while the side pot test has its own loop with
 * all-ins. Both end at HandEnded, whose sums are checked against the buy-ins.
 */
using Felt.DemoServer.Game;
using Google.Protobuf;
using W = Felt.DemoServer.Game.Wire;

namespace Felt.DemoServer.Tests.Game;

/// <summary>Two people at a table without bots, over the real TCP frames: the server holds the rules.</summary>
public sealed class HeadsUpTests : IAsyncLifetime
{
    // A pause between hands: the seats fill before the first, and standing up lands between two.
    readonly GameServerFixture _server = new(TablePace.FullSpeed() with { NextHandMs = 400 });

    /// <summary>
    /// Nothing to await here: the fixture starts its server in its constructor.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Out_of_turn_and_out_of_rule_actions_are_refused_and_a_checked_down_hand_shows_down()
    {
        var (a, _, _) = await _server.SeatAsync("alice", GameServerFixture.People, seat: 0);
        var (b, _, _) = await _server.SeatAsync("bob", GameServerFixture.People, seat: 3);
        var started = await a.WaitForAsync<W.HandStarted>();
        Assert.Equal(2, started.MyCards.Count);
        // Only the receiver's own cards travel to them.
        Assert.Equal(started.MyCards, started.Seats[0].Cards);
        Assert.Equal(["", ""], started.Seats[3].Cards);
        var bobCards = (await b.WaitForAsync<W.HandStarted>()).MyCards;
        Assert.Empty(started.MyCards.Intersect(bobCards));

        // Heads-up the button posts the small blind and acts first.
        var turn = await a.WaitForAsync<W.Turn>();
        Assert.Equal(started.Button, turn.Seat);
        var (actor, waiting) = turn.Seat == 0 ? (a, b) : (b, a);
        // When b is to act, the Turn that a read has no Legal, so b's own copy is awaited.
        var legal = turn.Legal ?? (await actor.WaitForAsync<W.Turn>(t => t.Legal is not null)).Legal;
        // The blinds are 5 and 10. The small blind has 5 in and owes 5 more; the lowest raise goes
        // to 20, the bet of 10 plus one big blind.
        Assert.Equal(5, legal.ToCall);
        Assert.Equal(20, legal.MinRaiseTo);

        // Sends an action that must fail and checks both the code and that the error names Act as
        // the refused request.
        async Task Refused(GameClient client, W.Act act, W.ErrorCode code)
        {
            await client.SendAsync(act);
            var error = await client.WaitForAsync<W.Error>();
            Assert.Equal(code, error.Code);
            Assert.Equal((uint)MessageId.Act, error.Request);
        }
        await Refused(waiting, new W.Act { Kind = W.ActionKind.Check }, W.ErrorCode.NotYourTurn);
        await Refused(actor, new W.Act { Kind = W.ActionKind.Check }, W.ErrorCode.IllegalAction);
        // 15 is below the lowest raise to 20, and 501 is one chip more than the stack of 500.
        await Refused(actor, new W.Act { Kind = W.ActionKind.Raise, Amount = 15 }, W.ErrorCode.BadRaise);
        await Refused(actor, new W.Act { Kind = W.ActionKind.Raise, Amount = 501 }, W.ErrorCode.BadRaise);
        // The acts above leave HandNumber at its default of 0 and are judged on turn and rules; a
        // number that belongs to another hand is refused as stale.
        await Refused(actor, new W.Act { Kind = W.ActionKind.Call, HandNumber = started.HandNumber + 5 }, W.ErrorCode.Stale);

        // Refusals changed nothing: the same seat calls, and both see it.
        await actor.SendAsync(new W.Act { Kind = W.ActionKind.Call, HandNumber = started.HandNumber });
        var acted = await waiting.WaitForAsync<W.Acted>();
        // The caller's 5 blind plus 5 makes a bet of 10, leaving 490 of 500, and with the big
        // blind's 10 the pot is 20.
        Assert.Equal((turn.Seat, W.ActionKind.Call, 10L, 490L, 20L), (acted.Seat, acted.Kind, acted.Bet, acted.Chips, acted.PotTotal));

        var streets = new List<int>();
        var ended = await CheckDown(a, b, m =>
        {
            if (m is W.BoardDealt dealt)
                streets.Add(dealt.Board.Count);
        });
        // BoardDealt is neither of the types CheckDown waits for, so the callback collects it. The
        // counts are the whole board after the flop, turn and river, not the cards added.
        Assert.Equal([3, 4, 5], streets);
        Assert.True(ended.Showdown);
        Assert.Equal(5, ended.Board.Count);
        Assert.Equal(2, ended.Hands.Count);
        Assert.All(ended.Hands, h => Assert.Equal(2, h.Cards.Count));
        Assert.Equal(started.MyCards, ended.Hands.Single(h => h.Seat == 0).Cards);
        Assert.Equal(20, ended.Pots.Sum(p => p.Amount));
        Assert.Equal(20, ended.Awards.Sum(w => w.Amount));
        // Two buy-ins of 500: no chip is taken out of the pot of 20 on its way to the winners.
        Assert.Equal(1_000, ended.Seats.Sum(s => s.Chips));

        // Standing up pays the stack back into the account.
        var stack = ended.Seats.Single(s => s.Seat == 0).Chips;
        await a.SendAsync(new W.StandUp());
        var cashOut = await a.WaitForAsync<W.ChipsChanged>(c => c.Reason == "cash-out");
        // A stack of 510 after a win gives 10,000 - 500 + 510 = 10,010. This holds only if
        // standing up lands before the next hand takes a blind, hence the pause between hands.
        Assert.Equal(GameServerFixture.Start - 500 + stack, cashOut.Chips);
        Assert.Equal(cashOut.Chips, _server.Chips.Balance("alice"));
    }

    /// <summary>Both players check or call every turn until the hand ends; <paramref name="seen"/> hears what <paramref name="a"/> reads.</summary>
    static async Task<W.HandEnded> CheckDown(GameClient a, GameClient b, Action<IMessage> seen)
    {
        while (true)
        {
            var next = await a.WaitForAsync<IMessage>(m => m is W.Turn or W.HandEnded, seen: seen);
            if (next is W.HandEnded ended)
                return ended;
            var turn = (W.Turn)next;
            // With just two players, a Turn without Legal on a's stream means that b acts. A third
            // player would break this choice.
            var actor = turn.Legal is not null ? a : b;
            var legal = turn.Legal ?? (await b.WaitForAsync<W.Turn>(t => t.Legal is not null)).Legal;
            // Nobody folds or raises here, so the hand runs through all streets to a showdown.
            await actor.SendAsync(new W.Act { Kind = legal.CanCheck ? W.ActionKind.Check : W.ActionKind.Call, HandNumber = turn.HandNumber });
        }
    }

    [Fact]
    public async Task A_side_pot_goes_only_to_the_seats_that_paid_into_it()
    {
        var server = _server;
        // Stacks of 100, 300 and 300: the main pot takes 100 from each, 300 in all, and the side
        // pot the other 200 from seats 1 and 2, 400 in all.
        var (a, _, _) = await server.SeatAsync("short", GameServerFixture.People, seat: 0, buyIn: 100);
        var (b, _, _) = await server.SeatAsync("mid", GameServerFixture.People, seat: 1, buyIn: 300);
        var (c, _, _) = await server.SeatAsync("big", GameServerFixture.People, seat: 2, buyIn: 300);
        // Indexed by seat number below, so the order must match the seats asked for above.
        var clients = new[] { a, b, c };
        // Guards the setup: had the hand started with only two players, the pot sums below would
        // not hold.
        Assert.Equal(3, (await a.WaitForAsync<W.HandStarted>()).Seats.Count(s => s.InHand));
        // The two shorter stacks shove whenever they may raise; the big stack only calls.
        W.HandEnded? ended = null;
        while (ended is null)
        {
            var next = await a.WaitForAsync<IMessage>(m => m is W.Turn or W.HandEnded);
            if (next is W.HandEnded done)
            {
                ended = done;
                break;
            }
            var turn = (W.Turn)next;
            // Seat 0 is a, whose Turn was just read and already holds Legal; waiting for it again
            // would miss it.
            var legal = turn.Seat == 0 ? turn.Legal : (await clients[turn.Seat].WaitForAsync<W.Turn>(t => t.Legal is not null)).Legal;
            // Seats 0 and 1 fall back to a check or call once no raise is open to them, so the
            // loop sends no illegal all-in.
            var kind = turn.Seat < 2 && legal.CanRaise ? W.ActionKind.AllIn : legal.CanCheck ? W.ActionKind.Check : W.ActionKind.Call;
            await clients[turn.Seat].SendAsync(new W.Act { Kind = kind, HandNumber = turn.HandNumber });
        }
        Assert.True(ended.Showdown);
        Assert.Equal(2, ended.Pots.Count);
        Assert.Equal(300, ended.Pots[0].Amount);
        Assert.Equal([0u, 1u, 2u], ended.Pots[0].Seats);
        Assert.Equal(400, ended.Pots[1].Amount);
        Assert.Equal([1u, 2u], ended.Pots[1].Seats);
        // Pot is an index into Pots. Seat 0 may win the main pot but gets nothing from pot 1,
        // however good its hand.
        Assert.DoesNotContain(ended.Awards, w => w.Pot == 1 && w.Seat == 0);
        Assert.Equal(300, ended.Awards.Where(w => w.Pot == 0).Sum(w => w.Amount));
        Assert.Equal(400, ended.Awards.Where(w => w.Pot == 1).Sum(w => w.Amount));
        Assert.Equal(700, ended.Seats.Sum(x => x.Chips));
    }
}
