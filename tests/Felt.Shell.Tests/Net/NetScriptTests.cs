/*
 * Runs Lua snippets against the network classes inside a started app: byte buffers, the encoding,
 * encryption and HTTP calls of XNetwork, and the socket manager talking to a local TCP server.
 * Eval runs a chunk and converts what it returns, so most expectations are one string joined from
 * several results. Answers that arrive later are gathered in Lua globals while RunFramesUntil runs
 * frames until those globals are filled. The keys and the byte map are set through static calls,
 * so a test that needs them sets them first.
 */
using Extension;
using Felt.DemoServer;
using Felt.Engine;
using Felt.Shell.Tests.Script;
using Framework;

namespace Felt.Shell.Tests.Net;

/// <summary>The network classes as scripts see them, in a started app with its script state.</summary>
[Collection(nameof(NetManagerTests))]
public class NetScriptTests : ScriptTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets a freshly started app and script
    /// state.
    /// </summary>
    public NetScriptTests()
    {
        StartApp();
        Manager.StartLua();
    }

    protected override void Cleanup()
    {
        // The connection is closed while the app still exists, before the base class cleans up.
        // The null checks let this pass when no app or manager is there.
        AppSystem.app?.Get<NetManager>()?.CloseConnect();
        base.Cleanup();
    }


    [Fact]
    public void ByteBuffer_New_writes_and_reads_the_wire_formats_and_rejects_other_argument_lists()
    {
        // The raw head 0,5,66,87,1 pins the byte order without help from the reader: the short 5
        // is written high byte first. The extra ReadByte skips the 1 so that the float starts at
        // the right place, and the final true and 0 show that nothing is left over.
        Assert.Equal("0,5,66,87,1|5|66|87|1.5|héllo|true|0", Eval<string>("""
            local w = Framework.ByteBuffer.New()
            w:WriteShort(5) w:WriteByte(66) w:WriteByte(87) w:WriteByte(1)
            w:WriteFloat(1.5) w:WriteString("héllo")
            local bytes = w:ToBytes()
            local r = Framework.ByteBuffer.New(bytes)
            local head = table.concat({ bytes:byte(1, 5) }, ",")
            local out = { head, r:ReadShort(), r:ReadByte(), r:ReadByte() }
            r:ReadByte()
            out[#out + 1] = r:ReadFloat()
            out[#out + 1] = r:ReadString()
            out[#out + 1] = tostring(r:IsReadEnd())
            out[#out + 1] = #r:ReadBuffer()
            return table.concat(out, "|")
            """));
        // pcall returns false and then the message, so select(2, ...) keeps just the message. Two
        // numbers match no accepted argument list.
        Assert.Contains("invalid arguments to method: Framework.ByteBuffer.New", Eval<string>("return select(2, pcall(Framework.ByteBuffer.New, 1, 2))"), StringComparison.Ordinal);
        Assert.Contains("closed", Eval<string>("local b = Framework.ByteBuffer.New() b:Close() return select(2, pcall(b.GetSize, b))"), StringComparison.Ordinal);
        // The buffer holds two bytes and an int needs four. The error has to name the method that
        // failed.
        Assert.Contains("ReadInt", Eval<string>("local b = Framework.ByteBuffer.New('ab') return select(2, pcall(b.ReadInt, b))"), StringComparison.Ordinal);
    }

    [Fact]
    public void EncodeBuffer_and_DecodeBuffer_call_their_function_once_and_release_it()
    {
        // The map sends each byte value to itself, so the bytes seen in the callbacks below can be
        // compared as plain numbers.
        var identity = Convert.ToBase64String([.. Enumerable.Range(0, 256).Select(i => (byte)i)]);
        XNetwork.SetByteMap(XNetwork.SimpleEncode(identity), XNetwork.SimpleEncode(identity));
        // Encoding the byte 5 gives code 250 and the block 0,0,0,1,5. Decoding that block with 250
        // gives check 0 and payload 5, while 251 gives check 1. The counter reads 1 after the
        // encode and 2 after the script's own call. All of it is joined in the same chunk, so the
        // callbacks must run before the calls return.
        Assert.Equal("250:0,0,0,1,5|0:5|1|1|7:9|2", Eval<string>("""
            local X = Extension.XNetwork
            local out, calls = {}, 0
            local function onEncode(code, block)
              calls = calls + 1
              out[#out + 1] = code .. ":" .. table.concat({ block:byte(1, -1) }, ",")
            end
            X.EncodeBuffer("\5", onEncode)
            X.DecodeBuffer("\0\0\0\1\5", 250, function(check, payload) out[#out + 1] = check .. ":" .. payload:byte(1) end)
            out[#out + 1] = calls
            X.DecodeBuffer("\0\0\0\1\5", 251, function(check) out[#out + 1] = check end)
            -- The system released its handle; the script's own function still works.
            onEncode(7, "\9")
            out[#out + 1] = calls
            return table.concat(out, "|")
            """));
        // The text is not Base64, and the C# exception must reach the script as an error that
        // pcall can catch.
        var failure = Eval<string>("""
            local ok, e = pcall(Extension.XNetwork.SetByteMap, "%%", "%%")
            return tostring(ok) .. "|" .. tostring(e)
            """);
        Assert.StartsWith("false|", failure, StringComparison.Ordinal);
        Assert.Contains("Base-64", failure, StringComparison.Ordinal);
    }

    [Fact]
    public void The_keys_are_script_variables_and_EncryptData_gives_two_texts()
    {
        using var rsa = System.Security.Cryptography.RSA.Create(1024);
        XNetwork.SetPrivateKey(XNetwork.SimpleEncode(Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo())), XNetwork.SimpleEncode("abcdef0123456789"), XNetwork.SimpleEncode("ev"));
        // A 1024-bit key gives 128 bytes of RSA output, which is 172 Base64 characters. The two
        // characters of "{}" fill one padded 16-byte AES block, which is 24. EventKey is read into
        // the table before it is changed, so the string still shows "ev".
        Assert.Equal("abcdef0123456789|ev|172|24|32", Eval<string>("""
            local X = Extension.XNetwork
            local pair = X.EncryptData("{}")
            local t = { X.AES_Vec, X.EventKey, #pair[1], #pair[2], #X.EncryptString("x") }
            X.EventKey = "changed"
            return table.concat(t, "|")
            """));
        // The assignment made in Lua wrote the C# member itself, not a copy in the script.
        Assert.Equal("changed", XNetwork.EventKey);
    }

    [Fact]
    public async Task Request_posts_a_table_of_fields_gets_with_a_function_and_rejects_other_lists()
    {
        await using var server = await HttpTestServer.StartAsync();
        Eval<object>("Answers = {}");
        // The type of the second argument picks the method: a table posts its fields, a function
        // in that place makes it a GET. The doubled dollar sign keeps single braces as Lua tables.
        // Port 1 stands for a server that does not answer.
        Eval<object>($$"""
            local X = Extension.XNetwork
            X.Request("{{server.BaseAddress}}echo", { cmd = "login" }, function(ok, body) Answers.post = tostring(ok) .. ":" .. body end)
            X.Request("{{server.BaseAddress}}status/503", function(ok, body) Answers.get = tostring(ok) .. ":" .. body end)
            X.Request("http://127.0.0.1:1/", {}, function(ok, body) Answers.none = tostring(ok) .. ":" .. body end)
            """);
        // The three answers may come in any order, so the wait is for all of them.
        TestLoop.RunFramesUntil(() => Eval<bool>("return Answers.post ~= nil and Answers.get ~= nil and Answers.none ~= nil"), TimeSpan.FromSeconds(20));
        Assert.Equal("true:cmd=login\n|false:status 503|false:404 Not Found!", Eval<string>("return Answers.post .. '|' .. Answers.get .. '|' .. Answers.none"));
        Assert.Contains("invalid arguments to method: Extension.XNetwork.Request", Eval<string>("return select(2, pcall(Extension.XNetwork.Request, 'http://x/'))"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Soak_100000_frames_each_way_through_Network_OnSocket_in_order()
    {
        const int count = 100_000;
        await using var server = TcpFrameServer.Start();
        // State 17 counts a connection, and anything else has to be state 20 with the next number
        // in line. The length 8 covers the whole frame: two bytes of length, two marks and a
        // four-byte int. Network.next grows for a bad frame too, so the wait below can end and the
        // bad count is what fails.
        Eval<object>("""
            Network = { next = 0, bad = 0, connects = 0 }
            function Network.OnSocket(state, buffer)
              if state == 17 then Network.connects = Network.connects + 1 return end
              local length, b, w = buffer:ReadShort(), buffer:ReadByte(), buffer:ReadByte()
              if state ~= 20 or length ~= 8 or b ~= 66 or w ~= 87 or buffer:ReadInt() ~= Network.next then
                Network.bad = Network.bad + 1
              end
              Network.next = Network.next + 1
            end
            """);
        Eval<object>($"Extension.XUtils.GetNetManager():SendConnect('127.0.0.1', {server.Port})");
        TestLoop.RunFramesUntil(() => Eval<int>("return Network.connects") == 1, TimeSpan.FromSeconds(20));
        // The upper bound of a Lua loop is included, hence count - 1.
        Eval<object>($"""
            local net, B = Extension.XUtils.GetNetManager(), Framework.ByteBuffer
            for i = 0, {count - 1} do
              local f = B.New()
              f:WriteShort(8) f:WriteByte(66) f:WriteByte(87) f:WriteInt(i)
              net:SendMessage(f)
            end
            """);
        TestLoop.RunFramesUntil(() => Eval<int>("return Network.next") == count, TimeSpan.FromSeconds(30));
        Assert.Equal(0, Eval<int>("return Network.bad"));
    }

    [Fact]
    public async Task The_packet_echo_script_prints_the_decoded_reply()
    {
        await using var server = TcpFrameServer.Start();
        var script = Path.Combine(AppContext.BaseDirectory, "Net", "Scripts", "packet_echo.lua");
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        using var output = new StringWriter();
        using var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        int exit;
        try
        {
            // The constructor has already started an app, so the engine state is reset before the
            // runner takes over.
            EngineState.ResetAll();
            exit = ScriptRunner.Run(script, DataDir, 600, [server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        }
        finally
        {
            // The console writers belong to the whole process and must come back even when the
            // script run throws.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        Assert.True(exit == 0, error.ToString());
        Assert.Equal("connected\nreply\t23\tBW\t0\thello, table 7\n", output.ToString().Replace("\r\n", "\n"));
    }
}
