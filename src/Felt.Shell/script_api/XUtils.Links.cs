using System.ComponentModel;
using System.Diagnostics;
using Felt.Lua;

namespace Extension;

/// <summary>Opening links in the browser or the app that owns their scheme.</summary>
public static partial class XUtils
{
    /// <summary>
    /// Hands an absolute link to the desktop's opener; nil or empty does nothing. The opener is
    /// started directly, never through a shell, and local files are refused: a link from the
    /// server must not be able to start a program or pass options to the opener.
    /// </summary>
    public static void OpenURL(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
        {
            XDebug.LogError("OpenURL: not a link, not opened: " + url);
            return;
        }

        var start = OpenerStartInfo(url);
        try
        {
            var opener = Process.Start(start);
            if (opener != null)
            {
                // Keep the handle until the opener ends so that it is reaped.
                opener.Exited += static (sender, _) => ((Process)sender!).Dispose();
                opener.EnableRaisingEvents = true;
            }
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            XDebug.LogError("OpenURL: " + start.FileName + " could not be started: " + e.Message);
        }
    }

    /// <summary>
    /// Opens the page in the in-app web view with no insets; a "market://" link goes to the
    /// store app through <see cref="OpenURL"/> instead. Nil or empty does nothing.
    /// </summary>
    public static void OpenWebView(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return;
        if (url.StartsWith(MarketScheme, StringComparison.Ordinal))
        {
            OpenURL(url);
            return;
        }
        UIWebPane.Create(null).OpenWebView(url, 0, 0);
    }

    /// <summary>The same, with func called once when the view closes; a "market://" link lets func go unused.</summary>
    public static void OpenWebView(string? url, [LuaCallback("")] LuaFunction? func)
    {
        if (url is null)
        {
            func?.Dispose();
            throw new ArgumentNullException(nameof(url), "XUtils.OpenWebView: the url is nil");
        }
        if (url.StartsWith(MarketScheme, StringComparison.Ordinal))
        {
            func?.Dispose();
            OpenURL(url);
            return;
        }
        UIWebPane.Create(UIWebPane.CloseCallback(func)).OpenWebView(url, 0, 0);
    }

    const string MarketScheme = "market://";

    static ProcessStartInfo OpenerStartInfo(string url)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo("rundll32.exe");
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            start = new ProcessStartInfo("open");
        }
        else
        {
            start = new ProcessStartInfo("xdg-open");
        }
        start.ArgumentList.Add(url);
        start.UseShellExecute = false;
        return start;
    }
}
