using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Felt.Engine;
using Framework;

namespace Felt.Bench.Net;

/// <summary>
/// Frames per second from a loopback peer: through the TCP transport's frame cutter, the report
/// queue and NetManager's frame step into a receiver that reads the header, against a raw socket
/// read loop taking in the same bytes. Divide by <see cref="Frames"/> for the cost (and the
/// managed bytes) of one frame.
/// </summary>
[MemoryDiagnoser]
public class FrameReceiveBenchmarks
{
    public const int Frames = 10_000;

    [Params(16, 256)]
    public int BodySize { get; set; }

    LoopbackBlaster _peer = null!;
    Socket _raw = null!;
    byte[] _rawBuffer = null!;
    int _burstLength;
    NetManager _net = null!;
    int _delivered;
    int _headerSum;
    static readonly byte[] Ask = [0, 4, (byte)'B', (byte)'W'];

    [GlobalSetup]
    public void Setup()
    {
        var burst = LoopbackBlaster.MakeBurst(Frames, BodySize);
        _burstLength = burst.Length;
        _peer = new LoopbackBlaster(burst);

        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _raw.Connect(new IPEndPoint(IPAddress.Loopback, _peer.Port));
        _rawBuffer = new byte[FrameCutter.MaxRead];

        FrameLoop.Reset();
        _net = new SceneObject("bench").AddComponent<NetManager>();
        _net.Receiver = (state, buffer) =>
        {
            if (state != SocketState.Message)
                return;
            _headerSum += buffer.ReadShort() + buffer.ReadByte() + buffer.ReadByte();
            _delivered++;
        };
        _net.SendConnect("127.0.0.1", _peer.Port);
        while (NetManager.QueuedCount == 0)
            Thread.Sleep(1);
        FrameLoop.RunFrame(0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _net.CloseConnect();
        _raw.Dispose();
        _peer.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw socket read loop")]
    public int RawSocket()
    {
        _raw.Send(Ask.AsSpan(0, 1));
        var left = _burstLength;
        while (left > 0)
            left -= _raw.Receive(_rawBuffer);
        return left;
    }

    [Benchmark(Description = "TcpSocket + NetManager frame step")]
    public int ThroughNetManager()
    {
        _delivered = 0;
        _net.Transport!.Send(Ask[..1]);
        while (_delivered < Frames)
            FrameLoop.RunFrame(0);
        return _headerSum;
    }
}
