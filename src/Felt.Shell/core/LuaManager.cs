namespace Framework;

/// <summary>Owns the script state; its work arrives with the script host.</summary>
public sealed class LuaManager : Manager
{
}
