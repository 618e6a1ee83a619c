using System.Diagnostics;
using System.Globalization;
using Extension;
using Felt.Engine;
using Felt.Lua;

namespace Framework;

/// <summary>
/// Owns the one script state: creates and binds it with the manager, points it at the script
/// folder and starts it (<see cref="StartLua"/>), runs script files and calls script functions
/// by dotted name, drives the beats through its looper, collects on request and closes the state.
/// </summary>
public sealed class LuaManager : Manager
{
    /// <summary>The script state; null before creation and after <see cref="Close"/>.</summary>
    public LuaState? lua { get; private set; }

    /// <summary>The looper on the entry object once started.</summary>
    public Looper? loop { get; private set; }

    /// <summary>
    /// The most memory the script state may hold, in bytes, read when the state is made: a
    /// script growing past it gets Lua's "not enough memory" error, logged with the others.
    /// </summary>
    public static long MemoryLimit { get; set; } = LuaState.DefaultMemoryLimit;

    /// <summary>
    /// The folder whose files errors and tracebacks name instead of the resource root's lua/
    /// copies (a game run from its content folder); null names the copies that run.
    /// </summary>
    public static string? ShownScriptFolder { get; set; }

    protected override void OnCreate()
    {
        lua = new LuaState(MemoryLimit);
        lua.RedirectPrint(XDebug.Log);
        lua.ScriptError += CrashReports.ScriptError;
        OpenLibs();
        lua.ClearStack();
        Bind();
        lua.RoutineHost = this;
    }

    protected override void OnDestroy() => Close();

    /// <summary>Adds the script folder to the search paths, starts the state, then the looper.</summary>
    public void StartLua()
    {
        var state = Required();
        InitLuaPath();
        state.Start();
        // Under a debugger from the first script on, so breakpoints in the boot scripts hit too.
        if (AppConfig.DebuggerAddress.Length > 0)
            RemoteDebugger.Attach(state, AppConfig.DebuggerAddress);
        StartLooper();
    }

    /// <summary>Runs the script file of <paramref name="filename"/> ("Version") through the search paths; errors propagate.</summary>
    public void DoFile(string filename) => Required().RunFile(filename);

    /// <summary>Calls the script function at the dotted path <paramref name="funcName"/>; a missing one is logged and skipped.</summary>
    public void CallLua(string funcName)
    {
        if (!TryCallLua(funcName))
            Missing(funcName);
    }

    /// <summary>Calls the script function at <paramref name="funcName"/>; false, and nothing logged, when there is none.</summary>
    public bool TryCallLua(string funcName) => Required().CallPath(funcName);

    /// <summary>Calls the script function at <paramref name="funcName"/> with one argument; false, and nothing logged, when there is none.</summary>
    public bool TryCallLua<T>(string funcName, T args) => Required().CallPath(funcName, args);

    public void CallLua<T>(string funcName, T args)
    {
        if (!TryCallLua(funcName, args))
            Missing(funcName);
    }

    public void CallLua<T1, T2>(string funcName, T1 args1, T2 args2)
    {
        if (!Required().CallPath(funcName, args1, args2))
            Missing(funcName);
    }

    /// <summary>A full garbage collection of the script state.</summary>
    public void LuaGC() => lua?.FullCollect();

    /// <summary>Stops the looper and disposes the state; a closed host does nothing.</summary>
    public void Close()
    {
        if (lua is null)
            return;
        if (loop.Alive())
        {
            loop!.State = null;
            Destroy(loop);
        }
        loop = null;
        lua.Dispose();
        lua = null;
    }

    void OpenLibs()
    {
        var state = lua!;
        state.OpenPb();
        foreach (var module in (string[])["lpeg", "bit", "socket.core"])
            Open(state, module);
        OpenCJson(state);
    }

    /// <summary>Loads "cjson" and "cjson.safe" into package.loaded so scripts can require both.</summary>
    static void OpenCJson(LuaState state)
    {
        Open(state, "cjson");
        Open(state, "cjson.safe");
    }

    static void Open(LuaState state, string module)
    {
        try
        {
            state.Require(module);
        }
        catch (LuaException e)
        {
            // A missing native module leaves the scripts that need it to fail; the app still starts.
            XDebug.LogError("LuaManager: cannot open the Lua module " + module + ": " + e.Message);
        }
    }

    void Bind()
    {
        var watch = Stopwatch.StartNew();
        var state = lua!;
        state.RegisterEngineTypes();
        Felt.Lua.Generated.FeltShellBindings.Register(state);
        BindingDelegates.Register(state);
        XDebug.Log(string.Format(CultureInfo.InvariantCulture, "Register lua type cost time: {0}", watch.Elapsed.TotalMilliseconds));
    }

    void InitLuaPath()
    {
        Required().PrependSearchPaths(XUtils.DataPath() + "lua/?.lua");
        if (ShownScriptFolder is { } shown)
            Required().ShowSourcesAs(XUtils.DataPath() + "lua/", shown);
    }

    void StartLooper()
    {
        if (loop.Alive())
            return;
        loop = SceneObject.AddComponent<Looper>();
        loop.State = lua;
    }

    internal static void Missing(string funcName) => XDebug.Log("Lua function " + funcName + " not exists");

    LuaState Required() => lua ?? throw new InvalidOperationException("LuaManager: the script state is closed");
}
