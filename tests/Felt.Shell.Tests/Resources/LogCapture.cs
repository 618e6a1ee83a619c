/*
 * Registers for log entries on construction and unregisters on Dispose, so what a test reads was
 * logged in between.
 */
using Felt.Engine;

namespace Felt.Shell.Tests.Resources;

/// <summary>Collects the log lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> _entries = [];

    public LogCapture() => Log.AddListener(OnEntry);

    public IReadOnlyList<string> Errors
    {
        get
        {
            // The getters copy the entries under the lock that OnEntry also takes, so entries
            // logged later do not alter a list already returned.
            lock (_entries)
                return _entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_entries)
                return _entries.Select(e => e.Message).ToList();
        }
    }

    void OnEntry(LogEntry entry)
    {
        lock (_entries)
            _entries.Add(entry);
    }

    public void Dispose() => Log.RemoveListener(OnEntry);
}
