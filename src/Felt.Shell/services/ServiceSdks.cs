using Felt.Engine;

namespace Framework;

/// <summary>
/// The SDKs the platform services run on, installed by the platform before the first scene
/// loads. Until one is installed its place holds an SDK that has no service behind it and says
/// so: the social one never initializes, the attribution one delivers nothing, the crash
/// reporter does not start.
/// </summary>
public static class ServiceSdks
{
    static ISocialSdk? _social;
    static IAttributionSdk? _attribution;
    static ICrashReporter? _crash;
    static IAppleSignIn? _apple;

    /// <summary>The crash reporter's app id, enciphered; the build's unless the platform's configuration names another.</summary>
    public static string CrashReportAppId { get; set; } = ConstMap.CrashReportAppId;

    /// <summary>The attribution developer key, enciphered; the build's unless the configuration names another.</summary>
    public static string AttributionKey { get; set; } = ConstMap.AppsflyerKey;

    public static ISocialSdk Social
    {
        get => _social ??= new NoSocial();
        set => _social = value;
    }

    public static IAttributionSdk Attribution
    {
        get => _attribution ??= new NoAttribution();
        set => _attribution = value;
    }

    public static ICrashReporter CrashReporter
    {
        get => _crash ??= new NoCrashReporter();
        set => _crash = value;
    }

    /// <summary>Sign in with Apple; where the platform has none, every attempt answers "unsupported".</summary>
    public static IAppleSignIn AppleSignIn
    {
        get => _apple ??= new NoAppleSignIn();
        set => _apple = value;
    }

    /// <summary>The plain text of a configured, enciphered value; null when it is empty or does not decipher.</summary>
    public static string? Decipher(string? enciphered)
    {
        if (string.IsNullOrEmpty(enciphered))
            return null;
        try
        {
            return Extension.XNetwork.SimpleDecode(enciphered);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    static ServiceSdks() => EngineState.Register(nameof(ServiceSdks), () =>
    {
        _apple = null;
        CrashReportAppId = ConstMap.CrashReportAppId;
        AttributionKey = ConstMap.AppsflyerKey;
        _social = null;
        _attribution = null;
        _crash = null;
    });

    sealed class NoSocial : ISocialSdk
    {
        public bool IsInitialized => false;

        public void Initialize(Action done, Action<bool> shown) => done();

        public void ActivateApp()
        {
        }

        public void LogIn(IReadOnlyList<string> readPermissions, Action<SocialResult?> done) => done(null);

        public void LogOut()
        {
        }

        public void AppRequest(string message, IReadOnlyList<string>? to, string? filter, Action<SocialResult?> done) => done(null);

        public void GraphRequest(string method, string path, Action<SocialResult?> done) => done(null);

        public void ShareLink(Uri link, string title, string description, Action<SocialResult?> done) => done(null);

        public void LogAppEvent(string name, double? valueToSum, IReadOnlyDictionary<string, string>? parameters)
        {
        }

        public void LogPurchase(double amount, string currency)
        {
        }
    }

    sealed class NoAttribution : IAttributionSdk
    {
        public bool IsDebug { get; set; }

        public string AttributionId => "";

        public void Start(string devKey, IConversionDataReceiver receiver)
        {
        }

        public void LogEvent(string eventName, IReadOnlyDictionary<string, string> parameters)
        {
        }

        public void SetCustomerUserId(string userId)
        {
        }
    }

    sealed class NoCrashReporter : ICrashReporter
    {
        public bool Start(string appId, bool debug) => false;

        public void EnableUnhandledExceptions()
        {
        }

        public void SetUserId(string userId)
        {
        }

        public void SetSceneData(string key, string value)
        {
        }

        public void Report(Exception exception)
        {
        }

        public void ReportScriptError(string message)
        {
        }
    }

    sealed class NoAppleSignIn : IAppleSignIn
    {
        public void SignIn(Action<NativeCall.UserInfo> completed) => completed(new NativeCall.UserInfo
        {
            error = "Sign in with Apple is unsupported on this platform",
            userDetectionStatus = NativeCall.UserDetectionStatus.Unsupported,
            code = 1,
        });
    }
}
