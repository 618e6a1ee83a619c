/*
 * Follows Lua strings with bytes that are not UTF-8 across the border to C#. The cache and MD5
 * take them as raw bytes, while logging and print refuse them with a script error. Stored settings
 * live in a temporary folder of their own, so a test can save them, read the file and load them
 * again as a restart would.
 */
using Felt.Engine;
using Felt.Shell.Tests.Script;

namespace Felt.Shell.Tests.ScriptApi;

/// <summary>A script's string that is not UTF-8: kept byte for byte where it is data, refused where it must be text.</summary>
public sealed class BytesFromLuaTests : ScriptTest
{
    readonly TempFolder _data = new("felt-bytes-");

    public BytesFromLuaTests()
    {
        // Loaded before the app starts, so that the settings used by the scripts belong to this
        // test's folder.
        StoredSettings.Load(_data.Path);
        StartApp();
    }

    protected override void Cleanup()
    {
        _data.Dispose();
        base.Cleanup();
    }

    /// <summary>
    /// The doubled backslashes leave the escapes to Lua: \255\0a\200 is four bytes, 255, 0, the
    /// letter a and 200, so a zero byte inside the string is covered too.
    /// </summary>
    [Theory]
    [InlineData("Extension.XDevice.SetCache('k', '\\255\\0a\\200') return Extension.XDevice.GetCache('k') == '\\255\\0a\\200'", "true")]
    [InlineData("return Extension.XUtils.MD5('\\255')", "00594fd4f42ba43fc1ca0427a0576295")]
    [InlineData("return Extension.XUtils.MD5('ace ♠')", "02bf440e0a604ce0cb4ed138b2dba57f")]
    [InlineData("Extension.XDebug.LogError('bad \\255')", "bad argument #1 to 'Extension.XDebug.LogError' (text expected, got a string that is not UTF-8)")]
    [InlineData("print('bad \\255')", "bad argument #1 to 'print' (text expected, got a string that is not UTF-8)")]
    public void Bytes_cross_as_bytes_or_are_refused_as_text(string script, string expected)
    {
        // A refusal raised inside pcall becomes r, so results and error messages are checked the
        // same way.
        var result = Eval<string>("local ok, r = pcall(function() " + script + " end) return tostring(r)");
        Assert.Contains(expected, result, StringComparison.Ordinal);
    }

    [Fact]
    public void Cached_bytes_survive_a_restart_and_text_stays_text_in_the_file()
    {
        Eval<object>("Extension.XDevice.SetCache('raw', '\\255\\254') Extension.XDevice.SetCache('name', 'ana ♠')");
        Assert.True(StoredSettings.Save());
        var file = File.ReadAllText(Path.Combine(_data.Path, StoredSettings.FileName));
        Assert.Contains("\"name\": \"ana \\u2660\"", file, StringComparison.Ordinal);
        StoredSettings.Load(_data.Path);
        Assert.Equal([0xFF, 0xFE], StoredSettings.GetBytes("raw"));
        Assert.Equal("true", Eval<string>("return tostring(Extension.XDevice.GetCache('raw') == '\\255\\254' and Extension.XDevice.GetCache('name') == 'ana ♠')"));
    }
}
