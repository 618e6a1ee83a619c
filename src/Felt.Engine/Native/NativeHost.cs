namespace Felt.Engine;

/// <summary>
/// Where the engine reaches the platform's native plugin: the platform installs its entry object
/// (the desktop shell its own plugin, a phone build a wrapper of the app package's code).
/// </summary>
public static class NativeHost
{
    static INativeObject? _activity;

    /// <summary>True once a plugin is installed.</summary>
    public static bool IsInstalled => Volatile.Read(ref _activity) is not null;

    /// <summary>Makes <paramref name="activity"/> the plugin's entry object; null removes it.</summary>
    public static void Install(INativeObject? activity) => Volatile.Write(ref _activity, activity);

    /// <summary>The plugin's entry object, looked up at each call; throws when no plugin is installed.</summary>
    public static INativeObject CurrentActivity =>
        Volatile.Read(ref _activity) ?? throw new NativeMethodException("there is no native plugin on this platform");

    /// <summary>Calls <paramref name="method"/> on the entry object.</summary>
    public static object? Call(string method, ReadOnlySpan<object?> args) => CurrentActivity.Call(method, args);

    /// <summary>Forgets the installed plugin; <see cref="EngineState.ResetAll"/> calls it.</summary>
    internal static void Reset() => Install(null);
}
