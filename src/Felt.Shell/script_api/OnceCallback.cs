using Felt.Lua;

namespace Extension;

/// <summary>
/// A script function bound call-once: the first run calls it and releases the handle; later runs
/// do nothing. Holders that replace a callback release the one they drop with <see cref="Release"/>.
/// </summary>
internal sealed class OnceCallback
{
    LuaFunction? _function;

    OnceCallback(LuaFunction function) => _function = function;

    /// <summary>The action that runs <paramref name="function"/> once; null for a nil function.</summary>
    public static Action? Of(LuaFunction? function) => function is null ? null : new OnceCallback(function).Run;

    /// <summary>Releases the script function behind <paramref name="action"/> when it is a call-once binding not yet run.</summary>
    public static void Release(Delegate? action)
    {
        if (action?.Target is OnceCallback once)
        {
            once._function?.Dispose();
            once._function = null;
        }
    }

    void Run()
    {
        var function = _function;
        _function = null;
        function?.CallOnce();
    }
}
