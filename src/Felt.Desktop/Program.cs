using Felt.Desktop;
using Felt.Engine;
using Framework;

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
