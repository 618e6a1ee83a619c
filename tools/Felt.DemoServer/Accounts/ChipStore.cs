using Microsoft.Data.Sqlite;

namespace Felt.DemoServer.Accounts;

/// <summary>
/// Chips per account, kept in a SQLite file in the data folder so they outlive the server. A new
/// account starts with the starting chips; chips are taken only when the balance covers them, in
/// one statement, so two tables buying in at once cannot overdraw an account. Account names go in
/// as parameters, never into the SQL text.
/// </summary>
public sealed partial class ChipStore : IDisposable
{
    public const int MaxAccountLength = 128;

    readonly SqliteConnection _connection;
    // One connection serves every table's thread; SQLite runs one statement at a time anyway.
    readonly Lock _lock = new();
    readonly long _startingChips;

    /// <summary>Where the store lives under felt-server's data folder.</summary>
    public static string FileIn(string data) => Path.Combine(data, "accounts", "chips.db");

    public ChipStore(string path, long startingChips)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (startingChips < 0)
            throw new ArgumentOutOfRangeException(nameof(startingChips), startingChips, "an account cannot start below zero");
        _startingChips = startingChips;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _connection.Open();
        Execute("PRAGMA journal_mode = WAL");
        // With WAL this still survives a crash of the server; only a power cut can lose the last
        // moments. Full syncs made every buy-in and hand wait for the disk, all tables in line.
        Execute("PRAGMA synchronous = NORMAL");
        Execute("CREATE TABLE IF NOT EXISTS accounts (id TEXT PRIMARY KEY, chips INTEGER NOT NULL CHECK (chips >= 0))");
        Execute(ProfilesTable);
    }

    /// <summary>The account's chips, opening it with the starting chips the first time it is seen.</summary>
    public long Balance(string account)
    {
        CheckAccount(account);
        lock (_lock)
        {
            Open(account);
            return Read(account);
        }
    }

    /// <summary>Adds won or bought chips; returns the new balance.</summary>
    public long Add(string account, long chips)
    {
        CheckAccount(account);
        if (chips <= 0)
            throw new ArgumentOutOfRangeException(nameof(chips), chips, "chips added must be positive");
        lock (_lock)
        {
            Open(account);
            Execute("UPDATE accounts SET chips = chips + $chips WHERE id = $id", ("$id", account), ("$chips", chips));
            return Read(account);
        }
    }

    /// <summary>
    /// Takes chips (a buy-in) when the balance covers them; false and nothing taken when it does not.
    /// <paramref name="balance"/> is the balance after.
    /// </summary>
    public bool TryTake(string account, long chips, out long balance)
    {
        CheckAccount(account);
        if (chips <= 0)
            throw new ArgumentOutOfRangeException(nameof(chips), chips, "chips taken must be positive");
        lock (_lock)
        {
            Open(account);
            int changed = Execute("UPDATE accounts SET chips = chips - $chips WHERE id = $id AND chips >= $chips", ("$id", account), ("$chips", chips));
            balance = Read(account);
            return changed == 1;
        }
    }

    public void Dispose()
    {
        FlushHands();
        lock (_lock)
        {
            _closed = true;
            _connection.Dispose();
        }
    }

    void Open(string account) =>
        Execute("INSERT OR IGNORE INTO accounts (id, chips) VALUES ($id, $chips)", ("$id", account), ("$chips", _startingChips));

    long Read(string account)
    {
        using var command = Command("SELECT chips FROM accounts WHERE id = $id", ("$id", account));
        return (long)command.ExecuteScalar()!;
    }

    int Execute(string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    SqliteCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return command;
    }

    static void CheckAccount(string account)
    {
        ArgumentException.ThrowIfNullOrEmpty(account);
        if (account.Length > MaxAccountLength)
            throw new ArgumentException($"an account name is at most {MaxAccountLength} characters, not {account.Length}", nameof(account));
    }
}
