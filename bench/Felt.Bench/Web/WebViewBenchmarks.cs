using System.Numerics;
using BenchmarkDotNet.Attributes;
using Felt.DemoServer;
using Felt.DemoServer.Web;
using Felt.Engine;
using Felt.Engine.Chromium;
using Felt.Testing;
using PuppeteerSharp;
using SkiaSharp;

namespace Felt.Bench.Web;

/// <summary>
/// The web view in the game window (Xvfb, raylib) against a plain Chromium page's own screencast,
/// both on felt-server's pages and one Chromium build. Click: from the press to the first frame
/// that shows the page changed (the counter page flips black and white); in the window that is
/// the frame drawn with the new picture. Scroll: the time for 30 new frames while the wheel turns
/// every frame on a tall page (frames per second = 30 / mean).
/// </summary>
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WebViewBenchmarks
{
    const int ScrollFrames = 30;

    WebHost _pages = null!;
    ChromiumBrowser _engineBrowser = null!;
    TestWindow _window = null!;
    WebView _clickView = null!;
    WebView _scrollView = null!;
    IBrowser _plainBrowser = null!;
    IPage _plainClick = null!;
    IPage _plainScroll = null!;
    PlainFrames _clickFrames = null!;
    PlainFrames _scrollFrames = null!;
    bool _down;
    IPage? _front;
    bool _clickViewInFront;
    Vector2 _pointer;
    bool _press;
    float _wheel;

    [GlobalSetup]
    public void Setup()
    {
        _pages = WebHost.StartAsync(WebEndpoints.MapHttp).GetAwaiter().GetResult();
        EngineState.ResetAll();
        _window = TestWindow.Open(800, 600);
        _engineBrowser = new ChromiumBrowser();
        WebBrowsers.Install(_engineBrowser);
        _clickView = OpenView("counter.html");
        _scrollView = OpenView("long.html");
        // Input joins each frame after the window's own poll and before the GUI reads it, as a
        // player's would (the GUI hooks in again, behind this, when a view is enabled anew).
        FrameLoop.Hook(FrameStep.Input, Feed);
        _clickView.Enabled = false;
        _clickView.Enabled = true;
        _scrollView.Enabled = false;
        _scrollView.Enabled = true;
        _scrollView.Hide(false, WebViewEdge.None, 0);
        _clickView.Show(false, WebViewEdge.None, 0);

        var args = new List<string> { "--disable-gpu", "--mute-audio" };
        if (Environment.UserName == "root")
            args.Add("--no-sandbox");
        _plainBrowser = Puppeteer.LaunchAsync(new LaunchOptions { Headless = true, ExecutablePath = ChromiumBrowser.DefaultExecutable, Args = [.. args], Pipe = true }).GetAwaiter().GetResult();
        (_plainClick, _clickFrames) = OpenPlain("counter.html");
        (_plainScroll, _scrollFrames) = OpenPlain("long.html");
    }

    string Url(string page) => new Uri(_pages.BaseAddress, HelpPages.Prefix + page).ToString();

    WebView OpenView(string page)
    {
        var view = new SceneObject("bench " + page).AddComponent<WebView>();
        view.LoadTimeout = 0;
        view.Load(Url(page));
        view.Show(false, WebViewEdge.None, 0);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (view.Frame is not { Width: > 0 } && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            TestWindow.RunFrames(1);
            Thread.Sleep(1);
        }
        return view;
    }

    (IPage, PlainFrames) OpenPlain(string page)
    {
        var tab = _plainBrowser.NewPageAsync().GetAwaiter().GetResult();
        tab.SetViewportAsync(new ViewPortOptions { Width = 800, Height = 600 }).GetAwaiter().GetResult();
        tab.GoToAsync(Url(page)).GetAwaiter().GetResult();
        var frames = new PlainFrames(tab);
        tab.Client.SendAsync("Page.startScreencast", new Dictionary<string, object> { ["format"] = "jpeg", ["quality"] = 85, ["everyNthFrame"] = 1 }).GetAwaiter().GetResult();
        return (tab, frames);
    }

    // Chromium draws only the tab in front.
    void Front(IPage tab)
    {
        if (_front == tab)
            return;
        tab.BringToFrontAsync().GetAwaiter().GetResult();
        tab.Mouse.MoveAsync(400, 300).GetAwaiter().GetResult();
        _front = tab;
    }

    void Feed()
    {
        Input.SetPointerPosition(new Vector2(_pointer.X, Screen.Height - _pointer.Y));
        if (_press)
        {
            _press = false;
            Input.PressMouseButton(0);
        }
        if (_wheel != 0)
        {
            Input.AddScroll(new Vector2(0, _wheel));
            _wheel = 0;
        }
    }

    // A quarter in from the top left: the button's colour, away from its number.
    static bool QuarterIsDark(Texture frame)
    {
        var p = frame.RawPixels[frame.Height * 3 / 4 * frame.Width + frame.Width / 4];
        return (p & 0xFF) < 128;
    }

    [BenchmarkCategory("click"), Benchmark(Baseline = true, Description = "click → changed frame, plain Chromium screencast")]
    public void PlainClick()
    {
        Front(_plainClick);
        var want = !_down;
        _down = want;
        var seen = _clickFrames.WaitFor(dark => dark == want);
        _plainClick.Mouse.ClickAsync(400, 300).GetAwaiter().GetResult();
        if (!seen.Wait(TimeSpan.FromSeconds(10)))
            throw new TimeoutException("the plain page never showed the click");
    }

    [BenchmarkCategory("click"), Benchmark(Description = "click → changed frame drawn, web view in the window")]
    public void ViewClick()
    {
        if (!_clickViewInFront)
        {
            // Brought in front again by loading it, after the scrolling page was opened.
            _clickView.Load(Url("counter.html"));
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (_clickView.Frame is not { Width: > 0 } && wait.Elapsed < TimeSpan.FromSeconds(20))
                TestWindow.RunFrames(1);
            _clickViewInFront = true;
        }
        var rect = _clickView.PageRect;
        var want = !QuarterIsDark(_clickView.Frame!);
        _pointer = rect.Center;
        _press = true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The frame that copies the changed picture also draws it.
        while (QuarterIsDark(_clickView.Frame!) != want)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("the web view never showed the click");
            TestWindow.RunFrames(1);
        }
    }

    [BenchmarkCategory("scroll"), Benchmark(Baseline = true, Description = "30 frames of a scrolling page, plain Chromium screencast")]
    public void PlainScroll()
    {
        Front(_plainScroll);
        var start = _scrollFrames.Count;
        // Always down: the page is long enough for every run.
        const int direction = 100;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (_scrollFrames.Count - start < ScrollFrames)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException("the plain page stopped sending frames");
            _plainScroll.Mouse.WheelAsync(0, direction).GetAwaiter().GetResult();
            Thread.Sleep(16);
        }
    }

    [BenchmarkCategory("scroll"), Benchmark(Description = "30 frames of a scrolling page, web view in the window")]
    public void ViewScroll()
    {
        if (!_scrollView.IsShowing)
        {
            _clickView.Hide(false, WebViewEdge.None, 0);
            _scrollView.Show(false, WebViewEdge.None, 0);
            _scrollView.Load(Url("long.html"));
        }
        var rect = _scrollView.PageRect;
        _pointer = rect.Center;
        var start = _scrollView.Page!.FrameCount;
        const int notch = -1;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (_scrollView.Page.FrameCount - start < ScrollFrames)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException("the web view stopped getting frames");
            _wheel = notch;
            TestWindow.RunFrames(1);
            Thread.Sleep(16);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameLoop.Unhook(FrameStep.Input, Feed);
        _plainBrowser.CloseAsync().GetAwaiter().GetResult();
        _engineBrowser.Dispose();
        _window.Dispose();
        _pages.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>A plain page's screencast: every frame acknowledged and its middle pixel read.</summary>
    sealed class PlainFrames
    {
        readonly Lock _gate = new();
        int _count;
        (Func<bool, bool> Test, TaskCompletionSource Done)? _waiting;

        public PlainFrames(IPage page)
        {
            page.Client.MessageReceived += (_, e) =>
            {
                if (e.MessageID != "Page.screencastFrame")
                    return;
                var data = e.MessageData;
                _ = page.Client.SendAsync("Page.screencastFrameAck", new Dictionary<string, object> { ["sessionId"] = data.GetProperty("sessionId").GetInt32() });
                var dark = QuarterIsDark(Convert.FromBase64String(data.GetProperty("data").GetString()!));
                lock (_gate)
                {
                    _count++;
                    if (_waiting is { } w && w.Test(dark))
                    {
                        _waiting = null;
                        w.Done.TrySetResult();
                    }
                }
            };
        }

        public int Count
        {
            get
            {
                lock (_gate)
                    return _count;
            }
        }

        public Task WaitFor(Func<bool, bool> test)
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_gate)
                _waiting = (test, done);
            return done.Task;
        }

        // Decoded whole, as the web view decodes every frame, then the middle pixel read.
        static bool QuarterIsDark(byte[] jpeg)
        {
            using var bitmap = SKBitmap.Decode(jpeg);
            return bitmap.GetPixel(bitmap.Width / 4, bitmap.Height / 4).Red < 128;
        }
    }
}
