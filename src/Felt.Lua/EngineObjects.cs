namespace Felt.Lua;

/// <summary>How the binding layer tells that an engine object behind a handle was destroyed.</summary>
internal static class EngineObjects
{
    public static bool IsDestroyed(object value) => value switch
    {
        SceneObject o => !o.IsAlive,
        Component c => !c.IsAlive,
        _ => false,
    };
}
