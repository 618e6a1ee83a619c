namespace Felt.Lua;

/// <summary>How the binding layer tells that an engine object behind a handle was destroyed.</summary>
internal static class EngineObjects
{
    public static bool IsDestroyed(object value) => false;
}
