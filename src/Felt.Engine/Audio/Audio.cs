namespace Felt.Engine;

/// <summary>The audio device sources play on: silent until a backend opens a real one.</summary>
public static class Audio
{
    public static IAudioDevice Device { get; set; } = new NullAudioDevice();

    static Audio() => EngineState.Register(nameof(Audio), () => Device = new NullAudioDevice());
}
