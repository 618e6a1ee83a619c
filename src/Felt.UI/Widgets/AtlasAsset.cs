using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// An atlas loaded from a bundle (<see cref="AtlasFile"/>): its <see cref="Atlas"/> lives on an
/// inactive object named as the asset and kept across scenes, so sprites and scripts find it
/// like an atlas of a template. Templates give a sprite one as {"$asset": "bundle:Name"}.
/// Unloading its bundle with its assets takes the texture away (sprites then draw nothing)
/// and destroys the object.
/// </summary>
public sealed class AtlasAsset
{
    AtlasAsset(Atlas atlas)
    {
        Atlas = atlas;
        atlas.Asset = this;
    }

    public Atlas Atlas { get; }

    public string Name => Atlas.Name;

    /// <summary>
    /// Builds the atlas of a bundle entry. The texture comes from the same bundle when the
    /// reference names it, else through the template resolver (the bundles this one depends on);
    /// a missing texture is logged and leaves an atlas whose sprites draw nothing.
    /// </summary>
    public static AtlasAsset Decode(AssetSource source)
    {
        var where = source.Bundle.Path + ":" + source.Name;
        var file = AtlasFile.Parse(source.Data, where);
        var holder = new SceneObject(source.Name);
        holder.SetActiveLocally(false);
        holder.KeepAcrossScenes();
        var atlas = holder.AddComponent<Atlas>();
        atlas.PixelSize = file.PixelSize;
        foreach (var sprite in file.Sprites)
            atlas.AddSprite(sprite);
        var texture = LoadTexture(source.Bundle, file);
        if (texture is null)
            Log.Error("Atlas " + where + ": no texture " + file.TextureReference + "; its sprites draw nothing");
        else if (file.FirstOutside(texture.Width, texture.Height) is { } outside)
            Log.Error("Atlas " + where + ": sprite \"" + outside.Name + "\" reaches outside its " + texture.Width + " x " + texture.Height + " texture " + file.TextureReference);
        atlas.Texture = texture;
        return new AtlasAsset(atlas);
    }

    static Texture? LoadTexture(Bundle bundle, AtlasFile file)
    {
        var own = AssetOrigins.BundleNameOf(bundle.Path);
        var named = file.TextureBundle.ToLowerInvariant();
        if (named == own || named == own + ".ass")
            return bundle.LoadAsset<Texture>(file.TextureName);
        return Template.DefaultResolver?.Load(typeof(Texture), file.TextureBundle, file.TextureName) as Texture;
    }

    /// <summary>Frees what the atlas holds when its bundle is unloaded with its assets.</summary>
    public void Release()
    {
        Atlas.Texture = null;
        SceneObject.DestroyNow(Atlas.SceneObject);
    }
}
