using Felt.DemoScenes;
using Felt.Engine;

namespace Felt.UI.Tests.Window;

/// <summary>The gallery drawn by the real backend in a window on a virtual display, compared with their reviewed pictures.</summary>
[Collection(WindowTestCollection.Name)]
public sealed class GalleryWindowTests : IClassFixture<TestWindow>, IDisposable
{
    readonly TestWindow _window;

    public GalleryWindowTests(TestWindow window)
    {
        EngineState.ResetAll();
        _window = window;
        _window.Attach();
    }

    public void Dispose() => EngineState.ResetAll();

    [Fact]
    [Trait("Category", ReferencePicture.Category)]
    public void The_gallery_shows_each_widget_kind_as_reviewed()
    {
        GalleryScene.Build();
        TestWindow.RunFrames(3);
        ReferencePicture.Check(_window.Shot(), "gallery");
    }
}
