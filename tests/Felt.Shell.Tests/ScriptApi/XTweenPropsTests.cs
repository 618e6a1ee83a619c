/*
 * Plays the thrown props through Lua and checks where and when each stage happens. The constructor
 * makes a target, "effect", with a sprite, a frame animation, a hidden hand and petals, and one
 * source object per prop whose sprite name tells XTween which prop it is. A throw flies the target
 * from one point to another, then plays the arrival sound and frames, then calls done, which
 * counts in Lua. Run moves the clock in frames of 0.02 s, and tests stop just before and just
 * after each stage. Sounds go to a recording device, so their names can be compared.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Lua;
using Felt.Shell.Tests.Sound;
using Felt.Shell.Tests.Views;
using Felt.Tween;
using Felt.UI;
using Framework;

namespace Felt.Shell.Tests.ScriptApi;

/// <summary>The props as a table screen throws them from Lua, on a fixed clock of 0.02 s frames.</summary>
public sealed class XTweenPropsTests : ViewTest
{
    const float Dt = 0.02f;

    /// <summary>
    /// Each name serves as Lua global, sound name, sprite prefix and key of _sources, so a new prop
    /// needs just an entry here to get its fixtures.
    /// </summary>
    static readonly string[] Props = ["tomato", "egg", "bomb", "pail", "kiss", "flower", "like", "hammer", "shark", "rocket", "knife", "cock"];

    readonly RecordingAudioDevice _audio = new();
    readonly SceneObject _target;
    readonly Sprite _sprite;
    readonly FrameAnimation _frames;
    readonly Dictionary<string, SceneObject> _sources = [];

    public XTweenPropsTests()
    {
        // The recorder and the sound bundles are in place before Start brings up the app that uses
        // them.
        Audio.Device = _audio;
        foreach (var name in Props)
            WriteBundle("snd_prop_" + name + ".ass", (AssetKind.AudioClip, "snd_prop_" + name, AudioFixtures.Wav(seconds: 0.2f)));
        AppManager.ResourceCheckEnabled = false;
        Start();
        // A fixed seed makes the random values drawn by tweens the same on every run.
        Tweens.Seed(5);

        foreach (var name in Props)
        {
            // One atlas per prop, as the game ships them: the icon, three frames and the extra pictures.
            var atlas = new SceneObject("prop_" + name).AddComponent<Atlas>();
            atlas.Texture = new Texture(64, 64);
            // Each atlas holds the same extra pictures. For the shark, "shark_move" shares the
            // prefix with the three numbered frames, which gives it four frames where the others
            // have three.
            foreach (var sprite in new[] { "icon_" + name, name + "01", name + "02", name + "03", "shark_move", "anim01", "anim02", "knife_00", "anim_cock", "anim_hand" })
                atlas.AddSprite(new AtlasSprite(sprite, 0, 0, 10 + sprite.Length, 10));
            var source = new SceneObject("source_" + name);
            var icon = source.AddComponent<Sprite>();
            icon.Atlas = atlas;
            // The prop's name is the part after the first underscore, up to the next one if there
            // is one: "x_egg_big" gives "egg". It differs from the atlas's own "icon_egg" so that
            // the two can't be confused.
            icon.SpriteName = "x_" + name + "_big";
            _sources[name] = source;
            Lua.SetGlobal(name, source);
        }
        _target = new SceneObject("effect");
        _sprite = _target.AddComponent<Sprite>();
        _frames = _target.AddComponent<FrameAnimation>();
        var hand = new SceneObject("TempSprite");
        // PlayCockProp looks this child up by its name. It starts inactive, so a test can see the
        // throw switch it on.
        hand.Transform.SetParent(_target.Transform, keepWorld: false);
        hand.AddComponent<Sprite>();
        hand.SetActiveLocally(false);
        var petals = new SceneObject("Petals");
        petals.Transform.SetParent(_target.Transform, keepWorld: false);
        petals.AddComponent<ParticleSystem>().PlayOnStart = false;
        Lua.SetGlobal("effect", _target);
        // A and B are the usual ends of a flight, from (-1, 0, 0) to (1, 0.5, 0). Their heights
        // differ, so a flight that ignored y would be noticed.
        Lua.DoString("""
            X = Extension.XTween
            calls = 0
            function done() calls = calls + 1 end
            A = Vector3.New(-1, 0, 0)
            B = Vector3.New(1, 0.5, 0)
            """);
        FrameLoop.RunFrames(1, Dt);
    }

    LuaState Lua => AppSystem.app!.Get<LuaManager>()!.lua!;

    int Calls => (int)Lua.DoString<double>("return calls");

    /// <summary>
    /// Turns seconds into whole frames: 0.06 s is 3. Rounding matters because a single-precision
    /// quotient just under a whole number would lose a frame if it were cut off.
    /// </summary>
    static void Run(float seconds) => FrameLoop.RunFrames((int)MathF.Round(seconds / Dt), Dt);

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + ", got " + actual);

    /// <summary>
    /// Pail ends 0.1 to the right of B, while "like" and the shark arrive without a sound. Rocket
    /// and knife are left out because they are played in two calls and have tests of their own.
    /// </summary>
    public static TheoryData<string, float, int, bool, float> Table => new()
    {
        // prop, flight seconds, frames per second, sound on arrival, x the flight ends at
        { "tomato", 0.8f, 8, true, 1f },
        { "egg", 0.8f, 8, true, 1f },
        { "bomb", 0.8f, 8, true, 1f },
        { "pail", 0.7f, 8, true, 1.1f },
        { "kiss", 0.7f, 8, true, 1f },
        { "flower", 0.7f, 8, true, 1f },
        { "like", 0.7f, 8, false, 1f },
        { "hammer", 0.8f, 5, true, 1f },
        { "shark", 0.8f, 17, false, 1f },
        { "cock", 0.8f, 8, true, 1f },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_prop_flies_its_time_then_plays_its_sound_and_frames_and_calls_back_once(string prop, float flight, int fps, bool sound, float endX)
    {
        Lua.DoString("X.PlayProp(effect, " + prop + ", A, B, done)");
        // No frame has run yet, so PlayProp itself puts the target at the start and sets the
        // prefix and rate.
        AssertNear(new Vector3(-1, 0, 0), _target.Transform.Position);
        Assert.Equal(prop, _frames.NamePrefix);
        Assert.Equal(fps, _frames.FramesPerSecond);
        // Stops two frames before arrival; the next Run of three frames ends one frame after it.
        Run(flight - 0.04f);
        Assert.Empty(_audio.Played);
        Assert.False(_frames.IsActive);
        Run(0.06f);
        AssertNear(new Vector3(endX, 0.5f, 0), _target.Transform.Position);
        Assert.Equal(sound ? ["snd_prop_" + prop] : [], _audio.Played);
        Assert.True(_frames.IsActive);
        Assert.Equal(0, Calls);
        // Three frames, or the shark's limit of 29 over its four, then one frame's time more.
        var cycle = prop == "shark" ? 29 : 3;
        // For a three-frame prop at 8 per second this is 0.375 s, when the last frame is still due
        // its time on screen. The extra 1.5 frame times below carry the clock past the 0.5 s at
        // which done is called.
        Run(cycle / (float)fps);
        Assert.Equal(0, Calls);
        Run(1.5f / fps);
        Assert.Equal(1, Calls);
        // Another second shows that the frames don't loop into a second call.
        Run(1f);
        Assert.Equal(1, Calls);
    }

    [Fact]
    public void Round_props_spin_two_turns_in_a_second_while_the_others_fly_straight()
    {
        Lua.DoString("X.PlayProp(effect, tomato, A, B, nil)");
        Run(0.5f);
        Assert.NotEqual(Quaternion.Identity, _target.Transform.LocalRotation);
        // Brings the total to 1.02 s, just past the spin's end.
        Run(0.52f);
        // An angle a little below zero reads as almost 360, so it is shifted first: 359.98 becomes
        // -0.02, which is within the tolerance of 0.05.
        AssertNear(Vector3.Zero, Rotations.ToEuler(_target.Transform.LocalRotation) is var e && e.Z > 180 ? e - new Vector3(0, 0, 360) : e, 0.05f);
        var before = _target.Transform.LocalRotation;
        Lua.DoString("X.PlayProp(effect, kiss, A, B, nil)");
        Run(0.3f);
        // Exact equality is meant here: the kiss must not touch the rotation at all.
        Assert.Equal(before, _target.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(-1f, 1f, SpriteFlip.Nothing)]
    [InlineData(1f, -1f, SpriteFlip.Horizontally)]
    public void The_shark_flies_as_shark_move_facing_its_way(float fromX, float toX, SpriteFlip flip)
    {
        // Only the horizontal direction differs between the two cases. Sprite, flip and frame
        // limit are set by the call itself, so no frame needs to run.
        Lua.DoString($"X.PlayProp(effect, shark, Vector3.New({fromX}, 0, 0), Vector3.New({toX}, 0, 0), nil)");
        Assert.Equal("shark_move", _sprite.SpriteName);
        Assert.Equal(flip, _sprite.Flip);
        Assert.Equal(29, _frames.MaxFrame);
    }

    [Fact]
    public void A_new_throw_lands_the_earlier_flight_at_once_and_the_flower_starts_its_particles()
    {
        var petals = _target.FindComponentBelow<ParticleSystem>()!;
        Lua.DoString("X.PlayProp(effect, flower, A, B, nil)");
        // Less than half of the flower's 0.7 s, so its arrival is still to come when the egg is
        // thrown.
        Run(0.3f);
        Assert.False(petals.IsPlaying);
        Lua.DoString("X.PlayProp(effect, egg, B, A, done)");
        Assert.True(petals.IsPlaying, "the flower's arrival ran when the egg was thrown");
        // The sound also belongs to the flower's arrival. It came with the second call, as no
        // frame has run in between.
        Assert.Equal(["snd_prop_flower"], _audio.Played);
        // B is where the egg starts, since its ends are given the other way round.
        AssertNear(new Vector3(1, 0.5f, 0), _target.Transform.Position);
        Assert.Equal("egg", _frames.NamePrefix);
    }

    /// <summary>
    /// Headings are degrees from straight up, growing counterclockwise: left is 90, right is -90
    /// and down is 180. With no distance to travel the heading is 0, where dividing by the length
    /// would give NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 180f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, -90f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(1f, 1f, -45f)]
    [InlineData(-1f, -1f, 135f)]
    [InlineData(0f, 0f, 0f)]
    public void The_rocket_turns_to_face_where_it_goes(float dx, float dy, float heading)
    {
        // Starting away from the origin shows that the heading depends on the difference of the
        // points, not on the points themselves.
        var from = new Vector3(2, 3, 0);
        var angle = Extension.XTween.RocketHeading(from, from + new Vector3(dx, dy, 0));
        Assert.False(float.IsNaN(angle));
        Assert.Equal(heading, angle, 3);
    }

    [Fact]
    public void The_rocket_aims_with_its_flame_burning_then_flies_shrinking_and_ends_upright_at_full_size()
    {
        // The target lies straight below the start, so the rocket has to make the largest turn,
        // 180 degrees.
        Lua.DoString("X.PlayRocketProp1(effect, rocket, Vector3.New(0, 0, 0), Vector3.New(0, -2, 0))");
        Assert.Equal("anim01", _sprite.SpriteName);
        Assert.Equal(("anim", true, 10), (_frames.NamePrefix, _frames.Loop, _frames.FramesPerSecond));
        Run(0.64f);
        // Brings the angle into the range from -180 to 180 and drops the sign, because both ends
        // are the same heading. An angle of 180.02 becomes -179.98 and still passes.
        Assert.Equal(180f, MathF.Abs(_target.Transform.Angles.Z - 360f * MathF.Round(_target.Transform.Angles.Z / 360f)), 1);
        Lua.DoString("X.PlayRocketProp2(effect, Vector3.New(0, -2, 0), done)");
        Assert.Equal("rocket", _frames.NamePrefix);
        Run(0.4f);
        // Midway the rocket must be smaller than full size, but still above 0.6.
        Assert.InRange(_target.Transform.LocalScale.X, 0.61f, 0.99f);
        Run(0.44f);
        // The rocket comes to rest 0.07 above the point it was given. Scale and rotation are back
        // to normal by then, so the frames that follow aren't drawn small or upside down.
        AssertNear(new Vector3(0, -2 + 0.07f, 0), _target.Transform.Position);
        Assert.Equal(Vector3.One, _target.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, _target.Transform.Rotation);
        Assert.Equal(["snd_prop_rocket"], _audio.Played);
        Run(0.6f);
        Assert.Equal(1, Calls);
    }

    [Fact]
    public void The_knife_spins_eight_times_clockwise_and_sticks()
    {
        Lua.DoString("X.PlayKnifeProp1(effect, knife, A)");
        // The first call shows the source's own sprite at the start point, and the second changes
        // it to the flying picture.
        Assert.Equal("x_knife_big", _sprite.SpriteName);
        AssertNear(new Vector3(-1, 0, 0), _target.Transform.Position);
        Lua.DoString("X.PlayKnifeProp2(effect, B, done)");
        Assert.Equal("knife_00", _sprite.SpriteName);
        Run(0.1f);
        // A clockwise turn lowers the angle: after 0.1 s of an OutQuad spin it has gone far round.
        Assert.NotEqual(Quaternion.Identity, _target.Transform.LocalRotation);
        // Completes 0.84 s since the second call, enough for the landing and its sound.
        Run(0.74f);
        Assert.Equal(["snd_prop_knife"], _audio.Played);
        AssertNear(new Vector3(1, 0.5f, 0), _target.Transform.Position);
        Run(0.7f);
        Assert.Equal(1, Calls);
        // Whole turns end where they began, so the angle must be near 0 again. A reading just
        // under 360 is shifted down before comparing.
        AssertNear(Vector3.Zero, Rotations.ToEuler(_target.Transform.LocalRotation) is var e && e.Z > 180 ? e - new Vector3(0, 0, 360) : e, 0.05f);
    }

    [Fact]
    public void The_hand_carries_the_cock_which_shows_before_the_hand_is_there()
    {
        var hand = _target.Transform.Find("TempSprite")!.SceneObject;
        Lua.DoString("X.PlayCockProp(effect, cock, A, B, done)");
        // The target is dressed at once but its sprite is switched off; until the cock is to be
        // seen, the hand is what shows.
        Assert.Equal(("anim_cock", SpriteFlip.Horizontally, false), (_sprite.SpriteName, _sprite.Flip, _sprite.Enabled));
        Assert.True(hand.ActiveLocally);
        Assert.Equal("anim_hand", hand.GetComponent<Sprite>()!.SpriteName);
        AssertNear(new Vector3(-1, 0, 0), hand.Transform.Position);
        // The target already waits at the landing point. What travels from A is its child, the
        // hand.
        AssertNear(new Vector3(1, 0.5f, 0), _target.Transform.Position);
        Run(0.7f);
        Assert.False(_sprite.Enabled);
        Run(0.08f);
        Assert.True(_sprite.Enabled, "the cock shows at 0.75 s");
        Assert.True(hand.ActiveLocally);
        // Now at 0.84 s, past the arrival: the hand is put away and the sound has played, while
        // the cock has been showing since before that.
        Run(0.06f);
        Assert.False(hand.ActiveLocally);
        Assert.Equal(["snd_prop_cock"], _audio.Played);
        Run(0.6f);
        Assert.Equal(1, Calls);
    }

    [Fact]
    public void ShakeIcon_hops_wobbles_and_comes_back_but_not_while_the_icon_still_moves()
    {
        var icon = new SceneObject("icon");
        icon.Transform.LocalPosition = new Vector3(5, 5, 0);
        Lua.SetGlobal("icon", icon);
        Lua.DoString("X.ShakeIcon(icon, done)");
        Run(0.22f);
        // The hop's top is 15 above the resting height of 5.
        AssertNear(new Vector3(5, 20, 0), icon.Transform.LocalPosition);
        // Called while the icon is off its place, so it must be ignored. Had it been accepted, its
        // function would add 100 to the count and the icon could settle at the wrong height.
        Lua.DoString("X.ShakeIcon(icon, function() calls = calls + 100 end)");
        // At 1.06 s in all the wobble is over and the icon upright; the next 0.22 s bring it back
        // down.
        Run(0.84f);
        Assert.Equal(Quaternion.Identity, icon.Transform.Rotation);
        Run(0.22f);
        AssertNear(new Vector3(5, 5, 0), icon.Transform.LocalPosition);
        Assert.Equal(1, Calls);
    }

    [Fact]
    public void Bezier_points_and_the_arc_flights_pass_where_the_curve_says()
    {
        // With two points the curve is a straight line, so 0.5 gives the midpoint of (0, 0, 0) and
        // (1, 2, 0). At 0 and 1 a curve passes exactly through its first and last points, whatever
        // lies between.
        Assert.Equal("(0.5, 1, 0)|(0, 0, 0)|(4, 0, 0)", Lua.DoString<string>("""
            local function s(v) return "(" .. v.x .. ", " .. v.y .. ", " .. v.z .. ")" end
            local a, b, c = Vector3.New(0, 0, 0), Vector3.New(1, 2, 0), Vector3.New(4, 0, 0)
            return s(X.Bezier({a, b}, 0.5)) .. "|" .. s(X.Bezier({a, b, c}, 0)) .. "|" .. s(X.Bezier({a, b, c}, 1))
            """));
        // An empty list of points has no curve, and the call raises an error in the script.
        Assert.StartsWith("false", Lua.DoString<string>("return tostring(pcall(X.Bezier, {}, 0.5))"));

        var flyer = new SceneObject("flyer");
        Lua.SetGlobal("flyer", flyer);
        Lua.DoString("X.BezierFly(flyer, Vector3.New(0, 0, 0), Vector3.New(400, 0, 0), 1, done)");
        var highest = 0f;
        // 52 frames are 1.04 s, just past the flight's one second. The height is sampled after
        // each frame because the peak is passed on the way.
        for (var i = 0; i < 52; i++)
        {
            FrameLoop.RunFrames(1, Dt);
            highest = MathF.Max(highest, flyer.Transform.LocalPosition.Y);
        }
        // The middle sample is (200, 180, 0): the flight rises to about there and lands at the end.
        Assert.InRange(highest, 170f, 200f);
        AssertNear(new Vector3(400, 0, 0), flyer.Transform.LocalPosition);
        Assert.Equal(1, Calls);

        Lua.DoString("X.BezierFly2(flyer, Vector3.New(0, 0, 0), Vector3.New(0, 300, 0), 0.5, 100)");
        Run(0.25f);
        // Half of the 0.5 s has passed. The sign is dropped because the test doesn't prescribe the
        // side on which the arc bulges.
        Assert.True(MathF.Abs(flyer.Transform.LocalPosition.X) > 10, "a vertical arc bulges sideways");
        Run(0.3f);
        AssertNear(new Vector3(0, 300, 0), flyer.Transform.LocalPosition, 0.5f);
    }

    /// <summary>
    /// A nil target or source is turned away with the general argument message. An object of the
    /// right type without a FrameAnimation gets as far as a message that names the object.
    /// </summary>
    [Theory]
    [InlineData("X.PlayProp(effect, nil, A, B, nil)", "invalid arguments to method: Extension.XTween.PlayProp")]
    [InlineData("X.PlayProp(nil, tomato, A, B, nil)", "invalid arguments to method: Extension.XTween.PlayProp")]
    [InlineData("X.PlayProp(tomato, egg, A, B, nil)", "XTween.PlayProp: source_tomato has no FrameAnimation")]
    [InlineData("X.PlayCockProp(tomato, cock, A, B, nil)", "source_tomato has no FrameAnimation")]
    public void Bad_targets_and_sources_fail_in_the_script(string script, string message)
    {
        // The pcall turns the error into text, and the leading "false" shows that the call did
        // fail.
        var error = Lua.DoString<string>("local ok, e = pcall(function() " + script + " end) return tostring(ok) .. '|' .. tostring(e)");
        Assert.StartsWith("false|", error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_source_name_without_an_underscore_fails_after_the_target_is_dressed_and_placed()
    {
        _sources["egg"].GetComponent<Sprite>()!.SpriteName = "egg";
        // A running move with done as its completion shows what the failing throw does to tweens
        // already on the target.
        Lua.DoString("X.Move(effect, 1, Vector3.New(9, 9, 0), done)");
        var error = Lua.DoString<string>("local ok, e = pcall(X.PlayProp, effect, egg, A, B, done) return tostring(e)");
        Assert.Contains("the prop sprite name \"egg\" has no \"_\"", error);
        // The failed throw finished the move at once: the target is at the move's end, not at A,
        // and the single call counted comes from the move. The throw's own completion isn't
        // called, even a second later.
        AssertNear(new Vector3(9, 9, 0), _target.Transform.LocalPosition);
        Assert.Equal(1, Calls);
        Run(1f);
        Assert.Equal(1, Calls);
    }

    [Fact]
    public void The_cock_needs_its_hand_and_an_unknown_prop_flies_like_any_other_and_says_it_has_no_frames()
    {
        // Destroyed at once and not at the end of a frame, so the very next call finds the hand
        // gone.
        SceneObject.DestroyNow(_target.Transform.Find("TempSprite")!.SceneObject);
        var error = Lua.DoString<string>("local ok, e = pcall(X.PlayCockProp, effect, cock, A, B, nil) return tostring(e)");
        Assert.Contains("has no child named TempSprite", error);

        // The part after the underscore is "dragon", for which the egg's atlas has no frames.
        _sources["egg"].GetComponent<Sprite>()!.SpriteName = "icon_dragon";
        var log = new List<LogEntry>();
        Log.AddListener(log.Add);
        try
        {
            Lua.DoString("X.PlayProp(effect, egg, A, B, done)");
            Run(0.84f);
        }
        finally
        {
            // Log is shared by the whole process, so the listener is removed even when the script
            // throws. Both uses of log.Add make equal delegates, with the same list and method.
            Log.RemoveListener(log.Add);
        }
        Assert.Contains(log, l => l.Message.Contains("has no sprite starting with \"dragon\""));
        AssertNear(new Vector3(1, 0.5f, 0), _target.Transform.Position);
        Run(2f);
        // Without frames no animation plays out, so the completion is not called, even though the
        // flight itself arrived.
        Assert.Equal(0, Calls);
    }
}
