using Felt.Engine;

namespace Felt.Testing;

/// <summary>
/// Collects every log line written while it is open, from any thread, and keeps them off the
/// console; dispose puts the console output back as it was.
/// </summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> _entries = [];
    readonly bool _wroteToConsole;
    readonly Action<LogEntry> _listener;
    readonly int? _thread;

    /// <param name="quiet">Keep the lines off the console while capturing.</param>
    /// <param name="thisThreadOnly">Only lines written on the creating thread (a test's main thread, not a socket's).</param>
    public LogCapture(bool quiet = true, bool thisThreadOnly = false)
    {
        _listener = Add;
        _thread = thisThreadOnly ? Environment.CurrentManagedThreadId : null;
        _wroteToConsole = Log.WriteToConsole;
        if (quiet)
            Log.WriteToConsole = false;
        Log.AddListener(_listener);
    }

    /// <summary>The lines so far, oldest first (a copy).</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
                return [.. _entries];
        }
    }

    /// <summary>The messages so far at <paramref name="level"/> or above.</summary>
    public IReadOnlyList<string> Messages(LogLevel level = LogLevel.Debug) =>
        [.. Entries.Where(e => e.Level >= level).Select(e => e.Message)];

    /// <summary>Every message so far.</summary>
    public IReadOnlyList<string> Lines => Messages();

    /// <summary>The error messages so far (exceptions included).</summary>
    public IReadOnlyList<string> Errors => Messages(LogLevel.Error);

    public IReadOnlyList<string> StartingWith(string prefix) => [.. Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal))];

    public void Clear()
    {
        lock (_entries)
            _entries.Clear();
    }

    /// <summary>The lines written while <paramref name="action"/> ran.</summary>
    public static List<LogEntry> During(Action action, bool quiet = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        using var capture = new LogCapture(quiet);
        action();
        return [.. capture.Entries];
    }

    void Add(LogEntry entry)
    {
        if (_thread is { } id && entry.ThreadId != id)
            return;
        lock (_entries)
            _entries.Add(entry);
    }

    public void Dispose()
    {
        Log.RemoveListener(_listener);
        Log.WriteToConsole = _wroteToConsole;
    }
}
