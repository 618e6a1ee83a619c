/*
 * Pins when the engine calls a component's hooks: create and enable inside AddComponent, start
 * before the first update, and teardown at the end of the frame in which Destroy was called. The
 * tests step FrameLoop by hand with chosen frame lengths and compare the journal that Recorder
 * keeps. The nested components each cause or note one thing, such as a destroy or a throw in the
 * middle of an update.
 */
namespace Felt.Engine.Tests;

public class LifecycleTests : EngineTest
{
    [Fact]
    public void Creation_runs_inside_add_and_start_runs_before_the_first_update()
    {
        var journal = new List<string>();
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        r.Journal = journal;
        // OnCreate ran before the journal was swapped in; check it through a fresh one.
        var r2 = new SceneObject("p").AddComponent<JournalOnCreate>();
        Assert.Equal(["create"], r2.Journal);

        FrameLoop.RunFrame(0.01f);
        // A frame of 0.01 is half a fixed step, so no fixed call appears in the list.
        Assert.Equal(["r.start", "r.update", "r.late"], journal);
    }

    [Fact]
    public void Fixed_steps_follow_elapsed_time_at_a_fixed_length()
    {
        var r = new SceneObject("o").AddComponent<Recorder>();
        FrameLoop.RunFrame(0.05f); // two full steps of 0.02
        Assert.Equal(2, r.Journal.Count(j => j == "r.fixed"));
        // The sum is 0.021 rather than exactly 0.02, so float rounding can't decide whether the
        // third step runs.
        FrameLoop.RunFrame(0.011f); // 0.01 carried + 0.011 = one more
        Assert.Equal(3, r.Journal.Count(j => j == "r.fixed"));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_alive_is_false()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        var killer = o.AddComponent<DestroyOnUpdate>();
        killer.Target = o;
        FrameLoop.RunFrame(0.01f);
        // The object was destroyed during the update: the late update still ran, then the teardown.
        Assert.Equal(["r.create", "r.enable", "r.start", "r.update", "r.late", "r.disable", "r.destroy"], r.Journal);
        Assert.False(o.Alive());
        Assert.False(r.Alive());
        Assert.Null(SceneObject.Find("o"));
        // A further frame must add nothing: a destroyed component gets no more calls.
        FrameLoop.RunFrame(0.01f);
        Assert.Equal(7, r.Journal.Count);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        Component.Destroy(r);
        // Destroying a component is deferred like destroying an object, so it lives on until the
        // frame below ends.
        Assert.True(r.IsAlive);
        FrameLoop.RunFrame(0.01f);
        Assert.False(r.IsAlive);
        Assert.True(o.IsAlive);
        Assert.Null(o.GetComponent<Recorder>());
    }

    [Fact]
    public void Enable_and_activity_switch_the_hooks()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        FrameLoop.RunFrame(0.01f);
        r.Journal.Clear();

        r.Enabled = false;
        // The component is off in this frame, and its parent is inactive in the next, so just the
        // last of the three frames after the clear adds an update.
        FrameLoop.RunFrame(0.01f);
        r.Enabled = true;
        parent.SetActiveLocally(false);
        FrameLoop.RunFrame(0.01f);
        Assert.False(child.ActiveInTree);
        // Switching the parent off leaves the child's own setting alone, which is how the child
        // comes back with the parent.
        Assert.True(child.ActiveLocally);
        parent.SetActiveLocally(true);
        FrameLoop.RunFrame(0.01f);

        // Fixed calls are left out because frames of 0.01 add up to whole steps of 0.02 along the
        // way. There is no second start: it belongs to the first time alone.
        Assert.Equal(["r.disable", "r.enable", "r.disable", "r.enable", "r.update", "r.late"], r.Journal.Where(j => j != "r.fixed"));
    }

    [Fact]
    public void Creation_waits_until_an_inactive_object_is_activated()
    {
        var o = new SceneObject("o");
        o.SetActiveLocally(false);
        var r = o.AddComponent<Recorder>();
        FrameLoop.RunFrame(0.01f);
        Assert.Empty(r.Journal);
        o.SetActiveLocally(true);
        // No frame runs after the activation, so both hooks are called from within
        // SetActiveLocally. Start would wait for a frame.
        Assert.Equal(["r.create", "r.enable"], r.Journal);
    }

    [Fact]
    public void Removal_reaches_components_whether_or_not_they_were_ever_created()
    {
        var created = new SceneObject("created").AddComponent<Remover>();
        var never = new SceneObject("never");
        never.SetActiveLocally(false);
        var uncreated = never.AddComponent<Remover>();
        SceneObject.DestroyNow(created.SceneObject);
        SceneObject.DestroyNow(never);
        Assert.Equal(["create", "destroy", "removed"], created.Journal);
        // A component that was never created gets no destroy call, so cleanup that must happen in
        // either case belongs in OnRemoved.
        Assert.Equal(["removed"], uncreated.Journal);
    }

    sealed class Remover : Component
    {
        public List<string> Journal { get; } = [];

        protected internal override void OnCreate() => Journal.Add("create");
        protected internal override void OnDestroy() => Journal.Add("destroy");
        protected internal override void OnRemoved() => Journal.Add("removed");
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_next_one_still_runs()
    {
        var errors = new List<Exception>();
        // The event is static and outlives the test, hence the removal below. That works with a
        // second errors.Add because delegates with the same target and method are equal.
        FrameLoop.CallbackFailed += errors.Add;
        try
        {
            new SceneObject("bad").AddComponent<ThrowOnUpdate>();
            var r = new SceneObject("good").AddComponent<Recorder>();
            FrameLoop.RunFrame(0.01f);
            Assert.Contains("r.update", r.Journal);
            Assert.Single(errors);
            Assert.Equal("boom", errors[0].Message);
        }
        finally
        {
            FrameLoop.CallbackFailed -= errors.Add;
        }
    }

    [Fact]
    public void Pause_and_resume_reach_every_component()
    {
        var r = new SceneObject("o").AddComponent<Recorder>();
        FrameLoop.SetPaused(true);
        // Repeats the current state and must not send a second pause.
        FrameLoop.SetPaused(true);
        FrameLoop.SetPaused(false);
        Assert.Equal(["r.create", "r.enable", "r.pause", "r.resume"], r.Journal);
    }

    [Fact]
    public void Components_are_found_by_type_including_base_types()
    {
        var o = new SceneObject("o");
        var first = o.AddComponent<Recorder>();
        var derived = o.AddComponent<JournalOnCreate>();
        // The derived component is a Recorder too; the one added first is returned.
        Assert.Same(first, o.GetComponent<Recorder>());
        Assert.Same(derived, o.GetComponent<JournalOnCreate>());
        // The transform comes with the object and so stands ahead of the added components.
        Assert.IsType<Transform>(o.GetComponent<Component>());
        Assert.Equal(2, o.GetComponents<Recorder>().Count);
    }

    [Fact]
    public void Shutdown_destroys_everything_now()
    {
        var r = new SceneObject("o").AddComponent<Recorder>();
        FrameLoop.Shutdown();
        Assert.False(r.IsAlive);
        // The destroy call must come last, with no frame run after Shutdown.
        Assert.Equal("r.destroy", r.Journal[^1]);
    }

    /// <summary>
    /// Writes "create" without a tag into the list it was made with, and silences OnEnable so that
    /// this is its one entry at that point.
    /// </summary>
    sealed class JournalOnCreate : Recorder
    {
        protected internal override void OnCreate() => Journal.Add("create");
        protected internal override void OnEnable() { }
    }

    /// <summary>
    /// Asks for the destruction in mid-update, where an immediate teardown would take the object
    /// away from the frame still running on it.
    /// </summary>
    sealed class DestroyOnUpdate : Component
    {
        public SceneObject? Target { get; set; }
        protected internal override void OnUpdate() => SceneObject.Destroy(Target);
    }

    sealed class ThrowOnUpdate : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
