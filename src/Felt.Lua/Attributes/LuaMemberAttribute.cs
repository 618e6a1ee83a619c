namespace Felt.Lua;

/// <summary>
/// Exports a member (required on every exported member of a class with
/// <see cref="LuaClassAttribute.ExplicitMembers"/>) and optionally renames it for Lua.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor, Inherited = false)]
public sealed class LuaMemberAttribute : Attribute
{
    /// <summary>The Lua name; the C# name (or "New" for a constructor) when not set.</summary>
    public string? Name { get; set; }
}
