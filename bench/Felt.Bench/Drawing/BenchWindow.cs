using Felt.Engine;
using Felt.Engine.Raylib;

namespace Felt.Bench.Drawing;

/// <summary>
/// The window drawing benchmarks need for a GL context (run them under Xvfb). Opened once per
/// benchmark process, without frame pacing, drawing into an offscreen target of a fixed size.
/// </summary>
public static class BenchWindow
{
    public const int Width = 1280;
    public const int Height = 720;

    static RaylibBackend? _backend;

    public static RaylibBackend Open()
    {
        if (_backend is not null)
        {
            // A scene reset in the same process puts the recording device back: draw on the GPU again.
            Graphics.Device = _backend.Device;
            return _backend;
        }
        _backend = RaylibBackend.Open(new WindowOptions { Title = "Felt drawing benchmark", Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0, Audio = false });
        return _backend;
    }

    /// <summary>An orthographic camera with one world unit per pixel of a target of the window's size.</summary>
    public static Camera PixelCamera(RenderTarget target)
    {
        var camera = new SceneObject("bench camera").AddComponent<Camera>();
        camera.TargetTexture = target;
        camera.ViewHalfHeight = target.Height / 2f;
        camera.Transform.Position = new System.Numerics.Vector3(target.Width / 2f, target.Height / 2f, -10);
        camera.Enabled = false;
        return camera;
    }
}
