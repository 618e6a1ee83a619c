using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// Moves its object's local position towards <see cref="Target"/>, closing the same share of the
/// distance every second (the share grows with <see cref="Strength"/>), on real time. On a
/// clipping panel it moves the clip offset the other way, so the content slides under a fixed
/// window. When it arrives it snaps to the target, switches itself off and calls
/// <see cref="OnFinished"/> (one slot, kept until the next spring).
/// </summary>
public sealed class SpringMove : Component
{
    const float ArrivedSquared = 0.01f;

    public Vector3 Target { get; set; }

    /// <summary>How fast it closes in: the distance left shrinks by e^(−strength) each second.</summary>
    public float Strength { get; set; } = 10f;

    /// <summary>Called once on arrival.</summary>
    public Action? OnFinished { get; set; }

    /// <summary>
    /// Springs <paramref name="obj"/> to <paramref name="target"/> (its local position), adding
    /// the component when missing; clears an earlier finished callback.
    /// </summary>
    public static SpringMove Begin(SceneObject obj, Vector3 target, float strength)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var spring = obj.GetOrAddComponent<SpringMove>();
        spring.Target = target;
        spring.Strength = strength;
        spring.OnFinished = null;
        spring.Enabled = true;
        return spring;
    }

    protected override void OnUpdate() => Advance(Time.RealFrameSeconds);

    /// <summary>One step of <paramref name="seconds"/>.</summary>
    public void Advance(float seconds)
    {
        if (!IsRunning)
            return;
        var current = Transform.LocalPosition;
        var share = 1f - MathF.Exp(-MathF.Max(0f, Strength) * MathF.Max(0f, seconds));
        var next = Vector3.Lerp(current, Target, share);
        var arrived = Vector3.DistanceSquared(next, Target) < ArrivedSquared;
        if (arrived)
            next = Target;
        ScrollView.MoveContent(this, next - current);
        if (!arrived)
            return;
        Enabled = false;
        OnFinished?.Invoke();
    }
}
