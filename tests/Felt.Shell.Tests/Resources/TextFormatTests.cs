/*
 * Checks the parsers of two text formats on in-memory strings: language files read as pairs of
 * lines, and resource lists of key|value lines.
 */
using Framework;

namespace Felt.Shell.Tests.Resources;

public class TextFormatTests
{
    /// <summary>
    /// In the shifted case the blank line becomes a source with "b" as its translation, and that
    /// pair is skipped. "B" then pairs with "c", and "C" is left over and dropped.
    /// </summary>
    public static TheoryData<string, string, (string, string)[]> LanguageFiles => new()
    {
        { "pairs", "Hello\r\nHola\r\nBye\r\nAdiós\r\n", [("Hello", "Hola"), ("Bye", "Adiós")] },
        { "escaped line breaks", "A\\nB\r\nC\\nD", [("A\nB", "C\nD")] },
        { "first pair wins", "k\r\none\r\nk\r\ntwo", [("k", "one")] },
        { "empty source skipped", "\r\nlost\r\nk\r\nv", [("k", "v")] },
        { "blank line shifts the pairing", "a\r\nA\r\n\r\nb\r\nB\r\nc\r\nC", [("a", "A"), ("B", "c")] },
        { "odd last line ignored", "a\r\nA\r\nb", [("a", "A")] },
        { "bare line feeds give nothing", "a\nA\nb\nB\n", [] },
        { "empty file", "", [] },
    };

    [Theory]
    [MemberData(nameof(LanguageFiles))]
    public void Language_files_are_read_in_CRLF_pairs(string what, string content, (string, string)[] expected)
    {
        var table = new Dictionary<string, string>();
        LanguageTable.Fill(table, content);
        Assert.True(expected.Length == table.Count, what);
        foreach (var (key, value) in expected)
            Assert.Equal(value, table[key]);
    }

    [Fact]
    public void The_resource_list_reads_trimmed_key_value_lines()
    {
        // Keys and values are trimmed, a third field is ignored, a line without a bar is skipped,
        // and the first of two equal keys wins. The version is kept apart from Files, hence a
        // count of 2.
        var list = ResourceList.Parse(" version | 116 \r\n\n/lua/a.lua|abc|ignored\nno bar here\n/res/x.ass| def \n/lua/a.lua|second\n");
        Assert.Equal(116, list.Version);
        Assert.Equal("abc", list.Files["/lua/a.lua"]);
        Assert.Equal("def", list.Files["/res/x.ass"]);
        Assert.Equal(2, list.Files.Count);
        Assert.Equal("version|116\n/lua/a.lua|abc\n/res/x.ass|def\n", list.ToText());
        Assert.Null(ResourceList.Parse("version|soon").Version);
    }
}
