/*
 * Pins down how the `XUtils` number helpers write and read numbers: which suffix is chosen,
 * whether digits are rounded or cut, and which separators are used. The tables go through the
 * formatters one by one and then through the parser, `StringToNumber`. The output depends on the
 * current culture, so each test sets it with a `CultureScope`; the last test changes it to show
 * that separators follow.
 */
using Extension;

namespace Felt.Shell.Tests.ScriptApi;

public class XUtilsNumbersTests
{
    /// <summary>
    /// The suffix is chosen from the size of the number before rounding: 999999 is still in the
    /// thousands, so 999.999 rounds to `1000K` and not to `1M`. Negative numbers take the suffix of
    /// their magnitude.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9999, "9999")]
    [InlineData(-9999, "-9999")]
    [InlineData(10000, "10K")]
    [InlineData(123456, "123.46K")]
    [InlineData(999999, "1000K")]
    [InlineData(1000000, "1M")]
    [InlineData(1234567, "1.23M")]
    [InlineData(999999999, "1000M")]
    [InlineData(1000000000, "1B")]
    [InlineData(2500000000, "2.5B")]
    [InlineData(-20000, "-20K")]
    [InlineData(-1234567, "-1.23M")]
    // Halves go to the even neighbour: 12.345 → 12.34, 12.355 → 12.36.
    [InlineData(12345, "12.34K")]
    [InlineData(12355, "12.36K")]
    [InlineData(long.MaxValue, "9223372036.85B")]
    [InlineData(long.MinValue, "-9223372036.85B")]
    public void FormatNumber_rounds_to_two_decimals_with_the_suffix(long n, string expected)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(expected, XUtils.FormatNumber(n));
        // For this formatter the flag makes no difference to the text.
        Assert.Equal(expected, XUtils.FormatNumber(n, showSymbol: true));
        Assert.Equal(expected, XUtils.FormatNumber(n, showSymbol: false));
    }

    /// <summary>
    /// Cuts toward zero, not downward: -12399 gives -12.39, where a true floor would give -12.4.
    /// Trailing zeros are dropped, so 2.50 is written as `2.5B`.
    /// </summary>
    [Theory]
    [InlineData(9999, "9999")]
    [InlineData(12399, "12.39K")]
    [InlineData(-12399, "-12.39K")]
    [InlineData(999999, "999.99K")]
    [InlineData(1999999, "1.99M")]
    [InlineData(1000000, "1M")]
    [InlineData(2509999999, "2.5B")]
    [InlineData(-2519999999, "-2.51B")]
    public void FormatNumberFloor_cuts_the_decimals_toward_zero(long n, string expected)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(expected, XUtils.FormatNumberFloor(n));
    }

    /// <summary>
    /// No rounding here: 1999999999 is 1.99 billion and becomes `1B`.
    /// </summary>
    [Theory]
    [InlineData(-9999, "-9999")]
    [InlineData(12345, "12K")]
    [InlineData(999999, "999K")]
    [InlineData(1000000, "1M")]
    [InlineData(-15000, "-15K")]
    [InlineData(1999999999, "1B")]
    public void FormatToInteger_cuts_the_quotient_to_a_whole_number(long n, string expected)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(expected, XUtils.FormatToInteger(n));
    }

    /// <summary>
    /// 万 stands for ten thousand and 亿 for a hundred million; smaller numbers are only grouped. The
    /// flag keeps up to two decimals, and without it the quotient is rounded, so 1.5亿 becomes `2亿`.
    /// The row for -12345 shows that a negative number is written without decimals even with the
    /// flag set.
    /// </summary>
    [Theory]
    [InlineData(12345, true, "1.23万")]
    [InlineData(12345, false, "1万")]
    [InlineData(150000000, true, "1.5亿")]
    [InlineData(150000000, false, "2亿")]
    [InlineData(100000000, true, "1亿")]
    [InlineData(100000000, false, "1亿")]
    [InlineData(9999, true, "9,999")]
    [InlineData(9999, false, "9,999")]
    [InlineData(-12345, true, "-1万")]
    [InlineData(15000, true, "1.5万")]
    [InlineData(99999999, true, "10,000万")] // in single precision 99999999 is 1e8
    [InlineData(123456789012, true, "1,234.57亿")]
    [InlineData(11000, true, "1.1万")]
    [InlineData(-15000, false, "-2万")]
    public void FormatNumberToChinese_divides_in_single_precision(long n, bool showSymbol, string expected)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(expected, XUtils.FormatNumberToChinese(n, showSymbol));
    }

    /// <summary>
    /// Below a million the number is written out in full. From there on it is cut, so 1234.56
    /// million becomes `1,234M`.
    /// </summary>
    [Theory]
    [InlineData(999999, "999,999")]
    [InlineData(-999999, "-999,999")]
    [InlineData(1234567, "1M")]
    [InlineData(1234567890, "1,234M")]
    [InlineData(-1234567890, "-1,234M")]
    public void FormatToMillion_groups_and_cuts_to_whole_millions(long n, string expected)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(expected, XUtils.FormatToMillion(n));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-1000, "-1,000")]
    public void NumberToString_groups_digits(long n, string expected)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(expected, XUtils.NumberToString(n));
    }

    /// <summary>
    /// At most one decimal is kept. 1000 is still written in kilobytes, and megabytes are the size
    /// times 0.001, not divided by 1024: 1536 gives 1.536, then `1.5M`.
    /// </summary>
    [Theory]
    [InlineData(512f, "512K")]
    [InlineData(1000f, "1000K")]
    [InlineData(0.5f, "0.5K")]
    [InlineData(1536f, "1.5M")]
    [InlineData(2048f, "2M")]
    // In single precision 1050 × 0.001 lies above 1.05 (in double it would be the tie, giving 1M).
    [InlineData(1050f, "1.1M")]
    public void FormatSize_writes_kilobytes_or_megabytes(float size, string expected)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(expected, XUtils.FormatSize(size));
    }

    /// <summary>
    /// One suffix is looked for, its occurrences are removed, and the rest is parsed and
    /// multiplied. Text that does not parse, empty text and null give 0 and do not throw. Both `k`
    /// and `K` are accepted.
    /// </summary>
    [Theory]
    [InlineData("1,234", 1234d)]
    [InlineData("1.5k", 1500d)]
    [InlineData("2B", 2000000000d)]
    [InlineData("3万", 30000d)]
    [InlineData("1.2亿", 120000000d)]
    [InlineData("0.5t", 500000000000d)]
    [InlineData("1,000K", 1000000d)]
    [InlineData("1KK", 1000d)] // every occurrence of the suffix goes
    [InlineData("-2.5m", -2500000d)]
    [InlineData(" 42 ", 42d)]
    [InlineData("abcK", 0d)] // B is found first; "ACK" does not parse
    [InlineData("1M5K", 0d)] // only M is removed; "15K" does not parse
    [InlineData("abc", 0d)]
    [InlineData("", 0d)]
    [InlineData(null, 0d)]
    public void StringToNumber_parses_grouped_and_suffixed_numbers(string? text, double expected)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(expected, XUtils.StringToNumber(text));
    }

    [Fact]
    public void StringToNumber_handles_text_longer_than_the_stack_buffer()
    {
        using var _ = new CultureScope("en-US");
        // The leading zeros make the text 302 characters long without changing its value, 7 ×
        // 1000.
        Assert.Equal(7000d, XUtils.StringToNumber(new string('0', 300) + "7k"));
    }

    [Fact]
    public void Separators_follow_the_current_culture()
    {
        using (new CultureScope("de-DE"))
        {
            Assert.Equal("123,46K", XUtils.FormatNumber(123456));
            Assert.Equal("12,39K", XUtils.FormatNumberFloor(12399));
            Assert.Equal("1,23万", XUtils.FormatNumberToChinese(12345, true));
            Assert.Equal("9.999", XUtils.FormatNumberToChinese(9999, true));
            Assert.Equal("1.234M", XUtils.FormatToMillion(1234567890));
            Assert.Equal("1.234.567", XUtils.NumberToString(1234567));
            Assert.Equal("1,5M", XUtils.FormatSize(1536f));
            // The parser reads the culture's own separators, so it reads back what the formatters wrote.
            Assert.Equal(1500d, XUtils.StringToNumber("1,5k"));
            // Reading back restores only what was written: 123456 was rounded to 123,46K, so
            // 123460 returns.
            Assert.Equal(123460d, XUtils.StringToNumber(XUtils.FormatNumber(123456)));
            Assert.Equal(1234567d, XUtils.StringToNumber("1.234.567"));
        }
        using (new CultureScope("de-CH"))
        {
            // The group separator is an apostrophe and the point is the decimal point: commas still group.
            Assert.Equal(1234.5d, XUtils.StringToNumber("1,234.5"));
            Assert.Equal(1234000d, XUtils.StringToNumber("1’234k"));
            Assert.Equal("1’234M", XUtils.FormatToMillion(1234567890));
        }
    }
}
