/*
 * Carries a sign-in through in-memory tables. Authorize checks the query and builds a Grant, which
 * waits in _pending until the consent form is posted, or goes straight to Approve when AutoApprove
 * is set. Approve files the grant in _codes under a fresh code and redirects; Token takes the code
 * out, compares the request with the grant and records a new access token in _tokens, where
 * IsValid looks it up. Expiry is checked on lookup and no timer sweeps old entries. A restart
 * forgets them all.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Felt.DemoServer.Standins;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Felt.DemoServer.Social;

/// <summary>
/// An OAuth 2.0 provider for native apps with one test user: authorization code with PKCE (S256
/// only) to a loopback redirect, the consent page (or, for tests, approval at once), the token
/// endpoint and revocation. Redirects go only to loopback http addresses, so a forged request
/// cannot send a code anywhere else. Under <c>/social/NAME/</c>.
/// </summary>
public sealed class OAuthProvider
{
    /// <summary>
    /// Counted from approval: Consent sets it afresh, so time spent reading the consent page does
    /// not eat into the minute for redeeming the code.
    /// </summary>
    static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(1);
    /// <summary>
    /// Keyed by the code sent in the redirect. Token takes entries out with TryRemove, so of two
    /// racing exchanges only one gets the grant.
    /// </summary>
    readonly ConcurrentDictionary<string, Grant> _codes = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the consent form's hidden request field. The checked grant stays here, so the form
    /// has no way to alter its redirect or challenge.
    /// </summary>
    readonly ConcurrentDictionary<string, Grant> _pending = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a token to its expiry alone, since there is one user it can stand for.
    /// </summary>
    readonly ConcurrentDictionary<string, DateTimeOffset> _tokens = new(StringComparer.Ordinal);
    readonly RequestLog _log;

    public OAuthProvider(string name, string clientId, RequestLog log, bool autoApprove)
    {
        Name = name;
        ClientId = clientId;
        _log = log;
        AutoApprove = autoApprove;
    }

    public string Name { get; }

    public string ClientId { get; }

    /// <summary>Approve every valid request at once instead of showing the consent page (tests).</summary>
    public bool AutoApprove { get; set; }

    /// <summary>How long an access token lives.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>
    /// Starts and ends with a slash, so endpoint names are appended bare: the name "google" gives
    /// "/social/google/".
    /// </summary>
    public string Prefix => "/social/" + Name + "/";

    string Service => "oauth-" + Name;

    /// <summary>
    /// What the authorize request fixed, for Token to compare with later. Expires belongs to the
    /// table holding the grant and is replaced when the grant moves from _pending to _codes.
    /// </summary>
    sealed record Grant(string ClientId, string RedirectUri, string State, string Challenge, string Scope, DateTimeOffset Expires);

    /// <summary>Whether <paramref name="token"/> is a live access token of the test user.</summary>
    public bool IsValid(string? token) =>
        !string.IsNullOrEmpty(token) && _tokens.TryGetValue(token, out var expires) && expires > DateTimeOffset.UtcNow;

    /// <summary>Ends a token at once, as a user who removes the app does.</summary>
    public void Revoke(string token) => _tokens.TryRemove(token, out _);

    /// <summary>The bearer token of a request (header or the access_token parameter).</summary>
    public static string? TokenOf(HttpRequest request)
    {
        // A missing header reads as an empty string and falls through to the query. A Bearer
        // header wins over the parameter even when its token turns out to be invalid.
        var header = request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            return header[7..].Trim();
        var query = request.Query["access_token"].ToString();
        return query.Length > 0 ? query : null;
    }

    public void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapGet(Prefix + "authorize", Authorize);
        app.MapPost(Prefix + "consent", Consent);
        app.MapPost(Prefix + "token", Token);
        app.MapPost(Prefix + "revoke", async context =>
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            // The result of the removal is dropped, so an unknown or missing token is answered
            // like a live one.
            Revoke(form["token"].ToString());
            _log.Add(Service, "POST", Prefix + "revoke", 200, "token revoked");
        });
    }

    async Task Authorize(HttpContext context)
    {
        var q = context.Request.Query;
        var redirect = q["redirect_uri"].ToString();
        // Nothing is redirected before the redirect address itself checks out.
        if (q["client_id"] != ClientId || !IsLoopback(redirect))
        {
            await Page(context, 400, "Sign-in refused", "The app's id or its redirect address is not one this provider knows.", "bad client or redirect " + redirect).ConfigureAwait(false);
            return;
        }
        var state = q["state"].ToString();
        // An unpadded Base64url SHA-256 has 43 characters (32 bytes give 44, less one '='), so a
        // shorter challenge could not match. The redirect has passed its check by now, so errors
        // can travel back to the app.
        if (q["response_type"] != "code" || q["code_challenge_method"] != "S256" || q["code_challenge"].ToString().Length < 43)
        {
            Redirect(context, redirect, "error=invalid_request&error_description=" + Uri.EscapeDataString("code flow with an S256 PKCE challenge required"), state, "invalid request");
            return;
        }
        var grant = new Grant(ClientId, redirect, state, q["code_challenge"].ToString(), q["scope"].ToString(), DateTimeOffset.UtcNow + CodeLifetime);
        if (AutoApprove)
        {
            Approve(context, grant);
            return;
        }
        var request = Random(16);
        // Ten minutes for a person to decide, in place of the code's one minute set above.
        _pending[request] = grant with { Expires = DateTimeOffset.UtcNow + TimeSpan.FromMinutes(10) };
        // Encoded here because the body goes to Page as raw markup, which Page does not encode.
        var scope = WebUtility.HtmlEncode(grant.Scope.Length > 0 ? grant.Scope : "your public profile");
        var body = $"""
            <p><b>{WebUtility.HtmlEncode(TestUser.Name)}</b> ({WebUtility.HtmlEncode(TestUser.Email)})</p>
            <p>Felt asks to see {scope}.</p>
            <form method="post" action="{Prefix}consent">
              <input type="hidden" name="request" value="{request}">
              <button name="decision" value="allow">Allow</button>
              <button name="decision" value="deny">Deny</button>
            </form>
            """;
        await Page(context, 200, "Sign in to " + Name, body, "consent page shown", raw: true).ConfigureAwait(false);
    }

    async Task Consent(HttpContext context)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        // Removal comes before the expiry test, so a form counts once: posting it again gets the
        // expired page, whatever the first decision was.
        if (!_pending.TryRemove(form["request"].ToString(), out var grant) || grant.Expires < DateTimeOffset.UtcNow)
        {
            await Page(context, 400, "Sign-in expired", "This sign-in request is unknown or too old; start again from the game.", "unknown consent request").ConfigureAwait(false);
            return;
        }
        // Anything but "allow", a missing field included, counts as a denial.
        if (form["decision"] != "allow")
        {
            Redirect(context, grant.RedirectUri, "error=access_denied", grant.State, "denied by the user");
            return;
        }
        Approve(context, grant with { Expires = DateTimeOffset.UtcNow + CodeLifetime });
    }

    void Approve(HttpContext context, Grant grant)
    {
        // 24 bytes make 32 Base64url characters, none of which needs escaping in the query. The
        // grant is stored before the redirect, so the code is redeemable as soon as the app
        // receives it.
        var code = Random(24);
        _codes[code] = grant;
        Redirect(context, grant.RedirectUri, "code=" + code, grant.State, "approved");
    }

    async Task Token(HttpContext context)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        var code = form["code"].ToString();
        string? refusal = null;
        // The order matters: a wrong grant type leaves the code usable, while TryRemove uses it up
        // even if a later check refuses the exchange.
        if (form["grant_type"] != "authorization_code")
            refusal = "unsupported grant type";
        else if (!_codes.TryRemove(code, out var grant))
            refusal = "unknown or used code";
        else if (grant.Expires < DateTimeOffset.UtcNow)
            refusal = "expired code";
        else if (form["client_id"] != grant.ClientId || form["redirect_uri"] != grant.RedirectUri)
            refusal = "client or redirect differs from the authorization";
        else if (!Challenges(form["code_verifier"].ToString(), grant.Challenge))
            refusal = "code verifier does not match the challenge";
        else
        {
            var token = Random(32);
            // The lifetime is read at issue, so changing TokenLifetime affects only tokens issued
            // afterwards.
            _tokens[token] = DateTimeOffset.UtcNow + TokenLifetime;
            _log.Add(Service, "POST", Prefix + "token", 200, "token issued");
            await context.Response.WriteAsJsonAsync(new JsonObject
            {
                ["access_token"] = token,
                ["token_type"] = "bearer",
                ["expires_in"] = (int)TokenLifetime.TotalSeconds,
                ["scope"] = grant.Scope,
                ["user_id"] = TestUser.Id,
            }).ConfigureAwait(false);
            return;
        }
        // Reached only with a refusal set, because the success branch returns.
        _log.Add(Service, "POST", Prefix + "token", 400, refusal);
        context.Response.StatusCode = 400;
        await context.Response.WriteAsJsonAsync(new JsonObject { ["error"] = "invalid_grant", ["error_description"] = refusal }).ConfigureAwait(false);
    }

    /// <summary>The Base64url SHA-256 of the verifier against the challenge (RFC 7636's S256).</summary>
    static bool Challenges(string verifier, string challenge)
    {
        // Also turns away a missing verifier, which arrives as an empty string.
        if (verifier.Length is < 43 or > 128)
            return false;
        // Hashes the verifier's characters as sent, without decoding them from Base64url first.
        var hashed = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        // Compares without revealing through timing where the first difference lies. Unequal
        // lengths give false, so a challenge longer than 43 characters cannot match.
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(hashed), Encoding.ASCII.GetBytes(challenge));
    }

    /// <summary>
    /// The URL alphabet without padding: the bytes FB FF encode as "+/8=" and come out as "-_8".
    /// </summary>
    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A native app's redirect: http to a loopback address with an explicit port.</summary>
    static bool IsLoopback(string redirect) =>
        Uri.TryCreate(redirect, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback && !uri.IsDefaultPort && uri.UserInfo.Length == 0;

    /// <summary>
    /// Callers pass parameters already escaped; only state is escaped here, and it is left out when
    /// empty.
    /// </summary>
    void Redirect(HttpContext context, string redirect, string parameters, string state, string note)
    {
        // A redirect that already has a query is extended with '&', so its own parameters survive.
        var separator = redirect.Contains('?', StringComparison.Ordinal) ? "&" : "?";
        var target = redirect + separator + parameters + (state.Length > 0 ? "&state=" + Uri.EscapeDataString(state) : "");
        // The path is logged without its query, which keeps the state and challenge out of the
        // log.
        _log.Add(Service, "GET", context.Request.Path, 302, note);
        context.Response.Redirect(target);
    }

    async Task Page(HttpContext context, int status, string title, string text, string note, bool raw = false)
    {
        // Logged before the body is written, so a test that has the response finds the entry.
        _log.Add(Service, context.Request.Method, context.Request.Path, status, note);
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        // With raw set, the caller must have encoded every inserted value itself.
        var body = raw ? text : "<p>" + WebUtility.HtmlEncode(text) + "</p>";
        await context.Response.WriteAsync($"<!doctype html><title>{WebUtility.HtmlEncode(title)}</title><h1>{WebUtility.HtmlEncode(title)}</h1>{body}").ConfigureAwait(false);
    }

    static string Random(int bytes) => Base64Url(RandomNumberGenerator.GetBytes(bytes));
}
