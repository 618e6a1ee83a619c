/*
 * Drives a game server through test clients and compares its answers with the chips held in the
 * store. Each test logs in or takes a seat through the fixture, sends a request and waits for the
 * reply of the expected type. The slot's payout rule is also checked directly, without a
 * connection, and the spin test then uses the same function to predict each win. The server
 * belongs to one test instance and is shut down in DisposeAsync.
 */
using Felt.DemoServer.Game;
using W = Felt.DemoServer.Game.Wire;

namespace Felt.DemoServer.Tests.Game;

/// <summary>The lobby's account messages: the slot spins, the daily bonus, the profile.</summary>
public sealed class AccountMessageTests : IAsyncLifetime
{
    readonly GameServerFixture _server = new(TablePace.FullSpeed(turnMs: 300));

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Three alike pay a multiple set by the symbol: 5,5,5 turns 1,000 into 50,000 (50 times),
    /// while 0,0,0 turns 100 into 300. A pair need not be adjacent, as 4,2,4 shows, and returns
    /// just the bet.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 5, 5, 5 }, 1_000, 50_000)]
    [InlineData(new uint[] { 0, 0, 0 }, 100, 300)]
    [InlineData(new uint[] { 4, 2, 4 }, 500, 500)]
    [InlineData(new uint[] { 1, 3, 3 }, 100, 100)]
    [InlineData(new uint[] { 0, 1, 2 }, 100, 0)]
    public void The_slot_pays_three_alike_by_symbol_and_two_alike_the_bet_back(uint[] reels, long bet, long paid) =>
        Assert.Equal(paid, SlotMachine.Payout(reels, bet));

    [Fact]
    public async Task A_spin_moves_the_account_chips_by_the_bet_and_the_win()
    {
        var (client, welcome, _) = await _server.LoginAsync("spinner");
        var chips = welcome.Chips;
        for (var i = 0; i < 20; i++)
        {
            await client.SendAsync(new W.SpinSlot { Bet = 100 });
            var result = await client.WaitForAsync<W.SlotResult>();
            Assert.Equal(3, result.Reels.Count);
            Assert.All(result.Reels, r => Assert.InRange(r, 0u, 5u));
            Assert.Equal(SlotMachine.Payout([.. result.Reels], 100), result.Win);
            // The expected balance is kept from the welcome onwards, so a spin that forgot the bet
            // or paid a win twice would fail at that spin.
            chips += result.Win - 100;
            Assert.Equal(chips, result.Chips);
        }
        Assert.Equal(chips, _server.Chips.Balance("spinner"));

        await client.SendAsync(new W.SpinSlot { Bet = 250 });
        Assert.Equal(W.ErrorCode.BadBet, (await client.WaitForAsync<W.Error>()).Code);
        // Leaves exactly 50 chips, so a bet of 100, accepted earlier as a valid size, now fails
        // only for lack of chips.
        Assert.True(_server.Chips.TryTake("spinner", chips - 50, out _));
        await client.SendAsync(new W.SpinSlot { Bet = 100 });
        Assert.Equal(W.ErrorCode.NotEnoughChips, (await client.WaitForAsync<W.Error>()).Code);
        Assert.Equal(50, _server.Chips.Balance("spinner"));
    }

    [Fact]
    public async Task The_daily_bonus_is_paid_once_even_to_two_connections_asking_together()
    {
        var (first, welcome, player) = await _server.LoginAsync("bonus");
        Assert.True(welcome.BonusReady);
        var second = await _server.ConnectAsync();
        // The second connection replaces the first; both ask before either answer.
        await first.SendAsync(new W.ClaimBonus());
        await second.SendAsync(new W.Hello { Token = player.Token, Version = Lobby.ProtocolVersion });
        await second.SendAsync(new W.ClaimBonus());
        await second.WaitForAsync<W.Welcome>();
        // Either claim may be the one that pays, so no bonus reply is awaited; the pause gives a
        // second payment time to show in the balance.
        await Task.Delay(200);
        Assert.Equal(GameServerFixture.Start + Lobby.BonusChips, _server.Chips.Balance("bonus"));

        var (third, again, _) = await _server.LoginAsync("bonus");
        Assert.False(again.BonusReady);
        await third.SendAsync(new W.ClaimBonus());
        Assert.Equal(W.ErrorCode.BonusTaken, (await third.WaitForAsync<W.Error>()).Code);
    }

    [Fact]
    public async Task The_profile_counts_the_hands_played_and_won()
    {
        var (a, _, _) = await _server.SeatAsync("pro", GameServerFixture.People, seat: 0);
        await _server.SeatAsync("con", GameServerFixture.People, seat: 1);
        // Nobody acts: the timer folds the small blind each hand and the big blind wins it.
        for (var i = 0; i < 3; i++)
            await a.WaitForAsync<W.HandEnded>();
        await a.SendAsync(new W.GetProfile());
        var profile = await a.WaitForAsync<W.Profile>();
        // Hands go on while the request travels, hence a range instead of exactly 3. The big blind
        // changes seats between hands, so this player wins at least one and loses at least one.
        Assert.InRange(profile.HandsPlayed, 3ul, 10ul);
        Assert.InRange(profile.HandsWon, 1ul, profile.HandsPlayed - 1);
        Assert.Equal(5, profile.BiggestWin);
        Assert.Equal("Name pro", profile.Name);
        Assert.InRange(profile.CreatedUnix, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }
}
