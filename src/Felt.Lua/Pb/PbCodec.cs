/*
 * Converts between Lua tables and protocol-buffer bytes by walking message descriptors. Encode
 * goes through the declared fields in number order and looks each one up by name, so table keys
 * without a field are ignored; Decode follows the tags in the input and builds a table under the
 * same names. Both recurse through nested messages, up to a common depth limit. Values travel on
 * the Lua stack: writers read them from an index, readers push exactly one, and the callers
 * restore the stack top. Nested payloads are buffered first, because their length precedes them on
 * the wire.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Felt.Lua.Pb;

/// <summary>Lua tables to protocol-buffer wire bytes and back, driven by message descriptors.</summary>
internal static unsafe class PbCodec
{
    /// <summary>
    /// The outermost message has depth 0, so depth 64 still passes and 65 is refused. On encoding,
    /// this also ends the recursion for a table that contains itself.
    /// </summary>
    const int MaxDepth = 64;

    /// <summary>
    /// The output stream has a buffer of its own, so without the Flush the array could lack the
    /// last bytes. A conversion error leaves as an exception, and no partial result is returned.
    /// </summary>
    public static byte[] Encode(LuaState lua, nint L, int table, MessageDescriptor type)
    {
        using var memory = new MemoryStream();
        var output = new CodedOutputStream(memory);
        EncodeMessage(lua, L, table, type, output, 0);
        output.Flush();
        return memory.ToArray();
    }

    static void EncodeMessage(LuaState lua, nint L, int table, MessageDescriptor type, CodedOutputStream output, int depth)
    {
        if (depth > MaxDepth)
            throw new LuaArgumentException("pb.encode: " + type.FullName + " nests deeper than " + MaxDepth + " levels");
        // The pushes below would make a negative index point at another slot.
        table = Absolute(L, table);
        FieldDescriptor? oneofSet = null;
        foreach (var field in type.Fields.InFieldNumberOrder())
        {
            // lua_rawget swaps the name for the value, so the value's slot is the new top; its
            // absolute index stays valid while the callees push more.
            LuaStack.PushString(L, field.Name);
            LuaApi.lua_rawget(L, table);
            var value = LuaApi.lua_gettop(L);
            try
            {
                var t = LuaApi.lua_type(L, value);
                // nil means absent and writes nothing, whereas a value such as 0 or false is
                // written even if it equals the default. The finally block still pops the nil.
                if (t == LuaApi.TNil)
                    continue;
                // The synthetic oneof behind a proto3 optional field is not reported here, so such
                // a field is treated as a plain one.
                if (field.RealContainingOneof is { } oneof)
                {
                    // A reader keeps only the last member it meets, so a second one would silently win.
                    if (oneofSet is not null && oneofSet.RealContainingOneof == oneof)
                        throw new LuaArgumentException("pb.encode: oneof '" + oneof.Name + "' of " + type.FullName + " has both '" + oneofSet.Name + "' and '" + field.Name + "' set; set one");
                    oneofSet = field;
                }
                // A map field also counts as repeated, so the map test has to come first.
                if (field.IsMap)
                    EncodeMap(lua, L, value, field, output, depth);
                else if (field.IsRepeated)
                    EncodeRepeated(lua, L, value, field, output, depth);
                else
                    EncodeSingle(lua, L, value, field, output, depth);
            }
            finally
            {
                // Drops the value together with anything a callee left above it, also when an
                // exception passes through.
                LuaApi.lua_settop(L, value - 1);
            }
        }
    }

    static void EncodeRepeated(LuaState lua, nint L, int list, FieldDescriptor field, CodedOutputStream output, int depth)
    {
        if (LuaApi.lua_type(L, list) != LuaApi.TTable)
            throw new LuaArgumentException("pb.encode: field '" + field.FullName + "' is repeated and needs a table");
        // Elements are taken from 1 to the raw length, so entries under string keys are not
        // written.
        var n = (int)LuaApi.lua_objlen(L, list);
        // The packed form is one block of bare values without tags, so types that need their own
        // length stay out of it. An int32 field 5 holding {1, 300} gives the payload 01 AC 02 and
        // goes out as 2A 03 01 AC 02. An empty table writes the tag and length 0, while the
        // unpacked loop would write nothing.
        if (field.IsPacked && IsPackable(field.FieldType))
        {
            using var memory = new MemoryStream();
            var packed = new CodedOutputStream(memory);
            for (var k = 1; k <= n; k++)
            {
                LuaApi.lua_rawgeti(L, list, k);
                WriteScalar(lua, L, LuaApi.lua_gettop(L), field, packed);
                LuaApi.Pop(L, 1);
            }
            packed.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(memory.ToArray()));
            return;
        }
        for (var k = 1; k <= n; k++)
        {
            LuaApi.lua_rawgeti(L, list, k);
            try
            {
                EncodeSingle(lua, L, LuaApi.lua_gettop(L), field, output, depth);
            }
            finally
            {
                LuaApi.Pop(L, 1);
            }
        }
    }

    /// <summary>
    /// A map travels as repeated small messages with the key as field 1 and the value as field 2.
    /// Their order is that of lua_next, so equal maps need not give equal bytes.
    /// </summary>
    static void EncodeMap(LuaState lua, nint L, int map, FieldDescriptor field, CodedOutputStream output, int depth)
    {
        if (LuaApi.lua_type(L, map) != LuaApi.TTable)
            throw new LuaArgumentException("pb.encode: map field '" + field.FullName + "' needs a table");
        var entry = field.MessageType;
        var keyField = entry.FindFieldByNumber(1);
        var valueField = entry.FindFieldByNumber(2);
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, map) != 0)
        {
            var top = LuaApi.lua_gettop(L);
            using var memory = new MemoryStream();
            var inner = new CodedOutputStream(memory);
            // lua_next left the key just below the value. Passing depth + 1 counts the entry as a
            // level of its own, so a message value in a map at depth 3 is encoded at depth 5.
            EncodeSingle(lua, L, top - 1, keyField, inner, depth + 1);
            EncodeSingle(lua, L, top, valueField, inner, depth + 1);
            inner.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(memory.ToArray()));
            // Removes the value but keeps the key, from which lua_next continues.
            LuaApi.lua_settop(L, top - 1);
        }
    }

    /// <summary>
    /// Writes the tag as well as the value. A message goes into its own buffer first, so its bytes
    /// are copied once more at each level of nesting.
    /// </summary>
    static void EncodeSingle(LuaState lua, nint L, int value, FieldDescriptor field, CodedOutputStream output, int depth)
    {
        if (field.FieldType == FieldType.Message)
        {
            if (LuaApi.lua_type(L, value) != LuaApi.TTable)
                throw new LuaArgumentException("pb.encode: field '" + field.FullName + "' needs a table (" + field.MessageType.FullName + ")");
            using var memory = new MemoryStream();
            var inner = new CodedOutputStream(memory);
            EncodeMessage(lua, L, value, field.MessageType, inner, depth + 1);
            inner.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(memory.ToArray()));
            return;
        }
        output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
        WriteScalar(lua, L, value, field, output);
    }

    /// <summary>
    /// Writes the value without a tag, which lets packed lists and single fields share it. The text
    /// in where names the field in the conversion errors.
    /// </summary>
    static void WriteScalar(LuaState lua, nint L, int i, FieldDescriptor field, CodedOutputStream output)
    {
        var where = "pb.encode field '" + field.FullName + "'";
        switch (field.FieldType)
        {
            case FieldType.Double: output.WriteDouble(LuaStack.ToDouble(L, i, where)); break;
            case FieldType.Float: output.WriteFloat(LuaStack.ToSingle(L, i, where)); break;
            case FieldType.Int64: output.WriteInt64(LuaStack.ToInt64(L, i, where)); break;
            // Reinterprets the 64 bits without a range check, so a converted value of -1 is
            // written as 18446744073709551615.
            case FieldType.UInt64: output.WriteUInt64(unchecked((ulong)LuaStack.ToInt64(L, i, where))); break;
            case FieldType.Int32: output.WriteInt32(LuaStack.ToInt32(L, i, where)); break;
            case FieldType.Fixed64: output.WriteFixed64(unchecked((ulong)LuaStack.ToInt64(L, i, where))); break;
            // Converts through 64 bits because values such as 3000000000 do not fit an int; the
            // cast then keeps the low 32 bits, so 4294967297 would become 1.
            case FieldType.Fixed32: output.WriteFixed32(unchecked((uint)LuaStack.ToInt64(L, i, where))); break;
            case FieldType.Bool: output.WriteBool(LuaStack.ToBoolean(L, i, where)); break;
            case FieldType.String: output.WriteString(LuaStack.ToString(L, i, where) ?? ""); break;   // text: refuses bytes that are not UTF-8
            case FieldType.Bytes: output.WriteBytes(ByteString.CopyFrom(LuaStack.ToBytes(lua, L, i, where) ?? [])); break;
            case FieldType.UInt32: output.WriteUInt32(unchecked((uint)LuaStack.ToInt64(L, i, where))); break;
            case FieldType.SFixed32: output.WriteSFixed32(LuaStack.ToInt32(L, i, where)); break;
            case FieldType.SFixed64: output.WriteSFixed64(LuaStack.ToInt64(L, i, where)); break;
            case FieldType.SInt32: output.WriteSInt32(LuaStack.ToInt32(L, i, where)); break;
            case FieldType.SInt64: output.WriteSInt64(LuaStack.ToInt64(L, i, where)); break;
            case FieldType.Enum: output.WriteEnum(EnumNumber(L, i, field, where)); break;
            default: throw new LuaArgumentException(where + ": groups are not supported");
        }
    }

    /// <summary>
    /// Accepts a value name or a number. The Lua type decides, so the string "2" is looked up as a
    /// name and fails, while the number 2 is passed on without checking that the enum declares it.
    /// </summary>
    static int EnumNumber(nint L, int i, FieldDescriptor field, string where)
    {
        if (LuaApi.lua_type(L, i) == LuaApi.TString)
        {
            var name = LuaStack.ReadString(L, i)!;
            return field.EnumType.FindValueByName(name)?.Number
                ?? throw new LuaArgumentException(where + ": '" + name + "' is not a value of " + field.EnumType.FullName);
        }
        return LuaStack.ToInt32(L, i, where);
    }

    // -----------------------------------------------------------------------------------------

    /// <summary>Decodes one message and pushes it as a table.</summary>
    public static void Decode(LuaState lua, nint L, CodedInputStream input, MessageDescriptor type, int depth = 0)
    {
        if (depth > MaxDepth)
            throw new LuaArgumentException("pb.decode: " + type.FullName + " nests deeper than " + MaxDepth + " levels");
        // Outer levels keep their table and pending key on the stack during recursion, so each
        // level asks for its own room. A map entry takes the most here: table, map, key, value and
        // the value being read.
        LuaApi.lua_checkstack(L, 8);
        // The field count only presizes the hash part. Fields that are absent from the input stay
        // nil; no defaults are filled in.
        LuaApi.lua_createtable(L, 0, type.Fields.InFieldNumberOrder().Count);
        var table = LuaApi.lua_gettop(L);
        uint tag;
        // ReadTag gives 0 at the end of the input, which ends the message.
        while ((tag = input.ReadTag()) != 0)
        {
            var field = type.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            if (field is null)
            {
                // The payload must be consumed, or its bytes would be taken for the next tag.
                input.SkipLastField();
                continue;
            }
            var wire = WireFormat.GetTagWireType(tag);
            // A field arriving in another wire form than declared is somebody else's field: skipped like an unknown one.
            if (!Fits(field, wire))
            {
                input.SkipLastField();
                continue;
            }
            // Comes after the wire type test, so a field that is skipped does not erase a member
            // that was read earlier.
            if (field.RealContainingOneof is { } oneof)
                ClearOtherMembers(L, table, oneof, field);
            if (field.IsMap)
            {
                // A separate stream over the entry's bytes makes ReadTag stop at the end of the
                // entry and not run into the next field.
                var entry = new CodedInputStream(input.ReadBytes().ToByteArray());
                DecodeMapEntry(lua, L, entry, field, table, depth);
                continue;
            }
            if (field.IsRepeated)
            {
                var list = ListOf(L, table, field.Name);
                // The wire form decides here, not the declaration, so both forms are read and may
                // be mixed: a packed block of 1 and 2 followed by a single 3 gives {1, 2, 3}.
                if (wire == WireFormat.WireType.LengthDelimited && IsPackable(field.FieldType))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd)
                        Append(L, list, () => ReadValue(lua, L, packed, field, depth));
                }
                else
                {
                    Append(L, list, () => ReadValue(lua, L, input, field, depth));
                }
                LuaApi.lua_settop(L, table);
                continue;
            }
            // lua_rawset wants the key below the value, so the name is pushed before reading. A
            // field that occurs twice keeps the later value.
            LuaStack.PushString(L, field.Name);
            ReadValue(lua, L, input, field, depth);
            LuaApi.lua_rawset(L, table);
        }
    }

    static void DecodeMapEntry(LuaState lua, nint L, CodedInputStream entry, FieldDescriptor field, int table, int depth)
    {
        var map = ListOf(L, table, field.Name);
        var keyField = field.MessageType.FindFieldByNumber(1);
        var valueField = field.MessageType.FindFieldByNumber(2);
        // Two nil slots hold key and value, so they can arrive in either order and a repeated one
        // overwrites the earlier.
        LuaApi.lua_pushnil(L);
        LuaApi.lua_pushnil(L);
        var key = LuaApi.lua_gettop(L) - 1;
        uint tag;
        while ((tag = entry.ReadTag()) != 0)
        {
            var number = WireFormat.GetTagFieldNumber(tag);
            // The number is tested first, so the choice between the two descriptors is made only
            // for 1 or 2.
            if (number is not (1 or 2) || !Fits(number == 1 ? keyField : valueField, WireFormat.GetTagWireType(tag)))
            {
                entry.SkipLastField();
                continue;
            }
            ReadValue(lua, L, entry, number == 1 ? keyField : valueField, depth);
            // Pops the value just read into its slot, which keeps the pair on top in the order
            // lua_rawset needs.
            LuaApi.lua_replace(L, number == 1 ? key : key + 1);
        }
        // A nil key would raise a Lua error in lua_rawset, so an entry without a key is dropped.
        if (LuaApi.lua_type(L, key) != LuaApi.TNil)
            LuaApi.lua_rawset(L, map);
        LuaApi.lua_settop(L, table);
    }

    /// <summary>
    /// Returns the absolute index of the field's table, which stays on the stack until the caller
    /// resets the top. An existing table is reused, so elements scattered over the input collect in
    /// one place.
    /// </summary>
    static int ListOf(nint L, int table, string name)
    {
        LuaStack.PushString(L, name);
        LuaApi.lua_rawget(L, table);
        if (LuaApi.lua_type(L, -1) == LuaApi.TTable)
            return LuaApi.lua_gettop(L);
        LuaApi.Pop(L, 1);
        LuaApi.lua_createtable(L, 0, 0);
        LuaStack.PushString(L, name);
        // lua_rawset consumes the name and this copy, and the new table itself remains on top.
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawset(L, table);
        return LuaApi.lua_gettop(L);
    }

    /// <summary>
    /// The callback must push exactly one value, which lua_rawseti pops again; with two elements
    /// present it is stored at 3. The list index must be absolute, because the push moves the top.
    /// </summary>
    static void Append(nint L, int list, Action push)
    {
        var n = (int)LuaApi.lua_objlen(L, list);
        push();
        LuaApi.lua_rawseti(L, list, n + 1);
    }

    /// <summary>
    /// Pushes exactly one value in each case that returns, as Append and both lua_rawset callers
    /// rely on. The 64-bit integers have their own push helpers, since a double is exact only up to
    /// 2^53, while 32-bit ones always fit.
    /// </summary>
    static void ReadValue(LuaState lua, nint L, CodedInputStream input, FieldDescriptor field, int depth)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: LuaStack.PushNumber(L, input.ReadDouble()); break;
            case FieldType.Float: LuaStack.PushNumber(L, input.ReadFloat()); break;
            case FieldType.Int64: LuaStack.PushInt64(L, input.ReadInt64()); break;
            case FieldType.UInt64: LuaStack.PushUInt64(L, input.ReadUInt64()); break;
            case FieldType.Int32: LuaStack.PushNumber(L, input.ReadInt32()); break;
            case FieldType.Fixed64: LuaStack.PushUInt64(L, input.ReadFixed64()); break;
            case FieldType.Fixed32: LuaStack.PushNumber(L, input.ReadFixed32()); break;
            case FieldType.Bool: LuaStack.PushBoolean(L, input.ReadBool()); break;
            case FieldType.String: LuaStack.PushBytes(L, input.ReadBytes().Span); break;   // as sent, even when a sender broke the UTF-8 rule
            case FieldType.Bytes: LuaStack.PushBytes(L, input.ReadBytes().Span); break;
            case FieldType.UInt32: LuaStack.PushNumber(L, input.ReadUInt32()); break;
            case FieldType.SFixed32: LuaStack.PushNumber(L, input.ReadSFixed32()); break;
            case FieldType.SFixed64: LuaStack.PushInt64(L, input.ReadSFixed64()); break;
            case FieldType.SInt32: LuaStack.PushNumber(L, input.ReadSInt32()); break;
            case FieldType.SInt64: LuaStack.PushInt64(L, input.ReadSInt64()); break;
            case FieldType.Enum:
                var number = input.ReadEnum();
                var name = field.EnumType.FindValueByNumber(number)?.Name;
                // A number the enum does not declare is passed on as a number, and EnumNumber
                // accepts both forms when the table is encoded again.
                if (name is null)
                    LuaStack.PushNumber(L, number);
                else
                    LuaStack.PushString(L, name);
                break;
            case FieldType.Message:
                Decode(lua, L, new CodedInputStream(input.ReadBytes().ToByteArray()), field.MessageType, depth + 1);
                break;
            default:
                throw new LuaArgumentException("pb.decode: groups are not supported (field " + field.FullName + ")");
        }
    }

    /// <summary>
    /// Besides the declared wire type, a repeated scalar may arrive as a length-delimited block: a
    /// repeated int32 fits as varint or packed, a single int32 only as varint. Groups are ruled out
    /// first because WireTypeOf would report them as varint.
    /// </summary>
    static bool Fits(FieldDescriptor field, WireFormat.WireType wire) =>
        field.FieldType != FieldType.Group
        && (wire == WireTypeOf(field.FieldType)
            || (wire == WireFormat.WireType.LengthDelimited && (field.IsMap || (field.IsRepeated && IsPackable(field.FieldType)))));

    /// <summary>The last member of a oneof on the wire wins: the others it met before are dropped.</summary>
    static void ClearOtherMembers(nint L, int table, OneofDescriptor oneof, FieldDescriptor field)
    {
        foreach (var member in oneof.Fields)
        {
            if (member == field)
                continue;
            // Storing nil removes the key, and doing so for a member that was never set changes
            // nothing.
            LuaStack.PushString(L, member.Name);
            LuaApi.lua_pushnil(L);
            LuaApi.lua_rawset(L, table);
        }
    }

    static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>
    /// With five values on the stack, -1 becomes 5 and -2 becomes 4. Pseudo-indices such as
    /// RegistryIndex must not be passed, as they are negative too and would be shifted.
    /// </summary>
    static int Absolute(nint L, int i) => i < 0 ? LuaApi.lua_gettop(L) + i + 1 : i;
}
