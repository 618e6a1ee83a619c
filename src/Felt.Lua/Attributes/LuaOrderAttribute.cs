namespace Felt.Lua;

/// <summary>
/// Places an overload among the others of the same Lua name: overloads are tried lowest order
/// first, then in declaration order (the default order is 0). The first overload whose argument
/// count and kinds fit the call wins.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Constructor, Inherited = false)]
public sealed class LuaOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
