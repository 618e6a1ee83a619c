using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Felt.DemoServer;

/// <summary>
/// The hot-update host: serves the archives <c>felt-pack hotfix</c> writes into one folder
/// (each ARCHIVE with its ARCHIVE.json) under "/hotfix/NAME", with Range requests, and at
/// "/hotfix/manifest.json" the newest of them as a version manifest: version, url, size (bytes),
/// digest and notes. Every request is logged with its range, so a resumed download shows.
/// </summary>
public static class HotUpdateHost
{
    public const string Prefix = "/hotfix/";
    public const string ManifestPath = Prefix + "manifest.json";

    /// <summary>
    /// Maps the host on <paramref name="app"/>; <paramref name="ranges"/> false makes it ignore
    /// Range (answering whole files); a positive <paramref name="bytesPerSecond"/> sends archives
    /// no faster than that, as a slow link would, so that progress can be watched.
    /// </summary>
    public static void Map(WebApplication app, string folder, TextWriter log, bool ranges = true, long bytesPerSecond = 0)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(log);
        var root = Path.GetFullPath(folder);
        if (bytesPerSecond > 0)
        {
            app.Use(async (context, next) =>
            {
                if (!context.Request.Path.StartsWithSegments(Prefix.TrimEnd('/'), StringComparison.Ordinal) || context.Request.Path == ManifestPath)
                {
                    await next(context).ConfigureAwait(false);
                    return;
                }
                var original = context.Features.Get<IHttpResponseBodyFeature>()!;
                await using var slow = new ThrottledStream(original.Stream, bytesPerSecond);
                context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(slow, original));
                try
                {
                    await next(context).ConfigureAwait(false);
                }
                finally
                {
                    context.Features.Set(original);
                }
            });
        }
        app.MapGet(ManifestPath, context =>
        {
            LogRequest(log, context);
            var newest = Newest(root);
            if (newest is null)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return context.Response.WriteAsync("no hot update in " + root);
            }
            var request = context.Request;
            newest["url"] = request.Scheme + "://" + request.Host + Prefix + Uri.EscapeDataString((string)newest["file"]!);
            newest.Remove("file");
            context.Response.ContentType = "application/json";
            return context.Response.WriteAsync(newest.ToJsonString());
        });
        app.MapGet(Prefix + "{name}", (HttpContext context, string name) =>
        {
            LogRequest(log, context);
            // One folder, no sub-paths: a name with a separator or a climb is not served.
            var file = Path.Combine(root, name);
            if (name.Contains('/') || name.Contains('\\') || name.StartsWith('.') || Path.GetDirectoryName(Path.GetFullPath(file)) != root || !File.Exists(file))
                return Results.NotFound();
            return Results.File(file, "application/octet-stream", enableRangeProcessing: ranges);
        });
        DebugHotfixHost.Map(app, Path.Combine(root, "tree"), log);
    }

    static void LogRequest(TextWriter log, HttpContext context)
    {
        var range = context.Request.Headers.Range.ToString();
        lock (log)
            log.WriteLine("felt-server: hotfix " + context.Request.Method + " " + context.Request.Path + (range.Length > 0 ? " range " + range : ""));
    }

    /// <summary>The description of the highest version in the folder, or null when there is none.</summary>
    static JsonObject? Newest(string folder)
    {
        if (!Directory.Exists(folder))
            return null;
        JsonObject? best = null;
        var bestVersion = long.MinValue;
        foreach (var path in Directory.EnumerateFiles(folder, "*.json"))
        {
            if (Path.GetFileName(path) == Path.GetFileName(ManifestPath))
                continue;
            JsonObject? entry;
            try
            {
                entry = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                Console.Error.WriteLine("felt-server: skipping " + path + ": " + e.Message);
                continue;
            }
            if (entry?["version"]?.GetValue<long>() is not { } version || entry["file"] is null || !File.Exists(Path.Combine(folder, (string)entry["file"]!)))
                continue;
            if (version > bestVersion)
            {
                best = entry;
                bestVersion = version;
            }
        }
        return best;
    }

    /// <summary>"https://host:port/hotfix/manifest.json" of a host at <paramref name="baseAddress"/>.</summary>
    public static string ManifestUrl(Uri baseAddress) => new Uri(baseAddress, ManifestPath).ToString();
}
