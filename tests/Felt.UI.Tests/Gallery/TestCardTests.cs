/*
 * Builds the test card beside an ordinary camera, draws one frame and checks the recorded order of
 * cameras and batches. The target camera must come first, so that its picture exists before other
 * cameras use it.
 */
using Felt.DemoScenes;
using Felt.Engine;

namespace Felt.UI.Tests;

public sealed class TestCardTests : UiTest
{
    [Fact]
    public void The_test_card_submits_its_pictures_and_its_target_camera_draws_first()
    {
        Root.SceneObject.SetActiveLocally(false);
        new SceneObject("camera").AddComponent<Camera>();
        TestCard.Build(Scenes.Active);
        var device = Backend.Device;
        Frame();
        Assert.Equal(new[] { "TestCard target camera", "camera", "TestCard" }, device.CamerasDrawn.Select(c => c.Name));
        var names = device.Batches.Select(b => b.Name).ToList();
        Assert.Equal("target square", names[0]);
        Assert.Contains("TestCard line", names);
        Assert.Contains("TestCard mesh", names);
        // The pointer must be the last batch, so nothing covers it.
        Assert.Equal("pointer", names[^1]);
    }
}
