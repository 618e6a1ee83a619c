/*
 * Times two ways of turning short number texts into doubles, and two ways of turning a number into
 * a short text. Both parsers walk the same Typed inputs and return the sum, which keeps the work
 * from being optimised away.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Extension;

namespace Felt.Bench.Utils;

/// <summary>
/// The chip formatters and parser against the plain string-operation way of writing them
/// (upper-case, replace, parse; string.Format), which allocates a string per step.
/// </summary>
[MemoryDiagnoser]
public class NumberTextBench
{
    static readonly string[] Typed = ["1,234", "1.5k", "2B", "3万", "1.2亿", "abcK"];
    /// <summary>
    /// Tried in this order, and the first suffix found in the text ends the search.
    /// </summary>
    static readonly (string Suffix, double Factor)[] Suffixes =
        [("T", 1e12), ("B", 1e9), ("M", 1e6), ("K", 1e3), ("亿", 1e8), ("万", 1e4)];

    /// <summary>
    /// Parsing and formatting below follow the current culture; en-US makes the dot the decimal
    /// sign, so "1.5" reads as one and a half.
    /// </summary>
    [GlobalSetup]
    public void Setup() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    [Benchmark(Baseline = true)]
    public double ParseWithStringOperations()
    {
        double sum = 0;
        foreach (var text in Typed)
        {
            // Upper-casing lets "1.5k" match the suffix "K".
            var s = text.ToUpper(CultureInfo.CurrentCulture).Replace(",", "", StringComparison.Ordinal);
            double value = 0;
            bool found = false;
            foreach (var (suffix, factor) in Suffixes)
            {
                if (!s.Contains(suffix, StringComparison.Ordinal))
                    continue;
                found = true;
                // "1.5K" becomes "1.5" and gives 1500; "abcK" leaves "abc", which does not parse
                // and counts as 0.
                value = double.TryParse(s.Replace(suffix, "", StringComparison.Ordinal), out var n) ? n * factor : 0;
                break;
            }
            if (!found)
                value = double.TryParse(s, out var n) ? n : 0;
            sum += value;
        }
        return sum;
    }

    [Benchmark]
    public double StringToNumber()
    {
        double sum = 0;
        foreach (var text in Typed)
            sum += XUtils.StringToNumber(text);
        return sum;
    }

    /// <summary>
    /// 123.456 rounds to 123.46, so the text is "123.46K".
    /// </summary>
    [Benchmark]
    public string FormatWithStringFormat() =>
        string.Format(CultureInfo.CurrentCulture, "{0}K", Math.Round(123456 / 1000d, 2));

    [Benchmark]
    public string FormatNumber() => XUtils.FormatNumber(123456);
}
