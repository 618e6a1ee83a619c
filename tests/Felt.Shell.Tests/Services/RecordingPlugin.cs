using Felt.Engine;

namespace Felt.Shell.Tests.Services;

/// <summary>
/// The native side as the bridge addresses it, for watching what reaches it: an activity whose
/// management object hands out the five managers. Every call is recorded as "owner.method(args)";
/// results come from <see cref="Results"/> by method name; a method in <see cref="Missing"/> fails
/// as a missing native method does.
/// </summary>
sealed class RecordingPlugin : INativeObject
{
    public readonly List<string> Calls = [];
    public readonly Dictionary<string, object?> Results = new(StringComparer.Ordinal);
    public readonly HashSet<string> Missing = new(StringComparer.Ordinal);
    readonly Dictionary<string, Part> _managers = new(StringComparer.Ordinal);
    readonly Part _management;

    public RecordingPlugin()
    {
        _management = new Part(this, "management");
        foreach (var name in (string[])["billing", "google", "oppo", "vivo", "image"])
            _managers["_get" + char.ToUpperInvariant(name[0]) + name[1..] + "Manager"] = new Part(this, name);
    }

    public object? Call(string method, ReadOnlySpan<object?> args) => Record("activity", method, args);

    object? Record(string owner, string method, ReadOnlySpan<object?> args)
    {
        if (Missing.Contains(method))
            throw NativeMethodException.Missing(owner, method);
        if (owner == "activity" && method == "_getManagement")
            return _management;
        if (owner == "management" && _managers.TryGetValue(method, out var manager))
            return manager;
        var shown = new string[args.Length];
        for (var i = 0; i < args.Length; i++)
            shown[i] = args[i] switch { null => "nil", bool b => b ? "true" : "false", var v => "\"" + v + "\"" };
        Calls.Add(owner + "." + method + "(" + string.Join(", ", shown) + ")");
        return Results.GetValueOrDefault(method);
    }

    sealed class Part(RecordingPlugin plugin, string name) : INativeObject
    {
        public object? Call(string method, ReadOnlySpan<object?> args) => plugin.Record(name, method, args);
    }
}
