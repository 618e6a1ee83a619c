using System.Diagnostics;

namespace Felt.Testing;

/// <summary>Runs a command-line tool (xdotool, xwd) with an argument list, never through a shell.</summary>
public static class ExternalTool
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    public static ProcessStartInfo StartInfo(string tool, IEnumerable<string> args, string? display = null)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display is not null)
            info.Environment["DISPLAY"] = display;
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Runs the tool to its end and returns what it printed; throws when it hangs, or fails and <paramref name="check"/> is set.</summary>
    public static string Run(string tool, IEnumerable<string> args, string? display = null, bool check = true)
    {
        var list = args.ToArray();
        using var process = Start(tool, list, display);
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(DefaultTimeout))
        {
            process.Kill();
            throw new TimeoutException(Describe(tool, list) + " did not finish within " + DefaultTimeout.TotalSeconds + " s");
        }
        if (check && process.ExitCode != 0)
            throw new InvalidOperationException(Describe(tool, list) + " failed with " + process.ExitCode + ": " + error.Result.Trim());
        return output;
    }

    /// <summary>
    /// Runs the tool while calling <paramref name="tick"/> until it ends: for tools whose effect the
    /// frame loop must see while they work (xdotool typing maps keys only for a moment).
    /// </summary>
    public static void RunWhile(Action tick, string tool, IEnumerable<string> args, string? display = null)
    {
        ArgumentNullException.ThrowIfNull(tick);
        var list = args.ToArray();
        using var process = Start(tool, list, display);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!process.HasExited)
        {
            if (clock.Elapsed > DefaultTimeout)
            {
                process.Kill();
                throw new TimeoutException(Describe(tool, list) + " did not finish within " + DefaultTimeout.TotalSeconds + " s");
            }
            tick();
            Thread.Sleep(5);
        }
    }

    static Process Start(string tool, string[] args, string? display)
    {
        try
        {
            return Process.Start(StartInfo(tool, args, display)) ?? throw new InvalidOperationException(tool + " did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException(tool + " is missing (scripts/setup.sh installs it): " + e.Message, e);
        }
    }

    static string Describe(string tool, string[] args) => tool + " " + string.Join(' ', args);
}
