using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// Shows the atlas sprites whose names start with <see cref="NamePrefix"/> one after another on
/// the sprite of its object, stepping on the physics step. Extended with a frame limit per cycle
/// (<see cref="MaxFrame"/>), a pause at the start of each further cycle
/// (<see cref="PlayInterval"/>), a restart whenever enabled (<see cref="PlayOnEnable"/>) and a
/// completion callback (<see cref="OnComplete"/>) for runs that do not loop.
/// </summary>
public sealed class FrameAnimation : Component
{
    // Sums of physics steps land a hair under the frame time (5 × 0.02f < 0.1f); this keeps a
    // frame from slipping to the next step.
    const float StepTolerance = 1e-5f;

    readonly List<string> _frames = [];
    string _prefix = "";
    int _maxFrame;
    Sprite? _sprite;

    /// <summary>Frames per second; below 1 the animation does not advance.</summary>
    public int FramesPerSecond { get; set; } = 30;

    /// <summary>Selects the frames; a new value rebuilds the list (which stops the animation until played).</summary>
    public string NamePrefix
    {
        get => _prefix;
        set
        {
            value ??= "";
            if (value == _prefix)
                return;
            _prefix = value;
            RebuildFrameList();
        }
    }

    /// <summary>Start again after the last frame.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Resize the sprite to its native size on every frame.</summary>
    public bool Snap { get; set; } = true;

    /// <summary>Advance with real time instead of the scaled physics step.</summary>
    public bool UsesRealTime { get; set; } = true;

    /// <summary>Frames per cycle; setting 0 makes it the length of the list.</summary>
    public int MaxFrame
    {
        get => _maxFrame;
        set => _maxFrame = value == 0 ? _frames.Count : value;
    }

    /// <summary>Seconds of pause at the start of each further cycle.</summary>
    public int PlayInterval { get; set; }

    /// <summary>Restart from the first frame whenever the component is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Where frames are shown; the sprite on this object unless set.</summary>
    public Sprite? Sprite
    {
        get => _sprite.Alive() ? _sprite : _sprite = GetComponent<Sprite>();
        set => _sprite = value;
    }

    /// <summary>Accumulated time towards the next frame.</summary>
    public float Delta { get; set; }

    /// <summary>Position of the next frame.</summary>
    public int Index { get; set; }

    /// <summary>Playing.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Called when a run that does not loop ends.</summary>
    public Action? OnComplete { get; set; }

    /// <summary>The frames in order.</summary>
    public IReadOnlyList<string> FrameNames => _frames;

    /// <summary>Takes the frames from the sprite's atlas, sorted with the current culture's comparison; stops the animation.</summary>
    public void RebuildFrameList()
    {
        _frames.Clear();
        IsActive = false;
        Index = 0;
        if (Sprite?.Atlas is { } atlas)
        {
            foreach (var name in atlas.SpriteNames)
            {
                if (_prefix.Length == 0 || name.StartsWith(_prefix, StringComparison.Ordinal))
                    _frames.Add(name);
            }
            _frames.Sort(StringComparer.CurrentCulture);
        }
        if (_maxFrame == 0)
            _maxFrame = _frames.Count;
    }

    /// <summary>Continues from the current frame.</summary>
    public void Play() => IsActive = true;

    public void Pause() => IsActive = false;

    /// <summary>Back to the first frame, playing, with the first frame shown at once.</summary>
    public void Rewind()
    {
        Index = 0;
        IsActive = true;
        if (_frames.Count > 0)
            Show(_frames[0]);
    }

    protected override void OnStart()
    {
        RebuildFrameList();
        IsActive = true;
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable)
            Rewind();
    }

    protected override void OnFixedUpdate()
    {
        if (!IsActive || _frames.Count < 2 || FramesPerSecond < 1)
            return;
        Delta += UsesRealTime ? RealStep() : Time.FrameSeconds;
        var frameTime = 1f / FramesPerSecond;
        if (Delta + StepTolerance < frameTime)
            return;
        Delta -= frameTime;
        if (Index >= _maxFrame)
        {
            Index = 0;
            IsActive = Loop;
            Delta -= PlayInterval;
        }
        if (IsActive)
        {
            Show(_frames[Index % _frames.Count]);
            Index++;
        }
        else
        {
            OnComplete?.Invoke();
        }
    }

    // The real time one physics step stands for: the step is in scaled time.
    static float RealStep() => Time.TimeScale > 0 ? Time.FixedStepSeconds / Time.TimeScale : 0;

    void Show(string name)
    {
        if (Sprite is not { } sprite)
            return;
        sprite.SpriteName = name;
        if (Snap)
            sprite.SnapToPixelSize();
    }
}
