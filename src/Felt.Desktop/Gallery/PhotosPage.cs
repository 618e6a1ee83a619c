using System.Globalization;
using Felt.Engine;
using Felt.Lua;
using Felt.UI;
using SkiaSharp;

namespace Felt.Desktop.Gallery;

/// <summary>
/// The page <c>felt --scene photos</c>: a friends list whose photos come from felt-server, built
/// by photos.lua. The default pictures are drawn here, since the page has no "TexturePool"
/// template to load them from.
/// </summary>
public static class PhotosPage
{
    public const string SceneName = "photos";

    /// <summary>Where the photos are asked for: "{file}" stands for the photo's file name.</summary>
    public const string UrlVariable = "FELT_PHOTO_URL";

    static string ScriptPath => Path.Combine(AppContext.BaseDirectory, "gallery", "photos.lua");

    public static void Build()
    {
        var lua = XObjectPage.StartPage(new Color(0.10f, 0.11f, 0.14f), "");
        var pool = new SceneObject(UITexturePool.TemplateName);
        pool.KeepAcrossScenes();
        pool.AddComponent<UITexturePool>().images = [DefaultPicture(0x78909C), DefaultPicture(0x8D6E63), DefaultPicture(0x7986CB)];
        lua.DoFile(ScriptPath);
    }

    /// <summary>A grey-blue head and shoulders on a flat backdrop of <paramref name="rgb"/>.</summary>
    static Texture DefaultPicture(uint rgb)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(96, 96, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(rgb | 0xFF000000));
            using var figure = new SKPaint { IsAntialias = true, Color = new SKColor(0xEC, 0xEF, 0xF1) };
            canvas.DrawCircle(48, 38, 20, figure);
            canvas.DrawOval(new SKRect(12, 64, 84, 124), figure);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        var texture = Texture.Decode(png.ToArray());
        texture.Name = "default photo";
        return texture;
    }
}

/// <summary>What the row template would hold, for the page script.</summary>
[LuaClass("", Name = "PhotoGallery")]
public static class PhotoParts
{
    /// <summary>Makes the texture widget on <paramref name="obj"/> a player photo.</summary>
    public static void Attach(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<TextureWidget>() is null)
            throw new ArgumentException("PhotoGallery.Attach: \"" + obj.Name + "\" has no texture widget");
        obj.AddComponent<UIUserPhoto>();
    }

    /// <summary>
    /// The address of player <paramref name="number"/>'s photo: from $FELT_PHOTO_URL, else the
    /// local felt-server's default port (odd numbers are JPEG, even ones PNG, as it draws them).
    /// </summary>
    public static string PhotoUrl(int number)
    {
        var file = "player" + number.ToString("D2", CultureInfo.InvariantCulture) + (number % 2 == 0 ? ".png" : ".jpg");
        var template = Environment.GetEnvironmentVariable(PhotosPage.UrlVariable);
        if (string.IsNullOrEmpty(template))
            template = "http://127.0.0.1:7710/photos/{file}";
        return template.Replace("{file}", file, StringComparison.Ordinal);
    }
}
