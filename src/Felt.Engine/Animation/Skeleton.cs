using System.Numerics;

namespace Felt.Engine;

/// <summary>
/// A skeletal animation: bones with local poses, pictures (slots) hung on them, and named
/// animations of keyframed timelines, read from a JSON text asset (<see cref="SkeletonData"/>)
/// and drawn from <see cref="Texture"/> in one batch. <see cref="Play"/> plays an animation by
/// name a number of times or for ever, at <see cref="Speed"/>, mirrored by <see cref="FlipX"/> and
/// <see cref="FlipY"/>; a run that ends holds its last pose and calls <see cref="OnComplete"/>.
/// </summary>
public sealed class Skeleton : Renderer
{
    TextAsset? _data;
    SkeletonData? _parsed;
    bool _parseFailed;
    Texture? _texture;
    Matrix4x4[] _world = [];
    BonePose[] _pose = [];
    Color[] _slotColors = [];
    SkeletonAnimation? _animation;
    float _time;
    int _remaining;
    bool _playing;
    bool _flipX;
    bool _flipY;

    /// <summary>Template value: the JSON text asset the skeleton is read from.</summary>
    public TextAsset? Data
    {
        get => _data;
        set
        {
            _data = value;
            _parsed = null;
            _parseFailed = false;
            _animation = null;
            MarkGeometryDirty();
        }
    }

    /// <summary>The texture the slots' regions are cut from.</summary>
    public Texture? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            MarkGeometryDirty();
        }
    }

    /// <summary>The animation played when the component starts; empty for none.</summary>
    public string StartAnimation { get; set; } = "";

    /// <summary>How fast time runs for the animation (1: as keyed; 0: held).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Mirrors the whole skeleton left to right about its origin.</summary>
    public bool FlipX { get => _flipX; set { _flipX = value; MarkGeometryDirty(); } }

    /// <summary>Mirrors the whole skeleton top to bottom about its origin.</summary>
    public bool FlipY { get => _flipY; set { _flipY = value; MarkGeometryDirty(); } }

    /// <summary>Runs when a run with a count has played its last time.</summary>
    public Action? OnComplete { get; set; }

    /// <summary>The parsed skeleton; null when there is no data or it is broken (logged once).</summary>
    public SkeletonData? Parsed => Parse();

    /// <summary>The name of the animation playing or last played; empty when none.</summary>
    public string CurrentAnimation => _animation?.Name ?? "";

    public bool IsPlaying => _playing;

    /// <summary>Seconds into the current run of the animation.</summary>
    public float AnimationTime => _time;

    /// <summary>
    /// Plays <paramref name="name"/> from its start: <paramref name="playCount"/> times, 0 for
    /// ever, -1 as often as the animation itself says. An unknown name is logged and changes nothing.
    /// </summary>
    public void Play(string name, int playCount = -1)
    {
        var data = Parse();
        if (data is null)
        {
            Log.Error("Skeleton on \"" + Name + "\": cannot play \"" + name + "\" without skeleton data");
            return;
        }
        if (name is null || !data.Animations.TryGetValue(name, out var animation))
        {
            Log.Error("Skeleton on \"" + Name + "\": no animation \"" + name + "\"");
            return;
        }
        _animation = animation;
        _time = 0f;
        _remaining = playCount < 0 ? animation.PlayCount : playCount;
        _playing = true;
        Pose();
    }

    /// <summary>Stops where it is.</summary>
    public void Stop() => _playing = false;

    /// <summary>Where bone <paramref name="name"/> is now, in the skeleton's local space (flips included); null for no such bone.</summary>
    public Vector2? BonePosition(string name)
    {
        var data = Parse();
        if (data is null)
            return null;
        for (var i = 0; i < data.Bones.Count; i++)
        {
            if (data.Bones[i].Name == name)
            {
                if (_world.Length != data.Bones.Count)
                    Pose();
                return new Vector2(_world[i].M41, _world[i].M42);
            }
        }
        return null;
    }

    /// <summary>Moves the animation on by <paramref name="dt"/> seconds (scaled by <see cref="Speed"/>); the frame does this on its own.</summary>
    public void Advance(float dt)
    {
        if (!_playing || _animation is null)
            return;
        _time += dt * Speed;
        var duration = _animation.Duration;
        if (_time >= duration)
        {
            if (_remaining == 0)
            {
                _time %= duration;
            }
            else if (--_remaining > 0)
            {
                _time %= duration;
            }
            else
            {
                _time = duration;
                _playing = false;
                Pose();
                OnComplete?.Invoke();
                return;
            }
        }
        Pose();
    }

    protected internal override void OnStart()
    {
        if (StartAnimation.Length > 0)
            Play(StartAnimation, -1);
    }

    protected internal override void OnUpdate() => Advance(Time.FrameSeconds);

    protected override void Refresh()
    {
        if (Material.MainTexture != _texture)
            Material.MainTexture = _texture;
    }

    SkeletonData? Parse()
    {
        if (_parsed is not null || _parseFailed || _data is null)
            return _parsed;
        try
        {
            _parsed = SkeletonData.Parse(_data.Bytes, "\"" + _data.Name + "\"");
        }
        catch (InvalidDataException e)
        {
            _parseFailed = true;
            Log.Error(e.Message);
        }
        return _parsed;
    }

    /// <summary>Computes every bone's matrix and slot's colour for the current time.</summary>
    void Pose()
    {
        var data = Parse();
        if (data is null)
            return;
        var bones = data.Bones;
        if (_world.Length != bones.Count)
        {
            _world = new Matrix4x4[bones.Count];
            _pose = new BonePose[bones.Count];
        }
        if (_slotColors.Length != data.Slots.Count)
            _slotColors = new Color[data.Slots.Count];
        var a = _animation;
        var root = Matrix4x4.CreateScale(_flipX ? -1f : 1f, _flipY ? -1f : 1f, 1f);
        for (var i = 0; i < bones.Count; i++)
        {
            var rest = bones[i].Rest;
            var offset = rest.Offset;
            var rotation = rest.Rotation;
            var scale = rest.Scale;
            if (a is not null)
            {
                if (a.Translate.TryGetValue(i, out var move))
                {
                    var v = move.Sample(_time);
                    offset += new Vector2(v.X, v.Y);
                }
                if (a.Rotate.TryGetValue(i, out var turn))
                    rotation += turn.Sample(_time).X;
                if (a.Scale.TryGetValue(i, out var grow))
                {
                    var v = grow.Sample(_time);
                    scale *= new Vector2(v.X, v.Y);
                }
            }
            _pose[i] = new BonePose(offset, rotation, scale);
            var local = Matrix4x4.CreateScale(scale.X, scale.Y, 1f)
                * Matrix4x4.CreateRotationZ(rotation * (MathF.PI / 180f))
                * Matrix4x4.CreateTranslation(offset.X, offset.Y, 0f);
            var parent = bones[i].Parent;
            _world[i] = local * (parent >= 0 ? _world[parent] : root);
        }
        for (var s = 0; s < data.Slots.Count; s++)
        {
            var color = data.Slots[s].Color;
            if (a is not null && a.SlotColor.TryGetValue(s, out var tint))
                color *= Color.FromVector4(tint.Sample(_time));
            _slotColors[s] = color;
        }
        MarkGeometryDirty();
    }

    protected override void Build(DrawBatch batch, Color tint)
    {
        var data = Parse();
        if (data is null)
            return;
        if (_world.Length != data.Bones.Count)
            Pose();
        var texture = _texture;
        float tw = texture?.Width ?? 1, th = texture?.Height ?? 1;
        for (var s = 0; s < data.Slots.Count; s++)
        {
            var slot = data.Slots[s];
            var m = _world[slot.Bone];
            var x0 = -slot.Pivot.X * slot.Size.X;
            var y0 = -slot.Pivot.Y * slot.Size.Y;
            var x1 = x0 + slot.Size.X;
            var y1 = y0 + slot.Size.Y;
            // Regions count from the texture's top-left; texture v grows upwards.
            var u0 = slot.Region.X / tw;
            var u1 = (slot.Region.X + slot.Region.Width) / tw;
            var v1 = 1f - slot.Region.Y / th;
            var v0 = 1f - (slot.Region.Y + slot.Region.Height) / th;
            var color = (_slotColors[s] * tint).ToRgba32();
            batch.AddQuad(
                new Vertex(Vector3.Transform(new Vector3(x0, y0, 0), m), new Vector2(u0, v0), color),
                new Vertex(Vector3.Transform(new Vector3(x0, y1, 0), m), new Vector2(u0, v1), color),
                new Vertex(Vector3.Transform(new Vector3(x1, y1, 0), m), new Vector2(u1, v1), color),
                new Vertex(Vector3.Transform(new Vector3(x1, y0, 0), m), new Vector2(u1, v0), color));
        }
    }
}
