using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>Press feedback: the object grows or shrinks to <see cref="Pressed"/> × its scale while pressed, easing there and back.</summary>
public sealed class PressScale : Component, IPointerHandler
{
    Vector3 _restScale;
    bool _known;
    bool _down;

    /// <summary>Scale factor while pressed.</summary>
    public Vector3 Pressed { get; set; } = new(0.95f, 0.95f, 0.95f);

    /// <summary>Seconds to reach the pressed or rest scale.</summary>
    public float Duration { get; set; } = 0.1f;

    protected override void OnStart() => Remember();

    void Remember()
    {
        if (_known)
            return;
        _restScale = Transform.LocalScale;
        _known = true;
    }

    void IPointerHandler.OnPress(bool pressed)
    {
        Remember();
        _down = pressed;
    }

    protected override void OnUpdate()
    {
        if (!_known)
            return;
        var target = _down ? _restScale * Pressed : _restScale;
        Transform.LocalScale = Approach(Transform.LocalScale, target, Duration);
    }

    protected override void OnDisable()
    {
        _down = false;
        if (_known)
            Transform.LocalScale = _restScale;
    }

    internal static Vector3 Approach(Vector3 current, Vector3 target, float duration)
    {
        if (duration <= 0)
            return target;
        // Closes all but e^(−5) (under 1 %) of the way within the duration.
        var t = 1f - MathF.Exp(-5f * Time.RealFrameSeconds / duration);
        var next = Vector3.Lerp(current, target, t);
        return Vector3.Distance(next, target) < 1e-4f ? target : next;
    }
}
