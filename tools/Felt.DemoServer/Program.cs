using System.Globalization;
using Felt.DemoServer;

// felt-server [--tcp PORT] [--ws PORT] [--https PORT] [--data DIR] [--hotfix-rate KB]: the
// loopback frame peers, echoing every frame, with the HTTP endpoints beside the WebSocket one, and
// the hot-update host over HTTPS (sending archives at KB kilobytes a second when given).
var tcpPort = 7711;
var wsPort = 7710;
var httpsPort = 7712;
var hotfixRate = 0;
var data = ServerFolders.DefaultData();
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--data")
    {
        data = Path.GetFullPath(args[i + 1]);
        continue;
    }
    var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--tcp":
            tcpPort = value;
            break;
        case "--ws":
            wsPort = value;
            break;
        case "--https":
            httpsPort = value;
            break;
        case "--hotfix-rate":
            hotfixRate = value;
            break;
        default:
            Console.Error.WriteLine("felt-server: unknown option " + args[i]);
            return 2;
    }
}

await using var tcp = TcpFrameServer.Start(port: tcpPort);
using var store = new SandboxStore(SandboxStore.KeyFile(data));
await using var web = await WebHost.StartAsync(app =>
{
    WebSocketFrameServer.Map(app);
    HttpTestServer.Map(app);
    store.Map(app);
}, port: wsPort);
Console.WriteLine("felt-server: frames on tcp://127.0.0.1:" + tcp.Port + " and " + WebSocketFrameServer.Url(web) + ", HTTP on " + web.BaseAddress + ", sandbox store on " + new Uri(web.BaseAddress, SandboxStore.Prefix));
var tls = ServerCertificates.LoadOrCreate(ServerFolders.Certificates(data));
var hotUpdates = ServerFolders.HotUpdates(data);
Directory.CreateDirectory(hotUpdates);
await using var https = await WebHost.StartAsync(app => HotUpdateHost.Map(app, hotUpdates, Console.Out, bytesPerSecond: hotfixRate * 1024L), port: httpsPort, certificate: tls.Server);
Console.WriteLine("felt-server: " + (tls.Created ? "made" : "using") + " the certificate authority " + tls.CaFile + " and the HTTPS certificate " + tls.ServerFile);
Console.WriteLine("felt-server: hot updates from " + hotUpdates + " on " + https.BaseAddress + "hotfix/, manifest " + HotUpdateHost.ManifestUrl(https.BaseAddress));
Console.WriteLine("felt-server: play with felt --trust-ca " + tls.CaFile + " --update-url " + HotUpdateHost.ManifestUrl(https.BaseAddress));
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
