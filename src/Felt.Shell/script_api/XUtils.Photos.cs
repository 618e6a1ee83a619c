using Felt.Engine;
using Felt.Lua;

namespace Extension;

// Shortcuts to the pictures loaded by URL: player photos with their default pictures, and images.
public static partial class XUtils
{
    public static void SetUserPhoto(SceneObject obj, string index, string url) =>
        NeedWidget<UIUserPhoto>(obj, nameof(SetUserPhoto)).SetPhoto(index, url, null);

    /// <summary>The default picture numbered index at once, then the photo; func(url, success) when it completes.</summary>
    public static void SetUserPhoto(SceneObject obj, string index, string url, [LuaCallback("url: string, ok: boolean")] LuaFunction? func) =>
        NeedWidget<UIUserPhoto>(obj, nameof(SetUserPhoto), func).SetPhoto(index, url, func);

    /// <summary>Downloads the photo again even when it is cached.</summary>
    public static void LoadPhoto(SceneObject obj, string url, [LuaCallback("url: string, ok: boolean")] LuaFunction? func) =>
        NeedWidget<UIUserPhoto>(obj, nameof(LoadPhoto), func).LoadPhoto(url, func);

    /// <summary>Shows what src shows now, then loads resUrl.</summary>
    public static void EasingPhoto(SceneObject obj, SceneObject src, string resUrl, [LuaCallback("url: string, ok: boolean")] LuaFunction? func)
    {
        var photo = NeedWidget<UIUserPhoto>(obj, nameof(EasingPhoto), func);
        var from = NeedWidget<UIUserPhoto>(src, nameof(EasingPhoto), func);
        photo.EasingPhoto(from, resUrl, func);
    }

    public static void SetImage(SceneObject obj, string url) =>
        NeedWidget<UITextureLoader>(obj, nameof(SetImage)).SetImage(url, null);

    /// <summary>Shows the picture at url; func(url, success) when it completes.</summary>
    public static void SetImage(SceneObject obj, string url, [LuaCallback("url: string, ok: boolean")] LuaFunction? func) =>
        NeedWidget<UITextureLoader>(obj, nameof(SetImage), func).SetImage(url, func);

    public static void ClearImage(SceneObject obj, string url) =>
        NeedWidget<UITextureLoader>(obj, nameof(ClearImage)).ClearImage(url);

    /// <summary>Destroys the cached picture of url; widgets showing it show nothing until they ask again.</summary>
    public static void ClearImageCache(string url) => UITextureLoader.ClearCache(url);

    public static void ClearMainTexture(SceneObject obj) =>
        NeedWidget<UITextureLoader>(obj, nameof(ClearMainTexture)).ClearMainTexture();

    /// <summary>The component obj must carry; when it is missing, the function it would have kept is let go first.</summary>
    static T NeedWidget<T>(SceneObject? obj, string operation, LuaFunction? func) where T : Component
    {
        if (obj is not null && obj.IsAlive && obj.GetComponent<T>() is { } found)
            return found;
        func?.Dispose();
        return NeedWidget<T>(obj, operation);
    }
}
