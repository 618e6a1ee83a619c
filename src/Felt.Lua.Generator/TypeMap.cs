/*
 * Sorts C# types into kinds and gives, for each kind, the C# source text that tests, reads or
 * pushes such a value on the Lua stack, plus its name in Lua type annotations. Classify comes
 * first; the kind it returns is kept in the models and picks the case in Check, Convert, Push and
 * LuaType. Those four only build text, and that text relies on variables named L and lua where it
 * is pasted. A new kind needs a case in each of them, because their default branch treats whatever
 * is left as an object.
 */
using Microsoft.CodeAnalysis;

namespace Felt.Lua.Generator;

/// <summary>How a C# type crosses the Lua boundary.</summary>
internal enum ValueKind
{
    /// <summary>
    /// Stays first so that it is the enum's default value: a model whose kind was never set reads
    /// as unsupported, not as some real type.
    /// </summary>
    Unsupported,
    Void,
    Int,
    UInt,
    Long,
    ULong,
    Float,
    Double,
    Bool,
    String,
    Any,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Color,
    Bytes,
    StringArray,
    Vector3Array,
    Function,
    Table,
    Delegate,
    Object,
}

/// <summary>The code the wrappers use for one kind of value.</summary>
internal static class TypeMap
{
    /// <summary>
    /// The tests go from narrow to broad, and the last ones depend on it: string and object are
    /// classes too and would end as Object if their special types were not caught first.
    /// </summary>
    public static ValueKind Classify(ITypeSymbol t)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Void: return ValueKind.Void;
            case SpecialType.System_Int32:
            case SpecialType.System_Int16:
            case SpecialType.System_Byte:
            case SpecialType.System_SByte:
            case SpecialType.System_UInt16:
                return ValueKind.Int;
            case SpecialType.System_UInt32: return ValueKind.UInt;
            case SpecialType.System_Int64: return ValueKind.Long;
            case SpecialType.System_UInt64: return ValueKind.ULong;
            case SpecialType.System_Single: return ValueKind.Float;
            case SpecialType.System_Double: return ValueKind.Double;
            case SpecialType.System_Boolean: return ValueKind.Bool;
            case SpecialType.System_String: return ValueKind.String;
            case SpecialType.System_Object: return ValueKind.Any;
        }
        if (t.TypeKind == TypeKind.Enum)
            return ValueKind.Enum;
        if (t is IArrayTypeSymbol array)
        {
            // Only byte[], string[] and Vector3[] have a form. int[], byte[,] and byte[][] are all
            // refused.
            if (array.Rank != 1)
                return ValueKind.Unsupported;
            if (array.ElementType.SpecialType == SpecialType.System_Byte)
                return ValueKind.Bytes;
            if (array.ElementType.SpecialType == SpecialType.System_String)
                return ValueKind.StringArray;
            if (FullName(array.ElementType) == "System.Numerics.Vector3")
                return ValueKind.Vector3Array;
            return ValueKind.Unsupported;
        }
        // Matched by name, and ahead of the class test below, so that a class with a kind of its
        // own is not taken for a plain Object.
        switch (FullName(t))
        {
            case "System.Numerics.Vector2": return ValueKind.Vector2;
            case "System.Numerics.Vector3": return ValueKind.Vector3;
            case "System.Numerics.Vector4": return ValueKind.Vector4;
            case "Felt.Engine.Color": return ValueKind.Color;
            case "Felt.Lua.LuaFunction": return ValueKind.Function;
            case "Felt.Lua.LuaTableRef": return ValueKind.Table;
        }
        // Generic delegates pass here, so Action<int> is a Delegate although the next test refuses
        // generic types.
        if (t.TypeKind == TypeKind.Delegate)
            return ValueKind.Delegate;
        // What remains unsupported includes List<int> (generic), int? and other structs without a
        // case above, char, decimal and type parameters.
        if ((t.TypeKind == TypeKind.Class || t.TypeKind == TypeKind.Interface) && t is INamedTypeSymbol named && !named.IsGenericType)
            return ValueKind.Object;
        return ValueKind.Unsupported;
    }

    /// <summary>
    /// Gives the namespace-qualified name without "global::", type arguments, C# keywords or the
    /// "?" of a nullable reference. The string comparisons in Classify and ClassModel rely on
    /// exactly this shape, so a "LuaFunction?" still matches.
    /// </summary>
    public static string FullName(ITypeSymbol t) =>
        t.ToDisplayString(SymbolDisplayFormat.CSharpErrorMessageFormat.WithGenericsOptions(SymbolDisplayGenericsOptions.None)
            .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.None));

    /// <summary>
    /// Gives a name that can be pasted anywhere, such as "global::System.Action&lt;int&gt;". The
    /// nullable mark is taken off because "typeof(X?)" and "new X?(...)" do not compile for a
    /// reference type. AddDelegate also uses the text as its key.
    /// </summary>
    public static string Global(ITypeSymbol t) =>
        t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>Whether the Lua value at position <paramref name="i"/> is of this kind (overload choice).</summary>
    public static string Check(ValueKind kind, ITypeSymbol t, string i)
    {
        // Kinds that share a test cannot be told apart by it: F(int) and F(float) give the same
        // text, and so do Vector2 and Color. Void and Unsupported would land in the object test;
        // Collect refuses both as parameters before they get here.
        switch (kind)
        {
            case ValueKind.Int:
            case ValueKind.UInt:
            case ValueKind.Float:
            case ValueKind.Double:
            case ValueKind.Enum:
                return "global::Felt.Lua.LuaStack.IsNumber(L, " + i + ")";
            case ValueKind.Long:
            case ValueKind.ULong:
                return "global::Felt.Lua.LuaStack.IsInteger64(L, " + i + ")";
            case ValueKind.Bool: return "global::Felt.Lua.LuaStack.IsBoolean(L, " + i + ")";
            case ValueKind.String: return "global::Felt.Lua.LuaStack.IsString(L, " + i + ")";
            // An object parameter takes whatever value is there, so it never rules its overload
            // out.
            case ValueKind.Any: return "true";
            case ValueKind.Vector2:
            case ValueKind.Vector3:
            case ValueKind.Vector4:
            case ValueKind.Color:
                return "global::Felt.Lua.LuaStack.IsTable(L, " + i + ")";
            case ValueKind.Bytes: return "global::Felt.Lua.LuaStack.IsBytes(lua, L, " + i + ")";
            case ValueKind.StringArray:
            case ValueKind.Vector3Array:
            case ValueKind.Table:
                // Arrays and table references are reference types, for which nil can stand as
                // null; the vectors above are value types and get the test without nil.
                return "global::Felt.Lua.LuaStack.IsTableOrNil(L, " + i + ")";
            case ValueKind.Function: return "global::Felt.Lua.LuaStack.IsFunction(L, " + i + ")";
            case ValueKind.Delegate: return "lua.Delegates.IsDelegate<" + Global(t) + ">(L, " + i + ")";
            default: return "global::Felt.Lua.LuaStack.IsObject<" + Global(t) + ">(lua, L, " + i + ")";
        }
    }

    /// <summary>The expression that converts the Lua value at <paramref name="i"/> to the parameter type.</summary>
    public static string Convert(ValueKind kind, ITypeSymbol t, string i, string where)
    {
        // The position and where are pasted in as source, not as values, so where has to be a C#
        // expression already. luaArgs is for the readers that also need the lua object.
        var args = "(L, " + i + ", " + where + ")";
        var luaArgs = "(lua, L, " + i + ", " + where + ")";
        switch (kind)
        {
            case ValueKind.Int:
                // Smaller integers share the Int32 reader and are cast down: a byte at position 2
                // becomes "(byte)global::Felt.Lua.LuaStack.ToInt32(L, 2, ...)".
                return t.SpecialType == SpecialType.System_Int32
                    ? "global::Felt.Lua.LuaStack.ToInt32" + args
                    : "(" + Global(t) + ")global::Felt.Lua.LuaStack.ToInt32" + args;
            // Read as 64 bits because a uint reaches 4294967295, beyond the 2147483647 an Int32
            // can hold.
            case ValueKind.UInt: return "(uint)global::Felt.Lua.LuaStack.ToInt64" + args;
            case ValueKind.Long: return "global::Felt.Lua.LuaStack.ToInt64" + args;
            // Pairs with the (long) cast in Push: in unchecked code ulong.MaxValue travels as -1
            // and this cast turns it back.
            case ValueKind.ULong: return "(ulong)global::Felt.Lua.LuaStack.ToInt64" + args;
            case ValueKind.Float: return "global::Felt.Lua.LuaStack.ToSingle" + args;
            case ValueKind.Double: return "global::Felt.Lua.LuaStack.ToDouble" + args;
            case ValueKind.Bool: return "global::Felt.Lua.LuaStack.ToBoolean" + args;
            case ValueKind.String: return "global::Felt.Lua.LuaStack.ToString" + args;
            case ValueKind.Any: return "global::Felt.Lua.LuaStack.ReadAny(lua, L, " + i + ")";
            case ValueKind.Enum: return "(" + Global(t) + ")global::Felt.Lua.LuaStack.ToInt32" + args;
            case ValueKind.Vector2: return "global::Felt.Lua.LuaStack.ToVector2" + args;
            case ValueKind.Vector3: return "global::Felt.Lua.LuaStack.ToVector3" + args;
            case ValueKind.Vector4: return "global::Felt.Lua.LuaStack.ToVector4" + args;
            case ValueKind.Color: return "global::Felt.Lua.LuaStack.ToColor" + args;
            case ValueKind.Bytes: return "global::Felt.Lua.LuaStack.ToBytes" + luaArgs;
            case ValueKind.StringArray: return "global::Felt.Lua.LuaStack.ToStringArray" + luaArgs;
            case ValueKind.Vector3Array: return "global::Felt.Lua.LuaStack.ToVector3Array" + luaArgs;
            case ValueKind.Function: return "global::Felt.Lua.LuaStack.ToFunction" + luaArgs;
            case ValueKind.Table: return "global::Felt.Lua.LuaStack.ToTable" + luaArgs;
            case ValueKind.Delegate: return "lua.Delegates.ToDelegate<" + Global(t) + ">" + args;
            default: return "global::Felt.Lua.LuaStack.ToObject<" + Global(t) + ">" + luaArgs;
        }
    }

    /// <summary>The statement that pushes <paramref name="value"/> as the call's result.</summary>
    public static string Push(ValueKind kind, string value)
    {
        // The value is pasted in unchanged, and the casts below bind tighter than binary
        // operators, so pass a simple expression such as a variable or a call: "a + b" would have
        // only a cast. Void must be handled by the caller, as there is no value to push.
        switch (kind)
        {
            case ValueKind.Int:
            case ValueKind.UInt:
            case ValueKind.Float:
            case ValueKind.Double:
                return "global::Felt.Lua.LuaStack.PushNumber(L, " + value + ");";
            case ValueKind.Long:
            case ValueKind.ULong:
                return "global::Felt.Lua.LuaStack.PushInt64(L, (long)" + value + ");";
            // An enum does not convert to a number implicitly, so the cast is needed for the
            // emitted call to compile.
            case ValueKind.Enum: return "global::Felt.Lua.LuaStack.PushNumber(L, (long)" + value + ");";
            case ValueKind.Bool: return "global::Felt.Lua.LuaStack.PushBoolean(L, " + value + ");";
            case ValueKind.String: return "global::Felt.Lua.LuaStack.PushString(L, " + value + ");";
            case ValueKind.Any: return "global::Felt.Lua.LuaStack.PushAny(lua, L, " + value + ");";
            case ValueKind.Vector2: return "global::Felt.Lua.LuaStack.PushVector2(lua, L, " + value + ");";
            case ValueKind.Vector3: return "global::Felt.Lua.LuaStack.PushVector3(lua, L, " + value + ");";
            case ValueKind.Vector4: return "global::Felt.Lua.LuaStack.PushVector4(lua, L, " + value + ");";
            case ValueKind.Color: return "global::Felt.Lua.LuaStack.PushColor(lua, L, " + value + ");";
            case ValueKind.Bytes: return "global::Felt.Lua.LuaStack.PushBytes(L, " + value + ");";
            case ValueKind.StringArray: return "global::Felt.Lua.LuaStack.PushStringArray(L, " + value + ");";
            case ValueKind.Vector3Array: return "global::Felt.Lua.LuaStack.PushVector3Array(lua, L, " + value + ");";
            case ValueKind.Function: return "global::Felt.Lua.LuaStack.PushFunction(L, " + value + ");";
            case ValueKind.Table: return "global::Felt.Lua.LuaStack.PushTable(L, " + value + ");";
            // Takes Delegate along with Object: a delegate goes out as an object, while Convert
            // reads one through lua.Delegates.
            default: return "global::Felt.Lua.LuaStack.PushObject(lua, L, " + value + ");";
        }
    }

    /// <summary>The type as the Lua language server writes it.</summary>
    public static string LuaType(ValueKind kind, ITypeSymbol t, System.Func<ITypeSymbol, string> className)
    {
        // These names are for annotations only and are coarser than the kinds: an enum shows as
        // integer, and a delegate as function without its signature.
        switch (kind)
        {
            case ValueKind.Int:
            case ValueKind.UInt:
            case ValueKind.Enum:
                return "integer";
            case ValueKind.Long:
            case ValueKind.ULong:
                return "integer|int64";
            case ValueKind.Float:
            case ValueKind.Double:
                return "number";
            case ValueKind.Bool: return "boolean";
            case ValueKind.String: return "string";
            case ValueKind.Any: return "any";
            case ValueKind.Vector2: return "Vector2";
            case ValueKind.Vector3: return "Vector3";
            case ValueKind.Vector4: return "Vector4";
            case ValueKind.Color: return "Color";
            // Byte arrays share the name of text, since a Lua string can hold any bytes.
            case ValueKind.Bytes: return "string";
            case ValueKind.StringArray: return "string[]";
            case ValueKind.Vector3Array: return "Vector3[]";
            case ValueKind.Function: return "function";
            case ValueKind.Table: return "table";
            case ValueKind.Delegate: return "function";
            case ValueKind.Void: return "nil";
            // The only case that calls className, so the caller decides how a class is named in
            // Lua.
            default: return className(t);
        }
    }
}
