namespace Framework;

/// <summary>
/// The social network's SDK as the bridge uses it: start-up, login, app requests, Graph reads,
/// link shares and app events. A phone build wraps the vendor's SDK; the desktop speaks the
/// provider's web protocols. Results arrive on the main thread, each callback once.
/// </summary>
public interface ISocialSdk
{
    /// <summary>Whether start-up succeeded.</summary>
    bool IsInitialized { get; }

    /// <summary>
    /// Starts the SDK; <paramref name="done"/> runs when start-up ends, successful or not.
    /// <paramref name="shown"/> hears whether the game is shown while the SDK covers it.
    /// </summary>
    void Initialize(Action done, Action<bool> shown);

    /// <summary>Tells the service the app was opened.</summary>
    void ActivateApp();

    void LogIn(IReadOnlyList<string> readPermissions, Action<SocialResult?> done);

    void LogOut();

    /// <summary>An app request with <paramref name="message"/> to <paramref name="to"/>, or to friends the user picks (narrowed by <paramref name="filter"/>).</summary>
    void AppRequest(string message, IReadOnlyList<string>? to, string? filter, Action<SocialResult?> done);

    /// <summary>A Graph API request (<paramref name="method"/> "GET" …) at <paramref name="path"/>.</summary>
    void GraphRequest(string method, string path, Action<SocialResult?> done);

    void ShareLink(Uri link, string title, string description, Action<SocialResult?> done);

    /// <summary>An app event with an optional value to sum and text parameters.</summary>
    void LogAppEvent(string name, double? valueToSum, IReadOnlyDictionary<string, string>? parameters);

    void LogPurchase(double amount, string currency);
}

/// <summary>What an SDK operation ended with: an error text, the user's cancel, or the raw result text.</summary>
public sealed record SocialResult(string? Error, bool Cancelled, string? RawResult)
{
    public static SocialResult Success(string raw) => new(null, false, raw);

    public static SocialResult Failure(string error) => new(error, false, null);

    public static SocialResult Cancel() => new(null, true, null);
}

/// <summary>The platform's Sign in with Apple: one attempt, its result once on the main thread.</summary>
public interface IAppleSignIn
{
    void SignIn(Action<NativeCall.UserInfo> completed);
}
