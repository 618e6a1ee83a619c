namespace Framework;

/// <summary>
/// Reads language files: UTF-8 text of lines separated by carriage return and line feed, taken
/// in pairs of source text and translation. "\n" (backslash, n) in either line stands for a line
/// break. A pair with an empty source is skipped, the first pair of a source wins, and an odd
/// last line is ignored. A file split only by bare line feeds is one line, hence an empty table.
/// </summary>
public static class LanguageTable
{
    public static void Fill(Dictionary<string, string> table, string content)
    {
        var lines = content.Split("\r\n");
        for (var i = 0; i + 1 < lines.Length; i += 2)
        {
            if (lines[i].Length == 0)
                continue;
            table.TryAdd(Unescape(lines[i]), Unescape(lines[i + 1]));
        }
    }

    static string Unescape(string line) => line.Contains("\\n", StringComparison.Ordinal) ? line.Replace("\\n", "\n", StringComparison.Ordinal) : line;
}
