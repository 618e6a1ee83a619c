/*
 * Checks the two ways XUtils.OpenWebView can go: web addresses open in the in-game view over a
 * ScriptedWebBrowser, and market: links go to the system's opener. A shell script named xdg-open,
 * placed first on PATH, stands for the opener and writes its arguments to a file that Opened waits
 * for. The Lua function closed records its calls in got, which shows whether a callback ran or was
 * released unused.
 */
using Extension;
using Felt.Engine;
using Felt.Lua;
using Felt.Shell.Tests.Script;

namespace Felt.Shell.Tests.Services;

/// <summary>The web view shortcut over a scripted browser, with a recording opener first on PATH for store links.</summary>
public sealed class XUtilsWebViewTests : ScriptTest
{
    readonly ScriptedWebBrowser _browser = new();
    readonly TempFolder _bin = new("felt-opener-");
    /// <summary>
    /// Read by the initializer, before the constructor changes PATH, so Cleanup can put it back.
    /// </summary>
    readonly string? _path = Environment.GetEnvironmentVariable("PATH");

    public XUtilsWebViewTests()
    {
        var entry = StartApp();
        Manager.StartLua();
        NativeCall.Create(entry);
        WebBrowsers.Install(_browser);
        var opener = _bin["xdg-open"];
        // The script writes to a temporary name and then renames it, so opened.txt never appears
        // half written.
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$@\" > '" + _bin["opened.tmp"] + "' && mv '" + _bin["opened.tmp"] + "' '" + _bin["opened.txt"] + "'\n");
        // The script needs the execute bit to be started; Windows has no such file modes.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Environment.SetEnvironmentVariable("PATH", _bin.Path + Path.PathSeparator + _path);
        // select('#', ...) counts the arguments, nil ones included, so "closed/0" means a call
        // with none.
        Eval<object>("U = Extension.XUtils got = {} closed = function(...) got[#got + 1] = 'closed/' .. select('#', ...) end");
    }

    protected override void Cleanup()
    {
        // PATH is restored before the folder it points to is deleted.
        Environment.SetEnvironmentVariable("PATH", _path);
        _bin.Dispose();
        base.Cleanup();
    }

    string Got() => Eval<string>("local s = table.concat(got, ' | ') got = {} return s") ?? "";

    string? Opened()
    {
        // The opener is another process, so this polls for up to 1000 × 10 ms, about 10 s, and
        // gives null if nothing came.
        for (var i = 0; i < 1000 && !File.Exists(_bin["opened.txt"]); i++)
            Thread.Sleep(10);
        return File.Exists(_bin["opened.txt"]) ? File.ReadAllText(_bin["opened.txt"]).TrimEnd('\n') : null;
    }

    void PageSays(string url)
    {
        _browser.Page!.Report(WebPageEventKind.Message, url);
        // The page's message is acted on when the next frame runs.
        FrameLoop.RunFrames(1);
    }

    [Fact]
    public void A_page_opens_in_the_web_view_with_no_insets_and_its_function_runs_once_when_it_closes()
    {
        Eval<object>("U.OpenWebView('http://127.0.0.1:1/help.html', closed)");
        FrameLoop.RunFrames(1);
        var view = UIWebPane.webView!;
        Assert.Equal((0f, 0f, 0f, 0f), (view.InsetTop, view.InsetLeft, view.InsetBottom, view.InsetRight));
        Assert.Contains("navigate http://127.0.0.1:1/help.html", _browser.Page!.Calls);
        PageSays("game://Close");
        Assert.Equal("closed/0", Got());

        // The one-argument form keeps no function; nil and empty links open nothing.
        Eval<object>("U.OpenWebView('http://127.0.0.1:1/events.html')");
        PageSays("game://Close");
        // Empty also shows that the function from the first opening did not run a second time.
        Assert.Equal("", Got());
        Eval<object>("U.OpenWebView(nil) U.OpenWebView('')");
        // Still 1 after two addresses, so the browser page is reused, and the nil and empty links
        // opened none.
        Assert.Equal(1, _browser.Opened);
        Assert.DoesNotContain("navigate ", _browser.Page!.Calls.Last(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_store_link_goes_to_the_opener_and_its_function_is_let_go_unused()
    {
        var func = Eval<LuaFunction>("return closed")!;
        XUtils.OpenWebView("market://details?id=com.corvane.qdl", func);
        // Checked straight after the call: no view will close later, so the function is released
        // at once.
        Assert.False(func.IsAlive);
        Assert.Equal("market://details?id=com.corvane.qdl", Opened());
        Assert.Null(UIWebPane.webView);
        // The old record has to go, or the next Opened would return it without waiting.
        File.Delete(_bin["opened.txt"]);
        Eval<object>("U.OpenWebView('market://details?id=other')");
        Assert.Equal("market://details?id=other", Opened());
        Assert.Null(UIWebPane.webView);
        Assert.Equal("", Got());
    }
}
