using System.Runtime.InteropServices;

namespace Felt.Lua;

/// <summary>
/// Turns Lua functions into delegates of the kinds registered here, and finds the delegate that
/// belongs to a Lua function again for removal. A Lua function passed where a parameter has one
/// of these delegate types is converted by it; <see cref="Expose{TDelegate}"/> also gives scripts
/// a constructor <c>Module.Name(func [, self])</c> that returns the delegate as a handle.
/// </summary>
public sealed unsafe class DelegateFactory
{
    readonly LuaState _lua;
    readonly Dictionary<Type, Func<LuaFunction, object?, Delegate>> _makers = [];
    readonly List<Type> _exposed = [];
    readonly ConditionalWeakTable<Delegate, LuaFunction> _functionOf = [];

    internal DelegateFactory(LuaState lua) => _lua = lua;

    /// <summary>The delegate kinds that can be made from Lua functions.</summary>
    public IReadOnlyCollection<Type> Kinds => _makers.Keys;

    /// <summary>Teaches the factory a delegate kind; <paramref name="maker"/> gets the function and the optional self.</summary>
    public void Register<TDelegate>(Func<LuaFunction, object?, TDelegate> maker)
        where TDelegate : Delegate =>
        _makers[typeof(TDelegate)] = maker;

    public bool CanMake(Type delegateType) => _makers.ContainsKey(delegateType);

    /// <summary>A delegate that calls <paramref name="function"/> (with <paramref name="self"/> first when given).</summary>
    public TDelegate Create<TDelegate>(LuaFunction function, object? self = null)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(function);
        if (!_makers.TryGetValue(typeof(TDelegate), out var maker))
            throw new InvalidOperationException("no Lua delegate maker for " + typeof(TDelegate));
        var made = (TDelegate)maker(function, self);
        _functionOf.AddOrUpdate(made, function);
        return made;
    }

    /// <summary>
    /// Removes from <paramref name="combined"/> the last delegate made from the same Lua
    /// function as <paramref name="function"/>, and releases that delegate's handle.
    /// </summary>
    public TDelegate? Remove<TDelegate>(TDelegate? combined, LuaFunction function)
        where TDelegate : Delegate
    {
        if (combined is null)
            return null;
        var list = combined.GetInvocationList();
        for (var i = list.Length - 1; i >= 0; i--)
        {
            if (_functionOf.TryGetValue(list[i], out var held) && held.SameFunction(function))
            {
                held.Dispose();
                _functionOf.Remove(list[i]);
                return (TDelegate?)Delegate.Remove(combined, list[i]);
            }
        }
        return combined;
    }

    /// <summary>The Lua function a delegate made here calls, or null.</summary>
    public LuaFunction? FunctionOf(Delegate made) => _functionOf.TryGetValue(made, out var f) ? f : null;

    /// <summary>Gives scripts <c>module.name(func [, self])</c> that makes a <typeparamref name="TDelegate"/>.</summary>
    public void Expose<TDelegate>(string module, string name)
        where TDelegate : Delegate
    {
        if (!_makers.ContainsKey(typeof(TDelegate)))
            throw new InvalidOperationException("register a maker for " + typeof(TDelegate) + " before exposing it");
        _exposed.Add(typeof(TDelegate));
        var L = _lua.Handle;
        using var scope = new StackScope(L);
        _lua.PushModule(L, module);
        LuaStack.PushString(L, name);
        _lua.PushFunction(L, &Construct, _exposed.Count - 1);
        LuaApi.lua_rawset(L, -3);
    }

    /// <summary>Converts argument <paramref name="i"/>: a Lua function, a delegate handle of this kind, or nil.</summary>
    public TDelegate? ToDelegate<TDelegate>(nint L, int i, string where)
        where TDelegate : Delegate
    {
        var t = LuaApi.lua_type(L, i);
        if (t is LuaApi.TNil or LuaApi.TNone)
            return null;
        if (t == LuaApi.TFunction)
            return Create<TDelegate>(new LuaFunction(_lua, L, i));
        if (_lua.Handles.Get(ObjectHandles.SlotAt(L, i)) is TDelegate made)
            return made;
        throw LuaStack.BadArgument(L, i, where, "function");
    }

    /// <summary>A Lua function or a delegate handle (or nil), for overload choice.</summary>
    public bool IsDelegate<TDelegate>(nint L, int i)
        where TDelegate : Delegate
    {
        var t = LuaApi.lua_type(L, i);
        return t is LuaApi.TNil or LuaApi.TFunction || _lua.Handles.Get(ObjectHandles.SlotAt(L, i)) is TDelegate;
    }

    [UnmanagedCallersOnly]
    static int Construct(nint L)
    {
        try
        {
            var lua = LuaState.Of(L);
            var factory = lua.Delegates;
            var kind = factory._exposed[(int)LuaApi.lua_tonumber(L, LuaApi.UpvalueIndex(3))];
            if (LuaApi.lua_type(L, 1) != LuaApi.TFunction)
                throw LuaStack.BadArgument(L, 1, kind.Name, "function");
            var function = new LuaFunction(lua, L, 1);
            var self = LuaApi.lua_gettop(L) >= 2 ? LuaStack.ReadAny(lua, L, 2) : null;
            var made = factory._makers[kind](function, self);
            factory._functionOf.AddOrUpdate(made, function);
            lua.PushObject(L, made);
            return 1;
        }
        catch (Exception e)
        {
            return LuaState.Fail(L, e);
        }
    }

    /// <summary>The six standard kinds, under the module "System".</summary>
    internal void RegisterStandardKinds()
    {
        Register<Action>(static (f, self) => self is null ? f.Call : () => f.Call(self));
        Register<Action<int>>(static (f, self) => self is null ? f.Call : a => f.Call(self, a));
        Register<Predicate<int>>(static (f, self) => self is null ? a => f.CallReturn<int, bool>(a) : a => f.CallReturn<object, int, bool>(self, a));
        Register<Comparison<int>>(static (f, self) => self is null ? (a, b) => f.CallReturn<int, int, int>(a, b) : (a, b) => f.CallReturn<object, int, int, int>(self, a, b));
        Register<Func<int, int>>(static (f, self) => self is null ? a => f.CallReturn<int, int>(a) : a => f.CallReturn<object, int, int>(self, a));
        Register<Action<bool, byte[]>>(static (f, self) => self is null ? f.Call : (a, b) => f.Call(self, a, b));
        Expose<Action>("System", "Action");
        Expose<Action<int>>("System", "Action_int");
        Expose<Predicate<int>>("System", "Predicate_int");
        Expose<Comparison<int>>("System", "Comparison_int_int");
        Expose<Func<int, int>>("System", "Func_int_int");
        Expose<Action<bool, byte[]>>("System", "Action_bool_bytes");
    }
}
