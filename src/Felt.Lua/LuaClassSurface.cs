namespace Felt.Lua;

/// <summary>
/// The members one registered class holds itself: <see cref="Functions"/> (static and instance,
/// called with "." or ":"), instance <see cref="Properties"/> and those of them scripts may set
/// (<see cref="Writable"/>), and the same for static properties and enum values.
/// </summary>
public sealed record LuaClassSurface(
    string Name,
    IReadOnlyList<string> Functions,
    IReadOnlyList<string> Properties,
    IReadOnlyList<string> Writable,
    IReadOnlyList<string> StaticProperties,
    IReadOnlyList<string> StaticWritable);
