using Felt.Lua;

namespace Extension;

/// <summary>
/// A script function bound persistent to a component's callback field: it runs every time until
/// the field is given another function or its component goes, which releases the handle.
/// </summary>
internal sealed class ScriptCallback : IDisposable
{
    LuaFunction? _function;

    ScriptCallback(LuaFunction function) => _function = function;

    public static Action Of(LuaFunction function) => new ScriptCallback(function).Run;

    /// <summary>Releases the script function behind <paramref name="action"/> when it is such a binding.</summary>
    public static void Release(Action? action) => (action?.Target as IDisposable)?.Dispose();

    void Run() => _function?.Call();

    public void Dispose()
    {
        _function?.Dispose();
        _function = null;
    }
}
