/*
 * Gives the engine tests their common ground: EngineTest empties the engine around each test, and
 * Recorder turns lifecycle calls into a list that a test can compare. The engine's state is static
 * and thus shared by the whole process, so tests running side by side would reset each other's
 * world.
 */
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Felt.Engine.Tests;

/// <summary>Every engine test starts from an empty world with a fixed clock.</summary>
public abstract class EngineTest : IDisposable
{
    /// <summary>
    /// Runs after a derived class's field initialisers but before its constructor body, so engine
    /// objects belong in the body.
    /// </summary>
    protected EngineTest() => EngineState.ResetAll();

    public void Dispose()
    {
        EngineState.ResetAll();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes each lifecycle call it receives into a shared journal.</summary>
public class Recorder : Component
{
    public List<string> Journal { get; set; } = [];
    public string Tag { get; set; } = "r";

    void Note(string what) => Journal.Add(Tag + "." + what);

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnUpdate() => Note("update");
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnFixedUpdate() => Note("fixed");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
    protected internal override void OnAppPause(bool paused) => Note(paused ? "pause" : "resume");
}
