/*
 * Checks that the demo TCP server forgets clients that have left: 200 come and go, then one that
 * stays must be the only one counted.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Felt.DemoServer;

namespace Felt.Shell.Tests.Net;

public class TcpFrameServerTests
{
    [Fact]
    public async Task Closed_peers_are_forgotten()
    {
        await using var server = TcpFrameServer.Start();
        for (var i = 0; i < 200; i++)
        {
            using var client = new Socket(SocketType.Stream, ProtocolType.Tcp);
            await client.ConnectAsync(server.EndPoint);
            // Half of them leave after speaking, half without a word.
            if (i % 2 == 0)
                await client.SendAsync(Frame.Make([1, 2, 3]));
        }
        var patience = Stopwatch.StartNew();
        // OpenCount alone could be 0 before the last clients are accepted, so the accepted count
        // is awaited with it.
        while ((server.AcceptedCount < 200 || server.OpenCount > 0) && patience.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(10);
        Assert.Equal(200, server.AcceptedCount);
        Assert.Equal(0, server.OpenCount);

        using var open = new Socket(SocketType.Stream, ProtocolType.Tcp);
        await open.ConnectAsync(server.EndPoint);
        // The stopwatch was not restarted: both waits share the ten seconds.
        while (server.OpenCount == 0 && patience.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(10);
        Assert.Equal(1, server.OpenCount);
    }
}
