using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// A widget that draws one named sprite of an atlas. Code sets <see cref="Atlas"/> and
/// <see cref="SpriteName"/>; templates set the fields <see cref="atlas"/> (an atlas asset,
/// {"$asset": "bundle:Name"}) and <see cref="spriteName"/>, which the sprite picks up when it is
/// enabled and before each refresh.
/// </summary>
public sealed class Sprite : SpriteBase
{
    static readonly HashSet<string> ReportedMissing = [];

    static Sprite() => EngineState.Register(nameof(Sprite), ReportedMissing.Clear);

    /// <summary>Template field: the atlas asset drawn from while no other <see cref="Atlas"/> is set.</summary>
    public AtlasAsset? atlas;

    /// <summary>Template field: the sprite's name; <see cref="SpriteName"/> reads and writes it.</summary>
    public string spriteName = "";

    Atlas? _atlas;
    Atlas? _resolvedAtlas;
    string _resolvedName = "";
    AtlasSprite? _sprite;
    int _seenAtlasVersion = -1;

    /// <summary>The atlas drawn from: one of a template or of code, else the atlas asset's.</summary>
    public Atlas? Atlas
    {
        get => _atlas ?? atlas?.Atlas;
        set
        {
            // An atlas loaded from a bundle goes in the template field, so that saving writes its reference.
            atlas = value?.Asset;
            _atlas = atlas is null ? value : null;
            if (NeedsResolve())
                Resolve();
        }
    }

    /// <summary>The sprite's name in the atlas; a name the atlas lacks draws nothing (logged once per name).</summary>
    public string SpriteName
    {
        get => spriteName;
        set
        {
            value ??= "";
            // An equal name keeps the current text, so that nothing is refilled.
            if (spriteName != value)
                spriteName = value;
            if (NeedsResolve())
                Resolve();
        }
    }

    /// <summary>The atlas entry drawn; null when the atlas or the name is missing.</summary>
    public AtlasSprite? SpriteData => _sprite;

    public override Texture? MainTexture => Atlas?.Texture;

    /// <summary>The widget's own material when it has one (effects), else the atlas's.</summary>
    public override Material? Material
    {
        get => base.Material ?? Atlas?.Material;
        set => base.Material = value;
    }

    /// <summary>The sprite's rectangle in its atlas texture, in pixels from the top-left (x, y, width, height).</summary>
    public Vector4 AtlasRect => _sprite is null ? Vector4.Zero : new Vector4(_sprite.X, _sprite.Y, _sprite.Width, _sprite.Height);

    public override Vector4 Border => _sprite?.Border ?? Vector4.Zero;

    protected override Vector4 Padding => _sprite?.Padding ?? Vector4.Zero;

    protected override float PixelSize => Atlas?.PixelSize ?? 1f;

    protected override Vector2 ImageSize => _sprite is null
        ? Vector2.Zero
        : new Vector2(_sprite.Width + _sprite.PaddingLeft + _sprite.PaddingRight, _sprite.Height + _sprite.PaddingBottom + _sprite.PaddingTop);

    protected override bool CanDraw => _sprite is not null && Atlas?.Texture is not null;

    protected override UvRect OuterUv
    {
        get
        {
            var texture = Atlas?.Texture;
            if (_sprite is null || texture is null)
                return UvRect.Full;
            return UvRect.FromPixels(_sprite.X, _sprite.Y, _sprite.Width, _sprite.Height, texture.Width, texture.Height);
        }
    }

    protected override void OnEnable()
    {
        if (NeedsResolve())
            Resolve();
        base.OnEnable();
    }

    protected override void BeforeRefresh()
    {
        if (NeedsResolve())
            Resolve();
    }

    // Template fields may have been written directly; a few reference comparisons notice it.
    bool NeedsResolve()
    {
        var current = Atlas;
        return current != _resolvedAtlas || !ReferenceEquals(spriteName, _resolvedName) || (current is not null && current.Version != _seenAtlasVersion);
    }

    void Resolve()
    {
        spriteName ??= "";
        var current = Atlas;
        _resolvedAtlas = current;
        _resolvedName = spriteName;
        _seenAtlasVersion = current?.Version ?? -1;
        _sprite = current?.GetSprite(spriteName);
        if (_sprite is null && current is not null && spriteName.Length > 0)
        {
            var key = current.Name + "/" + spriteName;
            if (ReportedMissing.Add(key))
                Log.Warning("Sprite: the atlas \"" + current.Name + "\" has no sprite \"" + spriteName + "\"");
        }
        // A new atlas, or a change of its texture or material, may split or merge batches.
        Panel?.StructureChanged();
        QueueRefill();
    }
}
