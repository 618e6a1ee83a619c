using Felt.Engine;
using Felt.UI;

namespace Extension;

// Texture widgets: images from files, render targets and images to files.
public static partial class XObject
{
    const string ATexture = "texture widget";

    /// <summary>
    /// Shows the PNG or JPEG file at <paramref name="path"/> in the texture widget: true when it
    /// did; false, with nothing changed, when there is no such file or it is not an image.
    /// </summary>
    public static bool LoadTexture(SceneObject obj, string path)
    {
        var widget = Need<TextureWidget>(obj, nameof(LoadTexture), ATexture);
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            return false;
        var bytes = File.ReadAllBytes(path);
        var texture = new Texture(0, 0, TextureFormat.Rgb24) { Name = Path.GetFileNameWithoutExtension(path) };
        if (!texture.TryLoadEncoded(bytes))
            return false;
        widget.Texture = texture;
        return true;
    }

    public static void SetTexture(SceneObject obj, Texture? texture) => Need<TextureWidget>(obj, nameof(SetTexture), ATexture).Texture = texture;

    /// <summary>
    /// Writes what the render target shown by the texture widget holds to <paramref name="path"/>
    /// as JPEG (quality 75), creating its folder; nothing when the widget shows no render target.
    /// </summary>
    public static void SaveTexture(SceneObject obj, string path)
    {
        var widget = Need<TextureWidget>(obj, nameof(SaveTexture), ATexture);
        if (widget.Texture is not RenderTarget target)
            return;
        var jpeg = target.ReadPixels(TextureFormat.Rgb24).ToJpeg(75);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, jpeg);
    }

    /// <summary>
    /// Writes the image shown by the texture widget as PNG to <paramref name="name"/> in
    /// <paramref name="folder"/>. Nothing for a render target or an empty folder or name; a
    /// missing folder or a failed write is logged, not thrown.
    /// </summary>
    public static void SaveTexture(SceneObject obj, string folder, string name)
    {
        var widget = Need<TextureWidget>(obj, nameof(SaveTexture), ATexture);
        if (widget.Texture is not { } texture || texture is RenderTarget || string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(name))
            return;
        if (!Directory.Exists(folder))
        {
            XDebug.LogError("cls:PageViewShowControl cls:SaveCacheImage info:CacheFoder \u00a0isn't exist, path:!" + folder);
            return;
        }
        try
        {
            File.WriteAllBytes(Path.Combine(folder, name), texture.ToPng());
        }
        catch (Exception e)
        {
            XDebug.LogError("cls:PageViewShowControl cls:SaveCacheImage ExceptionInfo:" + e.Message);
        }
    }
}
