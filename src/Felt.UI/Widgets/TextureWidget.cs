using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>A widget that draws a whole texture (or a rectangle of it): loaded images, render targets.</summary>
public sealed class TextureWidget : SpriteBase
{
    Texture? _texture;
    Rect _uvRect = new(0, 0, 1, 1);
    Vector4 _border;

    public override Texture? MainTexture => _texture;

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (_texture == value)
                return;
            _texture = value;
            Panel?.StructureChanged();
            QueueRefill();
        }
    }

    /// <summary>The part of the texture drawn, in texture coordinates (x, y from the bottom-left, width, height).</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value)
                return;
            _uvRect = value;
            QueueRefill();
        }
    }

    /// <summary>Borders in texture pixels (left, bottom, right, top) for the sliced kind.</summary>
    public override Vector4 Border => _border;

    public void SetBorder(Vector4 border)
    {
        _border = border;
        QueueRefill();
    }

    protected override UvRect OuterUv => new(_uvRect.XMin, _uvRect.YMin, _uvRect.XMax, _uvRect.YMax);

    protected override Vector2 ImageSize => _texture is null ? Vector2.Zero : new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);

    protected override bool CanDraw => _texture is not null && _texture.IsAlive;
}
