using System.Text.Json;
using System.Text.Json.Nodes;
using Extension;
using Felt.Engine;
using Framework;

namespace Felt.Desktop.Platform.Services;

/// <summary>The Google account provider's addresses and this app's client id there.</summary>
public sealed record GoogleConfig(Uri BaseUrl, string ClientId)
{
    public OAuthClient OAuth => new(new Uri(BaseUrl, "authorize"), new Uri(BaseUrl, "token"), ClientId, "openid profile email");

    public Uri UserInfo => new(BaseUrl, "userinfo");
}

/// <summary>
/// The desktop's service clients, configured from a services file (JSON: the event endpoint and
/// its key, the crash-report app id, the attribution service, the social network, the Google
/// provider; every key in it enciphered with the configuration-string cipher) and installed
/// before the first scene loads. felt-server writes such a file for its stand-ins.
/// </summary>
public static class DesktopServices
{
    /// <summary>The environment variable naming the services file when no option does.</summary>
    public const string FileVariable = "FELT_SERVICES";

    static SentryCrashReporter? _crash;

    /// <summary>The Google provider of the services file; null when none is configured.</summary>
    public static GoogleConfig? Google { get; private set; }

    /// <summary>The HTTP client of the service clients (the system's roots and the configured private CA).</summary>
    public static HttpClient Http { get; } = new(TrustedCertificates.CreateHandler()) { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>Opens the sign-in pages; the desktop's browser unless a test plays the browser.</summary>
    public static Action<Uri> OpenBrowser { get; set; } = uri => XUtils.OpenURL(uri.AbsoluteUri);

    static DesktopServices() => EngineState.Register(nameof(DesktopServices), () =>
    {
        Google = null;
        OpenBrowser = uri => XUtils.OpenURL(uri.AbsoluteUri);
    });

    /// <summary>Reads <paramref name="file"/> (none: no remote services) and installs the clients. A file that does not read is reported and left out.</summary>
    public static void Install(string? file)
    {
        MainThreadPost.Install();
        JsonObject config = [];
        if (!string.IsNullOrEmpty(file))
        {
            try
            {
                config = JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? throw new JsonException("not a JSON object");
                Log.Info("felt: services from " + file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Log.Error("felt: the services file " + file + " does not read (" + e.Message + "); the game runs without its remote services");
            }
        }
        if (Url(config, "eventUrl") is { } eventUrl)
            AppConfig.EventUrl = eventUrl.AbsoluteUri;
        // The scripts install the event key themselves; the configured one serves until they do.
        if (ServiceSdks.Decipher(Text(config, "eventKey")) is { } eventKey)
            XNetwork.EventKey = eventKey;
        if (Text(config, "crashReportAppId") is { Length: > 0 } crash)
            ServiceSdks.CrashReportAppId = crash;

        var installId = DesktopIdentity.Uuid();
        var attribution = config["attribution"] as JsonObject;
        if (Text(attribution, "key") is { Length: > 0 } attributionKey)
            ServiceSdks.AttributionKey = attributionKey;
        ServiceSdks.Attribution = new DesktopAttribution(
            Url(attribution, "url") is { } au && Text(attribution, "appId") is { Length: > 0 } appId ? new AttributionConfig(au, appId) : null,
            Http, installId);

        var facebook = config["facebook"] as JsonObject;
        SocialConfig? social = Url(facebook, "url") is { } fu && Text(facebook, "appId") is { Length: > 0 } fbApp
            ? new SocialConfig(fu, fbApp, ServiceSdks.Decipher(Text(facebook, "clientToken")) ?? "")
            : null;
        ServiceSdks.Social = new DesktopSocial(social, new TokenStore(TokenFolder, "facebook"), uri => OpenBrowser(uri), Http, installId);

        var google = config["google"] as JsonObject;
        Google = Url(google, "url") is { } gu && Text(google, "clientId") is { Length: > 0 } clientId ? new GoogleConfig(gu, clientId) : null;

        _crash?.Dispose();
        _crash = new SentryCrashReporter();
        ServiceSdks.CrashReporter = _crash;
        Location.Source = new GeoClueLocation();
    }

    /// <summary>Where the providers' tokens are kept: the user's data folder.</summary>
    public static string TokenFolder => Path.Combine(AppFolders.Persistent, "social");

    /// <summary>Sends the crash reports still queued and stops the reporter (at the end of the app).</summary>
    public static void Shutdown()
    {
        _crash?.Dispose();
        _crash = null;
    }

    static string? Text(JsonObject? o, string name) => o?[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    static Uri? Url(JsonObject? o, string name)
    {
        var text = Text(o, name);
        if (text is null)
            return null;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            return uri.AbsoluteUri.EndsWith('/') || name == "eventUrl" ? uri : new Uri(uri.AbsoluteUri + "/");
        Log.Error("felt: the services file's " + name + " is not an http or https address: " + text);
        return null;
    }
}
