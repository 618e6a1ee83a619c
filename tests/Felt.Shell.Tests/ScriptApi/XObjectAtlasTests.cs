/*
 * Builds a small resource folder with a manifest and one bundle, then checks that scripts can move
 * a sprite to the atlas in that bundle by name. The constructor writes the files first and
 * initializes the resource manager last; the test starts on the fixture's "Shapes" atlas and
 * switches to "Cards".
 */
using System.Text;
using Extension;
using Felt.Engine;
using Framework;

namespace Felt.Shell.Tests.ScriptApi;

/// <summary>Sprites switched to atlases by name, loaded through the resource manager from its bundles.</summary>
public sealed class XObjectAtlasTests : XObjectTest
{
    public XObjectAtlasTests()
    {
        var res = XUtils.DataPath() + "res/";
        Directory.CreateDirectory(res);
        // The using block closes the file before the resource manager is initialized.
        using (var root = File.Create(res + "res"))
            BundleFormat.Write(root, [(AssetKind.Manifest, BundleManifest.AssetName, new BundleManifest([new("cards.ass", [])]).ToBytes())]);
        // "square" exists in both atlases, so a switch can keep the sprite name; "ace" is only in
        // this one.
        const string Cards = """
            {"texture": {"$asset": "Cards:Faces"}, "sprites": [
              {"name": "ace", "rect": [0, 0, 16, 16]}, {"name": "square", "rect": [16, 0, 20, 20]}]}
            """;
        using (var stream = File.Create(res + "cards.ass"))
            BundleFormat.Write(stream, [(AssetKind.Atlas, "Cards", Encoding.UTF8.GetBytes(Cards)), (AssetKind.Texture, "Faces", new Texture(64, 32).ToPng())]);
        AppSystem.app!.Get<ResManager>()!.Initialize();
    }

    [Fact]
    public void A_sprite_switches_to_an_atlas_by_name_keeping_or_setting_its_sprite()
    {
        var sprite = SpriteOn("Card", "square");
        // 5 × 5 matches neither atlas's "square" (64 × 64 and 20 × 20), so a switch that resized
        // the sprite would show.
        sprite.SetSize(5, 5);
        Run("""
            X.SetSpriteAtlas(Card, "Shapes") -- the atlas it is on: nothing
            X.SetSpriteAtlas(Card, "Cards")
            assert(X.GetSprite(Card) == "square")
            """);
        var cards = sprite.Atlas!;
        Assert.Equal("Cards", cards.Name);
        Assert.Equal((5, 5), (sprite.Width, sprite.Height));

        // Back on the first atlas, so that SetSprite has to change the atlas as well as the
        // sprite.
        sprite.Atlas = Atlas;
        Run("""X.SetSprite(Card, "Cards", "ace")""");
        Assert.Same(cards, sprite.Atlas);
        Assert.Equal(("ace", 5, 5), (sprite.SpriteName, sprite.Width, sprite.Height));
        // Loaded once: the bundle keeps the one reference the first look-up took.
        Assert.Equal(1, AppSystem.app!.Get<ResManager>()!.RefCountOf("cards.ass"));
    }
}
