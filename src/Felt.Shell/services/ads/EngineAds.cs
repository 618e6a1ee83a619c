using Extension;
using Felt.Engine;

/// <summary>The adapter of the engine vendor's video ad network: one rewarded placement, read for readiness when asked.</summary>
public sealed class EngineAds : IAdsVideo
{
    readonly SceneObject _holder;
    readonly IAdsState _adsHandler;
    readonly string _gameId;
    IEngineAdNetwork? _network;
    bool _isInitialize;
    ShowOptions? _options;

    public EngineAds(SceneObject holder, IAdsState handler)
    {
        _holder = holder;
        _adsHandler = handler;
        var ids = AdIds.Split(Game_ID);
        // The first id is the Android one (and the desktop's); iOS builds use the second.
        _gameId = ids.Length > (OperatingSystem.IsIOS() ? 1 : 0) ? ids[OperatingSystem.IsIOS() ? 1 : 0] : "";
    }

    /// <summary>The network's game ids, "android,ios", enciphered with the configuration-string cipher.</summary>
    public static string Game_ID { get; set; } = AdIds.Configured(AdIds.GameIdSetting);

    public AdsType adsType => AdsType.EngineAds;

    /// <summary>Where the network's placement stands, once initialized.</summary>
    internal PlacementState? NetworkState => _network?.GetPlacementState();

    public void Initialize()
    {
        if (_isInitialize)
            return;
        _isInitialize = true;
        _network = AdNetworks.EngineNetwork(_holder);
        _network.Initialize(_gameId);
        _options = new ShowOptions(OnShowResult);
    }

    public void LoadAds()
    {
        Initialize();
        var state = _network!.GetPlacementState();
        XDebug.Log(">>>ads: EngineAds load state:" + state);
        switch (state)
        {
            case PlacementState.Ready:
                _adsHandler.OnAdsLoaded(this);
                break;
            case PlacementState.Waiting:
                _adsHandler.OnAdsLoading(this);
                break;
            default:
                _adsHandler.OnAdsError(this);
                break;
        }
    }

    public void PlayAds()
    {
        Initialize();
        var ready = _network!.IsReady();
        XDebug.Log(">>>ads: EngineAds play ads:" + (ready ? "True" : "False"));
        if (ready)
            _network.Show(_options!);
        else
            _adsHandler.OnAdsError(this);
    }

    public void OnShowResult(ShowResult result)
    {
        XDebug.Log(">>>ads: EngineAds show result:" + result);
        switch (result)
        {
            case ShowResult.Finished:
                _adsHandler.OnAdsComplete(this);
                break;
            case ShowResult.Skipped:
                _adsHandler.OnAdsSkipped(this);
                break;
            default:
                _adsHandler.OnAdsError(this);
                break;
        }
    }

    /// <summary>The network stays as it is: its SDK lives as long as the app.</summary>
    public void Dispose()
    {
    }

    public override string ToString() => nameof(AdsType.EngineAds);
}

/// <summary>The ad networks' ids: configuration, handed over enciphered, two ids split at ",".</summary>
internal static class AdIds
{
    public const string GameIdSetting = "FELT_ADS_GAME_ID";
    public const string PlacementIdsSetting = "FELT_FACEBOOK_ADS_ID";

    /// <summary>The enciphered text in the variable <paramref name="variable"/>, or "".</summary>
    public static string Configured(string variable) => Environment.GetEnvironmentVariable(variable) ?? "";

    /// <summary>The ids of an enciphered text; none when it is empty or does not decipher.</summary>
    public static string[] Split(string enciphered)
    {
        if (string.IsNullOrEmpty(enciphered))
            return [];
        string? plain;
        try
        {
            plain = XNetwork.SimpleDecode(enciphered);
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException)
        {
            plain = null;
        }
        if (plain is null)
        {
            XDebug.LogError("ads: the ad network ids do not decipher with the build key");
            return [];
        }
        return plain.Split(',');
    }
}
