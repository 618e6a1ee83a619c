using System.Globalization;
using Felt.DemoServer;

// felt-server [--tcp PORT] [--ws PORT]: the loopback frame peers, echoing every frame, with the
// HTTP endpoints beside the WebSocket one.
var tcpPort = 7711;
var wsPort = 7710;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--tcp":
            tcpPort = value;
            break;
        case "--ws":
            wsPort = value;
            break;
        default:
            Console.Error.WriteLine("felt-server: unknown option " + args[i]);
            return 2;
    }
}

await using var tcp = TcpFrameServer.Start(port: tcpPort);
using var store = new SandboxStore();
await using var web = await WebHost.StartAsync(app =>
{
    WebSocketFrameServer.Map(app);
    HttpTestServer.Map(app);
    store.Map(app);
}, port: wsPort);
Console.WriteLine("felt-server: frames on tcp://127.0.0.1:" + tcp.Port + " and " + WebSocketFrameServer.Url(web) + ", HTTP on " + web.BaseAddress + ", sandbox store on " + new Uri(web.BaseAddress, SandboxStore.Prefix));
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
return 0;
