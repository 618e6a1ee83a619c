using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// A sprite of an atlas: its rectangle in the atlas texture in pixels (x, y from the top-left),
/// the borders that slicing keeps, and the transparent padding trimmed off around it.
/// </summary>
public sealed record AtlasSprite(string Name, int X, int Y, int Width, int Height)
{
    public int BorderLeft { get; init; }
    public int BorderBottom { get; init; }
    public int BorderRight { get; init; }
    public int BorderTop { get; init; }
    public int PaddingLeft { get; init; }
    public int PaddingBottom { get; init; }
    public int PaddingRight { get; init; }
    public int PaddingTop { get; init; }

    /// <summary>Borders as (left, bottom, right, top).</summary>
    public Vector4 Border => new(BorderLeft, BorderBottom, BorderRight, BorderTop);

    /// <summary>Padding as (left, bottom, right, top).</summary>
    public Vector4 Padding => new(PaddingLeft, PaddingBottom, PaddingRight, PaddingTop);

    public bool HasBorder => BorderLeft != 0 || BorderBottom != 0 || BorderRight != 0 || BorderTop != 0;
}

/// <summary>
/// A texture holding many sprites, and the table that names them. Lives on an object (a
/// template) so that sprites can refer to it and scripts can switch atlases by object name.
/// </summary>
public sealed class Atlas : Component
{
    readonly Dictionary<string, AtlasSprite> _byName = new(StringComparer.Ordinal);
    readonly List<string> _names = [];
    Texture? _texture;
    Material? _material;

    /// <summary>Grows whenever the texture, material or sprite table changes; sprites compare it.</summary>
    public int Version { get; private set; }

    public Texture? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            Version++;
        }
    }

    /// <summary>The material sprites of this atlas draw with; null: the default one.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            Version++;
        }
    }

    /// <summary>The bundle asset this atlas was loaded as; null for an atlas made by a template or by code.</summary>
    internal AtlasAsset? Asset { get; set; }

    /// <summary>UI units per atlas pixel (2 for an atlas drawn at double resolution: 0.5).</summary>
    public float PixelSize { get; set; } = 1f;

    /// <summary>The sprite names in the order they were added.</summary>
    public IReadOnlyList<string> SpriteNames => _names;

    public int Count => _names.Count;

    /// <summary>Adds or replaces a sprite.</summary>
    public void AddSprite(AtlasSprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (sprite.Width < 0 || sprite.Height < 0)
            throw new ArgumentException("Atlas.AddSprite: sprite \"" + sprite.Name + "\" has a negative size", nameof(sprite));
        if (!_byName.ContainsKey(sprite.Name))
            _names.Add(sprite.Name);
        _byName[sprite.Name] = sprite;
        Version++;
    }

    public bool RemoveSprite(string name)
    {
        if (!_byName.Remove(name))
            return false;
        _names.Remove(name);
        Version++;
        return true;
    }

    /// <summary>The sprite of that name; null when the atlas has none (or the name is null).</summary>
    public AtlasSprite? GetSprite(string? name) => name is not null && _byName.TryGetValue(name, out var sprite) ? sprite : null;

    public bool HasSprite(string? name) => name is not null && _byName.ContainsKey(name);
}
