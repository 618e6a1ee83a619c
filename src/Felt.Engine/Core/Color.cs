/*
 * Holds a color as four floats, with arithmetic to blend and tint it and conversions to vectors,
 * bytes and packed integers. Construction does not clamp, so components can leave the 0 to 1 range
 * until ToRgba32 packs them. TryParse gives text of a fitting length to TryHex first and then
 * searches the Names table.
 */
using System.Numerics;

namespace Felt.Engine;

/// <summary>An RGBA color with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    /// <summary>
    /// Equal to default(Color), so a color left unset is transparent.
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color Lerp(Color a, Color b, float t)
    {
        // A t of 1.5 counts as 1, so the result never runs past either end.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>The color from 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Reads color text: "#" (optional) and 3, 4, 6 or 8 hexadecimal digits (RGB, RGBA, RRGGBB,
    /// RRGGBBAA; the short forms double each digit; without alpha the color is opaque), or one of
    /// the basic color names ("red", "navy", "gray"…, any case). False, and white, for anything else.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        color = White;
        if (text.Length > 0 && text[0] == '#')
            text = text[1..];
        switch (text.Length)
        {
            // The guards do the parsing, so a word of fitting length still reaches the names:
            // "red" has three characters, but r is not a hexadecimal digit.
            case 3 or 4 when TryHex(text, 1, out color):
            case 6 or 8 when TryHex(text, 2, out color):
                return true;
        }
        foreach (var (name, value) in Names)
        {
            if (text.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = value;
                return true;
            }
        }
        color = White;
        return false;
    }

    /// <summary>
    /// Expects 3 or 4 channels of width digits each, which keeps c inside the span. Alpha starts at
    /// 255 and stays so when three channels are given: "f80" yields 255, 136, 0, 255, the same as
    /// "ff8800".
    /// </summary>
    static bool TryHex(ReadOnlySpan<char> digits, int width, out Color color)
    {
        color = White;
        Span<byte> channels = [0, 0, 0, 255];
        for (var c = 0; c < digits.Length / width; c++)
        {
            var value = 0;
            for (var d = 0; d < width; d++)
            {
                var digit = HexValue(digits[c * width + d]);
                if (digit < 0)
                    return false;
                value = value * 16 + digit;
            }
            // One digit stands for itself twice: "f" is ff.
            channels[c] = (byte)(width == 1 ? value * 17 : value);
        }
        color = FromBytes(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }

    static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Must stay below the color fields: static initialisers run in textual order, and a table
    /// built earlier would copy them as all zeros. Here "green" is the half-bright 0, 128, 0, while
    /// the Green field answers to "lime".
    /// </summary>
    static readonly (string Name, Color Value)[] Names =
    [
        ("red", Red), ("green", FromBytes(0, 128, 0)), ("lime", Green), ("blue", Blue), ("white", White), ("black", Black),
        ("yellow", new(1, 1, 0)), ("cyan", new(0, 1, 1)), ("aqua", new(0, 1, 1)), ("magenta", new(1, 0, 1)), ("fuchsia", new(1, 0, 1)),
        ("gray", FromBytes(128, 128, 128)), ("grey", FromBytes(128, 128, 128)), ("silver", FromBytes(192, 192, 192)),
        ("maroon", FromBytes(128, 0, 0)), ("olive", FromBytes(128, 128, 0)), ("navy", FromBytes(0, 0, 128)),
        ("purple", FromBytes(128, 0, 128)), ("teal", FromBytes(0, 128, 128)), ("orange", FromBytes(255, 165, 0)),
        ("brown", FromBytes(165, 42, 42)), ("clear", Clear),
    ];

    /// <summary>Packs to 8-bit RGBA, rounding and clamping each channel.</summary>
    public uint ToRgba32()
    {
        static uint Channel(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        // Red takes the lowest byte and alpha the highest: (1, 0.5, 0, 1) packs to 0xFF0080FF, as
        // 127.5 rounds to 128.
        return Channel(R) | Channel(G) << 8 | Channel(B) << 16 | Channel(A) << 24;
    }
}
