/*
 * Drives the `Extension.XTween` helpers from Lua snippets and checks what they do to a scene
 * object, frame by frame. xUnit builds a new instance for each test case, so the constructor
 * starts the app anew, creates `_obj`, publishes it to Lua as `obj` and sets the counter behind
 * `done` to zero. A test then starts a tween through `Eval`, moves the clock forward with `Run`,
 * and reads the transform, the sprite's alpha or `Calls`. No time passes between these steps, so
 * whatever is asserted straight after an `Eval` was done by the call itself.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Shell.Tests.Script;
using Felt.Tween;
using Felt.UI;

namespace Felt.Shell.Tests.ScriptApi;

/// <summary>The tween helpers as scripts call them, on a fixed clock of 0.02 s frames.</summary>
public sealed class XTweenTests : ScriptTest
{
    /// <summary>
    /// Frame length in seconds. The margins in the tests are multiples of it: 0.04 s is two frames,
    /// 0.1 s is five.
    /// </summary>
    const float Dt = 0.02f;

    readonly SceneObject _obj;

    public XTweenTests()
    {
        StartApp();
        // A fixed seed makes the random draws of the tweens the same in each run.
        Tweens.Seed(7);
        _obj = new SceneObject("obj");
        // The fade and window tests read their alpha from this sprite.
        _obj.AddComponent<Sprite>();
        Lua.SetGlobal("obj", _obj);
        // These are Lua globals, not locals, because each later `Eval` is a separate chunk that
        // must still see `X`, `calls` and `done`.
        Eval<object>("""
            X = Extension.XTween
            calls = 0
            function done() calls = calls + 1 end
            """);
    }

    int Calls => (int)Eval<double>("return calls");

    /// <summary>
    /// Rounds to whole frames, so that a quotient such as 4.9999 still gives 5. A half goes to the
    /// even count: 0.25 s is 12.5 frames and runs 12, which is 0.24 s.
    /// </summary>
    static void Run(float seconds) => FrameLoop.RunFrames((int)MathF.Round(seconds / Dt), Dt);

    /// <summary>
    /// Measures the length of the difference vector, so the tolerance bounds the error of the three
    /// axes together, not of each one.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + ", got " + actual);

    /// <summary>
    /// The seconds cover the delay as well as the motion: the row with 0.2 and 0.3 ends at 0.5, and
    /// the one with duration 0.4 and delay 0.2 at 0.6. Each script must pass `done`, since the
    /// theory expects exactly one call.
    /// </summary>
    public static TheoryData<string, float, Vector3> Motions => new()
    {
        // script, seconds until the end, where the object ends (position, scale or Euler angles)
        { "X.Move(obj, 0.5, Vector3.New(10, 20, 0), done)", 0.5f, new Vector3(10, 20, 0) },
        { "X.DoWorldMove(obj, 0.4, Vector3.New(-5, 5, 1), done)", 0.4f, new Vector3(-5, 5, 1) },
        { "X.MoveAccelerate(obj, 0.3, Vector3.New(7, 0, 0), done)", 0.3f, new Vector3(7, 0, 0) },
        { "X.Move(obj, 0.2, 0.3, Vector3.New(0, 9, 0), done)", 0.5f, new Vector3(0, 9, 0) },
        { "local a = MotionArgs.New(); a.target = Vector3.New(3, 4, 0); a.duration = 0.4; a.delay = 0.2; a.ease = 1; X.MoveTo(obj, a, done)", 0.6f, new Vector3(3, 4, 0) },
        { "X.MovePath(obj, {Vector3.New(10, 0, 0), Vector3.New(10, 10, 0)}, 0.4, done)", 0.4f, new Vector3(10, 10, 0) },
        { "X.MovePath2(obj, {Vector3.New(0, 10, 0), Vector3.New(-10, 10, 0)}, 0.4, done)", 0.4f, new Vector3(-10, 10, 0) },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void Moves_end_at_their_target_when_their_time_is_up_and_call_back_once(string script, float seconds, Vector3 end)
    {
        Eval<object>(script);
        // Stops two frames short of the end: a 0.5 s motion has run 23 of its 25 frames, so it
        // must be neither at its target nor reported as complete.
        Run(seconds - 0.04f);
        Assert.Equal(0, Calls);
        Assert.NotEqual(end, _obj.Transform.Position);
        // Five more frames go three past the end, which leaves room for a completion that arrives
        // a frame late.
        Run(0.1f);
        AssertNear(end, _obj.Transform.Position);
        Assert.Equal(1, Calls);
        // The extra half second would reveal a callback that fires again after the tween has
        // ended.
        Run(0.5f);
        Assert.Equal(1, Calls);
    }

    [Fact]
    public void A_delayed_move_and_an_eased_move_follow_their_timing()
    {
        Eval<object>("""
            local a = MotionArgs.New(); a.target = Vector3.New(100, 0, 0); a.duration = 1; a.delay = 0.5; a.ease = 1
            X.MoveTo(obj, a, nil)
            """);
        // Uses up exactly the delay, so the object must not have moved yet. The next 0.5 s is half
        // of the one-second duration.
        Run(0.5f);
        AssertNear(Vector3.Zero, _obj.Transform.LocalPosition);
        Run(0.5f);
        // Linear from code 1: half way at half time.
        AssertNear(new Vector3(50, 0, 0), _obj.Transform.LocalPosition, 0.01f);

        // A separate object is used because the first move still has half a second to run on
        // `obj`.
        var other = new SceneObject("other");
        Lua.SetGlobal("other", other);
        Eval<object>("X.Move(other, 1, Vector3.New(100, 0, 0))");
        Run(0.5f);
        // Unset easing is OutQuad: 1 - (1 - 0.5)² = 0.75 of the way.
        AssertNear(new Vector3(75, 0, 0), other.Transform.LocalPosition, 0.01f);
    }

    /// <summary>
    /// A single number scales the three axes alike, and `ScaleY` leaves X and Z at 1. `PlayScale`
    /// without a size ends at 1, and `ShakeScaleOnce` comes back to the scale it began with, here
    /// also 1.
    /// </summary>
    public static TheoryData<string, float, Vector3> Scales => new()
    {
        { "X.Scale(obj, 0.3, 2)", 0.3f, new Vector3(2) },
        { "X.Scale(obj, 0.3, Vector3.New(1, 2, 3))", 0.3f, new Vector3(1, 2, 3) },
        { "X.Scale(obj, 0.2, 0.2, Vector3.New(3, 3, 1), done)", 0.4f, new Vector3(3, 3, 1) },
        { "X.Scale(obj, 0.2, 0.2, 0.5, done)", 0.4f, new Vector3(0.5f) },
        { "local a = MotionArgs.New(); a.duration = 0.3; a.ease = 27; X.Scale(obj, Vector3.New(2, 1, 1), a, done)", 0.3f, new Vector3(2, 1, 1) },
        { "local a = MotionArgs.New(); a.duration = 0.3; X.Scale(obj, 4, a, done)", 0.3f, new Vector3(4) },
        { "X.ScaleY(obj, 0.3, 5, done)", 0.3f, new Vector3(1, 5, 1) },
        { "X.PlayScale(obj, 0.3)", 0.3f, Vector3.One },
        { "X.PlayScale(obj, 0.3, 2.5, done)", 0.3f, new Vector3(2.5f) },
        { "X.ShakeScaleOnce(obj, 0.3)", 0.3f, Vector3.One },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Scales_end_at_their_size(string script, float seconds, Vector3 end)
    {
        Eval<object>(script);
        Run(seconds + 0.04f);
        AssertNear(end, _obj.Transform.LocalScale);
        // Some rows pass no callback and leave the count at 0, so this only rules out a second
        // call.
        Assert.True(Calls <= 1);
    }

    [Fact]
    public void PlayScale_starts_from_nothing_and_overshoots_on_the_way_to_one()
    {
        // Starting at 2 makes both the zero at the start and the one at the end visible changes.
        // The zero is read before any frame has run, so the call itself must set it.
        _obj.Transform.LocalScale = new Vector3(2);
        Eval<object>("X.PlayScale(obj, 0.3)");
        Assert.Equal(Vector3.Zero, _obj.Transform.LocalScale);
        var largest = 0f;
        // Twenty frames are 0.4 s, longer than the 0.3 s tween, so the scale has settled when the
        // loop ends. Stepping one frame at a time is what catches the peak.
        for (var i = 0; i < 20; i++)
        {
            FrameLoop.RunFrames(1, Dt);
            largest = MathF.Max(largest, _obj.Transform.LocalScale.X);
        }
        Assert.True(largest > 1.05f, "the pop should overshoot past 1, reached " + largest);
        AssertNear(Vector3.One, _obj.Transform.LocalScale);
    }

    [Fact]
    public void ShakeScale_swells_twice_and_ends_at_the_starting_scale()
    {
        // A start other than 1 shows that the shake returns to the object's own scale. The 0.1 is
        // the time of one leg: 0.8 to 1.2 in the first five frames, back to 0.8 in the next five.
        _obj.Transform.LocalScale = new Vector3(0.8f);
        Eval<object>("X.ShakeScale(obj, 0.1)");
        Run(0.1f);
        AssertNear(new Vector3(1.2f), _obj.Transform.LocalScale, 0.01f);
        Run(0.1f);
        AssertNear(new Vector3(0.8f), _obj.Transform.LocalScale, 0.01f);
        // Runs 12 frames, so 0.44 s have passed in all. By then the scale must be back and no
        // tween may be left on the object.
        Run(0.25f);
        AssertNear(new Vector3(0.8f), _obj.Transform.LocalScale);
        Assert.False(Tweens.IsTweening(_obj));
    }

    [Theory]
    [InlineData("X.Rotation(obj, 0.3, Vector3.New(0, 0, 90))", 90f)]
    [InlineData("X.Rotation(obj, 0.3, Vector3.New(0, 0, -45), done)", -45f)]
    [InlineData("X.Rotation(obj, 0.2, 0.1, Vector3.New(0, 0, 60), done)", 60f)]
    [InlineData("X.Rotation(obj, 0.3, Vector3.New(0, 0, 30), 3)", 40f)]
    [InlineData("X.Rotation(obj, 0.3, Vector3.New(0, 0, 30), 3, done)", 40f)]
    [InlineData("X.RotationZ(obj, 0.3, 30, done)", 40f)]
    public void Rotations_turn_to_or_by_their_angle(string script, float endZ)
    {
        // Modes 0 go to the angle; local-axis adds go by it from the 10° the object starts at.
        _obj.Transform.LocalAngles = new Vector3(0, 0, 10);
        Eval<object>(script);
        Run(0.4f);
        var z = _obj.Transform.LocalAngles.Z;
        // Compared through `Delta` because an angle can read back as an equal one a full turn
        // away, such as 315 for -45.
        Assert.Equal(0f, Delta(endZ, z), 0.01f);
    }

    /// <summary>
    /// Smallest distance between two angles in degrees. The remainder keeps the sign of the
    /// difference, so it lies between -360 and 360 and both ends need wrapping: 350 against 0 gives
    /// 350, then -10, then 10.
    /// </summary>
    static float Delta(float a, float b)
    {
        var d = (a - b) % 360f;
        return MathF.Abs(d > 180 ? d - 360 : d < -180 ? d + 360 : d);
    }

    [Fact]
    public void Fades_reach_their_alpha_and_live_through_KillTween()
    {
        var widget = _obj.GetComponent<Sprite>()!;
        // The two times of the fade add up to 0.5 s, and its target is 0.2. The move starts
        // alongside it so that one kill can be seen to treat the two differently.
        Eval<object>("X.Alpha(obj, 0.4, 0.2, 0.1, done); X.Move(obj, 0.4, Vector3.New(50, 0, 0))");
        Run(0.1f);
        Assert.Equal(1f, widget.Alpha);
        // Comes while the move is under way and the alpha is still 1. The fade must go on to its
        // target and its callback, while the move, which would have reached 50 by the final check,
        // must stop short.
        Eval<object>("X.KillTween(obj, false)");
        Run(0.44f);
        Assert.Equal(0.2f, widget.Alpha, 3);
        Assert.Equal(1, Calls);
        Assert.True(_obj.Transform.LocalPosition.X < 50, "the move was killed");
    }

    [Fact]
    public void KillTween_with_completion_jumps_to_the_end_and_calls_back_once_without_never()
    {
        Eval<object>("X.Move(obj, 1, Vector3.New(10, 0, 0), done)");
        Run(0.2f);
        Eval<object>("X.KillTween(obj, true)");
        // No frame runs after the kill, so both the jump to the target and the callback must
        // happen inside the call.
        Assert.Equal(new Vector3(10, 0, 0), _obj.Transform.LocalPosition);
        Assert.Equal(1, Calls);

        Eval<object>("X.Move(obj, 1, Vector3.New(0, 0, 0), done)");
        Run(0.2f);
        var where = _obj.Transform.LocalPosition;
        Eval<object>("X.KillTween(obj, false)");
        // Only 0.8 s of the killed move was left, so 1.2 s would expose a tween that still ran or
        // completed late. The count stays at 1 from the first half.
        Run(1.2f);
        Assert.Equal(where, _obj.Transform.LocalPosition);
        Assert.Equal(1, Calls);
    }

    [Fact]
    public void Completion_functions_are_released_once_called()
    {
        // A weak table loses the function once nothing else (the registry) holds it.
        Eval<object>("""
            held = setmetatable({}, { __mode = "k" })
            local f = function() calls = calls + 1 end
            held[f] = true
            X.Move(obj, 0.1, Vector3.New(1, 0, 0), f)
            f = nil
            """);
        Eval<object>("collectgarbage('collect')");
        // The script gave up its own reference, so the entry that survives a full collection shows
        // that the function is held while the move is pending. After completion the same count
        // must drop to 0.
        Assert.Equal(1.0, Eval<double>("local n = 0 for _ in pairs(held) do n = n + 1 end return n"));
        Run(0.2f);
        Assert.Equal(1, Calls);
        Eval<object>("collectgarbage('collect')");
        Assert.Equal(0.0, Eval<double>("local n = 0 for _ in pairs(held) do n = n + 1 end return n"));
    }

    [Fact]
    public void Tweens_on_a_destroyed_object_end_quietly_without_their_completion()
    {
        Eval<object>("X.Move(obj, 0.5, Vector3.New(10, 0, 0), done); X.Alpha(obj, 0.5, 0, done); X.ShakeRotation(obj, 0.5, done)");
        Run(0.1f);
        // The capture includes the destruction itself, so an error logged there fails the test
        // just as one from a later frame would. One second outlasts the 0.5 s tweens.
        var log = LogCapture.During(() =>
        {
            SceneObject.Destroy(_obj);
            Run(1f);
        });
        Assert.Equal(0, Calls);
        Assert.DoesNotContain(log, l => l.Level >= LogLevel.Error);
        // Counts the active tweens of the whole system, so none of the three may linger.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Windows_pop_open_and_close_and_a_missing_window_calls_back_at_once()
    {
        var widget = _obj.GetComponent<Sprite>()!;
        // Alpha 0 and scale 0.5 differ from the open state, so reaching 1 in both proves that the
        // window was animated.
        widget.Alpha = 0;
        _obj.Transform.LocalScale = new Vector3(0.5f);
        Eval<object>("X.ShowWindow(obj, 0.2, done)");
        Run(0.24f);
        Assert.Equal(1f, widget.Alpha, 3);
        AssertNear(Vector3.One, _obj.Transform.LocalScale);
        Assert.Equal(1, Calls);

        // With no window there is nothing to wait for: the callback runs before the call returns.
        // The nil callback after it must be accepted too.
        Eval<object>("X.CloseWindow(nil, 0.2, done)");
        Assert.Equal(2, Calls);
        Eval<object>("X.CloseWindow(nil, 0.2, nil)");

        Eval<object>("X.CloseWindow(obj, 0.2, done)");
        // Eight of ten frames, so closing must not have called back yet. Four more frames pass the
        // end, where the window is fully faded and shrunk to 0.3, not to 0.
        Run(0.16f);
        Assert.Equal(2, Calls);
        Run(0.08f);
        Assert.Equal(3, Calls);
        Assert.Equal(0f, widget.Alpha, 3);
        AssertNear(new Vector3(0.3f), _obj.Transform.LocalScale);
    }

    [Fact]
    public void Shakes_put_the_object_back_and_the_rotation_shake_calls_back_after_standing_straight()
    {
        // A position away from the origin tells a return to the start apart from a reset to zero.
        // The comparison afterwards is exact, so the shake must restore the stored value and not
        // merely come close.
        _obj.Transform.LocalPosition = new Vector3(3, 4, 0);
        Eval<object>("X.ShakePosition(obj, 0.3, Vector3.New(10, 10, 0))");
        Run(0.1f);
        Assert.NotEqual(new Vector3(3, 4, 0), _obj.Transform.LocalPosition);
        Run(0.24f);
        Assert.Equal(new Vector3(3, 4, 0), _obj.Transform.LocalPosition);

        Eval<object>("X.ShakePoker(obj, 0.2)");
        Run(0.24f);
        Assert.Equal(new Vector3(3, 4, 0), _obj.Transform.LocalPosition);

        // Unlike the position shakes, the rotation shake does not restore its start: from 25° it
        // ends at no rotation at all.
        _obj.Transform.LocalAngles = new Vector3(0, 0, 25);
        Eval<object>("X.ShakeRotation(obj, 0.3, function() calls = calls + 1; end)");
        Run(0.1f);
        Assert.Equal(0, Calls);
        Run(0.24f);
        Assert.Equal(1, Calls);
        Assert.Equal(Quaternion.Identity, _obj.Transform.Rotation);
    }

    [Fact]
    public void PlayTween_plays_the_trigger_group_and_calls_back_once_when_its_tweeners_finish()
    {
        var a = _obj.AddComponent<PositionTween>();
        a.To = new Vector3(10, 0, 0);
        a.Duration = 0.2f;
        // Tweeners are switched off here so that they wait for `PlayTween`. This one keeps the
        // default group, which the call without a group plays, while the other is reached only
        // through group 2.
        a.Enabled = false;
        var b = _obj.AddComponent<ScaleTween>();
        b.Group = 2;
        b.From = Vector3.One;
        b.To = new Vector3(3);
        b.Duration = 0.4f;
        b.Enabled = false;

        Eval<object>("X.PlayTween(obj, true, done)");
        Run(0.3f);
        Assert.Equal(new Vector3(10, 0, 0), _obj.Transform.LocalPosition);
        Assert.Equal(1, Calls);
        Assert.Equal(Vector3.One, _obj.Transform.LocalScale);

        Eval<object>("X.PlayTween(obj, 2, true, done)");
        // The scale tweener lasts 0.4 s, so there is no second callback at 0.3 s, but there is one
        // at 0.5 s.
        Run(0.3f);
        Assert.Equal(1, Calls);
        Run(0.2f);
        Assert.Equal(2, Calls);
        Assert.Equal(new Vector3(3), _obj.Transform.LocalScale);

        // Reverse, then the one-shot entries are gone: a plain play calls nothing.
        Eval<object>("X.PlayTween(obj, 2, false)");
        Run(0.5f);
        Assert.Equal(Vector3.One, _obj.Transform.LocalScale);
        Assert.Equal(2, Calls);
        Assert.Equal(0, _obj.GetComponent<TweenTrigger>()!.FinishedCount);
    }

    [Fact]
    public void StartTween_and_StopTween_reset_the_tweeners_of_a_group_and_switch_them()
    {
        var move = _obj.AddComponent<PositionTween>();
        move.From = new Vector3(1, 0, 0);
        move.To = new Vector3(9, 0, 0);
        move.Duration = 1f;
        move.Enabled = false;
        var grow = _obj.AddComponent<HeightTween>();
        grow.Group = 1;
        grow.Enabled = false;

        // Both setters write to the tweeners found on the object, replacing the ends set above.
        // Height takes whole numbers.
        Eval<object>("X.SetTweenPositionArgs(obj, Vector3.New(2, 0, 0), Vector3.New(4, 0, 0)); X.SetTweenHeightArgs(obj, 10, 30)");
        Assert.Equal((new Vector3(2, 0, 0), new Vector3(4, 0, 0), 10, 30), (move.From, move.To, grow.From, grow.To));

        // Group 0 matches only the position tweener, whose group was never set.
        Eval<object>("X.StartTween(obj, 0)");
        Assert.True(move.Enabled);
        Assert.False(grow.Enabled);
        Run(0.5f);
        // Stopping half way does more than pause: the position goes back to the start value 2.
        // Without a group number, both start and stop apply to the tweeners of each group.
        Eval<object>("X.StopTween(obj)");
        Assert.False(move.Enabled);
        Assert.Equal(new Vector3(2, 0, 0), _obj.Transform.LocalPosition);
        Eval<object>("X.StartTween(obj)");
        Assert.True(move.Enabled && grow.Enabled);
        Eval<object>("X.StopTween(obj, 1)");
        Assert.True(move.Enabled && !grow.Enabled);
    }

    [Theory]
    [InlineData("X.Move(nil, 1, Vector3.New(1, 0, 0))", "invalid arguments to method: Extension.XTween.Move")]
    [InlineData("X.KillTween(nil, true)", "invalid arguments to method: Extension.XTween.KillTween")]
    [InlineData("X.PlaySkeleton(obj, 'idle')", "XTween.PlaySkeleton: obj has no Skeleton")]
    [InlineData("X.FlipSkeleton(obj, true, false)", "XTween.FlipSkeleton: obj has no Skeleton")]
    [InlineData("X.PlayParticle(obj)", "XTween.PlayParticle: obj has no ParticleSystem")]
    [InlineData("X.StopParticle(obj)", "XTween.StopParticle: obj has no ParticleSystem")]
    [InlineData("X.SetLineRendererSorting(obj, 3)", "XTween.SetLineRendererSorting: obj has no LineRenderer")]
    [InlineData("X.PlayFrame(obj)", "XTween.PlayFrame: obj has no FrameAnimation")]
    [InlineData("local a = MotionArgs.New(); a.ease = 36; X.MoveTo(obj, a, nil)", "no easing has the code 36")]
    [InlineData("X.Rotation(obj, 1, Vector3.New(0, 0, 1), 4)", "no rotate mode has the code 4")]
    [InlineData("X.Move(obj, 1, 2, 3)", "invalid arguments to method: Extension.XTween.Move")]
    public void Bad_calls_fail_in_the_script_with_what_went_wrong(string script, string message)
    {
        // `pcall` turns the failure into a string such as `false|message`, while a script that
        // succeeds gives `true|nil` and fails the first check. The message is searched for inside
        // the text, so a prefix added by Lua does no harm.
        var error = Eval<string>("local ok, e = pcall(function() " + script + " end) return tostring(ok) .. '|' .. tostring(e)");
        Assert.StartsWith("false|", error);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// In contrast to the skeleton, particle and frame-playing calls, which raise an error, these
    /// ignore a missing component. There is nothing to assert: the test passes if the script runs
    /// to its end.
    /// </summary>
    [Fact]
    public void Calls_for_a_missing_optional_component_do_nothing()
    {
        Eval<object>("""
            X.SetTweenHeightArgs(obj, 1, 2); X.SetTweenPositionArgs(obj, Vector3.zero, Vector3.one)
            X.SetAnimFrame(obj, 12); X.SetAnimFrame(obj, 'p'); X.StopFrame(obj)
            X.StartTween(obj); X.StopTween(obj, 3)
            """);
    }
}
