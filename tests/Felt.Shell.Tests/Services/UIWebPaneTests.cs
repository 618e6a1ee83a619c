/*
 * Opens web views from Lua over a scripted browser and checks what the scripts hear and in which
 * order. The constructor starts the app and Lua, installs the browser and defines handlers that
 * append to the Lua table got. A test then opens a view, reports page events through Page, runs
 * frames so that they are handled, and compares the text from Got, which also empties the table.
 */
using Felt.Engine;
using Felt.Lua;
using Felt.Shell.Tests.Script;

namespace Felt.Shell.Tests.Services;

/// <summary>The web view's rules as the scripts see them: messages, the close path and its callbacks, over a scripted browser.</summary>
public sealed class UIWebPaneTests : ScriptTest
{
    readonly ScriptedWebBrowser _browser = new();

    public UIWebPaneTests()
    {
        var entry = StartApp();
        Manager.StartLua();
        NativeCall.Create(entry);
        WebBrowsers.Install(_browser);
        // The handlers look up the global got when they are called, so they keep working after Got
        // has put a new table in its place.
        Eval<object>("""
            got = {}
            NativeAgent = {
              OnWebMessage = function(text) got[#got + 1] = 'msg ' .. text end,
              WebViewResult = function(text) got[#got + 1] = 'result ' .. text end,
            }
            closed = function() got[#got + 1] = 'closed' end
            """);
    }

    /// <summary>
    /// Joins the entries in the order they came and starts a new list, so each call returns only
    /// what was heard since the last one; nothing heard gives an empty string.
    /// </summary>
    string Got() => Eval<string>("local s = table.concat(got, ' | ') got = {} return s") ?? "";

    /// <summary>
    /// Only for use after a view has been opened; the null-forgiving mark does not check it.
    /// </summary>
    ScriptedWebBrowser.ScriptedPage Page => _browser.Page!;

    /// <summary>
    /// Runs one frame after the report, so the message has been handled when the method returns.
    /// </summary>
    void PageSays(string url)
    {
        Page.Report(WebPageEventKind.Message, url);
        FrameLoop.RunFrames(1);
    }

    /// <summary>
    /// The address is pasted into a single-quoted Lua string, so it must hold no quote or
    /// backslash. No server is needed, because the scripted browser only records the navigation.
    /// </summary>
    void OpenFromScript(string url = "http://127.0.0.1:1/help.html") =>
        Eval<object>("UIWebPane.Create(closed):OpenWebView('" + url + "', 0, 0)");

    /// <summary>
    /// The part after the scheme becomes func and the query arguments follow as strings, so n=2
    /// gives "2". "Close" only closes, with or without arguments. In the last case %22hi%22%5C%0A
    /// decodes to a quoted hi, a backslash and a line feed, and each of these is escaped again in
    /// the JSON.
    /// </summary>
    [Theory]
    [InlineData("game://buy?item=3", "closed | msg {\"func\":\"buy\",\"item\":\"3\"}")]
    [InlineData("game://buy", "closed | msg {\"func\":\"buy\"}")]
    [InlineData("game://Close", "closed")]
    [InlineData("game://Close?x=1", "closed")]
    [InlineData("game://pay?sku=gold&n=2&note=%22hi%22%5C%0A", "closed | msg {\"func\":\"pay\",\"sku\":\"gold\",\"n\":\"2\",\"note\":\"\\\"hi\\\"\\\\\\n\"}")]
    public void A_game_message_closes_the_view_first_then_reaches_the_scripts(string url, string expected)
    {
        OpenFromScript();
        FrameLoop.RunFrames(1);
        // The scheme is registered before the navigation, so that the page's first message can
        // already be caught.
        Assert.Equal(["scheme game", "navigate http://127.0.0.1:1/help.html"], Page.Calls);
        PageSays(url);
        Assert.Equal(expected, Got());
        Assert.Contains("clear", Page.Calls);
        // The callback is let go once it has been called, so it cannot be called twice.
        Assert.Null(UIWebPane.webView!.onCloseView);
    }

    [Fact]
    public void The_message_text_is_valid_JSON_with_func_first_and_arguments_in_order()
    {
        Assert.True(WebMessage.TryParse("game://buy?z=%22%7B%7D&a=%01%09%E7%89%8C&m=1", "game", out var message));
        var text = UIWebPane.MessageText(message!);
        Assert.Equal("{\"func\":\"buy\",\"z\":\"\\\"{}\",\"a\":\"\\u0001\\t牌\",\"m\":\"1\"}", text);
        using var json = System.Text.Json.JsonDocument.Parse(text);
        Assert.Equal(["func", "z", "a", "m"], json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("\"{}", json.RootElement.GetProperty("z").GetString());
    }

    /// <summary>
    /// No close callback is passed from Lua here: the closing is heard as a result with code 0,
    /// ahead of the message.
    /// </summary>
    [Fact]
    public void With_DoWithWebView_the_result_comes_before_the_message()
    {
        Eval<object>("NativeCall.DoWithWebView('https://127.0.0.1:1/pay')");
        FrameLoop.RunFrames(1);
        PageSays("game://paid?order=9");
        Assert.Equal("result {\"code\":0} | msg {\"func\":\"paid\",\"order\":\"9\"}", Got());
    }

    [Fact]
    public void A_one_shot_WebViewResult_callback_is_woken_without_arguments()
    {
        // select('#', ...) counts nil arguments too, so 0 proves that nothing was passed. The text
        // also shows that NativeAgent.WebViewResult was not called besides.
        Eval<object>("NativeCall._instance:AddFunction('WebViewResult', function(...) got[#got + 1] = 'once/' .. select('#', ...) end)");
        Eval<object>("NativeCall.DoWithWebView('http://127.0.0.1:1/event')");
        PageSays("game://Close");
        Assert.Equal("once/0", Got());
    }

    [Fact]
    public void Opening_again_while_open_replaces_the_callback_and_the_first_is_released_uncalled()
    {
        var first = Eval<LuaFunction>("return function() got[#got + 1] = 'first' end")!;
        UIWebPane.Create(UIWebPane.CloseCallback(first)).OpenWebView("http://127.0.0.1:1/a", 0, 0);
        OpenFromScript("http://127.0.0.1:1/b");
        // The second open releases the first callback at once, before any page event or frame.
        Assert.False(first.IsAlive);
        // The open page is used again for the new address; no second one is opened.
        Assert.Equal(1, _browser.Opened);
        PageSays("game://Close");
        Assert.Equal("closed", Got());
        Assert.Equal("navigate http://127.0.0.1:1/b", Page.Calls.Last(c => c.StartsWith("navigate", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_page_that_sends_twice_is_heard_once_and_a_closed_view_hears_nothing()
    {
        OpenFromScript();
        // Both messages are reported before a frame runs. The first closes the view, and the
        // second must then be dropped although it was already sent.
        Page.Report(WebPageEventKind.Message, "game://buy?item=1");
        Page.Report(WebPageEventKind.Message, "game://buy?item=2");
        FrameLoop.RunFrames(1);
        Assert.Equal("closed | msg {\"func\":\"buy\",\"item\":\"1\"}", Got());
        PageSays("game://buy?item=3");
        Page.Report(WebPageEventKind.Failed, "gone");
        FrameLoop.RunFrames(1);
        Assert.Equal("", Got());
    }

    [Fact]
    public void A_message_without_a_path_is_logged_and_the_view_stays_open()
    {
        OpenFromScript();
        // There is nothing between the scheme and the query, so the message has no name to use as
        // func.
        var lines = LogCapture.During(() => PageSays("game://?item=3"));
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains("game://?item=3", StringComparison.Ordinal));
        Assert.Equal("", Got());
        Assert.True(UIWebPane.webView!.IsShowing);
    }

    [Fact]
    public void The_close_button_closes_and_the_view_slides_away_then_goes_blank()
    {
        OpenFromScript();
        // 30 frames of 0.02 s are 0.6 s, enough for the view to slide in before it is closed.
        FrameLoop.RunFrames(30, 0.02f);
        var view = UIWebPane.webView!;
        Assert.True(view.IsShowing);
        view.RequestClose();
        // The callback runs inside RequestClose and does not wait for the slide.
        Assert.Equal("closed", Got());
        // After 0.1 s the view is still on its way out: showing, but moved from its place. The 0.6
        // s that follow bring the slide to its end.
        FrameLoop.RunFrames(5, 0.02f);
        Assert.True(view.IsShowing);
        Assert.True(view.PageRect.Y > 0);
        FrameLoop.RunFrames(30, 0.02f);
        Assert.False(view.IsShowing);
        Assert.Equal("blank", Page.Calls.Last());
    }

    /// <summary>
    /// Covers two causes with one outcome: no browser installed, and a browser whose page reports a
    /// failure. Page is touched only in the second case, since without a browser there is no page.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_browser_or_when_it_fails_the_error_is_logged_and_the_view_closes(bool installed)
    {
        if (!installed)
            WebBrowsers.Install(null);
        var lines = LogCapture.During(() =>
        {
            OpenFromScript();
            if (installed)
                Page.Report(WebPageEventKind.Failed, "Chromium is not there");
            FrameLoop.RunFrames(1);
        });
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("web view: cannot show http://127.0.0.1:1/help.html: ", StringComparison.Ordinal)
            && l.Message.EndsWith(installed ? "Chromium is not there" : "there is no browser engine on this platform", StringComparison.Ordinal));
        Assert.Equal("closed", Got());
    }

    [Fact]
    public void A_page_that_never_loads_is_closed_after_the_timeout()
    {
        OpenFromScript();
        UIWebPane.webView!.LoadTimeout = 0.2f;
        FrameLoop.RunFrames(1);
        Assert.Equal("", Got());
        // The timeout runs on real time, so the test sleeps past 0.2 s; the next frame is the one
        // that notices.
        Thread.Sleep(300);
        var lines = LogCapture.During(() => FrameLoop.RunFrames(1));
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains("did not load within 0.2 s", StringComparison.Ordinal));
        Assert.Equal("closed", Got());
    }

    [Fact]
    public void A_loaded_page_is_not_timed_out()
    {
        OpenFromScript();
        UIWebPane.webView!.LoadTimeout = 0.1f;
        Page.Report(WebPageEventKind.Loaded, "http://127.0.0.1:1/help.html");
        FrameLoop.RunFrames(1);
        // Twice the timeout passes, so the view would be closed here if the Loaded event had not
        // ended the wait.
        Thread.Sleep(200);
        FrameLoop.RunFrames(1);
        Assert.Equal("", Got());
        Assert.True(UIWebPane.webView.IsShowing);
    }
}
