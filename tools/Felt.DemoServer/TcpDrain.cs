using System.Net;
using System.Net.Sockets;

namespace Felt.DemoServer;

/// <summary>
/// A peer on loopback that takes one client and reads everything it sends until it ends the
/// stream: what a server sees of a client that closes, byte count and how the stream ended.
/// </summary>
public sealed class TcpDrain : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public TcpDrain()
    {
        _listener.Start();
        Received = ReadAll();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The bytes read, and null for an orderly end of stream, or the socket error that ended it ("ConnectionReset").</summary>
    public Task<(long Bytes, string? Error)> Received { get; }

    async Task<(long, string?)> ReadAll()
    {
        using var client = await _listener.AcceptSocketAsync().ConfigureAwait(false);
        var buffer = new byte[64 * 1024];
        long total = 0;
        try
        {
            while (true)
            {
                var n = await client.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
                if (n == 0)
                    return (total, null);
                total += n;
            }
        }
        catch (SocketException e)
        {
            return (total, e.SocketErrorCode.ToString());
        }
    }

    public void Dispose() => _listener.Dispose();
}
