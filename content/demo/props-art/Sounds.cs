/// <summary>Short arrival sounds, synthesized: noise bursts, thumps, bells and sweeps; mono 16-bit.</summary>
static class Sounds
{
    /// <summary>
    /// Samples per second, for both the synthesis and the WAV header. Clicks sets its decay in
    /// samples instead of seconds, so another rate would change how the ticks sound.
    /// </summary>
    public const int Rate = 22050;

    /// <summary>
    /// The names match props, and "like" and "shark" have no entry here. Gains only balance the
    /// parts inside one sound, because WriteWav scales each file to the same peak. The noise seeds
    /// are fixed, so a new run gives the same samples.
    /// </summary>
    public static IEnumerable<(string Name, float[] Samples)> All() =>
    [
        ("tomato", Mix(Thump(0.25f, 90, 0.7f), Noise(0.25f, 3, 18, 0.5f, 1))),
        ("egg", Mix(Clicks(0.18f, 5, 2), Noise(0.2f, 5, 30, 0.3f, 3))),
        ("bomb", Mix(Thump(0.7f, 55, 1f), Noise(0.7f, 1.5f, 6, 0.9f, 4))),
        ("pail", Mix(Noise(0.6f, 2, 4, 0.6f, 5, bright: true), Thump(0.15f, 120, 0.3f))),
        ("kiss", Mix(Sweep(0.12f, 900, 1800, 0.5f), Clicks(0.05f, 1, 6))),
        ("flower", Bell(0.9f, [880, 1318.5f, 1760], 0.4f)),
        ("hammer", Mix(Bell(0.6f, [410, 1130, 1970, 2890], 0.45f), Thump(0.12f, 150, 0.6f))),
        ("rocket", Concat(Sweep(0.35f, 300, 1400, 0.3f, noisy: true), Mix(Thump(0.6f, 50, 1f), Noise(0.6f, 1.5f, 7, 0.8f, 8)))),
        ("knife", Mix(Thump(0.1f, 200, 0.8f), Bell(0.5f, [2400, 3700], 0.2f))),
        ("cock", Concat(Sweep(0.18f, 700, 1100, 0.5f), Sweep(0.35f, 1100, 800, 0.5f), Sweep(0.3f, 900, 600, 0.45f))),
    ];

    /// <summary>The table's own sounds, each its own bundle named like the sound, and the lobby music.</summary>
    public static IEnumerable<(string Name, float[] Samples)> Game() =>
    [
        ("snd_deal", Mix(Noise(0.09f, 1, 40, 0.45f, 11, bright: true), Clicks(0.05f, 1, 12))),
        ("snd_chip", Mix(Bell(0.18f, [3100, 4700], 0.25f), Clicks(0.12f, 3, 13))),
        ("snd_turn", Bell(0.35f, [1046.5f, 1568], 0.35f)),
        ("snd_win", Concat(Bell(0.18f, [784, 1568], 0.35f), Bell(0.18f, [988, 1976], 0.35f), Bell(0.6f, [1175, 2350], 0.4f))),
        ("snd_fold", Sweep(0.18f, 500, 220, 0.3f)),
        ("snd_reel", Concat(Clicks(0.08f, 1, 14), Clicks(0.08f, 1, 15), Clicks(0.08f, 1, 16))),
        ("bgm_lobby", Tune()),
    ];

    /// <summary>Eight bars of soft chords and a plucked line, looping cleanly (it ends where it starts).</summary>
    static float[] Tune()
    {
        // Each chord lasts eight beats, or 4 seconds, so the four fill 16 seconds. The melody has
        // one note per beat and takes 8 seconds, so it is played twice.
        float[][] chords = [[220f, 277.2f, 329.6f], [196f, 246.9f, 293.7f], [174.6f, 220f, 261.6f], [196f, 246.9f, 329.6f]];
        float[] melody = [659.3f, 554.4f, 493.9f, 554.4f, 587.3f, 493.9f, 440f, 493.9f, 523.3f, 440f, 392f, 440f, 493.9f, 392f, 329.6f, 392f];
        const float Beat = 0.5f;
        var s = Make(melody.Length * Beat * 2);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var chord = chords[(int)(t / (Beat * 8)) % chords.Length];
            var v = 0f;
            foreach (var f in chord)
                v += 0.06f * MathF.Sin(MathF.Tau * f * t);
            // The note's number comes from the whole time, and local is the time since that note
            // began. It restarts the decay on every beat, from full strength down to about 5
            // percent.
            var step = (int)(t / Beat);
            var local = t - step * Beat;
            v += 0.12f * MathF.Sin(MathF.Tau * melody[step % melody.Length] * t) * MathF.Exp(-local * 6);
            s[i] = v;
        }
        return s;
    }

    /// <summary>
    /// Returns silence, as new arrays hold zeros. The length is cut to whole samples: 0.05 seconds
    /// gives 1102.
    /// </summary>
    static float[] Make(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>A falling low tone: the body of a hit.</summary>
    static float[] Thump(float seconds, float pitch, float gain)
    {
        var s = Make(seconds);
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            // The pitch starts at 2.5 times the given value and quickly falls to it, so 90 begins
            // at 225 Hz. Phase has to be summed step by step, since multiplying a changing pitch
            // by t would bend the tone wrongly.
            phase += 2 * Math.PI * pitch * (1 + 1.5 * Math.Exp(-t * 30)) / Rate;
            s[i] = gain * MathF.Exp(-t * 9 / seconds) * (float)Math.Sin(phase);
        }
        return s;
    }

    /// <summary>Noise through a one-pole low-pass, fading out: splats, splashes and blasts.</summary>
    static float[] Noise(float seconds, float attack, float decay, float gain, int seed, bool bright = false)
    {
        var s = Make(seconds);
        var random = new Random(seed);
        var low = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var n = random.NextSingle() * 2 - 1;
            // The share of each new noise value let through: a higher one sounds sharper. Bright
            // noise swings between 0.05 and 0.65 about four times a second, which gives a watery
            // wobble.
            var cut = bright ? 0.35f + 0.3f * MathF.Sin(t * 25) : 0.12f;
            low += cut * (n - low);
            // A larger attack means a slower start: 3 gives a time constant of 7.5 ms. Decay is
            // relative to the length, so the final level is exp(-decay / 2) however long the sound
            // is.
            var envelope = (1 - MathF.Exp(-t * 400 / attack)) * MathF.Exp(-t * decay / seconds * 0.5f);
            s[i] = gain * envelope * (bright ? n * 0.4f + low : low * 2.2f);
        }
        return s;
    }

    /// <summary>A few sharp ticks: shells cracking.</summary>
    static float[] Clicks(float seconds, int count, int seed)
    {
        var s = Make(seconds);
        var random = new Random(seed);
        for (var k = 0; k < count; k++)
        {
            // A tick lasts 220 samples, about 10 ms, and the start is chosen so that it fits. The
            // buffer must be longer than that, or the start could be negative. Ticks that overlap
            // add up.
            var start = (int)(random.NextSingle() * (s.Length - Rate / 100));
            for (var i = 0; i < Rate / 100 && start + i < s.Length; i++)
                s[start + i] += 0.6f * MathF.Exp(-i / 25f) * (random.NextSingle() * 2 - 1);
        }
        return s;
    }

    /// <summary>Inharmonic partials ringing out: metal and chimes.</summary>
    static float[] Bell(float seconds, float[] partials, float gain)
    {
        var s = Make(seconds);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var v = 0f;
            // Higher partials are quieter, by 1 / (p + 1), and die away sooner, with rates of 4,
            // 7, 10 and so on, so the sound is brightest when struck and then mellows.
            for (var p = 0; p < partials.Length; p++)
                v += MathF.Sin(MathF.Tau * partials[p] * t) * MathF.Exp(-t * (4 + p * 3) / seconds) / (p + 1);
            // Rises to full level within half a millisecond to soften the onset.
            s[i] = gain * v * MathF.Min(1, t * 2000);
        }
        return s;
    }

    /// <summary>A tone gliding between two pitches, optionally roughened with noise: whooshes, smacks and crows.</summary>
    static float[] Sweep(float seconds, float from, float to, float gain, bool noisy = false)
    {
        var s = Make(seconds);
        var random = new Random(9);
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            // Unlike in the other generators, t is the share of the sound already played and not
            // seconds. The pitch thus reaches its target at the end whatever the length.
            var t = i / (float)s.Length;
            phase += 2 * Math.PI * (from + (to - from) * t) / Rate;
            // Half a sine wave starts at zero and returns almost to it, so sweeps can be joined by
            // Concat without a jump.
            var envelope = MathF.Sin(MathF.PI * t);
            var tone = (float)Math.Sin(phase) + 0.3f * (float)Math.Sin(phase * 2) + 0.15f * (float)Math.Sin(phase * 3);
            s[i] = gain * envelope * (noisy ? tone * 0.3f + (random.NextSingle() * 2 - 1) * 0.7f : tone);
        }
        return s;
    }

    /// <summary>
    /// Lays the parts over each other from the first sample, as long as the longest. Sums may pass
    /// 1, which WriteWav evens out. At least one part is needed, because Max throws on none.
    /// </summary>
    static float[] Mix(params float[][] parts)
    {
        var s = new float[parts.Max(p => p.Length)];
        foreach (var p in parts)
        {
            for (var i = 0; i < p.Length; i++)
                s[i] += p[i];
        }
        return s;
    }

    /// <summary>
    /// Plays the parts one after another with no gap or crossfade.
    /// </summary>
    static float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Replaces an existing file and writes a 44-byte header followed by the samples.
    /// </summary>
    public static void WriteWav(string path, float[] samples)
    {
        // The floor keeps silence from dividing by zero. An empty array throws here, before the
        // file is created.
        var peak = Math.Max(1e-6f, samples.Max(MathF.Abs));
        // Brings the loudest sample to 85 percent of full scale, about 27851, whatever gains were
        // used.
        var scale = 0.85f / peak * short.MaxValue;
        using var file = new BinaryWriter(File.Create(path));
        file.Write("RIFF"u8);
        // A RIFF size leaves out its own first 8 bytes, so it is the other 36 header bytes plus 2
        // for each sample.
        file.Write(36 + samples.Length * 2);
        file.Write("WAVEfmt "u8);
        // The format block is 16 bytes: type 1 for plain PCM, one channel, the rate, bytes per
        // second, bytes per sample and bits per sample. Order and widths are fixed by the format,
        // hence the casts to short.
        file.Write(16);
        file.Write((short)1);
        file.Write((short)1);
        file.Write(Rate);
        file.Write(Rate * 2);
        file.Write((short)2);
        file.Write((short)16);
        file.Write("data"u8);
        file.Write(samples.Length * 2);
        foreach (var v in samples)
            file.Write((short)Math.Clamp(v * scale, short.MinValue, short.MaxValue));
    }
}
