/*
 * Has a Lua script send 500 frames and quit in the same socket callback, then counts what a
 * draining TCP peer in the test process received. Data still queued when Quit is called would show
 * up as a short count or an error.
 */
using System.Globalization;

namespace Felt.Desktop.Tests.Net;

/// <summary>A game that sends and quits at once: the server still gets every byte and an orderly end.</summary>
public sealed class QuitFlushTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("felt-quit-flush-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Frames_sent_just_before_quitting_all_reach_the_peer()
    {
        using var peer = new Felt.DemoServer.TcpDrain();

        var script = Path.Combine(_folder, "send_and_quit.lua");
        await File.WriteAllTextAsync(script, """
            local net = Extension.XUtils.GetNetManager()
            Network = {}
            function Network.OnSocket(state)
              if state ~= 17 then return end
              for i = 1, 500 do
                local frame = Framework.ByteBuffer.New()
                frame:WriteShort(1000)
                frame:WriteByte(66)
                frame:WriteByte(87)
                frame:WriteBuffer(string.rep("x", 996), false)
                net:SendMessage(frame)
              end
              Extension.XUtils.Quit()
            end
            net:SendConnect("127.0.0.1", tonumber(arg[1]))
            """);
        // The peer's port reaches the script as arg[1]. The limit of 600 frames ends the run even
        // if the connection never comes up.
        var run = await FeltProcess.RunAsync(["script", script, "--frames", "600", "--data-dir", Path.Combine(_folder, "data"), peer.Port.ToString(CultureInfo.InvariantCulture)]);
        Assert.True(run.ExitCode == 0, run.All);

        var (bytes, error) = await peer.Received.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Null(error);
        // Each frame is 2 + 1 + 1 + 996 = 1000 bytes, so 500 frames make 500,000; a smaller number
        // means that quitting cut the stream short.
        Assert.Equal(500L * 1000, bytes);
    }
}
