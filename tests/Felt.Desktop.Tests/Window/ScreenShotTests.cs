/*
 * Builds a small scene in the shared test window, a red card on a blue camera background, and has
 * XUtils.GetScreenShotTex write it to a file. The test then reads back the picture's size and two
 * of its pixels, and compares the file with its album copy. Engine state and two environment
 * variables are process-wide, so the test sets them before building the scene and Dispose puts
 * them back.
 */
using System.Numerics;
using Extension;
using Felt.Desktop.Platform;
using Felt.Engine;
using Felt.UI;

namespace Felt.Desktop.Tests.Window;

/// <summary>
/// The screenshot shortcut on the real device: the camera above the object renders into a PNG of
/// the screen's size, and the file lands in the photo album (the XDG pictures folder of a home of
/// the test's own).
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class ScreenShotTests(TestWindow window) : IClassFixture<TestWindow>, IDisposable
{
    readonly TestWindow _window = window;
    readonly TempFolder _temp = new("felt-screenshot-");
    /// <summary>
    /// Read while the instance is constructed, before the test body changes the variables; null
    /// means the variable was not set, and restoring null removes it again.
    /// </summary>
    readonly string? _home = Environment.GetEnvironmentVariable("HOME");
    readonly string? _config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("HOME", _home);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _config);
        EngineState.ResetAll();
        _temp.Dispose();
    }

    [Fact]
    public void The_camera_above_the_object_is_written_as_a_PNG_and_copied_to_the_album()
    {
        EngineState.ResetAll();
        _window.Attach();
        AppFolders.Persistent = _temp["data"];
        Directory.CreateDirectory(AppFolders.Persistent);
        Environment.SetEnvironmentVariable("HOME", _temp.Path);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
        NativeCall.Create(new SceneObject("AppMain"));
        DesktopPlugin.Install();

        var root = ScreenRoot.Create(1280, 720);
        root.Camera!.BackgroundColor = new Color(0.1f, 0.2f, 0.6f);
        var panel = new SceneObject("panel") { Layer = ScreenRoot.UiLayer };
        panel.Transform.SetParent(root.Camera.Transform, keepWorld: false);
        panel.AddComponent<Panel>();
        var card = new SceneObject("card") { Layer = ScreenRoot.UiLayer };
        card.Transform.SetParent(panel.Transform, keepWorld: false);
        // With the root 1280 wide and its middle at 0, -320 lies at 640 - 320 = 320, a quarter of
        // the width, where the first pixel check looks.
        card.Transform.LocalPosition = new Vector3(-320, 0, 0);
        var texture = new Texture(4, 4) { Name = "red" };
        texture.RawPixels.Fill(new Color(0.9f, 0.1f, 0.1f).ToRgba32());
        texture.Apply();
        var widget = card.AddComponent<TextureWidget>();
        widget.Texture = texture;
        widget.SetSize(200, 200);
        TestWindow.RunFrames(3);

        var path = _temp["shot.png"];
        // Text already at the path must be replaced, or loading it as a picture fails.
        File.WriteAllText(path, "an older file");
        Assert.True(XUtils.GetScreenShotTex(card, path));

        var shot = Picture.Load(path);
        Assert.Equal((Screen.Width, Screen.Height), (shot.Width, shot.Height));
        shot.AssertNear(shot.Width / 4, shot.Height / 2, new Color(0.9f, 0.1f, 0.1f), "the card left of the middle");
        shot.AssertNear(shot.Width * 3 / 4, shot.Height / 2, new Color(0.1f, 0.2f, 0.6f), "the camera's background");
        // The camera must not be left rendering into a texture after the capture.
        Assert.Null(root.Camera.TargetTexture);
        var album = Path.Combine(_temp.Path, "Pictures", "shot.png");
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(album));
        File.Copy(path, Path.Combine(ShotFolder.For("screenshot"), "shot.png"), overwrite: true);

        // A folder that does not exist cannot take the file: a script error naming the path.
        var missing = _temp["no-such-folder/shot.png"];
        // Assert.Throws wants exactly IOException; a derived DirectoryNotFoundException would fail
        // here.
        var error = Assert.Throws<IOException>(() => XUtils.GetScreenShotTex(card, missing));
        Assert.Contains(missing, error.Message, StringComparison.Ordinal);
    }
}
