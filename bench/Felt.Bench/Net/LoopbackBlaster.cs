using System.Net;
using System.Net.Sockets;

namespace Felt.Bench.Net;

/// <summary>
/// A loopback peer that answers every byte it receives with the same prepared block of frames,
/// so a benchmark can ask for a burst with one byte and time how fast the client takes it in.
/// </summary>
sealed class LoopbackBlaster : IDisposable
{
    readonly Socket _listener;
    readonly byte[] _burst;
    readonly Task _serving;

    public LoopbackBlaster(byte[] burst)
    {
        _burst = burst;
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(8);
        _serving = Serve();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    /// <summary>Frames of <paramref name="bodySize"/> bytes each: length, "B", "W", a counter and filler.</summary>
    public static byte[] MakeBurst(int frames, int bodySize)
    {
        var frameSize = bodySize + 4;
        var burst = new byte[frames * frameSize];
        for (var i = 0; i < frames; i++)
        {
            var at = i * frameSize;
            burst[at] = (byte)(frameSize >> 8);
            burst[at + 1] = (byte)frameSize;
            burst[at + 2] = (byte)'B';
            burst[at + 3] = (byte)'W';
            for (var j = 0; j < bodySize; j++)
                burst[at + 4 + j] = (byte)(i + j);
        }
        return burst;
    }

    async Task Serve()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptAsync().ConfigureAwait(false);
                client.NoDelay = true;
                _ = Answer(client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    async Task Answer(Socket client)
    {
        var one = new byte[1];
        using (client)
        {
            try
            {
                while (await client.ReceiveAsync(one, SocketFlags.None).ConfigureAwait(false) > 0)
                    await client.SendAsync(_burst, SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The benchmark closed the client.
            }
        }
    }

    public void Dispose()
    {
        _listener.Dispose();
        _serving.Wait();
    }
}
