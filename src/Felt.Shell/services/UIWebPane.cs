using System.Text;
using Extension;
using Felt.Engine;
using Felt.Lua;

/// <summary>What runs when the web view closes.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "the system's own name for it")]
public delegate void CloseViewDelegate();

/// <summary>
/// The app's one web view, reused for every page (events, help, payments). Pages talk back by
/// navigating to "game://path?key=value…": every such message closes the view, and all but
/// "Close" reach the scripts as a JSON text through "NativeAgent.OnWebMessage".
/// </summary>
[LuaClass("")]
public sealed class UIWebPane : WebView
{
    /// <summary>The message path that only closes the view.</summary>
    public const string ArgClose = "Close";

    /// <summary>The scheme whose navigations are messages, not page loads.</summary>
    public const string MessageScheme = "game";

    const float TransitionSeconds = 0.4f;

    static SceneObject? _goView;
    static UIWebPane? _webView;

    /// <summary>What runs when the view closes; called at most once per opening.</summary>
    [LuaIgnore]
    public CloseViewDelegate? onCloseView;

    bool _attached;

    static UIWebPane() => EngineState.Register(nameof(UIWebPane), () => (_goView, _webView) = (null, null));

    /// <summary>The scene object that carries the web view, once made.</summary>
    public static SceneObject? goView => _goView.Alive() ? _goView : null;

    /// <summary>The web view, once made.</summary>
    public static UIWebPane? webView => _webView.Alive() ? _webView : null;

    /// <summary>Makes the web view on first use and sets what runs when it closes, replacing (never calling) an earlier one.</summary>
    [LuaIgnore]
    public static UIWebPane Create(CloseViewDelegate? callback)
    {
        if (!_webView.Alive())
        {
            if (!_goView.Alive())
            {
                _goView = new SceneObject("UIWebPane");
                _goView.KeepAcrossScenes();
            }
            _webView = _goView!.GetOrAddComponent<UIWebPane>();
        }
        var view = _webView!;
        // The tool bar's buttons are labelled with the toolkit's fonts.
        if (ImmediateGui.Text is null)
            Felt.UI.GuiFontText.Install();
        if (!ReferenceEquals(view.onCloseView, callback))
            OnceCallback.Release(view.onCloseView);
        view.onCloseView = callback;
        return view;
    }

    /// <summary>The scripts' form of <see cref="Create(CloseViewDelegate)"/>: <paramref name="func"/> is called once, without arguments, when the view closes.</summary>
    [LuaMember(Name = "Create")]
    public static UIWebPane CreateFromScript([LuaCallback("")] LuaFunction? func) => Create(CloseCallback(func));

    /// <summary>A close callback that calls <paramref name="func"/> once and releases it; null for nil.</summary>
    [LuaIgnore]
    public static CloseViewDelegate? CloseCallback(LuaFunction? func) =>
        OnceCallback.Of(func) is { } once ? (CloseViewDelegate)Delegate.CreateDelegate(typeof(CloseViewDelegate), once.Target, once.Method) : null;

    /// <summary>Shows <paramref name="url"/> with <paramref name="v"/> pixels free at top and bottom and <paramref name="h"/> at left and right.</summary>
    public void OpenWebView(string url, float v, float h)
    {
        InsetTop = v;
        InsetLeft = h;
        InsetBottom = v;
        InsetRight = h;
        Attach();
        ToolBarShown = true;
        AddUrlScheme(MessageScheme);
        Load(url);
        Show(false, WebViewEdge.None, TransitionSeconds);
    }

    /// <summary>Hides the view, forgets its cache and cookies and runs the close callback once.</summary>
    public void CloseWebView()
    {
        Detach();
        Hide(true, WebViewEdge.Bottom, TransitionSeconds);
        CleanCache();
        ClearCookies();
        var callback = onCloseView;
        onCloseView = null;
        callback?.Invoke();
    }

    void Attach()
    {
        if (_attached)
            return;
        _attached = true;
        LoadComplete += OnLoadCompleteHandler;
        MessageReceived += OnReceivedMessageHandler;
        ShouldClose += OnWebViewShouldCloseHandler;
    }

    void Detach()
    {
        if (!_attached)
            return;
        _attached = false;
        LoadComplete -= OnLoadCompleteHandler;
        MessageReceived -= OnReceivedMessageHandler;
        ShouldClose -= OnWebViewShouldCloseHandler;
    }

    /// <summary>Load results are not reported: a page that fails shows the browser's error page until closed.</summary>
    [LuaIgnore]
    public void OnLoadCompleteHandler(string url)
    {
    }

    /// <summary>Every message closes the view; the close is reported before the message.</summary>
    [LuaIgnore]
    public void OnReceivedMessageHandler(WebMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        CloseWebView();
        if (message.Path != ArgClose)
            SendWebMessage(message);
    }

    /// <summary>The user closes the view (its close button, the back key) or the browser failed: close, and allow it.</summary>
    [LuaIgnore]
    public bool OnWebViewShouldCloseHandler()
    {
        CloseWebView();
        return true;
    }

    /// <summary>Hands <paramref name="message"/> to "NativeAgent.OnWebMessage" as {"func":path,key:value…}.</summary>
    [LuaIgnore]
    public static void SendWebMessage(WebMessage message) => NativeCall.CallLua("OnWebMessage", MessageText(message));

    /// <summary>The text of <paramref name="message"/>: "func" with its path first, then every argument in order, all as JSON strings.</summary>
    [LuaIgnore]
    public static string MessageText(WebMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var text = new StringBuilder("{\"func\":\"");
        AppendJsonContent(text, message.Path);
        text.Append('"');
        foreach (var (key, value) in message.Args)
        {
            text.Append(",\"");
            AppendJsonContent(text, key);
            text.Append("\":\"");
            AppendJsonContent(text, value);
            text.Append('"');
        }
        return text.Append('}').ToString();
    }

    static void AppendJsonContent(StringBuilder text, string value)
    {
        foreach (var c in value)
        {
            switch (c)
            {
                case '"':
                    text.Append("\\\"");
                    break;
                case '\\':
                    text.Append("\\\\");
                    break;
                case '\n':
                    text.Append("\\n");
                    break;
                case '\r':
                    text.Append("\\r");
                    break;
                case '\t':
                    text.Append("\\t");
                    break;
                case '\b':
                    text.Append("\\b");
                    break;
                case '\f':
                    text.Append("\\f");
                    break;
                case < ' ':
                    text.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default:
                    text.Append(c);
                    break;
            }
        }
    }

    protected override void OnDestroy()
    {
        Detach();
        OnceCallback.Release(onCloseView);
        onCloseView = null;
        base.OnDestroy();
    }
}
