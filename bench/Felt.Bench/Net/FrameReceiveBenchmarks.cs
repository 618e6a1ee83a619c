using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Felt.Engine;
using Framework;

namespace Felt.Bench.Net;

/// <summary>
/// Frames per second from a loopback peer: through the TCP transport's frame cutter, the report
/// queue and NetManager's frame step into a C# receiver, and into the script function
/// "Network.OnSocket", each reading the header; against a raw socket read loop taking in the same
/// bytes. Divide by <see cref="Frames"/> for the cost (and the managed bytes) of one frame.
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
    LuaManager _lua = null!;
    string _dataDir = null!;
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

        // The app's own managers, with "Network.OnSocket" in the script state; the C# path puts
        // its receiver in front of the script function.
        _dataDir = Directory.CreateTempSubdirectory("felt-bench-").FullName;
        AppFolders.Persistent = _dataDir;
        AppSystem.Start(new SceneObject("AppMain"));
        _lua = AppSystem.app!.Get<LuaManager>()!;
        _lua.StartLua();
        _lua.lua!.DoString("""
            Network = { delivered = 0, sum = 0 }
            function Network.OnSocket(state, buffer)
              if state ~= 20 then return end
              Network.sum = Network.sum + buffer:ReadShort() + buffer:ReadByte() + buffer:ReadByte()
              Network.delivered = Network.delivered + 1
            end
            """);
        _net = AppSystem.app.Get<NetManager>()!;
        _net.SendConnect("127.0.0.1", _peer.Port);
        while (NetManager.QueuedCount == 0)
            Thread.Sleep(1);
        FrameLoop.RunFrame(0);
    }

    void CountFrame(int state, ByteBuffer buffer)
    {
        if (state != SocketState.Message)
            return;
        _headerSum += buffer.ReadShort() + buffer.ReadByte() + buffer.ReadByte();
        _delivered++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _net.CloseConnect();
        _lua.Close();
        Directory.Delete(_dataDir, recursive: true);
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
        _net.Receiver = CountFrame;
        _delivered = 0;
        _net.Transport!.Send(Ask[..1]);
        while (_delivered < Frames)
            FrameLoop.RunFrame(0);
        return _headerSum;
    }

    [Benchmark(Description = "TcpSocket + NetManager + Lua Network.OnSocket")]
    public int ThroughLua()
    {
        var lua = _lua.lua!;
        _net.Receiver = null;
        lua.DoString("Network.delivered = 0");
        _net.Transport!.Send(Ask[..1]);
        while (lua.DoString<int>("return Network.delivered") < Frames)
            FrameLoop.RunFrame(0);
        return Frames;
    }
}
