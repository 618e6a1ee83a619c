using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Felt.Lua.Native;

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
        var top = LuaApi.lua_gettop(L);
        try
        {
            LoadChunk(ReadScript("Start.lua"), "=[felt start]");
            PushRawFunction(L, &LogScriptError);
            PushFunction(L, &LuaRoutines.Start);
            PushFunction(L, &LuaRoutines.Stop);
            Call(L, 3, 1);
            _beatsRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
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
        var top = LuaApi.lua_gettop(L);
        try
        {
            PushCore(L, "redirectprint");
            PushFunction(L, &WritePrinted);
            Call(L, 1, 0);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    [UnmanagedCallersOnly]
    static int WritePrinted(nint L)
    {
        try
        {
            Of(L)._printSink?.Invoke(LuaStack.ReadString(L, 1) ?? "");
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
    internal void SetLoaded(nint L, string name, int index)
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
    // Running code

    /// <summary>Runs a chunk of Lua text; returns nothing, throws <see cref="LuaException"/> on a load or run error.</summary>
    public void DoString(string code, string chunkName = "=string")
    {
        var L = Handle;
        var top = LuaApi.lua_gettop(L);
        try
        {
            LoadChunk(Encoding.UTF8.GetBytes(code), chunkName);
            Call(L, 0, 0);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Runs a chunk and returns its first result converted to <typeparamref name="T"/>.</summary>
    public T? DoString<T>(string code, string chunkName = "=string")
    {
        var L = Handle;
        var top = LuaApi.lua_gettop(L);
        try
        {
            LoadChunk(Encoding.UTF8.GetBytes(code), chunkName);
            Call(L, 0, 1);
            return LuaStack.Read<T>(this, L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Runs a script file read whole from disk; the chunk is named after the path.</summary>
    public void DoFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LuaException("cannot open " + path + ": " + e.Message, e);
        }
        var L = Handle;
        var top = LuaApi.lua_gettop(L);
        try
        {
            LoadChunk(bytes, "@" + path);
            Call(L, 0, 0);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Runs <c>require(name)</c> and keeps nothing on the stack.</summary>
    public void Require(string name)
    {
        var L = Handle;
        var top = LuaApi.lua_gettop(L);
        try
        {
            PushGlobal(L, "require");
            PushString(L, name);
            Call(L, 1, 0);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Runs the script file of a module name ("Version") found through package.path; a missing file is an error naming it.</summary>
    public void RunFile(string moduleName)
    {
        var L = Handle;
        var top = LuaApi.lua_gettop(L);
        try
        {
            PushCore(L, "runfile");
            PushString(L, moduleName);
            Call(L, 1, 0);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Puts search templates before the others (";"-separated, with "?"), so they win over Lua's defaults.</summary>
    public void PrependSearchPaths(string luaPaths)
    {
        var L = Handle;
        var top = LuaApi.lua_gettop(L);
        PushGlobal(L, "package");
        PushString(L, "path");
        LuaApi.lua_rawget(L, -2);
        var current = LuaStack.ReadString(L, -1) ?? "";
        LuaApi.Pop(L, 1);
        PushString(L, "path");
        PushString(L, current.Length == 0 ? luaPaths : luaPaths + ";" + current);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Appends to package.path and package.cpath (";"-separated templates with "?").</summary>
    public void AddSearchPaths(string? luaPaths, string? nativePaths = null)
    {
        var L = Handle;
        var top = LuaApi.lua_gettop(L);
        PushGlobal(L, "package");
        if (!string.IsNullOrEmpty(luaPaths))
            AppendField(L, "path", luaPaths);
        if (!string.IsNullOrEmpty(nativePaths))
            AppendField(L, "cpath", nativePaths);
        LuaApi.lua_settop(L, top);

        static void AppendField(nint L, string field, string add)
        {
            PushString(L, field);
            LuaApi.lua_rawget(L, -2);
            var current = LuaStack.ReadString(L, -1) ?? "";
            LuaApi.Pop(L, 1);
            PushString(L, field);
            PushString(L, current.Length == 0 ? add : current + ";" + add);
            LuaApi.lua_rawset(L, -3);
        }
    }

    /// <summary>The function at a dotted path ("Version.OnVersion"), or null when it does not exist.</summary>
    public LuaFunction? GetFunction(string path)
    {
        var L = Handle;
        var top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _findRef);
            PushString(L, path);
            Call(L, 1, 1);
            return LuaApi.lua_type(L, -1) == LuaApi.TFunction ? new LuaFunction(this, L, -1) : null;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>
    /// Calls the function at a dotted path ("Network.OnSocket") as it is now; false, with nothing
    /// called, when there is no function there. Allocates nothing, unlike holding a
    /// <see cref="LuaFunction"/>, so hosts can call scripts by name every frame. A Lua error
    /// throws <see cref="LuaException"/>.
    /// </summary>
    public bool CallPath(string path)
    {
        if (!BeginPathCall(path, out var L, out var top))
            return false;
        FinishCall(L, top, 0);
        return true;
    }

    public bool CallPath<T1>(string path, T1 a1)
    {
        if (!BeginPathCall(path, out var L, out var top))
            return false;
        LuaStack.Push(this, L, a1);
        FinishCall(L, top, 1);
        return true;
    }

    public bool CallPath<T1, T2>(string path, T1 a1, T2 a2)
    {
        if (!BeginPathCall(path, out var L, out var top))
            return false;
        LuaStack.Push(this, L, a1);
        LuaStack.Push(this, L, a2);
        FinishCall(L, top, 2);
        return true;
    }

    bool BeginPathCall(string path, out nint L, out int top)
    {
        L = Handle;
        top = LuaApi.lua_gettop(L);
        // Lua guarantees 20 free slots to native code; only a deep stack needs more for our few pushes.
        if (top > 8)
            LuaApi.lua_checkstack(L, 8);
        // One traceback handler at top + 1 serves the lookup and the call.
        PushTraceback(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _findRef);
        PushString(L, path);
        var status = ProtectedCallAt(L, 1, 1, top + 1);
        if (status != LuaApi.Ok)
            ThrowCallError(L, top, status);
        if (LuaApi.lua_type(L, -1) == LuaApi.TFunction)
            return true;
        LuaApi.lua_settop(L, top);
        return false;
    }

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments, with the traceback handler
    /// pushed at top + 1, and restores the stack to <paramref name="top"/>, also when it fails.
    /// </summary>
    internal void FinishCall(nint L, int top, int nargs)
    {
        // No try block, so the native calls stay inlined (see ProtectedCall).
        var status = ProtectedCallAt(L, nargs, 0, top + 1);
        if (status != LuaApi.Ok)
            ThrowCallError(L, top, status);
        LuaApi.lua_settop(L, top);
    }

    internal void ThrowCallError(nint L, int top, int status)
    {
        var error = TakeError(L, status);
        LuaApi.lua_settop(L, top);
        throw error;
    }

    /// <summary>The value at a dotted path from the global table, converted to <typeparamref name="T"/>.</summary>
    public T? Get<T>(string path)
    {
        var L = Handle;
        var top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _findRef);
            PushString(L, path);
            Call(L, 1, 1);
            return LuaStack.Read<T>(this, L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Sets a global variable.</summary>
    public void SetGlobal<T>(string name, T value)
    {
        var L = Handle;
        PushString(L, name);
        LuaStack.Push(this, L, value);
        LuaApi.lua_rawset(L, LuaApi.GlobalsIndex);
    }

    /// <summary>Empties the value stack of the main thread.</summary>
    public void ClearStack() => LuaApi.lua_settop(Handle, 0);

    /// <summary>A new empty table held from native code.</summary>
    public LuaTableRef NewTable()
    {
        var L = Handle;
        LuaApi.lua_createtable(L, 0, 0);
        var table = new LuaTableRef(this, L, -1);
        LuaApi.Pop(L, 1);
        return table;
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

    // ---------------------------------------------------------------------------------------
    // Internals shared by the rest of the layer

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments with the traceback handler;
    /// on an error restores nothing (callers own the stack top) and throws.
    /// </summary>
    internal void Call(nint L, int nargs, int nresults)
    {
        var status = ProtectedCall(L, nargs, nresults);
        if (status != LuaApi.Ok)
            throw TakeError(L, status);
    }

    /// <summary>The status <see cref="ProtectedCall"/> gives when it refused to call; nothing was pushed for it.</summary>
    internal const int TooDeep = -1;

    /// <summary>
    /// <see cref="Call"/> without the throw: returns Lua's status and, on an error, leaves the
    /// message for <see cref="TakeError"/> (or <see cref="TooDeep"/>, the function and arguments
    /// left in place). No try block here: the JIT would not inline the
    /// native calls inside one, and lua_pcall never lets a managed exception through (every
    /// callback catches its own).
    /// </summary>
    internal int ProtectedCall(nint L, int nargs, int nresults)
    {
        if (TooDeepToCall())
            return TooDeep;
        var handler = LuaApi.lua_gettop(L) - nargs;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _tracebackRef);
        LuaApi.lua_insert(L, handler);
        var status = PCall(L, nargs, nresults, handler);
        LuaApi.lua_remove(L, handler);
        return status;
    }

    /// <summary>
    /// <see cref="ProtectedCall"/> for callers that pushed the traceback handler (<see cref="PushTraceback"/>)
    /// at <paramref name="handler"/> before the function; the handler stays, so one serves several calls.
    /// </summary>
    internal int ProtectedCallAt(nint L, int nargs, int nresults, int handler) =>
        TooDeepToCall() ? TooDeep : PCall(L, nargs, nresults, handler);

    internal void PushTraceback(nint L) => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _tracebackRef);

    // Lua and native code calling each other share the thread's stack: refuse to go deeper
    // than Lua's own C-call limit, or than the stack can hold, with a Lua error, not a crash.
    bool TooDeepToCall() => _nativeDepth >= MaxNativeDepth || !RuntimeHelpers.TryEnsureSufficientExecutionStack();

    [EntersLua]
    [MethodImpl(MethodImplOptions.NoInlining)]
    int PCall(nint L, int nargs, int nresults, int handler)
    {
        _lastCallbackException = null;
        _nativeDepth++;
        var status = LuaApi.lua_pcall(L, nargs, nresults, handler);
        _nativeDepth--;
        return status;
    }

    const int MaxNativeDepth = 180;
    int _nativeDepth;

    internal LuaException TakeError(nint L, int status)
    {
        if (status == TooDeep)
            return new LuaException("stack overflow: Lua and native calls nested too deep");
        var text = status == LuaApi.ErrMem ? "not enough memory" : LuaStack.ReadString(L, -1) ?? "(error object is not a string)";
        LuaApi.Pop(L, 1);
        var inner = _lastCallbackException;
        _lastCallbackException = null;
        // Only the native exception this error was made from, not one a script caught earlier.
        if (inner is not null && !text.Contains(inner.Message, StringComparison.Ordinal))
            inner = null;
        return LuaException.FromHandlerText(text, inner);
    }

    internal int ThreadTracebackRef => _threadTracebackRef;

    void LoadChunk(byte[] code, string chunkName)
    {
        var L = _L;
        var nameBytes = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* c = code)
        fixed (byte* n = nameBytes)
            status = LuaApi.luaL_loadbuffer(L, c, (nuint)code.Length, n);
        if (status != LuaApi.Ok)
        {
            var message = LuaStack.ReadString(L, -1) ?? "cannot load " + chunkName;
            LuaApi.Pop(L, 1);
            throw new LuaException(message);
        }
    }

    /// <summary>Loads a chunk and leaves the function on the stack.</summary>
    internal void Load(byte[] code, string chunkName) => LoadChunk(code, chunkName);

    static void PCallOrThrow(nint L, int nargs, int nresults)
    {
        var status = LuaApi.lua_pcall(L, nargs, nresults, 0);
        if (status != LuaApi.Ok)
        {
            var message = LuaStack.ReadString(L, -1) ?? "error";
            LuaApi.Pop(L, 1);
            throw new LuaException(message);
        }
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

    /// <summary>Pushes a native function as a Lua function that raises the errors it reports.</summary>
    public void PushFunction(nint L, delegate* unmanaged<nint, int> function) => PushFunction(L, function, accessor: false);

    internal void PushFunction(nint L, delegate* unmanaged<nint, int> function, bool accessor, bool multipleResults = false, int? extraUpvalue = null)
    {
        // Upvalues: 1 this state, 2 the stack level an error blames (accessors run inside
        // __index / __newindex, one level below the script), 3 an optional number.
        var level = accessor ? 2 : 1;
        var upvalues = extraUpvalue is null ? 2 : 3;
        if (Trampolines.Available)
        {
            LuaApi.lua_pushlightuserdata(L, ErrorSentinel);
            LuaApi.lua_pushnumber(L, level);
            if (extraUpvalue is int extra)
                LuaApi.lua_pushnumber(L, extra);
            LuaApi.lua_pushcclosure(L, Trampolines.For(function), upvalues);
            return;
        }
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, multipleResults ? _wrapMultiRef : _wrapRef);
        LuaApi.lua_pushlightuserdata(L, ErrorSentinel);
        LuaApi.lua_pushnumber(L, level);
        if (extraUpvalue is int value)
            LuaApi.lua_pushnumber(L, value);
        LuaApi.lua_pushcclosure(L, function, upvalues);
        PCallOrThrow(L, 1, 1);
    }

    /// <summary>The same, with a number as the closure's third upvalue.</summary>
    public void PushFunction(nint L, delegate* unmanaged<nint, int> function, int upvalue) =>
        PushFunction(L, function, accessor: false, extraUpvalue: upvalue);

    /// <summary>Pushes a native function with this state as its upvalue, without the error relay (finalizers).</summary>
    internal void PushRawFunction(nint L, delegate* unmanaged<nint, int> function)
    {
        LuaApi.lua_pushlightuserdata(L, ErrorSentinel);
        LuaApi.lua_pushcclosure(L, function, 1);
    }

    internal void PushCore(nint L, string field)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _coreRef);
        PushString(L, field);
        LuaApi.lua_rawget(L, -2);
        LuaApi.lua_remove(L, -2);
    }

    internal void PushModule(nint L, string path)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _moduleRef);
        PushString(L, path);
        Call(L, 1, 1);
    }

    internal void PushClassRecord(nint L, string fullName, int parentRecordRef)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _classRef);
        PushString(L, fullName);
        if (parentRecordRef > 0)
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, parentRecordRef);
        else
            LuaApi.lua_pushnil(L);
        Call(L, 2, 1);
    }

    internal int HandlesRef => _handlesRef;

    static void PushGlobal(nint L, string name)
    {
        PushString(L, name);
        LuaApi.lua_rawget(L, LuaApi.GlobalsIndex);
    }

    internal static void PushString(nint L, string? s) => LuaStack.PushString(L, s);

    internal static void PushAscii(nint L, ReadOnlySpan<byte> s) => LuaApi.PushUtf8(L, s);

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
