/*
 * Plays seeded bot games and checks that chips only move between players and that the bots'
 * choices make sense. Soak is the shared loop: it has a BotTable play one hand at a time and
 * checks the table after each, so a broken total shows up at the hand where it first appears. Two
 * tests feed it tables of different sizes and seeds, and one of them replays a seed to compare
 * both runs. The last test leaves Soak aside and asks single bots for equities and decisions.
 */
using Felt.DemoServer.Poker;

namespace Felt.DemoServer.Tests;

/// <summary>Bots playing many seeded hands: every hand ends, no chip appears or vanishes, and the bots play sensibly.</summary>
public sealed class BotSoakTests
{
    static void Soak(BotTable bots, int hands)
    {
        for (int hand = 0; hand < hands; hand++)
        {
            var result = bots.PlayHand();
            Assert.Equal(Street.HandOver, bots.Table.Street);
            Assert.Equal(bots.ChipsIn, bots.Table.ChipsOnTable);
            // What the pots held must equal what was paid out, so splitting a pot may not lose an
            // odd chip.
            Assert.Equal(result.Pots.Sum(p => p.Amount), result.Won.Sum());
        }
    }

    [Fact]
    public void Two_thousand_hands_at_one_table_conserve_the_chips()
    {
        var bots = new BotTable(6, buyIn: 1000, smallBlind: 5, bigBlind: 10, seed: 2026);
        Soak(bots, 2000);
        Assert.Equal(2000, bots.Table.HandNumber);
    }

    [Fact]
    public void Tables_of_every_size_play_in_parallel_and_replay_the_same_from_a_seed()
    {
        // Seat counts run from 2 to 6 and double as seeds, so tables[2] is the four-seat table
        // with seed 4 that is replayed below.
        var tables = Enumerable.Range(2, 5).Select(seats => new BotTable(seats, 300, 5, 10, seed: seats)).ToArray();
        Parallel.ForEach(tables, bots => Soak(bots, 400));

        var again = new BotTable(4, 300, 5, 10, seed: 4);
        Soak(again, 400);
        Assert.Equal(tables[2].Table.ChipsOnTable, again.Table.ChipsOnTable);
        Assert.Equal(tables[2].Actions, again.Actions);
        Assert.Equal(
            Enumerable.Range(0, 4).Select(i => tables[2].Table[i]!.Stack),
            Enumerable.Range(0, 4).Select(i => again.Table[i]!.Stack));
    }

    [Fact]
    public void A_bot_rates_strong_hands_above_weak_ones_and_folds_a_weak_one_to_a_big_bet()
    {
        var bot = new Bot(1);
        var board = Card.ParseMany("Ah Kd 7c");
        double nuts = bot.Equity(Card.Parse("As"), Card.Parse("Ac"), board, 2);
        double air = bot.Equity(Card.Parse("2s"), Card.Parse("3d"), board, 2);
        Assert.InRange(nuts, 0.8, 1.0);
        Assert.InRange(air, 0.0, 0.15);

        // Seat 0 holds whatever the seed dealt; a pot-sized shove should only be called by good hands.
        int calls = 0, folds = 0;
        for (int seed = 0; seed < 200; seed++)
        {
            var table = new Table(5, 10, seed);
            table.Sit(0, "bot", 1000);
            table.Sit(1, "shover", 1000);
            table.StartHand();
            Assert.Equal(Refusal.None, table.Act(0, ActionKind.Call));
            Assert.Equal(Refusal.None, table.Act(1, ActionKind.AllIn));
            var (kind, _) = new Bot(seed).Decide(table);
            if (kind == ActionKind.Call) calls++;
            if (kind == ActionKind.Fold) folds++;
        }
        // Calling 990 into 1010 needs close to even odds: most random hands fold, good ones call.
        Assert.InRange(folds, 100, 190);
        // The sum rules out any decision but call or fold, since neither counter would record a
        // raise.
        Assert.True(calls + folds == 200 && calls >= 10, $"{calls} calls, {folds} folds");
    }
}
