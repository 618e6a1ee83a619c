using System.Globalization;

namespace Felt.DemoServer.Standins;

/// <summary>One request a stand-in served: which service, what came in, what it answered.</summary>
public sealed record LoggedRequest(DateTimeOffset Time, string Service, string Method, string Path, int Status, string Note);

/// <summary>
/// Every request the stand-ins of the remote services serve, in order: written as a line to the
/// server's output and kept (the latest few thousand) for tests to read. Secrets never reach it:
/// the stand-ins put only what is safe to show in the note.
/// </summary>
public sealed class RequestLog(TextWriter? output = null)
{
    const int Kept = 4096;
    readonly Queue<LoggedRequest> _requests = new();
    readonly Lock _gate = new();

    public void Add(string service, string method, string path, int status, string note = "")
    {
        var entry = new LoggedRequest(DateTimeOffset.UtcNow, service, method, path, status, note);
        lock (_gate)
        {
            _requests.Enqueue(entry);
            if (_requests.Count > Kept)
                _requests.Dequeue();
            output?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"felt-server: {service} {method} {path} -> {status}{(note.Length > 0 ? " " + note : "")}"));
            output?.Flush();
        }
    }

    /// <summary>A copy of the requests kept, oldest first; of one service when it is named.</summary>
    public IReadOnlyList<LoggedRequest> Requests(string? service = null)
    {
        lock (_gate)
            return [.. _requests.Where(r => service is null || r.Service == service)];
    }
}
