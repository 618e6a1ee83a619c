using Felt.Engine;
using Felt.UI;

/// <summary>What the shader effects share: the atlas rectangle of the widget they draw on.</summary>
internal static class EffectMaterials
{
    public const string WidthRate = "_WidthRate";
    public const string HeightRate = "_HeightRate";
    public const string XOffset = "_XOffset";
    public const string YOffset = "_YOffset";
    public const string IsAdditive = "_IsAdditive";
    public const string Angle = "_Angle";

    /// <summary>
    /// Tells the shader where the widget's picture lies in its texture (fractions, the offset from
    /// the bottom-left), so an effect spans the sprite and not the whole atlas. A texture widget
    /// and a sprite without a resolved rectangle cover the whole texture.
    /// </summary>
    public static void SetAtlasRect(Material material, SpriteBase widget)
    {
        var (w, h, x, y) = (1f, 1f, 0f, 0f);
        if (widget is Sprite { SpriteData: not null, MainTexture: { Width: > 0, Height: > 0 } texture } sprite)
        {
            var rect = sprite.AtlasRect;
            float width = texture.Width;
            float height = texture.Height;
            w = rect.Z / width;
            h = rect.W / height;
            x = rect.X / width;
            y = (height - rect.Y - rect.W) / height;
        }
        material.SetFloat(WidthRate, w);
        material.SetFloat(HeightRate, h);
        material.SetFloat(XOffset, x);
        material.SetFloat(YOffset, y);
    }

    /// <summary>The sprite or texture widget on the object: a sprite first, as the effects look for it first.</summary>
    public static SpriteBase? WidgetOn(Component component) =>
        (SpriteBase?)component.GetComponent<Sprite>() ?? component.GetComponent<TextureWidget>();

    /// <summary>The widget's own copy of the effect material, drawn with the widget's texture.</summary>
    public static Material? CopyOnto(Material? source, SpriteBase widget)
    {
        if (source is null)
            return null;
        var copy = new Material(source) { Name = source.Name + " (Instance)" };
        copy.MainTexture = widget.MainTexture;
        widget.Material = copy;
        return copy;
    }
}
