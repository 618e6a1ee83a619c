using System.Diagnostics;

namespace Felt.Testing;

/// <summary>
/// An X display of its own for a test, on Xvfb: the server picks a free number and tells us
/// (<c>-displayfd</c>), so tests running side by side never guess the same one. Stopped on dispose.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 800;

    readonly Process _server;
    string? _previous;
    bool _inThisProcess;

    /// <summary>A display of the default size; one public constructor, so a test class can take it as a fixture.</summary>
    public VirtualDisplay()
        : this(DefaultWidth, DefaultHeight)
    {
    }

    VirtualDisplay(int width, int height)
    {
        // -noreset: an X server resets when its last client leaves, and a window opened during the
        // reset is refused; tests that close one window and open the next would then fail by chance.
        var info = ExternalTool.StartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", width + "x" + height + "x24", "-nolisten", "tcp", "-noreset"]);
        try
        {
            _server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb is missing (scripts/setup.sh installs it): " + e.Message, e);
        }
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(line.Result, out var number))
        {
            Stop();
            throw new InvalidOperationException("Xvfb did not report a display number");
        }
        Name = ":" + number;
    }

    /// <summary>A display of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static VirtualDisplay Start(int width, int height) => new(width, height);

    /// <summary>The DISPLAY value, e.g. ":3".</summary>
    public string Name { get; }

    /// <summary>
    /// Makes this display the process's DISPLAY (for windows opened in the test process) until
    /// dispose, which puts the previous value back.
    /// </summary>
    public VirtualDisplay UseInThisProcess()
    {
        if (!_inThisProcess)
        {
            _previous = ProcessEnvironment.Set("DISPLAY", Name);
            _inThisProcess = true;
        }
        return this;
    }

    /// <summary>Runs an X tool (xdotool, xwd) against this display and returns what it printed.</summary>
    public string Run(string tool, params string[] args) => ExternalTool.Run(tool, args, Name);

    /// <summary>Runs an X tool while <paramref name="tick"/> runs frames, until the tool ends.</summary>
    public void RunWhile(Action tick, string tool, params string[] args) => ExternalTool.RunWhile(tick, tool, args, Name);

    /// <summary>
    /// The id of the newest window on the display, calling <paramref name="wait"/> between tries
    /// (to run frames, or sleep) until it shows; throws after <paramref name="timeout"/>.
    /// </summary>
    public string FindWindow(Action? wait = null, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(30);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var found = ExternalTool.Run("xdotool", ["search", "--name", "."], Name, check: false)
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            if (!string.IsNullOrEmpty(found))
                return found;
            if (clock.Elapsed > limit)
                throw new TimeoutException("no window showed on " + Name + " within " + limit.TotalSeconds + " s");
            if (wait is null)
                Thread.Sleep(20);
            else
                wait();
        }
    }

    /// <summary>
    /// The id of the window <paramref name="process"/> opens on this display; empty when the
    /// process ended first or nothing showed within <paramref name="timeout"/> (30 s unless given).
    /// </summary>
    public string WaitForWindow(Process process, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(process);
        try
        {
            return FindWindow(() =>
            {
                if (process.HasExited)
                    throw new OperationCanceledException();
                Thread.Sleep(20);
            }, timeout);
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException)
        {
            return "";
        }
    }

    /// <summary>Presses the left button at a window point (from its top left), held long enough for a polled frame to see it.</summary>
    public void Click(string window, int x, int y, Action hold)
    {
        ArgumentNullException.ThrowIfNull(hold);
        MovePointer(window, x, y);
        hold();
        Run("xdotool", "mousedown", "1");
        hold();
        Run("xdotool", "mouseup", "1");
        hold();
    }

    /// <summary>Moves the pointer to a window point, counted from the window's top left.</summary>
    public void MovePointer(string window, int x, int y) =>
        Run("xdotool", "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Dispose()
    {
        if (_inThisProcess)
        {
            ProcessEnvironment.Set("DISPLAY", _previous);
            _inThisProcess = false;
        }
        Stop();
    }

    void Stop()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server.Dispose();
    }
}
