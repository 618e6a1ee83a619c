using System.Runtime.InteropServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Felt.Lua.Pb;

/// <summary>
/// The Lua module "pb": protocol buffers over Google.Protobuf's wire codec and descriptors.
/// <c>pb.load(bytes)</c> takes a serialized FileDescriptorSet (protoc --include_imports -o) and
/// returns true, or false and the reason; <c>pb.encode(type, table)</c> returns the wire bytes as
/// a string; <c>pb.decode(type, bytes)</c> returns a table; <c>pb.clear()</c> forgets every type.
/// Type names are full names ("game.Player", a leading "." allowed). Enum fields decode to their
/// value names and encode from a name or a number; 64-bit fields decode to numbers when exact,
/// else to int64 values; absent fields are nil; unknown fields are skipped.
/// </summary>
internal static unsafe class PbModule
{
    /// <summary>Makes the module and stores it in package.loaded["pb"], as luaopen_pb would.</summary>
    public static void Open(LuaState lua)
    {
        var L = lua.Handle;
        using var scope = new StackScope(L);
        LuaApi.lua_createtable(L, 0, 4);
        var module = LuaApi.lua_gettop(L);
        lua.SetFunction(L, module, "load"u8, &Load, multipleResults: true);
        lua.SetFunction(L, module, "encode"u8, &Encode);
        lua.SetFunction(L, module, "decode"u8, &Decode);
        lua.SetFunction(L, module, "clear"u8, &Clear);
        LuaState.SetLoaded(L, "pb", module);
    }

    [UnmanagedCallersOnly]
    static int Load(nint L)
    {
        try
        {
            var lua = LuaState.Of(L);
            var bytes = LuaStack.ToBytes(lua, L, 1, "pb.load") ?? throw new LuaArgumentException("pb.load: descriptor bytes expected");
            try
            {
                lua.PbTypes.Load(bytes);
            }
            catch (Exception e) when (e is InvalidProtocolBufferException or ArgumentException or DescriptorValidationException or InvalidOperationException)
            {
                LuaApi.lua_pushboolean(L, 0);
                LuaStack.PushString(L, "pb.load: " + e.Message);
                return 2;
            }
            LuaApi.lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            return LuaState.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly]
    static int Clear(nint L)
    {
        try
        {
            LuaState.Of(L).PbTypes.Clear();
            return 0;
        }
        catch (Exception e)
        {
            return LuaState.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly]
    static int Encode(nint L)
    {
        try
        {
            var lua = LuaState.Of(L);
            var type = lua.PbTypes.Find(LuaStack.ToString(L, 1, "pb.encode"), "pb.encode");
            if (LuaApi.lua_type(L, 2) != LuaApi.TTable)
                throw LuaStack.BadArgument(L, 2, "pb.encode", "table");
            LuaStack.PushBytes(L, PbCodec.Encode(lua, L, 2, type));
            return 1;
        }
        catch (Exception e)
        {
            return LuaState.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly]
    static int Decode(nint L)
    {
        try
        {
            var lua = LuaState.Of(L);
            var type = lua.PbTypes.Find(LuaStack.ToString(L, 1, "pb.decode"), "pb.decode");
            var bytes = LuaStack.ToBytes(lua, L, 2, "pb.decode") ?? [];
            PbCodec.Decode(lua, L, new CodedInputStream(bytes), type);
            return 1;
        }
        catch (InvalidProtocolBufferException e)
        {
            return LuaState.Fail(L, new LuaArgumentException("pb.decode: " + e.Message, e));
        }
        catch (Exception e)
        {
            return LuaState.Fail(L, e);
        }
    }
}

/// <summary>The message types one state has loaded.</summary>
internal sealed class PbTypes
{
    readonly Dictionary<string, ByteString> _files = new(StringComparer.Ordinal);
    readonly Dictionary<string, MessageDescriptor> _messages = new(StringComparer.Ordinal);

    public void Load(byte[] descriptorSet)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        var files = new Dictionary<string, ByteString>(_files, StringComparer.Ordinal);
        foreach (var file in set.File)
            files[file.Name] = file.ToByteString();
        // Rebuild everything so a later set may use the types of an earlier one.
        var built = FileDescriptor.BuildFromByteStrings(OrderByDependencies(files));
        var messages = new Dictionary<string, MessageDescriptor>(StringComparer.Ordinal);
        foreach (var file in built)
        {
            foreach (var message in file.MessageTypes)
                Add(messages, message);
        }
        _files.Clear();
        foreach (var pair in files)
            _files[pair.Key] = pair.Value;
        _messages.Clear();
        foreach (var pair in messages)
            _messages[pair.Key] = pair.Value;
    }

    public void Clear()
    {
        _files.Clear();
        _messages.Clear();
    }

    public MessageDescriptor Find(string? name, string where)
    {
        if (string.IsNullOrEmpty(name))
            throw new LuaArgumentException(where + ": message type name expected");
        if (_messages.TryGetValue(name.TrimStart('.'), out var type))
            return type;
        throw new LuaArgumentException(where + ": unknown message type '" + name + "' (load its descriptor set with pb.load first)");
    }

    static void Add(Dictionary<string, MessageDescriptor> messages, MessageDescriptor message)
    {
        messages[message.FullName] = message;
        foreach (var nested in message.NestedTypes)
            Add(messages, nested);
    }

    static List<ByteString> OrderByDependencies(Dictionary<string, ByteString> files)
    {
        var protos = files.ToDictionary(p => p.Key, p => FileDescriptorProto.Parser.ParseFrom(p.Value), StringComparer.Ordinal);
        var ordered = new List<ByteString>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        void Visit(string name, int depth)
        {
            if (done.Contains(name) || !protos.TryGetValue(name, out var proto))
                return;
            if (depth > protos.Count)
                throw new InvalidOperationException("descriptor files import each other in a cycle at " + name);
            foreach (var dependency in proto.Dependency)
                Visit(dependency, depth + 1);
            if (done.Add(name))
                ordered.Add(files[name]);
        }
        foreach (var name in protos.Keys.OrderBy(n => n, StringComparer.Ordinal))
            Visit(name, 0);
        return ordered;
    }
}
