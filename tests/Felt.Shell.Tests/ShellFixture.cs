using Felt.Engine;
using Framework;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Felt.Shell.Tests;

/// <summary>Each test starts with an empty world, no registry and release logging.</summary>
public abstract class ShellTest : IDisposable
{
    protected ShellTest()
    {
        EngineState.ResetAll();
        // Release logging, as a player's build has.
        AppConfig.ShowDebug();
    }

    /// <summary>Extra clean-up of a test class, run before the shared one.</summary>
    protected virtual void Cleanup()
    {
    }

    public void Dispose()
    {
        Cleanup();
        EngineState.ResetAll();
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts the registry on a fresh entry object, as the first scene does.</summary>
    protected static SceneObject StartApp()
    {
        var entry = new SceneObject("AppMain");
        entry.AddComponent<AppMain>();
        return entry;
    }
}
