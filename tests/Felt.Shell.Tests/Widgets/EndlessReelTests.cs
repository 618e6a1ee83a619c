/*
 * Tests the endless reel, a column of rows that travels while items leaving one end move to the
 * other, from Play through Stop to rest. Reel builds one and records its callback in _told; the
 * tests then give orders, run frames and read places, names and moveState. After a running reel is
 * stopped, RunToRest has to come before AssertAtStart, since the start arrangement holds again
 * only at rest. A told state of 0 comes from Play, 1 from an exchange or a reset, and 2 from the
 * stop.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Shell.Tests.ScriptApi;
using Felt.UI;
using State = MoveState;

namespace Felt.Shell.Tests.Widgets;

public sealed class EndlessReelTests : XObjectTest
{
    /// <summary>
    /// Calls gather over the whole test, so a test clears the list before a phase it wants to look
    /// at alone.
    /// </summary>
    readonly List<(SceneObject Item, int Wrap, int State, int Real)> _told = [];

    /// <summary>
    /// A started reel of <paramref name="items"/> rows 100 apart, centred in a 100 × 300 window at
    /// local y 0, item 0 at the top; <paramref name="configure"/> runs before its creation step.
    /// </summary>
    T Reel<T>(int items = 5, Action<T>? configure = null) where T : UIEndlessSwapScroll, new()
    {
        var window = Obj("window");
        var panel = window.AddComponent<Panel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.ClipArea = new Vector4(0, 0, 100, 300);
        var reel = Obj("reel", window);
        reel.SetActiveLocally(false);
        for (var k = 0; k < items; k++)
        {
            var item = Obj("symbol" + k, reel);
            // Five items stand at y 200, 100, 0, −100 and −200. The window spans −150 to 150, so
            // the first and last are centred outside it.
            item.Transform.LocalPosition = new Vector3(0, 50f * (items - 1) - 100 * k, 0);
            var sprite = item.AddComponent<Sprite>();
            sprite.Atlas = Atlas;
            sprite.SpriteName = "square";
        }
        var component = reel.AddComponent<T>();
        component.onUpdateItem = (item, wrap, state, real) => _told.Add((item, wrap, state, real));
        configure?.Invoke(component);
        reel.SetActiveLocally(true);
        // The component needs this frame to start; only then do the tests give it orders.
        FrameLoop.RunFrames(1);
        return component;
    }

    /// <summary>
    /// The reel object itself travels, so its own local y is the distance run; the items' local
    /// places change only when they are exchanged or reset.
    /// </summary>
    static float Y(UIEndlessSwapScroll reel) => reel.Transform.LocalPosition.Y;

    /// <summary>Where each item is drawn: its place in the window, whatever the reel's own position.</summary>
    static List<float> Shown(UIEndlessSwapScroll reel) => [.. reel.mChildren.Select(t => t.LocalPosition.Y + Y(reel))];

    /// <summary>Frames until the reel is idle again (at most <paramref name="limit"/>); the item places of the frame before it settled.</summary>
    static List<float> RunToRest(UIEndlessSwapScroll reel, int limit = 2000)
    {
        // Taken before the loop as well, so a reel that is already idle returns its present
        // places.
        var before = Shown(reel);
        for (var i = 0; i < limit && reel.moveState != State.Idle; i++)
        {
            before = Shown(reel);
            FrameLoop.RunFrames(1);
        }
        Assert.Equal(State.Idle, reel.moveState);
        return before;
    }

    /// <summary>
    /// Checks the order of mChildren as well as the places: entry k must carry the name k again,
    /// not a running index such as −10. The expected y of 200 − 100 * k fits a reel of five rows
    /// only.
    /// </summary>
    static void AssertAtStart(UIEndlessSwapScroll reel, int items = 5)
    {
        Assert.Equal(reel.initialPos, reel.Transform.LocalPosition);
        for (var k = 0; k < items; k++)
        {
            Assert.Equal(k.ToString(System.Globalization.CultureInfo.InvariantCulture), reel.mChildren[k].SceneObject.Name);
            Assert.Equal(new Vector3(0, 200 - 100 * k, 0), reel.mChildren[k].LocalPosition);
        }
    }

    [Fact]
    public void It_speeds_up_by_a_fifteenth_of_the_speed_a_frame_and_runs_at_the_fixed_step_whatever_the_frame_rate()
    {
        var reel = Reel<UIEndlessSwapScroll>();
        reel.Play(-1000);
        Assert.Equal(5, _told.Count(t => t.State == 0));

        var speeds = new List<float>();
        for (var frame = 1; frame <= 16; frame++)
        {
            Assert.Equal(State.Starting, reel.moveState);
            FrameLoop.RunFrames(1, 1f / 60);
            // The frame that ends the ramp also sets startSpeed back to 1, so NaN is stored there
            // instead of a speed that was never run.
            speeds.Add(reel.moveState == State.Starting ? reel.startSpeed : float.NaN);
        }
        // The ramp begins at 1 and adds −1000 / 15 = −66.67 a frame: −65.67, then −132.33. After
        // 15 frames it is at −999, just short, so the 16th frame is the one that switches to
        // Moving.
        Assert.Equal(-65.67f, speeds[0], 0.01f);
        Assert.Equal(-132.33f, speeds[1], 0.01f);
        Assert.Equal(State.Moving, reel.moveState); // on the 16th frame, when |speed| first reached 1000
        Assert.Equal(1f, reel.startSpeed);

        foreach (var dt in new[] { 1f / 30, 1f / 144 })
        {
            var y = Y(reel);
            FrameLoop.RunFrames(1, dt);
            // One frame moves −1000 × 0.02 = −20 units, both at 1/30 s and at 1/144 s.
            Assert.Equal(-20f, Y(reel) - y, 0.001f);
        }
    }

    [Fact]
    public void Items_leaving_the_band_jump_to_the_other_end_with_the_next_real_index_and_are_told()
    {
        var reel = Reel<UIEndlessSwapScroll>();
        reel.Play(-1000);
        FrameLoop.RunFrames(60);
        var exchanges = _told.Where(t => t.State == 1).ToList();
        Assert.NotEmpty(exchanges);
        // Real −1 with Wrap 4 gives −5, which leaves 0. The remainder takes the sign of the
        // dividend in C#, so 5 is added and the remainder taken again to bring it into 0 to 4.
        foreach (var t in exchanges)
            Assert.Equal(0, ((t.Real - t.Wrap) % 5 + 5) % 5); // an item keeps its place modulo the count
        // A reel running down refills at the top, ahead of item 0, so the new indices count
        // downwards from −1.
        Assert.All(exchanges, t => Assert.True(t.Real < 0));
        // Every item is inside the band, one row apart.
        var shown = Shown(reel).Order().ToList();
        // Five rows of 100 make a band 500 high, centred on the window.
        Assert.All(shown, y => Assert.InRange(y, -250, 250));
        for (var i = 1; i < shown.Count; i++)
            Assert.Equal(100, shown[i] - shown[i - 1], 0.01f);
    }

    /// <summary>
    /// At speed 1000 the ramp takes about 16 frames, so 0 and 5 stop the reel while it still speeds
    /// up and the others at full speed. The last row runs upwards.
    /// </summary>
    public static TheoryData<int, int> StopPhases => new()
    {
        // frames after Play, speed
        { 0, -1000 },
        { 5, -1000 },
        { 40, -1000 },
        { 137, -1000 },
        { 301, -733 },
        { 90, 1000 },
    };

    [Theory]
    [MemberData(nameof(StopPhases))]
    public void Stopped_in_any_phase_it_lands_exactly_on_its_start_arrangement(int framesBeforeStop, int speed)
    {
        var reel = Reel<UIEndlessSwapScroll>();
        var start = Shown(reel);
        reel.Play(speed);
        FrameLoop.RunFrames(framesBeforeStop);
        _told.Clear();

        reel.Stop();
        var settledFrom = RunToRest(reel);

        AssertAtStart(reel);
        // The final symbols were asked for once per item, and the snap at the end is smaller than a frame's travel.
        Assert.Equal(Enumerable.Range(0, 5), _told.Where(t => t.State == 2).Select(t => t.Wrap));
        for (var k = 0; k < 5; k++)
            Assert.InRange(settledFrom[k] - start[k], -0.4f * 0.02f * Math.Abs(speed) - 0.01f, 0.4f * 0.02f * Math.Abs(speed) + 0.01f);
    }

    [Fact]
    public void The_stop_runs_two_turns_past_the_turns_made_overshoots_one_row_and_runs_back_at_forty_percent()
    {
        var reel = Reel<UIEndlessSwapScroll>();
        reel.Play(-1000);
        // Item 0 has made two full turns: index −10 of 5 items.
        while (reel.mChildren[0].SceneObject.Name != "-10")
            FrameLoop.RunFrames(1);
        _told.Clear();

        reel.Stop();
        // A turn is 5 rows of 100, or 500 units. Two turns made and two more to go put the target
        // at −4 × 500 = −2000.
        Assert.Equal(-2000f, reel.stopTargetPos.Y);
        var lowest = 0f;
        var stopToldAt = float.NaN;
        var backSteps = new List<float>();
        while (reel.moveState != State.Idle)
        {
            var y = Y(reel);
            var before = reel.moveState;
            FrameLoop.RunFrames(1);
            // Only the first frame that tells state 2 is kept. It may lie up to one 20-unit step
            // past the target, hence the range down to −2020.
            if (float.IsNaN(stopToldAt) && _told.Any(t => t.State == 2))
                stopToldAt = Y(reel);
            // The state must be Stopping2 on both sides of the frame, which leaves out the turning
            // frame and the final jump, whose steps are not a full 8 units.
            if (before == State.Stopping2 && reel.moveState == State.Stopping2)
                backSteps.Add(Y(reel) - y);
            lowest = Math.Min(lowest, Y(reel));
        }
        Assert.InRange(stopToldAt, -2020f, -2000f);
        // One row past −2000 is −2100, and a 20-unit step can carry the reel a little beyond that
        // before it turns.
        Assert.InRange(lowest, -2116f, -2100f);
        Assert.All(backSteps, step => Assert.Equal(8f, step, 0.001f));
    }

    [Fact]
    public void A_reel_stopped_before_it_started_stays_still_and_a_second_stop_still_lands_on_the_start()
    {
        var reel = Reel<UIEndlessSwapScroll>();
        // Stop on an idle reel changes nothing: no state, no callback and no movement.
        reel.Stop();
        FrameLoop.RunFrames(30);
        Assert.Equal(State.Idle, reel.moveState);
        Assert.Empty(_told);
        AssertAtStart(reel);

        reel.Play(-1000);
        FrameLoop.RunFrames(50);
        reel.Stop();
        FrameLoop.RunFrames(120);
        // The second order arrives after the first has had 120 frames, and must not shift the
        // landing place.
        reel.Stop();
        RunToRest(reel);
        AssertAtStart(reel);

        // Played at speed 0 it stands; given a speed later it runs and stops as usual.
        reel.Play(0);
        FrameLoop.RunFrames(20);
        // A start speed of 1 over the 0.02 s step is 0.02 units, which the tolerance of 0.05 lets
        // through.
        Assert.Equal(0, Y(reel), 0.05f); // only the ramp's first step at its start speed of 1
        reel.runSpeed = -500;
        reel.Stop();
        RunToRest(reel);
        AssertAtStart(reel);
    }

    [Fact]
    public void A_reel_without_items_is_logged_and_ignores_every_order()
    {
        var log = LogCapture.During(() =>
        {
            var reel = Reel<UIEndlessSwapScroll>(items: 0);
            reel.Play(-1000);
            FrameLoop.RunFrames(5);
            reel.Stop();
            reel.ResetChildPositions();
            FrameLoop.RunFrames(5);
        });
        // The single error covers the whole run, so Play, Stop and ResetChildPositions add none of
        // their own and throw nothing.
        Assert.Single(log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_curved_reel_blends_corners_and_sideways_place_between_the_slots_around_each_item()
    {
        // Slots bend outwards towards the ends of the window: x 0, 10, 10, 30, 60 top to bottom.
        float[] xs = [0, 10, 10, 30, 60];
        var reel = Reel<UIEndlessSwapOffsetScroll>(configure: r =>
        {
            // Places and corners are set before activation because the component takes its slots,
            // ySpacing and xPos, from the arrangement it finds then.
            for (var k = 0; k < 5; k++)
            {
                var item = r.Transform.GetChild(k);
                item.LocalPosition = item.LocalPosition with { X = xs[k] };
                item.GetComponent<Sprite>()!.SetCornerOffset(0, new Vector2(k * 4, 0));
            }
        });
        Assert.Equal([200f, 100f, 0f, -100f, -200f], reel.ySpacing);
        Assert.Equal(xs, reel.xPos);

        reel.Play(-1000);
        FrameLoop.RunFrames(16); // spun up to full speed
        var lastX = new Dictionary<Transform, float>();
        var keptBetween = 0;
        for (var i = 0; i < 12; i++)
        {
            FrameLoop.RunFrames(1);
            foreach (var item in reel.mChildren)
            {
                var y = item.LocalPosition.Y + Y(reel);
                // Slots run from top to bottom, so the first one lower than y is the slot below
                // the item, and −1 means that the item is under them all.
                var below = Array.FindIndex(reel.ySpacing, s => y > s);
                if (below < 0)
                    continue; // under the bottom slot: left as it is
                // Above the top slot the first pair is used again. There t exceeds 1: at y 230 it
                // is 1.3, so the sideways place runs on to 10 + 1.3 × (0 − 10) = −3, while the
                // corner blend is held at 1.
                var slot = Math.Max(0, below - 1);
                var t = (y - reel.ySpacing[slot + 1]) / 100;
                var corner = item.GetComponent<Sprite>()!.GetCornerShift(0);
                // At y 150 slot is 0 and t is 0.5, so the corner is 4 − 2 = 2, halfway between the
                // 0 and 4 of the two slots.
                Assert.Equal(4 * (slot + 1) - 4 * Math.Clamp(t, 0, 1), corner.X, 0.01f);
                if (slot != 1)
                {
                    Assert.Equal(xs[slot + 1] + t * (xs[slot] - xs[slot + 1]), item.LocalPosition.X, 0.01f);
                }
                else if (lastX.TryGetValue(item, out var x) && y < 100 - 20)
                {
                    // Between two slots of the same x only the corners change.
                    Assert.Equal(x, item.LocalPosition.X);
                    keptBetween++;
                }
                lastX[item] = item.LocalPosition.X;
            }
        }
        // Guards against a run in which no item passed between the two equal slots and the check
        // above never happened.
        Assert.True(keptBetween > 0);
    }

    [Fact]
    public void Scripts_hook_play_speed_up_stop_and_reset_through_the_shortcuts()
    {
        var reel = Reel<UIEndlessSwapScroll>();
        // The recorder set by Reel is removed, so that only the Lua function listens.
        reel.onUpdateItem = null;
        Run("""
            local U = Extension.XUtils
            told = {}
            U.AddEndlessWrapUpdateItemEvent(reel, function(item, wrap, state, real)
                told[#told + 1] = state .. ":" .. wrap .. ":" .. real
            end)
            U.PlayEndlessWrapAnim(reel, -800)
            assert(told[1] == "0:0:0" and #told == 5, table.concat(told, " "))
            U.SetEndlessWrapSpeed(reel, -1200)
            """);
        Assert.Equal(-1200f, reel.runSpeed);
        FrameLoop.RunFrames(100);
        Run("told = {}; Extension.XUtils.StopEndlessWrapAnim(reel)");
        RunToRest(reel);
        AssertAtStart(reel);
        Assert.Equal(5, Eval<int>("local n = 0; for _, t in ipairs(told) do if t:sub(1, 1) == '2' then n = n + 1 end end; return n"));

        Run("told = {}; Extension.XUtils.ResetEndlessWrapScrollPosition(reel)");
        // A reset tells each item once as an exchange, with wrap and real index both back at its
        // own place.
        Assert.Equal("1:0:0 1:1:1 1:2:2 1:3:3 1:4:4", Eval<string>("return table.concat(told, ' ')"));

        Obj("plain");
        // None of the shortcuts may raise an error on an object without a reel, not even hooking a
        // nil callback.
        Run("""
            local U = Extension.XUtils
            U.PlayEndlessWrapAnim(plain, -100)
            U.StopEndlessWrapAnim(plain)
            U.SetEndlessWrapSpeed(plain, 5)
            U.ResetEndlessWrapScrollPosition(plain)
            U.AddEndlessWrapUpdateItemEvent(plain, nil)
            """);
    }
}
