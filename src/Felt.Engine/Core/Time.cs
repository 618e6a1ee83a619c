using System.Diagnostics;

namespace Felt.Engine;

/// <summary>The frame clock. The frame loop advances it; everyone else reads it.</summary>
public static class Time
{
    public const float DefaultFixedStepSeconds = 0.02f;

    static readonly Stopwatch Real = Stopwatch.StartNew();

    /// <summary>Scaled seconds of the current frame (of the current fixed step inside fixed updates).</summary>
    public static float FrameSeconds { get; internal set; }

    /// <summary>Seconds of the current frame regardless of <see cref="TimeScale"/>.</summary>
    public static float RealFrameSeconds { get; internal set; }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public static float FixedStepSeconds { get; set; } = DefaultFixedStepSeconds;

    /// <summary>Multiplies the passage of scaled time; 0 freezes it.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale must be a finite number of at least 0");
    }
    static float _timeScale = 1f;

    /// <summary>Scaled seconds since the start, at the beginning of this frame.</summary>
    public static float TimeSinceStart { get; internal set; }

    /// <summary>Unscaled seconds since the start, at the beginning of this frame.</summary>
    public static float RealTimeSinceStart { get; internal set; }

    /// <summary>Scaled time of the current fixed step.</summary>
    public static float FixedTime { get; internal set; }

    /// <summary>Wall-clock seconds since the process started, read anew at every call.</summary>
    public static float WallTimeSinceStart => (float)Real.Elapsed.TotalSeconds;

    /// <summary>Frames begun since the start; 1 during the first frame.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Frames per second the window loop aims for; 0 or less means as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether the loop is inside a fixed step right now.</summary>
    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        FrameSeconds = RealFrameSeconds = TimeSinceStart = RealTimeSinceStart = FixedTime = 0;
        FixedStepSeconds = DefaultFixedStepSeconds;
        _timeScale = 1f;
        FrameCount = 0;
        TargetFrameRate = 60;
        InFixedStep = false;
    }
}
