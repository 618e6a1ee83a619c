namespace Felt.Lua;

/// <summary>
/// A Lua value held from native code through a registry reference. <see cref="Dispose"/>
/// releases it; a handle dropped without that is released by the state on its own thread later.
/// </summary>
public abstract unsafe class LuaRef : IDisposable
{
    private protected readonly LuaState _lua;
    private protected int _ref;

    private protected LuaRef(LuaState lua, nint L, int index)
    {
        _lua = lua;
        LuaApi.lua_pushvalue(L, index);
        _ref = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    ~LuaRef()
    {
        // The finalizer runs on another thread: the state releases the reference on its own.
        if (_ref > 0)
            _lua.QueueRelease(_ref);
    }

    /// <summary>False once released or once its state is closed.</summary>
    public bool IsAlive => _ref > 0 && !_lua.IsDisposed;

    public void Dispose()
    {
        if (_ref > 0)
        {
            _lua.Unref(_ref);
            _ref = 0;
        }
        GC.SuppressFinalize(this);
    }

    internal void Push(nint L) => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _ref);
}
