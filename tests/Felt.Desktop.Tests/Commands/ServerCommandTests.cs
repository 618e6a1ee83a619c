/*
 * Runs felt-server as a child process and checks how it answers help, bad options, an occupied
 * port and a termination signal. Runs that should end by themselves go through the Server helper,
 * while the signal test starts the process directly because it must act while the server is still
 * up. All of them use one temporary data folder, removed by Dispose.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Felt.Desktop.Tests.Commands;

/// <summary>felt-server as run.sh and a developer start it: its help, its refusals, and stopping on SIGTERM.</summary>
public sealed class ServerCommandTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("felt-server-data-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// The data option follows the test's own arguments, and a run that has not ended after 30
    /// seconds is killed and reported as a timeout.
    /// </summary>
    Task<FeltResult> Server(params string[] args) => FeltProcess.RunAsync([.. args, "--data", _data], TimeSpan.FromSeconds(30), assembly: FeltProcess.Server);

    [Fact]
    public async Task Help_prints_the_options_and_serves_nothing()
    {
        var run = await Server("--help");
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("usage: felt-server", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("frames on", run.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--tcp", "70000")]
    [InlineData("--tcp", "x")]
    [InlineData("--hotfix-rate", "fast")]
    [InlineData("--bogus")]
    public async Task Wrong_arguments_print_the_usage_and_exit_2(params string[] args)
    {
        var run = await Server(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: felt-server", run.Error, StringComparison.Ordinal);
        // Stack trace lines in .NET begin with three spaces and "at", so this text would betray an
        // unhandled exception.
        Assert.DoesNotContain("   at ", run.All, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--tcp", "TCP port")]
    [InlineData("--ws", "WebSocket and HTTP port")]
    public async Task A_busy_port_is_named_without_a_stack_trace(string option, string what)
    {
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port. The socket keeps it until the method ends, so
        // the server is sure to find it taken.
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        taken.Listen();
        var port = ((IPEndPoint)taken.LocalEndPoint!).Port.ToString(CultureInfo.InvariantCulture);
        // The other listeners get port 0, so only the port under test can collide and the error
        // must name that one.
        string[] args = option == "--tcp" ? ["--tcp", port, "--ws", "0", "--https", "0"] : ["--tcp", "0", "--ws", port, "--https", "0"];
        var run = await Server(args);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("cannot listen on " + what + " " + port, run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.All, StringComparison.Ordinal);
    }

    [Fact]
    public async Task SIGTERM_stops_it_cleanly()
    {
        using var server = Process.Start(FeltProcess.StartInfo(["--tcp", "0", "--ws", "0", "--https", "0", "--data", _data], FeltProcess.Server))!;
        // Reading errors starts at once, so a full pipe cannot block the server; the text is
        // awaited only for the failure message below.
        var error = server.StandardError.ReadToEndAsync();
        // Waiting for the first output line holds the signal back until the server has announced
        // itself, and fails the test after 20 seconds of silence.
        var banner = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.StartsWith("felt-server: the game on", banner, StringComparison.Ordinal);
        using (var term = Process.Start("kill", ["-TERM", server.Id.ToString(CultureInfo.InvariantCulture)]))
            await term.WaitForExitAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await server.WaitForExitAsync(patience.Token);
        }
        catch (OperationCanceledException)
        {
            // Disposing a Process only releases the handle, so a server that ignored the signal
            // has to be killed or it would outlive the test.
            server.Kill();
            Assert.Fail("felt-server went on after SIGTERM");
        }
        Assert.True(server.ExitCode == 0, "felt-server ended with " + server.ExitCode + ": " + await error);
        // The banner line was consumed above, so this reads only what was printed after it.
        Assert.Contains("felt-server: stopped", await server.StandardOutput.ReadToEndAsync(), StringComparison.Ordinal);
    }
}
