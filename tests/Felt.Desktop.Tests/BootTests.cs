/*
 * Starts the built felt as a child process and judges it from outside, by exit code, printed text
 * and log file. Debug and release runs are headless with a frame limit, so they end by themselves.
 * Each test instance gets its own temporary data folder, which Dispose removes.
 */
namespace Felt.Desktop.Tests;

public sealed class BootTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("felt-boot-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task A_debug_run_creates_the_eight_managers_in_order_and_exits_0()
    {
        var run = await FeltProcess.RunAsync(["--headless", "--frames", "120", "--debug", "--data-dir", _data]);
        Assert.True(run.ExitCode == 0, run.All);
        string[] order = ["LuaManager", "NetManager", "ResManager", "PoolManager", "SoundManager", "ViewManager", "GameManager", "AppManager"];
        // IndexOf gives -1 for a line that was not printed, so the check for p >= 0 comes first;
        // otherwise a missing manager could pass the order check as the earliest position.
        var positions = order.Select(m => run.Output.IndexOf("AppSystem add manager: " + m, StringComparison.Ordinal)).ToArray();
        Assert.All(positions, p => Assert.True(p >= 0, run.Output));
        Assert.Equal(positions.Order(), positions);
        // The same lines reach the log file in the data folder.
        Assert.Contains("AppSystem add manager: AppManager", File.ReadAllText(Path.Combine(_data, "felt.log")), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_release_run_writes_no_plain_lines()
    {
        var run = await FeltProcess.RunAsync(["--headless", "--frames", "5", "--data-dir", _data]);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("AppSystem add manager", run.All, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--bogus")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--data-dir")]
    [InlineData("--trust-ca", "/nonexistent/ca.pem")]
    [InlineData("--update-url", "http://127.0.0.1/hotfix/manifest.json")]
    [InlineData("--store", "ftp://127.0.0.1/store/")]
    [InlineData("--store", "store")]
    public async Task Wrong_arguments_print_the_usage_and_exit_2(params string[] args)
    {
        // No data folder is added here, since anything appended would become the value of the
        // cases that end in a bare --data-dir or --frames.
        var run = await FeltProcess.RunAsync(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: felt", run.Error, StringComparison.Ordinal);
    }
}
