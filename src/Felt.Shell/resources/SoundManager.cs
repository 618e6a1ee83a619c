using System.Numerics;
using Felt.Engine;
using Felt.Lua;

namespace Framework;

/// <summary>
/// Plays the background music and the sound effects the scripts name, with clips from the
/// resource bundles. Music and effects each have a switch that the player sets and that is kept
/// in the stored settings; a switch is on exactly when its stored value is 1.
/// </summary>
public sealed class SoundManager : Manager
{
    public const string MusicEnableKey = "snd_music_enable";
    public const string EffectEnableKey = "snd_effect_enable";
    public const string EffectObjectName = "_SoundObject";

    const int Unread = -1;

    Dictionary<string, AudioClip>? _audioClips;
    AudioSource? musicSound;
    AudioSource? effectSound;
    int _musicEnable = Unread;
    int _effectEnable = Unread;

    /// <summary>The music switch: read from the stored settings once, stored as 1 or 0 when written.</summary>
    public bool musicEnable
    {
        get => Read(ref _musicEnable, MusicEnableKey);
        set => Write(ref _musicEnable, MusicEnableKey, value);
    }

    /// <summary>The effect switch: read from the stored settings once, stored as 1 or 0 when written.</summary>
    public bool effectEnable
    {
        get => Read(ref _effectEnable, EffectEnableKey);
        set => Write(ref _effectEnable, EffectEnableKey, value);
    }

    /// <summary>The looping music player on the entry object.</summary>
    [LuaIgnore]
    public AudioSource MusicPlayer => EnsurePlayers().music;

    /// <summary>The effect player on "_SoundObject".</summary>
    [LuaIgnore]
    public AudioSource EffectPlayer => EnsurePlayers().effect;

    protected override void OnCreate()
    {
        _musicEnable = Unread;
        _effectEnable = Unread;
    }

    protected override void OnStart() => EnsurePlayers();

    /// <summary>Plays music <paramref name="name"/> from its start (again from the start when it already plays); nothing while music is off.</summary>
    public void PlayMusic(string name)
    {
        if (!musicEnable)
            return;
        var player = MusicPlayer;
        var current = player.Clip;
        if (current is null || current.Name != name)
        {
            // The music that is replaced gives its decoded sound back at once: tracks are large.
            current?.UnloadAudioData();
            player.Clip = LoadClip(name);
        }
        player.Play();
    }

    public void StopMusic()
    {
        if (musicSound.Alive() && musicSound!.IsPlaying)
            musicSound.Stop();
    }

    /// <summary>Plays effect <paramref name="name"/> once on the effect player, over what it plays; nothing while effects are off.</summary>
    public void PlayEffect(string name)
    {
        if (!effectEnable)
            return;
        var clip = EffectClip(name);
        if (clip is not null)
            EffectPlayer.PlayOneShot(clip);
    }

    /// <summary>Plays effect <paramref name="name"/> once from a temporary source at the world origin; it cannot be stopped.</summary>
    public void PlayOneShot(string name)
    {
        if (!effectEnable)
            return;
        var clip = EffectClip(name);
        if (clip is not null)
            AudioSource.PlayOnceAt(clip, Vector3.Zero);
    }

    /// <summary>Stops the effect player (every effect on it) when effect <paramref name="name"/> was played before.</summary>
    public void StopEffect(string name)
    {
        if (_audioClips is not null && name is not null && _audioClips.ContainsKey(name))
            StopEffect();
    }

    public void StopEffect()
    {
        if (effectSound.Alive())
            effectSound!.Stop();
    }

    /// <summary>The effect clip <paramref name="name"/>, loaded once and again when its sound was freed; null when it cannot be loaded or decoded.</summary>
    AudioClip? EffectClip(string name)
    {
        var clips = _audioClips ??= new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        if (name is null)
            return null;
        if (!clips.TryGetValue(name, out var clip))
        {
            clip = LoadDecoded(name);
            if (clip is null)
                return null;
            clips[name] = clip;
        }
        if (clip.LoadState != AudioDataLoadState.Loaded)
        {
            clips.Remove(name);
            clip = LoadDecoded(name);
            if (clip is null)
                return null;
            clips[name] = clip;
        }
        return clip;
    }

    /// <summary>A clip whose sound is decoded and ready; a missing or damaged one is null and not kept.</summary>
    AudioClip? LoadDecoded(string name)
    {
        var clip = LoadClip(name);
        return clip is not null && clip.LoadAudioData() ? clip : null;
    }

    AudioClip? LoadClip(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        var clip = resMgr?.LoadAudioClip(name);
        if (clip is null)
            Extension.XDebug.LogError("SoundManager: there is no audio clip " + name);
        return clip;
    }

    (AudioSource music, AudioSource effect) EnsurePlayers()
    {
        _audioClips ??= new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        if (!musicSound.Alive())
        {
            SceneObject.GetOrAddComponent<AudioListener>();
            musicSound = SceneObject.AddComponent<AudioSource>();
            musicSound.Loop = true;
        }
        if (!effectSound.Alive())
        {
            var holder = new SceneObject(EffectObjectName);
            // It lives as long as the entry object, which is kept across scene loads too.
            holder.KeepAcrossScenes();
            effectSound = holder.AddComponent<AudioSource>();
        }
        return (musicSound!, effectSound!);
    }

    static bool Read(ref int field, string key)
    {
        if (field == Unread)
            field = StoredSettings.GetInt(key, 1);
        return field == 1;
    }

    static void Write(ref int field, string key, bool on)
    {
        field = on ? 1 : 0;
        StoredSettings.SetInt(key, field);
        StoredSettings.Save();
    }

    protected override void OnDestroy()
    {
        if (_audioClips is null)
            return;
        foreach (var clip in _audioClips.Values)
            clip.UnloadAudioData();
        _audioClips.Clear();
    }
}
