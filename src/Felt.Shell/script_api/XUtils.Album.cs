using Felt.Engine;

namespace Extension;

// The screenshot that goes to the photo album.
public static partial class XUtils
{
    /// <summary>
    /// Renders the camera on obj or its nearest ancestor once into a screen-sized target, writes
    /// that as a PNG file at path (replacing it) and copies the file to the photo album; true
    /// when the album took it. No camera, or a file that cannot be written, is a script error.
    /// </summary>
    public static bool GetScreenShotTex(SceneObject obj, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var camera = CameraAbove(obj) ?? throw new ArgumentException("XUtils.GetScreenShotTex: \"" + obj.Name + "\" has no camera on it or above it", nameof(obj));
        var target = new RenderTarget(Screen.Width, Screen.Height) { Name = "screenshot" };
        Texture shot;
        try
        {
            camera.TargetTexture = target;
            camera.Render();
            shot = target.ReadPixels(TextureFormat.Rgb24);
        }
        finally
        {
            camera.TargetTexture = null;
            target.Destroy();
        }
        try
        {
            File.WriteAllBytes(path, shot.ToPng());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException("XUtils.GetScreenShotTex: cannot write " + path + ": " + e.Message, e);
        }
        return NativeCall.CopyToAlbum(path);
    }

    static Camera? CameraAbove(SceneObject obj)
    {
        if (obj is null || !obj.IsAlive)
            throw new ArgumentException("XUtils.GetScreenShotTex: the scene object is nil or destroyed", nameof(obj));
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Camera>() is { } camera)
                return camera;
        }
        return null;
    }
}
