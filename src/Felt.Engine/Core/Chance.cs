namespace Felt.Engine;

/// <summary>
/// The engine's one source of chance for what is drawn: particles and widget jitter take their
/// numbers from here, so a test (or a replay) makes a whole run repeatable with one
/// <see cref="Seed"/>. Main thread only, like everything it serves.
/// </summary>
public static class Chance
{
    static Random _random = new();

    static Chance() => EngineState.Register(nameof(Chance), () => _random = new Random());

    /// <summary>From now on every draw follows from <paramref name="seed"/>.</summary>
    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>A whole number from <paramref name="min"/> up to, not including, <paramref name="end"/>.</summary>
    public static int Next(int min, int end) => _random.Next(min, end);

    /// <summary>A seed for a source of its own (a particle system), drawn from this one.</summary>
    public static int NextSeed() => _random.Next();
}
