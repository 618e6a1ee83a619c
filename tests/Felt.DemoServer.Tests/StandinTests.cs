/*
 * Runs in-process imitations of a sign-in provider, a crash collector and an attribution service
 * behind a loopback web host, and checks their HTTP answers along with what they store and log.
 * xUnit builds a new instance of the class for each test, so every test has its own services, keys
 * and empty event lists. The host starts in InitializeAsync, before which no request address can
 * be formed. Sign-in tests go from an authorize query to a code and then to a token, and the later
 * steps need what the earlier ones return.
 */
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Felt.DemoServer.Social;
using Felt.DemoServer.Standins;

namespace Felt.DemoServer.Tests;

/// <summary>The stand-ins of the remote services, spoken to over loopback HTTP as their clients speak to them.</summary>
public sealed class StandinTests : IAsyncLifetime
{
    readonly ServiceStandins _standins = ServiceStandins.Create(StandinKeys.Random());
    /// <summary>
    /// Redirects are not followed, so tests can read the 302 and its Location; the callback address
    /// has no listener started here.
    /// </summary>
    readonly HttpClient _http = new(new HttpClientHandler { AllowAutoRedirect = false });
    WebHost _server = null!;

    public async Task InitializeAsync() => _server = await WebHost.StartAsync(_standins.Map);

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    Uri At(string path) => new(_server.BaseAddress, path);

    const string Redirect = "http://127.0.0.1:45678/callback";
    static readonly string Verifier = OAuthProvider.Base64Url(RandomNumberGenerator.GetBytes(32));
    /// <summary>
    /// Static initializers run in textual order, so this must stay below Verifier, which it hashes.
    /// </summary>
    static readonly string Challenge = OAuthProvider.Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(Verifier)));

    /// <summary>
    /// A default argument has to be a constant and Challenge is computed at run time, so an empty
    /// challenge selects it. The redirect is escaped because it is itself an address inside a
    /// query.
    /// </summary>
    string AuthorizeQuery(string redirect = Redirect, string challenge = "", string state = "s1") =>
        "social/facebook/authorize?response_type=code&client_id=" + _standins.Keys.FacebookAppId + "&redirect_uri=" + Uri.EscapeDataString(redirect)
        + "&scope=public_profile,email&state=" + state + "&code_challenge=" + (challenge.Length > 0 ? challenge : Challenge) + "&code_challenge_method=S256";

    /// <summary>
    /// Splits each pair at its first '=' so that a value may hold more of them. A pair without '='
    /// or a repeated name throws, which fails the test.
    /// </summary>
    static Dictionary<string, string> QueryOf(Uri location) =>
        location.Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));

    /// <summary>
    /// Turns automatic approval on and leaves it on, so the authorize request is answered with the
    /// redirect directly instead of the consent page. Each call obtains a separate code.
    /// </summary>
    async Task<string> Code()
    {
        _standins.Facebook.AutoApprove = true;
        using var answer = await _http.GetAsync(At(AuthorizeQuery()));
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        var query = QueryOf(answer.Headers.Location!);
        Assert.Equal("s1", query["state"]);
        return query["code"];
    }

    /// <summary>
    /// Posts the exchange and parses the body whatever the status, so refusals must answer with a
    /// JSON object too.
    /// </summary>
    async Task<(HttpStatusCode, JsonObject)> Token(string code, string verifier, string redirect = Redirect)
    {
        using var answer = await _http.PostAsync(At("social/facebook/token"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = redirect,
            ["client_id"] = _standins.Keys.FacebookAppId,
            ["code_verifier"] = verifier,
        }));
        return (answer.StatusCode, (JsonObject)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!);
    }

    [Theory]
    [InlineData("https://evil.example/callback")]
    [InlineData("http://192.0.2.1:8000/callback")]
    [InlineData("http://127.0.0.1/callback")]
    public async Task The_provider_never_redirects_anywhere_but_a_loopback_port(string redirect)
    {
        // With approval automatic, an accepted address would give a redirect at once, so the 400
        // can only come from refusing the request.
        _standins.Facebook.AutoApprove = true;
        using var answer = await _http.GetAsync(At(AuthorizeQuery(redirect)));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Null(answer.Headers.Location);
    }

    [Fact]
    public async Task A_code_is_exchanged_once_and_only_with_its_verifier()
    {
        var code = await Code();
        var (wrongStatus, wrong) = await Token(code, OAuthProvider.Base64Url(RandomNumberGenerator.GetBytes(32)));
        Assert.Equal((HttpStatusCode.BadRequest, "invalid_grant"), (wrongStatus, wrong["error"]!.ToString()));
        // A failed exchange uses the code up: a stolen code tried with guesses gets nowhere.
        Assert.Equal(HttpStatusCode.BadRequest, (await Token(code, Verifier)).Item1);

        // This code is unused and its verifier is right, leaving the different redirect address as
        // the one reason to refuse it.
        var fresh = await Code();
        Assert.Equal(HttpStatusCode.BadRequest, (await Token(fresh, Verifier, "http://127.0.0.1:9/other")).Item1);
        // A third code is needed because both earlier ones have been through a failed exchange. It
        // succeeds once, and the same call repeated below is refused.
        var good = await Code();
        var (status, token) = await Token(good, Verifier);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(TestUser.Id, token["user_id"]!.ToString());
        Assert.Equal(HttpStatusCode.BadRequest, (await Token(good, Verifier)).Item1);
    }

    [Fact]
    public async Task The_consent_page_approves_or_denies_back_to_the_app_with_its_state()
    {
        // Approval must be off for the page to appear. The state differs from the default "s1", so
        // finding it in the redirect proves it came from this request.
        _standins.Facebook.AutoApprove = false;
        using var page = await _http.GetAsync(At(AuthorizeQuery(state: "xyz")));
        var html = await page.Content.ReadAsStringAsync();
        Assert.Contains("Allow", html, StringComparison.Ordinal);
        // Cuts the pending request's value out of the form field; if the markup lacks that field,
        // the index throws.
        var request = html.Split("name=\"request\" value=\"")[1].Split('"')[0];
        using var deny = await _http.PostAsync(At("social/facebook/consent"), new FormUrlEncodedContent(new Dictionary<string, string> { ["request"] = request, ["decision"] = "deny" }));
        Assert.Equal(HttpStatusCode.Redirect, deny.StatusCode);
        // The whole dictionary is compared, so a denial that also carried a code would fail.
        Assert.Equal(new Dictionary<string, string> { ["error"] = "access_denied", ["state"] = "xyz" }, QueryOf(deny.Headers.Location!));
        // The request is spent: approving it afterwards does nothing.
        using var late = await _http.PostAsync(At("social/facebook/consent"), new FormUrlEncodedContent(new Dictionary<string, string> { ["request"] = request, ["decision"] = "allow" }));
        Assert.Equal(HttpStatusCode.BadRequest, late.StatusCode);
    }

    [Fact]
    public async Task Graph_reads_need_a_live_token_and_give_the_fields_asked_for()
    {
        var (_, token) = await Token(await Code(), Verifier);
        var access = token["access_token"]!.ToString();
        using var me = await _http.GetAsync(At("social/facebook/graph/me?fields=name,email&access_token=" + access));
        // Compared as exact text, so property order counts. The id comes back although the query
        // asks just for name and email.
        Assert.Equal("{\"name\":\"Felt Tester\",\"email\":\"tester@felt.test\",\"id\":\"10001\"}", await me.Content.ReadAsStringAsync());
        // The token travelled in the query string, so this holds the request log to leaving it out
        // of both path and note.
        Assert.DoesNotContain(_standins.Log.Requests(), r => r.Path.Contains(access, StringComparison.Ordinal) || r.Note.Contains(access, StringComparison.Ordinal));
        _standins.Facebook.Revoke(access);
        using var revoked = await _http.GetAsync(At("social/facebook/graph/me?access_token=" + access));
        Assert.Equal(HttpStatusCode.Unauthorized, revoked.StatusCode);
        Assert.Equal(190, JsonNode.Parse(await revoked.Content.ReadAsStringAsync())!["error"]!["code"]!.GetValue<int>());
    }

    /// <summary>
    /// Builds an envelope as lines: one envelope header, then a header line and a payload line per
    /// item. Without a length the payload's end is marked by its newline, so payloads must hold no
    /// raw line break.
    /// </summary>
    static byte[] Envelope(params (string Header, string Payload, bool WithLength)[] items)
    {
        var text = new StringBuilder("{\"event_id\":\"e1\",\"dsn\":\"x\"}\n");
        foreach (var (header, payload, withLength) in items)
        {
            // Reopens the header object to append the payload's size in UTF-8 bytes:
            // {"type":"client_report"} with payload {} becomes
            // {"type":"client_report","length":2}. TrimEnd strips every closing brace at the end,
            // so a header must not end in a nested object.
            var h = withLength ? header.TrimEnd('}') + ",\"length\":" + Encoding.UTF8.GetByteCount(payload) + "}" : header;
            text.Append(h).Append('\n').Append(payload).Append('\n');
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>
    /// The two rows cover both ways of framing as well: gzip with item lengths, plain with none.
    /// </summary>
    [Theory]
    [InlineData("gzip", true)]
    [InlineData("", false)]
    public async Task The_crash_endpoint_reads_envelopes_compressed_or_not(string encoding, bool withLength)
    {
        var body = Envelope(
            ("{\"type\":\"event\"}", "{\"event_id\":\"e1\",\"message\":{\"formatted\":\"boom\\nline two\"},\"tags\":{\"View\":\"Lobby\"}}", withLength),
            ("{\"type\":\"client_report\"}", "{}", withLength));
        if (encoding == "gzip")
        {
            using var packed = new MemoryStream();
            // Disposing the gzip stream writes the last of the compressed data, so this block has
            // to end before the bytes are copied.
            using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                gzip.Write(body);
            body = packed.ToArray();
        }
        using var content = new ByteArrayContent(body);
        // An empty encoding means no header at all, as an empty value cannot be added.
        if (encoding.Length > 0)
            content.Headers.ContentEncoding.Add(encoding);
        using var request = new HttpRequestMessage(HttpMethod.Post, At("api/1/envelope/")) { Content = content };
        // The key goes in the header here; the project and key test passes it in the query
        // instead.
        request.Headers.TryAddWithoutValidation("X-Sentry-Auth", "Sentry sentry_version=7, sentry_client=test/1, sentry_key=" + _standins.Keys.CrashKey);
        using var answer = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // Two items were sent but one event is kept: the client report shows up in the log note
        // and not among the events.
        var e = Assert.Single(_standins.Crashes.Events);
        Assert.Equal("Lobby", e["tags"]!["View"]!.ToString());
        Assert.Contains(_standins.Log.Requests("crash"), r => r.Note.Contains("event e1 boom", StringComparison.Ordinal) && r.Note.Contains("client_report", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rows vary one thing at a time: wrong key, wrong project, then both right. Attribute
    /// arguments must be constants, so {key} marks where the generated key is put in.
    /// </summary>
    [Theory]
    [InlineData("api/1/envelope/?sentry_key=wrong", HttpStatusCode.Unauthorized)]
    [InlineData("api/2/envelope/?sentry_key={key}", HttpStatusCode.NotFound)]
    [InlineData("api/1/envelope/?sentry_key={key}", HttpStatusCode.OK)]
    public async Task The_crash_endpoint_takes_only_its_project_and_key(string path, HttpStatusCode status)
    {
        using var answer = await _http.PostAsync(At(path.Replace("{key}", _standins.Keys.CrashKey, StringComparison.Ordinal)), new ByteArrayContent(Envelope(("{\"type\":\"event\"}", "{\"event_id\":\"e2\"}", false))));
        Assert.Equal(status, answer.StatusCode);
        // A refused envelope must leave nothing stored.
        Assert.Equal(status == HttpStatusCode.OK ? 1 : 0, _standins.Crashes.Events.Count);
    }

    [Fact]
    public async Task Attribution_needs_the_developer_key_and_tells_a_first_launch_once()
    {
        var app = _standins.Keys.AttributionAppId;
        // Sends one request with the key in its own header and returns status and body text;
        // without json the request has no content.
        async Task<(HttpStatusCode, string)> Send(HttpMethod method, string path, string key, string? json = null)
        {
            using var request = new HttpRequestMessage(method, At("attribution/" + path));
            request.Headers.TryAddWithoutValidation("authentication", key);
            if (json is not null)
                request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            using var answer = await _http.SendAsync(request);
            return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
        }
        var key = _standins.Keys.AttributionKey;
        // Uses the same device id as the next call, so the first launch reported there also shows
        // that a refused request does not use it up.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(HttpMethod.Get, "install_data/v4.0/" + app + "?device_id=d1", "wrong")).Item1);
        var first = JsonNode.Parse((await Send(HttpMethod.Get, "install_data/v4.0/" + app + "?device_id=d1", key)).Item2)!;
        var again = JsonNode.Parse((await Send(HttpMethod.Get, "install_data/v4.0/" + app + "?device_id=d1", key)).Item2)!;
        Assert.Equal((true, false, "Organic"), (first["is_first_launch"]!.GetValue<bool>(), again["is_first_launch"]!.GetValue<bool>(), first["af_status"]!.ToString()));
        // This event lacks appsflyer_id and is refused; the single stored event at the end shows
        // it was not recorded.
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(HttpMethod.Post, "inappevent/" + app, key, "{\"eventName\":\"x\"}")).Item1);
        // eventValue is a string that itself holds JSON, hence the doubled escaping.
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, "inappevent/" + app, key, "{\"appsflyer_id\":\"d1\",\"eventName\":\"af_purchase\",\"eventValue\":\"{\\\"af_revenue\\\":\\\"4.99\\\"}\"}")).Item1);
        Assert.Equal("af_purchase", Assert.Single(_standins.Attribution.Events)["eventName"]!.ToString());
    }
}
