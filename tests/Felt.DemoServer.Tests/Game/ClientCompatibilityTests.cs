/*
 * Checks that the Lua client code and the C# server agree on message layout, byte maps and check
 * codes. The constructor has protoc compile game.proto, hands the descriptors to Lua and sets
 * ByteMap from the same WireTables the GameCodec uses. The test then goes both ways: a snapshot
 * encoded by the server is decoded in Lua, and an action encoded in Lua is decoded by the server.
 * It needs protoc on the path and the repository around the test binaries.
 */
using System.Diagnostics;
using Felt.DemoServer.Game;
using Felt.Lua;
using Framework;
using W = Felt.DemoServer.Game.Wire;

namespace Felt.DemoServer.Tests.Game;

/// <summary>
/// The client's half of the protocol against the server's: the descriptor protoc makes from the
/// sample's game.proto, loaded into our Lua "pb", and the client's own byte map, read what the
/// server sends and write what it accepts.
/// </summary>
public sealed class ClientCompatibilityTests : IDisposable
{
    readonly LuaState _lua = new();
    readonly WireTables _maps = WireTables.Seeded(3);

    public ClientCompatibilityTests()
    {
        _lua.OpenPb();
        _lua.SetGlobal("descriptors", Descriptors());
        ByteMap.SetMap(_maps.ClientSend, _maps.ClientReceive);
    }

    public void Dispose() => _lua.Dispose();

    static byte[] Descriptors()
    {
        var root = AppContext.BaseDirectory;
        // Climbs from the test binaries to the directory holding the solution file;
        // GetDirectoryName gives null above the root, which ends the search with an exception.
        while (!File.Exists(Path.Combine(root, "Felt.slnx")))
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no Felt.slnx above " + AppContext.BaseDirectory);
        var proto = Path.Combine(root, "content", "demo", "proto");
        var output = Path.Combine(Path.GetTempPath(), "felt-game-" + Guid.NewGuid().ToString("N") + ".pb");
        var start = new ProcessStartInfo("protoc") { RedirectStandardError = true };
        // Including imports makes the descriptor set complete in itself, so Lua can load it
        // without finding other proto files.
        foreach (var arg in new[] { "--proto_path=" + proto, "--include_imports", "--descriptor_set_out=" + output, Path.Combine(proto, "game.proto") })
            start.ArgumentList.Add(arg);
        using (var protoc = Process.Start(start)!)
        {
            protoc.WaitForExit();
            Assert.True(protoc.ExitCode == 0, protoc.StandardError.ReadToEnd());
        }
        var bytes = File.ReadAllBytes(output);
        File.Delete(output);
        return bytes;
    }

    [Fact]
    public void The_client_reads_a_server_frame_and_writes_one_the_server_takes()
    {
        var snapshot = new W.TableSnapshot { TableId = 9, MySeat = 2, Street = W.Street.Turn, Turn = new W.Turn { Seat = 2, Legal = new W.Legal { MinRaiseTo = 40, MaxRaiseTo = 500 } } };
        snapshot.Seats.Add(new W.SeatInfo { Seat = 2, Name = "Kim", Chips = 480, Cards = { "As", "Kd" } });
        var frame = new GameCodec(_maps).Encode(snapshot);

        // What the client's Network.OnSocket does: id and code from the header, the block through its map.
        var id = (frame[4] << 8) | frame[5];
        // The block starts at offset 7, after the check code in byte 6, and a resulting code of 0
        // means the sum adds up.
        var payload = ByteMap.Decode(frame[7..], frame[6], out var code);
        Assert.Equal(((int)MessageId.TableSnapshot, 0), (id, code));
        _lua.SetGlobal("payload", payload);
        // Enums arrive in Lua as their names, hence TURN, and lists count from 1, so cards[2] is
        // Kd.
        var read = _lua.DoString<string>("""
            local pb = require "pb"
            assert(pb.load(descriptors))
            local t = pb.decode("game.TableSnapshot", payload)
            return table.concat({t.table_id, t.my_seat, t.street, t.turn.seat, t.turn.legal.min_raise_to, t.seats[1].name, t.seats[1].cards[2]}, "|")
            """);
        Assert.Equal("9|2|TURN|2|40|Kim|Kd", read);

        var act = _lua.DoString<byte[]>("""
            return require("pb").encode("game.Act", {kind = "RAISE", amount = 120, hand_number = 4})
            """)!;
        var block = ByteMap.Encode(act, out var sendCode);
        // The leading 0 is the high byte of the length, so this form only holds for frames up to
        // 255 bytes; the id is written the same way. The length counts 7 header bytes plus the
        // block, which is the payload and its 4-byte prefix.
        byte[] sent = [0, (byte)(11 + act.Length), (byte)'B', (byte)'W', 0, (byte)MessageId.Act, (byte)sendCode, .. block];
        Assert.True(new GameCodec(_maps).TryDecode(sent, out var gotId, out var message, out var fault), fault);
        Assert.Equal(MessageId.Act, gotId);
        // Protobuf messages compare by field values, so this checks all three fields at once.
        Assert.Equal(new W.Act { Kind = W.ActionKind.Raise, Amount = 120, HandNumber = 4 }, message);
    }
}
