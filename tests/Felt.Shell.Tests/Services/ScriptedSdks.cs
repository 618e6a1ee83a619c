using Framework;

namespace Felt.Shell.Tests.Services;

/// <summary>
/// A social SDK whose answers the test sets: whether start-up succeeds and the result every
/// operation ends with. Each call is recorded as text.
/// </summary>
sealed class ScriptedSocial : ISocialSdk
{
    public readonly List<string> Calls = [];
    public bool StartsUp = true;
    public SocialResult? Result;
    /// <summary>
    /// Counted apart from Calls, so a test can check repeated start-ups without changing the list
    /// of operations.
    /// </summary>
    public int Initializations;

    public bool IsInitialized { get; private set; }

    public void Initialize(Action done, Action<bool> shown)
    {
        Initializations++;
        // Set before the callbacks run, so that code inside done already sees whether start-up
        // succeeded. done is called after a failure too; the caller has to read IsInitialized.
        IsInitialized = StartsUp;
        shown(true);
        done();
    }

    public void ActivateApp() => Calls.Add("activate");

    public void LogIn(IReadOnlyList<string> readPermissions, Action<SocialResult?> done)
    {
        Calls.Add("login " + string.Join(",", readPermissions));
        // Result is passed on as it stands, and null means that the SDK gave no result.
        done(Result);
    }

    public void LogOut() => Calls.Add("logout");

    public void AppRequest(string message, IReadOnlyList<string>? to, string? filter, Action<SocialResult?> done)
    {
        // A dash marks null, which keeps a missing list apart from an empty one.
        Calls.Add("request " + message + " to=" + (to is null ? "-" : string.Join(",", to)) + " filter=" + (filter ?? "-"));
        done(Result);
    }

    public void GraphRequest(string method, string path, Action<SocialResult?> done)
    {
        Calls.Add("graph " + method + " " + path);
        done(Result);
    }

    public void ShareLink(Uri link, string title, string description, Action<SocialResult?> done)
    {
        Calls.Add("share " + link + " " + title + " " + description);
        done(Result);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine, for example
    /// "sum=1.5".
    /// </summary>
    public void LogAppEvent(string name, double? valueToSum, IReadOnlyDictionary<string, string>? parameters) =>
        Calls.Add("event " + name + " sum=" + (valueToSum?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-") + " " + Parameters(parameters));

    public void LogPurchase(double amount, string currency) =>
        Calls.Add("purchase " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + currency);

    /// <summary>
    /// No parameters and an empty dictionary both read "{}".
    /// </summary>
    public static string Parameters(IReadOnlyDictionary<string, string>? parameters) =>
        parameters is null ? "{}" : "{" + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value)) + "}";
}

/// <summary>An attribution SDK that records what it is sent and delivers what the test hands it.</summary>
sealed class ScriptedAttribution : IAttributionSdk
{
    public readonly List<string> Calls = [];
    public IConversionDataReceiver? Receiver;

    public bool IsDebug { get; set; }

    public string AttributionId { get; private set; } = "";

    public void Start(string devKey, IConversionDataReceiver receiver)
    {
        // Records IsDebug as it is at this moment, so setting it after the start does not show.
        Calls.Add("start " + devKey + " debug=" + IsDebug);
        // Kept so that the test can hand over conversion data later.
        Receiver = receiver;
        AttributionId = "install-1";
    }

    public void LogEvent(string eventName, IReadOnlyDictionary<string, string> parameters) =>
        Calls.Add("event " + eventName + " " + ScriptedSocial.Parameters(parameters));

    public void SetCustomerUserId(string userId) => Calls.Add("user " + userId);
}

/// <summary>A crash reporter that keeps what it would send.</summary>
sealed class ScriptedCrashReporter : ICrashReporter
{
    public readonly List<string> Calls = [];
    public readonly Dictionary<string, string> Scene = [];
    public bool Takes = true;

    /// <summary>
    /// The start is recorded even when Takes makes it report false.
    /// </summary>
    public bool Start(string appId, bool debug)
    {
        Calls.Add("start " + appId + " debug=" + debug);
        return Takes;
    }

    public void EnableUnhandledExceptions() => Calls.Add("unhandled");

    public void SetUserId(string userId) => Calls.Add("user " + userId);

    /// <summary>
    /// Kept by key and not in Calls, so a later value replaces the earlier one.
    /// </summary>
    public void SetSceneData(string key, string value) => Scene[key] = value;

    public void Report(Exception exception) => Calls.Add("exception " + exception.Message);

    /// <summary>
    /// Keeps only the first line: "boom\ntrace" is recorded as "script boom".
    /// </summary>
    public void ReportScriptError(string message) => Calls.Add("script " + message.Split('\n')[0]);
}
