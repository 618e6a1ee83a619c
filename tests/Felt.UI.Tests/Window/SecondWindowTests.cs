using System.Numerics;
using Felt.Engine;
using Felt.Engine.Raylib;

namespace Felt.UI.Tests.Window;

/// <summary>
/// Text drawn in a second window of the same process: the shader table and the fonts' glyph
/// atlases outlive the first window, and must not hand the second one the first one's GPU ids.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class SecondWindowTests : IDisposable
{
    public SecondWindowTests() => EngineState.ResetAll();

    public void Dispose() => EngineState.ResetAll();

    [Fact]
    public void A_second_window_draws_the_same_text_as_the_first()
    {
        using var display = new VirtualDisplay().UseInThisProcess();
        var first = LitPixelsOfText();
        EngineState.ResetAll();
        var second = LitPixelsOfText();
        Assert.True(first > 500, "the first window drew " + first + " text pixels");
        Assert.Equal(first, second);
    }

    /// <summary>Opens a window, draws one big white label on black, counts its lit pixels, closes the window.</summary>
    static int LitPixelsOfText()
    {
        using var window = RaylibBackend.Open(new WindowOptions { Width = 640, Height = 360, Audio = false, Resizable = false });
        FrameLoop.Backend = window;
        var root = ScreenRoot.Create(640, 360);
        root.Camera!.BackgroundColor = Color.Black;
        root.SceneObject.AddComponent<Panel>();
        var text = new SceneObject("Text") { Layer = ScreenRoot.UiLayer };
        text.Transform.SetParent(root.Transform, keepWorld: false);
        text.Transform.LocalPosition = Vector3.Zero;
        var label = text.AddComponent<Label>();
        label.FontSize = 96;
        label.Overflow = LabelOverflow.ResizeFreely;
        label.Text = "Felt";
        FrameLoop.RunFrames(3);
        var shot = Picture.Of(window);
        var lit = shot.Count(0, 0, shot.Width - 1, shot.Height - 1, c => c.R > 0.5f);
        SceneObject.DestroyNow(root.SceneObject);
        FrameLoop.RunFrames(1);
        return lit;
    }
}
