using System.Runtime.InteropServices;
using PuppeteerSharp;

namespace Felt.Engine.Chromium;

/// <summary>
/// The desktop's browser engine: the system's Chromium, started headless on the first page that
/// needs it and driven over the DevTools protocol. One browser process serves every page; it
/// ends with <see cref="Dispose"/>, with the process (it talks over a pipe that closes when the
/// game dies), and is never downloaded: a machine without Chromium gets a page that fails with
/// the reason.
/// </summary>
public sealed partial class ChromiumBrowser : IWebBrowser, IDisposable
{
    /// <summary>Debian's Chromium.</summary>
    public const string DefaultExecutable = "/usr/bin/chromium";

    /// <summary>The variable that names another Chromium executable.</summary>
    public const string ExecutableVariable = "FELT_CHROMIUM";

    readonly Lock _gate = new();
    Task<IBrowser>? _launch;
    bool _disposed;

    public ChromiumBrowser(string? executablePath = null)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(ExecutableVariable);
        ExecutablePath = executablePath ?? (string.IsNullOrEmpty(fromEnvironment) ? DefaultExecutable : fromEnvironment);
    }

    public string ExecutablePath { get; }

    /// <summary>Extra command-line switches for the browser, added before it starts.</summary>
    public List<string> ExtraArguments { get; } = [];

    /// <summary>The browser's process id once it runs, else null.</summary>
    public int? ProcessId
    {
        get
        {
            var launch = _launch;
            return launch is { IsCompletedSuccessfully: true } ? launch.Result.Process?.Id : null;
        }
    }

    public IWebPage OpenPage(int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return new ChromiumPage(this, width, height);
    }

    /// <summary>The running browser, started by the first caller.</summary>
    internal Task<IBrowser> Running()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_launch is { IsFaulted: true } or { IsCanceled: true })
                _launch = null;
            return _launch ??= Launch();
        }
    }

    async Task<IBrowser> Launch()
    {
        if (!File.Exists(ExecutablePath))
            throw new WebBrowserMissingException("the web view needs Chromium at " + ExecutablePath + " (Debian's chromium package, or " + ExecutableVariable + "=PATH), and there is none");
        var args = new List<string>
        {
            "--disable-gpu",
            "--mute-audio",
            // Ads play without a click on the player first.
            "--autoplay-policy=no-user-gesture-required",
            "--no-first-run",
            "--no-default-browser-check",
        };
        // Chromium refuses to start its sandbox as root; as a user it keeps it.
        if (IsRoot())
            args.Add("--no-sandbox");
        args.AddRange(ExtraArguments);
        var options = new LaunchOptions
        {
            Headless = true,
            ExecutablePath = ExecutablePath,
            Args = [.. args],
            // A pipe rather than a port: the browser sees it close and quits when the game dies.
            Pipe = true,
            DefaultViewport = null,
            Timeout = 30_000,
        };
        try
        {
            return await Puppeteer.LaunchAsync(options).ConfigureAwait(false);
        }
        catch (Exception e) when (e is ProcessException or PuppeteerException or IOException or System.ComponentModel.Win32Exception)
        {
            throw new WebBrowserMissingException("Chromium (" + ExecutablePath + ") did not start: " + e.Message, e);
        }
    }

    static bool IsRoot() => OperatingSystem.IsLinux() && geteuid() == 0;

    [LibraryImport("libc")]
    private static partial uint geteuid();

    /// <summary>Closes the browser and its pages; the process is killed when it does not close within a few seconds.</summary>
    public void Dispose()
    {
        Task<IBrowser>? launch;
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            launch = _launch;
        }
        if (launch is null)
            return;
        try
        {
            if (!launch.Wait(TimeSpan.FromSeconds(10)))
                return;
        }
        catch (AggregateException)
        {
            return;
        }
        var browser = launch.Result;
        var process = browser.Process;
        try
        {
            browser.CloseAsync().Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        try
        {
            if (process is { HasExited: false })
                process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        browser.Dispose();
    }
}

/// <summary>The browser engine is not there or would not start.</summary>
public sealed class WebBrowserMissingException : Exception
{
    public WebBrowserMissingException(string message) : base(message)
    {
    }

    public WebBrowserMissingException(string message, Exception inner) : base(message, inner)
    {
    }

    public WebBrowserMissingException()
    {
    }
}
