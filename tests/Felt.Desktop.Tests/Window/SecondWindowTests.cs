using System.Numerics;
using System.Runtime.InteropServices;
using Felt.Engine;
using Felt.Engine.Raylib;
using Felt.UI;

namespace Felt.Desktop.Tests.Window;

/// <summary>
/// Text drawn in a second window of the same process: the shader table and the fonts' glyph
/// atlases outlive the first window, and must not hand the second one the first one's GPU ids.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed partial class SecondWindowTests : IDisposable
{
    public SecondWindowTests() => Clean();

    public void Dispose() => Clean();

    static void Clean()
    {
        FrameLoop.Reset();
        Graphics.Reset();
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    [Fact]
    public void A_second_window_draws_the_same_text_as_the_first()
    {
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        using var display = new XvfbDisplay();
        // The window library reads the native environment; the backend checks the runtime's copy.
        SetEnv("DISPLAY", display.Name, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display.Name);
        try
        {
            var first = LitPixelsOfText();
            Clean();
            var second = LitPixelsOfText();
            Assert.True(first > 500, "the first window drew " + first + " text pixels");
            Assert.Equal(first, second);
        }
        finally
        {
            if (previous is null)
                UnsetEnv("DISPLAY");
            else
                SetEnv("DISPLAY", previous, 1);
            Environment.SetEnvironmentVariable("DISPLAY", previous);
        }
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
        var shot = window.ReadScreen();
        var lit = 0;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                if (shot.GetPixel(x, y).R > 0.5f)
                    lit++;
            }
        }
        SceneObject.DestroyNow(root.SceneObject);
        FrameLoop.RunFrames(1);
        return lit;
    }
}
