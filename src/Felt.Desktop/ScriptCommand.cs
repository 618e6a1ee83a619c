/*
 * Runs one Lua file from the command line, after splitting the arguments into felt script's own
 * options, the file and what the script receives. The desktop plugin is installed before the
 * runner starts, while installing the services is passed to it as a callback. A usage error
 * returns 2 before any of that; otherwise the runner's result is the exit code.
 */
using System.Globalization;
using Felt.Desktop.Platform;
using Felt.Desktop.Platform.Services;
using Framework;

namespace Felt.Desktop;

/// <summary><c>felt script FILE.lua [--data-dir D] [--frames N] [args…] [-- args…]</c>: runs a Lua file headless against the whole script API.</summary>
internal static class ScriptCommand
{
    public const string Usage = """
        usage: felt script FILE.lua [--data-dir D] [--frames N] [args...] [-- args...]

          --data-dir D   use D as the persistent data folder
          --frames N     keep running N frames after the file returns
          FELT_SERVICES  the remote services' file, as for felt --services
          args           reach the script as arg[1], arg[2], ...; felt script's own options
                         may stand anywhere before "--", everything after it goes to the script
        """;

    public static int Run(string[] args)
    {
        string? file = null;
        string? dataDir = null;
        // Stays null when the option is absent, so the runner can tell that from an explicit 0.
        int? frames = null;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg == "--")
            {
                // Only the first "--" is dropped: "a.lua -- --frames 3 -- x" gives the script
                // --frames, 3, -- and x.
                rest.AddRange(args[(i + 1)..]);
                break;
            }
            if (arg is "--data-dir" or "--frames")
            {
                // A "--" is not taken as the value, so "a.lua --frames -- x" fails here.
                if (i + 1 >= args.Length || args[i + 1] == "--")
                    return Fail(arg + " needs a value");
                var value = args[++i];
                // NumberStyles.None accepts digits alone: "-1", "+5" and numbers too large for an
                // int are refused.
                if (arg == "--data-dir")
                    dataDir = value;
                else if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                    frames = n;
                else
                    return Fail("--frames takes a whole number, not \"" + value + "\"");
            }
            else if (file is null)
            {
                // Before the file only felt script's own options stand; the script's come after it.
                if (arg.StartsWith('-'))
                    return Fail("unknown option " + arg + " before the Lua file");
                file = arg;
            }
            else
            {
                rest.Add(arg);
            }
        }
        if (file is null)
            return Fail("no Lua file given");
        DesktopPlugin.Install();
        try
        {
            // The services file only from the environment: every argument after the file is the script's.
            return ScriptRunner.Run(file, dataDir, frames, [.. rest], () => DesktopServices.Install(Environment.GetEnvironmentVariable(DesktopServices.FileVariable)));
        }
        finally
        {
            // Runs even when the runner throws.
            DesktopServices.Shutdown();
        }
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("felt script: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
