using Felt.Engine;
using Framework;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Felt.Shell.Tests;

/// <summary>Each test starts with an empty world, no registry and release logging.</summary>
public abstract class ShellTest : IDisposable
{
    protected ShellTest()
    {
        FrameLoop.Reset();
        AppSystem.Reset();
        AppManager.ResourceCheckEnabled = true;
        AppConfig.IsDebug = false;
        AppConfig.ShowDebug();
    }

    /// <summary>Extra clean-up of a test class, run before the shared one.</summary>
    protected virtual void Cleanup()
    {
    }

    public void Dispose()
    {
        Cleanup();
        FrameLoop.Reset();
        AppSystem.Reset();
        AppConfig.IsDebug = false;
        Log.MinimumLevel = LogLevel.Debug;
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts the registry on a fresh entry object, as the first scene does.</summary>
    protected static SceneObject StartApp()
    {
        var entry = new SceneObject("AppMain");
        entry.AddComponent<AppMain>();
        return entry;
    }

    /// <summary>Collects every log line written while <paramref name="action"/> runs.</summary>
    protected static List<LogEntry> CaptureLog(Action action)
    {
        var lines = new List<LogEntry>();
        Log.AddListener(lines.Add);
        try
        {
            action();
        }
        finally
        {
            Log.RemoveListener(lines.Add);
        }
        return lines;
    }
}
