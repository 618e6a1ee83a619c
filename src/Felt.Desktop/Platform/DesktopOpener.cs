using System.ComponentModel;
using System.Diagnostics;
using Extension;
using Felt.Engine;

namespace Felt.Desktop.Platform;

/// <summary>Links and apps through the desktop: the URL opener for links, the launcher for installed apps.</summary>
public static class DesktopOpener
{
    /// <summary>Opens an absolute link (the opener refuses local files and never runs a shell).</summary>
    public static void Open(string url) => XUtils.OpenURL(url);

    /// <summary>A phone store link as the store's web page; other links unchanged.</summary>
    public static string StorePage(string url)
    {
        const string market = "market://details?";
        return url.StartsWith(market, StringComparison.OrdinalIgnoreCase)
            ? "https://play.google.com/store/apps/details?" + url[market.Length..]
            : url;
    }

    public static string SmsLink(string message) => "sms:?body=" + Uri.EscapeDataString(message);

    /// <summary>The share sheet of a desktop is the mail program: the title as subject, message and link as body.</summary>
    public static string MailLink(string title, string message, string url)
    {
        var body = url.Length == 0 ? message : message + "\n" + url;
        return "mailto:?subject=" + Uri.EscapeDataString(title) + "&body=" + Uri.EscapeDataString(body);
    }

    public static string MessengerLink(string url) => "https://www.facebook.com/sharer/sharer.php?u=" + Uri.EscapeDataString(url);

    /// <summary>
    /// Starts the installed app whose desktop entry is <paramref name="app"/> through the desktop's
    /// launcher. Only plain ids are passed on: a name like an option or a path must not reach it.
    /// </summary>
    public static void Launch(string app)
    {
        if (app.Length == 0 || app[0] is '-' or '.' || !app.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
        {
            Log.Error("StartApplication: \"" + app + "\" is not an app id; nothing was started");
            return;
        }
        var launcher = FindOnPath("gtk-launch");
        if (launcher is null)
        {
            Log.Error("StartApplication: there is no desktop launcher (gtk-launch) to start " + app);
            return;
        }
        var start = new ProcessStartInfo(launcher) { UseShellExecute = false };
        start.ArgumentList.Add(app);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            Log.Error("StartApplication: " + launcher + " could not start " + app + ": " + e.Message);
        }
    }

    /// <summary>The full path of <paramref name="program"/> on PATH, or null.</summary>
    public static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
