using Extension;
using Felt.Engine;

/// <summary>
/// The built-in default pictures of player photos, on the root of the object template
/// "TexturePool". One pool is loaded on first use and kept for the whole run.
/// </summary>
public sealed class UITexturePool : Component
{
    public const string TemplateName = "TexturePool";

    static UITexturePool? imagePool;
    static bool _missingLogged;

    /// <summary>The default pictures, in the order their 1-based indexes count.</summary>
    public Texture[] images = [];

    static UITexturePool() => EngineState.Register(nameof(UITexturePool), () => (imagePool, _missingLogged) = (null, false));

    protected override void OnCreate()
    {
        // A pool already in the scene serves as the loaded one: the template would only repeat it.
        if (!imagePool.Alive())
            imagePool = this;
    }

    /// <summary>images[i], or images[0] when i is outside the set; null when there is no pool or it is empty.</summary>
    public static Texture? GetImage(int i)
    {
        var pool = Instance();
        if (pool is null || pool.images.Length == 0)
            return null;
        return pool.images[(uint)i < (uint)pool.images.Length ? i : 0];
    }

    static UITexturePool? Instance()
    {
        if (imagePool.Alive())
            return imagePool;
        var holder = XUtils.GetResManager()?.LoadTemplate(TemplateName)?.Instantiate();
        var pool = holder?.GetComponent<UITexturePool>();
        if (holder is not null && pool is null)
            SceneObject.DestroyNow(holder);
        if (pool is null)
        {
            if (!_missingLogged)
                XDebug.LogError("UITexturePool: the template \"" + TemplateName + "\" with the default pictures cannot be loaded");
            _missingLogged = true;
            return null;
        }
        holder!.SetActiveLocally(false);
        holder.KeepAcrossScenes();
        imagePool = pool;
        return pool;
    }
}
