using System.Buffers.Binary;

namespace Felt.Engine;

public enum AudioDataLoadState
{
    Unloaded,
    Loaded,
    Failed,
}

/// <summary>
/// A sound: its encoded bytes (WAV, Ogg Vorbis, MP3 or FLAC, as a bundle stores them) and what a
/// WAV or Vorbis header says about it (channels, rate, length). The audio device decodes it when
/// it is loaded (<see cref="LoadAudioData"/>, or its first play).
/// </summary>
public sealed class AudioClip
{
    /// <summary>A clip of any bytes; what cannot be read shows as an unknown format and fails to load.</summary>
    public AudioClip(string name, byte[] data)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Format = FormatOf(data);
        try
        {
            (Channels, Frequency, Samples) = Format switch
            {
                "wav" => ReadWav(data),
                "ogg" => ReadVorbis(data),
                _ => (0, 0, 0L),
            };
        }
        catch (InvalidDataException)
        {
            (Channels, Frequency, Samples) = (0, 0, 0L);
        }
    }

    public string Name { get; }

    /// <summary>The encoded file (what the device decodes).</summary>
    public byte[] Data { get; }

    /// <summary>The container, from the first bytes: "wav", "ogg", "mp3", "flac" or "" when unknown.</summary>
    public string Format { get; }

    /// <summary>Channels from the header; 0 when the header could not be read (MP3 and FLAC are not read).</summary>
    public int Channels { get; }

    /// <summary>Samples per second; 0 when unknown.</summary>
    public int Frequency { get; }

    /// <summary>Samples per channel; 0 when unknown.</summary>
    public long Samples { get; }

    /// <summary>Length in seconds; 0 when unknown.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    public AudioDataLoadState LoadState { get; private set; }

    /// <summary>The device's decoded sound; only the device sets and reads it.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>Reads a clip, throwing when the bytes are no WAV or Ogg Vorbis file with a readable header.</summary>
    public static AudioClip FromBytes(string name, byte[] data)
    {
        var clip = new AudioClip(name, data);
        return clip.Format switch
        {
            "wav" or "ogg" when clip.Frequency > 0 => clip,
            "wav" or "ogg" => throw new InvalidDataException("audio clip \"" + name + "\": the " + clip.Format.ToUpperInvariant() + " header cannot be read"),
            _ => throw new InvalidDataException("audio clip \"" + name + "\": the data (" + data.Length + " bytes) is neither WAV nor OGG"),
        };
    }

    public static AudioClip FromFile(string path) => FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    static string FormatOf(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 12 && d.StartsWith("RIFF"u8) && d[8..12].SequenceEqual("WAVE"u8))
            return "wav";
        if (d.StartsWith("OggS"u8))
            return "ogg";
        if (d.StartsWith("fLaC"u8))
            return "flac";
        if (d.StartsWith("ID3"u8) || (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0))
            return "mp3";
        return "";
    }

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

    static (int, int, long) ReadWav(byte[] data)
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
            throw new InvalidDataException("the WAV data has no usable format or data chunk");
        return (channels, rate, dataBytes / (channels * Math.Max(bits / 8, 1)));
    }

    static (int, int, long) ReadVorbis(byte[] data)
    {
        var span = data.AsSpan();
        // The first page carries the Vorbis identification header: channels and rate.
        const int headerStart = 28;
        if (span.Length < headerStart + 16 || span[headerStart] != 1 || !span.Slice(headerStart + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("the OGG data is not Vorbis");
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
            throw new InvalidDataException("the Vorbis header has no channels or rate");
        return (channels, rate, Math.Max(samples, 0));
    }

    public override string ToString() => Name + " (" + (Format.Length > 0 ? Format : "unknown") + ", " + Length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s)";
}
