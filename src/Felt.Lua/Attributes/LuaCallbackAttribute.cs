namespace Felt.Lua;

/// <summary>
/// The parameters a script callback is called with, for a parameter or property that takes any
/// Lua function (<see cref="LuaFunction"/>): <c>[LuaCallback("obj: Felt.SceneObject, pressed: boolean")]</c>.
/// The language-server stubs show it as <c>fun(obj: Felt.SceneObject, pressed: boolean)</c>;
/// calls are unchanged. A delegate type needs none: its own parameters are shown.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter | AttributeTargets.Property | AttributeTargets.Field, Inherited = false)]
public sealed class LuaCallbackAttribute(string parameters) : Attribute
{
    /// <summary>The parameter list in the language server's form ("name: type, …"); "" for none.</summary>
    public string Parameters { get; } = parameters;
}
