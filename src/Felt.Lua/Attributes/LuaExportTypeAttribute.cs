namespace Felt.Lua;

/// <summary>
/// Exports a class of another assembly (the engine's, the toolkit's) as if it carried
/// <see cref="LuaClassAttribute"/>: <c>[assembly: LuaExportType(typeof(SceneObject), "Felt")]</c>.
/// <see cref="Members"/> limits the export to the named public members declared in that class.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportTypeAttribute(Type type, string module) : Attribute
{
    public Type Type { get; } = type;

    public string Module { get; } = module;

    public string? Name { get; set; }

    /// <summary>The C# names of the members to export ("New" for the constructors); all when not set.</summary>
    public string[]? Members { get; set; }
}
