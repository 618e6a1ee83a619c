using Felt.Engine;
using Felt.Lua;
using Felt.UI;

namespace Extension;

// Sprites and their atlases.
public static partial class XObject
{
    const string ASprite = "sprite widget";

    /// <summary>Sprite name := <paramref name="name"/>, then its native size.</summary>
    public static void SetSprite(SceneObject obj, string name) => SetSprite(obj, name, true);

    /// <summary>Sprite name := <paramref name="name"/>; native size only when <paramref name="perfect"/>.</summary>
    public static void SetSprite(SceneObject obj, string name, bool perfect)
    {
        var sprite = Need<Sprite>(obj, nameof(SetSprite), ASprite);
        sprite.SpriteName = name;
        if (perfect)
            sprite.SnapToPixelSize();
    }

    /// <summary>Switches to the atlas named <paramref name="atlas"/> and its sprite <paramref name="name"/> (no native size); nothing when there is no such atlas.</summary>
    public static void SetSprite(SceneObject obj, string atlas, string name)
    {
        var sprite = Need<Sprite>(obj, nameof(SetSprite), ASprite);
        if (LoadAtlas(atlas) is not { } found)
            return;
        sprite.Atlas = found;
        sprite.SpriteName = name;
    }

    public static string GetSprite(SceneObject obj) => Need<Sprite>(obj, nameof(GetSprite), ASprite).SpriteName;

    /// <summary>The fill amount, only for 0 ≤ <paramref name="amount"/> ≤ 1; other values are ignored.</summary>
    public static void SetFillAmount(SceneObject obj, float amount)
    {
        Need(obj, nameof(SetFillAmount));
        if (amount is >= 0f and <= 1f)
            Need<Sprite>(obj, nameof(SetFillAmount), ASprite).FillFraction = amount;
    }

    /// <summary>Sets the sprite and its native size when the sprite's atlas has <paramref name="name"/>; else false and nothing changes.</summary>
    public static bool TrySetSprite(SceneObject obj, string name) => TrySetSprite(obj, name, true);

    /// <summary>As the two-argument form; native size only when <paramref name="perfect"/>.</summary>
    public static bool TrySetSprite(SceneObject obj, string name, bool perfect)
    {
        var sprite = Need<Sprite>(obj, nameof(TrySetSprite), ASprite);
        var atlas = sprite.Atlas ?? throw Missing(obj, nameof(TrySetSprite), "atlas on its sprite");
        if (name is null || atlas.GetSprite(name) is null)
            return false;
        sprite.SpriteName = name;
        if (perfect)
            sprite.SnapToPixelSize();
        return true;
    }

    /// <summary>Switches the sprite to the atlas named <paramref name="atlas"/>, keeping its sprite name; nothing when it is on it already or there is no such atlas.</summary>
    public static void SetSpriteAtlas(SceneObject obj, string atlas)
    {
        var sprite = Need<Sprite>(obj, nameof(SetSpriteAtlas), ASprite);
        var current = sprite.Atlas ?? throw Missing(obj, nameof(SetSpriteAtlas), "atlas on its sprite");
        if (current.Name == atlas)
            return;
        if (LoadAtlas(atlas) is { } found)
            sprite.Atlas = found;
    }

    /// <summary>Mirroring by code: 0 none, 1 horizontal, 2 vertical, 3 both.</summary>
    public static void SetSpriteFlip(SceneObject obj, int flip)
    {
        var sprite = Need<Sprite>(obj, nameof(SetSpriteFlip), ASprite);
        sprite.Flip = (uint)flip <= 3 ? (SpriteFlip)flip : throw new LuaArgumentException("XObject.SetSpriteFlip: a flip code is 0 to 3, not " + flip);
    }

    public static void SetSpriteSize(SceneObject obj, int width, int height)
    {
        var sprite = Need<Sprite>(obj, nameof(SetSpriteSize), ASprite);
        sprite.Width = width;
        sprite.Height = height;
    }

    /// <summary>The atlas carried by the resources' template (or atlas asset) of that name; null when there is none.</summary>
    static Atlas? LoadAtlas(string? name) =>
        string.IsNullOrEmpty(name) ? null : XUtils.GetResManager()?.LoadAtlas(name);
}
