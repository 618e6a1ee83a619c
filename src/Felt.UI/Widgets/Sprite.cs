using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>A widget that draws one named sprite of an atlas.</summary>
public sealed class Sprite : SpriteBase
{
    static readonly HashSet<string> ReportedMissing = [];

    Atlas? _atlas;
    string _spriteName = "";
    AtlasSprite? _sprite;
    int _seenAtlasVersion = -1;

    public Atlas? Atlas
    {
        get => _atlas;
        set
        {
            if (_atlas == value)
                return;
            _atlas = value;
            Resolve();
        }
    }

    /// <summary>The sprite's name in the atlas; a name the atlas lacks draws nothing (logged once per name).</summary>
    public string SpriteName
    {
        get => _spriteName;
        set
        {
            value ??= "";
            if (_spriteName == value)
                return;
            _spriteName = value;
            Resolve();
        }
    }

    /// <summary>The atlas entry drawn; null when the atlas or the name is missing.</summary>
    public AtlasSprite? SpriteData => _sprite;

    public override Texture? MainTexture => _atlas?.Texture;

    /// <summary>The widget's own material when it has one (effects), else the atlas's.</summary>
    public override Material? Material
    {
        get => base.Material ?? _atlas?.Material;
        set => base.Material = value;
    }

    /// <summary>The sprite's rectangle in its atlas texture, in pixels from the top-left (x, y, width, height).</summary>
    public Vector4 AtlasRect => _sprite is null ? Vector4.Zero : new Vector4(_sprite.X, _sprite.Y, _sprite.Width, _sprite.Height);

    public override Vector4 Border => _sprite?.Border ?? Vector4.Zero;

    protected override Vector4 Padding => _sprite?.Padding ?? Vector4.Zero;

    protected override float PixelSize => _atlas?.PixelSize ?? 1f;

    protected override Vector2 ImageSize => _sprite is null
        ? Vector2.Zero
        : new Vector2(_sprite.Width + _sprite.PaddingLeft + _sprite.PaddingRight, _sprite.Height + _sprite.PaddingBottom + _sprite.PaddingTop);

    protected override bool CanDraw => _sprite is not null && _atlas?.Texture is not null;

    protected override UvRect OuterUv
    {
        get
        {
            var texture = _atlas?.Texture;
            if (_sprite is null || texture is null)
                return UvRect.Full;
            return UvRect.FromPixels(_sprite.X, _sprite.Y, _sprite.Width, _sprite.Height, texture.Width, texture.Height);
        }
    }

    protected override void BeforeRefresh()
    {
        if (_atlas is not null && _atlas.Version != _seenAtlasVersion)
            Resolve();
    }

    void Resolve()
    {
        _seenAtlasVersion = _atlas?.Version ?? -1;
        _sprite = _atlas?.GetSprite(_spriteName);
        if (_sprite is null && _atlas is not null && _spriteName.Length > 0)
        {
            var key = _atlas.Name + "/" + _spriteName;
            if (ReportedMissing.Add(key))
                Log.Warning("Sprite: the atlas \"" + _atlas.Name + "\" has no sprite \"" + _spriteName + "\"");
        }
        // A new atlas, or a change of its texture or material, may split or merge batches.
        Panel?.StructureChanged();
        MarkChanged();
    }
}
