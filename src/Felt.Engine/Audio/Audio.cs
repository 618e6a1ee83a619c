namespace Felt.Engine;

/// <summary>The audio device sources play on: silent until a backend opens a real one.</summary>
public static class Audio
{
    public static IAudioDevice Device { get; set; } = new NullAudioDevice();

    /// <summary>Back to a fresh silent device (tests).</summary>
    public static void Reset() => Device = new NullAudioDevice();
}
