namespace Felt.DemoServer.Accounts;

/// <summary>What an account has done: when it was made, hands played and won, the biggest pot it took.</summary>
public sealed record AccountProfile(long CreatedUnix, long HandsPlayed, long HandsWon, long BiggestWin);

// The profile and the daily bonus: a second table beside the chips, so older chip files still open.
public sealed partial class ChipStore
{
    readonly System.Collections.Concurrent.ConcurrentQueue<(string Account, long Won)> _hands = new();
    int _flushing;
    bool _closed;

    const string ProfilesTable = "CREATE TABLE IF NOT EXISTS profiles (id TEXT PRIMARY KEY, created INTEGER NOT NULL, hands INTEGER NOT NULL DEFAULT 0, won INTEGER NOT NULL DEFAULT 0, best INTEGER NOT NULL DEFAULT 0, bonus_day INTEGER NOT NULL DEFAULT -1)";

    public AccountProfile Profile(string account)
    {
        CheckAccount(account);
        FlushHands();
        lock (_lock)
        {
            OpenProfile(account);
            using var command = Command("SELECT created, hands, won, best FROM profiles WHERE id = $id", ("$id", account));
            using var row = command.ExecuteReader();
            row.Read();
            return new AccountProfile(row.GetInt64(0), row.GetInt64(1), row.GetInt64(2), row.GetInt64(3));
        }
    }

    /// <summary>
    /// Counts a hand for each account that played it; Won is what it took beyond its own chips (0
    /// when it lost). Hands are written a moment later, many tables' in one transaction, so no table
    /// waits for the file at the end of a hand; reading a profile writes what is waiting first.
    /// </summary>
    public void RecordHand(IReadOnlyList<(string Account, long Won)> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        foreach (var (account, won) in players)
        {
            CheckAccount(account);
            _hands.Enqueue((account, won));
        }
        if (players.Count > 0 && Interlocked.Exchange(ref _flushing, 1) == 0)
            _ = Task.Delay(50).ContinueWith(_ => FlushHands(), TaskScheduler.Default);
    }

    void FlushHands()
    {
        lock (_lock)
        {
            Volatile.Write(ref _flushing, 0);
            if (_hands.IsEmpty || _closed)
                return;
            using var transaction = _connection.BeginTransaction();
            while (_hands.TryDequeue(out var hand))
            {
                OpenProfile(hand.Account);
                Execute("UPDATE profiles SET hands = hands + 1, won = won + $win, best = MAX(best, $won) WHERE id = $id", ("$id", hand.Account), ("$win", hand.Won > 0 ? 1 : 0), ("$won", hand.Won));
            }
            transaction.Commit();
        }
    }

    /// <summary>True when the account has not had the bonus on <paramref name="day"/> yet.</summary>
    public bool BonusReady(string account, long day)
    {
        CheckAccount(account);
        lock (_lock)
        {
            OpenProfile(account);
            using var command = Command("SELECT bonus_day FROM profiles WHERE id = $id", ("$id", account));
            return (long)command.ExecuteScalar()! < day;
        }
    }

    /// <summary>
    /// Pays the bonus once for <paramref name="day"/>: the day is marked and the chips added under one
    /// lock, so two connections claiming at once are paid once. False when it was taken already.
    /// </summary>
    public bool TryClaimBonus(string account, long day, long chips, out long balance)
    {
        CheckAccount(account);
        if (chips <= 0)
            throw new ArgumentOutOfRangeException(nameof(chips), chips, "a bonus adds chips");
        lock (_lock)
        {
            Open(account);
            OpenProfile(account);
            using var transaction = _connection.BeginTransaction();
            var marked = Execute("UPDATE profiles SET bonus_day = $day WHERE id = $id AND bonus_day < $day", ("$id", account), ("$day", day));
            if (marked == 1)
                Execute("UPDATE accounts SET chips = chips + $chips WHERE id = $id", ("$id", account), ("$chips", chips));
            transaction.Commit();
            balance = Read(account);
            return marked == 1;
        }
    }

    void OpenProfile(string account) =>
        Execute("INSERT OR IGNORE INTO profiles (id, created) VALUES ($id, $created)", ("$id", account), ("$created", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
}
