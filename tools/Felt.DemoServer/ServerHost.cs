/*
 * Brings up three listeners in a fixed order (framed TCP, then WebSocket and HTTP, then HTTPS) and
 * keeps them up until the caller's token or a signal cancels one shared source. Later stages need
 * what earlier ones made: the game learns its addresses once the first two ports are bound, and
 * the certificate is loaded before HTTPS starts. The nested await using blocks undo this
 * backwards, so HTTPS closes first and TCP last, both on a normal stop and when a later port is
 * refused.
 */
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Felt.DemoServer.Accounts;
using Felt.DemoServer.Game;
using Felt.DemoServer.Photos;

namespace Felt.DemoServer;

/// <summary>
/// What <c>felt-server</c> runs: starts every endpoint on loopback, says where they listen, and
/// serves until Ctrl+C or SIGTERM, then stops them in order. A port that cannot be taken ends
/// it with a message naming the port, not a stack trace.
/// </summary>
public static class ServerHost
{
    /// <summary>Serves until <paramref name="stop"/> is cancelled or a stop signal arrives; the exit code (0, or 1 when a port cannot be taken).</summary>
    public static async Task<int> RunAsync(ServerOptions options, TextWriter output, TextWriter error, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Joins the caller's token with the signals: either one cancels this source, and the wait
        // at the end watches only its token.
        using var stopping = CancellationTokenSource.CreateLinkedTokenSource(stop);
        void OnSignal(PosixSignalContext context)
        {
            // Ours to handle: the servers are disposed in order, not torn down by the runtime.
            context.Cancel = true;
            stopping.Cancel();
        }
        // Registered before anything listens, so a signal during start-up is caught too. It does
        // not break the start-up off: the servers still come up and print their lines, then the
        // final wait ends at once.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        // The sample game: its lobby, tables and chips, on the TCP port, "/game" and "/api.php".
        using var game = new GameService(options.Data, output, options.Fast ? TablePace.Fast : TablePace.Sample);
        // Declared outside the try so that the catch covers the start alone; a SocketException
        // raised later, while serving, must not be reported as a taken port.
        TcpFrameServer tcp;
        try
        {
            tcp = TcpFrameServer.Start(game.ServeTcp, port: options.TcpPort);
        }
        catch (SocketException e)
        {
            await error.WriteLineAsync("felt-server: cannot listen on TCP port " + options.TcpPort + ": " + e.Message).ConfigureAwait(false);
            return 1;
        }
        // Belongs to the whole method, so it is disposed only after the web host that serves its
        // routes has closed.
        using var store = new SandboxStore(SandboxStore.KeyFile(options.Data));
        var standins = Standins.ServiceStandins.Create(options.Data, output, options.AutoApprove);
        var photos = new PhotoHost(ServerFolders.Photos(options.Data));
        await using (tcp.ConfigureAwait(false))
        {
            WebHost web;
            try
            {
                // The routes mapped here share the one host behind WsPort; the hot updates and the
                // ad servers' HTTPS routes go to the second host below.
                web = await WebHost.StartAsync(app =>
                {
                    WebSocketFrameServer.Map(app);
                    HttpTestServer.Map(app);
                    store.Map(app);
                    standins.Map(app);
                    photos.Map(app);
                    game.Map(app);
                    Web.WebEndpoints.MapHttp(app);
                }, port: options.WsPort).ConfigureAwait(false);
            }
            catch (IOException e)
            {
                // Kestrel wraps the socket's refusal ("address already in use") in an IOException.
                await error.WriteLineAsync("felt-server: cannot listen on WebSocket and HTTP port " + options.WsPort + ": " + (e.InnerException?.Message ?? e.Message)).ConfigureAwait(false);
                // Returning from here leaves the enclosing await using, so the TCP server that
                // already listens is closed before the caller sees 1.
                return 1;
            }
            await using (web.ConfigureAwait(false))
            {
                // Takes the bound port, not options.TcpPort: with --tcp 0 the option stays 0 while
                // tcp.Port holds the port that was picked. The WebSocket URL comes from the
                // running host for the same reason, so this has to follow both starts.
                game.Endpoints = new GameEndpoints("127.0.0.1", tcp.Port, WebSocketFrameServer.Url(web, GameService.WebSocketPath));
                await output.WriteLineAsync("felt-server: the game on tcp://127.0.0.1:" + tcp.Port + " and " + game.Endpoints.WebSocketUrl + ", its API on " + new Uri(web.BaseAddress, GameApi.Path) + ", chips in " + ChipStore.FileIn(options.Data)).ConfigureAwait(false);
                await output.WriteLineAsync("felt-server: echoed frames on " + WebSocketFrameServer.Url(web) + ", HTTP on " + web.BaseAddress + ", sandbox store on " + new Uri(web.BaseAddress, SandboxStore.Prefix)).ConfigureAwait(false);
                await output.WriteLineAsync("felt-server: player photos on " + new Uri(web.BaseAddress, PhotoHost.Prefix)).ConfigureAwait(false);
                if (options.ClientConfig is { } clientConfig)
                {
                    // Needs web.BaseAddress, which with --ws 0 is known only once the host
                    // listens.
                    standins.WriteClientConfiguration(clientConfig, web.BaseAddress);
                    await output.WriteLineAsync("felt-server: stand-ins of the remote services on " + web.BaseAddress + " (sign-in " + (options.AutoApprove ? "approved at once" : "on a consent page") + "); play with felt --services " + clientConfig).ConfigureAwait(false);
                }
                var tls = ServerCertificates.LoadOrCreate(ServerFolders.Certificates(options.Data));
                var hotUpdates = ServerFolders.HotUpdates(options.Data);
                using var ads = new Web.AdServers(ServerFolders.Ads(options.Data), output);
                Directory.CreateDirectory(hotUpdates);
                WebHost https;
                try
                {
                    https = await WebHost.StartAsync(app =>
                    {
                        // The long factor makes the product 64-bit: a rate of 2097152 gives
                        // 2147483648 bytes a second, one more than an int can hold. The default 0
                        // stays 0, meaning no throttle.
                        HotUpdateHost.Map(app, hotUpdates, output, bytesPerSecond: options.HotfixRate * 1024L);
                        Web.WebEndpoints.MapHttps(app, ads);
                    }, port: options.HttpsPort, certificate: tls.Server).ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    await error.WriteLineAsync("felt-server: cannot listen on HTTPS port " + options.HttpsPort + ": " + (e.InnerException?.Message ?? e.Message)).ConfigureAwait(false);
                    // Unwinds what is already up on the way out: the ad servers, then the web
                    // host, then TCP.
                    return 1;
                }
                await using (https.ConfigureAwait(false))
                {
                    await output.WriteLineAsync("felt-server: " + (tls.Created ? "made" : "using") + " the certificate authority " + tls.CaFile + " and the HTTPS certificate " + tls.ServerFile).ConfigureAwait(false);
                    await output.WriteLineAsync("felt-server: hot updates from " + hotUpdates + " on " + https.BaseAddress + "hotfix/, manifest " + HotUpdateHost.ManifestUrl(https.BaseAddress)).ConfigureAwait(false);
                    await output.WriteLineAsync("felt-server: play with felt --trust-ca " + tls.CaFile + " --update-url " + HotUpdateHost.ManifestUrl(https.BaseAddress)).ConfigureAwait(false);
                    // Pushes the start-up lines out before the long wait, so a program reading
                    // them through a pipe can learn the ports. CancellationToken.None lets the
                    // flush finish even when a stop has already been asked for.
                    await output.FlushAsync(CancellationToken.None).ConfigureAwait(false);
                    try
                    {
                        // Has no time limit, so cancellation is the one way out; it arrives as an
                        // OperationCanceledException, swallowed below because it is the normal
                        // end. With a token cancelled beforehand this throws at once and the run
                        // still returns 0.
                        await Task.Delay(Timeout.Infinite, stopping.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                }
            }
        }
        // Printed once the three servers are closed; the store and the game are disposed after it,
        // as the method returns.
        await output.WriteLineAsync("felt-server: stopped").ConfigureAwait(false);
        return 0;
    }
}
