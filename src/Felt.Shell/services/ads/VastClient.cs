using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Extension;
using Felt.Engine;
using Framework;

/// <summary>What loading an ad came to: a ready ad with its media file on disk, no fill, or a problem.</summary>
public sealed record VastLoad(VastAd? Ad, string? MediaPath, bool NoFill, string? Problem);

/// <summary>
/// Our client of a VAST ad server over HTTPS (certificates checked as for every request): asks
/// for an ad, downloads its media file before calling it ready, so a ready ad plays at once,
/// and fires the tracking and error pixels.
/// </summary>
public static class VastClient
{
    /// <summary>Media types the player plays, the first preferred.</summary>
    public static readonly string[] MediaTypes = ["video/webm", "video/mp4"];

    static readonly HttpClient Http = new(TrustedCertificates.CreateHandler()) { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>The folder of the player page and downloaded media files.</summary>
    public static string Folder => Path.Combine(AppFolders.Persistent, "ads");

    /// <summary>Asks <paramref name="request"/> for an ad and readies it; never throws but for cancellation.</summary>
    public static async Task<VastLoad> LoadAsync(Uri request, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        string xml;
        try
        {
            using var answer = await Http.GetAsync(request, cancel).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode)
                return Problem("the ad server " + request.GetLeftPart(UriPartial.Path) + " answered " + (int)answer.StatusCode);
            xml = await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException || (e is TaskCanceledException && !cancel.IsCancellationRequested))
        {
            return Problem("the ad server " + request.GetLeftPart(UriPartial.Path) + " could not be asked: " + e.Message);
        }
        var response = VastResponse.Read(xml, MediaTypes);
        if (response.NoFill)
            return new VastLoad(null, null, true, null);
        if (response.Ad is not { } ad)
        {
            Fire(response.Errors, response.Problem!.StartsWith("the ad has no media", StringComparison.Ordinal) ? VastResponse.NoSupportedMediaError : VastResponse.XmlParsingError);
            return Problem(response.Problem);
        }
        try
        {
            return new VastLoad(ad, await Download(ad.MediaFile, cancel).ConfigureAwait(false), false, null);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException || (e is TaskCanceledException && !cancel.IsCancellationRequested))
        {
            Fire(ad.Errors, VastResponse.FileNotFoundError);
            return Problem("the ad's media file " + ad.MediaFile + " could not be fetched: " + e.Message);
        }
    }

    static VastLoad Problem(string? why) => new(null, null, false, why);

    /// <summary>The media file in the cache folder, named by its URL; fetched whole into a temporary name first.</summary>
    static async Task<string> Download(Uri url, CancellationToken cancel)
    {
        Directory.CreateDirectory(Folder);
        var extension = Path.GetExtension(url.AbsolutePath) is { Length: > 1 and <= 5 } ext ? ext : ".video";
        var name = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url.AbsoluteUri)))[..24] + extension;
        var path = Path.Combine(Folder, name);
        if (File.Exists(path))
            return path;
        using var answer = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        answer.EnsureSuccessStatusCode();
        var partial = path + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            await using (var file = File.Create(partial))
                await answer.Content.CopyToAsync(file, cancel).ConfigureAwait(false);
            File.Move(partial, path, overwrite: true);
        }
        finally
        {
            File.Delete(partial);
        }
        return path;
    }

    /// <summary>Requests each pixel once, in the background, with the VAST macros filled in; a failure is logged.</summary>
    public static void Fire(IEnumerable<Uri>? urls, int? errorCode = null)
    {
        if (urls is null)
            return;
        foreach (var url in urls)
            _ = FireOne(Expand(url, errorCode));
    }

    static Uri Expand(Uri url, int? errorCode)
    {
        var text = url.OriginalString
            .Replace("[ERRORCODE]", errorCode?.ToString(CultureInfo.InvariantCulture) ?? "", StringComparison.Ordinal)
            .Replace("[CACHEBUSTING]", Random.Shared.Next(10_000_000, 99_999_999).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("[TIMESTAMP]", Uri.EscapeDataString(DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture)), StringComparison.Ordinal);
        return Uri.TryCreate(text, UriKind.Absolute, out var expanded) ? expanded : url;
    }

    static async Task FireOne(Uri url)
    {
        try
        {
            using var answer = await Http.GetAsync(url).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode)
                MainThreadQueue.Post(() => XDebug.LogError("ads: the tracking pixel " + url + " answered " + (int)answer.StatusCode));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            MainThreadQueue.Post(() => XDebug.LogError("ads: the tracking pixel " + url + " could not be sent: " + e.Message));
        }
    }
}
