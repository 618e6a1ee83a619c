using System.Diagnostics;
using System.Text;

namespace Felt.Desktop.Tests;

/// <summary>What one run of the built <c>felt</c> printed and how it ended.</summary>
public sealed record FeltResult(int ExitCode, string Output, string Error)
{
    public string All => Output + Error;
}

/// <summary>Runs the built <c>felt</c> as a child process, as a player or a script author would.</summary>
public static class FeltProcess
{
    /// <summary>felt.dll beside the tests: the project reference copies the built program here.</summary>
    public static string Assembly => Path.Combine(AppContext.BaseDirectory, "felt.dll");

    /// <summary>felt-server.dll beside the tests, from the project reference.</summary>
    public static string Server => Path.Combine(AppContext.BaseDirectory, "felt-server.dll");

    /// <summary>How to start <paramref name="assembly"/> (felt by default) with <paramref name="args"/>.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, string? assembly = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(assembly ?? Assembly);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return info;
    }

    public static async Task<FeltResult> RunAsync(IEnumerable<string> args, TimeSpan? timeout = null, IDictionary<string, string>? environment = null, string? assembly = null)
    {
        var info = StartInfo(args, assembly);
        if (environment is not null)
        {
            foreach (var (k, v) in environment)
                info.Environment[k] = v;
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start felt");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("felt " + string.Join(' ', args) + " did not finish in time; it printed:\n" + await output + await error);
        }
        return new FeltResult(process.ExitCode, await output, await error);
    }
}

/// <summary>Points a process at a virtual display.</summary>
public static class StartInfoExtensions
{
    public static ProcessStartInfo WithDisplay(this ProcessStartInfo info, string display)
    {
        info.Environment["DISPLAY"] = display;
        return info;
    }
}
