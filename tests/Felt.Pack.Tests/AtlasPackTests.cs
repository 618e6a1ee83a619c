/*
 * Takes sprite atlases through the whole path: content files, ContentPacker, bundles, ResManager,
 * a template instance and the batches a frame draws. Content writes a small valid tree in which
 * the Table template uses the Cards atlas, and that atlas uses an image in CardArt. The failure
 * test spoils the tree with one file and reads the PackException. The drawing tests call Started,
 * which packs the tree and starts a resource manager, then run frames and inspect what the
 * RecordingBackend kept.
 */
using Extension;
using Felt.Engine;
using Felt.UI;
using Framework;

namespace Felt.Pack.Tests;

/// <summary>Atlases from a content folder: what felt-pack refuses, and the way from an .atlas file to drawn UVs.</summary>
public sealed class AtlasPackTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "felt-atlas-test-" + Guid.NewGuid().ToString("N"));

    public AtlasPackTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // Engine state is reset before the folder that the bundles were loaded from is deleted.
        EngineState.ResetAll();
        Directory.Delete(_root, recursive: true);
    }

    string At(string relative) => Path.Combine(_root, relative);

    void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, which lets a test overwrite
    /// one part of the tree made by Content.
    /// </summary>
    void Write(string relative, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(At(relative))!);
        File.WriteAllBytes(At(relative), data);
    }

    /// <summary>
    /// Only the size matters to these tests: it bounds the sprite rectangles and is the divisor for
    /// the UVs.
    /// </summary>
    static byte[] Png(int width, int height) => new Texture(width, height).ToPng();

    const string CardsAtlas = """
        {
          "texture": {"$asset": "CardArt:CardFaces"},
          "sprites": [
            {"name": "ace", "rect": [0, 0, 16, 16]},
            {"name": "king", "rect": [16, 8, 32, 24], "border": [4, 4, 4, 4], "padding": [1, 2, 3, 4]}
          ]
        }
        """;

    /// <summary>The table template draws "king" of the atlas Cards, whose texture lives in the bundle CardArt.</summary>
    void Content(string spriteName = "king")
    {
        Write("content/lua/Version.lua", "Version = {}\n");
        Write("content/bundles/CardArt/CardFaces.png", Png(64, 32));
        Write("content/bundles/Cards/Cards.atlas", CardsAtlas);
        // With three dollar signs only triple braces interpolate, so the JSON's own single and
        // double braces stay literal.
        Write("content/bundles/Table/Table.template", $$$"""
            {"name": "Table", "layer": 5, "components": [{"type": "Panel"}], "children": [
              {"name": "Card", "layer": 5, "components": [
                {"type": "Sprite", "fields": {"atlas": {"$asset": "Cards:Cards"}, "spriteName": "{{{spriteName}}}"}}]}]}
            """);
    }

    /// <summary>
    /// Each row gives a file, its text, and the fragments that must all occur in the message. The
    /// "wide" sprite ends at 40 + 32 = 72, beyond the 64 pixel texture, and the border case needs 5
    /// + 5 = 10 pixels in an 8 x 8 rectangle. The last row leaves the atlas intact and spoils its
    /// image, and the message must name both files.
    /// </summary>
    public static TheoryData<string, string, string[]> BadAtlases => new()
    {
        { "bundles/Cards/Cards.atlas", """{"texture": {"$asset": "CardArt:Nope"}, "sprites": []}""", ["bundles/Cards/Cards.atlas", "\"CardArt:Nope\" does not exist", "bundles/CardArt/ has no image Nope"] },
        { "bundles/Cards/Cards.atlas", """{"texture": {"$asset": "Nowhere:CardFaces"}, "sprites": []}""", ["bundles/Cards/Cards.atlas", "there is no bundles/Nowhere/"] },
        { "bundles/CardArt/Faces.atlas", """{"texture": {"$asset": "Table:Table"}, "sprites": []}""", ["bundles/CardArt/Faces.atlas", "\"Table:Table\" does not exist"] },
        { "bundles/Cards/Cards.atlas", """{"sprites": []}""", ["bundles/Cards/Cards.atlas", "needs a \"texture\""] },
        { "bundles/Cards/Cards.atlas", """{"texture": "CardArt:CardFaces"}""", ["bundles/Cards/Cards.atlas", "\"texture\" is not {\"$asset\""] },
        { "bundles/Cards/Cards.atlas", """{"texture": {"$asset": "CardArt:CardFaces"}, "sprites": [{"name": "wide", "rect": [40, 0, 32, 8]}]}""", ["bundles/Cards/Cards.atlas", "sprite \"wide\"", "reaches outside its 64 x 32 texture bundles/CardArt/CardFaces.png"] },
        { "bundles/Cards/Cards.atlas", """{"texture": {"$asset": "CardArt:CardFaces"}, "sprites": [{"name": "a", "rect": [0, 0, 1, 1]}, {"name": "a", "rect": [1, 0, 1, 1]}]}""", ["bundles/Cards/Cards.atlas", "two sprites are named \"a\""] },
        { "bundles/Cards/Cards.atlas", """{"texture": {"$asset": "CardArt:CardFaces"}, "sprites": [{"name": "a", "rect": [0, 0, -1, 1]}]}""", ["bundles/Cards/Cards.atlas", "sprite 0 \"a\"", "\"rect\" is not 4 whole numbers"] },
        { "bundles/Cards/Cards.atlas", """{"texture": {"$asset": "CardArt:CardFaces"}, "sprites": [{"name": "a", "rect": [0, 0, 8, 8], "border": [5, 0, 5, 0]}]}""", ["sprite 0 \"a\"", "borders are wider or taller"] },
        { "bundles/Cards/Cards.atlas", """{"texture": {"$asset": "CardArt:CardFaces"}, "sprites": [{"name": "a", "rect": [0, 0, 8, 8], "pivot": [0, 0]}]}""", ["sprite 0 \"a\"", "unknown key \"pivot\""] },
        { "bundles/Cards/Cards.atlas", "{ broken", ["bundles/Cards/Cards.atlas", "not valid JSON"] },
        { "bundles/CardArt/CardFaces.png", "not an image", ["bundles/CardArt/CardFaces.png", "the texture of bundles/Cards/Cards.atlas", "not a readable PNG"] },
    };

    [Theory]
    [MemberData(nameof(BadAtlases))]
    public void A_bad_atlas_stops_the_pack_with_an_error_naming_the_file(string file, string text, string[] expected)
    {
        Content();
        // Written after Content so that it replaces the good file; only Faces.atlas is an
        // addition.
        Write("content/" + file, text);

        var error = Assert.Throws<PackException>(() => ContentPacker.BuildTree(At("content"), At("tree"), 115));
        foreach (var part in expected)
            Assert.Contains(part, error.Message, StringComparison.Ordinal);
    }

    /// <summary>Packs the content into the data folder and starts the resource manager on it, drawing into the recording device.</summary>
    (ResManager Res, ScreenRoot Root, RecordingBackend Backend) Started()
    {
        EngineState.ResetAll();
        var backend = new RecordingBackend();
        FrameLoop.Backend = backend;
        AppFolders.Persistent = At("data");
        // Packing has to finish before the resource manager is initialized, which then works on
        // the bundles in this folder.
        ContentPacker.BuildTree(At("content"), XUtils.DataPath(), 115);
        var res = new SceneObject("Entry").AddComponent<ResManager>();
        res.Initialize();
        return (res, ScreenRoot.Create(1280, 720), backend);
    }

    [Fact]
    public void A_template_sprite_draws_its_named_rectangle_of_a_packed_atlas_until_the_bundles_unload()
    {
        Content();
        var (res, root, backend) = Started();
        // Opened only to check dependencies, and closed again before the resource manager loads
        // the template. The cards bundle needs cardart for its texture; the template names only
        // Cards, yet table must list cardart too, because dependencies are followed through.
        using (var manifest = Bundle.Load(XUtils.DataPath() + "res/res"))
        {
            var dependencies = manifest.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
            Assert.Equal(["cardart.ass"], dependencies.GetAllDependencies("cards.ass"));
            Assert.Equal(["cardart.ass", "cards.ass"], dependencies.GetAllDependencies("table.ass"));
        }

        var table = res.LoadTemplate("Table")!.Instantiate(root.Transform);
        var sprite = table.FindComponentBelow<Sprite>()!;
        Assert.Equal("Cards", sprite.Atlas!.Name);
        Assert.Equal(["ace", "king"], sprite.Atlas.SpriteNames);
        Assert.Equal(new System.Numerics.Vector4(4, 4, 4, 4), sprite.Border);
        FrameLoop.RunFrames(1);

        var batch = Assert.Single(backend.Device.BatchesOf(root.Camera!), b => b.Texture is not null);
        Assert.Equal((64, 32), (batch.Texture!.Width, batch.Texture.Height));
        Assert.Same(sprite.MainTexture, batch.Texture);
        // "king" is 32 x 24 pixels at (16, 8) from the top-left: u 16/64 .. 48/64, v (32 - 32)/32 .. (32 - 8)/32.
        var us = batch.Vertices.Select(v => v.Uv.X).ToArray();
        var vs = batch.Vertices.Select(v => v.Uv.Y).ToArray();
        Assert.Equal(0.25f, us.Min(), 5);
        Assert.Equal(0.75f, us.Max(), 5);
        Assert.Equal(0f, vs.Min(), 5);
        Assert.Equal(0.75f, vs.Max(), 5);

        // The sprite's fields are written back as they were given.
        var saved = Template.Save(table);
        // The bundle half of the reference comes back in lower case although the template wrote
        // Cards:Cards; the asset half keeps its case.
        Assert.Contains("\"$asset\": \"cards:Cards\"", saved, StringComparison.Ordinal);
        Assert.Contains("\"spriteName\": \"king\"", saved, StringComparison.Ordinal);

        // Kept in a local so the atlas can be examined after the unload, when its texture must be
        // null and its scene object dead.
        var atlas = sprite.Atlas;
        // Unloading Table has to release cards and cardart as well, leaving no bundle loaded.
        res.UnloadAsset("Table", unloadAll: true);
        Assert.Empty(res.LoadedBundles);
        Assert.Null(atlas.Texture);
        Assert.False(atlas.SceneObject.IsAlive);
        // Draws once more, so that the last check covers a frame made after the unload.
        FrameLoop.RunFrames(1);
        Assert.DoesNotContain(backend.Device.BatchesOf(root.Camera!), b => b.Texture is not null);
    }

    [Fact]
    public void A_template_sprite_with_an_unknown_name_draws_nothing_and_is_logged_once()
    {
        // The random suffix lets the listener below pick out this test's own warnings by searching
        // for the name.
        var name = "queen-" + Guid.NewGuid().ToString("N")[..8];
        Content(name);
        var (res, root, backend) = Started();
        var warnings = new List<string>();
        void Listen(LogEntry e)
        {
            if (e.Level == LogLevel.Warning && e.Message.Contains(name, StringComparison.Ordinal))
                warnings.Add(e.Message);
        }
        Log.AddListener(Listen);
        try
        {
            var template = res.LoadTemplate("Table")!;
            // Two instances over two frames give several occasions to warn, yet exactly one
            // warning is expected.
            template.Instantiate(root.Transform);
            template.Instantiate(root.Transform);
            FrameLoop.RunFrames(2);
        }
        finally
        {
            // Removed in the finally block so that a failure above does not leave the listener
            // attached for later tests.
            Log.RemoveListener(Listen);
        }

        Assert.Equal(["Sprite: the atlas \"Cards\" has no sprite \"" + name + "\""], warnings);
        // A textured batch is tolerated here as long as it holds no vertices.
        Assert.DoesNotContain(backend.Device.BatchesOf(root.Camera!), b => b.Texture is not null && b.Vertices.Length > 0);
    }
}
