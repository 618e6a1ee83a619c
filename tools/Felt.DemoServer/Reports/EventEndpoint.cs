using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Felt.DemoServer.Standins;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Felt.DemoServer.Reports;

/// <summary>
/// The game's event endpoint: a form post of "sign" and "data", where sign is the MD5 (lowercase
/// hexadecimal) of the event key followed by the Base64 of data's UTF-8 bytes. A report whose sign
/// does not match is refused (403) and logged; a good one is kept and answered "ok".
/// </summary>
public sealed class EventEndpoint(string eventKey, RequestLog log)
{
    public const string Path = "/report.php";
    const string Service = "events";
    readonly ConcurrentQueue<string> _events = new();

    /// <summary>The data of every verified report, in arrival order.</summary>
    public IReadOnlyList<string> Events => [.. _events];

    public void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapPost(Path, async context =>
        {
            var request = context.Request;
            if (!request.HasFormContentType)
            {
                await Refuse(context, StatusCodes.Status400BadRequest, "not a form").ConfigureAwait(false);
                return;
            }
            var form = await request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            var sign = form["sign"].ToString();
            var data = form["data"].ToString();
            if (sign.Length == 0 || !form.ContainsKey("data"))
            {
                await Refuse(context, StatusCodes.Status400BadRequest, "sign or data missing").ConfigureAwait(false);
                return;
            }
            if (!Verifies(sign, data))
            {
                await Refuse(context, StatusCodes.Status403Forbidden, "bad sign for data " + Shorten(data)).ConfigureAwait(false);
                return;
            }
            _events.Enqueue(data);
            log.Add(Service, "POST", Path, StatusCodes.Status200OK, "verified " + Shorten(data));
            await context.Response.WriteAsync("ok").ConfigureAwait(false);
        });
    }

    /// <summary>The sign a client with <paramref name="key"/> sends for <paramref name="data"/>.</summary>
#pragma warning disable CA5351 // MD5 is the signature the game's clients send, not our choice of protection.
    public static string Sign(string key, string data) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(key + Convert.ToBase64String(Encoding.UTF8.GetBytes(data)))));
#pragma warning restore CA5351

    bool Verifies(string sign, string data) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(eventKey, data)), Encoding.ASCII.GetBytes(sign.ToLowerInvariant()));

    async Task Refuse(HttpContext context, int status, string why)
    {
        log.Add(Service, context.Request.Method, Path, status, why);
        context.Response.StatusCode = status;
        await context.Response.WriteAsync(why).ConfigureAwait(false);
    }

    static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "…";
}
