/*
 * Runs a Lua script under RemoteDebugger with a TCP listener in the test acting as the debugger's
 * other end. The constructor starts the app and the Lua state and writes the script, so a test
 * only has to attach and call DoFile. Commands and status lines end with a newline, while a result
 * body has no terminator and is read by the byte count given in its status line.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Felt.Engine;
using Felt.Shell.Tests.Script;

namespace Felt.Shell.Tests.Debug;

/// <summary>The test plays the IDE: it listens, the game connects, and they talk the debugger's text lines.</summary>
public sealed class RemoteDebuggerTests : ScriptTest
{
    public RemoteDebuggerTests()
    {
        StartApp();
        Manager.StartLua();
        WriteScript("Demo", "local answer = 41\nanswer = answer + 1\nlocal doubled = answer * 2\nDemoResult = doubled\n");
    }

    sealed class Ide(TcpClient client) : IDisposable
    {
        readonly NetworkStream _stream = client.GetStream();

        public void Send(string line) => _stream.Write(Encoding.UTF8.GetBytes(line + "\n"));

        /// <summary>
        /// Reads byte by byte so that nothing after the newline is consumed; a body that follows
        /// stays in the stream for Read. If the connection closes, it returns what has arrived so
        /// far, possibly an empty string.
        /// </summary>
        public string ReadLine()
        {
            var bytes = new List<byte>();
            int b;
            while ((b = _stream.ReadByte()) >= 0 && b != '\n')
                bytes.Add((byte)b);
            return Encoding.UTF8.GetString([.. bytes]);
        }

        /// <summary>
        /// The count is in bytes, not characters. ReadExactly throws if the connection ends before
        /// that many have come.
        /// </summary>
        public string Read(int count)
        {
            var buffer = new byte[count];
            _stream.ReadExactly(buffer);
            return Encoding.UTF8.GetString(buffer);
        }

        public void Dispose() => client.Dispose();
    }

    [Fact]
    public async Task The_game_stops_at_a_breakpoint_shows_a_variable_and_runs_on()
    {
        // Port 0 lets the system pick a free port, which is read back after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var transcript = new List<string>();
        // The other side runs as its own task because the script stops inside DoFile on the test's
        // flow and goes on only when RUN arrives.
        var ide = Task.Run(async () =>
        {
            using var side = new Ide(await listener.AcceptTcpClientAsync());
            side.Send("SETB Demo.lua 3");
            transcript.Add(side.ReadLine());
            side.Send("RUN");
            transcript.Add(side.ReadLine());
            transcript.Add(side.ReadLine()); // paused at the breakpoint
            side.Send("EXEC return answer, doubled");
            var status = side.ReadLine();
            transcript.Add(status);
            // The third word of "200 OK 8" is the body's length; 8 is the size of "{[1]=42}".
            transcript.Add(side.Read(int.Parse(status.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture)));
            side.Send("EXEC error('no such thing')");
            status = side.ReadLine();
            // This status text itself contains spaces, so the length is taken from after the last
            // one.
            transcript.Add(status[..status.LastIndexOf(' ')]);
            // The body is read and dropped; left in the stream, it would be taken for the answer
            // to the next RUN.
            side.Read(int.Parse(status[(status.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            side.Send("RUN");
            transcript.Add(side.ReadLine());
        });

        Assert.True(RemoteDebugger.Attach(Lua, "127.0.0.1:" + port));
        Manager.DoFile("Demo");
        // Waiting here also rethrows a failure from the other side, and it makes the transcript
        // complete before it is read.
        await ide.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal("200 OK", transcript[0]);
        Assert.Equal("200 OK", transcript[1]);
        Assert.Matches(@"^202 Paused \S*Demo\.lua 3$", transcript[2]);
        Assert.StartsWith("200 OK ", transcript[3]);
        Assert.Equal("{[1]=42}", transcript[4]); // doubled is not assigned yet on line 3
        Assert.Equal("401 Error in Execution", transcript[5]);
        Assert.Equal("200 OK", transcript[6]);
        Assert.Equal(84, Eval<int>("return DemoResult"));
    }

    [Theory]
    [InlineData("127.0.0.1:1", "no debugger at 127.0.0.1:1")]
    [InlineData("127.0.0.1:x", "is not HOST:PORT")]
    [InlineData("a'b:8172", "is not HOST:PORT")]
    public void Without_a_listening_debugger_one_line_is_logged_and_the_scripts_run(string address, string logged)
    {
        var lines = LogCapture.During(() => Assert.False(RemoteDebugger.Attach(Lua, address)));
        Assert.Single(lines, l => l.Level == LogLevel.Error && l.Message.Contains(logged, StringComparison.Ordinal));
        Manager.DoFile("Demo");
        Assert.Equal(84, Eval<int>("return DemoResult"));
    }
}
