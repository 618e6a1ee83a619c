/*
 * Signs a user in through the system browser and returns an access token. RunAsync checks that the
 * provider answers, listens on a local port, opens the sign-in page and waits in AwaitRedirect for
 * the browser to come back. Exchange then trades the code for a token. The state value ties the
 * redirect to this login, and the verifier ties the token request to the sign-in page request, so
 * both are made anew for each run. Ordinary failures come back as a LoginOutcome, while the
 * caller's own cancellation is thrown.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Felt.Desktop.Platform.Services;

/// <summary>An account provider's OAuth addresses and this app's registration there.</summary>
public sealed record OAuthClient(Uri Authorize, Uri Token, string ClientId, string Scope);

/// <summary>How a login ended: a token, the user's no, or a failure with its reason.</summary>
public sealed record LoginOutcome(string? AccessToken, DateTimeOffset Expires, JsonObject? TokenAnswer, bool Cancelled, string? Error)
{
    /// <summary>
    /// Fills Error as well as Cancelled, so callers have to test Cancelled first.
    /// </summary>
    public static LoginOutcome Cancel(string why) => new(null, default, null, true, why);

    public static LoginOutcome Fail(string why) => new(null, default, null, false, why);
}

/// <summary>
/// OAuth 2.0 for native apps: the authorization code flow in the user's browser, PKCE with S256,
/// and a redirect to a loopback port this client listens on for the one answer. The answer's
/// state must be the one sent, or it is refused as a possible forgery.
/// </summary>
public static class LoopbackLogin
{
    /// <summary>
    /// Used both to build the redirect address and to recognise it when it arrives.
    /// </summary>
    public const string CallbackPath = "/callback";

    /// <summary>Runs one login; <paramref name="openBrowser"/> shows the sign-in page at the address it is given.</summary>
    public static async Task<LoginOutcome> RunAsync(OAuthClient client, Action<Uri> openBrowser, HttpClient http, TimeSpan timeout, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(openBrowser);
        ArgumentNullException.ThrowIfNull(http);
        // Asked before the browser opens, so a provider that is down fails the login at once
        // instead of leaving the user before an error page while the game waits.
        if (await Unreachable(client.Token, http, cancel).ConfigureAwait(false) is { } down)
            return LoginOutcome.Fail("the sign-in provider is unreachable: " + down);

        // Port 0 lets the system pick a free one, and the loopback address keeps the port closed
        // to other machines.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        // The port number is known only after Start, and the port has to be open before the
        // browser can be sent back to it.
        listener.Start();
        // Exchange sends this same string again, since OAuth has the provider compare it with the
        // one used here.
        var redirect = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + CallbackPath;
        // 32 random bytes encode to 43 characters, the shortest verifier PKCE allows.
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        // The hash covers the verifier's ASCII text, not the random bytes behind it, because the
        // provider receives and hashes that text.
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        var state = Base64Url(RandomNumberGenerator.GetBytes(16));
        // State and challenge go in unescaped, as Base64Url yields only letters, digits, "-" and
        // "_".
        var query = "response_type=code&client_id=" + Uri.EscapeDataString(client.ClientId)
            + "&redirect_uri=" + Uri.EscapeDataString(redirect)
            + "&scope=" + Uri.EscapeDataString(client.Scope)
            + "&state=" + state + "&code_challenge=" + challenge + "&code_challenge_method=S256";
        // Setting Query replaces any query already on the Authorize address.
        openBrowser(new UriBuilder(client.Authorize) { Query = query }.Uri);

        // The time limit covers the wait for the browser; the probe before it and the exchange
        // after it follow the caller's token and the HttpClient's timeout.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(timeout);
        Dictionary<string, string> answer;
        try
        {
            answer = await AwaitRedirect(listener, state, deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // Reached when the deadline passes. If the caller cancelled, the filter lets the
            // exception through.
            return LoginOutcome.Cancel("the sign-in was not finished in time");
        }
        // AwaitRedirect puts its own failures under this key.
        if (answer.TryGetValue("refused", out var refused))
            return LoginOutcome.Fail(refused);
        if (answer.TryGetValue("error", out var error))
        {
            // "access_denied" is the user's no and counts as a cancel. Another error, say
            // invalid_scope with the description "bad scope", fails with "invalid_scope (bad
            // scope)" at the end of the message.
            return error == "access_denied"
                ? LoginOutcome.Cancel("the user denied the sign-in")
                : LoginOutcome.Fail("the provider refused the sign-in: " + error + (answer.TryGetValue("error_description", out var d) ? " (" + d + ")" : ""));
        }
        // The code is present here, because AwaitRedirect returns without one only when it sets
        // "refused" or passes on an "error".
        return await Exchange(client, http, answer["code"], redirect, verifier, cancel).ConfigureAwait(false);
    }

    /// <summary>Any HTTP answer means the provider is up; null then, else why it cannot be reached.</summary>
    static async Task<string?> Unreachable(Uri endpoint, HttpClient http, CancellationToken cancel)
    {
        try
        {
            // The status is ignored, so even a 404 or 405 counts as up. Reading just the headers
            // avoids waiting for a body nobody uses.
            using var probe = await http.GetAsync(endpoint, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            return null;
        }
        catch (HttpRequestException e)
        {
            return e.Message;
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            return "no answer in time";
        }
    }

    /// <summary>Serves the loopback port until the redirect comes; other paths get 404.</summary>
    static async Task<Dictionary<string, string>> AwaitRedirect(TcpListener listener, string state, CancellationToken cancel)
    {
        while (true)
        {
            // Connections are served one after another and closed at the end of each turn. A
            // browser's request for an icon, for example, gets a 404 and the wait goes on.
            using var connection = await listener.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
            var stream = connection.GetStream();
            var target = await ReadRequestTarget(stream, cancel).ConfigureAwait(false);
            if (target is null || !target.StartsWith(CallbackPath, StringComparison.Ordinal))
            {
                await Respond(stream, 404, "Not here", "Nothing to see on this address.").ConfigureAwait(false);
                continue;
            }
            var parameters = Query(target);
            // Checked before the error and the code, so neither is taken from an answer with the
            // wrong state. FixedTimeEquals takes the same time wherever the texts differ, and
            // returns false when the lengths do.
            if (!parameters.TryGetValue("state", out var got) || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(got), Encoding.ASCII.GetBytes(state)))
            {
                await Respond(stream, 400, "Sign-in refused", "This answer did not come from the sign-in Felt started, so it was refused.").ConfigureAwait(false);
                // A wrong state ends the login instead of waiting for another redirect.
                return new() { ["refused"] = "the redirect's state does not match the login's (possible forgery); refused" };
            }
            if (parameters.ContainsKey("error"))
            {
                await Respond(stream, 200, "Sign-in cancelled", "You can close this tab and go back to the game.").ConfigureAwait(false);
                return parameters;
            }
            if (!parameters.ContainsKey("code"))
            {
                await Respond(stream, 400, "Sign-in failed", "The provider sent no code.").ConfigureAwait(false);
                return new() { ["refused"] = "the redirect carried neither a code nor an error" };
            }
            await Respond(stream, 200, "Signed in", "You can close this tab and go back to the game.").ConfigureAwait(false);
            return parameters;
        }
    }

    /// <summary>
    /// Sends the verifier whose hash went out as the challenge, which lets the provider match this
    /// request to the sign-in without a client secret.
    /// </summary>
    static async Task<LoginOutcome> Exchange(OAuthClient client, HttpClient http, string code, string redirect, string verifier, CancellationToken cancel)
    {
        using var form = new FormUrlEncodedContent(
        [
            KeyValuePair.Create("grant_type", "authorization_code"),
            KeyValuePair.Create("code", code),
            KeyValuePair.Create("redirect_uri", redirect),
            KeyValuePair.Create("client_id", client.ClientId),
            KeyValuePair.Create("code_verifier", verifier),
        ]);
        try
        {
            using var response = await http.PostAsync(client.Token, form, cancel).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            // Parsed before the status is checked, so an HTML error page ends as "not JSON"
            // whatever its status. JSON that is not an object gives null and fails below.
            var body = JsonNode.Parse(text) as JsonObject;
            // An empty token counts as none. The reason shown is the error_description, else the
            // error, else the status number.
            if (!response.IsSuccessStatusCode || body?["access_token"]?.ToString() is not { Length: > 0 } token)
                return LoginOutcome.Fail("the provider gave no token: " + (body?["error_description"] ?? body?["error"] ?? (int)response.StatusCode));
            // A lifetime that is missing or is not a JSON integer, such as the string "1800",
            // falls back to 3600 seconds.
            var seconds = body["expires_in"] is JsonValue v && v.TryGetValue<int>(out var s) ? s : 3600;
            return new LoginOutcome(token, DateTimeOffset.UtcNow.AddSeconds(seconds), body, false, null);
        }
        catch (HttpRequestException e)
        {
            return LoginOutcome.Fail("the sign-in provider is unreachable: " + e.Message);
        }
        catch (JsonException)
        {
            return LoginOutcome.Fail("the provider's token answer is not JSON");
        }
    }

    /// <summary>The target of the request line, reading at most 16 KiB of head.</summary>
    static async Task<string?> ReadRequestTarget(NetworkStream stream, CancellationToken cancel)
    {
        var head = new byte[16 * 1024];
        var length = 0;
        while (length < head.Length)
        {
            var n = await stream.ReadAsync(head.AsMemory(length), cancel).ConfigureAwait(false);
            if (n == 0)
                break;
            length += n;
            // A request may arrive in several reads, so the search covers everything so far; the
            // blank line ending the head can be split between two of them.
            if (head.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0)
                break;
        }
        var text = Encoding.ASCII.GetString(head, 0, length);
        var line = text.Split("\r\n", 2)[0].Split(' ');
        // "GET /callback?code=x HTTP/1.1" has three parts and gives "/callback?code=x". Other
        // methods or a malformed line give null, which AwaitRedirect answers with 404.
        return line.Length == 3 && line[0] == "GET" ? line[1] : null;
    }

    static Dictionary<string, string> Query(string target)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var at = target.IndexOf('?', StringComparison.Ordinal);
        // Without a query the result is empty, so a bare callback fails the state check.
        if (at < 0)
            return result;
        foreach (var pair in target[(at + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            // Splitting at the first "=" keeps later ones, so "code=a=b" gives "a=b". Plus signs
            // turn into spaces before unescaping, so an escaped "%2B" still ends as a plus. A
            // repeated name keeps its last value.
            result[Uri.UnescapeDataString(kv[0].Replace('+', ' '))] = kv.Length > 1 ? Uri.UnescapeDataString(kv[1].Replace('+', ' ')) : "";
        }
        return result;
    }

    static async Task Respond(NetworkStream stream, int status, string title, string text)
    {
        var body = Encoding.UTF8.GetBytes("<!doctype html><title>" + WebUtility.HtmlEncode(title) + "</title><h1>" + WebUtility.HtmlEncode(title) + "</h1><p>" + WebUtility.HtmlEncode(text) + "</p>");
        // Content-Length counts the encoded bytes, not characters, so the body is encoded first. A
        // status other than 200 or 404 is labelled Bad Request.
        var head = Encoding.ASCII.GetBytes("HTTP/1.1 " + status + (status == 200 ? " OK" : status == 404 ? " Not Found" : " Bad Request") + "\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head).ConfigureAwait(false);
        await stream.WriteAsync(body).ConfigureAwait(false);
    }

    /// <summary>
    /// Makes Base64 fit for a URL: the bytes FB FF encode to "+/8=" and come out as "-_8".
    /// </summary>
    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
