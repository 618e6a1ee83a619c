/*
 * Times calls across the Lua boundary in both directions, a fixed number per benchmark run. Setup
 * fills one Lua state with the generated bindings, the bare managed functions, the C library and a
 * shared counter, then compiles a Lua loop for each variant. The benchmark methods for calls into
 * native code only start such a loop, so one managed-to-Lua call is spread over all the crossings
 * being measured. The last category turns this round: the loop runs in C# and calls one Lua
 * closure, either through its LuaFunction or through a registry reference.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Felt.Lua;
using Felt.Lua.Native;

namespace Felt.Bench.Lua;

/// <summary>
/// Calls from a Lua loop into bound functions against the same work done by a hand-written C
/// library (bare_calls.c, the baseline of each category) and by bare managed Lua functions, and
/// native calls into a persistent Lua function against a raw lua_pcall. The ratio column is the
/// cost of the binding. Runs under LuaJIT and under PUC Lua
/// 5.1 (the FELT_LUA variable of each job). Per-call figures are the reported ones / Calls.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[Config(typeof(RuntimesConfig))]
public unsafe class LuaCallBenchmarks
{
    /// <summary>
    /// Setup also copies this into the Lua global N, so the loops in Lua and in C# run equally
    /// often.
    /// </summary>
    public const int Calls = 1000;

    LuaState _lua = null!;
    LuaFunction _cAdd = null!, _cVector = null!, _cMethod = null!, _cProperty = null!;
    LuaFunction _boundAdd = null!, _bareAdd = null!, _boundVector = null!, _bareVector = null!,
        _boundMethod = null!, _bareMethod = null!, _boundProperty = null!, _bareProperty = null!, _callee = null!;
    /// <summary>
    /// Registry key of the same closure that _callee holds, so both callback benchmarks run
    /// identical Lua code.
    /// </summary>
    int _calleeRef;

    // Ten measured iterations, not ShortRun's three: on a busy machine three swing by half.
    sealed class RuntimesConfig : ManualConfig
    {
        public RuntimesConfig()
        {
            // The variable belongs to the job's own benchmark process, so each runtime is measured
            // in a process started with its setting already in place.
            AddJob(Job.ShortRun.WithIterationCount(10).WithId("LuaJIT").WithEnvironmentVariable("FELT_LUA", "luajit"));
            AddJob(Job.ShortRun.WithIterationCount(10).WithId("Lua5.1").WithEnvironmentVariable("FELT_LUA", "lua5.1"));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        global::Felt.Lua.Generated.FeltBenchBindings.Register(_lua);
        var L = _lua.Handle;
        Bare("bare_add", &BareAdd);
        Bare("bare_length", &BareLength);
        Bare("bare_counter_add", &BareCounterAdd);
        Bare("bare_get", &BareGet);
        Bare("bare_set", &BareSet);
        BareCLibrary.Open(L);
        // One Counter serves the bound and the bare loops; its value keeps growing from run to
        // run, which leaves the work per call unchanged.
        _lua.SetGlobal("counter", new Counter());
        _lua.SetGlobal("N", Calls);
        // Globals are read when a loop function is called, not when it is compiled, and go into
        // locals first, so no global lookup is timed per iteration. The vector loops likewise
        // build their vector once per run, not once per call.
        _cAdd = Loop("local f = c_add for i = 1, N do f(i, 2) end");
        _cVector = Loop("local f, v = c_length, Vector3.New(1, 2, 3) for i = 1, N do f(v) end");
        _cMethod = Loop("local c = c_counter for i = 1, N do c:Add(1) end");
        _cProperty = Loop("local c = c_counter for i = 1, N do c.Value = c.Value + 1 end");
        _boundAdd = Loop("local f = Bench.BenchMath.Add for i = 1, N do f(i, 2) end");
        _bareAdd = Loop("local f = bare_add for i = 1, N do f(i, 2) end");
        _boundVector = Loop("local f, v = Bench.BenchMath.Length, Vector3.New(1, 2, 3) for i = 1, N do f(v) end");
        _bareVector = Loop("local f, v = bare_length, Vector3.New(1, 2, 3) for i = 1, N do f(v) end");
        _boundMethod = Loop("local c = counter for i = 1, N do c:Add(1) end");
        // Passing c as the first argument does what c:Add(1) does, but without looking the method
        // up by name on each iteration.
        _bareMethod = Loop("local c, f = counter, bare_counter_add for i = 1, N do f(c, 1) end");
        _boundProperty = Loop("local c = counter for i = 1, N do c.Value = c.Value + 1 end");
        // Each iteration crosses twice, one get and one set, so a run of 1,000 iterations makes
        // 2,000 crossings, as in the other property loops.
        _bareProperty = Loop("local c, get, set = counter, bare_get, bare_set for i = 1, N do set(c, get(c) + 1) end");
        // The closure returns nothing, which matches the zero results BareCallback asks of
        // lua_pcall.
        _callee = _lua.DoString<LuaFunction>("local n = 0 return function(x) n = n + x end")!;
        _callee.Push(L);
        // luaL_ref pops the function just pushed and returns its key, leaving the stack as it was.
        _calleeRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("two numbers")]
    public void CTwoNumbers() => _cAdd.Call();

    [Benchmark, BenchmarkCategory("two numbers")]
    public void BareTwoNumbers() => _bareAdd.Call();

    [Benchmark, BenchmarkCategory("two numbers")]
    public void BoundTwoNumbers() => _boundAdd.Call();

    [Benchmark(Baseline = true), BenchmarkCategory("3-vector")]
    public void CVector() => _cVector.Call();

    [Benchmark, BenchmarkCategory("3-vector")]
    public void BareVector() => _bareVector.Call();

    [Benchmark, BenchmarkCategory("3-vector")]
    public void BoundVector() => _boundVector.Call();

    [Benchmark(Baseline = true), BenchmarkCategory("instance method")]
    public void CMethod() => _cMethod.Call();

    [Benchmark, BenchmarkCategory("instance method")]
    public void BareMethod() => _bareMethod.Call();

    [Benchmark, BenchmarkCategory("instance method")]
    public void BoundMethod() => _boundMethod.Call();

    [Benchmark(Baseline = true), BenchmarkCategory("property get+set")]
    public void CProperty() => _cProperty.Call();

    [Benchmark, BenchmarkCategory("property get+set")]
    public void BareProperty() => _bareProperty.Call();

    [Benchmark, BenchmarkCategory("property get+set")]
    public void BoundProperty() => _boundProperty.Call();

    /// <summary>
    /// lua_pcall consumes the function and its argument, so a successful round leaves the stack
    /// level. A failed one leaves an error message, which lua_settop clears before it can pile up
    /// over the loop.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("native to Lua")]
    public void BareCallback()
    {
        var L = _lua.Handle;
        for (var i = 0; i < Calls; i++)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _calleeRef);
            LuaApi.lua_pushnumber(L, 1);
            if (LuaApi.lua_pcall(L, 1, 0, 0) != 0)
                LuaApi.lua_settop(L, 0);
        }
    }

    [Benchmark, BenchmarkCategory("native to Lua")]
    public void BoundCallback()
    {
        for (var i = 0; i < Calls; i++)
            _callee.Call(1.0);
    }

    LuaFunction Loop(string code) => _lua.DoString<LuaFunction>("return function() " + code + " end")!;

    /// <summary>
    /// Publishes a native function as a Lua global. The name goes first because lua_rawset wants
    /// the key below the value: the stack goes from name, sentinel to name, closure, then back to
    /// its starting height. The error sentinel becomes the closure's single upvalue.
    /// </summary>
    void Bare(string name, delegate* unmanaged<nint, int> function)
    {
        var L = _lua.Handle;
        LuaStack.PushString(L, name);
        LuaApi.lua_pushlightuserdata(L, _lua.ErrorSentinel);
        LuaApi.lua_pushcclosure(L, function, 1);
        LuaApi.lua_rawset(L, LuaApi.GlobalsIndex);
    }


    /// <summary>
    /// The returned int tells Lua how many pushed values are results. Arguments are not checked:
    /// lua_tonumber yields 0 for a value that is not convertible.
    /// </summary>
    [UnmanagedCallersOnly]
    static int BareAdd(nint L)
    {
        LuaApi.lua_pushnumber(L, LuaApi.lua_tonumber(L, 1) + LuaApi.lua_tonumber(L, 2));
        return 1;
    }

    [UnmanagedCallersOnly]
    static int BareLength(nint L)
    {
        var v = LuaStack.ToVector3(L, 1, "");
        LuaApi.lua_pushnumber(L, v.Length());
        return 1;
    }

    /// <summary>
    /// Finds the object by reading the handle slot from argument 1 and looking it up in the state's
    /// handle table; BareGet and BareSet do the same.
    /// </summary>
    [UnmanagedCallersOnly]
    static int BareCounterAdd(nint L)
    {
        var counter = (Counter)LuaState.Of(L).Handles.Get(ObjectHandles.SlotAt(L, 1))!;
        LuaApi.lua_pushnumber(L, counter.Add(LuaApi.lua_tonumber(L, 2)));
        return 1;
    }

    [UnmanagedCallersOnly]
    static int BareGet(nint L)
    {
        var counter = (Counter)LuaState.Of(L).Handles.Get(ObjectHandles.SlotAt(L, 1))!;
        LuaApi.lua_pushnumber(L, counter.Value);
        return 1;
    }

    /// <summary>
    /// Returns 0 because an assignment has no result to hand back.
    /// </summary>
    [UnmanagedCallersOnly]
    static int BareSet(nint L)
    {
        var counter = (Counter)LuaState.Of(L).Handles.Get(ObjectHandles.SlotAt(L, 1))!;
        counter.Value = LuaApi.lua_tonumber(L, 2);
        return 0;
    }
}
