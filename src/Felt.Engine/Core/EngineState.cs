namespace Felt.Engine;

/// <summary>
/// The one place that knows every piece of process-wide state. A static registry in any layer
/// registers how to forget itself, from its static constructor, so state that was never touched
/// needs no reset. <see cref="ResetAll"/> puts the whole process back to a fresh start: tests call
/// it between cases, and a restart of the app could.
/// </summary>
public static class EngineState
{
    static readonly object Gate = new();
    static readonly List<(string Name, Action Reset)> Resets = [];

    /// <summary>
    /// Adds the reset of one registry; <paramref name="name"/> says whose it is in a failure.
    /// A second registration under the same name replaces the first.
    /// </summary>
    public static void Register(string name, Action reset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            var at = Resets.FindIndex(r => r.Name == name);
            if (at >= 0)
                Resets[at] = (name, reset);
            else
                Resets.Add((name, reset));
        }
    }

    /// <summary>The names registered so far, in registration order.</summary>
    public static IReadOnlyList<string> Registered
    {
        get
        {
            lock (Gate)
                return [.. Resets.Select(r => r.Name)];
        }
    }

    /// <summary>
    /// Forgets every object, hook, routine, clock value and registered registry, and goes back
    /// to the headless backend. The world goes first: destroying its objects runs their destroy
    /// steps, which may still talk to the other registries.
    /// </summary>
    public static void ResetAll()
    {
        FrameLoop.ResetWorld();
        (string Name, Action Reset)[] resets;
        lock (Gate)
            resets = [.. Resets];
        foreach (var (name, reset) in resets)
        {
            try
            {
                reset();
            }
            catch (Exception e)
            {
                throw new InvalidOperationException("resetting " + name + " failed: " + e.Message, e);
            }
        }
    }
}
