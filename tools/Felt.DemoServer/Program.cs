using Felt.DemoServer;

// felt-server: the sample game on its TCP and WebSocket ports with its HTTP API, the echoing
// WebSocket peer, the HTTP endpoints and the sandbox store, and the hot-update host over HTTPS.
// Options in ServerOptions, start-up and stopping in ServerHost.
var options = ServerOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine("felt-server: " + error);
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(ServerOptions.Usage);
    return 0;
}
return await ServerHost.RunAsync(options, Console.Out, Console.Error);
