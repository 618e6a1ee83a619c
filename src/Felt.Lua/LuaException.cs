namespace Felt.Lua;

/// <summary>
/// A Lua error that reached native code: <see cref="Exception.Message"/> is the Lua message
/// (with the script position Lua put in front), <see cref="LuaTraceback"/> the Lua stack at
/// the point of the error. When the error began as a native exception inside a bound call, that
/// exception is the <see cref="Exception.InnerException"/>.
/// </summary>
public sealed class LuaException : Exception
{
    public LuaException(string message)
        : base(message)
    {
        LuaTraceback = "";
    }

    public LuaException(string message, Exception innerException)
        : base(message, innerException)
    {
        LuaTraceback = "";
    }

    public LuaException(string message, string traceback, Exception? innerException)
        : base(message, innerException)
    {
        LuaTraceback = traceback;
    }

    /// <summary>The Lua traceback: the message followed by "stack traceback:" and the frames.</summary>
    public string LuaTraceback { get; }

    /// <summary>Splits what the traceback handler produced into the message and the whole text.</summary>
    internal static LuaException FromHandlerText(string text, Exception? inner)
    {
        var at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        var message = at < 0 ? text : text[..at];
        return new LuaException(message, at < 0 ? "" : text, inner);
    }

    public override string ToString() =>
        LuaTraceback.Length > 0 ? GetType().FullName + ": " + LuaTraceback : base.ToString();
}
