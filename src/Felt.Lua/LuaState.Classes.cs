using System.Runtime.InteropServices;

namespace Felt.Lua;

public sealed unsafe partial class LuaState
{
    sealed record ClassInfo(Type Type, string FullName, int RecordRef, int MetatableRef);

    readonly Dictionary<Type, ClassInfo> _classes = [];
    readonly Dictionary<Type, ClassInfo> _classOfRuntimeType = [];
    readonly Dictionary<string, ClassInfo> _classByName = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts the class table of <paramref name="type"/> as <paramref name="module"/>.<paramref name="name"/>
    /// (module "" is the global table). Its parent is the nearest registered base class.
    /// </summary>
    public LuaClassBuilder BeginClass(Type type, string module, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        var L = Handle;
        var fullName = module.Length == 0 ? name : module + "." + name;
        if (_classByName.ContainsKey(fullName))
            throw new InvalidOperationException($"the Lua class {fullName} is registered twice");
        var parent = FindRegistered(type.BaseType);
        var top = LuaApi.lua_gettop(L);
        PushClassRecord(L, fullName, parent?.RecordRef ?? 0);
        var record = LuaApi.lua_gettop(L);

        // The metatable every handle of this class carries.
        PushAscii(L, "mt"u8);
        LuaApi.lua_rawget(L, record);
        var mt = LuaApi.lua_gettop(L);
        SetRawFunction(L, mt, "__gc"u8, &CollectHandle);
        SetFunction(L, mt, "__tostring"u8, &HandleToString);
        SetFunction(L, mt, "__eq"u8, &HandleEquals);
        var metatableRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        // The class table goes into its module.
        PushModule(L, module);
        PushString(L, name);
        PushAscii(L, "methods"u8);
        LuaApi.lua_rawget(L, record);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, record);
        var recordRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        LuaApi.lua_settop(L, top);

        var info = new ClassInfo(type, fullName, recordRef, metatableRef);
        _classes[type] = info;
        _classByName[fullName] = info;
        _classOfRuntimeType.Clear();
        return new LuaClassBuilder(this, recordRef, fullName);
    }

    /// <summary>
    /// What scripts reach of every registered class, by name: for tools that describe or check
    /// the script API (the language-server stubs). Inherited members are listed on the parent only.
    /// </summary>
    public IReadOnlyList<LuaClassSurface> DescribeClasses()
    {
        var L = Handle;
        var list = new List<LuaClassSurface>(_classByName.Count);
        foreach (var info in _classByName.Values.OrderBy(c => c.FullName, StringComparer.Ordinal))
        {
            using var scope = new StackScope(L);
            PushCore(L, "describe");
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, info.RecordRef);
            Call(L, 1, 5);
            string[] At(int index) => (LuaStack.ReadString(L, index) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            list.Add(new LuaClassSurface(info.FullName, At(-5), At(-4), At(-3), At(-2), At(-1)));
        }
        return list;
    }

    /// <summary>Whether <paramref name="type"/> has a class table of its own.</summary>
    public bool IsRegistered(Type type) => _classes.ContainsKey(type);

    /// <summary>The Lua name of the class a native type is shown as ("Framework.AppConfig").</summary>
    public string ClassNameOf(Type type) => ClassOf(type).FullName;

    /// <summary>Pushes the handle of <paramref name="value"/>: the same userdata for the same object while Lua holds it.</summary>
    public void PushObject(nint L, object? value)
    {
        if (value is null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _handlesRef);
        if (Handles.TryGetSlot(value, out var slot))
        {
            LuaApi.lua_rawgeti(L, -1, slot);
            if (LuaApi.lua_type(L, -1) == LuaApi.TUserdata)
            {
                LuaApi.lua_remove(L, -2);
                return;
            }
            LuaApi.Pop(L, 1);
        }
        // Allocate first: a collection here may finalize an older handle of this very object.
        var p = (int*)LuaApi.lua_newuserdata(L, ObjectHandles.UserdataSize);
        slot = Handles.Add(value);
        p[0] = ObjectHandles.Magic;
        p[1] = slot;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, ClassOf(value.GetType()).MetatableRef);
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.lua_rawseti(L, -3, slot);
        LuaApi.lua_remove(L, -2);
    }

    ClassInfo ClassOf(Type type)
    {
        if (_classOfRuntimeType.TryGetValue(type, out var info))
            return info;
        info = FindRegistered(type) ?? _classes[typeof(object)];
        _classOfRuntimeType[type] = info;
        return info;
    }

    ClassInfo? FindRegistered(Type? type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (_classes.TryGetValue(t, out var info))
                return info;
        }
        return null;
    }

    void RegisterBuiltins()
    {
        // Every object can cross into Lua: unregistered types show as System.Object.
        BeginClass(typeof(object), "System", "Object").End();
        BeginClass(typeof(Delegate), "System", "Delegate").End();
        LuaInt64.Register(this);
        Delegates.RegisterStandardKinds();
    }

    internal void SetFunction(nint L, int table, ReadOnlySpan<byte> name, delegate* unmanaged<nint, int> function, bool multipleResults = false)
    {
        LuaApi.PushUtf8(L, name);
        PushFunction(L, function, accessor: false, multipleResults);
        LuaApi.lua_rawset(L, table);
    }

    internal void SetRawFunction(nint L, int table, ReadOnlySpan<byte> name, delegate* unmanaged<nint, int> function)
    {
        LuaApi.PushUtf8(L, name);
        PushRawFunction(L, function);
        LuaApi.lua_rawset(L, table);
    }

    [UnmanagedCallersOnly]
    static int CollectHandle(nint L)
    {
        try
        {
            var slot = ObjectHandles.SlotAt(L, 1);
            if (slot != 0)
                Of(L).Handles.Release(slot);
        }
        catch (Exception e)
        {
            // A finalizer has no caller to report to.
            Felt.Engine.Log.Exception(e, "Lua handle finalizer");
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    static int HandleToString(nint L)
    {
        try
        {
            var lua = Of(L);
            var value = lua.Handles.Get(ObjectHandles.SlotAt(L, 1));
            if (value is null)
            {
                LuaStack.PushString(L, "(released handle)");
                return 1;
            }
            var text = EngineObjects.IsDestroyed(value) ? "null (destroyed " + lua.ClassNameOf(value.GetType()) + ")" : value.ToString();
            LuaStack.PushString(L, text ?? lua.ClassNameOf(value.GetType()));
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    [UnmanagedCallersOnly]
    static int HandleEquals(nint L)
    {
        try
        {
            var lua = Of(L);
            var a = lua.Handles.Get(ObjectHandles.SlotAt(L, 1));
            var b = lua.Handles.Get(ObjectHandles.SlotAt(L, 2));
            LuaApi.lua_pushboolean(L, a is not null && b is not null && (ReferenceEquals(a, b) || a.Equals(b)) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }
}
