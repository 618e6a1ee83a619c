using System.Numerics;

namespace Felt.Engine;

/// <summary>Where an <see cref="Emitter"/> lets particles out.</summary>
public enum EmitterShape
{
    /// <summary>All from the object's origin.</summary>
    Point = 0,

    /// <summary>From anywhere inside a disc of <see cref="Emitter.Radius"/>.</summary>
    Circle = 1,

    /// <summary>From anywhere inside a rectangle of <see cref="Emitter.BoxSize"/>, centred on the origin.</summary>
    Box = 2,

    /// <summary>From the edge of a disc of <see cref="Emitter.Radius"/>, each flying straight out.</summary>
    Ring = 3,
}

/// <summary>
/// What a <see cref="ParticleSystem"/> sends out and how each particle lives: the shape it comes
/// from, how many per second (and in a burst at play), for how long, how fast and in which
/// directions, and its size, colour and spin over its life. Units are the object's local units
/// and seconds; angles are degrees counter-clockwise from +x. Ranges pick uniformly between min and max.
/// </summary>
public sealed class Emitter
{
    public EmitterShape Shape { get; set; } = EmitterShape.Point;

    /// <summary>Radius of the circle and ring shapes.</summary>
    public float Radius { get; set; } = 10f;

    /// <summary>Width and height of the box shape.</summary>
    public Vector2 BoxSize { get; set; } = new(20f, 20f);

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 20f;

    /// <summary>Particles sent out at once when the system starts playing.</summary>
    public int Burst { get; set; }

    /// <summary>Seconds the system emits per cycle.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Start a new cycle after <see cref="Duration"/> instead of stopping.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Seconds a particle lives.</summary>
    public float LifetimeMin { get; set; } = 1f;

    public float LifetimeMax { get; set; } = 1f;

    /// <summary>Starting speed in units per second.</summary>
    public float SpeedMin { get; set; } = 50f;

    public float SpeedMax { get; set; } = 50f;

    /// <summary>The middle of the directions particles fly off in (90: up).</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>How far either side of <see cref="Direction"/> a particle may fly (180: every way).</summary>
    public float Spread { get; set; } = 180f;

    /// <summary>Acceleration of every particle, units per second squared (negative y falls).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Side length of a particle when it is born and when it dies; linear between.</summary>
    public float StartSize { get; set; } = 10f;

    public float EndSize { get; set; } = 10f;

    /// <summary>Colour when born and when dying; linear between (fade out with an end alpha of 0).</summary>
    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Turning speed, degrees per second.</summary>
    public float SpinMin { get; set; }

    public float SpinMax { get; set; }

    /// <summary>Particles alive at once; further births wait.</summary>
    public int MaxParticles { get; set; } = 200;
}
