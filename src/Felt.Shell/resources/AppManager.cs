using Felt.Engine;

namespace Framework;

/// <summary>
/// Created last: keeps the entry object across scene loads, caps the frame rate, and runs the
/// resource check (which arrives with the resource pipeline).
/// </summary>
public sealed class AppManager : Manager
{
    protected override void OnCreate()
    {
        SceneObject.KeepAcrossScenes();
        Time.TargetFrameRate = 60;
    }
}
