namespace Felt.Lua;

/// <summary>A script called a bound function with arguments it cannot take.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message)
        : base(message)
    {
    }

    public LuaArgumentException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public LuaArgumentException()
    {
    }
}
