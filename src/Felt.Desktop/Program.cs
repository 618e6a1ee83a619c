using Felt.Desktop;

if (args.Length > 0 && args[0] == "script")
    return ScriptCommand.Run(args[1..]);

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

return Boot.Run(options);
