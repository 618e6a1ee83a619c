/*
 * Answers a small social API under the provider's prefix and remembers what clients sent, so that
 * it can be inspected afterwards. User routes run through WithUser, which checks the token first,
 * then calls the route's delegate and turns its result into a 200 or a 400. App events take a
 * separate path with the app's own token. Handlers may run at the same time, so the state they
 * share is two concurrent queues and one atomic counter.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Felt.DemoServer.Standins;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Felt.DemoServer.Social;

/// <summary>
/// Graph-like endpoints of the social network's stand-in, beside its OAuth provider: the user's
/// profile with the fields asked for, app requests, link shares, and app events sent with the
/// app's token. A missing, expired or revoked user token answers 401 with error code 190, as the
/// real service does, so clients learn to log in again.
/// </summary>
public sealed class GraphEndpoints(OAuthProvider provider, string appId, string clientToken, RequestLog log)
{
    const string Service = "graph";
    readonly ConcurrentQueue<JsonObject> _appEvents = new();
    readonly ConcurrentQueue<JsonObject> _posts = new();
    /// <summary>
    /// Shared by app requests and shares and changed only through NextId, so numbers do not repeat
    /// between the two kinds.
    /// </summary>
    int _ids;

    /// <summary>
    /// Joined without adding a slash, so it relies on provider.Prefix ending in one.
    /// </summary>
    string Prefix => provider.Prefix + "graph/";

    /// <summary>The app events received (each with its name, value to sum and parameters).</summary>
    public IReadOnlyList<JsonObject> AppEvents => [.. _appEvents];

    /// <summary>App requests and shares made, in order.</summary>
    public IReadOnlyList<JsonObject> Posts => [.. _posts];

    /// <summary>
    /// The POST handlers read their form before calling WithUser because the delegate it takes is
    /// synchronous and cannot await the body. As a result the form is read even when the token is
    /// then refused.
    /// </summary>
    public void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapGet(Prefix + "me", context => WithUser(context, () => Profile(context.Request.Query["fields"].ToString())));
        // Lists only the friends who play; those in TestUser.OtherFriends can be reached through
        // app requests but do not show up here.
        app.MapGet(Prefix + "me/friends", context => WithUser(context, () => new JsonObject
        {
            ["data"] = new JsonArray([.. TestUser.PlayingFriends.Select(id => (JsonNode)new JsonObject { ["id"] = id })]),
        }));
        app.MapPost(Prefix + "me/apprequests", async context =>
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            await WithUser(context, () =>
            {
                // A missing field reads as an empty string. Given ids are split at commas and used
                // as they come, without a check against the friend lists: "7,8" yields the
                // recipients "7" and "8".
                var to = form["to"].ToString();
                // Without recipients the user picks: the stand-in picks every friend the filter allows.
                var recipients = to.Length > 0 ? to.Split(',') : form["filters"] == "app_non_users" ? TestUser.OtherFriends : [.. TestUser.PlayingFriends, .. TestUser.OtherFriends];
                var answer = new JsonObject
                {
                    ["request"] = NextId(),
                    ["to"] = new JsonArray([.. recipients.Select(r => (JsonNode)r)]),
                };
                // The clone is required: a JsonNode can have only one parent, and this array
                // already belongs to the answer, so adding it a second time would throw.
                _posts.Enqueue(new JsonObject { ["kind"] = "apprequest", ["message"] = form["message"].ToString(), ["to"] = answer["to"]!.DeepClone() });
                return answer;
            }).ConfigureAwait(false);
        });
        app.MapPost(Prefix + "me/feed", async context =>
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            await WithUser(context, () =>
            {
                // Null makes WithUser answer 400 with code 100. The check comes before NextId and
                // the queue, so a refused share uses up no number and leaves no post.
                if (!Uri.TryCreate(form["link"].ToString(), UriKind.Absolute, out _))
                    return null;
                // Joins the user's id and a fresh number: if the counter gives 900002, the post is
                // the user's id followed by "_900002".
                var id = TestUser.Id + "_" + NextId();
                _posts.Enqueue(new JsonObject { ["kind"] = "share", ["link"] = form["link"].ToString(), ["name"] = form["name"].ToString(), ["description"] = form["description"].ToString() });
                return new JsonObject { ["id"] = id, ["post_id"] = id };
            }).ConfigureAwait(false);
        });
        app.MapPost(Prefix + appId + "/activities", AppEvent);
    }

    async Task AppEvent(HttpContext context)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        // The expected token is the app id and the client token joined by a bar. A form without
        // the field does not match either and gets the 401.
        if (form["access_token"] != appId + "|" + clientToken)
        {
            await Error(context, 401, 190, "Invalid app access token.").ConfigureAwait(false);
            return;
        }
        JsonArray? events;
        try
        {
            // Ends as null for anything but a JSON array: an object or a literal null fails the
            // cast, while a missing field is empty text, which throws and is caught below. All of
            // these lead to the same 400.
            events = JsonNode.Parse(form["custom_events"].ToString()) as JsonArray;
        }
        catch (JsonException)
        {
            events = null;
        }
        if (form["event"] != "CUSTOM_APP_EVENTS" || events is null)
        {
            await Error(context, 400, 100, "event must be CUSTOM_APP_EVENTS with a JSON list of custom_events").ConfigureAwait(false);
            return;
        }
        // Elements that are not objects are skipped. The clone has no parent, so the queued event
        // does not hold on to the request's array and can be placed in another JSON tree.
        foreach (var e in events.OfType<JsonObject>())
            _appEvents.Enqueue((JsonObject)e.DeepClone());
        log.Add(Service, "POST", context.Request.Path, 200, events.Count + " app events: " + string.Join(", ", events.OfType<JsonObject>().Select(e => e["_eventName"]?.ToString())));
        await context.Response.WriteAsJsonAsync(new JsonObject { ["success"] = true }).ConfigureAwait(false);
    }

    /// <summary>
    /// Picks the asked fields from a fixed set and ignores names it does not know. "email, age"
    /// gives email and id; an empty query gives id and name.
    /// </summary>
    static JsonObject Profile(string fields)
    {
        var all = new Dictionary<string, string> { ["id"] = TestUser.Id, ["name"] = TestUser.Name, ["email"] = TestUser.Email, ["first_name"] = "Felt", ["last_name"] = "Tester" };
        var asked = fields.Length == 0 ? ["id", "name"] : fields.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var profile = new JsonObject();
        foreach (var field in asked)
        {
            if (all.TryGetValue(field, out var value))
                profile[field] = value;
        }
        // Puts the id in whatever was asked, so even a query of unknown fields yields a usable
        // profile.
        profile["id"] = TestUser.Id;
        return profile;
    }

    /// <summary>
    /// Runs the delegate only for a valid token, so its side effects, such as queued posts and used
    /// numbers, cannot come from a refused caller. The delegate returns null to report bad
    /// parameters.
    /// </summary>
    async Task WithUser(HttpContext context, Func<JsonObject?> answer)
    {
        if (!provider.IsValid(OAuthProvider.TokenOf(context.Request)))
        {
            await Error(context, 401, 190, "Error validating access token: the session has expired or was revoked.").ConfigureAwait(false);
            return;
        }
        var body = answer();
        if (body is null)
        {
            await Error(context, 400, 100, "Invalid parameter").ConfigureAwait(false);
            return;
        }
        // Replaces the token's text in the logged query with an ellipsis. The fallback is there
        // because Replace throws on null or an empty string. The entry is added before the body is
        // written, so a client that has its answer can already find it in the log.
        log.Add(Service, context.Request.Method, context.Request.Path + context.Request.QueryString.ToString().Replace(OAuthProvider.TokenOf(context.Request) ?? "\0", "…", StringComparison.Ordinal), 200);
        await context.Response.WriteAsJsonAsync(body).ConfigureAwait(false);
    }

    /// <summary>
    /// Writes the whole response, so callers must return right after it. The status is set before
    /// the body because it can no longer change once the response has started.
    /// </summary>
    async Task Error(HttpContext context, int status, int code, string message)
    {
        log.Add(Service, context.Request.Method, context.Request.Path, status, message);
        context.Response.StatusCode = status;
        await context.Response.WriteAsJsonAsync(new JsonObject
        {
            ["error"] = new JsonObject { ["message"] = message, ["type"] = "OAuthException", ["code"] = code },
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// The increment is atomic, so requests handled at the same time get different numbers. The
    /// first one is 900001.
    /// </summary>
    string NextId() => (900000 + Interlocked.Increment(ref _ids)).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
