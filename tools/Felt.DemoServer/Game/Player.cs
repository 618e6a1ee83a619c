namespace Felt.DemoServer.Game;

/// <summary>
/// A logged-in person, for as long as the server runs: their account, the token their connections
/// present, the table they are at, and the one connection their messages go to now. A dropped
/// connection leaves the player (and their seat) in place, so a new connection carries on.
/// </summary>
public sealed class Player
{
    // At most this many chat lines and props in RateWindowMs.
    const int RateLimit = 5;
    const long RateWindowMs = 5000;

    readonly Queue<long> _recent = new();
    Session? _session;
    LiveTable? _table;
    long _goneSince;

    internal Player(string account, string name, string token)
    {
        Account = account;
        Name = name;
        Token = token;
        _goneSince = Environment.TickCount64;
    }

    public string Account { get; }

    public string Name { get; internal set; }

    public string Token { get; internal set; }

    /// <summary>The table the player sits or watches at, null in the lobby.</summary>
    public LiveTable? Table
    {
        get => Volatile.Read(ref _table);
        internal set => Volatile.Write(ref _table, value);
    }

    public bool Connected => Volatile.Read(ref _session) is not null;

    /// <summary>Milliseconds since the last connection dropped; 0 while connected.</summary>
    public long GoneMs => Connected ? 0 : Environment.TickCount64 - Volatile.Read(ref _goneSince);

    /// <summary>Queues a frame for the current connection; dropped while there is none.</summary>
    public void Send(byte[] frame) => Volatile.Read(ref _session)?.Enqueue(frame);

    /// <summary>Makes <paramref name="session"/> the player's connection; the one it replaces is closed.</summary>
    internal void Attach(Session session) => Interlocked.Exchange(ref _session, session)?.Close("replaced by a new connection");

    /// <summary>Forgets <paramref name="session"/> when it is still the current one.</summary>
    internal void Detach(Session session)
    {
        if (Interlocked.CompareExchange(ref _session, null, session) == session)
            Volatile.Write(ref _goneSince, Environment.TickCount64);
    }

    /// <summary>True and counted when the player may send another chat line or prop now.</summary>
    internal bool TryChatter()
    {
        var now = Environment.TickCount64;
        lock (_recent)
        {
            while (_recent.Count > 0 && now - _recent.Peek() >= RateWindowMs)
                _recent.Dequeue();
            if (_recent.Count >= RateLimit)
                return false;
            _recent.Enqueue(now);
            return true;
        }
    }
}
