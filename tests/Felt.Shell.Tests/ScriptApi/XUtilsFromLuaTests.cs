/*
 * Exercises the `XUtils` helpers from Lua, first through snippets in a started app and then
 * through a whole example script run by `ScriptRunner`. The snippets show that arguments, results
 * and errors cross between C# and Lua as scripts expect. The example test captures the console and
 * compares the printed lines.
 */
using System.Text.RegularExpressions;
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
        // The results are joined into one string so that a single comparison covers them. 1.5k
        // comes back as `1500` and text that does not parse as `0`.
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
        // Only the fixed start of the message is compared, cut to its length with `#`, because the
        // rest depends on the system.
        Assert.Equal("false|md5file() fail, error:", Eval<string>("""
            local ok, e = pcall(Extension.XUtils.MD5file, "/no/such/folder/file.bin")
            return tostring(ok) .. "|" .. string.sub(e, 1, #"md5file() fail, error:")
            """));
        Assert.Equal("false", Eval<string>("return tostring(pcall(Extension.XUtils.UrlToName, 'photo'))"));
    }

    [Fact]
    public void ClearMemory_also_collects_the_script_state()
    {
        // The collector is stopped so that the 200,000 dropped tables stay in memory until
        // `ClearMemory` runs. `before` is a global because the next chunk reads it.
        Eval<object>("""
            collectgarbage("stop")
            local t = {}
            for i = 1, 200000 do t[i] = { i } end
            t = nil
            before = collectgarbage("count")
            """);
        Eval<object>("Extension.XUtils.ClearMemory()");
        // The ratio is taken before the collector restarts, so only `ClearMemory` can account for
        // the drop.
        double ratio = Eval<double>("""
            local ratio = collectgarbage("count") / before
            collectgarbage("restart")
            return ratio
            """);
        Assert.InRange(ratio, 0, 0.5);
    }
}

public sealed class XUtilsExampleScriptTests : ShellTest
{
    /// <summary>
    /// Climbs from the test's output folder to the one holding the solution file, so the working
    /// directory does not matter.
    /// </summary>
    static string ExampleFile()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Felt.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "content", "examples", "xutils-numbers.lua");
    }

    [Fact]
    public void The_example_script_prints_the_formatted_and_parsed_numbers()
    {
        using var _ = new CultureScope("en-US");
        var data = Directory.CreateTempSubdirectory("felt-example-").FullName;
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        using var output = new StringWriter();
        using var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        int exit;
        try
        {
            exit = Framework.ScriptRunner.Run(ExampleFile(), data, null, []);
        }
        finally
        {
            // The console writers are shared by the whole process, so they are put back even when
            // the run throws.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            Directory.Delete(data, recursive: true);
        }

        Assert.True(exit == 0, error.ToString());
        // Columns are padded by bytes, so compare with single spaces.
        var lines = output.ToString().Split('\n').Select(l => Regex.Replace(l.Trim(), " +", " ")).ToList();
        Assert.Contains("123456 -> 123.46K", lines);
        Assert.Contains("2500000000 -> 2.5B", lines);
        Assert.Contains("12345 -> 1.23万 1万", lines);
        Assert.Contains("9999 -> 9,999 9,999", lines);
        Assert.Contains("\"1.2亿\" -> 120000000", lines);
        Assert.Contains("\"abcK\" -> 0", lines);
    }
}
