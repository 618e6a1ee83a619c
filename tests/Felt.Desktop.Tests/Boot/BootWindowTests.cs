using System.Security.Cryptography;
using System.Text;
using Felt.Desktop.Tests.Window;
using Felt.Engine;
using Felt.Engine.Raylib;
using Felt.UI;
using Framework;

namespace Felt.Desktop.Tests.Boot;

/// <summary>
/// One boot in a real window on a virtual display: the first scene over an empty data folder
/// unpacks a shipped archive while the loading screen shows its text and a growing bar; once the
/// game is ready the loading screen goes, the login view comes from its bundle, and a click on
/// its button (through xdotool) opens a box. The screenshots stay in felt-boot-shots/ under the
/// temporary folder for looking at.
/// </summary>
[Collection(BootWindow.Collection)]
public sealed class BootWindowTests(BootWindow window) : IDisposable
{
    readonly BootWindow _window = window;

    static readonly string Content = BootContent.Folder;
    static readonly string Shots = Path.Combine(Path.GetTempPath(), "felt-boot-shots");

    readonly string _data = Directory.CreateTempSubdirectory("felt-boot-data-").FullName;
    readonly string _package = Directory.CreateTempSubdirectory("felt-boot-package-").FullName;
    readonly string _tree = Directory.CreateTempSubdirectory("felt-boot-tree-").FullName;



    public void Dispose()
    {
        foreach (var dir in new[] { _data, _package, _tree })
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    static void WriteBundle(string path, params (AssetKind, string, byte[])[] assets)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = File.Create(path);
        BundleFormat.Write(stream, assets);
    }

    static (AssetKind, string, byte[]) Picture(string folder, string name) =>
        (AssetKind.Texture, name, File.ReadAllBytes(Path.Combine(folder, name + ".png")));

    /// <summary>The package: the built-in boot pictures, and the shipped archive of a small game tree.</summary>
    (AuthoredTree Login, AuthoredTree Box) Package()
    {
        var boot = Path.Combine(Content, "bundles", "Boot");
        WriteBundle(Path.Combine(_package, BuiltinResources.Folder, "boot.ass"),
            Picture(boot, "StartBackground"), Picture(boot, "LobbyBackground"), Picture(boot, "White"), Picture(boot, "Frame"), Picture(boot, "Button"));

        var demo = Path.Combine(Content, "demo-login", "bundles");
        var login = AuthoredTree.Read(Path.Combine(demo, "LoginView", "LoginView.template"));
        var box = AuthoredTree.Read(Path.Combine(demo, "TipsBox", "TipsBox.template"));
        var res = Path.Combine(_tree, "res");
        WriteBundle(Path.Combine(res, "loginview.ass"), (AssetKind.Template, "LoginView", Encoding.UTF8.GetBytes(login.Text)),
            Picture(Path.Combine(demo, "LoginView"), "LoginBackground"), Picture(Path.Combine(demo, "LoginView"), "StartButton"));
        WriteBundle(Path.Combine(res, "tipsbox.ass"), (AssetKind.Template, "TipsBox", Encoding.UTF8.GetBytes(box.Text)),
            Picture(Path.Combine(demo, "TipsBox"), "TipsFrame"), Picture(Path.Combine(demo, "TipsBox"), "TipsButton"));
        WriteBundle(Path.Combine(res, "click.ass"), (AssetKind.AudioClip, "click", File.ReadAllBytes(Path.Combine(demo, "click", "click.wav"))));
        // The demo's English table; language files keep their lines apart with CR LF.
        var english = File.ReadAllText(Path.Combine(BootContent.Repository, "content", "demo", "language", "en.txt")).ReplaceLineEndings("\r\n");
        WriteBundle(Path.Combine(res, "language_en.ass"), (AssetKind.Text, "language_en", Encoding.UTF8.GetBytes(english)));
        var manifest = new BundleManifest([new("loginview.ass", []), new("tipsbox.ass", []), new("click.ass", [])]);
        WriteBundle(Path.Combine(res, "res"), (AssetKind.Manifest, BundleManifest.AssetName, manifest.ToBytes()));
        Directory.CreateDirectory(Path.Combine(_tree, "lua"));
        File.WriteAllText(Path.Combine(_tree, "lua", "Version.lua"), "Version = {}\nfunction Version.OnVersion() end\n");
        File.WriteAllText(Path.Combine(_tree, AppConfig.DataName + ".txt"), "version|115\n");
        // Noise that does not compress, so the unpacking lasts a few frames.
        File.WriteAllBytes(Path.Combine(_tree, "noise.bin"), RandomNumberGenerator.GetBytes(32 << 20));
        ZipFileUtility.Compress(_tree, Path.Combine(_package, AppConfig.DataName + ".data"), null);
        return (login, box);
    }

    [Fact]
    public void The_loading_screen_shows_progress_then_the_login_view_and_a_click_opens_the_box()
    {
        var (login, box) = Package();
        InWindow((backend, display) =>
        {
            StoredSettings.SetString(ResManager.LanguageSettingKey, "en");
            Run(backend, display, login, box);
        });
    }

    /// <summary>The texts of each boot table, as the loading screen and its box show them.</summary>
    [Fact]
    public void Every_boot_table_is_drawn_with_real_glyphs()
    {
        var boot = Path.Combine(Content, "bundles", "Boot");
        WriteBundle(Path.Combine(_package, BuiltinResources.Folder, "boot.ass"),
            Picture(boot, "StartBackground"), Picture(boot, "LobbyBackground"), Picture(boot, "White"), Picture(boot, "Frame"), Picture(boot, "Button"));
        var confirm = AuthoredTree.Read(Path.Combine(Content, "bundles", "ConfirmView", "ConfirmView.template"));
        WriteBundle(Path.Combine(_package, BuiltinResources.Folder, "confirmview.ass"), (AssetKind.Template, "ConfirmView", Encoding.UTF8.GetBytes(confirm.Text)));
        var scene = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Content, "scenes", "0_Boot.scene")));
        var ui = new AuthoredTree(scene.RootElement.GetProperty("roots")[1].GetRawText(), "0_Boot.scene");

        InWindow((backend, _) =>
        {
            foreach (var language in new[] { "en", "id", "th", "zh_tw", "zh_cn", "mm" })
            {
                var root = ui.Instantiate(null, BuiltinResources.Resolver);
                FrameLoop.RunFrames(1);
                var loading = root.GetComponentInChildren<LoadingView>(includeInactive: true)!;
                string T(string key) => UITextUtils.Get(key, language);
                loading.OnMessage(new EventData<string, string, float, string, string>(EventName.Update_Message,
                    T("正在下载游戏资源..."), 0.4f, string.Format(System.Globalization.CultureInfo.InvariantCulture, T("本次下载 {0}/{1} ({2})"), 3, 7, "1.2 MB"),
                    T("游戏资源下载失败...") + "\n" + T("正在启动游戏...")));
                Relabel(loading, "BgContent/ContentView/Title", T("版本更新内容"));
                FrameLoop.RunFrames(2);
                Shot(backend, "lang-" + language + "-progress");
                AssertGlyphs(loading.SceneObject, language);

                loading.OnMessage(new EventData<string, System.Collections.IEnumerator>(EventName.Extract_Confirm, Nothing()));
                var box = loading.ConfirmView!;
                confirm.Apply(box, BuiltinResources.Resolver);
                // The box shows the device's table; here each table in turn.
                Relabel(box, "LbMessage", T("首次进入游戏需要初始化游戏资源,此过程不需要消耗流量"));
                Relabel(box, "LbTitle", T("系统提示"));
                Relabel(box, "BtnLeft/Label", T("取消"));
                Relabel(box, "BtnRight/Label", T("确认"));
                FrameLoop.RunFrames(15);
                Shot(backend, "lang-" + language + "-confirm");
                AssertGlyphs(box, language);
                SceneObject.DestroyImmediate(root);
            }
        });
    }

    static System.Collections.IEnumerator Nothing()
    {
        yield break;
    }

    static void Relabel(Component view, string path, string text) => Relabel(view.SceneObject, path, text);

    static void Relabel(SceneObject root, string path, string text) =>
        root.Transform.Find(path)!.SceneObject.GetComponent<Label>()!.Text = text;

    /// <summary>Every character of every shown label has a glyph in the face that draws it.</summary>
    static void AssertGlyphs(SceneObject root, string language)
    {
        var labels = root.GetComponentsInChildren<Label>();
        Assert.NotEmpty(labels);
        foreach (var label in labels)
        {
            foreach (var rune in label.Text.EnumerateRunes())
            {
                if (Rune.IsWhiteSpace(rune))
                    continue;
                Assert.True(label.Font.FaceFor(rune.Value, label.FontStyle).HasGlyph(rune.Value),
                    language + ": no glyph for U+" + rune.Value.ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + " in \"" + label.Text + "\"");
            }
        }
    }

    /// <summary>Runs <paramref name="body"/> in the shared window, over the test's data and package folders.</summary>
    void InWindow(Action<RaylibBackend, XvfbDisplay> body)
    {
        Directory.CreateDirectory(Shots);
        FrameLoop.Reset();
        BoxCollider.ResetAll();
        PointerRouter.ResetAll();
        FrameLoop.Backend = _window.Backend;
        AppFolders.ProductFolder = AppConfig.PackageName;
        AppFolders.Persistent = _data;
        AppFolders.Package = _package;
        StoredSettings.Load(_data);
        BuiltinResources.Clear();
        try
        {
            body(_window.Backend, _window.Display);
        }
        finally
        {
            FrameLoop.Reset();
            Felt.Tween.Tweens.Reset();
            BuiltinResources.Clear();
            StoredSettings.Reset();
            AppFolders.Reset();
        }
    }

    static void Run(RaylibBackend backend, XvfbDisplay display, AuthoredTree login, AuthoredTree box)
    {
        var scene = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Content, "scenes", "0_Boot.scene")));
        foreach (var root in scene.RootElement.GetProperty("roots").EnumerateArray())
            new AuthoredTree(root.GetRawText(), "0_Boot.scene").Instantiate(null, BuiltinResources.Resolver);

        var loading = SceneObject.Find("LoadingView")!.GetComponent<LoadingView>()!;
        var status = loading.Transform.Find("LbLoading")!.SceneObject.GetComponent<Label>()!;
        var bar = loading.Transform.Find("Bar/ProgressBar")!.SceneObject.GetComponent<ProgressBar>()!;

        // The unpacking: one shot when the screen first shows, one a few frames on.
        var frames = 0;
        // Active from the start, hidden by its first frame, shown again by the first progress.
        while ((status.Text.Length == 0 || !loading.SceneObject.ActiveSelf) && frames++ < 600)
            FrameLoop.RunFrame(1f / 60f);
        // The frame that showed the screen has drawn it.
        var first = Shot(backend, "1-unpacking");
        var firstProgress = bar.Value;
        Assert.Equal("Extracting the files...Doesn't consume network traffic.", status.Text);
        FrameLoop.RunFrames(6);
        var second = Shot(backend, "2-unpacking-later");
        Assert.True(bar.Value > firstProgress, "the bar did not grow: " + firstProgress + " then " + bar.Value);
        Assert.True(BarLength(second) > BarLength(first) + 10, "bar " + BarLength(first) + " px then " + BarLength(second) + " px; see " + Shots);
        Assert.True(HasBright(first, 440, 840, 560, 610), "no status text on the first shot; see " + Shots);

        frames = 0;
        while (status.Text != "Checking for update..." && frames++ < 1200)
            FrameLoop.RunFrame(1f / 60f);
        Assert.Equal("Checking for update...", status.Text);
        FrameLoop.RunFrames(2);
        Shot(backend, "3-checking");

        // The scripts would do this: declare the game ready and open the login view.
        var views = Base.viewMgr!;
        SceneObject? loginView = null;
        XUtils_OnGameReady();
        views.CreateView("LoginView", go =>
        {
            login.Apply(go, Template.DefaultResolver);
            loginView = go;
            var button = go.Transform.Find("Panel/BtnStart")!.SceneObject;
            EventListener.Get(button).Click.Add(_ =>
            {
                Base.soundMgr!.PlayEffect("click");
                views.CreateBox("TipsBox", made => box.Apply(made, Template.DefaultResolver));
            });
        });
        FrameLoop.RunFrames(6);
        Assert.NotNull(loginView);
        Assert.False(loading.IsAlive);
        var loginShot = Shot(backend, "4-login");
        Assert.True(HasBright(loginShot, 540, 740, 190, 260), "no title on the login view; see " + Shots);
        Assert.Equal("Welcome to\nthe lobby", loginView.Transform.Find("Panel/Title")!.SceneObject.GetComponent<Label>()!.Text);

        var window = display.Run("xdotool", "search", "--name", ".").Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        display.Run("xdotool", "mousemove", "--window", window, "640", "440");
        FrameLoop.RunFrames(3);
        display.Run("xdotool", "mousedown", "1");
        FrameLoop.RunFrames(3);
        display.Run("xdotool", "mouseup", "1");
        FrameLoop.RunFrames(6);
        var boxShot = Shot(backend, "5-box");
        var tips = Base.viewMgr!.box!.Transform.Find("TipsBox");
        Assert.NotNull(tips);
        // The box's dark frame now covers the middle of the button.
        var before = loginShot.GetPixel(640, 720 - 1 - 360);
        var after = boxShot.GetPixel(640, 720 - 1 - 360);
        Assert.True(Math.Abs(before.R - after.R) + Math.Abs(before.G - after.G) > 0.2f, "the box did not appear: " + before + " " + after + "; see " + Shots);
    }

    static void XUtils_OnGameReady() => AppSystem.app!.Get<AppManager>()!.OnGameReady();

    static Texture Shot(RaylibBackend backend, string name)
    {
        var shot = backend.ReadScreen();
        File.WriteAllBytes(Path.Combine(Shots, name + ".png"), shot.EncodeToPng());
        return shot;
    }

    /// <summary>How many pixels of the bar's gold row are lit (the bar's middle row, counted from the top).</summary>
    static int BarLength(Texture shot)
    {
        var y = shot.Height - 1 - (360 + 280);
        var lit = 0;
        for (var x = 0; x < shot.Width; x++)
        {
            var c = shot.GetPixel(x, y);
            if (c.R > 0.8f && c.G > 0.6f && c.B < 0.5f)
                lit++;
        }
        return lit;
    }

    /// <summary>Whether a band of rows (counted from the top) holds a near-white pixel.</summary>
    static bool HasBright(Texture shot, int x0, int x1, int top0, int top1)
    {
        for (var top = top0; top <= top1; top++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var c = shot.GetPixel(x, shot.Height - 1 - top);
                if (c.R > 0.85f && c.G > 0.8f && c.B > 0.5f)
                    return true;
            }
        }
        return false;
    }
}

/// <summary>
/// One window on a virtual display for all the boot window tests. The window library allows one
/// window per process, so these run alone, after the tests that may run side by side.
/// </summary>
[CollectionDefinition(BootWindow.Collection, DisableParallelization = true)]
public sealed class BootWindowCollection : ICollectionFixture<BootWindow>;

public sealed partial class BootWindow : IDisposable
{
    public const string Collection = "Boot window";

    readonly string? _previous = Environment.GetEnvironmentVariable("DISPLAY");

    public BootWindow()
    {
        // Nothing made for a window of an earlier test may be taken for this one's.
        Graphics.Reset();
        StaleDeviceHandles.Forget();
        Display = new XvfbDisplay();
        // The window library reads the process's own environment, not the runtime's copy.
        SetEnv("DISPLAY", Display.Name, 1);
        Environment.SetEnvironmentVariable("DISPLAY", Display.Name);
        Backend = RaylibBackend.Open(new WindowOptions { Width = 1280, Height = 720, Audio = false, Resizable = false });
    }

    public XvfbDisplay Display { get; }

    public RaylibBackend Backend { get; }

    public void Dispose()
    {
        Backend.Dispose();
        Graphics.Reset();
        Display.Dispose();
        if (_previous is null)
            UnsetEnv("DISPLAY");
        else
            SetEnv("DISPLAY", _previous, 1);
        Environment.SetEnvironmentVariable("DISPLAY", _previous);
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
