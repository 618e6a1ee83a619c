using System.Buffers.Binary;

namespace Felt.Engine;

public enum AudioFormat
{
    Wav,
    Ogg,
}

public enum AudioDataLoadState
{
    Unloaded,
    Loaded,
    Failed,
}

/// <summary>
/// A sound: the encoded WAV or OGG Vorbis data and what its header says (channels, rate, length).
/// The audio device decodes it when it is loaded (<see cref="LoadAudioData"/>, or the first play).
/// </summary>
public sealed class AudioClip
{
    readonly byte[] _data;

    AudioClip(string name, byte[] data, AudioFormat format, int channels, int frequency, long samples)
    {
        Name = name;
        _data = data;
        Format = format;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
    }

    public string Name { get; }

    public AudioFormat Format { get; }

    public int Channels { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public long Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    public AudioDataLoadState LoadState { get; private set; }

    /// <summary>The encoded file (what the device decodes).</summary>
    public ReadOnlySpan<byte> Data => _data;

    /// <summary>The device's decoded sound; only the device sets and reads it.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>Reads a clip from WAV (PCM or float) or OGG Vorbis data; throws on anything else.</summary>
    public static AudioClip FromBytes(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            return ReadWav(name, data);
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8))
            return ReadOgg(name, data);
        throw new InvalidDataException("audio clip \"" + name + "\": the data (" + data.Length + " bytes) is neither WAV nor OGG");
    }

    public static AudioClip FromFile(string path) => FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    /// <summary>Decodes the data on the device; false (and <see cref="AudioDataLoadState.Failed"/>) when it cannot.</summary>
    public bool LoadAudioData()
    {
        if (LoadState == AudioDataLoadState.Loaded)
            return true;
        var ok = Audio.Device.Load(this);
        LoadState = ok ? AudioDataLoadState.Loaded : AudioDataLoadState.Failed;
        if (!ok)
            Log.Warning("audio clip \"" + Name + "\" could not be decoded");
        return ok;
    }

    /// <summary>Frees the decoded sound (sources playing it stop); the clip can be loaded again.</summary>
    public void UnloadAudioData()
    {
        if (LoadState != AudioDataLoadState.Loaded)
            return;
        Audio.Device.Unload(this);
        DeviceHandle = null;
        LoadState = AudioDataLoadState.Unloaded;
    }

    static AudioClip ReadWav(string name, byte[] data)
    {
        var span = data.AsSpan();
        int channels = 0, rate = 0, bits = 0;
        long dataBytes = -1;
        for (var at = 12; at + 8 <= span.Length;)
        {
            var id = span.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(at + 4, 4));
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= span.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataBytes = Math.Min(size, span.Length - body);
                break;
            }
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        if (channels <= 0 || rate <= 0 || bits <= 0 || dataBytes < 0)
            throw new InvalidDataException("audio clip \"" + name + "\": the WAV data has no usable format or data chunk");
        return new AudioClip(name, data, AudioFormat.Wav, channels, rate, dataBytes / (channels * Math.Max(bits / 8, 1)));
    }

    static AudioClip ReadOgg(string name, byte[] data)
    {
        var span = data.AsSpan();
        // The first page carries the Vorbis identification header: channels and rate.
        const int headerStart = 28;
        if (span.Length < headerStart + 16 || span[headerStart] != 1 || !span.Slice(headerStart + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("audio clip \"" + name + "\": the OGG data is not Vorbis");
        int channels = span[headerStart + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(headerStart + 12, 4));
        // The last page's granule position is the stream's length in samples.
        long samples = 0;
        for (var at = span.Length - 27; at >= 0; at--)
        {
            if (span[at] == (byte)'O' && span.Slice(at, 4).SequenceEqual("OggS"u8))
            {
                samples = BinaryPrimitives.ReadInt64LittleEndian(span.Slice(at + 6, 8));
                break;
            }
        }
        if (channels <= 0 || rate <= 0)
            throw new InvalidDataException("audio clip \"" + name + "\": the Vorbis header has no channels or rate");
        return new AudioClip(name, data, AudioFormat.Ogg, channels, rate, Math.Max(samples, 0));
    }

    public override string ToString() => Name + " (" + Format + ", " + Length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s)";
}
