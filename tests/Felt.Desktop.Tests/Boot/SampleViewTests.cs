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
    readonly TestWindow _window = window;
    readonly TempFolder _data = new("felt-sample-views-");

    public void Dispose()
    {
        EngineState.ResetAll();
        _data.Dispose();
    }

    /// <summary>An API address where nothing listens: the sample game then finds no server.</summary>
    public const string NoServer = "http://127.0.0.1:1/api.php";

    [Fact]
    [Trait("Category", ReferencePicture.Category)]
    public void Without_a_server_the_login_view_says_so_and_its_retry_asks_again()
    {
        EngineState.ResetAll();
        _window.Attach();
        AppConfig.HttpUrl = NoServer;
        InProcessBoot.Start(_data.Path);

        // Unpacking runs on worker threads: frames go on until the scripts have put up the view,
        // closed the loading screen and, finding no server, opened the message box.
        TestLoop.RunFramesUntil(() => SceneObject.Find("TipsBox") is not null && SceneObject.Find("LoadingView") is null, TimeSpan.FromSeconds(60), "the no-server box over the login view");
        // Half a second in: the countdown under the box still says its first number.
        TestWindow.RunFrames(30);
        ReferencePicture.Check(_window.Shot(), "sample-no-server");

        var box = TemplatePlaces.Load(Path.Combine(Repository.Root, "content", "demo", "bundles", "TipsBox", "TipsBox.template"));
        var (x, y) = box.Point("TipsBox/BtnClose");
        var first = SceneObject.Find("TipsBox");
        _window.Click(x, y);
        // Retry closes the box and asks at once (not after the countdown): a new box says no again.
        TestLoop.RunFramesUntil(() => SceneObject.Find("TipsBox") is { } again && again != first, TimeSpan.FromSeconds(3), "a new box after the retry found no server");
        Assert.False(first!.Alive(), "the first box was not closed");
    }
}
