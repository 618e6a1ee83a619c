/*
 * Checks how scenes are registered, loaded, added and unloaded. Each test registers a build index,
 * a name and a callback that creates objects, then searches for those objects by name to see which
 * scenes are present. Deferred work is driven by hand through FrameLoop.RunFrame, so a test has to
 * run a frame before it looks at the result of an asynchronous call.
 */
namespace Felt.Engine.Tests;

public class SceneTests : EngineTest
{
    [Fact]
    public void Loading_a_scene_replaces_the_others_but_keeps_what_asked_to_stay()
    {
        Scenes.Register(0, "first", _ =>
        {
            new SceneObject("entry").KeepAcrossScenes();
            new SceneObject("scenery");
        });
        Scenes.Register(1, "second", _ => new SceneObject("other"));
        Scenes.Load(0);
        Assert.NotNull(SceneObject.Find("entry"));
        Assert.NotNull(SceneObject.Find("scenery"));

        Scenes.Load(1);
        FrameLoop.RunFrame(0.01f);
        Assert.NotNull(SceneObject.Find("entry"));
        Assert.Null(SceneObject.Find("scenery"));
        Assert.NotNull(SceneObject.Find("other"));
    }

    [Fact]
    public void Additive_loads_and_unloads_finish_in_the_next_frame()
    {
        Scenes.Register(0, "main", _ => new SceneObject("entry"));
        Scenes.Register(2, "game", _ => new SceneObject("table"));
        Scenes.Load(0);
        var load = Scenes.LoadAdditiveAsync(2);
        Assert.False(load.IsDone);
        FrameLoop.RunFrame(0.01f);
        Assert.True(load.IsDone);
        Assert.NotNull(SceneObject.Find("table"));
        Assert.NotNull(SceneObject.Find("entry"));
        // Scene 0 stays the active one: an additive load brings in objects without taking over
        // that role.
        Assert.Equal(0, Scenes.Active.BuildIndex);

        var unload = Scenes.UnloadAsync(2);
        FrameLoop.RunFrame(0.01f);
        Assert.True(unload.IsDone);
        Assert.Null(SceneObject.Find("table"));
        Assert.NotNull(SceneObject.Find("entry"));
    }

    [Fact]
    public void An_unknown_scene_index_fails_clearly()
    {
        Assert.Throws<ArgumentException>(() => Scenes.Load(9));
        // Unlike Load, the asynchronous form does not throw; the failure arrives in Error once a
        // frame has finished the operation.
        var op = Scenes.LoadAdditiveAsync(9);
        FrameLoop.RunFrame(0.01f);
        Assert.True(op.IsDone);
        Assert.Contains("9", op.Error, StringComparison.Ordinal);
    }
}
