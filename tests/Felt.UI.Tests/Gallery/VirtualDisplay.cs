/*
 * Gives window tests an X server of their own. The constructor picks a free display number, starts
 * Xvfb, waits for its socket and then points DISPLAY at it; Dispose puts the old value back before
 * stopping the server. DISPLAY is process-wide, so code that opens windows must do so between
 * construction and disposal, and tests using it must not overlap.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Felt.UI.Tests;

/// <summary>An Xvfb display started for a test, made this process's DISPLAY; stopped on dispose.</summary>
sealed partial class VirtualDisplay : IDisposable
{
    readonly Process _server;
    readonly string? _previous;

    public VirtualDisplay(int width, int height)
    {
        // Starting from the process id keeps concurrent test processes mostly apart: id 1234
        // starts at 384. The loop then skips numbers whose socket or lock file exists.
        var number = 150 + Environment.ProcessId % 500;
        while (File.Exists("/tmp/.X11-unix/X" + number) || File.Exists("/tmp/.X" + number + "-lock"))
            number++;
        Name = ":" + number;
        var start = new ProcessStartInfo("Xvfb", [Name, "-screen", "0", width + "x" + height + "x24", "-nolisten", "tcp"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        try
        {
            _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb is missing (scripts/setup.sh installs it): " + e.Message, e);
        }
        // Both redirected streams must be drained, or the server could block on a full pipe.
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        var socket = "/tmp/.X11-unix/X" + number;
        var waited = Stopwatch.StartNew();
        // The server accepts connections only some time after the process starts; its socket file
        // is the sign to go on.
        while (!File.Exists(socket))
        {
            if (_server.HasExited || waited.Elapsed > TimeSpan.FromSeconds(10))
                throw new InvalidOperationException("Xvfb " + Name + " did not come up");
            Thread.Sleep(20);
        }
        _previous = Environment.GetEnvironmentVariable("DISPLAY");
        // The window library reads the native environment, which Environment.SetEnvironmentVariable does not change.
        SetEnv("DISPLAY", Name, 1);
        Environment.SetEnvironmentVariable("DISPLAY", Name);
    }

    public string Name { get; }

    public void Dispose()
    {
        // A variable that was not set must be removed, not set to an empty string.
        if (_previous is null)
            UnsetEnv("DISPLAY");
        else
            SetEnv("DISPLAY", _previous, 1);
        Environment.SetEnvironmentVariable("DISPLAY", _previous);
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
