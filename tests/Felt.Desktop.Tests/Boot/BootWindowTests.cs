using System.Text;
using Felt.Desktop.Tests.Window;
using Felt.Engine;
using Felt.Engine.Raylib;
using Felt.UI;
using Framework;

namespace Felt.Desktop.Tests.Boot;

/// <summary>
/// The boot screens in a real window on a virtual display, in each language: the loading screen's
/// progress and notes and its confirmation box are drawn with real glyphs. The first scene and
/// the built-in bundles are the package the build made. Each screen is compared with its
/// reviewed picture (References/boot-*.png).
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class BootWindowTests(TestWindow window) : IClassFixture<TestWindow>, IDisposable
{
    readonly TestWindow _window = window;

    static readonly string Package = Path.Combine(AppContext.BaseDirectory, "package");

    readonly TempFolder _data = new("felt-boot-data-");

    public void Dispose() => _data.Dispose();

    /// <summary>The texts of each boot table, as the loading screen and its box show them.</summary>
    [Fact]
    [Trait("Category", ReferencePicture.Category)]
    public void Every_boot_table_is_drawn_with_real_glyphs()
    {
        var ui = SceneFile.Load(Path.Combine(Package, "scenes", "0_Boot.scene")).Roots.Single(r => r.Name == "UI Root");

        InWindow(backend =>
        {
            foreach (var language in new[] { "en", "id", "th", "zh_tw", "zh_cn", "mm" })
            {
                var root = ui.Instantiate(null, BuiltinResources.Resolver);
                FrameLoop.RunFrames(1);
                var loading = root.FindComponentBelow<LoadingView>(includeInactive: true)!;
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
                // The box shows the device's table; here each table in turn.
                Relabel(box, "LbMessage", T("首次进入游戏需要初始化游戏资源,此过程不需要消耗流量"));
                Relabel(box, "LbTitle", T("系统提示"));
                Relabel(box, "BtnLeft/Label", T("取消"));
                Relabel(box, "BtnRight/Label", T("确认"));
                FrameLoop.RunFrames(15);
                Shot(backend, "lang-" + language + "-confirm");
                AssertGlyphs(box, language);
                SceneObject.DestroyNow(root);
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
        var labels = root.FindComponentsBelow<Label>();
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
    void InWindow(Action<RaylibBackend> body)
    {
        EngineState.ResetAll();
        _window.Attach();
        AppFolders.ProductFolder = AppConfig.PackageName;
        AppFolders.Persistent = _data.Path;
        AppFolders.Package = Package;
        StoredSettings.Load(_data.Path);
        try
        {
            body(_window.Backend);
        }
        finally
        {
            EngineState.ResetAll();
        }
    }

    /// <summary>The screen now, compared with its reviewed picture.</summary>
    static void Shot(RaylibBackend backend, string name) => ReferencePicture.Check(Picture.Of(backend), "boot-" + name);
}
