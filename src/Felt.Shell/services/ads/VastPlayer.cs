using Extension;
using Felt.Engine;

/// <summary>How a video shown by <see cref="VastPlayer"/> ended.</summary>
public enum PlaybackEnd
{
    Completed,
    Skipped,

    /// <summary>The viewer closed it before the end.</summary>
    Closed,
    Failed,
}

/// <summary>
/// Plays a ready ad full screen in a web view of its own on the ads' scene object: our HTML5
/// player page, which reports start, quartiles, completion, skip, close and errors as
/// "game://ad?event=…" messages. Each report fires the ad's tracking pixels.
/// </summary>
public sealed class VastPlayer
{
    const string PageName = "player.html";

    readonly SceneObject _holder;
    WebView? _view;
    VastAd? _ad;
    Action<string>? _onEvent;
    Action<PlaybackEnd>? _onEnd;
    bool _started;

    public VastPlayer(SceneObject holder) => _holder = holder;

    public bool IsPlaying => _ad is not null;

    /// <summary>
    /// Shows <paramref name="ad"/> from <paramref name="mediaPath"/>; <paramref name="onEvent"/>
    /// hears every report of the page, <paramref name="onEnd"/> once, how it ended.
    /// </summary>
    public void Play(VastAd ad, string mediaPath, bool closable, Action<string>? onEvent, Action<PlaybackEnd> onEnd)
    {
        ArgumentNullException.ThrowIfNull(ad);
        if (_ad is not null)
            End(PlaybackEnd.Closed);
        _ad = ad;
        _onEvent = onEvent;
        _onEnd = onEnd;
        _started = false;
        // One view on the holder serves every player there; only the playing one listens.
        _view = _holder.GetComponent<WebView>() ?? _holder.AddComponent<WebView>();
        _view.AddUrlScheme("game");
        _view.MessageReceived += OnMessage;
        _view.ShouldClose += OnShouldClose;
        var fragment = "src=" + Uri.EscapeDataString(Path.GetFileName(mediaPath))
            + (ad.SkipOffset is { } skip ? "&skip=" + skip.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) : "")
            + (closable ? "&closable=1" : "");
        _view!.Load(new Uri(PlayerPage(Path.GetDirectoryName(mediaPath)!)).AbsoluteUri + "#" + fragment);
        _view.Show(false, WebViewEdge.None, 0);
    }

    /// <summary>Stops a video that plays, as a close.</summary>
    public void Stop()
    {
        if (_ad is not null)
            End(PlaybackEnd.Closed);
    }

    /// <summary>Writes our player page beside the media files (the page plays them from its own folder).</summary>
    static string PlayerPage(string folder)
    {
        var path = Path.Combine(folder, PageName);
        using var page = typeof(VastPlayer).Assembly.GetManifestResourceStream("Felt.Shell.services.ads.player.html")
            ?? throw new InvalidOperationException("the ad player page is not built in");
        using var reader = new StreamReader(page);
        var text = reader.ReadToEnd();
        if (!File.Exists(path) || File.ReadAllText(path) != text)
            File.WriteAllText(path, text);
        return path;
    }

    void OnMessage(WebMessage message)
    {
        if (_ad is not { } ad || message.Path != "ad" || message.Get("event") is not { } name)
            return;
        _onEvent?.Invoke(name);
        switch (name)
        {
            case "start":
                _started = true;
                VastClient.Fire(ad.Impressions);
                VastClient.Fire(Tracking(ad, "start"));
                break;
            case "firstQuartile" or "midpoint" or "thirdQuartile" or "click":
                VastClient.Fire(Tracking(ad, name));
                break;
            case "complete":
                VastClient.Fire(Tracking(ad, "complete"));
                End(PlaybackEnd.Completed);
                break;
            case "skip":
                VastClient.Fire(Tracking(ad, "skip"));
                End(PlaybackEnd.Skipped);
                break;
            case "close":
                VastClient.Fire(Tracking(ad, "closeLinear"));
                End(PlaybackEnd.Closed);
                break;
            case "error":
                XDebug.LogError("ads: the player could not play " + ad.MediaFile);
                VastClient.Fire(ad.Errors, VastResponse.MediaDisplayError);
                End(PlaybackEnd.Failed);
                break;
        }
    }

    static List<Uri>? Tracking(VastAd ad, string name) => ad.Tracking.TryGetValue(name, out var urls) ? urls : null;

    /// <summary>The back key, or the browser failing: a video that never started failed; one that did was closed.</summary>
    bool OnShouldClose()
    {
        if (_ad is not null)
            End(_started ? PlaybackEnd.Closed : PlaybackEnd.Failed);
        return true;
    }

    void End(PlaybackEnd how)
    {
        var onEnd = _onEnd;
        _ad = null;
        _onEnd = null;
        _onEvent = null;
        if (_view.Alive())
        {
            _view!.MessageReceived -= OnMessage;
            _view.ShouldClose -= OnShouldClose;
            if (_view.IsShowing)
                _view.Hide(false, WebViewEdge.None, 0);
        }
        onEnd?.Invoke(how);
    }
}
