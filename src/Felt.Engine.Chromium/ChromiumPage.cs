/*
 * Drives one browser tab for a web view, with commands going out on one path and pictures and
 * events coming back on another. The constructor starts Work, which waits for the shared browser,
 * opens a tab and then runs the queued commands one after another. Protocol messages arrive
 * outside that queue in OnProtocolMessage, which queues events for TryTakeEvent and passes frames
 * to OnFrame for CopyFrame to pick up. The frame fields that CopyFrame reads change under
 * _frameGate. Dispose completes the queue, which lets Work finish and close the tab.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Threading.Channels;
using PuppeteerSharp;
using SkiaSharp;

namespace Felt.Engine.Chromium;

/// <summary>
/// One Chromium tab behind a web view. The main thread's calls become commands that one worker
/// sends in order; the browser's screencast frames are decoded on its own thread into a spare
/// buffer and swapped in under a lock, so the main thread only copies pixels.
/// </summary>
internal sealed class ChromiumPage : IWebPage
{
    const string BlankUrl = "about:blank";

    readonly ChromiumBrowser _owner;
    readonly Channel<Func<IPage, Task>> _commands = Channel.CreateUnbounded<Func<IPage, Task>>(new UnboundedChannelOptions { SingleReader = true });
    readonly ConcurrentQueue<WebPageEvent> _events = new();
    /// <summary>
    /// Used as a concurrent set, so the values carry nothing. Keys are schemes without the colon,
    /// matched in any letter case.
    /// </summary>
    readonly ConcurrentDictionary<string, bool> _schemes = new(StringComparer.OrdinalIgnoreCase);
    readonly Lock _frameGate = new();
    readonly Task _worker;
    int _width;
    int _height;
    /// <summary>
    /// Set by commands on the worker and read by OnFrame, which drops frames that arrive while it
    /// is false.
    /// </summary>
    bool _casting;
    string _mainUrl = "";
    volatile bool _closed;

    // Frames: the newest decoded one (top row first) and a spare to decode the next into.
    uint[] _ready = [];
    int _readyWidth;
    int _readyHeight;
    bool _readyIsNew;
    uint[] _spare = [];
    int _frameCount;

    public ChromiumPage(ChromiumBrowser owner, int width, int height)
    {
        _owner = owner;
        _width = width;
        _height = height;
        // The browser may take seconds to start, so this runs in the background; commands sent
        // meanwhile wait in the channel.
        _worker = Task.Run(Work);
    }

    public int FrameCount => Volatile.Read(ref _frameCount);

    public void AddMessageScheme(string scheme) => _schemes[scheme] = true;

    /// <summary>
    /// The screencast starts first so that the new page's early paints are captured. The raw
    /// command does not wait for the load event, so later commands are not held up by a slow page.
    /// </summary>
    public void Navigate(string url) => Send(async page =>
    {
        await StartScreencast(page).ConfigureAwait(false);
        var result = await page.Client.SendAsync("Page.navigate", new Dictionary<string, object> { ["url"] = url }).ConfigureAwait(false);
        // A page that cannot be reached shows the browser's error page; the load event still comes.
        if (result is JsonElement json && json.TryGetProperty("errorText", out var error) && error.GetString() is { Length: > 0 } text)
            Log.Warning("web view: " + url + ": " + text);
    });

    /// <summary>
    /// Unlike Navigate, this holds the worker until the load event, and a timeout of 0 means no
    /// limit, so commands queued behind it wait that long.
    /// </summary>
    public void GoBack() => Send(page => page.GoBackAsync(new NavigationOptions { Timeout = 0, WaitUntil = [WaitUntilNavigation.Load] }));

    public void GoForward() => Send(page => page.GoForwardAsync(new NavigationOptions { Timeout = 0, WaitUntil = [WaitUntilNavigation.Load] }));

    public void Reload() => Send(page => page.Client.SendAsync("Page.reload"));

    public void Blank() => Send(async page =>
    {
        if (_casting)
        {
            // Cleared before the stop command is sent, so frames still on their way are
            // acknowledged but not decoded.
            _casting = false;
            await page.Client.SendAsync("Page.stopScreencast").ConfigureAwait(false);
        }
        await page.Client.SendAsync("Page.navigate", new Dictionary<string, object> { ["url"] = BlankUrl }).ConfigureAwait(false);
        lock (_frameGate)
            _readyIsNew = false;
    });

    public void Resize(int width, int height) => Send(async page =>
    {
        _width = width;
        _height = height;
        await page.SetViewportAsync(new ViewPortOptions { Width = width, Height = height }).ConfigureAwait(false);
    });

    /// <summary>
    /// Press and release ignore the position and act where the last move or wheel left the pointer,
    /// so send a move first.
    /// </summary>
    public void SendPointer(WebPointerAction action, Vector2 position) => Send(page => action switch
    {
        WebPointerAction.Press => page.Mouse.DownAsync(),
        WebPointerAction.Release => page.Mouse.UpAsync(),
        _ => page.Mouse.MoveAsync((decimal)position.X, (decimal)position.Y),
    });

    public void SendWheel(Vector2 position, Vector2 delta) => Send(async page =>
    {
        await page.Mouse.MoveAsync((decimal)position.X, (decimal)position.Y).ConfigureAwait(false);
        await page.Mouse.WheelAsync((decimal)delta.X, (decimal)delta.Y).ConfigureAwait(false);
    });

    public void SendKey(string key) => Send(page => page.Keyboard.PressAsync(key));

    /// <summary>
    /// Inserts the text without key down or key up events; SendKey is the one that presses a named
    /// key.
    /// </summary>
    public void SendText(string text) => Send(page => page.Keyboard.SendCharacterAsync(text));

    public void ClearBrowsingData() => Send(async page =>
    {
        await page.Client.SendAsync("Network.clearBrowserCache").ConfigureAwait(false);
        await page.Client.SendAsync("Network.clearBrowserCookies").ConfigureAwait(false);
    });

    public bool TryTakeEvent(out WebPageEvent report) => _events.TryDequeue(out report);

    /// <summary>
    /// Returns false when nothing new was decoded since the last copy, leaving the texture as it
    /// was. Frames that arrive between two calls replace one another, so the newest wins.
    /// </summary>
    public bool CopyFrame(Texture target)
    {
        lock (_frameGate)
        {
            if (!_readyIsNew)
                return false;
            _readyIsNew = false;
            if (target.Width != _readyWidth || target.Height != _readyHeight || target.Format != TextureFormat.Rgb24)
                target.Reinitialize(_readyWidth, _readyHeight, TextureFormat.Rgb24);
            var pixels = target.RawPixels;
            // With a height of 3, row 0 is copied to row 2, row 1 to row 1 and row 2 to row 0.
            for (var row = 0; row < _readyHeight; row++)
            {
                // Frames come top row first; textures keep the bottom row first.
                _ready.AsSpan(row * _readyWidth, _readyWidth).CopyTo(pixels.Slice((_readyHeight - 1 - row) * _readyWidth, _readyWidth));
            }
        }
        target.Apply();
        return true;
    }

    /// <summary>
    /// Commands are dropped silently after Dispose, and also after a failure, because TryWrite just
    /// returns false on a completed channel.
    /// </summary>
    void Send(Func<IPage, Task> command)
    {
        if (!_closed)
            _commands.Writer.TryWrite(command);
    }

    async Task Work()
    {
        IPage? page = null;
        try
        {
            var browser = await _owner.Running().ConfigureAwait(false);
            page = await browser.NewPageAsync().ConfigureAwait(false);
            await page.SetViewportAsync(new ViewPortOptions { Width = _width, Height = _height }).ConfigureAwait(false);
            // Subscribed before the first command runs, so no frame or navigation caused by a
            // command is missed.
            page.Client.MessageReceived += (_, e) => OnProtocolMessage(page, e);
            // Ends once the channel is completed and drained, so commands queued before Dispose
            // still run.
            await foreach (var command in _commands.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                try
                {
                    await command(page).ConfigureAwait(false);
                }
                catch (Exception e) when (e is PuppeteerException or TimeoutException or InvalidOperationException)
                {
                    // With the tab or browser gone no later command can work, so the error goes to
                    // the outer handler and becomes a Failed event. Otherwise the loss is this one
                    // command.
                    if (page.IsClosed || browser.IsClosed)
                        throw;
                    Log.Warning("web view: the browser did not take a command: " + e.Message);
                }
            }
        }
        catch (Exception e)
        {
            // Whatever stops the page (a missing browser or library, a crash) is reported, never left to hang the view.
            if (!_closed)
                _events.Enqueue(new WebPageEvent(WebPageEventKind.Failed, e.Message));
            _commands.Writer.TryComplete();
        }
        finally
        {
            if (page is { IsClosed: false })
            {
                try
                {
                    await page.CloseAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is PuppeteerException or TimeoutException)
                {
                    // The browser is going away with it.
                }
            }
        }
    }

    async Task StartScreencast(IPage page)
    {
        if (_casting)
            return;
        // Set before the command is sent, or OnFrame could drop the first frame, which may arrive
        // before the reply.
        _casting = true;
        await page.Client.SendAsync("Page.startScreencast", new Dictionary<string, object>
        {
            ["format"] = "jpeg",
            ["quality"] = 85,
            ["maxWidth"] = 8192,
            ["maxHeight"] = 8192,
            ["everyNthFrame"] = 1,
        }).ConfigureAwait(false);
    }

    void OnProtocolMessage(IPage page, MessageEventArgs e)
    {
        switch (e.MessageID)
        {
            case "Page.screencastFrame":
                OnFrame(page, e.MessageData);
                break;
            case "Page.frameRequestedNavigation":
                // Checked here, before the browser starts loading: a message scheme never loads.
                var url = e.MessageData.GetProperty("url").GetString() ?? "";
                // For "app:save" the colon is at 3 and the scheme is "app". An address with no
                // colon gives -1 and a leading colon gives 0; neither has a scheme to look up.
                var colon = url.IndexOf(':', StringComparison.Ordinal);
                if (colon > 0 && _schemes.ContainsKey(url[..colon]))
                    _events.Enqueue(new WebPageEvent(WebPageEventKind.Message, url));
                break;
            case "Page.frameNavigated":
                var frame = e.MessageData.GetProperty("frame");
                // A frame with a parent is embedded in the page, and its address must not replace
                // the one reported with Loaded.
                if (!frame.TryGetProperty("parentId", out _))
                    _mainUrl = frame.GetProperty("url").GetString() ?? "";
                break;
            case "Page.loadEventFired":
                // The blank page is the view's empty state, so its load raises no event.
                if (_mainUrl != BlankUrl)
                    _events.Enqueue(new WebPageEvent(WebPageEventKind.Loaded, _mainUrl));
                break;
            case "Inspector.targetCrashed":
                _events.Enqueue(new WebPageEvent(WebPageEventKind.Failed, "the page's renderer crashed"));
                break;
        }
    }

    void OnFrame(IPage page, JsonElement data)
    {
        var session = data.GetProperty("sessionId").GetInt32();
        // Acknowledged at once: the browser sends the next frame only after the ack.
        _ = Ack(page, session);
        if (!_casting)
            return;
        var bytes = Convert.FromBase64String(data.GetProperty("data").GetString() ?? "");
        using var codec = SKCodec.Create(new MemoryStream(bytes));
        if (codec is null)
            return;
        var width = codec.Info.Width;
        var height = codec.Info.Height;
        // The two buffers trade places, so after a size change each is reallocated on its own
        // turn, over two frames. The length must match exactly: 800 by 600 needs 480000 entries,
        // one per pixel.
        if (_spare.Length != width * height)
            _spare = new uint[width * height];
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Pinned so that the garbage collector cannot move the array while the native decoder
        // writes to its address.
        var handle = GCHandle.Alloc(_spare, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            // A truncated picture is still shown with whatever was decoded; other failures keep
            // the previous frame.
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                return;
        }
        finally
        {
            handle.Free();
        }
        // Decoding is done by now, so the lock covers just a swap of references. CopyFrame reads
        // under the same lock, so the next decode never writes into a buffer being copied.
        lock (_frameGate)
        {
            (_ready, _spare) = (_spare, _ready);
            _readyWidth = width;
            _readyHeight = height;
            _readyIsNew = true;
        }
        Interlocked.Increment(ref _frameCount);
    }

    /// <summary>
    /// OnFrame does not await this task, so the errors expected when a tab closes are caught here.
    /// </summary>
    static async Task Ack(IPage page, int session)
    {
        try
        {
            await page.Client.SendAsync("Page.screencastFrameAck", new Dictionary<string, object> { ["sessionId"] = session }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is PuppeteerException or TimeoutException or ObjectDisposedException)
        {
            // The page closed between the frame and its ack.
        }
    }

    /// <summary>
    /// Returns without waiting for the worker. The flag is set first so that an error during
    /// shutdown is not reported as a failed page.
    /// </summary>
    public void Dispose()
    {
        _closed = true;
        _commands.Writer.TryComplete();
    }
}
