/*
 * Tests the Lua "pb" module, which encodes tables to protobuf bytes and decodes them back using a
 * loaded descriptor set. PbTests builds its descriptors in memory and checks round trips, exact
 * bytes and error texts. PbProtocTests has the protoc program compile a schema and then uses it as
 * the other side of the exchange, so protoc must be installed where a process start can find it.
 * In both classes OpenPb comes before a script requires the module, and pb.load before a message
 * type can be used.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Felt.Lua.Tests;

public sealed class PbTests : IDisposable
{
    readonly LuaState _lua = new();

    public PbTests()
    {
        _lua.OpenPb();
        _lua.SetGlobal("descriptors", GameDescriptors());
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>package game; enum Kind; message Item; message Player with nested, repeated, enum, int64 and map fields.</summary>
    static byte[] GameDescriptors()
    {
        static FieldDescriptorProto Field(string name, int number, Type type, Label label = Label.Optional, string? typeName = null)
        {
            // TypeName is assigned separately and only when given, because the generated setter
            // throws on null.
            var field = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label, JsonName = name };
            if (typeName is not null)
                field.TypeName = typeName;
            return field;
        }
        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3" };
        file.EnumType.Add(new EnumDescriptorProto
        {
            Name = "Kind",
            Value = { new EnumValueDescriptorProto { Name = "NONE", Number = 0 }, new EnumValueDescriptorProto { Name = "HERO", Number = 1 }, new EnumValueDescriptorProto { Name = "VILLAIN", Number = 2 } },
        });
        file.MessageType.Add(new DescriptorProto { Name = "Item", Field = { Field("id", 1, Type.String), Field("count", 2, Type.Int32) } });
        // A protobuf map is a repeated field of a nested entry message with key = 1, value = 2 and
        // MapEntry set. That is why tags is declared below as Repeated of TagsEntry, yet scripts
        // write it as {vip = 1}.
        var entry = new DescriptorProto
        {
            Name = "TagsEntry",
            Field = { Field("key", 1, Type.String), Field("value", 2, Type.Int32) },
            Options = new MessageOptions { MapEntry = true },
        };
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Player",
            Field =
            {
                Field("name", 1, Type.String),
                Field("level", 2, Type.Int32),
                Field("scores", 3, Type.Int32, Label.Repeated),
                Field("item", 4, Type.Message, typeName: ".game.Item"),
                Field("bag", 5, Type.Message, Label.Repeated, ".game.Item"),
                Field("kind", 6, Type.Enum, typeName: ".game.Kind"),
                Field("coins", 7, Type.Int64),
                Field("tags", 8, Type.Message, Label.Repeated, ".game.Player.TagsEntry"),
                Field("avatar", 9, Type.Bytes),
            },
            NestedType = { entry },
        });
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    [Fact]
    public void RoundTripKeepsNestedRepeatedEnumAndMapFields()
    {
        // The coins value is 2^53 + 1, which a double cannot hold, so it travels as an int64
        // object and is compared as text. The avatar contains a zero byte and 255 to show that
        // bytes fields are neither cut short nor re-encoded. Encode gets the type name without a
        // leading dot and decode with one; both must resolve.
        var result = _lua.DoString<string>("""
            local pb = require "pb"
            local ok, err = pb.load(descriptors) assert(ok, err)
            local bytes = pb.encode("game.Player", {
              name = "ana", level = 7, scores = {3, 1, 4}, item = {id = "sword", count = 1},
              bag = {{id = "potion", count = 2}, {id = "key", count = 1}}, kind = "VILLAIN",
              coins = int64.new("9007199254740993"), tags = {vip = 1}, avatar = "\0\1\255",
            })
            local p = pb.decode(".game.Player", bytes)
            return table.concat({p.name, p.level, table.concat(p.scores, ","), p.item.id, p.item.count,
              #p.bag, p.bag[1].id, p.bag[2].count, p.kind, tostring(p.coins), p.tags.vip, #p.avatar, p.avatar:byte(3)}, "|")
            """);
        Assert.Equal("ana|7|3,1,4|sword|1|2|potion|1|VILLAIN|9007199254740993|1|3|255", result);
    }

    [Fact]
    public void EncodesTheStandardWireFormat()
    {
        // Item{id = "a", count = 3}: field 1 length-delimited "a", field 2 varint 3.
        var hex = _lua.DoString<string>("""
            local pb = require "pb"
            pb.load(descriptors)
            return (pb.encode("game.Item", {id = "a", count = 3}):gsub(".", function(c) return string.format("%02x", c:byte()) end))
            """);
        // A tag is the field number times 8 plus the wire type: 0a is 1 * 8 + 2, followed by
        // length 01 and 61 for "a"; 10 is 2 * 8 + 0, followed by the varint 03.
        Assert.Equal("0a01611003", hex);
        var input = new CodedInputStream(Convert.FromHexString("0a01611003"));
        Assert.Equal(WireFormat.MakeTag(1, WireFormat.WireType.LengthDelimited), input.ReadTag());
        Assert.Equal("a", input.ReadString());
    }

    /// <summary>
    /// The descriptors are loaded before each snippet, so the pb.clear case shows a type that was
    /// known a moment earlier becoming unknown. The 255 bytes all have the varint continuation bit
    /// set, so that input ends in the middle of a tag.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('game.Nope', {})", "unknown message type 'game.Nope'")]
    [InlineData("pb.encode('game.Player', {kind = 'WIZARD'})", "'WIZARD' is not a value of game.Kind")]
    [InlineData("pb.encode('game.Player', {scores = 5})", "is repeated and needs a table")]
    [InlineData("pb.decode('game.Player', '\\255\\255\\255')", "pb.decode:")]
    [InlineData("pb.clear() pb.encode('game.Item', {})", "unknown message type 'game.Item'")]
    public void BadInputIsALuaError(string code, string message)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local pb = require 'pb' pb.load(descriptors) " + code));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Bytes that cannot be parsed make pb.load return false instead of raising, so a script has to
    /// check the result, as the assert in the round trip does.
    /// </summary>
    [Fact]
    public void LoadReportsABadDescriptorSet()
    {
        Assert.Equal("false", _lua.DoString<string>("local ok, err = require('pb').load('\\255garbage') return tostring(ok)"));
    }
}

/// <summary>The "pb" module against Debian's protoc on a real .proto: what one writes, the other reads.</summary>
public sealed class PbProtocTests : IDisposable
{
    const string Proto = """
        syntax = "proto3";
        package exact;
        message Numbers {
          uint64 big = 1;
          fixed64 fixed = 2;
          int64 signed = 3;
          oneof choice { string word = 4; int32 count = 5; }
          repeated uint64 many = 6;
        }
        // The same field numbers in other wire forms.
        message Skewed {
          string big = 1;
          uint64 fixed = 2;
          fixed32 signed = 3;
          fixed64 count = 5;
          int32 keep = 7;
        }
        """;

    readonly string _folder = Directory.CreateTempSubdirectory("felt-pb-").FullName;
    readonly LuaState _lua = new();

    /// <summary>
    /// The schema must be on disk before protoc compiles it, and the descriptor set must exist
    /// before it is read. The script leaves pb as a global, so later chunks use it without another
    /// require.
    /// </summary>
    public PbProtocTests()
    {
        File.WriteAllText(Path.Combine(_folder, "exact.proto"), Proto);
        Protoc(["--descriptor_set_out=exact.pb", "exact.proto"], []);
        _lua.OpenPb();
        _lua.SetGlobal("descriptors", File.ReadAllBytes(Path.Combine(_folder, "exact.pb")));
        _lua.DoString("pb = require 'pb' assert(pb.load(descriptors))");
    }

    public void Dispose()
    {
        _lua.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Runs protoc in the temporary folder, feeds it the input and returns its raw standard output;
    /// a non-zero exit code fails the test with protoc's own error text.
    /// </summary>
    byte[] Protoc(string[] args, byte[] input)
    {
        var info = new System.Diagnostics.ProcessStartInfo("protoc") { WorkingDirectory = _folder, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var protoc = System.Diagnostics.Process.Start(info)!;
        // Standard error is drained in the background while standard output is read below. Read
        // one after the other, a full error pipe could block protoc and leave both sides waiting.
        var error = protoc.StandardError.ReadToEndAsync();
        protoc.StandardInput.BaseStream.Write(input);
        // Closing the pipe signals the end of input; without it, protoc would keep waiting for
        // more bytes when encoding or decoding.
        protoc.StandardInput.Close();
        using var output = new MemoryStream();
        protoc.StandardOutput.BaseStream.CopyTo(output);
        protoc.WaitForExit();
        Assert.True(protoc.ExitCode == 0, "protoc " + string.Join(' ', args) + ": " + error.Result);
        return output.ToArray();
    }

    string DecodeWithProtoc(string type, byte[] bytes) => System.Text.Encoding.UTF8.GetString(Protoc(["--decode=" + type, "exact.proto"], bytes)).Trim();

    byte[] EncodeWithProtoc(string type, string text) => Protoc(["--encode=" + type, "exact.proto"], System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The cases sit around the limits of a double: 2^53 comes back as a plain number, 2^53 + 1 as
    /// userdata, and 2^64 - 1 must keep all its digits.
    /// </summary>
    [Theory]
    [InlineData("big: 18446744073709551615", "return tostring(n.big)", "18446744073709551615")]
    [InlineData("big: 9223372036854775808", "return tostring(n.big)", "9223372036854775808")]
    [InlineData("fixed: 18446744073709551615", "return tostring(n.fixed)", "18446744073709551615")]
    [InlineData("big: 9007199254740992", "return type(n.big) .. ' ' .. string.format('%.0f', n.big)", "number 9007199254740992")]
    [InlineData("big: 9007199254740993", "return type(n.big) .. ' ' .. tostring(n.big)", "userdata 9007199254740993")]
    [InlineData("signed: -1", "return n.signed", "-1")]
    [InlineData("many: [1, 18446744073709551615]", "return n.many[1] .. ',' .. tostring(n.many[2])", "1,18446744073709551615")]
    [InlineData("word: 'a' | count: 3", "return tostring(n.word) .. ',' .. n.count", "nil,3")]   // the last member on the wire wins
    public void What_protoc_encodes_decodes_exactly(string text, string read, string expected)
    {
        // Pieces are encoded one by one and joined, as a sender may put several values of one field on the wire.
        _lua.SetGlobal("bytes", text.Split(" | ").SelectMany(piece => EncodeWithProtoc("exact.Numbers", piece)).ToArray());
        Assert.Equal(expected, _lua.DoString<string>("local n = pb.decode('exact.Numbers', bytes) " + read));
    }

    /// <summary>
    /// A plain Lua number is fine for 2^63, since a power of two is exact in a double. 2^64 - 2 is
    /// not, so the uint64 subtraction has to stay in integers.
    /// </summary>
    [Theory]
    [InlineData("{big = uint64.new('18446744073709551615')}", "big: 18446744073709551615")]
    [InlineData("{big = 2^63}", "big: 9223372036854775808")]
    [InlineData("{fixed = uint64.new('18446744073709551615') - 1}", "fixed: 18446744073709551614")]
    [InlineData("{big = pb.decode('exact.Numbers', pb.encode('exact.Numbers', {big = uint64.new('18446744073709551615')})).big}", "big: 18446744073709551615")]
    [InlineData("{signed = int64.new('-9223372036854775808'), count = 2}", "signed: -9223372036854775808\ncount: 2")]
    public void What_pb_encodes_protoc_reads_exactly(string table, string expected)
    {
        var bytes = _lua.DoString<byte[]>("return pb.encode('exact.Numbers', " + table + ")")!;
        Assert.Equal(expected, DecodeWithProtoc("exact.Numbers", bytes));
    }

    /// <summary>
    /// Each shared field arrives with a wire type that Numbers does not expect: big is
    /// length-delimited instead of a varint, fixed a varint instead of eight bytes, signed four
    /// bytes and count eight bytes instead of varints. Field 7 is not declared in Numbers at all.
    /// The decoder must step over each by its wire type and leave the four fields nil.
    /// </summary>
    [Fact]
    public void Fields_in_another_wire_form_are_skipped_as_unknown()
    {
        _lua.SetGlobal("bytes", EncodeWithProtoc("exact.Skewed", "big: 'x' fixed: 5 signed: 7 count: 9 keep: 1"));
        Assert.Equal("nil nil nil nil", _lua.DoString<string>(
            "local n = pb.decode('exact.Numbers', bytes) return table.concat({tostring(n.big), tostring(n.fixed), tostring(n.signed), tostring(n.count)}, ' ')"));
    }

    /// <summary>
    /// Decoding is lenient and encoding strict. The decoded input is tag 34 (4 * 8 + 2), length 1
    /// and the byte 255, which the script must get back unchanged, while the same byte in a string
    /// to be encoded raises an error.
    /// </summary>
    [Fact]
    public void A_string_field_keeps_the_bytes_it_came_with_and_refuses_to_send_what_is_not_text()
    {
        // Field 4 (word), length-delimited, one byte that is not UTF-8: a careless sender's.
        Assert.Equal("true", _lua.DoString<string>("return tostring(pb.decode('exact.Numbers', '\\34\\1\\255').word == '\\255')"));
        var e = Assert.Throws<LuaException>(() => _lua.DoString("pb.encode('exact.Numbers', {word = 'a\\255'})"));
        Assert.Contains("not UTF-8", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_oneof_with_two_members_set_is_refused()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("pb.encode('exact.Numbers', {word = 'a', count = 1})"));
        Assert.Contains("oneof 'choice' of exact.Numbers has both 'word' and 'count' set", e.Message, StringComparison.Ordinal);
    }
}
