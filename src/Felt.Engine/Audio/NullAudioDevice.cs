namespace Felt.Engine;

/// <summary>
/// The silent device: no sound, but voices play for as long as their clip lasts (by the engine's
/// unscaled clock), so everything that waits for a sound to end behaves as with a sound card.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    readonly Dictionary<int, VoiceState> _voices = [];
    readonly List<int> _ended = [];
    int _next;

    public bool IsSilent => true;

    public float MasterVolume { get; set; } = 1f;

    /// <summary>Accepts what a real device could decode, as far as the header tells: a known format with a readable WAV or Vorbis header.</summary>
    public bool Load(AudioClip clip) => clip.Format is "mp3" or "flac" || clip.Frequency > 0;

    public void Unload(AudioClip clip)
    {
        foreach (var (id, v) in _voices)
        {
            if (v.Clip == clip)
                _ended.Add(id);
        }
        RemoveEnded();
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var id = ++_next;
        _voices[id] = new VoiceState(clip, loop, Math.Max(pitch, 0.01f), Time.RealTimeSinceStart);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void SetPaused(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused == paused)
            return;
        // Paused time does not count towards the end.
        if (paused)
            v.PausedAt = Time.RealTimeSinceStart;
        else
            v.Start += Time.RealTimeSinceStart - v.PausedAt;
        v.Paused = paused;
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused && !v.Ended;

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v))
            v.Pitch = Math.Max(pitch, 0.01f);
    }

    public void Update()
    {
        foreach (var (id, v) in _voices)
        {
            if (v.Ended)
                _ended.Add(id);
        }
        RemoveEnded();
    }

    void RemoveEnded()
    {
        foreach (var id in _ended)
            _voices.Remove(id);
        _ended.Clear();
    }

    sealed class VoiceState(AudioClip clip, bool loop, float pitch, float start)
    {
        public AudioClip Clip { get; } = clip;
        public bool Loop { get; } = loop;
        public float Pitch { get; set; } = pitch;
        public float Start { get; set; } = start;
        public float PausedAt { get; set; }
        public bool Paused { get; set; }

        public bool Ended => !Loop && !Paused && Time.RealTimeSinceStart - Start >= Clip.Length / Pitch;
    }
}
