/*
 * Receives crash envelopes for one project, unpacks them and keeps the event payloads in memory.
 * Receive drives each request in a fixed order: project id, key, decompression, parsing, then
 * collecting events. Each of the first four steps can end the request through Answer with its own
 * status. Parse walks the decompressed bytes with a position that Line moves forward, so the two
 * must agree on where that position stands. The queue is the only state that changes between
 * requests.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Felt.DemoServer.Standins;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Felt.DemoServer.Reports;

/// <summary>
/// A crash-report endpoint that speaks the envelope protocol of the crash reporter's SDK:
/// <c>POST /api/{project}/envelope/</c>, authenticated by the DSN's public key (the
/// X-Sentry-Auth header or the sentry_key parameter), the body possibly gzip- or
/// deflate-compressed: a header line, then items, each a header line (with an optional byte
/// length) and its payload. Event items are kept; everything is logged.
/// </summary>
public sealed class CrashEndpoint(string projectId, string publicKey, RequestLog log)
{
    const string Service = "crash";
    readonly ConcurrentQueue<JsonObject> _events = new();

    public string ProjectId => projectId;

    /// <summary>The event payloads received, in order.</summary>
    public IReadOnlyList<JsonObject> Events => [.. _events];

    /// <summary>The DSN a client sends to, for a server at <paramref name="baseAddress"/>.</summary>
    public Uri Dsn(Uri baseAddress) => new UriBuilder(baseAddress) { UserName = publicKey, Path = "/" + projectId }.Uri;

    public void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapPost("/api/{project}/envelope/", Receive);
    }

    async Task Receive(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.ToString();
        if ((string?)request.RouteValues["project"] != projectId)
        {
            await Answer(context, 404, path, "unknown project").ConfigureAwait(false);
            return;
        }
        if (!Authenticates(request))
        {
            await Answer(context, 401, path, "bad or missing public key").ConfigureAwait(false);
            return;
        }
        byte[] body;
        try
        {
            body = await ReadBody(request).ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            await Answer(context, 400, path, "body does not decompress: " + e.Message).ConfigureAwait(false);
            return;
        }
        List<(JsonObject Header, byte[] Payload)> items;
        try
        {
            // Nothing is queued until the whole envelope has parsed, so a bad item header late in
            // the body also keeps the earlier events out.
            items = Parse(body);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException)
        {
            await Answer(context, 400, path, "not an envelope: " + e.Message).ConfigureAwait(false);
            return;
        }
        var kinds = new List<string>();
        foreach (var (header, payload) in items)
        {
            var type = header["type"]?.ToString() ?? "?";
            kinds.Add(type);
            // Only event payloads are parsed as JSON; other kinds just add their type to the log
            // note. An event whose payload is valid JSON but not an object is listed and not kept.
            if (type == "event" && JsonNode.Parse(payload) is JsonObject e)
            {
                _events.Enqueue(e);
                // Replaces the bare type added just above, so each item still gives one entry in
                // the note.
                kinds[^1] = "event " + Describe(e);
            }
        }
        await Answer(context, 200, path, string.Join("; ", kinds)).ConfigureAwait(false);
    }

    bool Authenticates(HttpRequest request)
    {
        var key = request.Query["sentry_key"].ToString();
        var header = request.Headers["X-Sentry-Auth"].ToString();
        // A header such as "Sentry sentry_version=7, sentry_key=abc" splits into two pairs after
        // the scheme word is removed, and abc becomes the key. A key found here replaces the one
        // from the query.
        foreach (var part in header.Replace("Sentry ", "", StringComparison.Ordinal).Split(','))
        {
            // The limit of 2 keeps any further equals signs inside the value.
            var pair = part.Trim().Split('=', 2);
            if (pair.Length == 2 && pair[0] == "sentry_key")
                key = pair[1];
        }
        return key.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(publicKey));
    }

    static async Task<byte[]> ReadBody(HttpRequest request)
    {
        // The "deflate" content coding means zlib-wrapped data, hence ZLibStream rather than
        // DeflateStream. Any other value, a missing header included, reads the body as it comes.
        Stream source = request.Headers.ContentEncoding.ToString() switch
        {
            "gzip" => new GZipStream(request.Body, CompressionMode.Decompress),
            "deflate" => new ZLibStream(request.Body, CompressionMode.Decompress),
            "br" => new BrotliStream(request.Body, CompressionMode.Decompress),
            _ => request.Body,
        };
        await using (source.ConfigureAwait(false))
        {
            using var copy = new MemoryStream();
            // Decompression happens during this copy, so corrupt data throws here and Receive
            // turns it into a 400.
            await source.CopyToAsync(copy).ConfigureAwait(false);
            return copy.ToArray();
        }
    }

    /// <summary>The items after the envelope's header line.</summary>
    static List<(JsonObject, byte[])> Parse(byte[] body)
    {
        var at = 0;
        // The envelope header is stepped over without being parsed. Line gives null here only for
        // an empty body.
        _ = Line(body, ref at) ?? throw new FormatException("no envelope header");
        var items = new List<(JsonObject, byte[])>();
        while (at < body.Length)
        {
            var headerLine = Line(body, ref at);
            // Blank lines between items are skipped; Line has already moved the position, so the
            // loop still advances.
            if (headerLine is null || headerLine.Length == 0)
                continue;
            var header = JsonNode.Parse(headerLine) as JsonObject ?? throw new FormatException("an item header is not an object");
            byte[] payload;
            // The length counts bytes, so such a payload may contain newlines. With the payload
            // starting at 100 and a length of 20, it covers bytes 100 to 119, and a newline at 120
            // is consumed so the next header starts at 121.
            if (header["length"] is JsonValue length)
            {
                var n = length.GetValue<int>();
                if (n < 0 || at + n > body.Length)
                    throw new FormatException("an item is longer than the envelope");
                payload = body[at..(at + n)];
                at += n;
                if (at < body.Length && body[at] == '\n')
                    at++;
            }
            else
            {
                // Without a length the payload runs to the end of its line, and is empty when the
                // body ends after the header.
                payload = Encoding.UTF8.GetBytes(Line(body, ref at) ?? "");
            }
            items.Add((header, payload));
        }
        return items;
    }

    /// <summary>
    /// Returns null only at the end of the body; a blank line gives an empty string. The position
    /// lands after the newline, or one past the body's length when the last line has none: reading
    /// from 4 in a 10-byte body without newlines leaves it at 11. Callers must therefore test it
    /// with less-than, not equality.
    /// </summary>
    static string? Line(byte[] body, ref int at)
    {
        if (at >= body.Length)
            return null;
        var end = Array.IndexOf(body, (byte)'\n', at);
        if (end < 0)
            end = body.Length;
        var line = Encoding.UTF8.GetString(body, at, end - at);
        at = end + 1;
        return line;
    }

    static string Describe(JsonObject e)
    {
        // The last exception in the list is the one described; a missing or empty list leads to
        // the message branch.
        var exception = e["exception"]?["values"]?.AsArray().LastOrDefault();
        var what = exception is null ? e["message"]?["formatted"]?.ToString() ?? e["message"]?.ToString() : exception["type"] + ": " + exception["value"];
        // Cuts at the first newline, so a multi-line message adds only its first line to the log
        // note.
        var firstLine = (what ?? "").Split('\n')[0];
        return (e["event_id"]?.ToString() ?? "") + " " + firstLine;
    }

    /// <summary>
    /// A refusal sends only the status, and its reason goes to the log alone. Success returns a
    /// newly generated id, not the event_id from the envelope.
    /// </summary>
    async Task Answer(HttpContext context, int status, string path, string note)
    {
        log.Add(Service, "POST", path, status, note);
        context.Response.StatusCode = status;
        if (status == 200)
            await context.Response.WriteAsJsonAsync(new JsonObject { ["id"] = Guid.NewGuid().ToString("N") }).ConfigureAwait(false);
    }
}
