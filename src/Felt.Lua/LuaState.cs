using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Felt.Lua;

/// <summary>
/// One Lua state with the standard libraries, Debian's module folders on its search paths, the
/// binding layer's core script, the object handle table and the classes registered into it.
/// Used from one thread only.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    nint _L;
    GCHandle _self;
    readonly int _coreRef, _wrapRef, _wrapMultiRef, _tracebackRef, _threadTracebackRef, _classRef, _moduleRef, _findRef, _handlesRef;
    readonly ConcurrentQueue<int> _pendingReleases = new();
    Exception? _lastCallbackException;

    /// <summary>How much memory a state may hold unless told otherwise: far above what a card game needs, far below what stalls the machine.</summary>
    public const long DefaultMemoryLimit = 256L << 20;

    readonly LuaMemory _memory;

    /// <summary>
    /// Makes a state with the standard libraries and the binding layer's core; no script of the
    /// app has run. Scripts that grow the state past <paramref name="memoryLimit"/> bytes get Lua's
    /// "not enough memory" error.
    /// </summary>
    public LuaState(long memoryLimit = DefaultMemoryLimit)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(memoryLimit);
        _L = LuaApi.luaL_newstate();
        if (_L == 0)
            throw new InvalidOperationException("Lua could not create a state (out of memory)");
        _memory = LuaMemory.Install(_L, memoryLimit);
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        Delegates = new DelegateFactory(this);
        var L = _L;
        LuaApi.luaL_openlibs(L);
        AddSearchPaths(LuaRuntime.LuaModuleFolder + "?.lua;" + LuaRuntime.LuaModuleFolder + "?/init.lua",
            LuaRuntime.NativeModuleFolder + "?.so");

        // Weak-valued slot → userdata map, so a held object always comes back as the same handle.
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 1);
        PushAscii(L, "__mode"u8);
        PushAscii(L, "v"u8);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_setmetatable(L, -2);
        _handlesRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        LoadChunk(ReadScript("Core.lua"), "=[felt core]");
        LuaApi.lua_pushlightuserdata(L, ErrorSentinel);
        PCallOrThrow(L, 1, 1);
        _coreRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        _wrapRef = CoreField("wrap");
        _wrapMultiRef = CoreField("wrapmulti");
        _tracebackRef = CoreField("traceback");
        _threadTracebackRef = CoreField("threadtraceback");
        _classRef = CoreField("class");
        _moduleRef = CoreField("module");
        _findRef = CoreField("find");
        Vector2Ref = CoreField("Vector2");
        Vector3Ref = CoreField("Vector3");
        Vector4Ref = CoreField("Vector4");
        ColorRef = CoreField("Color");

        RegisterBuiltins();
    }

    /// <summary>Bytes the state holds now, and the most it may hold.</summary>
    public (long Used, long Limit) Memory => (_memory.Used, _memory.Cap);

    /// <summary>The native main thread; valid until <see cref="Dispose"/>.</summary>
    public nint Handle => _L != 0 ? _L : throw new ObjectDisposedException(nameof(LuaState));

    public bool IsDisposed => _L == 0;

    /// <summary>The objects scripts hold through handles.</summary>
    public ObjectHandles Handles { get; } = new();

    internal Pb.PbTypes PbTypes { get; } = new();

    internal Dictionary<nint, object> RoutinesBox { get; } = [];

    /// <summary>The component whose frame routines run the scripts' routines (coroutine.start).</summary>
    public Felt.Engine.Component? RoutineHost { get; set; }

    /// <summary>Whether <see cref="Start"/> has run.</summary>
    public bool IsStarted => _beatsRef != 0;

    int _beatsRef;

    /// <summary>
    /// Starts the state: runs the binding layer's start-up script (beat events UpdateBeat,
    /// LateUpdateBeat, FixedUpdateBeat; script routines under coroutine.*). Once only.
    /// </summary>
    public void Start()
    {
        if (IsStarted)
            return;
        var L = Handle;
        using var scope = new StackScope(L);
        LoadChunk(ReadScript("Start.lua"), "=[felt start]");
        PushRawFunction(L, &LogScriptError);
        PushFunction(L, &LuaRoutines.Start);
        PushFunction(L, &LuaRoutines.Stop);
        Call(L, 3, 1);
        _beatsRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    internal LuaFunction Beat(string name)
    {
        var L = Handle;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _beatsRef);
        PushString(L, name);
        LuaApi.lua_rawget(L, -2);
        var f = new LuaFunction(this, L, -1);
        LuaApi.Pop(L, 2);
        return f;
    }

    /// <summary>Raised with the message and traceback of every error a beat handler or a routine raised.</summary>
    public event Action<string>? ScriptError;

    internal void ReportScriptError(string text)
    {
        Felt.Engine.Log.Error(text);
        ScriptError?.Invoke(text);
    }

    Action<string>? _printSink;

    /// <summary>Sends what scripts print to <paramref name="sink"/>, one call per print.</summary>
    public void RedirectPrint(Action<string> sink)
    {
        _printSink = sink ?? throw new ArgumentNullException(nameof(sink));
        var L = Handle;
        using var scope = new StackScope(L);
        PushCore(L, "redirectprint");
        PushFunction(L, &WritePrinted);
        Call(L, 1, 0);
    }

    [UnmanagedCallersOnly]
    static int WritePrinted(nint L)
    {
        try
        {
            // The sinks are logs and consoles, which take text: what is not UTF-8 is refused, not mangled.
            Of(L)._printSink?.Invoke(LuaStack.ToString(L, 1, "print") ?? "");
            return 0;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    [UnmanagedCallersOnly]
    static int LogScriptError(nint L)
    {
        try
        {
            Of(L).ReportScriptError(LuaStack.ReadString(L, 1) ?? "Lua error");
        }
        catch (Exception)
        {
            // Logging must never raise into the script that reports.
        }
        return 0;
    }

    /// <summary>Opens our protocol-buffer module as "pb" (require "pb" then returns it).</summary>
    public void OpenPb() => Pb.PbModule.Open(this);

    /// <summary>Stores the value at <paramref name="index"/> as package.loaded[<paramref name="name"/>].</summary>
    internal static void SetLoaded(nint L, string name, int index)
    {
        var abs = index < 0 ? LuaApi.lua_gettop(L) + index + 1 : index;
        PushGlobal(L, "package");
        PushString(L, "loaded");
        LuaApi.lua_rawget(L, -2);
        PushString(L, name);
        LuaApi.lua_pushvalue(L, abs);
        LuaApi.lua_rawset(L, -3);
        LuaApi.Pop(L, 2);
    }

    /// <summary>The delegate kinds Lua functions convert to.</summary>
    public DelegateFactory Delegates { get; }

    internal int Vector2Ref { get; }
    internal int Vector3Ref { get; }
    internal int Vector4Ref { get; }
    internal int ColorRef { get; }

    /// <summary>Unique pointer that native callbacks return first to ask the relay for a Lua error.</summary>
    internal void* ErrorSentinel => (void*)GCHandle.ToIntPtr(_self);

    /// <summary>The state a native callback runs in, from the closure's first upvalue.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState Of(nint L) =>
        Unsafe.As<LuaState>(GCHandle.FromIntPtr((nint)LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(1))).Target!);

    /// <summary>
    /// What a native callback returns after catching <paramref name="error"/>: the relay in
    /// front of it raises a Lua error with the message, at the script line that made the call.
    /// </summary>
    public static int Fail(nint L, Exception error)
    {
        var lua = Of(L);
        lua._lastCallbackException = error;
        LuaApi.lua_checkstack(L, 3);
        // A Lua error passing back through native code already names its script position.
        var level = error is LuaException ? 0 : (int)LuaApi.lua_tonumber(L, LuaApi.UpvalueIndex(2));
        if (Trampolines.Available)
        {
            // The stub raises it: "script.lua:12: message", blaming the calling script line.
            if (level > 0)
            {
                LuaApi.luaL_where(L, level);
                PushString(L, error.Message);
                LuaApi.lua_concat(L, 2);
            }
            else
            {
                PushString(L, error.Message);
            }
            return -1;
        }
        LuaApi.lua_pushlightuserdata(L, lua.ErrorSentinel);
        PushString(L, error.Message);
        LuaApi.lua_pushnumber(L, level > 0 ? level + 1 : 0);
        return 3;
    }

    // ---------------------------------------------------------------------------------------
    // Memory

    /// <summary>A full garbage collection of the state.</summary>
    public void FullCollect()
    {
        CollectReferences();
        LuaApi.lua_gc(Handle, LuaApi.GcCollect, 0);
    }

    /// <summary>One incremental collection step of the given size (in Lua's step units).</summary>
    public void CollectStep(int size = 0) => LuaApi.lua_gc(Handle, LuaApi.GcStep, size);

    /// <summary>Kilobytes the state uses now.</summary>
    public int MemoryKilobytes => LuaApi.lua_gc(Handle, LuaApi.GcCount, 0);

    /// <summary>
    /// Releases the references of function and table handles that were dropped without being
    /// disposed (their finalizers run on another thread and only queue the reference).
    /// </summary>
    public int CollectReferences()
    {
        if (_L == 0)
            return 0;
        var n = 0;
        while (_pendingReleases.TryDequeue(out var reference))
        {
            LuaApi.luaL_unref(_L, LuaApi.RegistryIndex, reference);
            n++;
        }
        return n;
    }

    internal void QueueRelease(int reference)
    {
        if (_L != 0)
            _pendingReleases.Enqueue(reference);
    }

    internal void Unref(int reference)
    {
        if (_L != 0 && reference > 0)
            LuaApi.luaL_unref(_L, LuaApi.RegistryIndex, reference);
    }

    public void Dispose()
    {
        if (_L == 0)
            return;
        var L = _L;
        LuaApi.lua_close(L);
        _memory.Free();
        _L = 0;
        _self.Free();
        _pendingReleases.Clear();
    }

    int CoreField(string name)
    {
        var L = _L;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _coreRef);
        PushString(L, name);
        LuaApi.lua_rawget(L, -2);
        var reference = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        LuaApi.Pop(L, 1);
        return reference;
    }

    internal int HandlesRef => _handlesRef;

    static byte[] ReadScript(string name)
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Felt.Lua.Scripts." + name)
            ?? throw new InvalidOperationException("missing embedded script " + name);
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    internal static byte[] EmbeddedScript(string name) => ReadScript(name);

    internal static Assembly Assembly => typeof(LuaState).Assembly;
}
