using System.Text.Json;
using System.Text.Json.Nodes;
using Extension;
using Felt.DemoServer.Reports;
using Felt.DemoServer.Social;
using Microsoft.AspNetCore.Builder;

namespace Felt.DemoServer.Standins;

/// <summary>
/// The local stand-ins of the remote services the game reports to and logs in with, all on the
/// HTTP port: the event endpoint, the crash-report envelope endpoint, the attribution API, and two
/// account providers (OAuth with PKCE, the social network's Graph-like endpoints, user info).
/// Every request they serve goes to one <see cref="RequestLog"/>. This is the one place they are
/// registered.
/// </summary>
public sealed class ServiceStandins
{
    public const string CrashProject = "1";

    ServiceStandins(StandinKeys keys, RequestLog log, bool autoApprove)
    {
        Keys = keys;
        Log = log;
        Events = new EventEndpoint(keys.EventKey, log);
        Crashes = new CrashEndpoint(CrashProject, keys.CrashKey, log);
        Attribution = new AttributionEndpoint(keys.AttributionAppId, keys.AttributionKey, log);
        Facebook = new OAuthProvider("facebook", keys.FacebookAppId, log, autoApprove);
        Graph = new GraphEndpoints(Facebook, keys.FacebookAppId, keys.FacebookClientToken, log);
        Google = new OAuthProvider("google", keys.GoogleClientId, log, autoApprove);
    }

    public StandinKeys Keys { get; }

    public RequestLog Log { get; }

    public EventEndpoint Events { get; }

    public CrashEndpoint Crashes { get; }

    public AttributionEndpoint Attribution { get; }

    public OAuthProvider Facebook { get; }

    public GraphEndpoints Graph { get; }

    public OAuthProvider Google { get; }

    /// <summary>The stand-ins with the keys of <paramref name="dataFolder"/> (made on first use), logging to <paramref name="output"/>.</summary>
    public static ServiceStandins Create(string dataFolder, TextWriter? output = null, bool autoApprove = false) =>
        new(StandinKeys.LoadOrCreate(KeyFile(dataFolder)), new RequestLog(output), autoApprove);

    /// <summary>Stand-ins with the given keys (tests).</summary>
    public static ServiceStandins Create(StandinKeys keys, TextWriter? output = null, bool autoApprove = false) => new(keys, new RequestLog(output), autoApprove);

    public static string KeyFile(string dataFolder) => Path.Combine(dataFolder, "standins", "keys.json");

    public void Map(WebApplication app)
    {
        Events.Map(app);
        Crashes.Map(app);
        Attribution.Map(app);
        Facebook.Map(app);
        Graph.Map(app);
        Google.Map(app);
        UserInfoEndpoint.Map(app, Google, Log);
    }

    /// <summary>
    /// What a game needs to use these stand-ins when they listen at <paramref name="baseAddress"/>:
    /// the addresses, the ids, and the keys enciphered with the configuration-string cipher.
    /// </summary>
    public JsonObject ClientConfiguration(Uri baseAddress) => new()
    {
        ["eventUrl"] = new Uri(baseAddress, EventEndpoint.Path.TrimStart('/')).ToString(),
        ["eventKey"] = XNetwork.SimpleEncode(Keys.EventKey),
        ["crashReportAppId"] = XNetwork.SimpleEncode(Crashes.Dsn(baseAddress).ToString()),
        ["attribution"] = new JsonObject
        {
            ["url"] = new Uri(baseAddress, AttributionEndpoint.Prefix.TrimStart('/')).ToString(),
            ["appId"] = Keys.AttributionAppId,
            ["key"] = XNetwork.SimpleEncode(Keys.AttributionKey),
        },
        ["facebook"] = new JsonObject
        {
            ["url"] = new Uri(baseAddress, Facebook.Prefix.TrimStart('/')).ToString(),
            ["appId"] = Keys.FacebookAppId,
            ["clientToken"] = XNetwork.SimpleEncode(Keys.FacebookClientToken),
        },
        ["google"] = new JsonObject
        {
            ["url"] = new Uri(baseAddress, Google.Prefix.TrimStart('/')).ToString(),
            ["clientId"] = Keys.GoogleClientId,
        },
    };

    /// <summary>Writes <see cref="ClientConfiguration"/> to <paramref name="file"/>, owner-only, whole.</summary>
    public void WriteClientConfiguration(string file, Uri baseAddress)
    {
        var temporary = file + ".tmp";
        File.WriteAllText(temporary, "");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.WriteAllText(temporary, ClientConfiguration(baseAddress).ToJsonString(Indented));
        File.Move(temporary, file, overwrite: true);
    }

    // Base64 keys keep their '+' as it is: the file is read by people too.
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
