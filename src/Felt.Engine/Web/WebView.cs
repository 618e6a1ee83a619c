using System.Numerics;

namespace Felt.Engine;

/// <summary>The edge a web view slides in from or out to; <see cref="None"/> does not slide.</summary>
public enum WebViewEdge
{
    None,
    Top,
    Left,
    Bottom,
    Right,
}

/// <summary>
/// A web page shown over the game: the browser engine (<see cref="WebBrowsers"/>) renders it off
/// screen and this component draws its frames with the immediate-mode GUI, so it lies over every
/// scene and takes the pointer, the wheel and the keys while the pointer is over it. Navigations
/// to URLs of a registered message scheme arrive as <see cref="MessageReceived"/> instead of
/// loading. The browser's failures and a page that does not load within
/// <see cref="LoadTimeout"/> are logged and ask to close, as the user's close button does.
/// </summary>
public class WebView : GuiClient
{
    /// <summary>Height of the tool bar in screen pixels.</summary>
    public const float ToolBarHeight = 40;

    static readonly Color Paper = new(1, 1, 1, 1);
    static readonly Color BarColor = new(0.16f, 0.17f, 0.2f, 1);

    readonly List<string> _schemes = [];
    IWebPage? _page;
    Texture? _frame;
    int _pageWidth;
    int _pageHeight;
    Vector2 _lastPointer = new(-1, -1);
    bool _pressInside;

    // The transition: progress 0 (hidden) to 1 (shown), moving towards _target over _duration.
    float _progress;
    float _target;
    float _duration;
    bool _fade;
    WebViewEdge _edge;
    double _loadStarted = -1;

    public WebView() => GuiOrder = 1000;

    /// <summary>Space left free at each side, in screen pixels.</summary>
    public float InsetTop { get; set; }

    public float InsetLeft { get; set; }

    public float InsetBottom { get; set; }

    public float InsetRight { get; set; }

    /// <summary>Whether the tool bar (back, forward, reload, close) is shown under the page.</summary>
    public bool ToolBarShown { get; set; }

    /// <summary>Seconds a page may take to load before the view gives up and asks to close; 0 waits for ever.</summary>
    public float LoadTimeout { get; set; } = 20;

    /// <summary>True from <see cref="Show"/> until a <see cref="Hide"/> has finished.</summary>
    public bool IsShowing => _target > 0 || _progress > 0;

    /// <summary>The URL last given to <see cref="Load"/>.</summary>
    public string Url { get; private set; } = "";

    /// <summary>The browser's page, once one was opened.</summary>
    public IWebPage? Page => _page;

    /// <summary>The newest frame of the page, once one came.</summary>
    public Texture? Frame => _frame;

    /// <summary>The page's place on screen (top-left pixels), tool bar excluded, slide included.</summary>
    public Rect PageRect
    {
        get
        {
            var area = Area();
            return area with { Height = MathF.Max(0, area.Height - (ToolBarShown ? ToolBarHeight : 0)) };
        }
    }

    /// <summary>The page finished loading; the URL it loaded.</summary>
    public event Action<string>? LoadComplete;

    /// <summary>The page navigated to a URL of a message scheme.</summary>
    public event Action<WebMessage>? MessageReceived;

    /// <summary>The user (or a failure) asks to close; the view closes when the handler gives true (or there is none).</summary>
    public event Func<bool>? ShouldClose;

    /// <summary>Makes navigations to <paramref name="scheme"/> messages.</summary>
    public void AddUrlScheme(string scheme)
    {
        ArgumentException.ThrowIfNullOrEmpty(scheme);
        if (!_schemes.Contains(scheme, StringComparer.OrdinalIgnoreCase))
        {
            _schemes.Add(scheme);
            _page?.AddMessageScheme(scheme);
        }
    }

    public void Load(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        if (!EnsurePage())
            return;
        _loadStarted = Time.WallTimeSinceStart;
        // The last page's picture must not show while the new one comes.
        _frame?.Reinitialize(0, 0, TextureFormat.Rgb24);
        _page!.Navigate(url);
    }

    /// <summary>Brings the view in over <paramref name="duration"/> seconds, fading and/or sliding from <paramref name="edge"/>.</summary>
    public void Show(bool fade, WebViewEdge edge, float duration) => StartTransition(1, fade, edge, duration);

    /// <summary>Takes the view away over <paramref name="duration"/> seconds; the page goes blank once it is gone.</summary>
    public void Hide(bool fade, WebViewEdge edge, float duration)
    {
        _loadStarted = -1;
        StartTransition(0, fade, edge, duration);
    }

    public void CleanCache() => _page?.ClearBrowsingData();

    /// <summary>Cookies go with the cache: the browser clears both at once.</summary>
    public void ClearCookies() => _page?.ClearBrowsingData();

    public void GoBack() => _page?.GoBack();

    public void GoForward() => _page?.GoForward();

    public void Reload() => _page?.Reload();

    /// <summary>Asks the handler whether to close, as the close button and the back key do; closes when allowed.</summary>
    public void RequestClose()
    {
        var allowed = ShouldClose?.Invoke() ?? true;
        if (allowed && _target > 0)
            Hide(true, WebViewEdge.Bottom, 0.4f);
    }

    void StartTransition(float target, bool fade, WebViewEdge edge, float duration)
    {
        _target = target;
        _fade = fade;
        _edge = edge;
        _duration = MathF.Max(0, duration);
        if (_duration == 0)
            Arrive();
    }

    void Arrive()
    {
        _progress = _target;
        if (_progress == 0)
            _page?.Blank();
    }

    bool EnsurePage()
    {
        if (_page is not null)
            return true;
        var browser = WebBrowsers.Current;
        if (browser is null)
        {
            Fail("there is no browser engine on this platform");
            return false;
        }
        try
        {
            (_pageWidth, _pageHeight) = PageSize();
            _page = browser.OpenPage(_pageWidth, _pageHeight);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(e.Message);
            return false;
        }
        foreach (var scheme in _schemes)
            _page.AddMessageScheme(scheme);
        return true;
    }

    void Fail(string why)
    {
        Log.Error("web view: cannot show " + (Url.Length > 0 ? Url : "the page") + ": " + why);
        RequestClose();
    }

    (int, int) PageSize()
    {
        var rect = PageRect;
        return (Math.Max(1, (int)MathF.Round(rect.Width)), Math.Max(1, (int)MathF.Round(rect.Height)));
    }

    Rect Area()
    {
        var rect = new Rect(InsetLeft, InsetTop, MathF.Max(0, Screen.Width - InsetLeft - InsetRight), MathF.Max(0, Screen.Height - InsetTop - InsetBottom));
        var away = 1 - Eased(_progress);
        if (away <= 0)
            return rect;
        return _edge switch
        {
            WebViewEdge.Top => rect with { Y = rect.Y - away * (rect.YMax) },
            WebViewEdge.Bottom => rect with { Y = rect.Y + away * (Screen.Height - rect.Y) },
            WebViewEdge.Left => rect with { X = rect.X - away * rect.XMax },
            WebViewEdge.Right => rect with { X = rect.X + away * (Screen.Width - rect.X) },
            _ => rect,
        };
    }

    static float Eased(float t) => t * t * (3 - 2 * t);

    protected internal override void OnUpdate()
    {
        AdvanceTransition();
        if (_page is null)
            return;
        while (_page.TryTakeEvent(out var report))
            Handle(report);
        if (_page is null)
            return;
        if (_loadStarted >= 0 && LoadTimeout > 0 && Time.WallTimeSinceStart - _loadStarted > LoadTimeout)
        {
            _loadStarted = -1;
            Fail("the page did not load within " + LoadTimeout + " s");
        }
        if (!IsShowing)
            return;
        var size = PageSize();
        if (size != (_pageWidth, _pageHeight))
        {
            (_pageWidth, _pageHeight) = size;
            _page.Resize(_pageWidth, _pageHeight);
        }
        _frame ??= new Texture(0, 0, TextureFormat.Rgb24) { Name = "web view" };
        _page.CopyFrame(_frame);
        ForwardKeysAndHover();
    }

    void AdvanceTransition()
    {
        if (_progress == _target)
            return;
        var step = _duration > 0 ? Time.RealFrameSeconds / _duration : 1;
        _progress = _target > _progress ? MathF.Min(_target, _progress + step) : MathF.Max(_target, _progress - step);
        if (_progress == _target)
            Arrive();
    }

    void Handle(WebPageEvent report)
    {
        switch (report.Kind)
        {
            case WebPageEventKind.Loaded:
                _loadStarted = -1;
                LoadComplete?.Invoke(report.Text);
                break;
            case WebPageEventKind.Message:
                foreach (var scheme in _schemes)
                {
                    if (WebMessage.TryParse(report.Text, scheme, out var message))
                    {
                        MessageReceived?.Invoke(message!);
                        return;
                    }
                }
                Log.Error("web view: a message without a path was ignored: " + report.Text);
                break;
            case WebPageEventKind.Failed:
                _loadStarted = -1;
                Fail(report.Text);
                break;
        }
    }

    bool Interactive => _target > 0 && _progress == 1;

    static Vector2 PointerTopLeft() => new(Input.PointerPosition.X, Screen.Height - Input.PointerPosition.Y);

    void ForwardKeysAndHover()
    {
        if (!Interactive)
            return;
        var pointer = PointerTopLeft();
        var rect = PageRect;
        if ((rect.Contains(pointer) || _pressInside) && pointer != _lastPointer)
        {
            _lastPointer = pointer;
            // Moves while a button is held go out as drags from the GUI's own pass.
            if (!Input.IsButtonHeld(0))
                _page!.SendPointer(WebPointerAction.Move, pointer - rect.Min);
        }
        if (!rect.Contains(pointer))
            return;
        if (Input.TypedText.Length > 0)
            _page!.SendText(Input.TypedText);
        foreach (var key in Input.KeysPressedThisFrame)
        {
            if (key == KeyCode.Escape)
            {
                RequestClose();
                return;
            }
            if (DomKey(key) is { } name)
                _page!.SendKey(name);
        }
    }

    static string? DomKey(KeyCode key) => key switch
    {
        KeyCode.Backspace => "Backspace",
        KeyCode.Tab => "Tab",
        KeyCode.Return => "Enter",
        KeyCode.Delete => "Delete",
        KeyCode.UpArrow => "ArrowUp",
        KeyCode.DownArrow => "ArrowDown",
        KeyCode.LeftArrow => "ArrowLeft",
        KeyCode.RightArrow => "ArrowRight",
        KeyCode.Home => "Home",
        KeyCode.End => "End",
        KeyCode.PageUp => "PageUp",
        KeyCode.PageDown => "PageDown",
        _ => null,
    };

    protected internal override void OnGui(GuiEvent current)
    {
        if (!IsShowing)
            return;
        var rect = PageRect;
        if (current.Kind == GuiEventKind.Repaint)
        {
            Paint(rect);
            return;
        }
        if (!Interactive || current.Used || _page is null)
            return;
        if (ToolBarShown && current.Kind is GuiEventKind.PointerDown or GuiEventKind.PointerUp && ToolBar(rect))
            return;
        var inside = rect.Contains(current.Position);
        var at = current.Position - rect.Min;
        switch (current.Kind)
        {
            case GuiEventKind.PointerDown when inside:
                _pressInside = true;
                _page.SendPointer(WebPointerAction.Move, at);
                _page.SendPointer(WebPointerAction.Press, at);
                current.Use();
                break;
            case GuiEventKind.PointerDrag when _pressInside:
                _page.SendPointer(WebPointerAction.Move, at);
                current.Use();
                break;
            case GuiEventKind.PointerUp when _pressInside:
                _pressInside = false;
                _page.SendPointer(WebPointerAction.Release, at);
                current.Use();
                break;
            case GuiEventKind.Scroll when inside:
                // One wheel notch scrolls as far as a browser's own notch (100 CSS pixels), downwards for a negative wheel.
                _page.SendWheel(at, new Vector2(current.Delta.X * 100, -current.Delta.Y * 100));
                current.Use();
                break;
        }
    }

    void Paint(Rect rect)
    {
        var alpha = _fade ? Eased(_progress) : 1;
        ImmediateGui.Box(rect, Paper with { A = alpha });
        if (_frame is { Width: > 0 })
            ImmediateGui.AddQuad(_frame, rect, new UvQuad(0, 0, 1, 1), Color.White with { A = alpha });
        if (ToolBarShown)
            ToolBar(rect);
    }

    /// <summary>Draws the tool bar in the repaint, or acts on a press or release over it; true when the event was the bar's.</summary>
    bool ToolBar(Rect page)
    {
        var bar = new Rect(page.X, page.YMax, page.Width, ToolBarHeight);
        var e = ImmediateGui.Event;
        if (e.Kind == GuiEventKind.Repaint)
            ImmediateGui.Box(bar, BarColor);
        const float w = 96, gap = 8;
        var y = bar.Y + 4;
        var h = ToolBarHeight - 8;
        if (ImmediateGui.Button(new Rect(bar.X + gap, y, w, h), "Back"))
            GoBack();
        if (ImmediateGui.Button(new Rect(bar.X + gap * 2 + w, y, w, h), "Forward"))
            GoForward();
        if (ImmediateGui.Button(new Rect(bar.X + gap * 3 + w * 2, y, w, h), "Reload"))
            Reload();
        if (ImmediateGui.Button(new Rect(bar.XMax - gap - w, y, w, h), "Close"))
            RequestClose();
        return e.Kind != GuiEventKind.Repaint && bar.Contains(e.Position);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        _page?.Dispose();
        _page = null;
        _frame?.Destroy();
        _frame = null;
    }
}
