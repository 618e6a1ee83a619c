using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Felt.DemoServer.Web;

/// <summary>
/// Two VAST 4 ad servers, "engine" (the engine vendor's network) and "audience" (Audience
/// Network), under "/ads/{network}/": "vast" answers one rewarded video ad, or a VAST without an
/// ad when the network is set to no fill ("POST fill?on=0|1", or <see cref="NoFill"/>);
/// "creative.webm" is the video, made with ffmpeg the first time it is asked for; "track"
/// records and logs every impression, tracking and error pixel.
/// </summary>
public sealed class AdServers(string folder, TextWriter log) : IDisposable
{
    public const string Prefix = "/ads/";

    /// <summary>Seconds the creative lasts, and after how many the engine network's ad may be skipped.</summary>
    public const double CreativeSeconds = 2;
    public const double SkipSeconds = 1;

    static readonly string[] Networks = ["engine", "audience"];
    static readonly string[] Events = ["start", "firstQuartile", "midpoint", "thirdQuartile", "complete", "skip", "closeLinear"];
    readonly ConcurrentQueue<string> _tracked = new();
    readonly SemaphoreSlim _making = new(1, 1);

    /// <summary>The networks that answer with no ad.</summary>
    public ConcurrentDictionary<string, bool> NoFill { get; } = new(StringComparer.Ordinal);

    /// <summary>The networks whose ads name a media file that is not there.</summary>
    public ConcurrentDictionary<string, bool> BrokenCreative { get; } = new(StringComparer.Ordinal);

    /// <summary>Every pixel hit so far, as "network event ad" ("engine start 1", "audience error 405 …").</summary>
    public IReadOnlyCollection<string> Tracked => _tracked;

    public string CreativeFile => Path.Combine(folder, "creative.webm");

    public void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapGet(Prefix + "{network}/vast", (HttpContext context, string network) =>
        {
            if (Array.IndexOf(Networks, network) < 0)
                return Results.NotFound();
            var request = context.Request;
            var origin = request.Scheme + "://" + request.Host;
            var placement = request.Query["placement"].ToString();
            log.WriteLine("felt-server: ad request " + network + " placement=" + placement + (NoFill.ContainsKey(network) ? " (no fill)" : ""));
            var xml = NoFill.ContainsKey(network) ? NoAd : Ad(origin, network, placement, BrokenCreative.ContainsKey(network) ? "missing.webm" : "creative.webm");
            return Results.Text(xml, "application/xml; charset=utf-8");
        });
        app.MapPost(Prefix + "{network}/fill", (string network, string on) =>
        {
            if (Array.IndexOf(Networks, network) < 0)
                return Results.NotFound();
            if (on == "0")
                NoFill[network] = true;
            else
                NoFill.TryRemove(network, out _);
            log.WriteLine("felt-server: ad network " + network + (on == "0" ? " gives no fill" : " fills"));
            return Results.Ok();
        });
        app.MapGet(Prefix + "creative.webm", async context =>
        {
            if (!await EnsureCreative().ConfigureAwait(false))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            context.Response.ContentType = "video/webm";
            await context.Response.SendFileAsync(CreativeFile).ConfigureAwait(false);
        });
        app.MapGet(Prefix + "{network}/track", (string network, string @event, string? ad, string? code) =>
        {
            var line = network + " " + @event + (string.IsNullOrEmpty(code) ? "" : " " + code) + " " + ad;
            _tracked.Enqueue(line);
            log.WriteLine("felt-server: ad tracking " + line);
            return Results.NoContent();
        });
    }

    const string NoAd = "<?xml version=\"1.0\" encoding=\"UTF-8\"?><VAST version=\"4.1\"></VAST>";

    static string Ad(string origin, string network, string placement, string media)
    {
        var ad = network + "-" + (placement.Length > 0 ? placement : "0");
        // Inside CDATA sections: the URLs go in as they are.
        string Track(string name) => origin + Prefix + network + "/track?event=" + name + "&ad=" + Uri.EscapeDataString(ad);
        var skip = network == "engine" ? " skipoffset=\"" + Clock(SkipSeconds) + "\"" : "";
        var events = string.Concat(Events.Select(e => "<Tracking event=\"" + e + "\"><![CDATA[" + Track(e) + "]]></Tracking>"));
        return "<?xml version=\"1.0\" encoding=\"UTF-8\"?>"
            + "<VAST version=\"4.1\"><Ad id=\"" + SecurityElement.Escape(ad) + "\"><InLine>"
            + "<AdSystem>felt-server " + network + "</AdSystem><AdTitle>Felt chips</AdTitle>"
            + "<Impression><![CDATA[" + Track("impression") + "]]></Impression>"
            + "<Error><![CDATA[" + origin + Prefix + network + "/track?event=error&code=[ERRORCODE]&ad=" + Uri.EscapeDataString(ad) + "]]></Error>"
            + "<Creatives><Creative id=\"" + SecurityElement.Escape(ad) + "-video\"><Linear" + skip + ">"
            + "<Duration>" + Clock(CreativeSeconds) + "</Duration>"
            + "<TrackingEvents>" + events + "</TrackingEvents>"
            + "<MediaFiles><MediaFile delivery=\"progressive\" type=\"video/webm\" width=\"640\" height=\"360\"><![CDATA["
            + origin + Prefix + media + "]]></MediaFile></MediaFiles>"
            + "</Linear></Creative></Creatives></InLine></Ad></VAST>";
    }

    static string Clock(double seconds) => TimeSpan.FromSeconds(seconds).ToString(@"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);

    /// <summary>Makes the creative once: a test picture with a moving clock, as WebM (VP8), by ffmpeg.</summary>
    public async Task<bool> EnsureCreative()
    {
        if (File.Exists(CreativeFile))
            return true;
        await _making.WaitAsync().ConfigureAwait(false);
        try
        {
            if (File.Exists(CreativeFile))
                return true;
            Directory.CreateDirectory(folder);
            var partial = CreativeFile + ".part.webm";
            var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in new[] { "-v", "error", "-f", "lavfi", "-i", "testsrc2=size=640x360:rate=25", "-t", CreativeSeconds.ToString(CultureInfo.InvariantCulture),
                "-c:v", "libvpx", "-b:v", "400k", "-deadline", "realtime", "-an", "-y", partial })
                start.ArgumentList.Add(arg);
            try
            {
                using var ffmpeg = Process.Start(start)!;
                var errors = ffmpeg.StandardError.ReadToEndAsync();
                await ffmpeg.WaitForExitAsync().ConfigureAwait(false);
                if (ffmpeg.ExitCode != 0)
                {
                    log.WriteLine("felt-server: ffmpeg could not make the ad creative: " + await errors.ConfigureAwait(false));
                    return false;
                }
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                log.WriteLine("felt-server: the ad creative needs ffmpeg, which did not start: " + e.Message);
                return false;
            }
            File.Move(partial, CreativeFile, overwrite: true);
            log.WriteLine("felt-server: made the ad creative " + CreativeFile);
            return true;
        }
        finally
        {
            _making.Release();
        }
    }

    public void Dispose() => _making.Dispose();
}
