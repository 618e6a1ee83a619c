/*
 * Accepts in-app events and answers install lookups for one configured app, holding both in memory
 * for as long as the endpoint object lives. Map ties each route to its handler, and both handlers
 * first go through Allowed, which checks the app id and then the developer key. A failed check
 * ends in Refuse, which logs the reason and sends it as the body. The two concurrent collections
 * are the state shared between requests, which may run in parallel.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Felt.DemoServer.Standins;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Felt.DemoServer.Reports;

/// <summary>
/// The attribution service's server-to-server API, under <c>/attribution/</c>, for one app:
/// <c>POST inappevent/{app}</c> takes an in-app event (JSON: the install's id, the customer user
/// id, eventName and eventValue, the parameters as a JSON text); <c>GET install_data/v4.0/{app}?device_id=…</c>
/// gives the install's conversion data (an organic install, first launch only once). Both need
/// the developer key in the "authentication" header.
/// </summary>
public sealed class AttributionEndpoint(string appId, string devKey, RequestLog log)
{
    public const string Prefix = "/attribution/";
    const string Service = "attribution";
    readonly ConcurrentQueue<JsonObject> _events = new();
    /// <summary>
    /// First-seen time per device id, compared ordinally, so ids differing in case are separate
    /// installs.
    /// </summary>
    readonly ConcurrentDictionary<string, DateTimeOffset> _installs = new(StringComparer.Ordinal);

    /// <summary>The in-app events received, in order.</summary>
    public IReadOnlyList<JsonObject> Events => [.. _events];

    public void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapPost(Prefix + "inappevent/{app}", InAppEvent);
        app.MapGet(Prefix + "install_data/v4.0/{app}", InstallData);
    }

    async Task InAppEvent(HttpContext context)
    {
        if (!Allowed(context, out var refusal))
        {
            await Refuse(context, refusal).ConfigureAwait(false);
            return;
        }
        JsonObject? body;
        try
        {
            // A JSON body of null deserializes to null without throwing, so it meets the same 400
            // below as malformed JSON.
            body = await JsonSerializer.DeserializeAsync<JsonObject>(context.Request.Body, cancellationToken: context.RequestAborted).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            body = null;
        }
        var name = body?["eventName"]?.ToString();
        // Missing, null and empty values all fail here, so each queued event has a name and an
        // install id.
        if (body is null || string.IsNullOrEmpty(name) || string.IsNullOrEmpty(body["appsflyer_id"]?.ToString()))
        {
            await Refuse(context, (400, "needs appsflyer_id and eventName")).ConfigureAwait(false);
            return;
        }
        _events.Enqueue(body);
        log.Add(Service, "POST", context.Request.Path, 200, name + " " + body["eventValue"]);
        await context.Response.WriteAsync("ok").ConfigureAwait(false);
    }

    async Task InstallData(HttpContext context)
    {
        if (!Allowed(context, out var refusal))
        {
            await Refuse(context, refusal).ConfigureAwait(false);
            return;
        }
        var device = context.Request.Query["device_id"].ToString();
        if (device.Length == 0)
        {
            await Refuse(context, (400, "needs device_id")).ConfigureAwait(false);
            return;
        }
        var first = false;
        // The factory runs when the id has no entry yet and sets the flag. A later lookup for that
        // id returns the stored time with is_first_launch false, so install_time stays the same
        // between calls.
        var installed = _installs.GetOrAdd(device, _ =>
        {
            first = true;
            return DateTimeOffset.UtcNow;
        });
        log.Add(Service, "GET", context.Request.Path, 200, "conversion data for " + device + (first ? " (first launch)" : ""));
        await context.Response.WriteAsJsonAsync(new JsonObject
        {
            ["af_status"] = "Organic",
            ["af_message"] = "organic install",
            ["install_time"] = installed.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture),
            ["is_first_launch"] = first,
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// The app id is checked first, so a wrong app gets 404 whatever key came with it. The refusal
    /// is meaningful only when this returns false.
    /// </summary>
    bool Allowed(HttpContext context, out (int, string) refusal)
    {
        refusal = default;
        if ((string?)context.Request.RouteValues["app"] != appId)
        {
            refusal = (404, "unknown app");
            return false;
        }
        var key = context.Request.Headers["authentication"].ToString();
        // Compares the exact UTF-8 bytes without stopping at the first difference; keys of unequal
        // length do not match.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(devKey)))
        {
            refusal = (401, "bad developer key");
            return false;
        }
        return true;
    }

    async Task Refuse(HttpContext context, (int Status, string Why) refusal)
    {
        log.Add(Service, context.Request.Method, context.Request.Path, refusal.Status, refusal.Why);
        // The status has to be set before the body is written, because writing starts the
        // response.
        context.Response.StatusCode = refusal.Status;
        await context.Response.WriteAsync(refusal.Why).ConfigureAwait(false);
    }
}
