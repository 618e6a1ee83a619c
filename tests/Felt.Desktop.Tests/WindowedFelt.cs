using System.Diagnostics;

namespace Felt.Desktop.Tests;

/// <summary>
/// felt started in a virtual display, its output gathered from the start: the test drives
/// <see cref="Window"/>, then <see cref="FinishAsync"/> waits for felt to end its frames and
/// checks that it ended cleanly. Disposing kills a felt that is still running.
/// </summary>
public sealed class WindowedFelt : IDisposable
{
    readonly Process _felt;
    readonly Task<string> _output;
    readonly Task<string> _error;

    WindowedFelt(VirtualDisplay display, IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var start = FeltProcess.StartInfo(args).WithDisplay(display.Name);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        _felt = Process.Start(start) ?? throw new InvalidOperationException("could not start felt");
        _output = _felt.StandardOutput.ReadToEndAsync();
        _error = _felt.StandardError.ReadToEndAsync();
        Window = display.WaitForWindow(_felt);
    }

    /// <summary>felt's process id.</summary>
    public int ProcessId => _felt.Id;

    /// <summary>The window's id, or "" when felt ended before it showed one.</summary>
    public string Window { get; }

    /// <summary>Starts felt with <paramref name="args"/> and waits for its window; fails the test (with felt's output) when none shows.</summary>
    public static Task<WindowedFelt> StartAsync(VirtualDisplay display, params string[] args) => StartAsync(display, null, args);

    /// <summary>The same, with <paramref name="environment"/> added to felt's.</summary>
    public static async Task<WindowedFelt> StartAsync(VirtualDisplay display, IDictionary<string, string>? environment, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(display);
        var felt = new WindowedFelt(display, args, environment);
        if (felt.Window.Length == 0)
        {
            felt.Dispose();
            Assert.Fail("felt showed no window:\n" + await felt._output + await felt._error);
        }
        return felt;
    }

    /// <summary>
    /// Waits for felt to end, then asserts exit code 0 and no error or exception line; returns all it printed.
    /// </summary>
    public async Task<string> FinishAsync(TimeSpan timeout)
    {
        var ended = _felt.WaitForExit(timeout);
        if (!ended)
            _felt.Kill(entireProcessTree: true);
        var all = await _output + await _error;
        Assert.True(ended, "felt did not finish its frames in " + timeout + ":\n" + all);
        Assert.True(_felt.ExitCode == 0, all);
        Assert.DoesNotContain("[exception]", all, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", all, StringComparison.Ordinal);
        return all;
    }

    public void Dispose()
    {
        if (!_felt.HasExited)
            _felt.Kill(entireProcessTree: true);
        _felt.Dispose();
    }
}
