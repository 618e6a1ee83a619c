using System.Collections.Concurrent;
using Framework;

namespace Felt.Shell.Tests.Net;

/// <summary>A transport's reader that keeps every report, from any thread, for a test to wait on.</summary>
sealed class ReportRecorder
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    readonly BlockingCollection<(int State, byte[]? Bytes)> _reports = [];

    /// <summary>Runs before a wait so that main-thread clients can deliver (the frame step's job in the app).</summary>
    public Action? Pump { get; init; }

    public void Read(int state, byte[]? bytes) => _reports.Add((state, bytes));

    public (int State, byte[]? Bytes) Next()
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            Pump?.Invoke();
            if (_reports.TryTake(out var report, Pump is null ? 100 : 5))
                return report;
        }
        throw new TimeoutException("no report within " + Patience.TotalSeconds + " s");
    }

    public void NextIs(int state)
    {
        var (got, bytes) = Next();
        Assert.Equal(state, got);
        Assert.Null(bytes);
    }

    public byte[] NextFrame()
    {
        var (state, bytes) = Next();
        Assert.Equal(SocketState.Message, state);
        return bytes!;
    }

    /// <summary>Asserts that nothing more is reported for a while.</summary>
    public void Quiet(int milliseconds = 300)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < deadline)
        {
            Pump?.Invoke();
            if (_reports.TryTake(out var report, 10))
                Assert.Fail("unexpected report " + report.State);
        }
    }
}
