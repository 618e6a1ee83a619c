using Felt.Desktop.Gallery;
using Felt.Engine;
using Framework;

namespace Felt.Desktop.Tests.Window;

/// <summary>
/// Every gallery page and showcase drawn in the real window on a fixed clock and compared with
/// its reviewed picture, so a change to what a page draws is seen (and reviewed) rather than missed.
/// The script-built pages are taken as built; the showcases a moment into their animations.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class PagePictureTests(TestWindow window) : IClassFixture<TestWindow>, IDisposable
{
    readonly TestWindow _window = window;
    readonly TempFolder _data = new("felt-page-pictures-");

    public void Dispose()
    {
        EngineState.ResetAll();
        _data.Dispose();
    }

    void Begin()
    {
        EngineState.ResetAll();
        _window.Attach();
        AppFolders.ProductFolder = AppConfig.PackageName;
        AppFolders.Persistent = _data.Path;
        // Particles, chip jitter and shakes drawn the same way every run.
        Chance.Seed(1);
        Felt.Tween.Tweens.Seed(1);
    }

    [Theory]
    [Trait("Category", ReferencePicture.Category)]
    [InlineData(XObjectPage.SceneName)]
    [InlineData(WidgetsPage.SceneName)]
    [InlineData(ListsPage.SceneName)]
    public void A_script_built_page_looks_as_reviewed(string page)
    {
        Begin();
        Action build = page switch
        {
            XObjectPage.SceneName => XObjectPage.Build,
            WidgetsPage.SceneName => WidgetsPage.Build,
            _ => ListsPage.Build,
        };
        build();
        TestWindow.RunFrames(30);
        ReferencePicture.Check(_window.Shot(), "page-" + page);
    }

    [Theory]
    [Trait("Category", ReferencePicture.Category)]
    [InlineData(Felt.Desktop.Boot.PropsSceneName, "PropsView")]
    [InlineData(Felt.Desktop.Boot.AnimationsSceneName, "AnimationView")]
    [InlineData(Felt.Desktop.Boot.EffectsSceneName, "EffectsView")]
    public void A_showcase_looks_as_reviewed_a_second_in(string showcase, string view)
    {
        Begin();
        AppManager.EntryScript = Felt.Desktop.Boot.EntryScriptOf(showcase);
        Boot.InProcessBoot.Start(_data.Path);
        // Unpacking runs on worker threads: frames go on until the stage is up and the loading screen gone.
        TestLoop.RunFramesUntil(() => SceneObject.Find(view) is not null && SceneObject.Find("LoadingView") is null, TimeSpan.FromSeconds(60), "the " + view + " stage");
        TestWindow.RunFrames(60);
        ReferencePicture.Check(_window.Shot(), "showcase-" + showcase);
    }
}
