/*
 * Checks what a table does around the play of a hand: who may sit, what happens to a player who is
 * slow, gone or connected twice, and who hears chat and props. Each test gets a fresh server with
 * the short timings below, but the reconnect and away tests build their own because they depend on
 * other times. Messages are awaited on the connection that should receive them, and a refusal is
 * recognised by its error code on the connection that asked. Balances are read straight from the
 * chip store, past the wire.
 */
using Felt.DemoServer.Game;
using W = Felt.DemoServer.Game.Wire;

namespace Felt.DemoServer.Tests.Game;

/// <summary>Seats, reconnects, the turn timer, chat and props at a table, over the real TCP frames.</summary>
public sealed class TableTests : IAsyncLifetime
{
    /// <summary>
    /// A turn of 400 ms lets the timeout test end quickly. In tests where nobody acts, the timer
    /// plays the hands in the background.
    /// </summary>
    readonly GameServerFixture _server = new(TablePace.FullSpeed(turnMs: 400) with { NextHandMs = 300 });

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_room_with_bots_seats_four_of_them_and_leaves_room_to_sit()
    {
        var (client, _, _) = await _server.LoginAsync("watcher");
        await client.SendAsync(new W.EnterRoom { RoomId = GameServerFixture.WithBots.Id });
        var table = await client.WaitForAsync<W.TableSnapshot>();
        // -1 means that the receiver only watches; entering a room does not take a seat.
        Assert.Equal(-1, table.MySeat);
        Assert.Equal(4, table.Seats.Count(s => s.Bot));
        Assert.All(table.Seats.Where(s => s.Bot), s => Assert.Equal("", s.Account));
        // The bots play for whoever watches.
        var ended = await client.WaitForAsync<W.HandEnded>();
        Assert.Equal(ended.Pots.Sum(p => p.Amount), ended.Awards.Sum(a => a.Amount));
    }

    [Fact]
    public async Task Sitting_is_refused_for_a_wrong_buy_in_a_taken_seat_short_chips_or_twice()
    {
        var (a, _, _) = await _server.LoginAsync("a");
        // The seat and buy-in would be fine in the People room, so being at no table is the only
        // reason to refuse.
        await a.SendAsync(new W.Sit { Seat = 0, BuyIn = 500 });
        Assert.Equal(W.ErrorCode.NotAtTable, (await a.WaitForAsync<W.Error>()).Code);

        await a.SendAsync(new W.EnterRoom { RoomId = 77 });
        Assert.Equal(W.ErrorCode.UnknownRoom, (await a.WaitForAsync<W.Error>()).Code);

        var (b, _, _) = await _server.SeatAsync("b", GameServerFixture.People, seat: 2);
        await a.SendAsync(new W.EnterRoom { RoomId = GameServerFixture.People.Id });
        await a.WaitForAsync<W.TableSnapshot>();
        // Takes 9,700 directly from the store and leaves 300. A buy-in of 400 is then within the
        // room's limits of 100 to 1,000 but more than the account holds.
        Assert.True(_server.Chips.TryTake("a", GameServerFixture.Start - 300, out _));

        // The order of the server's checks shows in the codes: 5,000 is also more than the 300 in
        // the account, yet the answer is BadBuyIn. Seat 2 is held by b; seat 9 gets the same code
        // though nobody here took it.
        var cases = new (W.Sit Sit, W.ErrorCode Code)[]
        {
            (new W.Sit { Seat = 0, BuyIn = 50 }, W.ErrorCode.BadBuyIn),
            (new W.Sit { Seat = 0, BuyIn = 5_000 }, W.ErrorCode.BadBuyIn),
            (new W.Sit { Seat = 2, BuyIn = 200 }, W.ErrorCode.SeatTaken),
            (new W.Sit { Seat = 9, BuyIn = 200 }, W.ErrorCode.SeatTaken),
            (new W.Sit { Seat = 0, BuyIn = 400 }, W.ErrorCode.NotEnoughChips),
        };
        foreach (var (sit, code) in cases)
        {
            await a.SendAsync(sit);
            var error = await a.WaitForAsync<W.Error>();
            Assert.True(code == error.Code, $"seat {sit.Seat} with {sit.BuyIn}: {error.Code} ({error.Reason})");
        }
        // None of the refused requests took chips.
        Assert.Equal(300, _server.Chips.Balance("a"));

        // The whole balance may be staked: 300 - 300 leaves 0.
        await a.SendAsync(new W.Sit { Seat = 0, BuyIn = 300 });
        Assert.Equal(0, (await a.WaitForAsync<W.ChipsChanged>()).Chips);
        // The account is empty by now, so AlreadySeated also shows that being seated is checked
        // before the chips.
        await a.SendAsync(new W.Sit { Seat = 1, BuyIn = 100 });
        Assert.Equal(W.ErrorCode.AlreadySeated, (await a.WaitForAsync<W.Error>()).Code);
        // A seated player cannot enter another room either.
        await b.SendAsync(new W.EnterRoom { RoomId = GameServerFixture.WithBots.Id });
        Assert.Equal(W.ErrorCode.AlreadySeated, (await b.WaitForAsync<W.Error>()).Code);
    }

    [Fact]
    public async Task A_player_who_does_not_act_in_time_is_folded_facing_a_bet()
    {
        var (a, _, _) = await _server.SeatAsync("slow", GameServerFixture.People, seat: 0);
        await _server.SeatAsync("slower", GameServerFixture.People, seat: 1);
        var turn = await a.WaitForAsync<W.Turn>();
        Assert.Equal(400u, turn.TurnMs);
        // Neither client sends an action, so the first one seen has to come from the timer.
        var acted = await a.WaitForAsync<W.Acted>();
        Assert.True(acted.TimedOut);
        Assert.Equal(turn.Seat, acted.Seat);
        // Heads-up the small blind acts first and faces the big blind, so the timer folds.
        Assert.Equal(W.ActionKind.Fold, acted.Kind);
        // One fold leaves a single player in the hand, which ends without cards being shown.
        Assert.False((await a.WaitForAsync<W.HandEnded>()).Showdown);
    }

    [Fact]
    public async Task A_dropped_player_reconnects_to_the_running_hand_with_their_cards_and_the_turn()
    {
        // A long turn keeps the timer from folding the hand while the client reconnects; the
        // checks below need the same hand still running.
        await using var server = new GameServerFixture(TablePace.FullSpeed(turnMs: 10_000));
        var (a, _, alice) = await server.SeatAsync("alice", GameServerFixture.People, seat: 1);
        var (b, _, _) = await server.SeatAsync("bob", GameServerFixture.People, seat: 4);
        var started = await a.WaitForAsync<W.HandStarted>();
        // Waiting for the Turn makes sure that the blinds are in and the betting is open before
        // the connection drops.
        await a.WaitForAsync<W.Turn>();
        await a.DisposeAsync();

        var again = await server.ConnectAsync();
        // The token from the first sign-in is used again. The seat belongs to the player, not to
        // the connection.
        await again.SendAsync(new W.Hello { Token = alice.Token, Version = Lobby.ProtocolVersion });
        var welcome = await again.WaitForAsync<W.Welcome>();
        Assert.NotEqual(0u, welcome.TableId);
        // This client sent no EnterRoom: the snapshot follows the Welcome because the player is
        // still at the table.
        var table = await again.WaitForAsync<W.TableSnapshot>();
        Assert.Equal(welcome.TableId, table.TableId);
        Assert.Equal(1, table.MySeat);
        Assert.Equal(started.HandNumber, table.HandNumber);
        Assert.Equal(W.Street.Preflop, table.Street);
        Assert.Equal(started.MyCards, table.Seats[1].Cards);
        Assert.Equal(["", ""], table.Seats[4].Cards);
        // Only the blinds are in, 5 + 10.
        Assert.Equal(15, table.Pots.Sum(p => p.Amount));
        Assert.NotNull(table.Turn);
        Assert.InRange(table.Turn.MsLeft, 1u, 10_000u);
        // Only the seat to act gets what it may do.
        Assert.Equal(table.Turn.Seat == 1, table.Turn.Legal is not null);

        // And plays on: the seat to act folds, and both connections see the hand end.
        var actor = table.Turn.Seat == 1 ? again : b;
        await actor.SendAsync(new W.Act { Kind = W.ActionKind.Fold, HandNumber = table.HandNumber });
        Assert.Equal(table.HandNumber, (await again.WaitForAsync<W.HandEnded>()).HandNumber);
        Assert.Equal(table.HandNumber, (await b.WaitForAsync<W.HandEnded>()).HandNumber);
    }

    [Fact]
    public async Task A_second_connection_with_the_same_token_replaces_the_first()
    {
        var (first, _, player) = await _server.LoginAsync("twice");
        var second = await _server.ConnectAsync();
        await second.SendAsync(new W.Hello { Token = player.Token, Version = Lobby.ProtocolVersion });
        await second.WaitForAsync<W.Welcome>();
        // Null marks the end of the stream. LoginAsync has already read the first Welcome, so the
        // close must be the next thing to arrive.
        Assert.Null(await first.ReceiveAsync().WaitAsync(TimeSpan.FromSeconds(5)));
        // The ping shows that closing the old connection did not take the new one with it.
        await second.SendAsync(new W.Ping { ClientTime = 7 });
        Assert.Equal(7, (await second.WaitForAsync<W.Pong>()).ClientTime);
    }

    [Fact]
    public async Task Chat_and_props_reach_the_table_and_bad_ones_are_refused()
    {
        var (a, _, _) = await _server.SeatAsync("thrower", GameServerFixture.People, seat: 0);
        var (b, _, _) = await _server.SeatAsync("target", GameServerFixture.People, seat: 5);
        var (watcher, _, _) = await _server.LoginAsync("watcher");
        await watcher.SendAsync(new W.EnterRoom { RoomId = GameServerFixture.People.Id });
        await watcher.WaitForAsync<W.TableSnapshot>();

        await a.SendAsync(new W.Chat { Text = "  nice hand\u0007 " });
        var line = await b.WaitForAsync<W.ChatLine>();
        // The spaces around the text and the control character are removed before the line is sent
        // on.
        Assert.Equal((0, "Name thrower", "nice hand"), (line.Seat, line.Name, line.Text));
        await a.SendAsync(new W.ThrowProp { Prop = "tomato", ToSeat = 5 });
        // Read on the watcher's connection, so props also reach people without a seat.
        var prop = await watcher.WaitForAsync<W.PropThrown>();
        Assert.Equal((0u, 5u, "tomato"), (prop.FromSeat, prop.ToSeat, prop.Prop));

        // Each request breaks one rule: an unknown prop, an empty seat, the thrower's own seat, a
        // thrower without a seat, a text of 201 characters, and a text with nothing left once
        // blanks are trimmed.
        var refused = new (GameClient Client, Google.Protobuf.IMessage Request, W.ErrorCode Code)[]
        {
            (a, new W.ThrowProp { Prop = "anvil", ToSeat = 5 }, W.ErrorCode.UnknownProp),
            (a, new W.ThrowProp { Prop = "egg", ToSeat = 3 }, W.ErrorCode.IllegalAction),
            (a, new W.ThrowProp { Prop = "egg", ToSeat = 0 }, W.ErrorCode.IllegalAction),
            (watcher, new W.ThrowProp { Prop = "egg", ToSeat = 0 }, W.ErrorCode.NotSeated),
            (a, new W.Chat { Text = new string('x', 201) }, W.ErrorCode.BadChat),
            (a, new W.Chat { Text = " \n " }, W.ErrorCode.BadChat),
        };
        foreach (var (client, request, code) in refused)
        {
            await client.SendAsync(request);
            Assert.Equal(code, (await client.WaitForAsync<W.Error>()).Code);
        }

        // Five lines or props in five seconds, then a pause is asked for.
        for (var i = 0; i < 3; i++)
            await a.SendAsync(new W.Chat { Text = "line " + i });
        // The first chat line and the tomato count as two, the loop adds three, and this is the
        // sixth. The five refused requests from a used up nothing, or TooFast would have come
        // earlier. All of it has to happen within the five seconds.
        await a.SendAsync(new W.Chat { Text = "one too many" });
        Assert.Equal(W.ErrorCode.TooFast, (await a.WaitForAsync<W.Error>()).Code);
    }

    [Fact]
    public async Task A_player_gone_longer_than_the_away_time_is_stood_up_with_the_chips_back_in_the_account()
    {
        // Turns and pauses of 100 ms against an away time of 300 ms keep the hands moving while
        // the player is gone.
        await using var server = new GameServerFixture(TablePace.FullSpeed(turnMs: 100, awayMs: 300) with { NextHandMs = 100 });
        var (a, _, _) = await server.SeatAsync("gone", GameServerFixture.People, seat: 0);
        var (b, _, _) = await server.SeatAsync("stays", GameServerFixture.People, seat: 1);
        // The player must be in a hand when the connection drops, so that the seat is emptied from
        // a game under way.
        await a.WaitForAsync<W.HandStarted>();
        await a.DisposeAsync();
        // The timer plays the empty chair until the away time is up, then the seat is freed.
        var freed = await b.WaitForAsync<W.SeatChanged>(c => c.Seat.Seat == 0 && c.Seat.Name == "", TimeSpan.FromSeconds(10));
        Assert.Equal(0, freed.Seat.Chips);
        var stack = GameServerFixture.Start - 500;
        // The account held 9,500 after the buy-in. The stack that returns depends on how the timed
        // hands went, anywhere from 1 to all 1,000 chips on the table. The balance is read without
        // a wait, so it must be credited before the freed seat is announced.
        Assert.InRange(server.Chips.Balance("gone"), stack + 1, stack + 1_000);
    }
}
