using Felt.Engine;

/// <summary>What the engine vendor's network says about its rewarded placement.</summary>
public enum PlacementState
{
    Ready,
    NotAvailable,
    Disabled,
    Waiting,
    NoFill,
}

/// <summary>How a shown video of the engine vendor's network ended.</summary>
public enum ShowResult
{
    Finished,
    Skipped,
    Failed,
}

/// <summary>Show options of the engine vendor's network: where the outcome goes.</summary>
public sealed class ShowOptions(Action<ShowResult> resultCallback)
{
    public Action<ShowResult> resultCallback { get; } = resultCallback;
}

/// <summary>The engine vendor's video ad network, as its adapter uses it; results arrive on the main thread.</summary>
public interface IEngineAdNetwork : IDisposable
{
    void Initialize(string gameId);

    PlacementState GetPlacementState();

    bool IsReady();

    void Show(ShowOptions options);
}

/// <summary>Who is rewarded for watching, as Audience Network wants to know.</summary>
public sealed record RewardData(string UserId, string Currency);

/// <summary>One rewarded video of Audience Network for a placement; its events arrive on the main thread.</summary>
public interface IRewardedVideoAd : IDisposable
{
    string PlacementId { get; }

    event Action? Loaded;

    event Action<string>? Failed;

    event Action? ImpressionLogged;

    event Action? Clicked;

    event Action? VideoCompleted;

    event Action? Closed;

    /// <summary>Ties the ad to a scene object, which shows it.</summary>
    void Register(SceneObject holder);

    void LoadAd();

    /// <summary>Shows the loaded video; false when there is none.</summary>
    bool Show();
}

/// <summary>
/// Where the adapters get their networks: on the desktop, our clients of the two networks' VAST
/// ad servers. A build for another platform puts its SDKs' wrappers here.
/// </summary>
public static class AdNetworks
{
    /// <summary>The variable naming the engine vendor network's ad server.</summary>
    public const string EngineServerVariable = "FELT_ADS_ENGINE_URL";

    /// <summary>The variable naming Audience Network's ad server.</summary>
    public const string AudienceServerVariable = "FELT_ADS_AUDIENCE_URL";

    static AdNetworks() => EngineState.Register(nameof(AdNetworks), Reset);

    /// <summary>The engine vendor network's VAST server; felt-server's on this machine by default.</summary>
    public static Uri EngineServer { get; set; } = Configured(EngineServerVariable, "https://127.0.0.1:7712/ads/engine/");

    /// <summary>Audience Network's VAST server; felt-server's on this machine by default.</summary>
    public static Uri AudienceServer { get; set; } = Configured(AudienceServerVariable, "https://127.0.0.1:7712/ads/audience/");

    public static Func<SceneObject, IEngineAdNetwork> EngineNetwork { get; set; } = DefaultEngineNetwork;

    public static Func<string, RewardData, IRewardedVideoAd> RewardedVideo { get; set; } = DefaultRewardedVideo;

    static IEngineAdNetwork DefaultEngineNetwork(SceneObject holder) => new VastEngineAdNetwork(EngineServer, holder);

    static IRewardedVideoAd DefaultRewardedVideo(string placementId, RewardData reward) => new VastRewardedVideoAd(AudienceServer, placementId, reward);

    static Uri Configured(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return Uri.TryCreate(string.IsNullOrEmpty(value) ? fallback : value, UriKind.Absolute, out var url) ? url : new Uri(fallback);
    }

    static void Reset()
    {
        EngineServer = Configured(EngineServerVariable, "https://127.0.0.1:7712/ads/engine/");
        AudienceServer = Configured(AudienceServerVariable, "https://127.0.0.1:7712/ads/audience/");
        EngineNetwork = DefaultEngineNetwork;
        RewardedVideo = DefaultRewardedVideo;
    }
}
