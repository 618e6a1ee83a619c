using System.Numerics;
using Felt.Engine;

namespace Felt.UI.Tests;

public class ScreenRootTests : UiTest
{
    [Theory]
    // window, fit width, fit height → active height, UI units per pixel
    [InlineData(1280, 720, false, true, 720, 1f)]
    [InlineData(640, 360, false, true, 720, 2f)]
    [InlineData(2560, 1440, false, true, 720, 0.5f)]
    // A window narrower than the design keeps the whole width when fitting width too.
    [InlineData(720, 720, true, true, 1280, 1280f / 720)]
    [InlineData(1920, 720, true, true, 720, 1f)]
    [InlineData(720, 720, true, false, 1280, 1280f / 720)]
    public void The_design_resolution_scales_to_the_window(int width, int height, bool fitWidth, bool fitHeight, int activeHeight, float adjustment)
    {
        Screen.Width = width;
        Screen.Height = height;
        Root.FitWidth = fitWidth;
        Root.FitHeight = fitHeight;
        Assert.Equal(activeHeight, Root.ActiveHeight);
        Assert.Equal(adjustment, Root.PixelScale, 4);
        Frame();
        Assert.Equal(2f / activeHeight, Root.Transform.LocalScale.X, 6);
    }

    [Fact]
    public void A_design_point_lands_on_the_screen_pixel_it_names()
    {
        Screen.Width = 640;
        Screen.Height = 360;
        Frame();
        var camera = Root.Camera!;
        // The top-right corner of the design maps to the window's top-right pixel corner.
        var world = Root.Transform.PointToWorld(new Vector3(640, 360, 0));
        var pixel = camera.WorldToScreen(world);
        Assert.Equal(640, pixel.X, 2);
        Assert.Equal(360, pixel.Y, 2);
        Assert.Equal(new Vector2(-640, -360), Root.ScreenToUi(Vector2.Zero));
    }
}
