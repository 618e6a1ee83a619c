namespace Felt.Engine;

/// <summary>Argument checks for implementations of <see cref="INativeObject"/>.</summary>
public static class NativeArgs
{
    /// <summary>Throws unless <paramref name="args"/> is empty.</summary>
    public static void None(string owner, string method, ReadOnlySpan<object?> args)
    {
        if (args.Length != 0)
            throw NativeMethodException.BadArguments(owner, method, "no arguments", args);
    }

    /// <summary>The one text argument (null counts as the empty text).</summary>
    public static string Text(string owner, string method, ReadOnlySpan<object?> args) =>
        args.Length == 1 && args[0] is string or null ? (string?)args[0] ?? "" : throw NativeMethodException.BadArguments(owner, method, "one text", args);

    /// <summary>The one boolean argument.</summary>
    public static bool Flag(string owner, string method, ReadOnlySpan<object?> args) =>
        args.Length == 1 && args[0] is bool value ? value : throw NativeMethodException.BadArguments(owner, method, "one boolean", args);

    /// <summary>Exactly <paramref name="count"/> text arguments.</summary>
    public static string[] Texts(string owner, string method, ReadOnlySpan<object?> args, int count)
    {
        if (args.Length != count)
            throw NativeMethodException.BadArguments(owner, method, count + " texts", args);
        var texts = new string[count];
        for (var i = 0; i < count; i++)
            texts[i] = args[i] switch { string s => s, null => "", _ => throw NativeMethodException.BadArguments(owner, method, count + " texts", args) };
        return texts;
    }
}
