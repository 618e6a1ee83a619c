/*
 * Provides sound for tests without audio files or hardware. Wav builds a silent clip in memory,
 * and RecordingAudioDevice passes the work to a NullAudioDevice while noting what was asked of it.
 * Tests compare those notes by clip name, and use the clip dictionaries when they need the object
 * itself.
 */
using System.Buffers.Binary;
using Felt.Engine;

namespace Felt.Shell.Tests.Sound;

/// <summary>Sound for tests: silent WAV files and a device that records what it was asked to do.</summary>
static class AudioFixtures
{
    /// <summary>A mono 16-bit WAV of silence.</summary>
    public static byte[] Wav(float seconds, int rate = 8000)
    {
        // The cast cuts off a part sample. One second at 8000 gives 8000 samples and a file of 44
        // + 16000 = 16044 bytes.
        var samples = (int)(rate * seconds);
        var data = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(data);
        // RIFF sizes leave out the 8 bytes of tag and size, so 16044 bytes are written as 16036.
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), data.Length - 8);
        "WAVEfmt "u8.CopyTo(data.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(16), 16);
        // Format 1 is plain PCM; the next field is one channel.
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(24), rate);
        // Bytes per second: one channel of 2 bytes a sample, so 16000 at a rate of 8000.
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(34), 16);
        "data"u8.CopyTo(data.AsSpan(36));
        // The samples themselves stay zero from the array's creation, which is silence.
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(40), samples * 2);
        return data;
    }
}

/// <summary>The silent device, with a record of what was decoded, freed and played.</summary>
sealed class RecordingAudioDevice : IAudioDevice
{
    readonly NullAudioDevice _inner = new();
    /// <summary>
    /// Every voice handed out is kept, finished ones too; Playing asks the inner device which still
    /// sound.
    /// </summary>
    readonly HashSet<int> _voices = [];

    public List<string> Loaded { get; } = [];
    public List<string> Unloaded { get; } = [];
    public List<string> Played { get; } = [];
    public Dictionary<string, AudioClip> LoadedClips { get; } = [];
    public Dictionary<string, AudioClip> FirstLoaded { get; } = [];
    public int Stopped { get; private set; }

    public int Playing => _voices.Count(_inner.IsPlaying);

    public bool IsSilent => true;

    public float MasterVolume { get => _inner.MasterVolume; set => _inner.MasterVolume = value; }

    public bool Load(AudioClip clip)
    {
        var ok = _inner.Load(clip);
        // Loads that fail leave no record, so Loaded lists only clips that were decoded.
        if (ok)
        {
            Loaded.Add(clip.Name);
            // The newest clip of a name replaces the older one here, while FirstLoaded keeps the
            // first, so a test can tell a reload made a new object.
            LoadedClips[clip.Name] = clip;
            FirstLoaded.TryAdd(clip.Name, clip);
        }
        return ok;
    }

    public void Unload(AudioClip clip)
    {
        Unloaded.Add(clip.Name);
        _inner.Unload(clip);
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        // Noted before the inner device answers, so this records requests.
        Played.Add(clip.Name);
        var voice = _inner.Play(clip, volume, pitch, loop);
        _voices.Add(voice);
        return voice;
    }

    public void Stop(int voice)
    {
        // Counts each request, whether or not the voice was still playing.
        Stopped++;
        _inner.Stop(voice);
    }

    public void SetPaused(int voice, bool paused) => _inner.SetPaused(voice, paused);

    public bool IsPlaying(int voice) => _inner.IsPlaying(voice);

    public void SetVolume(int voice, float volume) => _inner.SetVolume(voice, volume);

    public void SetPitch(int voice, float pitch) => _inner.SetPitch(voice, pitch);

    public void Update() => _inner.Update();
}
