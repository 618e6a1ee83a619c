using Felt.Engine;
using Felt.Tween;

namespace Felt.UI;

/// <summary>How a tweener goes on after reaching its end.</summary>
public enum TweenStyle
{
    /// <summary>Stops at the end (and switches itself off).</summary>
    Once = 0,
    /// <summary>Starts again from the beginning.</summary>
    Loop = 1,
    /// <summary>Turns round and goes back, for ever.</summary>
    PingPong = 2,
}

/// <summary>
/// A toolkit tween that lives on an object as a component: it plays whenever it is enabled,
/// from <c>From</c> to <c>To</c> over <see cref="Duration"/> after <see cref="Delay"/>, shaped by
/// <see cref="Ease"/> and then <see cref="Curve"/>, once, looping or ping-ponging. Tweeners of one
/// <see cref="Group"/> are played together by a <see cref="TweenTrigger"/>.
/// </summary>
public abstract class Tweener : Component
{
    float _factor;
    float _direction = 1f;
    float _waited;
    bool _started;

    public TweenStyle Style { get; set; } = TweenStyle.Once;

    /// <summary>Seconds from start to end; 0 or less jumps to the end.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Seconds to wait before moving, each time it starts from its beginning.</summary>
    public float Delay { get; set; }

    public Ease Ease { get; set; } = Ease.Linear;

    /// <summary>Maps the eased progress once more (the toolkit's animation curve); null: unchanged.</summary>
    public Curve? Curve { get; set; }

    /// <summary>Tween group: triggers play the tweeners of one group.</summary>
    public int Group { get; set; }

    /// <summary>Advance with real time (true) or scaled time.</summary>
    public bool UsesRealTime { get; set; } = true;

    /// <summary>Runs each time a run that does not loop reaches its end.</summary>
    public Handlers OnFinished { get; } = new();

    /// <summary>Progress from 0 (the from value) to 1 (the to value), before easing.</summary>
    public float Factor => _factor;

    /// <summary>Playing towards the to value (true) or back.</summary>
    public bool Forward => _direction > 0;

    /// <summary>Plays towards the to value (true) or back to the from value.</summary>
    public void Play(bool forward)
    {
        _direction = forward ? 1f : -1f;
        Enabled = true;
        if (!_started)
            return;
        // Played again from an end: run the whole way once more.
        if (Style == TweenStyle.Once && (forward ? _factor >= 1f : _factor <= 0f))
            Rewind();
    }

    /// <summary>Back to where the current direction starts (from when forward, to when reversed), waiting the delay again.</summary>
    public void Rewind()
    {
        _started = false;
        _waited = 0;
        _factor = _direction > 0 ? 0f : 1f;
        Sample(_factor, false);
    }

    /// <summary>Shows the value at progress <paramref name="factor"/> now.</summary>
    public void Sample(float factor, bool finished)
    {
        var t = Math.Clamp(factor, 0f, 1f);
        var v = Easing.Evaluate(Ease, t);
        if (Curve is not null)
            v = Curve.Evaluate(v);
        Apply(v, finished);
    }

    /// <summary>Puts the value at eased progress <paramref name="t"/> (0: from, 1: to; may overshoot) on the target.</summary>
    protected abstract void Apply(float t, bool finished);

    protected override void OnUpdate() => Advance(UsesRealTime ? Time.RealFrameSeconds : Time.FrameSeconds);

    void Advance(float dt)
    {
        if (!_started)
        {
            _started = true;
            _waited = 0;
        }
        if (_waited < Delay)
        {
            _waited += dt;
            if (_waited < Delay)
                return;
            dt = _waited - Delay;
        }
        _factor += Duration > 0 ? dt / Duration * _direction : _direction * float.PositiveInfinity;
        switch (Style)
        {
            case TweenStyle.Loop:
                if (_factor > 1f || _factor < 0f)
                    _factor -= MathF.Floor(_factor);
                break;
            case TweenStyle.PingPong:
                if (_factor > 1f)
                {
                    _factor = float.IsInfinity(_factor) ? 1f : 1f - (_factor - MathF.Floor(_factor));
                    _direction = -_direction;
                }
                else if (_factor < 0f)
                {
                    _factor = float.IsInfinity(_factor) ? 0f : -_factor - MathF.Floor(-_factor);
                    _direction = -_direction;
                }
                break;
        }
        if (Style == TweenStyle.Once && (_factor >= 1f || _factor <= 0f))
        {
            _factor = Math.Clamp(_factor, 0f, 1f);
            Sample(_factor, true);
            Enabled = false;
            OnFinished.Invoke();
            return;
        }
        Sample(_factor, false);
    }
}
