using Felt.Desktop;

if (args.Length > 0 && args[0] == "script")
{
    if (args.Length == 2 && args[1] is "-h" or "--help")
    {
        Console.WriteLine(ScriptCommand.Usage);
        return 0;
    }
    return ScriptCommand.Run(args[1..]);
}

var options = CommandLine.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine("felt: " + error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.Version)
{
    Console.WriteLine(CommandLine.VersionText);
    return 0;
}

return Boot.Run(options);
