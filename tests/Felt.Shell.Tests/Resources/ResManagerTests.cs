/*
 * Runs ResManager against bundle files written to a temporary folder. The constructor points the
 * app's persistent folder there and creates res/ in the data path. A test then writes the root
 * bundle and its asset bundles, and calls Started(), which initializes a manager on a new object.
 * The order matters, since Initialize throws without a readable root bundle. Most tests judge the
 * result by LoadedBundles and RefCountOf, which show whether each load is matched by an unload.
 */
using System.Text;
using Extension;
using Felt.Engine;
using Felt.Lua;
using Framework;

namespace Felt.Shell.Tests.Resources;

public sealed class ResManagerTests : ShellTest
{
    readonly TempFolder _data = new();
    readonly string _res;

    public ResManagerTests()
    {
        AppFolders.Persistent = _data.Path;
        _res = XUtils.DataPath() + "res/";
        Directory.CreateDirectory(_res);
    }

    protected override void Cleanup()
    {
        _data.Dispose();
    }

    void WriteBundle(string file, params (AssetKind, string, byte[])[] assets)
    {
        using var stream = File.Create(_res + file);
        BundleFormat.Write(stream, assets);
    }

    static (AssetKind, string, byte[]) Text(string name, string text) => (AssetKind.Text, name, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The manifest is the single asset of a bundle named "res", without extension. Each tuple
    /// gives a bundle's file name and its direct dependencies. Called with no arguments it still
    /// writes an empty manifest, which is enough for Initialize to succeed.
    /// </summary>
    void WriteManifest(params (string Bundle, string[] Dependencies)[] bundles) =>
        WriteBundle("res", (AssetKind.Manifest, BundleManifest.AssetName,
            new BundleManifest(bundles.Select(b => new KeyValuePair<string, string[]>(b.Bundle, b.Dependencies))).ToBytes()));

    ResManager Started()
    {
        var res = new SceneObject("Entry").AddComponent<ResManager>();
        res.Initialize();
        return res;
    }

    /// <summary>A depends on B and C, B on C; X and Y share S.</summary>
    ResManager WithGraph()
    {
        // The manifest lists d.ass, but the loop below writes no file for it. That gives a bundle
        // that is known and has a loadable dependency, yet cannot be loaded itself.
        WriteManifest(("a.ass", ["b.ass", "c.ass"]), ("b.ass", ["c.ass"]), ("c.ass", []),
            ("x.ass", ["s.ass"]), ("y.ass", ["s.ass"]), ("s.ass", []), ("d.ass", ["c.ass"]));
        foreach (var name in new[] { "a", "b", "c", "x", "y", "s" })
            WriteBundle(name + ".ass", Text(name.ToUpperInvariant(), name));
        return Started();
    }

    /// <summary>
    /// Only loaded bundles become keys, so comparing with an expected dictionary also proves that
    /// no other bundle is loaded.
    /// </summary>
    Dictionary<string, int> Counts(ResManager res) =>
        res.LoadedBundles.Order(StringComparer.Ordinal).ToDictionary(b => b, res.RefCountOf);

    [Theory]
    [InlineData("LoginView")]
    [InlineData("loginview.ASS")]
    [InlineData("loginview.ass")]
    public void Bundle_names_are_lower_cased_with_the_extension_added_once(string name)
    {
        // The manifest is empty, so HasBundle can answer true here only because of the file in the
        // folder.
        WriteManifest();
        WriteBundle("loginview.ass", Text("LoginView", "x"));
        var res = Started();
        Assert.True(res.HasBundle(name));
        Assert.False(res.HasBundle("Other"));
        Assert.Equal("loginview.ass", ResManager.BundleFileName(name));
    }

    [Fact]
    public void Loading_a_bundle_loads_its_dependencies_and_unloading_gives_every_reference_back()
    {
        var res = WithGraph();
        Assert.Equal("a", res.LoadBundle("A")!.LoadAsset<TextAsset>("A")!.Text);
        // c.ass is counted twice, once for a.ass and once for b.ass, since both list it as a
        // dependency.
        Assert.Equal(new Dictionary<string, int> { ["a.ass"] = 1, ["b.ass"] = 1, ["c.ass"] = 2 }, Counts(res));

        res.UnloadBundle("A");
        Assert.Empty(res.LoadedBundles);
        Assert.Equal(0, res.RefCountOf("c.ass"));
    }

    [Fact]
    public void Loaded_twice_and_unloaded_once_keeps_the_bundle_and_its_dependencies()
    {
        var res = WithGraph();
        res.LoadBundle("a");
        res.LoadBundle("a");
        res.UnloadBundle("a");
        // Two loads and one unload leave the same counts as a single load.
        Assert.Equal(new Dictionary<string, int> { ["a.ass"] = 1, ["b.ass"] = 1, ["c.ass"] = 2 }, Counts(res));
        res.UnloadBundle("a");
        // One unload more than there were loads must do no harm.
        res.UnloadBundle("a");
        Assert.Empty(res.LoadedBundles);
    }

    [Fact]
    public void A_shared_dependency_stays_while_one_user_remains()
    {
        var res = WithGraph();
        res.LoadBundle("x");
        res.LoadBundle("y");
        res.UnloadBundle("x");
        // s.ass had one reference from each of x and y. Unloading x gives back one, and y still
        // holds the other.
        Assert.Equal(new Dictionary<string, int> { ["s.ass"] = 1, ["y.ass"] = 1 }, Counts(res));
    }

    [Fact]
    public void A_missing_bundle_yields_nothing_and_keeps_no_dependency_loaded()
    {
        var res = WithGraph();
        // c.ass exists and could be loaded for d, so an empty list shows that a failed load gives
        // its dependencies back.
        Assert.Null(res.LoadBundle("d"));
        Assert.Empty(res.LoadedBundles);
        res.UnloadBundle("d");
        Assert.Empty(res.LoadedBundles);
    }

    [Fact]
    public void Templates_are_cached_and_a_miss_is_remembered_until_unloaded()
    {
        WriteManifest(("loginview.ass", []));
        WriteBundle("loginview.ass", (AssetKind.Template, "LoginView", Encoding.UTF8.GetBytes("""{"name":"LoginView"}""")));
        var res = Started();

        var template = res.LoadTemplate("LoginView");
        Assert.Equal("LoginView", template!.Name);
        Assert.Same(template, res.LoadTemplate("LoginView"));
        // The second lookup came from the cache, so the template holds one reference to its bundle
        // however often it is asked for.
        Assert.Equal(1, res.RefCountOf("loginview.ass"));

        Assert.Null(res.LoadTemplate("Later"));
        WriteBundle("later.ass", (AssetKind.Template, "Later", Encoding.UTF8.GetBytes("""{"name":"Later"}""")));
        // The file now exists, but the remembered miss still answers. Passing false to UnloadAsset
        // keeps that memory, and only true clears it, after which the bundle loads even though the
        // manifest does not list it.
        Assert.Null(res.LoadTemplate("Later"));
        res.UnloadAsset("Later", false);
        Assert.Null(res.LoadTemplate("Later"));
        res.UnloadAsset("Later", true);
        Assert.NotNull(res.LoadTemplate("Later"));

        res.UnloadAsset("LoginView", true);
        Assert.Equal(0, res.RefCountOf("loginview.ass"));
        Assert.NotSame(template, res.LoadTemplate("LoginView"));
    }

    [Fact]
    public void A_broken_template_is_logged_and_remembered_as_missing()
    {
        WriteManifest(("bad.ass", []));
        WriteBundle("bad.ass", (AssetKind.Template, "Bad", Encoding.UTF8.GetBytes("""{"name":"Bad","wat":1}""")));
        var res = Started();
        var lines = LogCapture.During(() => Assert.Null(res.LoadTemplate("Bad")));
        // The error has to name both the place, as bundle:asset, and the field that was rejected.
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains("bad.ass:Bad", StringComparison.Ordinal) && l.Message.Contains("\"wat\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Audio_clips_come_from_their_bundle_without_keeping_it()
    {
        WriteManifest(("chip.ass", []));
        // The asset name has no extension, so the format "ogg" has to come from the leading bytes,
        // "OggS", which begin every Ogg page.
        WriteBundle("chip.ass", (AssetKind.AudioClip, "Chip", Encoding.ASCII.GetBytes("OggS....")));
        var res = Started();
        var clip = res.LoadAudioClip("Chip");
        Assert.Equal("ogg", clip!.Format);
        Assert.Empty(res.LoadedBundles);
        Assert.Null(res.LoadAudioClip("Missing"));
    }

    [Fact]
    public void Fonts_and_other_typed_assets_load_through_their_bundle()
    {
        WriteManifest(("cards.ass", []));
        // Both assets share the name "Cards", so the requested type decides which is read. The
        // font is read from this absolute path, and the test throws if it is not installed there.
        WriteBundle("cards.ass",
            (AssetKind.Font, "Cards", File.ReadAllBytes("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf")),
            (AssetKind.Material, "Cards", Encoding.UTF8.GetBytes("{\"shader\": \"Custom/Cards\", \"colours\": {}}")));
        var res = Started();
        Assert.Equal("Cards", res.LoadAsset<Felt.UI.Font>("Cards")!.Name);
        Assert.Equal(1, res.RefCountOf("cards.ass"));
        var lines = LogCapture.During(() => Assert.Null(res.LoadAsset<Material>("Cards")));
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains("cards.ass:Cards", StringComparison.Ordinal));
    }

    [Fact]
    public void Texts_translate_through_the_stored_language_and_only_when_translation_is_on()
    {
        WriteManifest(("language_en.ass", []));
        // Source and translation alternate line by line, so this makes two entries.
        WriteBundle("language_en.ass", Text("language_en", "确认\r\nConfirm\r\n取消\r\nCancel\r\n"));
        // The language is stored before Started(), so GetText translates below without an explicit
        // LoadLanguage().
        XDevice.SetCache(ResManager.LanguageSettingKey, "en");
        var res = Started();

        Assert.Equal("Confirm", res.GetText("确认"));
        Assert.Equal("no entry", res.GetText("no entry"));
        // The switch takes effect on the next GetText call, with no reload of the table.
        AppConfig.IsTrans = false;
        Assert.Equal("确认", res.GetText("确认"));
        AppConfig.IsTrans = true;

        // Every text given to a label goes through the table.
        var label = new SceneObject("label").AddComponent<Felt.UI.Label>();
        label.Text = "取消";
        Assert.Equal("Cancel", label.Text);
        AppConfig.IsTrans = false;
        label.Text = "取消";
        Assert.Equal("取消", label.Text);
        // Translation is on again for the last part, so an untranslated result there means an
        // empty table and not a disabled lookup.
        AppConfig.IsTrans = true;

        // Without a stored name the device language ("mm") is used, which has no bundle here.
        XDevice.DeleteKey(ResManager.LanguageSettingKey);
        // Loading again drops the old entries even though no bundle is found for the new language,
        // so "Confirm" is no longer returned.
        res.LoadLanguage();
        Assert.Equal("确认", res.GetText("确认"));
        Assert.Empty(res.LoadedBundles);
    }

    /// <summary>
    /// Each row holds a label, the step that prepares the broken root bundle, and a fragment
    /// expected in the exception's message. The step takes the test instance as an argument because
    /// this property is static.
    /// </summary>
    public static TheoryData<string, Action<ResManagerTests>, string> BrokenRoots => new()
    {
        { "missing", _ => { }, "no root bundle" },
        { "no manifest", t => t.WriteBundle("res", Text("other", "x")), "has no manifest" },
        { "bad header", t => File.WriteAllText(t._res + "res", "garbage garbage garbage"), "bad header" },
    };

    [Theory]
    [MemberData(nameof(BrokenRoots))]
    public void Initialize_reports_a_broken_root_bundle_and_stops(string what, Action<ResManagerTests> arrange, string reason)
    {
        arrange(this);
        var res = new SceneObject("Entry").AddComponent<ResManager>();
        // Initialize has to do both: throw with the reason, and log an error that contains the
        // root bundle's path.
        var lines = LogCapture.During(() =>
        {
            var error = Assert.Throws<InvalidOperationException>(res.Initialize);
            Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        });
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("ResManager.Initialize: ", StringComparison.Ordinal) && l.Message.Contains(_res + "res", StringComparison.Ordinal));
        _ = what;
    }

    [Fact]
    public void Preload_calls_back_once_after_one_frame()
    {
        WriteManifest();
        var res = Started();
        using var lua = new LuaState();
        // select('#', ...) gives the number of arguments passed, so extra being 0 shows that the
        // callback receives none.
        lua.DoString("calls = 0; function onReady(...) calls = calls + 1; extra = select('#', ...) end");
        var func = lua.GetFunction("onReady")!;
        res.PreloadRes(func);
        Assert.Equal(0, lua.DoString<int>("return calls"));
        // More frames run than the callback needs, so a repeated call would show up as a count
        // above 1.
        FrameLoop.RunFrames(3);
        Assert.Equal(1, lua.DoString<int>("return calls"));
        Assert.Equal(0, lua.DoString<int>("return extra"));
        Assert.False(func.IsAlive, "the handle is released after its one call");
        res.PreloadRes(null);
        FrameLoop.RunFrames(2);
    }

    [Fact]
    public void Template_asset_references_resolve_through_the_loaded_bundles()
    {
        WriteManifest(("view.ass", ["art.ass"]), ("art.ass", []));
        WriteBundle("art.ass", Text("Title", "hello"));
        // The reference "art:Title" names a bundle without its extension, then an asset in it.
        // art.ass gets loaded because the manifest lists it as a dependency of view.ass.
        WriteBundle("view.ass", (AssetKind.Template, "View", Encoding.UTF8.GetBytes("""{"name":"View","components":[{"type":"AssetHolder","fields":{"text":{"$asset":"art:Title"}}}]}""")));
        var res = Started();
        var view = res.LoadTemplate("View")!.Instantiate();
        Assert.Equal("hello", view.GetComponent<AssetHolder>()!.text!.Text);
        Assert.Equal(1, res.RefCountOf("art.ass"));
    }
}

/// <summary>
/// The template above refers to this class and its field by name, so renaming either one means
/// changing that JSON too.
/// </summary>
public class AssetHolder : Component
{
    public TextAsset? text;
}
