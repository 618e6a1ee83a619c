/*
 * Tests Animator on an object with one child. Its states come from JSON, where a track's key names
 * the child it moves and an empty key means the object itself. The constructor builds the pair and
 * hands over the data; the tests then move time by hand with Advance, or run a frame to let the
 * default state start. Broken files go straight to Parse, with no scene object involved.
 */
using System.Numerics;
using System.Text;

namespace Felt.Engine.Tests;

public sealed class AnimatorTests : EngineTest
{
    // "pop" grows the object from nothing and turns its child Glow, hiding it half way; "spin" loops.
    const string Json = """
        { "default": "spin",
          "states": {
            "pop": { "duration": 1, "tracks": {
                "": { "scale": [[0, 0, 0, 1], [1, 2, 2, 1]], "position": [[0, 0, 0, 0], [1, 10, 20, 0]] },
                "Glow": { "rotation": [[0, 0, 0, 0], [1, 0, 0, 90]], "active": [[0, 1], [0.5, 0]] } } },
            "spin": { "duration": 0.5, "loop": true, "tracks": { "Glow": { "rotation": [[0, 0, 0, 0], [0.5, 0, 0, 180]] } } } } }
        """;

    readonly SceneObject _glow;
    readonly Animator _animator;

    public AnimatorTests()
    {
        var obj = new SceneObject("effect");
        // The name must match the "Glow" tracks in the JSON, which find the child by it.
        _glow = new SceneObject("Glow");
        _glow.Transform.SetParent(obj.Transform, keepWorld: false);
        _animator = obj.AddComponent<Animator>();
        _animator.Data = new TextAsset("effect", Encoding.UTF8.GetBytes(Json));
    }

    [Fact]
    public void A_state_keys_its_object_and_children_and_ends_on_its_last_values()
    {
        var finished = new List<string>();
        _animator.StateFinished += finished.Add;
        _animator.Play("pop");
        // Play applies the first keys at once, before any time passes; otherwise the object would
        // show at full size for a moment.
        Assert.Equal(new Vector3(0, 0, 1), _animator.Transform.LocalScale);
        _animator.Advance(0.25f);
        // A quarter of the way from 0 to 2 is 0.5.
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), _animator.Transform.LocalScale);
        Assert.True(_glow.ActiveLocally);
        // Time is now 0.75: the rotation is 90 * 0.75 = 67.5 degrees, while activity isn't blended
        // but switches at its key.
        _animator.Advance(0.5f);
        Assert.False(_glow.ActiveLocally, "hidden from 0.5 s on");
        Assert.Equal(67.5f, Rotations.ToEuler(_glow.Transform.LocalRotation).Z, 2);
        // Runs to 1.75, past the duration of 1, so the values must stop at the last keys and not
        // overshoot.
        _animator.Advance(1f);
        Assert.Equal(new Vector3(10, 20, 0), _animator.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), _animator.Transform.LocalScale);
        Assert.False(_animator.IsPlaying);
        Assert.Equal(["pop"], finished);
    }

    [Fact]
    public void The_default_state_starts_on_its_own_and_a_looping_state_starts_over()
    {
        // A frame of zero length starts the default state and leaves its time at 0.
        FrameLoop.RunFrames(1, 0f);
        Assert.Equal("spin", _animator.CurrentState);
        _animator.Speed = 2;
        _animator.Advance(0.3f);
        Assert.True(_animator.IsPlaying);
        // At double speed 0.3 s becomes 0.6, which is 0.1 into the second round of 0.5.
        Assert.Equal(0.1f, _animator.StateTime, 3);
    }

    /// <summary>
    /// The first and last rows lack a duration as well, yet the message must name the fault in the
    /// track.
    /// </summary>
    [Theory]
    [InlineData("""{"states": {"a": {"tracks": {"": {"spin": [[0, 1]]}}}}}""", "unknown channel")]
    [InlineData("""{"default": "b", "states": {"a": {"duration": 1}}}""", "the default state \"b\" is not one of its states")]
    [InlineData("""{"states": {"a": {}}}""", "the duration must be above 0")]
    [InlineData("""{"states": {"a": {"tracks": {"": {"scale": [[0, 1]]}}}}}""", "needs a time and 3 value(s)")]
    public void Bad_animator_files_name_the_part_at_fault(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => Animator.Parse(Encoding.UTF8.GetBytes(json), "t"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void An_unknown_state_is_logged_and_changes_nothing()
    {
        var lines = new List<LogEntry>();
        Log.AddListener(lines.Add);
        try
        {
            _animator.Play("pop");
            // With "pop" already playing there is a state to lose, so the check below shows that
            // the failed call kept it.
            _animator.Play("dance");
        }
        finally
        {
            Log.RemoveListener(lines.Add);
        }
        Assert.Equal("pop", _animator.CurrentState);
        Assert.Contains(lines, l => l.Message.Contains("no state \"dance\""));
    }
}
