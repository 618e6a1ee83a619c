/*
 * Tests how views and boxes are created, reused, closed and cut off from input. Two tagged cameras
 * made after Start act as the parents: views go under one and boxes under the other. CreateView
 * and CreateBox deliver through a callback some frames later, or at once when the object already
 * exists, while CreateTemplate returns its instance directly. The input tests advance time by
 * running frames of a fixed length, so their frame counts decide which side of the 2.5 second
 * limit they check.
 */
using System.Numerics;
using Felt.Engine;
using Framework;

namespace Felt.Shell.Tests.Views;

public sealed class ViewManagerTests : ViewTest
{
    /// <summary>
    /// Root name, position and scale all differ from what a created view must have, so the tests
    /// can tell that the view was renamed and reset.
    /// </summary>
    const string Login = """{ "name": "LoginRoot", "transform": { "position": [7, 8, 9], "scale": [3, 3, 3] }, "children": [ { "name": "Title" } ] }""";

    readonly Camera _viewCamera;
    readonly Camera _boxCamera;

    public ViewManagerTests()
    {
        // Both templates must be written before Start, which lists them in the manifest.
        WriteTemplate("LoginView", Login);
        WriteTemplate("TipBox", """{ "name": "TipBox" }""");
        Start();
        _viewCamera = CameraTagged(ViewManager.ViewTag, "ViewCamera");
        _boxCamera = CameraTagged(ViewManager.BoxTag, "BoxCamera");
    }

    static ViewManager Views => Base.viewMgr!;

    [Fact]
    public void A_view_is_made_under_the_view_camera_named_after_its_template_and_bound_to_its_script_module()
    {
        var got = new List<SceneObject>();
        Views.CreateView("LoginView", got.Add);
        Assert.Equal("LoginView", SceneData.Current[SceneData.View]);
        FrameLoop.RunFrames(1);
        // After one frame nothing may have been delivered yet, which shows that creation is spread
        // over frames. Three frames in all are enough.
        Assert.Empty(got);
        FrameLoop.RunFrames(2);

        var view = Assert.Single(got);
        Assert.Equal("LoginView", view.Name);
        Assert.Same(_viewCamera.Transform, view.Transform.Parent);
        Assert.Equal(Vector3.Zero, view.Transform.LocalPosition);
        Assert.Equal(Vector3.One, view.Transform.LocalScale);
        Assert.NotNull(view.Transform.Find("Title"));
        // The binding uses the template's name, not the root name LoginRoot from its JSON.
        Assert.Equal("LoginView", view.GetComponent<LuaBehaviour>()!.moduleName);
    }

    [Fact]
    public void A_view_that_exists_under_its_camera_is_reused_and_handed_over_at_once()
    {
        SceneObject? first = null;
        Views.CreateView("LoginView", go => first = go);
        FrameLoop.RunFrames(3);
        // False hides the view and keeps it alive under the camera, which is what lets the next
        // call find it.
        Views.CloseView(first, false);

        SceneObject? again = null;
        Views.CreateView("LoginView", go => again = go);
        // No frame has run since the call, so the existing view was handed over immediately. The
        // frames below then prove that no second copy arrives late.
        Assert.Same(first, again);
        FrameLoop.RunFrames(3);
        Assert.Single(_viewCamera.Transform.Children);
    }

    [Fact]
    public void Boxes_go_under_the_box_camera_and_views_and_boxes_do_not_share_names()
    {
        SceneObject? view = null, box = null;
        // The same template is requested both ways before any frame runs. If the lookup by name
        // were shared, one request could receive the other's object.
        Views.CreateView("TipBox", go => view = go);
        Views.CreateBox("TipBox", go => box = go);
        FrameLoop.RunFrames(3);
        Assert.Same(_viewCamera.Transform, view!.Transform.Parent);
        Assert.Same(_boxCamera.Transform, box!.Transform.Parent);
        Assert.NotSame(view, box);
    }

    [Fact]
    public void A_missing_template_calls_nothing_and_names_the_template()
    {
        var called = false;
        using var log = new LogCapture();
        Views.CreateView("NoSuchView", _ => called = true);
        Views.CreateBox("NoSuchBox", _ => called = true);
        // Gives both requests time to fail, so an unchanged flag means the callbacks were dropped
        // and not just delayed.
        FrameLoop.RunFrames(5);
        Assert.False(called);
        Assert.Contains(log.Errors, e => e.Contains("NoSuchView", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("NoSuchBox", StringComparison.Ordinal));
        Assert.Empty(_viewCamera.Transform.Children);
    }

    [Fact]
    public void Without_the_cameras_a_view_says_which_one_is_missing_and_where_it_comes_from()
    {
        // Destroyed at once, so the calls below already find no camera without a frame in between.
        SceneObject.DestroyNow(_viewCamera.SceneObject);
        SceneObject.DestroyNow(_boxCamera.SceneObject);
        var called = false;
        using var log = new LogCapture();
        Views.CreateView("LoginView", _ => called = true);
        Views.CreateBox("TipBox", _ => called = true);
        FrameLoop.RunFrames(3);
        Assert.False(called);
        Assert.Contains(log.Errors, e => e.Contains("cannot open LoginView: no scene loaded has the view camera (the object tagged CameraScene)", StringComparison.Ordinal) && e.Contains("scenes/0_Boot.scene", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("cannot open TipBox: no scene loaded has the box camera", StringComparison.Ordinal));
    }

    [Fact]
    public void The_view_root_is_found_again_when_the_kept_one_is_destroyed()
    {
        Assert.Same(_viewCamera.SceneObject, Views.view);
        // This destruction takes effect with the frame that follows. The Views.view read above
        // made the manager keep the old object, so the last check shows that a dead one is looked
        // up again by tag.
        SceneObject.Destroy(_viewCamera.SceneObject);
        FrameLoop.RunFrames(1);
        var replacement = CameraTagged(ViewManager.ViewTag, "NewViewCamera");
        Assert.Same(replacement.SceneObject, Views.view);
    }

    [Fact]
    public void CreateTemplate_makes_an_instance_now_at_the_parents_origin_without_a_script_binding()
    {
        var parent = new SceneObject("Parent");
        // The parent stands away from the origin, so a local position of zero shows that the
        // instance is placed relative to it.
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var go = Views.CreateTemplate("LoginView", parent.Transform)!;
        Assert.Equal("LoginView", go.Name);
        Assert.Same(parent.Transform, go.Transform.Parent);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Null(go.GetComponent<LuaBehaviour>());
        Assert.Equal("LoginView", SceneData.Current[SceneData.View]);

        // Without a parent nothing is reset, so the instance keeps the template's own position of
        // (7, 8, 9).
        var loose = Views.CreateTemplate("LoginView", null)!;
        Assert.Null(loose.Transform.Parent);
        Assert.Equal(new Vector3(7, 8, 9), loose.Transform.LocalPosition);

        using var log = new LogCapture();
        Assert.Null(Views.CreateTemplate("NoSuchView", parent.Transform));
        Assert.Contains(log.Errors, e => e.Contains("NoSuchView", StringComparison.Ordinal));
    }

    [Fact]
    public void CloseView_destroys_or_hides_and_ignores_nothing()
    {
        var kept = new SceneObject("Kept");
        var gone = new SceneObject("Gone");
        Views.CloseView(kept, false);
        Views.CloseView(gone, true);
        // Closing null must simply do nothing; an exception here would fail the test.
        Views.CloseView(null, true);
        FrameLoop.RunFrames(1);
        Assert.True(kept.IsAlive);
        Assert.False(kept.ActiveLocally);
        Assert.False(gone.IsAlive);
    }

    [Fact]
    public void SetViewActive_switches_the_view_camera()
    {
        Views.SetViewActive(false);
        Assert.False(_viewCamera.Enabled);
        // The box camera must be untouched, so boxes remain visible while views are switched off.
        Assert.True(_boxCamera.Enabled);
        Views.SetViewActive(true);
        Assert.True(_viewCamera.Enabled);
    }

    [Fact]
    public void Input_stopped_by_SetViewEvent_comes_back_after_two_and_a_half_seconds_by_itself()
    {
        Views.SetViewEvent(false);
        Assert.Equal(0, _viewCamera.EventMask);
        // 140 frames of 1/60 s are about 2.33 s, still inside the 2.5 s stop. The 20 frames below
        // bring it to about 2.67 s, when the mask must be back.
        FrameLoop.RunFrames(140, 1f / 60f);
        Assert.Equal(0, _viewCamera.EventMask);
        FrameLoop.RunFrames(20, 1f / 60f);
        Assert.Equal(ViewManager.ViewEventMask, _viewCamera.EventMask);
        // The box camera keeps its mask of 32, the bit of layer 5 (1 shifted left by 5), because
        // only the view camera's input is stopped.
        Assert.Equal(32, _boxCamera.EventMask);
    }

    [Fact]
    public void SetViewEvent_true_gives_input_back_at_once_and_a_later_stop_gets_its_full_time()
    {
        Views.SetViewEvent(false);
        Views.SetViewEvent(true);
        Assert.Equal(32, _viewCamera.EventMask);

        Views.SetViewEvent(false);
        // Two seconds after this stop a new one begins. After two more seconds the older stop is 4
        // s old but the newer only 2 s, so input must still be off; a leftover timer would have
        // restored it. 40 more frames bring the newer one to about 2.67 s.
        FrameLoop.RunFrames(120, 1f / 60f);
        Views.SetViewEvent(false);
        FrameLoop.RunFrames(120, 1f / 60f);
        Assert.Equal(0, _viewCamera.EventMask);
        FrameLoop.RunFrames(40, 1f / 60f);
        Assert.Equal(32, _viewCamera.EventMask);
    }

    [Fact]
    public void Input_comes_back_while_the_game_time_is_stopped()
    {
        // With a time scale of 0 a countdown on game time would never end, so the wait must use
        // unscaled time. 160 frames are about 2.67 s.
        Time.TimeScale = 0;
        Views.SetViewEvent(false);
        FrameLoop.RunFrames(160, 1f / 60f);
        Assert.Equal(32, _viewCamera.EventMask);
    }
}
