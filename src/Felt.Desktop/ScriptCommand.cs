using System.Globalization;
using Felt.Desktop.Platform;
using Framework;

namespace Felt.Desktop;

/// <summary><c>felt script FILE.lua [--data-dir D] [--frames N] [args…]</c>: runs a Lua file headless against the whole script API.</summary>
internal static class ScriptCommand
{
    public const string Usage = "usage: felt script FILE.lua [--data-dir D] [--frames N] [args...]";

    public static int Run(string[] args)
    {
        string? file = null;
        string? dataDir = null;
        int? frames = null;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (file is not null && rest.Count == 0 && arg is "--data-dir" or "--frames")
            {
                if (i + 1 >= args.Length)
                    return Fail(arg + " needs a value");
                var value = args[++i];
                if (arg == "--data-dir")
                {
                    dataDir = value;
                }
                else if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                {
                    frames = n;
                }
                else
                {
                    return Fail("--frames takes a whole number, not \"" + value + "\"");
                }
            }
            else if (file is null)
            {
                if (arg.StartsWith("--", StringComparison.Ordinal))
                    return Fail("the Lua file comes first, before " + arg);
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
        return ScriptRunner.Run(file, dataDir, frames, [.. rest]);
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("felt script: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
