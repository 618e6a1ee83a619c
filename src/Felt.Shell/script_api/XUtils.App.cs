using System.Numerics;
using Felt.Engine;

namespace Extension;

/// <summary>What scripts ask of the running app: quitting, the pointer, the screen, the open tips.</summary>
public static partial class XUtils
{
    const string TipsCameraPath = "SceneTips/Camera";

    /// <summary>Asks the engine to quit after the current frame.</summary>
    public static void Quit() => FrameLoop.RequestQuit();

    /// <summary>The pointer position in screen pixels.</summary>
    public static Vector3 GetMousePosition() => Input.PointerPosition;

    public static int GetScreenWidth() => Screen.Width;

    public static int GetScreenHeight() => Screen.Height;

    /// <summary>
    /// Names of the tips showing now: the children of "SceneTips/Camera" that are active in the
    /// hierarchy, in child order; empty when that object is absent.
    /// </summary>
    public static string[] GetTipsViews()
    {
        var camera = SceneObject.Find(TipsCameraPath);
        if (camera is null)
            return [];
        var names = new List<string>(camera.Transform.ChildCount);
        foreach (var child in camera.Transform.Children)
        {
            if (child.SceneObject.ActiveInTree)
                names.Add(child.SceneObject.Name);
        }
        return [.. names];
    }
}
