/*
 * Supplies the Lua states that tests run scripts in, with test collections kept from running in
 * parallel while they reset engine state through static calls. BoundState registers the engine
 * types and then the generated test bindings, and names its chunks test.lua so that messages can
 * be matched with a position. RunningState wraps one, starts it, and puts a Looper and the routine
 * host on a scene object, gathering logged errors until it is disposed.
 */
using Felt.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Felt.Lua.Tests;

/// <summary>A state with the engine types and the test classes registered.</summary>
public sealed class BoundState : IDisposable
{
    public BoundState()
    {
        Lua = new LuaState();
        Lua.RegisterEngineTypes();
        Generated.FeltLuaTestsBindings.Register(Lua);
    }

    public LuaState Lua { get; }

    public T? Run<T>(string code) => Lua.DoString<T>(code, "@test.lua");

    public void Run(string code) => Lua.DoString(code, "@test.lua");

    public LuaException Fails(string code) => Assert.Throws<LuaException>(() => Lua.DoString(code, "@test.lua"));

    public void Dispose() => Lua.Dispose();
}

/// <summary>A started state on a scene object with the looper and a routine host, driven by the frame loop.</summary>
public sealed class RunningState : IDisposable
{
    readonly List<string> _errors = [];
    readonly Action<LogEntry> _listener;

    public RunningState()
    {
        EngineState.ResetAll();
        _listener = e =>
        {
            if (e.Level >= LogLevel.Error)
            {
                lock (_errors)
                    _errors.Add(e.Message);
            }
        };
        Log.AddListener(_listener);
        Bound = new BoundState();
        Bound.Lua.Start();
        Entry = new SceneObject("entry");
        Bound.Lua.RoutineHost = Entry.AddComponent<Host>();
        Entry.AddComponent<Looper>().State = Bound.Lua;
    }

    public BoundState Bound { get; }

    public SceneObject Entry { get; }

    public IReadOnlyList<string> Errors
    {
        get
        {
            // Hands out a copy made under the lock, so entries logged afterwards do not change a
            // list already obtained.
            lock (_errors)
                return [.. _errors];
        }
    }

    public void Dispose()
    {
        // The entry object goes before the Lua state, because its Looper still refers to that
        // state.
        Log.RemoveListener(_listener);
        SceneObject.DestroyNow(Entry);
        Bound.Dispose();
        EngineState.ResetAll();
    }

    public sealed class Host : Component
    {
    }
}
