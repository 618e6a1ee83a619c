using Extension;
using Felt.Engine;
using Felt.Lua;
using Framework;

/// <summary>
/// The rewarded-video controller the scripts drive: it readies a video from the first network
/// that has one (the engine vendor's, then Audience Network), plays it when asked, and reports
/// loading, errors and the outcome to one script function as (code, network).
/// </summary>
[LuaClass("")]
public sealed class UIVideoAds : Component, IAdsState
{
    public const int Ads_Loading = 1;
    public const int Ads_Error = 2;
    public const int Ads_Loaded = 3;
    public const int Ads_Skipped = 4;
    public const int Ads_Complete = 5;

    /// <summary>The name of the scene object the controller lives on.</summary>
    public const string ObjectName = "VideoAds";

    static UIVideoAds? _instance;

    readonly List<IAdsVideo> _videos = [];
    IAdsVideo? _currentVideo;
    LuaFunction? _callback;

    static UIVideoAds() => EngineState.Register(nameof(UIVideoAds), () => _instance = null);

    /// <summary>The one controller, once made.</summary>
    public static UIVideoAds? instance => _instance.Alive() ? _instance : null;

    /// <summary>The network whose video is ready or playing, if any.</summary>
    [LuaIgnore]
    public IAdsVideo? currentVideo => _currentVideo;

    [LuaIgnore]
    public IReadOnlyList<IAdsVideo> videos => _videos;

    protected override void OnCreate()
    {
        _videos.Add(new EngineAds(SceneObject, this));
        _videos.Add(new FacebookAds(SceneObject, this));
    }

    /// <summary>
    /// Starts a run that reports to <paramref name="callback"/>: makes the controller on first
    /// use, releases the function of an earlier run (uncalled) and starts loading.
    /// </summary>
    public static UIVideoAds Create([LuaCallback("code: integer, adsType: integer")] LuaFunction? callback)
    {
        if (!_instance.Alive())
        {
            var holder = new SceneObject(ObjectName);
            holder.KeepAcrossScenes();
            _instance = holder.AddComponent<UIVideoAds>();
        }
        var controller = _instance!;
        if (controller._callback is { } old && !ReferenceEquals(old, callback))
            old.Dispose();
        controller._callback = callback;
        controller.LoadAds();
        return controller;
    }

    /// <summary>Plays the ready video; with none ready the script hears <see cref="Ads_Loading"/>.</summary>
    public static void PlayVideoAds()
    {
        SceneData.Add(SceneData.Play, ObjectName);
        instance?.PlayAds();
    }

    /// <summary>Ends the run: forgets the ready video and releases the script function.</summary>
    public static void StopVideoAds()
    {
        if (instance is not { } controller)
            return;
        controller._currentVideo = null;
        controller._callback?.Dispose();
        controller._callback = null;
    }

    [LuaIgnore]
    public void LoadAds()
    {
        if (_currentVideo is not null)
        {
            DoCallback(Ads_Loaded, _currentVideo);
            return;
        }
        XDebug.Log(">>>ads start loading ...");
        _videos[0].LoadAds();
    }

    [LuaIgnore]
    public void PlayAds()
    {
        XDebug.Log(">>>ads start play ads:" + _currentVideo);
        if (_currentVideo is not null)
            _currentVideo.PlayAds();
        else
            DoCallback(Ads_Loading, _videos[0]);
    }

    [LuaIgnore]
    public void DoCallback(int code, IAdsVideo ads)
    {
        ArgumentNullException.ThrowIfNull(ads);
        _callback?.Call(code, (int)ads.adsType);
    }

    [LuaIgnore]
    public void OnAdsLoading(IAdsVideo ads) => XDebug.Log(">>>ads OnAdsLoading:" + ads);

    [LuaIgnore]
    public void OnAdsLoaded(IAdsVideo ads)
    {
        XDebug.Log(">>>ads OnAdsLoaded:" + ads);
        if (_currentVideo is not null)
            return;
        _currentVideo = ads;
        DoCallback(Ads_Loaded, ads);
    }

    [LuaIgnore]
    public void OnAdsError(IAdsVideo ads)
    {
        XDebug.Log(">>>ads OnAdsError:" + ads);
        if (ReferenceEquals(ads, _currentVideo))
            _currentVideo = null;
        else if (_currentVideo is not null)
            return;
        var next = _videos.IndexOf(ads) + 1;
        if (next > 0 && next < _videos.Count)
        {
            _videos[next].LoadAds();
            return;
        }
        DoCallback(Ads_Error, ads);
        StopVideoAds();
    }

    [LuaIgnore]
    public void OnAdsSkipped(IAdsVideo ads)
    {
        XDebug.Log(">>>ads OnAdsSkipped:" + ads);
        DoCallback(Ads_Skipped, ads);
        StopVideoAds();
    }

    [LuaIgnore]
    public void OnAdsComplete(IAdsVideo ads)
    {
        XDebug.Log(">>>ads OnAdsComplete:" + ads);
        DoCallback(Ads_Complete, ads);
        StopVideoAds();
    }

    protected override void OnDestroy()
    {
        foreach (var video in _videos)
            video.Dispose();
        _callback?.Dispose();
        _callback = null;
        _currentVideo = null;
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }
}
