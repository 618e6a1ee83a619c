using Felt.Shell.Tests.Script;

namespace Felt.Shell.Tests.ScriptApi;

/// <summary>The helpers as scripts reach them: through Extension.XUtils in a started app.</summary>
public sealed class XUtilsFromLuaTests : ScriptTest
{
    public XUtilsFromLuaTests() => StartApp();

    [Fact]
    public void Formatters_and_parser_answer_scripts()
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal("123.46K|2.5B|1.23万|1万|1,234M|1500|0", Eval<string>("""
            local U = Extension.XUtils
            return table.concat({
                U.FormatNumber(123456), U.FormatNumber(2500000000, true),
                U.FormatNumberToChinese(12345, true), U.FormatNumberToChinese(12345, false),
                U.FormatToMillion(1234567890),
                tostring(U.StringToNumber("1.5k")), tostring(U.StringToNumber("abcK")),
            }, "|")
            """));
    }

    [Fact]
    public void Errors_reach_the_script_with_their_text()
    {
        Assert.Equal("false|md5file() fail, error:", Eval<string>("""
            local ok, e = pcall(Extension.XUtils.MD5file, "/no/such/folder/file.bin")
            return tostring(ok) .. "|" .. string.sub(e, 1, #"md5file() fail, error:")
            """));
        Assert.Equal("false", Eval<string>("return tostring(pcall(Extension.XUtils.UrlToName, 'photo'))"));
    }

    [Fact]
    public void ClearMemory_also_collects_the_script_state()
    {
        Eval<object>("""
            collectgarbage("stop")
            local t = {}
            for i = 1, 200000 do t[i] = { i } end
            t = nil
            before = collectgarbage("count")
            """);
        Eval<object>("Extension.XUtils.ClearMemory()");
        double ratio = Eval<double>("""
            local ratio = collectgarbage("count") / before
            collectgarbage("restart")
            return ratio
            """);
        Assert.InRange(ratio, 0, 0.5);
    }
}
