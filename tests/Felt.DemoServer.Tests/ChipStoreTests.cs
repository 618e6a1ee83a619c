/*
 * Runs ChipStore against a database file on disk and checks balances, refusals, odd account names
 * and parallel takes. Open builds a store over the directory in _data, so a second call in the
 * same test reads back what the first store wrote. xUnit makes a new instance for each test, which
 * gives each one its own directory, and calls Dispose afterwards to remove it.
 */
using Felt.DemoServer.Accounts;

namespace Felt.DemoServer.Tests;

/// <summary>Chips per account in the SQLite file: kept across restarts, never overdrawn, names as data.</summary>
public sealed class ChipStoreTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "felt-chips-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections can keep the database file open after a store is disposed, and on
        // Windows an open file makes the delete fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    ChipStore Open() => new(ChipStore.FileIn(_data), startingChips: 1000);

    [Fact]
    public void Balances_start_with_the_starting_chips_and_survive_a_restart()
    {
        using (var store = Open())
        {
            Assert.Equal(1000, store.Balance("guest-1"));
            Assert.Equal(1250, store.Add("guest-1", 250));
            Assert.True(store.TryTake("guest-2", 400, out long left));
            Assert.Equal(600, left);
        }
        Assert.True(File.Exists(Path.Combine(_data, "accounts", "chips.db")));
        using var again = Open();
        Assert.Equal((1250L, 600L), (again.Balance("guest-1"), again.Balance("guest-2")));
    }

    [Fact]
    public void A_take_beyond_the_balance_is_refused_and_takes_nothing()
    {
        using var store = Open();
        Assert.False(store.TryTake("p", 1001, out long balance));
        Assert.Equal(1000, balance);
        // Taking exactly the whole balance is allowed and leaves 0, while the 1001 refused above
        // left all 1000 in place.
        Assert.True(store.TryTake("p", 1000, out balance));
        Assert.Equal(0, balance);
        Assert.False(store.TryTake("p", 1, out balance));
        Assert.Throws<ArgumentOutOfRangeException>(() => store.TryTake("p", -5, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => store.Add("p", 0));
        Assert.Throws<ArgumentException>(() => store.Balance(new string('a', ChipStore.MaxAccountLength + 1)));
        Assert.Equal(0, store.Balance("p"));
    }

    [Fact]
    public void Account_names_are_data_however_they_look()
    {
        using var store = Open();
        const string sly = "x'); DROP TABLE accounts; --";
        store.Add(sly, 5);
        store.Add("x", 7);
        Assert.Equal((1005L, 1007L), (store.Balance(sly), store.Balance("x")));
    }

    [Fact]
    public void Buy_ins_from_many_threads_never_overdraw()
    {
        using var store = Open();
        int taken = 0;
        Parallel.For(0, 64, _ =>
        {
            if (store.TryTake("shared", 100, out _))
                Interlocked.Increment(ref taken);
        });
        // The 1000 starting chips cover ten takes of 100, so the other 54 of the 64 calls must be
        // refused.
        Assert.Equal(10, taken);
        Assert.Equal(0, store.Balance("shared"));
    }
}
