namespace Felt.Engine;

/// <summary>
/// An object of the platform's native plugin whose methods are called by name: the plugin's entry
/// object, or one it hands out. A phone build wraps its platform's objects in this; the desktop
/// carries its own plugin.
/// </summary>
public interface INativeObject
{
    /// <summary>
    /// Calls <paramref name="method"/> with <paramref name="args"/> (texts and booleans) and gives
    /// its result: a text, a boolean, another <see cref="INativeObject"/>, or null when it returns
    /// nothing. Throws <see cref="NativeMethodException"/> when there is no such method or the
    /// arguments do not fit it.
    /// </summary>
    object? Call(string method, ReadOnlySpan<object?> args);
}

/// <summary>A native method that does not exist, or was called with arguments it does not take.</summary>
public sealed class NativeMethodException(string message) : InvalidOperationException(message)
{
    /// <summary>The error for <paramref name="method"/> missing on <paramref name="owner"/>.</summary>
    public static NativeMethodException Missing(string owner, string method) =>
        new("the native plugin has no method " + method + " on " + owner);

    /// <summary>The error for <paramref name="method"/> of <paramref name="owner"/> called with the wrong arguments.</summary>
    public static NativeMethodException BadArguments(string owner, string method, string expected, ReadOnlySpan<object?> given) =>
        new("native method " + owner + "." + method + " takes " + expected + ", got " + Describe(given));

    static string Describe(ReadOnlySpan<object?> args)
    {
        if (args.Length == 0)
            return "no arguments";
        var kinds = new string[args.Length];
        for (var i = 0; i < args.Length; i++)
            kinds[i] = args[i] switch { null => "null", string => "text", bool => "boolean", var v => v.GetType().Name };
        return "(" + string.Join(", ", kinds) + ")";
    }
}
