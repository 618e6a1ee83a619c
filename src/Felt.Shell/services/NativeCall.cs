using Extension;
using Felt.Engine;
using Felt.Lua;
using Framework;

/// <summary>
/// The bridge between the scripts and the platform's native plugin. Scripts call the plugin's
/// methods by name through the static operations; the plugin answers with native messages
/// ("name#argument") to <see cref="NativeCallLua"/>, which wake a one-shot callback waiting under
/// the name or call "NativeAgent." + name with the argument.
/// </summary>
[LuaClass("")]
public sealed partial class NativeCall : Component, INativeMessageReceiver
{
    /// <summary>The script table that receives native messages.</summary>
    public const string LuaFile = "NativeAgent";

    /// <summary>The one-shot callback name of Sign in with Apple.</summary>
    public const string LoginWithAppleCallback = "_LoginWithAppleCallback";

    /// <summary>The method native messages are addressed to.</summary>
    public const string MessageMethod = "NativeCallLua";

    /// <summary>The one-shot callbacks waiting for a native answer, by name.</summary>
    readonly Dictionary<string, LuaFunction> funcs = new(StringComparer.Ordinal);

    static NativeCall? _current;
    static LuaManager? _luaMgr;

    /// <summary>The bridge component once the boot has created it; null before.</summary>
    [LuaMember(Name = "_instance")]
    public static NativeCall? _instance => _current.Alive() ? _current : null;

    /// <summary>Takes the bridge component of <paramref name="go"/>, adding one if there is none, and makes it the one in use.</summary>
    public static NativeCall Create(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        _current = go.GetOrAddComponent<NativeCall>();
        return _current;
    }

    /// <summary>Calls the script function "NativeAgent." + <paramref name="func"/> with <paramref name="args"/>; a missing one is skipped.</summary>
    public static void CallLua(string func, string args)
    {
        if (!_luaMgr.Alive())
            _luaMgr = XUtils.GetLuaManager();
        if (_luaMgr?.lua is null)
        {
            XDebug.LogError("NativeCall.CallLua: there is no script host for " + LuaFile + "." + func);
            return;
        }
        _luaMgr.CallLua(LuaFile + "." + func, args ?? "");
    }

    /// <summary>
    /// A native message: the name is the text before the first "#", the argument the text between
    /// the first and the second "#". A callback waiting under the name is called (without the
    /// argument) instead of the script table.
    /// </summary>
    public void NativeCallLua(string str)
    {
        if (string.IsNullOrEmpty(str))
        {
            XDebug.LogError("NativeCall.NativeCallLua: an empty native message was dropped");
            return;
        }
        var first = str.IndexOf('#', StringComparison.Ordinal);
        var name = first < 0 ? str : str[..first];
        if (CallFunction(name))
            return;
        if (name.Length == 0)
        {
            XDebug.LogError("NativeCall.NativeCallLua: a native message without a name was dropped: " + str);
            return;
        }
        var argument = "";
        if (first < 0)
        {
            // No argument to pass: the script still hears of the message, with the empty text.
            XDebug.Log("NativeCall.NativeCallLua: native message without an argument: " + name);
        }
        else
        {
            var second = str.IndexOf('#', first + 1);
            argument = second < 0 ? str[(first + 1)..] : str[(first + 1)..second];
        }
        CallLua(name, argument);
    }

    /// <summary>Registers a one-shot callback under <paramref name="name"/>, releasing one already waiting there.</summary>
    public void AddFunction(string name, [LuaCallback("args?: string")] LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(func);
        if (funcs.Remove(name, out var old) && !ReferenceEquals(old, func))
            old.Dispose();
        funcs[name] = func;
    }

    /// <summary>Calls and releases the callback waiting under <paramref name="name"/>; false when none waits.</summary>
    public bool CallFunction(string name)
    {
        if (!funcs.Remove(name, out var func))
            return false;
        func.CallOnce();
        return true;
    }

    /// <summary>Calls and releases the callback waiting under <paramref name="name"/> with <paramref name="args"/>.</summary>
    public bool CallFunction(string name, string args) => CallFunction<string>(name, args);

    [LuaIgnore]
    public bool CallFunction<T>(string name, T args)
    {
        if (!funcs.Remove(name, out var func))
            return false;
        func.CallOnce(args);
        return true;
    }

    /// <summary>How many one-shot callbacks wait.</summary>
    public int WaitingCallbacks => funcs.Count;

    bool INativeMessageReceiver.ReceiveNativeMessage(string method, string text)
    {
        if (method != MessageMethod)
            return false;
        NativeCallLua(text);
        return true;
    }

    protected override void OnDestroy()
    {
        foreach (var func in funcs.Values)
            func.Dispose();
        funcs.Clear();
        if (ReferenceEquals(_current, this))
            _current = null;
    }

    // ---- calls into the native plugin by method name ----

    /// <summary>Calls <paramref name="methodName"/> on the plugin's current activity.</summary>
    [LuaIgnore]
    public static void Call(string methodName, params object?[] args) => NativeHost.Call(methodName, args);

    /// <summary>Calls <paramref name="methodName"/> on the current activity and gives its result as <typeparamref name="T"/>.</summary>
    [LuaIgnore]
    public static T? Call<T>(string methodName, params object?[] args) => Result<T>(methodName, NativeHost.Call(methodName, args));

    /// <summary>Calls <paramref name="mgrMethod"/> on the manager that <paramref name="mgrGeter"/> of the management object gives.</summary>
    [LuaIgnore]
    public static void CallMgr(string mgrGeter, string mgrMethod, params object?[] args) => Manager(mgrGeter).Call(mgrMethod, args);

    [LuaIgnore]
    public static T? CallMgr<T>(string mgrGeter, string mgrMethod, params object?[] args) =>
        Result<T>(mgrMethod, Manager(mgrGeter).Call(mgrMethod, args));

    /// <summary>The scripts' form of <c>Call</c>: the arguments as a sequence of texts and booleans; gives the result.</summary>
    [LuaMember(Name = "Call")]
    public static object? CallFromScript(string methodName, LuaTableRef? args = null) => NativeHost.Call(methodName, Arguments(args));

    /// <summary>The scripts' form of <c>CallMgr</c>.</summary>
    [LuaMember(Name = "CallMgr")]
    public static object? CallMgrFromScript(string mgrGeter, string mgrMethod, LuaTableRef? args = null) =>
        Manager(mgrGeter).Call(mgrMethod, Arguments(args));

    /// <summary>Three steps, the activity looked up again each time: the management object, its manager, then the call.</summary>
    static INativeObject Manager(string mgrGeter)
    {
        var management = NativeHost.Call("_getManagement", []) as INativeObject
            ?? throw new NativeMethodException("the native plugin's _getManagement gave no management object");
        return management.Call(mgrGeter, []) as INativeObject
            ?? throw new NativeMethodException("the native plugin's management object gave no manager for " + mgrGeter);
    }

    static T? Result<T>(string method, object? result) => result switch
    {
        null => default,
        T value => value,
        _ => throw new NativeMethodException("native method " + method + " gave " + result.GetType().Name + ", not " + typeof(T).Name),
    };

    static object?[] Arguments(LuaTableRef? args)
    {
        if (args is null)
            return [];
        var values = new object?[args.Length];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = args.Get<object>(i + 1) switch
            {
                string or bool or null => args.Get<object>(i + 1),
                var other => throw new ArgumentException("NativeCall: native arguments are texts and booleans, argument " + (i + 1) + " is " + other.GetType().Name),
            };
        }
        return values;
    }
}
