using Felt.Engine;

namespace Felt.Shell.Tests.Net;

/// <summary>Collects the log lines written while it is open, from every thread or from the opening one only.</summary>
sealed class LogCapture : IDisposable
{
    readonly List<string> _lines = [];
    readonly int? _thread;

    public LogCapture(bool thisThreadOnly = true)
    {
        _thread = thisThreadOnly ? Environment.CurrentManagedThreadId : null;
        Log.AddListener(OnLine);
    }

    public string[] Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    public string[] StartingWith(string prefix) => [.. Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal))];

    void OnLine(LogEntry entry)
    {
        if (_thread is { } id && entry.ThreadId != id)
            return;
        lock (_lines)
            _lines.Add(entry.Message);
    }

    public void Dispose() => Log.RemoveListener(OnLine);
}
