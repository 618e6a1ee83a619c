using System.Globalization;

/// <summary>
/// The decimal texts that recycling lists and reels name their items with, made once per index:
/// a list scrolled back and forth renames its items every frame and must not allocate for it.
/// </summary>
static class IndexNames
{
    // Indexes beyond this are rare (a reel spun for hours); they are made each time.
    const int Cached = 1 << 20;

    static string?[] _positive = new string?[1024];
    static string?[] _negative = new string?[256];

    public static string Of(int index)
    {
        if (index >= 0)
            return index < Cached ? Lookup(ref _positive, index) : index.ToString(CultureInfo.InvariantCulture);
        var n = -(long)index - 1;
        return n < Cached ? Lookup(ref _negative, (int)n, negative: true) : index.ToString(CultureInfo.InvariantCulture);
    }

    static string Lookup(ref string?[] table, int slot, bool negative = false)
    {
        if (slot >= table.Length)
            Array.Resize(ref table, Math.Min(Cached, Math.Max(table.Length * 2, slot + 1)));
        return table[slot] ??= (negative ? -(slot + 1) : slot).ToString(CultureInfo.InvariantCulture);
    }
}
