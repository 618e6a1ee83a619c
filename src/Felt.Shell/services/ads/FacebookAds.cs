using Extension;
using Felt.Engine;
using Framework;

/// <summary>
/// The adapter of Audience Network: two rewarded placements that back each other up. A failed
/// load of one is tried once on the other; while one plays, the other loads for next time.
/// </summary>
public sealed class FacebookAds : IAdsVideo
{
    /// <summary>Seconds a load may stay pending before the next <see cref="LoadAds"/> gives up on it.</summary>
    public const float MaxTime = 30.0f;

    readonly SceneObject _holder;
    readonly IAdsState _adsHandler;
    readonly RewardData? _rewardData;
    readonly string[] _placementIds = [];
    readonly IRewardedVideoAd?[] _rewardAds = new IRewardedVideoAd?[2];
    readonly bool[] _adsLoaded = new bool[2];
    readonly bool[] _completed = new bool[2];
    // A placement loading while the other plays: its failure must not end the run the playing video belongs to.
    readonly bool[] _preloading = new bool[2];
    float _loadTime;

    public FacebookAds(SceneObject holder, IAdsState handler)
    {
        _holder = holder;
        _adsHandler = handler;
        var ids = AdIds.Split(Facebook_Ads_ID);
        if (ids.Length < 2)
            return;
        _placementIds = ids;
        _rewardData = new RewardData(AppConfig.UserId ?? "", "once");
    }

    /// <summary>The two placement ids, "first,second", enciphered with the configuration-string cipher.</summary>
    public static string Facebook_Ads_ID { get; set; } = AdIds.Configured(AdIds.PlacementIdsSetting);

    public AdsType adsType => AdsType.Facebook;

    bool Configured => _rewardData is not null;

    public void LoadAds()
    {
        if (!Configured)
        {
            XDebug.Log(">>>ads: FacebookAds has no placement ids");
            _adsHandler.OnAdsError(this);
            return;
        }
        if (_adsLoaded[0] || _adsLoaded[1])
        {
            _adsHandler.OnAdsLoaded(this);
            return;
        }
        var now = Now();
        if (_loadTime == 0)
        {
            _loadTime = now;
            LoadPlacement(0, true);
        }
        else if (now - _loadTime > MaxTime)
        {
            XDebug.Log(">>>ads: FacebookAds timeout");
            _loadTime = 0;
            _adsHandler.OnAdsError(this);
        }
        else
        {
            _adsHandler.OnAdsLoading(this);
        }
    }

    // Engine time since start; never 0 once a load is pending, since 0 means none is.
    static float Now() => MathF.Max(Time.RealTimeSinceStart, 1e-6f);

    void LoadPlacement(int index, bool retry, bool preload = false)
    {
        if (_adsLoaded[index])
        {
            _adsHandler.OnAdsLoaded(this);
            return;
        }
        _rewardAds[index]?.Dispose();
        var ad = AdNetworks.RewardedVideo(_placementIds[index], _rewardData!);
        _rewardAds[index] = ad;
        ad.Register(_holder);
        _completed[index] = false;
        _preloading[index] = preload;
        bool Current() => ReferenceEquals(_rewardAds[index], ad);
        ad.Loaded += () =>
        {
            if (!Current())
                return;
            XDebug.Log(">>>ads: FacebookAds loaded:" + index);
            _adsLoaded[index] = true;
            _preloading[index] = false;
            _adsHandler.OnAdsLoaded(this);
        };
        ad.Failed += error =>
        {
            if (!Current())
                return;
            XDebug.Log(">>>ads: FacebookAds failed to load with error: " + error + ", index:" + index);
            _adsLoaded[index] = false;
            if (_preloading[index])
            {
                // The video on screen still plays; the next run tries this placement again.
                _preloading[index] = false;
                return;
            }
            if (retry)
            {
                LoadPlacement((index + 1) % 2, false);
                return;
            }
            _loadTime = 0;
            _adsHandler.OnAdsError(this);
        };
        ad.ImpressionLogged += () => XDebug.Log(">>>ads: FacebookAds logged impression:" + index);
        ad.Clicked += () => XDebug.Log(">>>ads: FacebookAds clicked:" + index);
        ad.VideoCompleted += () =>
        {
            if (!Current())
                return;
            XDebug.Log(">>>ads: FacebookAds play completed:" + index);
            _adsLoaded[index] = false;
            _completed[index] = true;
        };
        ad.Closed += () =>
        {
            if (!Current())
                return;
            XDebug.Log(">>>ads: FacebookAds closed:" + index);
            _adsLoaded[index] = false;
            if (_completed[index])
            {
                _loadTime = 0;
                _adsHandler.OnAdsComplete(this);
            }
        };
        XDebug.Log(">>>ads: FacebookAds start load:" + index);
        ad.LoadAd();
        _adsHandler.OnAdsLoading(this);
    }

    public void PlayAds()
    {
        var p = Array.IndexOf(_adsLoaded, true);
        if (p < 0 || _rewardAds[p] is not { } ad)
        {
            XDebug.Log(">>>ads: FacebookAds can not find");
            _adsHandler.OnAdsError(this);
            return;
        }
        LoadPlacement((p + 1) % 2, false, preload: true);
        XDebug.Log(">>>ads: FacebookAds start play:" + p);
        if (!ad.Show())
        {
            _adsLoaded[p] = false;
            _adsHandler.OnAdsError(this);
        }
    }

    public void Dispose()
    {
        for (var i = 0; i < _rewardAds.Length; i++)
        {
            _rewardAds[i]?.Dispose();
            _rewardAds[i] = null;
        }
    }

    public override string ToString() => nameof(AdsType.Facebook);
}
