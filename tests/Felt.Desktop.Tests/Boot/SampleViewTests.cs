using Felt.Desktop.Tests.Window;
using Felt.Engine;
using Framework;

namespace Felt.Desktop.Tests.Boot;

/// <summary>
/// The views the sample game shows, drawn in the real window from the package the build made:
/// the app boots in this process on a fixed clock (unpacking, scripts and all), and the login
/// view and the box its start button opens are compared with their reviewed pictures.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class SampleViewTests(TestWindow window) : IClassFixture<TestWindow>, IDisposable
{
    static readonly string Package = Path.Combine(AppContext.BaseDirectory, "package");

    readonly TestWindow _window = window;
    readonly TempFolder _data = new("felt-sample-views-");

    public void Dispose()
    {
        EngineState.ResetAll();
        _data.Dispose();
    }

    [Fact]
    [Trait("Category", ReferencePicture.Category)]
    public void The_login_view_and_its_box_look_as_reviewed()
    {
        EngineState.ResetAll();
        _window.Attach();
        Assert.Null(AppStorage.Open(_data.Path, Package));
        Assert.Contains(0, SceneFile.RegisterFolder(Path.Combine(Package, "scenes")));
        Template.DefaultResolver = BuiltinResources.Resolver;
        Scenes.Load(0);

        // Unpacking runs on worker threads: frames go on until the scripts have put up the view and closed the loading screen.
        TestLoop.RunFramesUntil(() => SceneObject.Find("LoginView") is not null && SceneObject.Find("LoadingView") is null, TimeSpan.FromSeconds(60), "the login view after the loading screen");
        TestWindow.RunFrames(60);
        ReferencePicture.Check(_window.Shot(), "sample-login-view");

        var login = TemplatePlaces.Load(Path.Combine(Repository.Root, "content", "demo", "bundles", "LoginView", "LoginView.template"));
        var (x, y) = login.Point("LoginView/Panel/BtnStart");
        _window.Click(x, y);
        TestLoop.RunFramesUntil(() => SceneObject.Find("TipsBox") is not null, TimeSpan.FromSeconds(10), "the box after the click");
        TestWindow.RunFrames(60);
        ReferencePicture.Check(_window.Shot(), "sample-tips-box");
    }
}
