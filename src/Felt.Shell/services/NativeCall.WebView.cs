using Extension;

/// <summary>The bridge's way into the web view.</summary>
public sealed partial class NativeCall
{
    /// <summary>The native message the scripts get when a page opened by <see cref="DoWithWebView"/> closes.</summary>
    public const string WebViewResult = "WebViewResult";

    /// <summary>
    /// Opens an http or https page in the web view; when it closes, the scripts receive the native
    /// message "WebViewResult" with {"code":0}. Any other link goes to the system's opener.
    /// </summary>
    public static void DoWithWebView(string url)
    {
        if (url is null || !(url.StartsWith("http:", StringComparison.Ordinal) || url.StartsWith("https:", StringComparison.Ordinal)))
        {
            XUtils.OpenURL(url);
            return;
        }
        UIWebPane.Create(static () =>
        {
            if (_instance is { } bridge)
                bridge.NativeCallLua(WebViewResult + "#{\"code\":0}");
            else
                XDebug.LogError("NativeCall.DoWithWebView: the bridge is gone; " + WebViewResult + " was not delivered");
        }).OpenWebView(url, 0, 0);
    }
}
