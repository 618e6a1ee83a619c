using Felt.Engine;
using Framework;

namespace Felt.Desktop;

/// <summary>Prepares folders, settings and the log, builds the first scene and runs the frame loop.</summary>
internal static class Boot
{
    public const string LogFileName = "felt.log";

    public static int Run(CommandLine options)
    {
        AppFolders.ProductFolder = AppConfig.PackageName;
        if (options.DataDir is not null)
            AppFolders.Persistent = options.DataDir;
        if (options.PackageDir is not null)
            AppFolders.Package = options.PackageDir;

        // A data folder that cannot be made is logged; the app still runs, it just cannot keep anything.
        if (AppFolders.EnsurePersistent())
            Log.OpenFile(Path.Combine(AppFolders.Persistent, LogFileName));
        StoredSettings.Load(AppFolders.Persistent);

        AppConfig.IsDebug = options.Debug;
        Console.CancelKeyPress += (_, e) =>
        {
            // Ctrl+C ends the loop cleanly so the destroy steps run and settings are saved.
            e.Cancel = true;
            FrameLoop.RequestQuit(130);
        };

        Scenes.Register(0, "Boot", BuildFirstScene);
        Scenes.Load(0);
        var exitCode = FrameLoop.Run(options.Frames);
        FrameLoop.Shutdown();
        Log.CloseFile();
        return exitCode;
    }

    /// <summary>The first scene: one object carrying the entry component.</summary>
    static void BuildFirstScene(Scene scene)
    {
        var entry = new SceneObject("AppMain");
        entry.AddComponent<AppMain>();
    }
}
