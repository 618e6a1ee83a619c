/*
 * Checks how audio clips are parsed and how sources play, stop, pause and release them, using
 * sound files built in memory. Wav and OggVorbis produce the bytes, AudioClip.FromBytes turns them
 * into clips, and AudioSource components on scene objects play them. Time passes only through
 * FrameLoop.RunFrames, so a clip's length in seconds is weighed against frames times step. One
 * test swaps in CountingDevice, which counts voices still held instead of timing them.
 */
using System.Buffers.Binary;
using System.Text;

namespace Felt.Engine.Tests.Audio;

public class AudioTests : EngineTest
{

    /// <summary>A PCM WAV of <paramref name="seconds"/> of silence, with an extra chunk before the data.</summary>
    public static byte[] Wav(float seconds, int rate = 8000, int channels = 2)
    {
        // The cast comes before the channel factor, so the data holds whole sample frames: 0.5 s
        // at 8000 Hz in stereo is 4000 frames of 4 bytes, 16000 bytes.
        var dataBytes = (int)(seconds * rate) * channels * 2;
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 36 covers WAVE, the fmt chunk and the
        // data header, and 10 is the LIST chunk with its pad byte. Changing the extra chunk means
        // changing the 10.
        w.Write(36 + 10 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("LIST"u8);
        // The size says 1 although two bytes follow, since RIFF aligns chunks to even offsets
        // without counting the pad. A reader that skips only the stated size would miss the data
        // chunk.
        w.Write(1);
        w.Write((byte)0);
        w.Write((byte)0); // pad byte of the odd-sized chunk
        w.Write("data"u8);
        w.Write(dataBytes);
        w.Write(new byte[dataBytes]);
        return s.ToArray();
    }

    /// <summary>The first and last pages of an Ogg Vorbis stream: enough for its header and length.</summary>
    static byte[] OggVorbis(int rate, int channels, long samples)
    {
        // A 27-byte page header plus a one-entry segment table makes 28 bytes, then comes the
        // 30-byte Vorbis identification packet. Checksums stay zero.
        var first = new byte[28 + 30];
        "OggS"u8.CopyTo(first);
        first[26] = 1;
        first[27] = 30;
        first[28] = 1;
        "vorbis"u8.CopyTo(first.AsSpan(29));
        // Within the packet, type (1 byte), "vorbis" (6) and a zero version (4) come first, which
        // puts channels at 11 and the rate at 12.
        first[28 + 11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(first.AsSpan(28 + 12), rate);
        var last = new byte[28];
        "OggS"u8.CopyTo(last);
        // The granule position at offset 6 of the final page is the total sample count, so 132300
        // at 44100 Hz reads as 3 seconds.
        BinaryPrimitives.WriteInt64LittleEndian(last.AsSpan(6), samples);
        return [.. first, .. new byte[100], .. last];
    }

    [Fact]
    public void Clips_read_their_length_from_wav_and_vorbis_headers()
    {
        var wav = AudioClip.FromBytes("beep", Wav(0.5f));
        Assert.Equal(("wav", 2, 8000), (wav.Format, wav.Channels, wav.Frequency));
        Assert.Equal(0.5f, wav.Length, 3);

        var ogg = AudioClip.FromBytes("music", OggVorbis(44100, 1, 44100 * 3));
        Assert.Equal(("ogg", 1, 44100), (ogg.Format, ogg.Channels, ogg.Frequency));
        Assert.Equal(3f, ogg.Length, 3);
    }

    /// <summary>
    /// Each input gets one step further: no known signature, an Ogg signature without a Vorbis
    /// packet, and a RIFF/WAVE start with no chunks after it.
    /// </summary>
    [Theory]
    [InlineData("nothing audio here", "neither WAV nor OGG")]
    [InlineData("OggS but not vorbis", "OGG header cannot be read")]
    [InlineData("RIFF....WAVE", "WAV header cannot be read")]
    public void Unreadable_clips_fail_loading_but_construct(string bytes, string message)
    {
        var data = Encoding.ASCII.GetBytes(bytes);
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("bad", data));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);

        // Bundles hand over any bytes; such a clip just fails to load, and playing it is silent.
        var clip = new AudioClip("bad", data);
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Equal(AudioDataLoadState.Failed, clip.LoadState);
    }

    [Fact]
    public void On_the_silent_device_a_sound_plays_for_its_length_and_a_loop_until_stopped()
    {
        var clip = AudioClip.FromBytes("beep", Wav(0.25f));
        var once = new SceneObject("once").AddComponent<AudioSource>();
        once.Clip = clip;
        var looped = new SceneObject("loop").AddComponent<AudioSource>();
        looped.Clip = clip;
        looped.Loop = true;

        once.Play();
        looped.Play();
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        // Ten frames of 0.02 s reach 0.2 s, short of the 0.25 s clip; the next ten reach 0.4 s,
        // past its end.
        FrameLoop.RunFrames(10, 0.02f);
        Assert.True(once.IsPlaying);
        FrameLoop.RunFrames(10, 0.02f);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);

        looped.Pause();
        Assert.False(looped.IsPlaying);
        looped.UnPause();
        Assert.True(looped.IsPlaying);
        looped.Stop();
        Assert.False(looped.IsPlaying);

        // Disabling a source stops it.
        once.Play();
        once.Enabled = false;
        Assert.False(once.IsPlaying);
    }

    [Fact]
    public void Stop_also_stops_the_one_shots_mixed_over_the_main_clip()
    {
        var device = new CountingDevice();
        // Set before the first PlayOneShot so that both voices are started on the counting device.
        Engine.Audio.Device = device;
        var source = new SceneObject("fx").AddComponent<AudioSource>();
        var clip = AudioClip.FromBytes("chip", Wav(1));
        source.PlayOneShot(clip);
        source.PlayOneShot(clip, 0.5f);
        Assert.Equal(2, device.Playing);
        source.Stop();
        Assert.Equal(0, device.Playing);
    }

    [Fact]
    public void A_clip_played_at_a_point_removes_its_object_when_done()
    {
        var clip = AudioClip.FromBytes("chip", Wav(0.1f));
        AudioSource.PlayOnceAt(clip, System.Numerics.Vector3.Zero);
        // The holder is found by its name, and Single also fails if more than one root carries it.
        var holder = Scenes.AllRoots().Single(o => o.Name == "One shot audio");
        Assert.True(holder.GetComponent<AudioSource>()!.IsPlaying);
        FrameLoop.RunFrames(10, 0.02f);
        Assert.False(holder.IsAlive);
    }

    [Fact]
    public void Unloading_a_clip_stops_its_voices_and_it_loads_again()
    {
        var clip = AudioClip.FromBytes("music", Wav(5));
        var source = new SceneObject("m").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        // The clip lasts 5 s and no frames run here, so only the unload can have ended the voice.
        clip.UnloadAudioData();
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
    }

    /// <summary>
    /// Voices never end by themselves here: an id stays in the set until Stop removes it, so
    /// Playing shows exactly which stops reached the device.
    /// </summary>
    sealed class CountingDevice : IAudioDevice
    {
        readonly HashSet<int> _playing = [];
        int _next;
        public int Playing => _playing.Count;
        public bool IsSilent => true;
        public float MasterVolume { get; set; }
        public bool Load(AudioClip clip) => true;
        public void Unload(AudioClip clip) { }
        public int Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            // Ids start at 1 and are not reused, which keeps two plays of the same clip apart.
            _playing.Add(++_next);
            return _next;
        }
        public void Stop(int voice) => _playing.Remove(voice);
        public void SetPaused(int voice, bool paused) { }
        public bool IsPlaying(int voice) => _playing.Contains(voice);
        public void SetVolume(int voice, float volume) { }
        public void SetPitch(int voice, float pitch) { }
        public void Update() { }
    }
}
