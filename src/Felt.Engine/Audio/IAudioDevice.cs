namespace Felt.Engine;

/// <summary>
/// What the backend implements to make sound. Voices are numbered from 1; 0 means none. A voice
/// that ends (and does not loop) is no longer playing; its number is not reused.
/// </summary>
public interface IAudioDevice
{
    /// <summary>True for a device that makes no sound (no sound card, or headless).</summary>
    bool IsSilent { get; }

    /// <summary>The volume every voice is multiplied by, 0 to 1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Decodes a clip so it can play; false when its data cannot be decoded.</summary>
    bool Load(AudioClip clip);

    /// <summary>Frees a clip's decoded sound, stopping its voices.</summary>
    void Unload(AudioClip clip);

    /// <summary>Starts a voice of a loaded clip; returns its number, 0 when it cannot play.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    void SetPaused(int voice, bool paused);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    /// <summary>Once a frame: restarts looping voices, frees ended ones.</summary>
    void Update();
}
