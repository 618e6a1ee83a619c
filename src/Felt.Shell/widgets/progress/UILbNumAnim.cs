using Extension;
using Felt.Engine;
using Felt.Lua;
using Felt.UI;

/// <summary>How a rolling number is written.</summary>
public enum NumberType
{
    None = 0,
    /// <summary>Short, with K, M or B.</summary>
    ByKMB = 1,
    /// <summary>Grouped digits.</summary>
    ByComma = 2,
    /// <summary>Nine digits, or eight digits of thousands and a K.</summary>
    FixedTwelveDigits = 3,
    /// <summary>Grouped digits, the end shortened to K, M or B where the placeholder is too short.</summary>
    ReplaceEndToBMK = 4,
}

/// <summary>
/// Rolls a label's number towards a target over a time: the remaining difference is spread
/// evenly over the remaining frames, so the last frame lands on the target exactly.
/// </summary>
[LuaClass("")]
public sealed class UILbNumAnim : Component
{
    /// <summary>Padding written in front of short numbers, taken from its start.</summary>
    public string placeholder = "";

    public NumberType numberType;

    long targetNumber, nowNumber;
    float duration;
    Label? label;

    /// <summary>The number shown now.</summary>
    public long Now => nowNumber;

    public long Target => targetNumber;

    protected override void OnCreate()
    {
        label = GetComponent<Label>();
        Reset();
    }

    /// <summary>Rolls from where it is to <paramref name="target"/> over <paramref name="seconds"/>.</summary>
    public void Play(long target, float seconds)
    {
        targetNumber = target;
        duration = seconds;
    }

    public void Play(long now, long target, float seconds)
    {
        nowNumber = now;
        Play(target, seconds);
    }

    /// <summary>Shows 0 in the chosen format and stops.</summary>
    public void Reset()
    {
        targetNumber = 0;
        nowNumber = 1;
        duration = 0;
        Step(Time.FrameSeconds);
        nowNumber = 0;
    }

    protected override void OnUpdate() => Step(Time.FrameSeconds);

    void Step(float dt)
    {
        if (nowNumber == targetNumber)
            return;
        duration -= dt;
        long next;
        if (duration > dt)
        {
            next = nowNumber + (long)((float)(targetNumber - nowNumber) * dt / duration);
        }
        else
        {
            next = targetNumber;
            duration = 0;
        }
        nowNumber = next;
        if (label.Alive())
            label!.Text = Format(next, numberType, placeholder);
    }

    /// <summary>The text of a number in a format, padded from the placeholder.</summary>
    internal static string Format(long n, NumberType type, string? placeholder)
    {
        placeholder ??= "";
        string text;
        switch (type)
        {
            case NumberType.ByKMB:
                text = XUtils.FormatNumber(n);
                break;
            case NumberType.ByComma:
                text = XUtils.NumberToString(n);
                break;
            case NumberType.FixedTwelveDigits:
                text = n < 1000 ? n.ToString("D9", Culture) : (n / 1000).ToString("D8", Culture) + "K";
                break;
            case NumberType.ReplaceEndToBMK:
                text = XUtils.NumberToString(n);
                if (placeholder.Length > 0 && placeholder.Length < text.Length)
                    return ShortenEnd(text, placeholder);
                break;
            default:
                text = n.ToString(Culture);
                break;
        }
        return placeholder.Length > text.Length ? string.Concat(placeholder.AsSpan(0, placeholder.Length - text.Length), text) : text;
    }

    static IFormatProvider Culture => System.Globalization.CultureInfo.CurrentCulture;

    static string ShortenEnd(string text, string placeholder)
    {
        int p = placeholder.Length, l = text.Length;
        var (cut, suffix) = l <= p + 4 ? (4, "K") : l <= p + 8 ? (8, "M") : l <= p + 12 ? (12, "B") : (0, "");
        // A text no longer than the part to cut is too small to shorten.
        var result = cut > 0 && l > cut ? string.Concat(text.AsSpan(0, l - cut), suffix) : text;
        // One character longer than the placeholder, as the layouts made for it expect.
        return p > result.Length ? string.Concat(placeholder.AsSpan(0, p - result.Length + 1), result) : result;
    }
}
