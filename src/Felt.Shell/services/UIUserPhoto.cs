using System.Globalization;
using Felt.Engine;
using Felt.Lua;

/// <summary>
/// A texture loader for player photos: shows one of the default pictures of
/// <see cref="UITexturePool"/> at once, then the player's photo over it when it arrives. The
/// default stays when the photo fails or there is none.
/// </summary>
public sealed class UIUserPhoto : UITextureLoader
{
    Texture? defaultPhoto;
    int defaultIndex = 1;

    /// <summary>The default picture shown, from the pool.</summary>
    public Texture? DefaultPhoto => defaultPhoto;

    /// <summary>The 1-based number of the default picture.</summary>
    public int DefaultIndex => defaultIndex;

    /// <summary>The default picture numbered <paramref name="index"/> (1 when it is not a number), then the photo at <paramref name="url"/>.</summary>
    public void SetPhoto(string? index, string? url, [LuaCallback("url: string, ok: boolean")] LuaFunction? func)
    {
        defaultIndex = int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 1;
        SetDefault();
        SetImage(url, func);
    }

    public void SetDefault()
    {
        defaultPhoto = UITexturePool.GetImage(defaultIndex - 1);
        Show(defaultPhoto);
    }

    /// <summary>Loads the photo from the server even when it is cached (the cached copy is destroyed).</summary>
    public void LoadPhoto(string? url, [LuaCallback("url: string, ok: boolean")] LuaFunction? func)
    {
        RemoveCache(url, true);
        imageUrl = null;
        AskServerFirst();
        SetImage(url, func);
    }

    /// <summary>Shows what <paramref name="srcPhoto"/> shows now, then asks for <paramref name="desUrl"/>.</summary>
    public void EasingPhoto(UIUserPhoto srcPhoto, string? desUrl, [LuaCallback("url: string, ok: boolean")] LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(srcPhoto);
        Show(srcPhoto.GetTexture());
        SetImage(desUrl, func);
    }
}
