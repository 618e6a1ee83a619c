using Felt.Engine;

namespace Framework;

/// <summary>The entry component on the first scene's one object: it starts the whole app.</summary>
public sealed class AppMain : Component
{
    protected override void OnCreate()
    {
        AppConfig.ShowDebug();
        EntrySeams.StartCrashReporting();
        EntrySeams.ReportActivation();
        AppSystem.Start(SceneObject);
        EntrySeams.SizeTweenLibrary(tweens: 1250, sequences: 50);
    }
}
