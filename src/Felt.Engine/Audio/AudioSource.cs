using System.Numerics;

namespace Felt.Engine;

/// <summary>
/// Plays clips: one main clip (<see cref="Play"/>, optionally looping) and any number of one-shots
/// mixed over it (<see cref="PlayOneShot"/>). <see cref="Stop"/> stops all of them. Disabling or
/// destroying the source stops it too.
/// </summary>
public sealed class AudioSource : Component
{
    readonly List<int> _oneShots = [];
    int _voice;
    float _volume = 1f;
    float _pitch = 1f;
    bool _mute;
    bool _paused;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Play the clip when the source is first enabled.</summary>
    public bool AutoPlay { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (_voice != 0)
                Audio.Device.SetPitch(_voice, value);
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>The main clip is playing (not paused, not ended).</summary>
    public bool IsPlaying => _voice != 0 && Audio.Device.IsPlaying(_voice);

    /// <summary>Plays the clip from its start, replacing what the main voice played.</summary>
    public void Play()
    {
        StopMain();
        _paused = false;
        if (Clip is null || !Ready(Clip))
            return;
        _voice = Audio.Device.Play(Clip, EffectiveVolume(1f), _pitch, Loop);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Ready(clip))
            return;
        var voice = Audio.Device.Play(clip, EffectiveVolume(Math.Clamp(volumeScale, 0f, 1f)), _pitch, loop: false);
        if (voice != 0)
            _oneShots.Add(voice);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var voice in _oneShots)
            Audio.Device.Stop(voice);
        _oneShots.Clear();
        _paused = false;
    }

    public void Pause()
    {
        if (_voice == 0 || _paused)
            return;
        _paused = true;
        Audio.Device.SetPaused(_voice, true);
    }

    public void UnPause()
    {
        if (_voice == 0 || !_paused)
            return;
        _paused = false;
        Audio.Device.SetPaused(_voice, false);
    }

    /// <summary>Plays a clip once from a temporary source at <paramref name="position"/> that removes itself when done.</summary>
    public static void PlayOnceAt(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var holder = new SceneObject("One shot audio");
        holder.Transform.Position = position;
        var source = holder.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
        SceneObject.Destroy(holder, clip.Length + 0.05f);
    }

    protected internal override void OnEnable()
    {
        if (AutoPlay && Clip is not null && _voice == 0)
            Play();
    }

    protected internal override void OnUpdate()
    {
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!Audio.Device.IsPlaying(_oneShots[i]))
                _oneShots.RemoveAt(i);
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    void StopMain()
    {
        if (_voice != 0)
            Audio.Device.Stop(_voice);
        _voice = 0;
    }

    float EffectiveVolume(float scale) => _mute ? 0f : _volume * scale;

    void ApplyVolume()
    {
        if (_voice != 0)
            Audio.Device.SetVolume(_voice, EffectiveVolume(1f));
    }

    static bool Ready(AudioClip clip) => clip.LoadState == AudioDataLoadState.Loaded || clip.LoadAudioData();
}
