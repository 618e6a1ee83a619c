using Felt.Engine;

namespace Framework;

/// <summary>The app's static configuration; scripts read all of it and write the writable members.</summary>
public static class AppConfig
{
    public static bool IsDebug { get; set; }
    public static bool IsTrans { get; set; } = true;

    public const string ProductName = "Felt Poker";
    public const string VersionName = "1.1.5";
    public const string VersionCode = "115";
    public const string ProductId = "2";
    public const string PackageName = "com.corvane.qdl";
    public const string PackageId = "9e03b7a1c5d24f86a0e1b93c7d5f2a64";
    public const string ExtName = ".ass";

    /// <summary>The environment variable naming <see cref="HttpUrl"/> (a sample server on other ports).</summary>
    public const string HttpUrlVariable = "FELT_HTTP_URL";

    const string DefaultHttpUrl = "http://127.0.0.1:7710/api.php";

    /// <summary>The sample server's API endpoint on this machine.</summary>
    public static string HttpUrl { get; set; } = Environment.GetEnvironmentVariable(HttpUrlVariable) ?? DefaultHttpUrl;
    public static string EventUrl { get; set; } = "http://127.0.0.1:7710/report.php";
    public static string AppsFlyerId { get; set; } = "";
    public static string UserId { get; set; } = "";
    public static string PushToken { get; set; } = "";
    public static int LanguageCode { get; set; }

    /// <summary>The environment variable naming <see cref="TrustCaFile"/> when no option does.</summary>
    public const string TrustCaVariable = "FELT_TRUST_CA";

    /// <summary>
    /// The IDE the scripts run under ("HOST:PORT", a remote Lua debugger); empty for none.
    /// </summary>
    public static string DebuggerAddress { get; set; } = "";

    /// <summary>The environment variable naming <see cref="UpdateUrl"/> when no option does.</summary>
    public const string UpdateUrlVariable = "FELT_UPDATE_URL";

    /// <summary>
    /// A PEM file of private certificate authorities that HTTPS servers may also chain to (a
    /// hot-update host of one's own); empty for the system's roots only.
    /// </summary>
    public static string TrustCaFile { get; set; } = Environment.GetEnvironmentVariable(TrustCaVariable) ?? "";

    /// <summary>Where the scripts ask for the newest hot update (a version manifest); empty for none.</summary>
    public static string UpdateUrl { get; set; } = Environment.GetEnvironmentVariable(UpdateUrlVariable) ?? "";

    static AppConfig() => EngineState.Register(nameof(AppConfig), () =>
    {
        IsDebug = false;
        IsTrans = true;
        HttpUrl = Environment.GetEnvironmentVariable(HttpUrlVariable) ?? DefaultHttpUrl;
        EventUrl = "http://127.0.0.1:7710/report.php";
        AppsFlyerId = UserId = PushToken = "";
        LanguageCode = 0;
        TrustCaFile = Environment.GetEnvironmentVariable(TrustCaVariable) ?? "";
        UpdateUrl = Environment.GetEnvironmentVariable(UpdateUrlVariable) ?? "";
        DebuggerAddress = "";
    });

    /// <summary>Base name of the shipped archive, the hot-update archive and the resource list.</summary>
    public static string DataName => string.Format(System.Globalization.CultureInfo.InvariantCulture, "data_v{0}", ProductId);

    /// <summary>Applies <see cref="IsDebug"/>: every level in debug builds, errors and exceptions otherwise.</summary>
    public static void ShowDebug()
    {
        Log.MinimumLevel = IsDebug ? LogLevel.Debug : LogLevel.Error;
        if (IsDebug)
            UIDebugView.Create();
    }

    /// <summary>Takes the version texts scripts pass in; the desktop shows them nowhere, as Android does.</summary>
    public static void ShowVersion(string appId, string version, string hotfix)
    {
        _ = appId;
        _ = version;
        _ = hotfix;
    }
}
