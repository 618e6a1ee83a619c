using System.Globalization;

namespace Extension;

/// <summary>
/// The money and chip formatters and the parser for what players type. Every result uses the
/// current culture's decimal point and group separator; the only allocation is the result text.
/// </summary>
public static partial class XUtils
{
    // Magnitude classes shared by the K/M/B formatters: the bounds hold for both signs.
    const long NumberSmallMax = 9999, NumberThousandsMax = 999999, NumberMillionsMax = 999999999;

    // Indexed by NumberMagnitude: 1 thousands, 2 millions, 3 billions (0, small, is never looked up).
    static readonly long[] NumberScaleDivisors = [1, 1000, 1000000, 1000000000];
    static readonly char[] NumberScaleSuffixes = [' ', 'K', 'M', 'B'];

    // Parser suffixes, in the order they are tried; only the first one present counts.
    static readonly (char Suffix, double Factor)[] NumberSuffixes =
    [
        ('T', 1000000000000d), ('B', 1000000000d), ('M', 1000000d), ('K', 1000d),
        ('亿', 100000000d), ('万', 10000d),
    ];

    static int NumberMagnitude(long n) =>
        n is >= -NumberSmallMax and <= NumberSmallMax ? 0
        : n is >= -NumberThousandsMax and <= NumberThousandsMax ? 1
        : n is >= -NumberMillionsMax and <= NumberMillionsMax ? 2
        : 3;

    static CultureInfo NumberCulture => CultureInfo.CurrentCulture;

    /// <summary>K, M or B with up to two decimals, rounded half to even.</summary>
    public static string FormatNumber(long n)
    {
        int m = NumberMagnitude(n);
        if (m == 0)
            return n.ToString(NumberCulture);
        double x = Math.Round((double)n / NumberScaleDivisors[m], 2, MidpointRounding.ToEven);
        return string.Create(NumberCulture, $"{x}{NumberScaleSuffixes[m]}");
    }

    /// <summary>Same as <see cref="FormatNumber(long)"/>; scripts pass the flag but it changes nothing.</summary>
    public static string FormatNumber(long n, bool showSymbol) => FormatNumber(n);

    /// <summary>K, M or B with two decimals cut off toward zero.</summary>
    public static string FormatNumberFloor(long n)
    {
        int m = NumberMagnitude(n);
        if (m == 0)
            return n.ToString(NumberCulture);
        // Integer division keeps exactly the two wanted decimals, truncated toward zero.
        long hundredths = n / (NumberScaleDivisors[m] / 100);
        double x = hundredths / 100d;
        return string.Create(NumberCulture, $"{x}{NumberScaleSuffixes[m]}");
    }

    /// <summary>K, M or B with the quotient cut to a whole number.</summary>
    public static string FormatToInteger(long n)
    {
        int m = NumberMagnitude(n);
        if (m == 0)
            return n.ToString(NumberCulture);
        return string.Create(NumberCulture, $"{n / NumberScaleDivisors[m]}{NumberScaleSuffixes[m]}");
    }

    /// <summary>
    /// 万 and 亿, grouped. With <paramref name="showSymbol"/> up to two decimals are shown, as
    /// many as the value has; without it the value is rounded to a whole number.
    /// </summary>
    public static string FormatNumberToChinese(long n, bool showSymbol)
    {
        double value;
        string suffix;
        if (n is >= -NumberSmallMax and <= NumberSmallMax)
        {
            value = n;
            suffix = "";
        }
        else
        {
            // The quotient is taken in single precision, as the displays have always shown it.
            bool wan = n is >= -99999999 and <= 99999999;
            float quotient = (float)n / (wan ? 10000f : 100000000f);
            value = Math.Round((double)quotient, 2, MidpointRounding.ToEven);
            suffix = wan ? "万" : "亿";
        }

        // The remainders keep the value's sign, so negative values always take N0.
        string format = !showSymbol ? "N0"
            : value * 10 % 1 > 0 ? "N2"
            : value % 1 > 0 ? "N1"
            : "N0";
        return value.ToString(format, NumberCulture) + suffix;
    }

    /// <summary>Grouped digits below a million, whole millions with "M" above.</summary>
    public static string FormatToMillion(long n)
    {
        if (n is >= -NumberThousandsMax and <= NumberThousandsMax)
            return n.ToString("N0", NumberCulture);
        return string.Create(NumberCulture, $"{n / 1000000:N0}M");
    }

    /// <summary>Grouped digits.</summary>
    public static string NumberToString(long n) => n.ToString("N0", NumberCulture);

    /// <summary>A size in kilobytes: "K" up to 1000, else megabytes with one decimal and "M".</summary>
    public static string FormatSize(float size)
    {
        if (size > 1000)
        {
            float megabytes = size * 0.001f;
            double x = Math.Round((double)megabytes, 1, MidpointRounding.ToEven);
            return string.Create(NumberCulture, $"{x}M");
        }
        return string.Create(NumberCulture, $"{size}K");
    }

    /// <summary>
    /// Parses what a player types: group separators are ignored and one suffix (T, B, M, K, 亿,
    /// 万, any case) multiplies. Anything that does not parse gives 0.
    /// </summary>
    /// <remarks>
    /// Commas are dropped as group separators, and so is the culture's own group separator,
    /// except where the comma is the culture's decimal point: there "1,5K" must stay 1500.
    /// </remarks>
    public static double StringToNumber(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return 0;

        Span<char> buffer = text.Length <= 128 ? stackalloc char[text.Length] : new char[text.Length];
        text.AsSpan().ToUpperInvariant(buffer);
        var format = NumberCulture.NumberFormat;
        int length = buffer.Length;
        if (format.NumberDecimalSeparator != ",")
            length = RemoveAllOf(buffer, ',');
        if (format.NumberGroupSeparator != format.NumberDecimalSeparator)
            length = RemoveAllOf(buffer[..length], format.NumberGroupSeparator);
        Span<char> digits = buffer[..length];

        foreach (var (suffix, factor) in NumberSuffixes)
        {
            if (!digits.Contains(suffix))
                continue;
            var rest = digits[..RemoveAllOf(digits, suffix)];
            return TryParseNumber(rest, out double number) ? number * factor : 0;
        }
        return TryParseNumber(digits, out double plain) ? plain : 0;
    }

    static bool TryParseNumber(ReadOnlySpan<char> text, out double number) =>
        double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, NumberCulture, out number);

    // Compacts the span in place without any occurrence of part; returns the new length.
    static int RemoveAllOf(Span<char> text, string part)
    {
        if (part.Length == 1)
            return RemoveAllOf(text, part[0]);
        if (part.Length == 0)
            return text.Length;
        int kept = 0;
        for (int i = 0; i < text.Length;)
        {
            if (text[i..].StartsWith(part, StringComparison.Ordinal))
            {
                i += part.Length;
                continue;
            }
            text[kept++] = text[i++];
        }
        return kept;
    }

    // Compacts the span in place without c; returns the new length.
    static int RemoveAllOf(Span<char> text, char c)
    {
        int kept = 0;
        foreach (char ch in text)
        {
            if (ch != c)
                text[kept++] = ch;
        }
        return kept;
    }
}
