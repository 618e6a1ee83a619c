/*
 * Checks how atlas assets are read from a bundle and drawn by sprites, using real files on disk.
 * The constructor points the app at a temporary folder and writes a manifest that names one
 * bundle; each test then writes that bundle with WriteCards and only afterwards starts the
 * resource manager with Started. Drawing is observed through a recording backend: tests run frames
 * and read the texture coordinates of the recorded batches, where a sprite's right edge tells
 * which rectangle was used. Loading errors are read from captured log lines.
 */
using System.Text;
using Extension;
using Felt.Engine;
using Felt.UI;
using Framework;

namespace Felt.Shell.Tests.Resources;

/// <summary>Atlases decoded from bundle files the resource manager loads, and sprites given them through their template fields.</summary>
public sealed class AtlasAssetTests : ShellTest
{
    readonly TempFolder _data = new();
    readonly string _res;
    readonly RecordingBackend _backend;

    public AtlasAssetTests()
    {
        _backend = new RecordingBackend();
        FrameLoop.Backend = _backend;
        AppFolders.Persistent = _data.Path;
        // Persistent is set before DataPath is asked for, so that the bundles land in this test's
        // temporary folder.
        _res = XUtils.DataPath() + "res/";
        Directory.CreateDirectory(_res);
        using (var root = File.Create(_res + "res"))
            BundleFormat.Write(root, [(AssetKind.Manifest, BundleManifest.AssetName, new BundleManifest([new("cards.ass", [])]).ToBytes())]);
    }

    protected override void Cleanup()
    {
        _data.Dispose();
    }

    /// <summary>
    /// The king expected in the first test shows the order of the numbers: rect is x, y, width,
    /// height, while border and padding run left, bottom, right, top. The ace leaves both out.
    /// </summary>
    const string Atlas = """
        {"texture": {"$asset": "Cards:Faces"}, "pixelSize": 0.5, "sprites": [
          {"name": "ace", "rect": [0, 0, 16, 16]},
          {"name": "king", "rect": [16, 8, 32, 24], "border": [1, 2, 3, 4], "padding": [5, 6, 7, 8]}]}
        """;

    /// <summary>
    /// Writes the bundle that the manifest lists as cards.ass. The texture is 64 wide, and the U
    /// values expected further down divide by that 64; without the texture, the atlas refers to an
    /// asset the bundle lacks.
    /// </summary>
    void WriteCards(string atlas = Atlas, bool withTexture = true)
    {
        var assets = new List<(AssetKind, string, byte[])> { (AssetKind.Atlas, "Cards", Encoding.UTF8.GetBytes(atlas)) };
        if (withTexture)
            assets.Add((AssetKind.Texture, "Faces", new Texture(64, 32).ToPng()));
        using var stream = File.Create(_res + "cards.ass");
        BundleFormat.Write(stream, assets);
    }

    ResManager Started()
    {
        var res = new SceneObject("Entry").AddComponent<ResManager>();
        res.Initialize();
        return res;
    }

    [Fact]
    public void An_atlas_asset_holds_its_sprite_table_and_the_texture_of_its_own_bundle_until_the_bundle_unloads()
    {
        WriteCards();
        var res = Started();

        var asset = res.LoadAsset<AtlasAsset>("Cards")!;
        var atlas = asset.Atlas;
        Assert.Equal("Cards", asset.Name);
        Assert.Same(res.LoadBundle("Cards")!.LoadAsset<Texture>("Faces"), atlas.Texture);
        Assert.Equal((64, 32), (atlas.Texture!.Width, atlas.Texture.Height));
        Assert.Equal(0.5f, atlas.PixelSize);
        Assert.Equal(["ace", "king"], atlas.SpriteNames);
        Assert.Equal(new AtlasSprite("king", 16, 8, 32, 24)
        {
            BorderLeft = 1,
            BorderBottom = 2,
            BorderRight = 3,
            BorderTop = 4,
            PaddingLeft = 5,
            PaddingBottom = 6,
            PaddingRight = 7,
            PaddingTop = 8,
        }, atlas.GetSprite("king"));
        Assert.False(atlas.SceneObject.ActiveLocally);

        // LoadAsset and LoadBundle above took one reference each, so the first unload goes from 2
        // to 1 and the texture stays; the second reaches 0 and takes the texture and the atlas
        // object with it.
        res.UnloadBundle("Cards");
        Assert.Equal(1, res.RefCountOf("cards.ass"));
        Assert.NotNull(atlas.Texture);
        res.UnloadBundle("Cards");
        Assert.Null(atlas.Texture);
        Assert.False(atlas.SceneObject.IsAlive);
    }

    [Theory]
    [InlineData("""{"texture": {"$asset": "Cards:Faces"}, "sprites": [{"name": "a"}]}""", "sprite 0 \"a\": has no \"rect\"")]
    [InlineData("""{"texture": {"$asset": "Cards:Faces"}, "pixelSize": 0}""", "\"pixelSize\" is not a number above 0")]
    [InlineData("[1, 2]", "is not a JSON object")]
    public void A_broken_atlas_is_logged_with_its_bundle_and_loads_as_nothing(string atlas, string expected)
    {
        WriteCards(atlas);
        var res = Started();

        var lines = LogCapture.During(() => Assert.Null(res.LoadAsset<AtlasAsset>("Cards")));

        var error = Assert.Single(lines, l => l.Level == LogLevel.Error).Message;
        Assert.Contains("cards.ass:Cards", error, StringComparison.Ordinal);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_atlas_whose_texture_is_missing_is_logged_and_its_sprites_draw_nothing()
    {
        WriteCards(withTexture: false);
        var res = Started();
        var root = ScreenRoot.Create(1280, 720);

        var lines = LogCapture.During(() =>
        {
            var template = Template.Parse("""
                {"name": "Table", "layer": 5, "components": [{"type": "Panel"}], "children": [
                  {"name": "Card", "layer": 5, "components": [{"type": "Sprite", "fields": {"atlas": {"$asset": "Cards:Cards"}, "spriteName": "ace"}}]}]}
                """, "table.template");
            template.Instantiate(root.Transform);
            FrameLoop.RunFrames(1);
        });

        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains("no texture Cards:Faces", StringComparison.Ordinal)
            && l.Message.Contains("cards.ass:Cards", StringComparison.Ordinal));
        // A missing texture does not undo the load: one reference to the bundle is still held.
        Assert.Equal(1, res.RefCountOf("cards.ass"));
        Assert.DoesNotContain(_backend.Device.BatchesOf(root.Camera!), b => b.Vertices.Length > 0);
    }

    [Fact]
    public void Sprite_fields_written_after_creation_are_drawn_and_another_atlas_replaces_the_asset()
    {
        WriteCards();
        var res = Started();
        var root = ScreenRoot.Create(1280, 720);
        var panel = new SceneObject("Panel") { Layer = ScreenRoot.UiLayer };
        panel.Transform.SetParent(root.Transform, keepWorld: false);
        panel.AddComponent<Panel>();
        var card = new SceneObject("Card") { Layer = ScreenRoot.UiLayer };
        card.Transform.SetParent(panel.Transform, keepWorld: false);
        var sprite = card.AddComponent<Sprite>();

        var asset = res.LoadAsset<AtlasAsset>("Cards")!;
        sprite.atlas = asset;
        sprite.spriteName = "ace";
        FrameLoop.RunFrames(1);
        Assert.Equal(new System.Numerics.Vector4(0, 0, 16, 16), sprite.AtlasRect);
        // The ace ends at x = 16 on a texture 64 wide: 16 / 64 = 0.25. The king below ends at 16 +
        // 32 = 48, giving 0.75.
        Assert.Equal(0.25f, DrawnUs().Max(), 5);

        sprite.spriteName = "king";
        FrameLoop.RunFrames(1);
        Assert.Equal("king", sprite.SpriteName);
        Assert.Equal(0.75f, DrawnUs().Max(), 5);

        var other = new SceneObject("Other").AddComponent<Atlas>();
        other.Texture = new Texture(32, 32);
        other.AddSprite(new AtlasSprite("king", 0, 0, 8, 8));
        // An atlas that comes from no asset clears the lower-case field; assigning the asset's own
        // atlas, as further down, brings the asset back into it. This king ends at 8 of 32, so
        // 0.25 and not the 0.75 of the asset's king.
        sprite.Atlas = other;
        Assert.Null(sprite.atlas);
        FrameLoop.RunFrames(1);
        Assert.Equal(0.25f, DrawnUs().Max(), 5);

        sprite.Atlas = asset.Atlas;
        Assert.Same(asset, sprite.atlas);
        sprite.Atlas = null;
        Assert.Null(sprite.atlas);
        Assert.Null(sprite.Atlas);

        // Single fails unless exactly one textured batch was recorded, so the largest U returned
        // is the right edge of the one sprite.
        float[] DrawnUs() => [.. Assert.Single(_backend.Device.BatchesOf(root.Camera!), b => b.Texture is not null).Vertices.Select(v => v.Uv.X)];
    }
}
