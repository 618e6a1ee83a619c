using Felt.Engine;

namespace Framework;

/// <summary>
/// The crash reporter's scene data: what the player was looking at, attached to every crash
/// report. The values go through <see cref="Recorder"/>, which the crash reporter takes over once
/// it runs; until then the latest value of each key is kept here, where a report can read it.
/// </summary>
public static class SceneData
{
    /// <summary>The name of the view, box or template created last.</summary>
    public const string View = "View";

    /// <summary>The game view entered last.</summary>
    public const string Game = "Game";

    /// <summary>"Pause" or "Resume".</summary>
    public const string Home = "Home";

    public const string Play = "Play";

    static readonly string[] Names = [View, Game, Home, Play];

    /// <summary>The name a script's key (0 View, 1 Game, 2 Home, 3 Play) is recorded under; another number as its digits.</summary>
    public static string NameOf(int key) =>
        (uint)key < (uint)Names.Length ? Names[key] : key.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static readonly Dictionary<string, string> Latest = new(StringComparer.Ordinal);

    /// <summary>Where recorded values go; by default they are kept in <see cref="Current"/>.</summary>
    public static Action<string, string> Recorder { get; set; } = Keep;

    /// <summary>The latest value of each key recorded through the default recorder.</summary>
    public static IReadOnlyDictionary<string, string> Current => Latest;

    /// <summary>Records <paramref name="value"/> under <paramref name="key"/>.</summary>
    public static void Add(string key, string? value) => Recorder(key, value ?? "");

    static void Keep(string key, string value) => Latest[key] = value;

    static SceneData() => EngineState.Register(nameof(SceneData), Reset);

    /// <summary>Back to the default recorder with nothing kept.</summary>
    static void Reset()
    {
        Recorder = Keep;
        Latest.Clear();
    }
}
