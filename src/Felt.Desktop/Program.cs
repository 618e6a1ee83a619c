/*
 * Picks a command from the first argument and returns its result as the process exit code. The
 * script, new and publish commands get the remaining arguments; anything else goes through the
 * option parser and ends in Boot.Run.
 */
using Felt.Desktop;

if (args.Length > 0 && args[0] == "script")
{
    // Help is answered only when the flag stands alone: in "script a.lua --help" it belongs to the
    // script.
    if (args.Length == 2 && args[1] is "-h" or "--help")
    {
        Console.WriteLine(ScriptCommand.Usage);
        return 0;
    }
    return ScriptCommand.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "new")
    return NewCommand.Run(args[1..]);

if (args.Length > 0 && args[0] == "publish")
    return PublishCommand.Run(args[1..]);

// felt run DIR [options] is felt --content DIR [options].
if (args.Length > 0 && args[0] == "run")
{
    if (args.Length < 2 || args[1].StartsWith('-'))
    {
        Console.Error.WriteLine("felt run: name the content folder: felt run CONTENT_DIR [options]");
        return 2;
    }
    // "run game --watch" becomes "--content game --watch".
    args = ["--content", args[1], .. args[2..]];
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
