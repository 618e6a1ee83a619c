using Felt.DemoServer;
using Felt.DemoServer.Standins;
using Felt.Desktop.Platform.Services;
using Framework;

namespace Felt.Desktop.Tests.Platform;

/// <summary>
/// The desktop social client against felt-server's stand-ins on loopback: the browser sign-in
/// with PKCE and the loopback redirect (the test plays the browser), the kept token, Graph reads
/// and what happens when the user says no, the answer is forged, the token dies or the provider is down.
/// </summary>
public sealed class SocialLoginTests : PluginTest
{
    readonly ServiceStandins _standins = ServiceStandins.Create(StandinKeys.Random(), autoApprove: true);
    WebHost? _server;
    /// <summary>
    /// Not readonly: the OpenBrowser callback reads the field at each launch, so a test can put in
    /// another browser after Start.
    /// </summary>
    TestBrowser _browser = new();

    /// <summary>
    /// Call this before touching Social or Attribution. With providerUp false, the configuration
    /// names an address where the server no longer listens.
    /// </summary>
    void Start(bool providerUp = true)
    {
        _server = WebHost.StartAsync(_standins.Map).GetAwaiter().GetResult();
        var file = Path.Combine(Data, "services.json");
        var address = _server.BaseAddress;
        _standins.WriteClientConfiguration(file, address);
        if (!providerUp)
        {
            // Stopped only after its address was written, so the client has a well-formed
            // configuration and fails on connecting.
            _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _server = null;
        }
        DesktopServices.Install(file);
        DesktopServices.OpenBrowser = url => _browser.Open(url);
    }

    public override void Dispose()
    {
        // The server stops before the base class resets the engine and deletes the data folder.
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }

    ISocialSdk Social => ServiceSdks.Social;

    /// <summary>
    /// Initializes the client on first use, starts the operation and runs frames until its callback
    /// sets done. A separate flag is needed because the callback may deliver null. If no callback
    /// comes within 30 seconds, RunUntil throws a TimeoutException.
    /// </summary>
    SocialResult? Await(Action<Action<SocialResult?>> start)
    {
        var done = false;
        SocialResult? result = null;
        if (!Social.IsInitialized)
            Social.Initialize(() => { }, _ => { });
        start(r =>
        {
            result = r;
            done = true;
        });
        RunUntil(() => done, 30);
        return result;
    }

    SocialResult LogIn() => Await(done => Social.LogIn(["public_profile", "email"], done))!;

    string TokenFile => Path.Combine(Data, "social", "facebook.token");

    [Fact]
    public void A_login_runs_the_browser_flow_once_and_keeps_the_token_for_the_user_only()
    {
        Start();
        var result = LogIn();
        Assert.Null(result.Error);
        Assert.Contains("\"user_id\":\"10001\"", result.RawResult, StringComparison.Ordinal);
        Assert.Contains("Signed in", _browser.LastPage, StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(TokenFile));

        var me = Await(done => Social.GraphRequest("GET", "/me?fields=id,name,email", done))!;
        Assert.Equal("{\"id\":\"10001\",\"name\":\"Felt Tester\",\"email\":\"tester@felt.test\"}", me.RawResult);
        // The kept token serves the next login: no second trip to the browser.
        Assert.Null(LogIn().Error);
        // Two logins but one visit: the second was served from the token file.
        Assert.Single(_browser.Visits);
        var token = File.ReadAllText(TokenFile);
        // No log note longer than 20 characters may occur in the token file. Shorter notes are
        // skipped, as a brief text could match by chance.
        Assert.DoesNotContain(_standins.Log.Requests(), r => token.Contains(r.Note, StringComparison.Ordinal) && r.Note.Length > 20);
    }

    [Fact]
    public void Denied_consent_is_a_cancel_and_a_forged_answer_is_refused()
    {
        // Without automatic approval the server shows its consent page, where the TestBrowser
        // posts its Decision.
        _standins.Facebook.AutoApprove = false;
        Start();
        _browser = new TestBrowser { Decision = "deny" };
        var denied = LogIn();
        Assert.True(denied.Cancelled);
        // Decision stays at its default "allow", so the altered state is the only thing wrong with
        // this answer.
        _browser = new TestBrowser { ForgeState = true };
        var forged = LogIn();
        Assert.Contains("possible forgery", forged.Error, StringComparison.Ordinal);
        Assert.Contains("refused", _browser.LastPage, StringComparison.Ordinal);
        // Neither the refusal nor the forged answer may leave a token behind.
        Assert.False(File.Exists(TokenFile));
    }

    [Fact]
    public void A_revoked_token_fails_the_read_and_the_next_login_asks_again()
    {
        Start();
        var raw = LogIn().RawResult!;
        var token = System.Text.Json.Nodes.JsonNode.Parse(raw)!["access_token"]!.ToString();
        // Revoked on the server only. The client still holds its token and finds out when the next
        // read is rejected.
        _standins.Facebook.Revoke(token);
        var read = Await(done => Social.GraphRequest("GET", "me", done))!;
        Assert.Equal(DesktopSocial.ExpiredLogin, read.Error);
        // The failed read removes the file, which is what sends the next login back to the
        // browser: one visit before, two after.
        Assert.False(File.Exists(TokenFile));
        Assert.Null(LogIn().Error);
        Assert.Equal(2, _browser.Visits.Count);
    }

    [Fact]
    public void A_provider_that_is_down_is_a_failure_with_the_reason()
    {
        Start(providerUp: false);
        var result = LogIn();
        Assert.StartsWith("the sign-in provider is unreachable: ", result.Error, StringComparison.Ordinal);
        // The failure comes before any browser launch, so the user is not sent to a dead page.
        Assert.Empty(_browser.Visits);
    }

    /// <summary>
    /// The rows are a climb at the start, a climb after a valid first segment, and a full URL on
    /// another host.
    /// </summary>
    [Theory]
    [InlineData("../token")]
    [InlineData("me/../../authorize")]
    [InlineData("https://elsewhere.example/me")]
    public void Graph_paths_never_leave_the_Graph_address(string path)
    {
        Start();
        // Logged in first, so the error is about the path and not about a missing login.
        LogIn();
        var result = Await(done => Social.GraphRequest("GET", path, done))!;
        Assert.StartsWith("not a Graph path", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Invites_shares_and_app_events_reach_the_stand_in()
    {
        Start();
        LogIn();
        var invite = Await(done => Social.AppRequest("join me", null, "app_non_users", done))!;
        Assert.Contains("\"to\":[\"10004\",\"10005\",\"10006\"]", invite.RawResult, StringComparison.Ordinal);
        var share = Await(done => Social.ShareLink(new Uri("https://felt.test/table/7"), "Felt", "Come and play", done))!;
        Assert.StartsWith("{\"id\":\"10001_", share.RawResult, StringComparison.Ordinal);
        Social.LogAppEvent("win", 1, new Dictionary<string, string> { ["chips"] = "500" });
        RunUntil(() => _standins.Graph.AppEvents.Any(e => e["_eventName"]?.ToString() == "win"));
        var win = _standins.Graph.AppEvents.First(e => e["_eventName"]?.ToString() == "win");
        Assert.Equal(("500", 1.0), (win["chips"]!.ToString(), win["_valueToSum"]!.GetValue<double>()));
    }

    [Fact]
    public void Google_login_answers_with_a_native_message_carrying_the_user()
    {
        Start();
        // This path goes through the native manager objects, and the answer is a message to
        // "AppMain", not a callback.
        CallManager("_getGoogleManager", "_doLogin");
        var user = WaitFor("OnGoogleLogin", 30);
        Assert.Equal(("10001", "Felt Tester", "tester@felt.test"), ((string?)user["id"], (string?)user["name"], (string?)user["email"]));
        CallManager("_getGoogleManager", "_doLogout");
        WaitFor("OnGoogleLogout");
        Assert.False(File.Exists(Path.Combine(Data, "social", "google.token")));
    }

    sealed class Receiver : IConversionDataReceiver
    {
        /// <summary>
        /// Each entry starts with a word for the callback that added it, so one list shows both
        /// which callback ran and what it was given.
        /// </summary>
        public List<string> Got { get; } = [];

        public void OnConversionDataSuccess(string conversionData) => Got.Add("data " + conversionData);

        public void OnConversionDataFail(string error) => Got.Add("fail " + error);

        public void OnAppOpenAttribution(string attributionData) => Got.Add("open " + attributionData);

        public void OnAppOpenAttributionFailure(string error) => Got.Add("openfail " + error);
    }

    /// <summary>
    /// The right key yields conversion data; a wrong one yields the failure callback with the
    /// server's 401.
    /// </summary>
    [Theory]
    [InlineData(true, "data {\"af_status\":\"Organic\"")]
    [InlineData(false, "fail the attribution service answered 401")]
    public void Attribution_fetches_the_conversion_data_and_sends_events_with_the_developer_key(bool rightKey, string first)
    {
        Start();
        var receiver = new Receiver();
        var sdk = ServiceSdks.Attribution;
        sdk.Start(rightKey ? _standins.Keys.AttributionKey : "wrong", receiver);
        RunUntil(() => receiver.Got.Count == 1);
        Assert.StartsWith(first, receiver.Got[0], StringComparison.Ordinal);
        sdk.SetCustomerUserId("u42");
        sdk.LogEvent("af_purchase", new Dictionary<string, string> { ["af_revenue"] = "4.99", ["af_currency"] = "THB" });
        // With the wrong key only the failure text is checked, not the event logged above.
        if (!rightKey)
            return;
        RunUntil(() => _standins.Attribution.Events.Count == 1);
        var sent = _standins.Attribution.Events[0];
        // The event's values arrive as one JSON text inside the event, not as nested fields.
        Assert.Equal((sdk.AttributionId, "u42", "af_purchase", "{\"af_revenue\":\"4.99\",\"af_currency\":\"THB\"}"),
            (sent["appsflyer_id"]!.ToString(), sent["customer_user_id"]!.ToString(), sent["eventName"]!.ToString(), sent["eventValue"]!.ToString()));
    }
}
