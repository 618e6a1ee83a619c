/*
 * Plays keyed animations on a small three-bone skeleton and checks bone positions, run counts,
 * callbacks, drawn slots and the messages for bad data. Make builds a skeleton from the JSON
 * below, and most tests move it by hand with Advance, which needs no frame loop or device. The
 * flip test instead runs real frames against a recording backend, because it looks at vertices.
 * Parsing faults are checked twice: through the component, which logs them, and through the
 * parser, which throws.
 */
using System.Numerics;
using System.Text;

namespace Felt.Engine.Tests;

public sealed class SkeletonTests : EngineTest
{
    // A body with an arm 40 up; "wave" turns the arm to 90° and back in a second, "grow"
    // doubles the body twice over; slot colours fade the arm out.
    const string Json = """
        { "bones": [ {"name": "root"}, {"name": "body", "parent": "root", "y": 10},
                     {"name": "arm", "parent": "body", "y": 40} ],
          "slots": [ {"name": "body", "bone": "body", "region": [0, 0, 16, 32], "pivot": [0.5, 0]},
                     {"name": "hand", "bone": "arm", "region": [16, 0, 16, 16], "size": [8, 8]} ],
          "animations": {
            "wave": { "duration": 1, "bones": { "arm": { "translate": [[0, 0, 0], [0.5, 20, 0], [1, 0, 0]] },
                                                "body": { "rotate": [[0, 0], [0.5, 90], [1, 0]] } },
                      "slots": { "hand": { "color": [[0, 1, 1, 1, 1], [1, 1, 1, 1, 0]] } } },
            "grow": { "duration": 0.5, "playCount": 2, "bones": { "body": { "scale": [[0, 1, 1], [0.5, 2, 2]] } } } } }
        """;

    static Skeleton Make()
    {
        var skeleton = new SceneObject("skeleton").AddComponent<Skeleton>();
        skeleton.Data = new TextAsset("hero", Encoding.UTF8.GetBytes(Json));
        skeleton.Texture = new Texture(32, 32);
        return skeleton;
    }

    /// <summary>
    /// Takes a nullable position so that a missing bone fails with the message rather than with a
    /// null error; the distance allows for rounding in the rotation.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2? actual) =>
        Assert.True(actual is { } a && Vector2.Distance(expected, a) < 0.01f, "expected " + expected + ", got " + actual);

    [Fact]
    public void Bones_follow_their_parents_through_the_keyed_timelines()
    {
        var skeleton = Make();
        // At rest the heights add up: body 10 plus arm 40.
        AssertNear(new Vector2(0, 50), skeleton.BonePosition("arm"));
        skeleton.Play("wave", 0);
        // At 0.5 s the arm's offset is (0 + 20, 40). Turned by 90° it becomes (-40, 20), and the
        // body's height of 10 makes it (-40, 30).
        skeleton.Advance(0.5f);
        // The body has turned 90° counter-clockwise, so the arm's (20, 40) points left and up.
        AssertNear(new Vector2(-40, 30), skeleton.BonePosition("arm"));
        // The total is 1.25 s of a one-second animation, so the time wraps to 0.25.
        skeleton.Advance(0.75f);
        Assert.True(skeleton.IsPlaying, "a count of 0 plays for ever");
        Assert.Equal(0.25f, skeleton.AnimationTime, 3);
    }

    [Fact]
    public void A_counted_run_ends_on_its_last_pose_and_calls_back_and_minus_one_uses_the_animation_count()
    {
        var skeleton = Make();
        var done = 0;
        skeleton.OnComplete = () => done++;
        // Without a count, the animation's own playCount of 2 applies: two runs of 0.5 s end at 1
        // s. So 0.6 s is still playing, in the second run, and 1.2 s is past the end.
        skeleton.Play("grow");
        skeleton.Advance(0.6f);
        Assert.True(skeleton.IsPlaying);
        skeleton.Advance(0.6f);
        Assert.False(skeleton.IsPlaying);
        Assert.Equal(1, done);
        // Held at the end of "grow": the body at double size lifts the arm to 10 + 2 × 40.
        AssertNear(new Vector2(0, 90), skeleton.BonePosition("arm"));
        // Advancing a finished animation must not report completion a second time.
        skeleton.Advance(1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Flips_mirror_the_drawn_slots_and_speed_scales_time()
    {
        // The backend is set before the device is read, since the cast needs the recording type.
        FrameLoop.Backend = new RecordingBackend();
        var device = (RecordingDevice)Graphics.Device;
        new SceneObject("camera").AddComponent<Camera>().ViewHalfHeight = 100;
        var skeleton = Make();
        skeleton.Play("wave", 0);
        skeleton.Speed = 0.5f;
        skeleton.FlipX = true;
        // 25 × 0.02 s at half speed is 0.25 s of animation, half way to the 90° key.
        FrameLoop.RunFrames(25, 0.02f);
        Assert.Equal(0.25f, skeleton.AnimationTime, 3);
        var batch = device.Batches.Single(b => b.Name == "skeleton");
        // Two slots with four vertices each, in slot order, so the hand takes vertices 4 to 7.
        Assert.Equal(8, batch.Vertices.Length);
        Assert.Same(skeleton.Texture, batch.Texture);
        // Body turned 45°, mirrored: the hand lies right of the origin.
        var hand = batch.Vertices[4..8].ToArray();
        // Unmirrored, the arm's offset (10, 40) turned by 45° has x = (10 - 40) × 0.707 ≈ -21. The
        // hand is only 8 across, so all its corners stay on one side of the origin.
        Assert.All(hand, v => Assert.True(v.Position.X > 0, "mirrored hand at " + v.Position));
        skeleton.FlipX = false;
        // A frame of zero length redraws with the new flip while the pose stays where it is.
        FrameLoop.RunFrames(1, 0f);
        hand = device.Batches.Single(b => b.Name == "skeleton").Vertices[4..8].ToArray();
        Assert.All(hand, v => Assert.True(v.Position.X < 0, "hand at " + v.Position));
    }

    [Fact]
    public void Unknown_animations_and_broken_data_are_logged_and_change_nothing()
    {
        var skeleton = Make();
        var lines = new List<LogEntry>();
        // Passing lines.Add again in the finally block makes a new delegate, but one equal to
        // this, as target and method are the same.
        Log.AddListener(lines.Add);
        try
        {
            skeleton.Play("dance");
            Assert.False(skeleton.IsPlaying);
            // A parent has to be listed before its child; "b" is not listed at all.
            skeleton.Data = new TextAsset("broken", Encoding.UTF8.GetBytes("""{"bones": [{"name": "a", "parent": "b"}]}"""));
            skeleton.Play("wave");
        }
        finally
        {
            Log.RemoveListener(lines.Add);
        }
        Assert.Contains(lines, l => l.Message.Contains("no animation \"dance\""));
        Assert.Contains(lines, l => l.Message.Contains("bone \"a\": the parent \"b\" is not a bone listed before it"));
        // Broken data leaves nothing parsed, and the Play above must get through that without
        // throwing.
        Assert.Null(skeleton.Parsed);
    }

    /// <summary>
    /// Each row has one fault and a piece of the message it must cause. In the third, the key at
    /// 0.5 follows the key at 1, and key times may not go backwards.
    /// </summary>
    [Theory]
    [InlineData("""{"slots": []}""", "\"bones\" is missing")]
    [InlineData("""{"bones": [{"name": "a"}], "slots": [{"name": "s", "bone": "x", "region": [0, 0, 1, 1]}]}""", "no bone \"x\"")]
    [InlineData("""{"bones": [{"name": "a"}], "animations": {"w": {"bones": {"a": {"rotate": [[1, 0], [0.5, 1]]}}}}}""", "comes before the key before it")]
    [InlineData("""{"bones": [{"name": "a"}], "animations": {"w": {"bones": {"a": {"spin": [[0, 1]]}}}}}""", "unknown timeline \"spin\"")]
    [InlineData("""{"bones": [{"name": "a"}], "animations": {"w": {"duration": 0}}}""", "the duration must be above 0")]
    public void Bad_skeleton_files_name_the_part_at_fault(string json, string message)
    {
        // The second argument is the label for the data, given here with its quotes.
        var e = Assert.Throws<InvalidDataException>(() => SkeletonData.Parse(Encoding.UTF8.GetBytes(json), "\"t\""));
        Assert.Contains(message, e.Message);
    }
}
