/*
 * Drives a particle system through simulated frames and checks the living particles both by count
 * and by the vertices handed to a recording device. The constructor installs the recording backend
 * and a camera. Make then builds a system that waits for an explicit Play, with a fixed seed, so a
 * test can set up the emitter before any particle is born. Running frames advances the simulation
 * and refreshes the recorded batches, which are found by the scene object's name, "sparks".
 */
using System.Numerics;

namespace Felt.Engine.Tests;

public sealed class ParticleSystemTests : EngineTest
{
    readonly RecordingDevice _device;

    public ParticleSystemTests()
    {
        // The backend goes in first, because the next line casts Graphics.Device to the recording
        // type.
        FrameLoop.Backend = new RecordingBackend();
        _device = (RecordingDevice)Graphics.Device;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.ViewHalfHeight = 100;
    }

    /// <summary>
    /// Turns off automatic start and seeds the system before running the setup, so a burst set
    /// there still counts when Play is called.
    /// </summary>
    ParticleSystem Make(Action<Emitter> setup)
    {
        var system = new SceneObject("sparks").AddComponent<ParticleSystem>();
        system.PlayOnStart = false;
        system.Seed(3);
        setup(system.Emitter);
        return system;
    }

    [Fact]
    public void Rate_lifetime_and_stop_decide_how_many_live_and_all_are_drawn_in_one_batch()
    {
        var system = Make(e =>
        {
            e.Rate = 50;
            e.LifetimeMin = e.LifetimeMax = 0.5f;
            e.Burst = 5;
        });
        system.Play();
        Assert.Equal(5, system.ParticleCount);
        FrameLoop.RunFrames(10, 0.02f);
        // 5 from the burst and 50/s for 0.2 s.
        Assert.Equal(15, system.ParticleCount);
        FrameLoop.RunFrames(40, 0.02f);
        // After 1 s only the last half second of births is alive.
        Assert.InRange(system.ParticleCount, 24, 26);
        var batch = Assert.Single(_device.Batches, b => b.Name == "sparks");
        // One particle is a quad of four vertices, so 15 particles would give 60.
        Assert.Equal(system.ParticleCount * 4, batch.Vertices.Length);
        Assert.NotNull(batch.Texture);

        system.Stop();
        Assert.False(system.IsPlaying);
        // Stop ends the births but lets living particles age: 0.2 s later some of the 0.5 s
        // lifetimes remain, and after 0.6 s none can.
        FrameLoop.RunFrames(10, 0.02f);
        Assert.InRange(system.ParticleCount, 1, 25);
        FrameLoop.RunFrames(20, 0.02f);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void Size_and_color_change_over_life_and_clear_removes_every_particle()
    {
        var system = Make(e =>
        {
            e.Rate = 0;
            e.Burst = 1;
            e.SpeedMin = e.SpeedMax = 0;
            e.LifetimeMin = e.LifetimeMax = 1;
            e.StartSize = 10;
            e.EndSize = 30;
            e.StartColor = new Color(1, 0, 0, 1);
            e.EndColor = new Color(0, 0, 1, 0);
        });
        system.Play();
        // 25 frames of 0.02 s make 0.5 s, half of the one-second life.
        FrameLoop.RunFrames(25, 0.02f);
        var batch = _device.Batches.Single(b => b.Name == "sparks");
        var v = batch.Vertices;
        // Half way through its life: 20 units across, half red and half blue.
        Assert.Equal(20, Vector3.Distance(v[0].Position, v[2].Position) / MathF.Sqrt(2), 1);
        var color = v[0].Color;
        // Red sits in the lowest byte and blue in bits 16 to 23; half of 255 is about 127.
        Assert.InRange((int)(color & 0xff), 120, 135);
        Assert.InRange((int)((color >> 16) & 0xff), 120, 135);

        system.Clear();
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void A_cycle_that_does_not_loop_stops_emitting_after_its_duration()
    {
        var system = Make(e =>
        {
            e.Rate = 100;
            e.Duration = 0.1f;
            e.Looping = false;
            e.LifetimeMin = e.LifetimeMax = 5;
        });
        system.Play();
        FrameLoop.RunFrames(30, 0.02f);
        Assert.False(system.IsPlaying);
        // 100 per second for 0.1 s gives 10 births, and the 5 s lifetime keeps them alive through
        // the 0.6 s run.
        Assert.Equal(10, system.ParticleCount);
    }

    [Theory]
    [InlineData(EmitterShape.Point, 0f, 0f)]
    [InlineData(EmitterShape.Circle, 0f, 20f)]
    [InlineData(EmitterShape.Ring, 20f, 20f)]
    [InlineData(EmitterShape.Box, 0f, 14.2f)]
    public void Particles_are_born_inside_their_shape(EmitterShape shape, float minDistance, float maxDistance)
    {
        // With no speed and no size, a quad's corners collapse onto its birth point, so reading
        // one vertex in four is enough. The 20 by 20 box reaches 10 each way, and its corner lies
        // √200 ≈ 14.14 from the centre, hence the limit of 14.2.
        var system = Make(e =>
        {
            e.Shape = shape;
            e.Radius = 20;
            e.BoxSize = new Vector2(20, 20);
            e.Rate = 0;
            e.Burst = 50;
            e.SpeedMin = e.SpeedMax = 0;
            e.StartSize = e.EndSize = 0;
        });
        system.Play();
        FrameLoop.RunFrames(1, 0.02f);
        var v = _device.Batches.Single(b => b.Name == "sparks").Vertices;
        for (var i = 0; i < v.Length; i += 4)
        {
            var d = new Vector2(v[i].Position.X, v[i].Position.Y).Length();
            Assert.InRange(d, minDistance - 0.01f, maxDistance + 0.01f);
        }
    }
}
