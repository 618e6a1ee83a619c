/*
 * Checks what reaches the log for each value of AppConfig.IsDebug, which has to be set before
 * ShowDebug applies it. LogCapture.During runs an action and returns the lines logged meanwhile.
 */
using Extension;
using Felt.Engine;
using Framework;

namespace Felt.Shell.Tests.Core;

public class LoggingTests : ShellTest
{
    [Fact]
    public void Release_builds_write_errors_only()
    {
        AppConfig.IsDebug = false;
        AppConfig.ShowDebug();
        var lines = LogCapture.During(() =>
        {
            XDebug.Log("plain");
            Log.Warning("warned");
            XDebug.LogError("broken");
            Log.Exception(new InvalidOperationException("thrown"));
        });
        Assert.Equal(["broken", "System.InvalidOperationException: thrown"], lines.Select(l => l.Message));
    }

    [Fact]
    public void Debug_builds_let_every_level_through_and_open_the_overlay()
    {
        AppConfig.IsDebug = true;
        AppConfig.ShowDebug();
        var lines = LogCapture.During(() =>
        {
            XDebug.Log("plain");
            Log.Warning("warned");
            // A null message is logged as an empty line and does not throw.
            XDebug.LogError(null);
        });
        Assert.Equal(["plain", "warned", ""], lines.Select(l => l.Message));
        Assert.Equal(LogLevel.Info, lines[0].Level);
        Assert.NotNull(UIDebugView.Instance);
    }

    [Fact]
    public void Logging_from_many_threads_loses_nothing()
    {
        AppConfig.IsDebug = true;
        AppConfig.ShowDebug();
        {
            // Each message carries its own number, so 2000 distinct texts mean that no line was
            // lost or merged with another.
            var lines = LogCapture.During(() => Parallel.For(0, 2000, i => XDebug.LogError("line " + i)), quiet: true);
            Assert.Equal(2000, lines.Select(l => l.Message).Distinct().Count());
        }
    }
}
