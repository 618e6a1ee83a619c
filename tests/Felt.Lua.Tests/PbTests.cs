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
        Assert.Equal("0a01611003", hex);
        var input = new CodedInputStream(Convert.FromHexString("0a01611003"));
        Assert.Equal(WireFormat.MakeTag(1, WireFormat.WireType.LengthDelimited), input.ReadTag());
        Assert.Equal("a", input.ReadString());
    }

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

    [Fact]
    public void LoadReportsABadDescriptorSet()
    {
        Assert.Equal("false", _lua.DoString<string>("local ok, err = require('pb').load('\\255garbage') return tostring(ok)"));
    }
}
