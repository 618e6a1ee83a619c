/*
 * Connects the game to a social network over HTTP: login, profile reads, requests, shares and app
 * events. User calls pass through Run, which works on a pool thread and posts the result to the
 * main thread. Calls that need a login go through WithUser, which loads the stored token, sends
 * the request and maps the answer to a SocialResult. LogIn fills the token store those calls read,
 * so it has to succeed before they can. App events take a separate path in SendAppEvent, which
 * needs no login and reports nothing back.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Extension;
using Framework;

namespace Felt.Desktop.Platform.Services;

/// <summary>The social network's addresses and this app's ids there.</summary>
public sealed record SocialConfig(Uri BaseUrl, string AppId, string ClientToken)
{
    /// <summary>
    /// Relative addresses replace what follows the last slash of BaseUrl. A base path of "/social/"
    /// gives "/social/authorize", while "/social" gives "/authorize", so a base with a path needs
    /// its trailing slash.
    /// </summary>
    public OAuthClient OAuth(string scope) => new(new Uri(BaseUrl, "authorize"), new Uri(BaseUrl, "token"), AppId, scope);

    /// <summary>
    /// The path is joined as it stands, without escaping, so it may carry a query such as
    /// "me?fields=id". Input from scripts has to be checked before it comes here, as GraphRequest
    /// does.
    /// </summary>
    public Uri Graph(string path) => new(BaseUrl, "graph/" + path);
}

/// <summary>
/// The social network on the desktop, over its public web protocols: login by the loopback OAuth
/// flow in the browser (the token kept in the data folder), profile reads, app requests and link
/// shares over the Graph API with the user's token, app events with the app's token. A token the
/// service no longer takes is dropped, so the next login asks again.
/// </summary>
public sealed class DesktopSocial(SocialConfig? config, TokenStore tokens, Action<Uri> openBrowser, HttpClient http, string installId) : ISocialSdk
{
    /// <summary>
    /// The failure text WithUser returns on a 401, after it has cleared the stored token.
    /// </summary>
    public const string ExpiredLogin = "the login has expired or was revoked; log in again";

    /// <summary>How long the user has to finish the sign-in in the browser.</summary>
    public TimeSpan LoginTimeout { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Other methods test config rather than this flag, so they do not depend on Initialize having
    /// run.
    /// </summary>
    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Posts done even when no network is configured, so a caller waiting for it goes on;
    /// IsInitialized then tells the two cases apart. The shown callback is not invoked.
    /// </summary>
    public void Initialize(Action done, Action<bool> shown)
    {
        IsInitialized = config is not null;
        if (config is null)
            Felt.Engine.Log.Info("Social network: no address is configured (--services), so it does not start");
        MainThreadPost.Post(done);
    }

    public void ActivateApp() => SendAppEvent("fb_mobile_activate_app", null, null);

    /// <summary>
    /// Tries the saved token first and opens the browser only if there is none or the network
    /// answers 401. The config! uses hold because Run returns before calling this work when config
    /// is null.
    /// </summary>
    public void LogIn(IReadOnlyList<string> readPermissions, Action<SocialResult?> done) => Run(done, async () =>
    {
        if (tokens.Load() is { } saved)
        {
            // A small profile read serves as the token test, as its status alone decides what
            // follows.
            using var check = await Get(config!.Graph("me?fields=id"), saved.Token).ConfigureAwait(false);
            if (check.IsSuccessStatusCode)
                return SocialResult.Success(LoginRaw(saved.Token, saved.UserId, readPermissions));
            // Only a 401 says the token itself is refused. Another error, such as 503, ends the
            // login as a failure but keeps the token for a later try.
            if (check.StatusCode != HttpStatusCode.Unauthorized)
                return SocialResult.Failure("the social network answered " + (int)check.StatusCode);
            tokens.Clear();
        }
        var outcome = await LoopbackLogin.RunAsync(config!.OAuth(string.Join(",", readPermissions)), openBrowser, http, LoginTimeout).ConfigureAwait(false);
        if (outcome.Cancelled)
            return SocialResult.Cancel();
        if (outcome.Error is not null)
            return SocialResult.Failure(outcome.Error);
        // An answer without user_id still logs in, with an empty id.
        var userId = outcome.TokenAnswer?["user_id"]?.ToString() ?? "";
        // Saved before success is reported. If the write throws an IOException, Run turns the
        // whole login into a failure.
        tokens.Save(outcome.AccessToken!, outcome.Expires, userId);
        return SocialResult.Success(LoginRaw(outcome.AccessToken!, userId, readPermissions));
    });

    /// <summary>
    /// Deletes the local token only; no request goes to the network.
    /// </summary>
    public void LogOut() => tokens.Clear();

    public void AppRequest(string message, IReadOnlyList<string>? to, string? filter, Action<SocialResult?> done)
    {
        var form = new List<KeyValuePair<string, string>> { KeyValuePair.Create("message", message) };
        // A null or empty list leaves the field out altogether instead of sending it blank.
        if (to is { Count: > 0 })
            form.Add(KeyValuePair.Create("to", string.Join(",", to)));
        if (filter is not null)
            form.Add(KeyValuePair.Create("filters", filter));
        WithUser(done, token => Post(config!.Graph("me/apprequests"), token, form));
    }

    public void GraphRequest(string method, string path, Action<SocialResult?> done)
    {
        // The path comes from scripts: it may name Graph objects, never leave the Graph address.
        var relative = path.TrimStart('/');
        // The method match is case-sensitive, so "get" is refused. "/me/friends" has become
        // "me/friends" and passes; "me/../x" is refused, and so is ".." inside a query.
        if (method != "GET" || relative.Contains("..", StringComparison.Ordinal) || relative.Contains("://", StringComparison.Ordinal) || relative.StartsWith('/') || relative.Contains('\\', StringComparison.Ordinal))
        {
            // Posted rather than called directly, so done does not run inside the caller's own
            // call, just as with results from Run.
            MainThreadPost.Post(() => done(SocialResult.Failure("not a Graph path this client sends: " + method + " " + path)));
            return;
        }
        WithUser(done, token => Get(config!.Graph(relative), token));
    }

    public void ShareLink(Uri link, string title, string description, Action<SocialResult?> done) =>
        WithUser(done, token => Post(config!.Graph("me/feed"), token,
        [
            KeyValuePair.Create("link", link.ToString()),
            KeyValuePair.Create("name", title),
            KeyValuePair.Create("description", description),
        ]));

    public void LogAppEvent(string name, double? valueToSum, IReadOnlyDictionary<string, string>? parameters) =>
        SendAppEvent(name, valueToSum, parameters);

    public void LogPurchase(double amount, string currency) =>
        SendAppEvent("fb_mobile_purchase", amount, new Dictionary<string, string> { ["fb_currency"] = currency });

    /// <summary>What the login hands the scripts: the token (for their server to check), who, and the permissions.</summary>
    static string LoginRaw(string token, string userId, IReadOnlyList<string> permissions) => new JsonObject
    {
        ["access_token"] = token,
        ["user_id"] = userId,
        ["granted_permissions"] = new JsonArray([.. permissions.Select(p => (JsonNode)p)]),
        ["declined_permissions"] = new JsonArray(),
    }.ToJsonString();

    /// <summary>
    /// Shared path for calls that need a user. The send delegate receives the stored token and
    /// returns a response, which is disposed here once its body has been read.
    /// </summary>
    void WithUser(Action<SocialResult?> done, Func<string, Task<HttpResponseMessage>> send) => Run(done, async () =>
    {
        if (tokens.Load() is not { } saved)
            return SocialResult.Failure("not logged in to the social network");
        using var response = await send(saved.Token).ConfigureAwait(false);
        // Read before the status is looked at, because both a success and an error message are
        // taken from it.
        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.Unauthorized)
        {
            // Clearing here makes the next LogIn skip the token test and go straight to the
            // browser.
            tokens.Clear();
            return SocialResult.Failure(ExpiredLogin);
        }
        // A body like {"error":{"message":"Bad field"}} gives "Bad field"; one without that
        // message falls back to the status number.
        if (!response.IsSuccessStatusCode)
            return SocialResult.Failure(GraphError(body) ?? "the social network answered " + (int)response.StatusCode);
        return SocialResult.Success(body);
    });

    /// <summary>Runs <paramref name="work"/> off the main thread and hands its result back there; an unreachable service is a failure with the reason.</summary>
    void Run(Action<SocialResult?> done, Func<Task<SocialResult?>> work)
    {
        if (config is null)
        {
            // A null result means no network is configured, which callers can tell from a
            // SocialResult that failed.
            MainThreadPost.Post(() => done(null));
            return;
        }
        // The task is not awaited, so an exception that none of the catches below names would
        // leave done uncalled. New work has to return a failure for such cases or get a catch
        // here.
        _ = Task.Run(async () =>
        {
            SocialResult? result;
            try
            {
                result = await work().ConfigureAwait(false);
            }
            catch (HttpRequestException e)
            {
                result = SocialResult.Failure("the social network is unreachable: " + e.Message);
            }
            catch (TaskCanceledException)
            {
                // No cancellation token is passed into this work, so a cancelled request here
                // stands for the HttpClient's own timeout.
                result = SocialResult.Failure("the social network did not answer in time");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                result = SocialResult.Failure("the login cannot be kept in the data folder: " + e.Message);
            }
            MainThreadPost.Post(() => done(result));
        });
    }

    /// <summary>
    /// The token is set on the request, not on the HttpClient's default headers, because the same
    /// client also sends calls that must not carry it. The caller disposes the response.
    /// </summary>
    Task<HttpResponseMessage> Get(Uri url, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        return http.SendAsync(request);
    }

    Task<HttpResponseMessage> Post(Uri url, string token, IEnumerable<KeyValuePair<string, string>> form)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(form) };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        return http.SendAsync(request);
    }

    /// <summary>
    /// Returns null for a body that is not JSON, such as an HTML error page, or that has no error
    /// message.
    /// </summary>
    static string? GraphError(string body)
    {
        try
        {
            return JsonNode.Parse(body)?["error"]?["message"]?.ToString();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>One app event with the app's token; failures are logged, the game is not told.</summary>
    void SendAppEvent(string name, double? valueToSum, IReadOnlyDictionary<string, string>? parameters)
    {
        if (config is null)
            return;
        // The caller's parameters are added after these fields, so one with the same key would
        // replace the value set here.
        var e = new JsonObject { ["_eventName"] = name, ["_logTime"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds() };
        // Null leaves the sum out, while 0 is still sent.
        if (valueToSum is { } sum)
            e["_valueToSum"] = sum;
        foreach (var (key, value) in parameters ?? new Dictionary<string, string>())
            e[key] = value;
        // Built before the task starts, so the caller's dictionary is read on the caller's thread
        // and may change afterwards. A purchase of 4.99 becomes a one-element array holding
        // _eventName, _logTime, _valueToSum 4.99 and fb_currency. The access token joins the app
        // id and client token with "|", which is why no login is needed.
        var form = new FormUrlEncodedContent(
        [
            KeyValuePair.Create("event", "CUSTOM_APP_EVENTS"),
            KeyValuePair.Create("custom_events", new JsonArray(e).ToJsonString()),
            KeyValuePair.Create("advertiser_id", installId),
            KeyValuePair.Create("advertiser_tracking_enabled", "0"),
            KeyValuePair.Create("application_tracking_enabled", "1"),
            KeyValuePair.Create("access_token", config.AppId + "|" + config.ClientToken),
        ]);
        _ = Task.Run(async () =>
        {
            try
            {
                // AppId is escaped because it forms one segment of the path.
                using var response = await http.PostAsync(new Uri(config.BaseUrl, "graph/" + Uri.EscapeDataString(config.AppId) + "/activities"), form).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    XDebug.LogError("App event " + name + " refused: " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                XDebug.LogError("App event " + name + " not sent: " + ex.Message);
            }
            finally
            {
                // The form is released here, after the send has ended, because the method itself
                // returned long before.
                form.Dispose();
            }
        });
    }
}
