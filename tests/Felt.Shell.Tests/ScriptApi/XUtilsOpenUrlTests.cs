using Extension;

namespace Felt.Shell.Tests.ScriptApi;

/// <summary>Puts a recording opener first on PATH (the assembly's tests run one at a time).</summary>
public sealed class XUtilsOpenUrlTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("felt-opener-").FullName;
    readonly string _record;
    readonly string? _path = Environment.GetEnvironmentVariable("PATH");

    public XUtilsOpenUrlTests()
    {
        _record = Path.Combine(_folder, "opened.txt");
        var opener = Path.Combine(_folder, "xdg-open");
        // Writes one argument per line, then renames so that the test never reads half a file.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{_record}.tmp' && mv '{_record}.tmp' '{_record}'\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Environment.SetEnvironmentVariable("PATH", _folder + Path.PathSeparator + _path);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", _path);
        Directory.Delete(_folder, recursive: true);
    }

    string[]? WaitForRecord(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (File.Exists(_record))
                return File.ReadAllLines(_record);
            Thread.Sleep(10);
        }
        return null;
    }

    [Fact]
    public void The_link_reaches_the_opener_as_one_untouched_argument()
    {
        if (!OperatingSystem.IsLinux())
            return;
        const string url = "https://example.com/pay?a=1&b=$(touch x); echo 'q' \"r\" *";
        XUtils.OpenURL(url);
        Assert.Equal(["1", url], WaitForRecord(TimeSpan.FromSeconds(10)) ?? []);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("--help")]
    [InlineData("relative/page.html")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("file:///usr/bin/xterm")]
    public void Nothing_is_opened_for_empty_text_options_or_local_files(string? url)
    {
        if (!OperatingSystem.IsLinux())
            return;
        XUtils.OpenURL(url);
        // A real start writes its record within milliseconds; give it a generous moment.
        Assert.Null(WaitForRecord(TimeSpan.FromMilliseconds(300)));
    }
}
