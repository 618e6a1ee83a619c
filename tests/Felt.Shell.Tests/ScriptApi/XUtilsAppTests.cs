/*
 * Checks the `XUtils` helpers that reach into the running scene and the engine: the list of tips
 * views, the pointer, the screen size and quitting. The tests build small scene trees with `Child`
 * or set engine state directly, then compare what the helper reports. No script is involved.
 */
using System.Numerics;
using Extension;
using Felt.Engine;

namespace Felt.Shell.Tests.ScriptApi;

public sealed class XUtilsAppTests : ShellTest
{

    static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        o.SetActiveLocally(active);
        return o;
    }

    [Fact]
    public void GetTipsViews_lists_the_active_children_in_order()
    {
        var tips = new SceneObject("SceneTips");
        // The lookup depends on these names: the views are the children of `Camera` under
        // `SceneTips`.
        var camera = Child(tips, "Camera");
        Child(camera, "TipsReconnect");
        Child(camera, "TipsHidden", active: false);
        Child(camera, "TipsReward");
        Child(Child(camera, "TipsBox"), "Inner"); // only direct children count

        Assert.Equal(["TipsReconnect", "TipsReward", "TipsBox"], XUtils.GetTipsViews());
    }

    [Fact]
    public void GetTipsViews_is_empty_without_the_tips_camera()
    {
        Assert.Empty(XUtils.GetTipsViews());
        var tips = new SceneObject("SceneTips");
        var camera = Child(tips, "Camera");
        Child(camera, "TipsReconnect");
        // The camera and its child stay active themselves. Switching off the parent alone must
        // empty the list.
        tips.SetActiveLocally(false);
        Assert.Empty(XUtils.GetTipsViews());
    }

    [Fact]
    public void Pointer_screen_and_quit_reach_the_engine()
    {
        Input.SetPointerPosition(new Vector2(320, 45));
        Screen.Width = 1920;
        Screen.Height = 1080;
        Assert.Equal(new Vector3(320, 45, 0), XUtils.GetMousePosition());
        Assert.Equal(1920, XUtils.GetScreenWidth());
        Assert.Equal(1080, XUtils.GetScreenHeight());

        Assert.False(FrameLoop.QuitRequested);
        XUtils.Quit();
        Assert.True(FrameLoop.QuitRequested);
    }
}
