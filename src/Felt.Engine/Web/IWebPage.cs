using System.Numerics;

namespace Felt.Engine;

/// <summary>The platform's browser engine: it opens pages for web views.</summary>
public interface IWebBrowser
{
    /// <summary>A new, empty page of <paramref name="width"/> × <paramref name="height"/> pixels; it loads nothing yet.</summary>
    IWebPage OpenPage(int width, int height);
}

public enum WebPageEventKind
{
    /// <summary>The page has loaded (its load event fired).</summary>
    Loaded,

    /// <summary>The page navigated to a URL of a message scheme; the browser did not load it.</summary>
    Message,

    /// <summary>The browser cannot show pages (missing, crashed, refused to start); the text says why.</summary>
    Failed,
}

/// <summary>What a page reports; <see cref="Text"/> is the URL of a load or message, or the failure.</summary>
public readonly record struct WebPageEvent(WebPageEventKind Kind, string Text);

/// <summary>The pointer actions a page takes; positions are page pixels from its top left.</summary>
public enum WebPointerAction
{
    Move,
    Press,
    Release,
}

/// <summary>
/// One page of the browser engine, drawn off screen. Calls come from the main thread and return
/// at once; the page works them off in order. Its reports and frames are picked up on the main
/// thread with <see cref="TryTakeEvent"/> and <see cref="CopyFrame"/>.
/// </summary>
public interface IWebPage : IDisposable
{
    /// <summary>Navigations to URLs of <paramref name="scheme"/> become <see cref="WebPageEventKind.Message"/> reports instead of loads.</summary>
    void AddMessageScheme(string scheme);

    void Navigate(string url);

    void GoBack();

    void GoForward();

    void Reload();

    /// <summary>Shows nothing and stops sending frames until the next <see cref="Navigate"/>.</summary>
    void Blank();

    void Resize(int width, int height);

    void SendPointer(WebPointerAction action, Vector2 position);

    void SendWheel(Vector2 position, Vector2 delta);

    /// <summary>A key by its DOM key value ("Enter", "Backspace", "ArrowLeft", …).</summary>
    void SendKey(string key);

    /// <summary>Typed characters.</summary>
    void SendText(string text);

    /// <summary>Empties the browser's cache and removes all its cookies.</summary>
    void ClearBrowsingData();

    bool TryTakeEvent(out WebPageEvent report);

    /// <summary>Copies the newest frame into <paramref name="target"/> (resized as needed) when one came since the last copy.</summary>
    bool CopyFrame(Texture target);

    /// <summary>Frames that arrived so far.</summary>
    int FrameCount { get; }
}

/// <summary>Where the platform installs its browser engine; without one, web views fail to show pages.</summary>
public static class WebBrowsers
{
    static IWebBrowser? _browser;

    static WebBrowsers() => EngineState.Register(nameof(WebBrowsers), () => _browser = null);

    public static IWebBrowser? Current => Volatile.Read(ref _browser);

    public static void Install(IWebBrowser? browser) => Volatile.Write(ref _browser, browser);
}
