namespace Felt.Engine;

/// <summary>Something a routine can wait on until it is done (scene loads, downloads, other routines).</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>What a routine yields to say how long it waits. Yielding null waits one frame.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame, after the updates.</summary>
    public static readonly object NextFrame = new WaitMarker("next frame");

    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static readonly object EndOfFrame = new WaitMarker("end of frame");

    /// <summary>Resume after the next physics step.</summary>
    public static readonly object FixedStep = new WaitMarker("fixed step");

    /// <summary>Resume after <paramref name="seconds"/> of scaled time.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, scaled: true);

    /// <summary>Resume after <paramref name="seconds"/> of unscaled time.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, scaled: false);

    /// <summary>Resume once <paramref name="condition"/> holds, checked each frame.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    sealed class WaitMarker(string name)
    {
        public override string ToString() => name;
    }
}

public sealed class WaitSeconds(float seconds, bool scaled)
{
    public float Seconds { get; } = seconds;
    public bool Scaled { get; } = scaled;
}

public sealed class WaitUntil(Func<bool> condition) : IWaitable
{
    public bool IsDone => condition();
}
