namespace Felt.Lua;

/// <summary>
/// The native objects a state's scripts hold. A handle is a userdata with a slot number into
/// this table; a weak Lua table maps slots back to their userdata, so the same object always
/// gives the same handle while Lua still holds it. When Lua collects a handle its finalizer
/// frees the slot and the object becomes unreachable from Lua.
/// </summary>
public sealed unsafe class ObjectHandles
{
    /// <summary>Marks our userdata, so that another module's userdata is never read as a handle.</summary>
    internal const int Magic = 0x544C4546; // "FELT"
    internal const int UserdataSize = 8;

    readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    object?[] _objects = new object?[256];
    int[] _free = new int[256];
    int _freeCount;
    int _next = 1; // slot 0 stays empty so a zeroed userdata is never a live handle

    /// <summary>Number of objects scripts hold now.</summary>
    public int Count => _slotOf.Count;

    internal bool TryGetSlot(object value, out int slot) => _slotOf.TryGetValue(value, out slot);

    internal int Add(object value)
    {
        int slot;
        if (_freeCount > 0)
        {
            slot = _free[--_freeCount];
        }
        else
        {
            slot = _next++;
            if (slot >= _objects.Length)
                Array.Resize(ref _objects, _objects.Length * 2);
        }
        _objects[slot] = value;
        _slotOf[value] = slot;
        return slot;
    }

    internal void Release(int slot)
    {
        if ((uint)slot >= (uint)_objects.Length || slot == 0)
            return;
        var value = _objects[slot];
        if (value is null)
            return;
        _objects[slot] = null;
        // A newer handle may have taken over this object while the old one awaited finalization.
        if (_slotOf.TryGetValue(value, out var current) && current == slot)
            _slotOf.Remove(value);
        if (_freeCount == _free.Length)
            Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? Get(int slot) => (uint)slot < (uint)_objects.Length ? _objects[slot] : null;

    /// <summary>The slot of the handle at <paramref name="index"/>, or 0 when the value is no handle of ours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int SlotAt(nint L, int index)
    {
        if (LuaApi.lua_type(L, index) != LuaApi.TUserdata || LuaApi.lua_objlen(L, index) != UserdataSize)
            return 0;
        var p = (int*)LuaApi.lua_touserdata(L, index);
        return p[0] == Magic ? p[1] : 0;
    }
}
