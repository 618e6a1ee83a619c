namespace Framework;

/// <summary>
/// The attribution service's SDK as the system uses it. A phone build wraps the vendor's SDK;
/// the desktop speaks the service's server-to-server API.
/// </summary>
public interface IAttributionSdk
{
    bool IsDebug { get; set; }

    /// <summary>Starts with the developer key; conversion data goes to <paramref name="receiver"/> on the main thread.</summary>
    void Start(string devKey, IConversionDataReceiver receiver);

    /// <summary>The id the service knows this install by; empty before start.</summary>
    string AttributionId { get; }

    void LogEvent(string eventName, IReadOnlyDictionary<string, string> parameters);

    void SetCustomerUserId(string userId);
}

/// <summary>Hears what the attribution service says about the install.</summary>
public interface IConversionDataReceiver
{
    void OnConversionDataSuccess(string conversionData);

    void OnConversionDataFail(string error);

    void OnAppOpenAttribution(string attributionData);

    void OnAppOpenAttributionFailure(string error);
}

/// <summary>The crash reporter as the system uses it: start with an app id, user id, scene data, reports.</summary>
public interface ICrashReporter
{
    /// <summary>Starts reporting to <paramref name="appId"/> (on the desktop a DSN); false when that cannot be.</summary>
    bool Start(string appId, bool debug);

    /// <summary>Also reports exceptions nothing caught.</summary>
    void EnableUnhandledExceptions();

    void SetUserId(string userId);

    /// <summary>Scene data sent with every later report.</summary>
    void SetSceneData(string key, string value);

    /// <summary>Reports an exception a callback raised and the app survived.</summary>
    void Report(Exception exception);

    /// <summary>Reports a script error (message with traceback) that reached the top.</summary>
    void ReportScriptError(string message);
}
