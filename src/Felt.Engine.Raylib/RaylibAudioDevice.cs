/*
 * Plays clips through raylib, keeping the decoded sound in the clip's DeviceHandle and the playing
 * voices in a table keyed by id. Load must succeed before Play, which returns 0 for a clip that
 * has no sound here. The id from Play is what Stop, SetPaused, SetVolume and SetPitch take, and
 * they ignore one that is no longer in the table. Update has to be called regularly, since it
 * restarts loops and frees voices that have finished.
 */
using RL = Raylib_cs.Raylib;

namespace Felt.Engine.Raylib;

/// <summary>
/// Sound through raylib (miniaudio). Each clip is decoded once into a sound; each voice is an
/// alias of it, so one clip can play on several voices at once. Loops restart when they end.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    readonly Dictionary<int, Voice> _voices = [];
    /// <summary>
    /// Ids gathered while walking _voices, so that removal happens after the walk; RemoveEnded
    /// leaves it empty for the next use.
    /// </summary>
    readonly List<int> _ended = [];
    /// <summary>
    /// Incremented before use, so the first voice is 1 and 0 stays free to mean that nothing plays.
    /// </summary>
    int _next;
    float _master = 1f;
    bool _closed;

    RaylibAudioDevice()
    {
    }

    /// <summary>
    /// Opens the sound card; a machine without one (or where it fails) gets the silent device,
    /// with a warning, and never a crash.
    /// </summary>
    public static IAudioDevice Open()
    {
        try
        {
            RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady())
                return new RaylibAudioDevice();
            Log.Warning("audio: no sound device could be opened; sound is silent");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("audio: " + e.Message + "; sound is silent");
        }
        return new NullAudioDevice();
    }

    public bool IsSilent => false;

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0f, 1f);
            RL.SetMasterVolume(_master);
        }
    }

    public bool Load(AudioClip clip)
    {
        if (clip.DeviceHandle is ClipSound)
            return true;
        if (clip.Format.Length == 0)
            return false;
        // raylib picks the decoder by file extension, so a format of "ogg" is passed as ".ogg".
        var wave = RL.LoadWaveFromMemory("." + clip.Format, clip.Data);
        try
        {
            if (wave.SampleCount == 0 || wave.Data == null)
                return false;
            var sound = RL.LoadSoundFromWave(wave);
            if (sound.FrameCount == 0)
                return false;
            clip.DeviceHandle = new ClipSound(sound);
            return true;
        }
        finally
        {
            // Freed on success too, because the sound made from the wave holds its own copy of the
            // samples.
            if (wave.Data != null)
                RL.UnloadWave(wave);
        }
    }

    public void Unload(AudioClip clip)
    {
        if (clip.DeviceHandle is not ClipSound sound)
            return;
        // Aliases share the clip's samples, so its voices are freed before the sound they read
        // from.
        foreach (var (id, v) in _voices)
        {
            if (v.Clip == clip)
                _ended.Add(id);
        }
        RemoveEnded();
        RL.UnloadSound(sound.Sound);
        clip.DeviceHandle = null;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (clip.DeviceHandle is not ClipSound sound)
            return 0;
        var alias = RL.LoadSoundAlias(sound.Sound);
        RL.SetSoundVolume(alias, volume);
        // A pitch of zero or below is raised to 0.01, keeping the playback rate above zero.
        RL.SetSoundPitch(alias, Math.Max(pitch, 0.01f));
        RL.PlaySound(alias);
        var id = ++_next;
        _voices[id] = new Voice(clip, alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v))
            Free(v);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused == paused)
            return;
        v.Paused = paused;
        if (paused)
            RL.PauseSound(v.Sound);
        else
            RL.ResumeSound(v.Sound);
    }

    /// <summary>
    /// A loop counts as playing even in the short gap between its end and the restart in Update; a
    /// paused voice does not.
    /// </summary>
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused && (v.Loop || RL.IsSoundPlaying(v.Sound));

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v))
            RL.SetSoundVolume(v.Sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v))
            RL.SetSoundPitch(v.Sound, Math.Max(pitch, 0.01f));
    }

    public void Update()
    {
        foreach (var (id, v) in _voices)
        {
            // raylib reports a paused sound as not playing, so without the Paused test a paused
            // voice would be restarted or freed here.
            if (v.Paused || RL.IsSoundPlaying(v.Sound))
                continue;
            if (v.Loop)
                RL.PlaySound(v.Sound);
            else
                _ended.Add(id);
        }
        RemoveEnded();
    }

    void RemoveEnded()
    {
        foreach (var id in _ended)
        {
            if (_voices.Remove(id, out var v))
                Free(v);
        }
        _ended.Clear();
    }

    static void Free(Voice v)
    {
        // Stopped first, then released; unloading an alias leaves the shared samples with the
        // clip's sound.
        RL.StopSound(v.Sound);
        RL.UnloadSoundAlias(v.Sound);
    }

    public void Dispose()
    {
        if (_closed)
            return;
        // Makes a second call harmless; the voices are then freed while the device is still open.
        _closed = true;
        foreach (var v in _voices.Values)
            Free(v);
        _voices.Clear();
        RL.CloseAudioDevice();
    }

    sealed class ClipSound(Raylib_cs.Sound sound)
    {
        public Raylib_cs.Sound Sound { get; } = sound;
    }

    sealed class Voice(AudioClip clip, Raylib_cs.Sound sound, bool loop)
    {
        public AudioClip Clip { get; } = clip;
        public Raylib_cs.Sound Sound { get; } = sound;
        public bool Loop { get; } = loop;
        public bool Paused { get; set; }
    }
}
