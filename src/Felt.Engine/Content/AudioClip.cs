namespace Felt.Engine;

/// <summary>
/// A sound as stored in a bundle: its encoded bytes (WAV, Ogg Vorbis, MP3 or FLAC). The audio
/// backend decodes it when it is first played; without an audio device it stays silent.
/// </summary>
public sealed class AudioClip(string name, byte[] data)
{
    public string Name { get; } = name;

    public byte[] Data { get; } = data;

    /// <summary>The container, from the first bytes: "wav", "ogg", "mp3", "flac" or "" when unknown.</summary>
    public string Format
    {
        get
        {
            ReadOnlySpan<byte> d = Data;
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
    }

    /// <summary>The backend's decoded form, kept here so a clip is decoded once.</summary>
    public object? Decoded { get; set; }

    public override string ToString() => Name;
}
