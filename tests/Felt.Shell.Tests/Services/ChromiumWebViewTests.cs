/*
 * Opens pages from a local host in a real Chromium through UIWebPane and checks what comes back as
 * frames, messages and log lines. The fixture shares one browser and one host across the class,
 * while each test's constructor builds a fresh app with a recording backend and installs that
 * browser. Pages answer through the Lua table got, which Got reads and empties. Input goes through
 * the _input queue, which the backend plays during frames, so a test must run frames after queuing
 * anything.
 */
using System.Diagnostics;
using System.Numerics;
using Felt.DemoServer;
using Felt.DemoServer.Web;
using Felt.Engine;
using Felt.Engine.Chromium;
using Felt.Shell.Tests.Script;

namespace Felt.Shell.Tests.Services;

/// <summary>One Chromium and the felt-server pages for the whole class: the browser starts once.</summary>
public sealed class ChromiumFixture : IAsyncLifetime
{
    public ChromiumBrowser Browser { get; } = new();

    public WebHost Pages { get; private set; } = null!;

    public async Task InitializeAsync() => Pages = await WebHost.StartAsync(WebEndpoints.MapHttp);

    public async Task DisposeAsync()
    {
        // The browser goes first, so none of its pages is still talking to the host when that
        // stops.
        Browser.Dispose();
        await Pages.DisposeAsync();
    }
}

/// <summary>The web view on the real browser: pages from felt-server drawn as frames, input forwarded, "game://" caught.</summary>
public sealed class ChromiumWebViewTests : ScriptTest, IClassFixture<ChromiumFixture>
{
    readonly ChromiumFixture _chromium;
    readonly RecordingBackend _backend;
    /// <summary>
    /// Input waiting for the next frame; InputFeed empties it.
    /// </summary>
    readonly List<Action> _input = [];

    public ChromiumWebViewTests(ChromiumFixture chromium)
    {
        _chromium = chromium;
        Screen.Width = 800;
        Screen.Height = 600;
        // Made after the base class's reset, which would forget its device.
        _backend = new RecordingBackend();
        FrameLoop.Backend = _backend;
        // Queued actions run when input is asked for during a frame, and the list is then cleared
        // so that a press is not repeated in later frames.
        _backend.InputFeed = () =>
        {
            foreach (var a in _input)
                a();
            _input.Clear();
        };
        var entry = StartApp();
        Manager.StartLua();
        NativeCall.Create(entry);
        // Done for each test, which also puts the shared browser back after a test that installed
        // its own.
        WebBrowsers.Install(chromium.Browser);
        Eval<object>("""
            got = {}
            NativeAgent = { OnWebMessage = function(text) got[#got + 1] = 'msg ' .. text end }
            closed = function() got[#got + 1] = 'closed' end
            """);
    }

    /// <summary>
    /// Reading also empties the list, so a second call returns only what arrived in between.
    /// </summary>
    string Got() => Eval<string>("local s = table.concat(got, ' | ') got = {} return s") ?? "";

    string Url(string page) => new Uri(_chromium.Pages.BaseAddress, HelpPages.Prefix + page).ToString();

    /// <summary>
    /// Without ready, the first frame with a width will do. A page can deliver a frame before its
    /// content is painted, so a test that looks for something in the picture passes a condition for
    /// it.
    /// </summary>
    UIWebPane OpenAndWaitForFrame(string page, Func<Texture, bool>? ready = null)
    {
        Eval<object>("UIWebPane.Create(closed):OpenWebView('" + Url(page) + "', 0, 0)");
        var view = UIWebPane.webView!;
        TestLoop.RunFramesUntil(() => view.Frame is { Width: > 0 } frame && (ready?.Invoke(frame) ?? true), TimeSpan.FromSeconds(20), "a frame of " + page);
        return view;
    }

    /// <summary>Where <paramref name="rgb"/> shows in the frame (top-left pixels), the middle of its pixels; null when it does not.</summary>
    static Vector2? Find(Texture frame, uint rgb)
    {
        // Sums the positions of matching pixels to get their mean.
        long sx = 0, sy = 0, n = 0;
        var pixels = frame.RawPixels;
        for (var y = 0; y < frame.Height; y++)
        {
            for (var x = 0; x < frame.Width; x++)
            {
                // The pixel holds red in its lowest byte, while rgb holds it in the highest.
                // 0xC8362B means red 200, green 54, blue 43, and each channel may differ by up to
                // 11, so red from 189 to 211 matches.
                var p = pixels[y * frame.Width + x];
                int r = (int)(p & 0xFF), g = (int)((p >> 8) & 0xFF), b = (int)((p >> 16) & 0xFF);
                if (Math.Abs(r - (int)(rgb >> 16)) < 12 && Math.Abs(g - (int)((rgb >> 8) & 0xFF)) < 12 && Math.Abs(b - (int)(rgb & 0xFF)) < 12)
                {
                    sx += x;
                    // Row 0 of the pixels is the bottom of the picture, so y is flipped to count
                    // from the top.
                    sy += frame.Height - 1 - y;
                    n++;
                }
            }
        }
        // Fewer than 50 matches count as stray pixels and not as the thing sought; this also rules
        // out a division by zero.
        return n < 50 ? null : new Vector2(sx / (float)n, sy / (float)n);
    }

    void Click(Vector2 topLeft)
    {
        // Pointer positions count from the bottom: on the 600-high screen, 100 from the top
        // becomes 500.
        Input.SetPointerPosition(new Vector2(topLeft.X, Screen.Height - topLeft.Y));
        _input.Add(() => Input.PressMouseButton(0));
        // The press and the release fall in different frames, so the page sees the button held
        // down before it is let go.
        FrameLoop.RunFrames(2);
        _input.Add(() => Input.ReleaseMouseButton(0));
        FrameLoop.RunFrames(1);
    }

    [Fact]
    public void Clicking_the_help_pages_shop_link_sends_buy_and_closes_the_view()
    {
        const uint ButtonRed = 0xC8362B;
        var view = OpenAndWaitForFrame("help.html", frame => Find(frame, ButtonRed) is not null);
        // The page gets the full width and the height left over by the tool bar.
        Assert.Equal((800, 600 - (int)WebView.ToolBarHeight), (view.Frame!.Width, view.Frame.Height));
        // The frame is what the GUI draws over the game, where the page lies.
        Assert.Contains(_backend.Device.Batches, b => b.Texture == view.Frame);
        // Find answers in frame pixels; adding the page's corner turns that into a place on the
        // screen.
        var link = Find(view.Frame!, ButtonRed)!.Value + view.PageRect.Min;
        Click(link);
        TestLoop.RunFramesUntil(() => Eval<int>("return #got") >= 2, TimeSpan.FromSeconds(10), "the shop link's message");
        // The order matters: the script hears that the view closed before it gets the message.
        Assert.Equal("closed | msg {\"func\":\"buy\",\"item\":\"3\"}", Got());
        // 40 frames of 0.02 s give the view 0.8 s of game time to finish closing.
        FrameLoop.RunFrames(40, 0.02f);
        Assert.False(view.IsShowing);
    }

    [Fact]
    public void Typed_text_and_Enter_reach_the_page()
    {
        var view = OpenAndWaitForFrame("search.html");
        TestLoop.RunFramesUntil(() => view.Page!.FrameCount > 0, TimeSpan.FromSeconds(10));
        // The pointer rests in the middle of the screen and no click is sent, so the text has to
        // reach the field without one.
        Input.SetPointerPosition(new Vector2(400, 300));
        _input.Add(() => Input.TypeText("7 cards"));
        // Text, key press and key release each get a frame of their own, so Enter can't overtake
        // the text.
        FrameLoop.RunFrames(1);
        _input.Add(() => Input.PressKey(KeyCode.Return));
        FrameLoop.RunFrames(1);
        _input.Add(() => Input.ReleaseKey(KeyCode.Return));
        TestLoop.RunFramesUntil(() => Eval<int>("return #got") >= 2, TimeSpan.FromSeconds(10), "the search form's message");
        Assert.Equal("closed | msg {\"func\":\"search\",\"q\":\"7 cards\"}", Got());
    }

    [Fact]
    public void Without_Chromium_the_error_names_what_is_missing_and_the_view_closes()
    {
        using var missing = new ChromiumBrowser("/nonexistent/chromium");
        // Replaces the shared browser that the constructor installed.
        WebBrowsers.Install(missing);
        var clock = Stopwatch.StartNew();
        var lines = LogCapture.During(() =>
        {
            Eval<object>("UIWebPane.Create(closed):OpenWebView('" + Url("help.html") + "', 0, 0)");
            TestLoop.RunFramesUntil(() => Eval<int>("return #got") >= 1, TimeSpan.FromSeconds(5), "the close after the failure");
        });
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
        // Only the close is heard. The failure goes to the log and not to the page's message
        // handler.
        Assert.Equal("closed", Got());
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains("needs Chromium at /nonexistent/chromium", StringComparison.Ordinal));
    }

    [Fact]
    public void The_browser_process_ends_when_the_browser_is_disposed()
    {
        // A browser of its own, since disposing the shared one would break the other tests of the
        // class.
        using var own = new ChromiumBrowser();
        WebBrowsers.Install(own);
        OpenAndWaitForFrame("counter.html");
        // Opening the page has started the process. The handle is taken before Dispose, because
        // looking up an ended process by its id throws.
        var process = Process.GetProcessById(own.ProcessId!.Value);
        // The using disposes the browser again at the end, so Dispose has to bear a second call.
        own.Dispose();
        Assert.True(process.WaitForExit(5000));
    }
}
