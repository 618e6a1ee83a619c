/*
 * Checks how a camera maps world points to screen pixels and back, and which cameras the engine
 * lists. One test fixes exact numbers for an orthographic view, another sends points there and
 * back in both projections, and the last follows Main and AllCameras as cameras are disabled and
 * destroyed.
 */
using System.Numerics;

namespace Felt.Engine.Tests.Rendering;

public class CameraTests : EngineTest
{

    [Fact]
    public void Orthographic_camera_maps_its_view_onto_the_screen_with_y_up()
    {
        Screen.Width = 800;
        Screen.Height = 400;
        var camera = new SceneObject("ui").AddComponent<Camera>();
        // A half height of 200 on a screen 400 pixels high makes one unit one pixel, so the view
        // reaches 400 units to each side of the camera and 200 up and down.
        camera.ViewHalfHeight = 200;
        camera.Transform.Position = new Vector3(100, 50, -10);

        Assert.Equal(new Vector3(400, 200, 10), camera.WorldToScreen(new Vector3(100, 50, 0)));
        var topRight = camera.WorldToScreen(new Vector3(100 + 400, 50 + 200, 0));
        Assert.Equal(800f, topRight.X, 3);
        Assert.Equal(400f, topRight.Y, 3);
        // The bottom left pixel at distance 10: 100 - 400 = -300, 50 - 200 = -150, and -10 + 10 =
        // 0.
        var world = camera.ScreenToWorld(new Vector3(0, 0, 10));
        Assert.Equal(new Vector3(-300, -150, 0), world);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(true, 30f)]
    [InlineData(false, 45f)]
    public void Screen_and_world_points_round_trip(bool orthographic, float yaw)
    {
        var camera = new SceneObject("c").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.ViewHalfHeight = 3;
        camera.TargetTexture = new RenderTarget(320, 240);
        camera.Transform.Position = new Vector3(1, 2, -5);
        camera.Transform.LocalAngles = new Vector3(0, yaw, 0);

        // The third value is the distance in front of the camera. It has to survive the trip too,
        // since in perspective a pixel alone stands for a whole ray.
        var screen = new Vector3(40, 200, 7);
        var world = camera.ScreenToWorld(screen);
        var back = camera.WorldToScreen(world);
        Assert.Equal(screen.X, back.X, 2);
        Assert.Equal(screen.Y, back.Y, 2);
        Assert.Equal(screen.Z, back.Z, 3);
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_main()
    {
        var other = new SceneObject("o").AddComponent<Camera>();
        var main = new SceneObject("m").AddComponent<Camera>();
        main.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        // The other camera is still enabled but has no tag, and Main doesn't fall back to it.
        Assert.Null(Camera.Main);
        Assert.Equal([other], Camera.AllCameras);
        SceneObject.Destroy(other.SceneObject);
        // Destroy takes effect at the end of a frame, so one must run before the list is empty.
        FrameLoop.RunFrames(1);
        Assert.Empty(Camera.AllCameras);
    }
}
