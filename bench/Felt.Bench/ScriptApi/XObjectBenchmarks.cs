using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Felt.Engine;
using Felt.Lua;
using Felt.UI;

namespace Felt.Bench.ScriptApi;

/// <summary>
/// One frame of a screen script: a Lua loop placing, relabeling (with the text it already has)
/// and fading 1,000 labels through Extension.XObject, against the same loop setting the bound
/// engine and toolkit members directly on handles it fetched beforehand. The ratio is what the
/// helpers' lookups cost; the allocation column should read 0. Runs under LuaJIT and PUC Lua 5.1.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(RuntimesConfig))]
public class XObjectBenchmarks
{
    public const int Objects = 1000;

    LuaState _lua = null!;
    LuaFunction _helpers = null!, _members = null!;

    sealed class RuntimesConfig : ManualConfig
    {
        public RuntimesConfig()
        {
            AddJob(Job.ShortRun.WithIterationCount(10).WithId("LuaJIT").WithEnvironmentVariable("FELT_LUA", "luajit"));
            AddJob(Job.ShortRun.WithIterationCount(10).WithId("Lua5.1").WithEnvironmentVariable("FELT_LUA", "lua5.1"));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineState.ResetAll();
        _lua = new LuaState();
        _lua.RegisterEngineTypes();
        global::Felt.Lua.Generated.FeltShellBindings.Register(_lua);
        var objects = _lua.NewTable();
        for (var i = 0; i < Objects; i++)
        {
            var obj = new SceneObject("Label" + i);
            obj.AddComponent<Label>().Text = "score";
            objects.Set(i + 1, obj);
        }
        _lua.SetGlobal("objects", objects);
        _lua.DoString("""
            transforms, labels = {}, {}
            for i, o in ipairs(objects) do
              transforms[i] = o.Transform
              labels[i] = o:GetComponent("Label")
            end
            position = Vector3.New(10, 20, 0)
            """);
        _helpers = Loop("""
            local X, objects, p = Extension.XObject, objects, position
            for i = 1, #objects do
              local o = objects[i]
              X.SetLocalPosition(o, p)
              X.SetLabel(o, "score")
              X.SetAlpha(o, 0.5)
            end
            """);
        _members = Loop("""
            local transforms, labels, p = transforms, labels, position
            for i = 1, #transforms do
              transforms[i].LocalPosition = p
              local l = labels[i]
              l.Text = "score"
              l.Alpha = 0.5
            end
            """);
        // The first runs fill the string cache and the handle table.
        _helpers.Call();
        _members.Call();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        EngineState.ResetAll();
    }

    [Benchmark(Baseline = true)]
    public void BoundMembers() => _members.Call();

    [Benchmark]
    public void XObjectHelpers() => _helpers.Call();

    LuaFunction Loop(string code) => _lua.DoString<LuaFunction>("return function() " + code + " end")!;
}
