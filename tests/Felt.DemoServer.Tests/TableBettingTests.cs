/*
 * Plays hands on a Table through its public actions and checks turn order, raise limits, refusals,
 * street changes and payouts. Most tests seat players with Started, which also posts the blinds,
 * then move the hand on with Take, and call Act directly where a refusal is expected. Table state
 * carries from one action to the next, so the order of calls within a test is part of what it
 * checks. Bets are given as the seat's total for the round, not as the chips added.
 */
using Felt.DemoServer.Poker;

namespace Felt.DemoServer.Tests;

/// <summary>The betting rules the table holds every seat to, whatever a client sends.</summary>
public sealed class TableBettingTests
{
    // Blinds 5/10. On the first hand the button is seat 0, so with three or more seats
    // seat 1 posts the small blind, seat 2 the big, and the seat after it acts first.
    static Table Started(params long[] stacks)
    {
        // The fixed seed makes the deal repeatable. Seats fill from 0 in argument order, and at
        // least two stacks are needed or StartHand returns false.
        var table = new Table(5, 10, seed: 3);
        for (int i = 0; i < stacks.Length; i++)
            table.Sit(i, $"p{i}", stacks[i]);
        Assert.True(table.StartHand());
        return table;
    }

    /// <summary>
    /// Plays an action that must be accepted, so a setup step that is refused fails there and not
    /// in a later assertion. The amount matters for raises; other actions leave it at 0.
    /// </summary>
    static void Take(Table table, int seat, ActionKind kind, long to = 0) =>
        Assert.Equal(Refusal.None, table.Act(seat, kind, to));

    [Fact]
    public void Blinds_are_posted_and_the_seat_after_the_big_blind_acts_first()
    {
        var table = Started(1000, 1000, 1000, 1000);
        Assert.Equal((0, 5L, 10L), (table.Button, table[1]!.RoundBet, table[2]!.RoundBet));
        Assert.Equal(3, table.ToAct);
        var legal = table.Legal();
        // Seat 3 has bet nothing: it owes 10, must raise to at least 10 + 10 = 20, and can go up
        // to its whole stack of 1000.
        Assert.Equal((false, 10L, true, 20L, 1000L), (legal.CanCheck, legal.ToCall, legal.CanRaise, legal.MinRaiseTo, legal.MaxRaiseTo));
        // Checks that each seat's two cards differ from each other; it does not compare cards
        // between seats.
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(2, table[i]!.Hole.Distinct().Count()));
    }

    [Fact]
    public void Out_of_turn_and_illegal_actions_are_refused_and_change_nothing()
    {
        var table = Started(1000, 1000, 1000);
        // Taken before the refused actions so that the total can be compared after them.
        long chips = table.ChipsOnTable;
        Assert.Equal(Refusal.NotYourTurn, table.Act(1, ActionKind.Call));
        Assert.Equal(Refusal.NotYourTurn, table.Act(2, ActionKind.Fold));
        Assert.Equal(Refusal.CannotCheckFacingBet, table.Act(0, ActionKind.Check));
        Assert.Equal(Refusal.RaiseAboveStack, table.Act(0, ActionKind.Raise, 1001));
        Assert.Equal(Refusal.UnknownAction, table.Act(0, (ActionKind)42));
        Assert.Equal((0, 1000L, chips), (table.ToAct, table[0]!.Stack, table.ChipsOnTable));

        Take(table, 0, ActionKind.Call);
        Take(table, 1, ActionKind.Call);
        // The big blind may check its option, but has nothing to call.
        Assert.Equal(Refusal.NothingToCall, table.Act(2, ActionKind.Call));
        // The check completes the round: three board cards are dealt and the turn passes to seat
        // 1, the first after the button.
        Take(table, 2, ActionKind.Check);
        Assert.Equal(Street.Flop, table.Street);
        Assert.Equal(3, table.Board.Count);
        Assert.Equal(1, table.ToAct);
    }

    [Fact]
    public void A_hand_not_started_takes_no_action()
    {
        var table = new Table(5, 10, seed: 1);
        table.Sit(0, "alone", 100);
        // One seated player is too few, so no hand runs and even a check is refused.
        Assert.False(table.StartHand());
        Assert.Equal(Refusal.NoHandRunning, table.Act(0, ActionKind.Check));
    }

    [Fact]
    public void A_raise_must_add_at_least_the_last_full_raise()
    {
        var table = Started(1000, 1000, 1000);
        // The bet is 10 and the last raise 10, so 20 is the least: 19 is one short, and 10 would
        // add nothing.
        Assert.Equal(Refusal.RaiseBelowMinimum, table.Act(0, ActionKind.Raise, 19));
        Assert.Equal(Refusal.RaiseBelowMinimum, table.Act(0, ActionKind.Raise, 10));
        Take(table, 0, ActionKind.Raise, 20);
        // 20 on top of 10 was a raise of 10; the small blind re-raises by 30 to 50.
        Assert.Equal(Refusal.RaiseBelowMinimum, table.Act(1, ActionKind.Raise, 29));
        Take(table, 1, ActionKind.Raise, 50);
        // The raise from 20 to 50 added 30, so the next must reach 50 + 30 = 80. Going to exactly
        // 80 keeps the last raise at 30.
        Assert.Equal(80, table.Legal().MinRaiseTo);
        Assert.Equal(Refusal.RaiseBelowMinimum, table.Act(2, ActionKind.Raise, 79));
        Take(table, 2, ActionKind.Raise, 80);
        Assert.Equal((80L, 30L), (table.CurrentBet, table.LastRaise));
    }

    [Fact]
    public void After_the_flop_the_least_bet_is_the_big_blind_unless_it_is_all_in()
    {
        // A stack of 18 leaves seat 2 with 8 after the big blind, less than the least bet on the
        // flop.
        var table = Started(1000, 1000, 18);
        Take(table, 0, ActionKind.Call);
        Take(table, 1, ActionKind.Call);
        Take(table, 2, ActionKind.Check);
        // Seat 1 still has 990, so 9 is not all-in and the big blind of 10 applies.
        Assert.Equal(Refusal.RaiseBelowMinimum, table.Act(1, ActionKind.Raise, 9));
        Take(table, 1, ActionKind.Check);
        // Seat 2 has 8 left: a bet of all of it is allowed though short of the big blind.
        Assert.Equal(Refusal.RaiseBelowMinimum, table.Act(2, ActionKind.Raise, 7));
        Take(table, 2, ActionKind.Raise, 8);
        Assert.True(table[2]!.AllIn);
        // The short bet leaves the raise open to seats that had not faced a full bet: 8 + 10.
        Assert.Equal(18, table.Legal().MinRaiseTo);
    }

    [Fact]
    public void An_all_in_short_of_a_full_raise_reopens_the_betting_only_to_seats_yet_to_act()
    {
        // Seat 0 (the button) holds 45; seat 3 acts first.
        var table = Started(45, 1000, 1000, 1000);
        Take(table, 3, ActionKind.Raise, 30);        // a full raise of 20
        Take(table, 0, ActionKind.AllIn);            // to 45: 15 more, short of 20
        // The short all-in moves the bet to 45 but leaves the last full raise at 20, which is why
        // the minimum below is 45 + 20 = 65.
        Assert.Equal((45L, 20L), (table.CurrentBet, table.LastRaise));

        // The small blind had not acted: it may re-raise, by the last full raise at least.
        Assert.Equal(1, table.ToAct);
        Assert.Equal((true, 65L), (table.Legal().CanRaise, table.Legal().MinRaiseTo));
        Take(table, 1, ActionKind.Call);
        Take(table, 2, ActionKind.Call);

        // Seat 3 had acted on the bet the short all-in topped: it may call or fold, not raise.
        Assert.Equal(3, table.ToAct);
        Assert.False(table.Legal().CanRaise);
        Assert.Equal(Refusal.RaiseNotReopened, table.Act(3, ActionKind.Raise, 100));
        // Going all-in would also raise above 45, so it is refused for the same reason as the
        // plain raise.
        Assert.Equal(Refusal.RaiseNotReopened, table.Act(3, ActionKind.AllIn));
        // Seat 3 adds the missing 15, every bet is matched and the flop comes.
        Take(table, 3, ActionKind.Call);
        Assert.Equal(Street.Flop, table.Street);
    }

    [Fact]
    public void A_full_raise_after_a_short_all_in_reopens_the_betting_for_everyone()
    {
        var table = Started(45, 1000, 1000, 1000);
        Take(table, 3, ActionKind.Raise, 30);
        Take(table, 0, ActionKind.AllIn);
        // 65 is 45 + 20, exactly a full raise, so seat 3 may raise again although it has already
        // acted. Its minimum is then 65 + 20 = 85.
        Take(table, 1, ActionKind.Raise, 65);
        Take(table, 2, ActionKind.Fold);
        Assert.Equal(3, table.ToAct);
        Assert.Equal((true, 85L), (table.Legal().CanRaise, table.Legal().MinRaiseTo));
        Take(table, 3, ActionKind.Raise, 85);
    }

    [Fact]
    public void Heads_up_the_button_posts_the_small_blind_and_acts_first_before_the_flop_only()
    {
        // With two seats the button is also the small blind, so seat 0 opens before the flop and
        // seat 1 after it.
        var table = Started(1000, 1000);
        Assert.Equal((0, 5L, 10L), (table.Button, table[0]!.RoundBet, table[1]!.RoundBet));
        Assert.Equal(0, table.ToAct);
        Take(table, 0, ActionKind.Call);
        Take(table, 1, ActionKind.Check);
        Assert.Equal((Street.Flop, 1), (table.Street, table.ToAct));
    }

    [Fact]
    public void When_all_but_one_fold_the_last_seat_takes_the_pot_without_a_showdown()
    {
        var table = Started(1000, 1000, 1000);
        Take(table, 0, ActionKind.Raise, 40);
        Take(table, 1, ActionKind.Fold);
        Take(table, 2, ActionKind.Fold);
        var result = table.LastResult!;
        Assert.False(result.Showdown);
        Assert.Equal(Street.HandOver, table.Street);
        // The pot is 40 + 5 + 10 = 55, so seat 0 ends with 1000 - 40 + 55 = 1015 and the others
        // are down by their blinds.
        Assert.Equal((1015L, 995L, 990L), (table[0]!.Stack, table[1]!.Stack, table[2]!.Stack));
        // Won holds an entry for each of six seats, empty ones included, and counts the winner's
        // own chips coming back.
        Assert.Equal(new long[] { 55, 0, 0, 0, 0, 0 }, result.Won);
    }

    [Fact]
    public void A_call_for_more_than_the_stack_is_all_in_and_the_board_runs_out()
    {
        var table = Started(1000, 1000, 60);
        Take(table, 0, ActionKind.Raise, 300);
        Take(table, 1, ActionKind.Fold);
        Take(table, 2, ActionKind.Call);
        // Nobody left to bet against: the flop, turn and river come without more actions.
        var result = table.LastResult!;
        Assert.True(result.Showdown);
        Assert.Equal(5, result.Board.Count);
        // Seat 2 can match 60, so the main pot is 60 + 60 + the folded 5 = 125. Seat 0's other 240
        // form a pot that it alone can win.
        Assert.Equal("125:0,2 | 240:0", string.Join(" | ", result.Pots.Select(p => $"{p.Amount}:{string.Join(',', p.Eligible)}")));
        Assert.Equal(2060, table.ChipsOnTable);
        // The cards decide who takes the main pot, so the stack is checked against the reported
        // winnings instead of a fixed number.
        Assert.Equal(1000 - 300 + result.Won[0], table[0]!.Stack);
    }

    [Fact]
    public void A_checked_down_hand_pays_the_best_hand_the_evaluator_finds()
    {
        // Several seeds give different deals, and the expected winners are worked out from the
        // cards each time.
        for (int seed = 0; seed < 20; seed++)
        {
            var table = new Table(5, 10, seed);
            for (int i = 0; i < 4; i++)
                table.Sit(i, $"p{i}", 500);
            table.StartHand();
            // Checks when possible and calls otherwise, so nobody raises or folds: four seats put
            // in 10 each and the pot is 40.
            while (table.HandRunning)
                Take(table, table.ToAct, table.Legal().CanCheck ? ActionKind.Check : ActionKind.Call);

            var result = table.LastResult!;
            var hands = Enumerable.Range(0, 4).Select(i => HandEvaluator.Evaluate(table[i]!.Hole[0], table[i]!.Hole[1], [.. result.Board])).ToArray();
            var best = hands.Max();
            int winners = hands.Count(h => h == best);
            for (int i = 0; i < 4; i++)
            {
                Assert.Equal(hands[i], result.Hands[i]);
                // Integer division allows for odd chips: three winners get 13 or 14, and 40 / 3 is
                // 13. A loser gets 0, below the smallest share of 10.
                Assert.Equal(hands[i] == best, result.Won[i] >= 40 / winners);
            }
            Assert.Equal(40, result.Won.Sum());
        }
    }

    [Fact]
    public void A_seat_can_leave_or_top_up_only_between_hands()
    {
        var table = Started(1000, 1000, 1000);
        Assert.Throws<InvalidOperationException>(() => table.Leave(0));
        Assert.Throws<InvalidOperationException>(() => table.AddChips(1, 100));
        Assert.Throws<InvalidOperationException>(() => table.Sit(2, "other", 100));
        // An empty seat can be taken while the hand runs. The newcomer is not dealt in, so it may
        // also leave at once with its 300, unlike seat 0.
        table.Sit(4, "late", 300);
        Assert.False(table[4]!.InHand);
        Assert.Equal(300, table.Leave(4));
    }
}
