using System.Numerics;

namespace Felt.Engine;

/// <summary>
/// Particles sent out by its <see cref="Emitter"/>, moved each frame and drawn as textured quads
/// in one batch (the material's texture, else a soft round dot). Particles live in the object's
/// local space, so they follow it. <see cref="Play"/> starts emitting, <see cref="Stop"/> stops
/// emitting and lets the living ones finish, <see cref="Clear"/> removes the living ones.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Angle;
        public float Spin;
    }

    static Texture? _dot;

    Particle[] _particles = [];
    int _count;
    float _emitClock;
    float _owed;
    Random _random = new(Chance.NextSeed());
    bool _playing;

    public Emitter Emitter { get; set; } = new();

    /// <summary>Starts playing when the component starts.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Advance with real time instead of scaled time.</summary>
    public bool UsesRealTime { get; set; }

    /// <summary>Adds the particles' light to what is behind them (sparks, glows) instead of covering it.</summary>
    public bool Additive
    {
        get => SharedMaterial?.Shader.Name == Shader.AdditiveName;
        set => Material.Shader = Shader.Find(value ? Shader.AdditiveName : Shader.DefaultName);
    }

    /// <summary>Emitting (a stopped system may still show particles that have not died yet).</summary>
    public bool IsPlaying => _playing;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>Makes the randomness repeat exactly from here on (tests, recordings).</summary>
    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>Starts emitting a new cycle (with its burst); particles still alive stay.</summary>
    public void Play()
    {
        EnsureCapacity();
        _playing = true;
        _emitClock = 0f;
        _owed = 0f;
        for (var i = 0; i < Emitter.Burst; i++)
            Spawn();
        MarkGeometryDirty();
    }

    /// <summary>Stops emitting; the living particles finish their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every living particle at once.</summary>
    public void Clear()
    {
        _count = 0;
        MarkGeometryDirty();
    }

    /// <summary>Moves the system on by <paramref name="dt"/> seconds; the frame does this on its own.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f))
            return;
        var emitter = Emitter;
        if (_playing)
        {
            var emitTime = dt;
            if (!emitter.Looping && _emitClock + emitTime > emitter.Duration)
                emitTime = Math.Max(0f, emitter.Duration - _emitClock);
            _emitClock += dt;
            _owed += emitTime * Math.Max(0f, emitter.Rate);
            EnsureCapacity();
            while (_owed >= 1f)
            {
                _owed -= 1f;
                Spawn();
            }
            if (emitter.Duration > 0f && _emitClock >= emitter.Duration)
            {
                if (emitter.Looping)
                    _emitClock %= emitter.Duration;
                else
                    _playing = false;
            }
        }
        var gravity = emitter.Gravity * dt;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // Dying particles swap with the last one, so the array stays packed.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
        }
        if (_count > 0 || _playing)
            MarkGeometryDirty();
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart)
            Play();
    }

    protected internal override void OnUpdate() => Simulate(UsesRealTime ? Time.RealFrameSeconds : Time.FrameSeconds);

    protected override void Refresh()
    {
        // Without a texture of its own the system draws soft dots.
        if (SharedMaterial is null)
            Material.MainTexture = Dot();
        else if (SharedMaterial.MainTexture is null)
            SharedMaterial.MainTexture = Dot();
    }

    protected override void Build(DrawBatch batch, Color tint)
    {
        var emitter = Emitter;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var t = p.Life > 0f ? p.Age / p.Life : 1f;
            var half = float.Lerp(emitter.StartSize, emitter.EndSize, t) * 0.5f;
            var color = (Color.Lerp(emitter.StartColor, emitter.EndColor, t) * tint).ToRgba32();
            var (sin, cos) = MathF.SinCos(p.Angle * (MathF.PI / 180f));
            var right = new Vector3(cos * half, sin * half, 0f);
            var up = new Vector3(-sin * half, cos * half, 0f);
            var c = new Vector3(p.Position, 0f);
            batch.AddQuad(
                new Vertex(c - right - up, new Vector2(0, 0), color),
                new Vertex(c - right + up, new Vector2(0, 1), color),
                new Vertex(c + right + up, new Vector2(1, 1), color),
                new Vertex(c + right - up, new Vector2(1, 0), color));
        }
    }

    void EnsureCapacity()
    {
        var max = Math.Max(0, Emitter.MaxParticles);
        if (_particles.Length != max)
        {
            Array.Resize(ref _particles, max);
            _count = Math.Min(_count, max);
        }
    }

    void Spawn()
    {
        if (_count >= _particles.Length)
            return;
        var e = Emitter;
        var direction = (e.Direction + (Next() * 2f - 1f) * e.Spread) * (MathF.PI / 180f);
        var speed = Range(e.SpeedMin, e.SpeedMax);
        var (sin, cos) = MathF.SinCos(direction);
        var velocity = new Vector2(cos, sin) * speed;
        var position = Vector2.Zero;
        switch (e.Shape)
        {
            case EmitterShape.Circle:
                var (s, c) = MathF.SinCos(Next() * MathF.Tau);
                position = new Vector2(c, s) * (e.Radius * MathF.Sqrt(Next()));
                break;
            case EmitterShape.Box:
                position = new Vector2((Next() - 0.5f) * e.BoxSize.X, (Next() - 0.5f) * e.BoxSize.Y);
                break;
            case EmitterShape.Ring:
                var (rs, rc) = MathF.SinCos(Next() * MathF.Tau);
                position = new Vector2(rc, rs) * e.Radius;
                velocity = new Vector2(rc, rs) * speed;
                break;
        }
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Life = Math.Max(0.001f, Range(e.LifetimeMin, e.LifetimeMax)),
            Angle = Next() * 360f,
            Spin = Range(e.SpinMin, e.SpinMax),
        };
    }

    float Next() => _random.NextSingle();

    float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>A white dot fading to clear at its rim, shared by every system without a texture.</summary>
    static Texture Dot()
    {
        if (_dot is { } dot && dot.IsAlive)
            return dot;
        const int Size = 32;
        dot = new Texture(Size, Size) { Name = "ParticleDot" };
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = (x + 0.5f) / Size * 2f - 1f;
                var dy = (y + 0.5f) / Size * 2f - 1f;
                var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                dot.SetPixel(x, y, new Color(1, 1, 1, a * a * (3f - 2f * a)));
            }
        }
        dot.Apply();
        return _dot = dot;
    }
}
