namespace Felt.Lua;

/// <summary>
/// Exports a class to Lua as <c>Module.Name</c> (module "" is the global table). A static class
/// becomes a static library; any other class becomes a class table whose parent is the nearest
/// exported base class. Every public method, property, field and constructor ("New") declared in
/// the class is exported unless marked <see cref="LuaIgnoreAttribute"/>; with
/// <see cref="ExplicitMembers"/> only members marked <see cref="LuaMemberAttribute"/> are.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaClassAttribute(string module) : Attribute
{
    /// <summary>The module table, a dotted path from the global table ("Framework", "Felt.UI", "").</summary>
    public string Module { get; } = module;

    /// <summary>The Lua name of the class; the C# name when not set.</summary>
    public string? Name { get; set; }

    /// <summary>Export only the members marked <see cref="LuaMemberAttribute"/>.</summary>
    public bool ExplicitMembers { get; set; }
}
