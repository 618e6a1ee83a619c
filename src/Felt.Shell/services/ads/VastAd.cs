using System.Globalization;
using System.Xml;
using System.Xml.Linq;

/// <summary>One linear video ad of a VAST response: the media file, its length, when it may be skipped, and whom to tell what.</summary>
public sealed class VastAd
{
    public string Id { get; init; } = "";

    public Uri MediaFile { get; init; } = null!;

    public TimeSpan Duration { get; init; }

    /// <summary>When the viewer may skip; null for a video that cannot be skipped.</summary>
    public TimeSpan? SkipOffset { get; init; }

    public IReadOnlyList<Uri> Impressions { get; init; } = [];

    public IReadOnlyList<Uri> Errors { get; init; } = [];

    /// <summary>Tracking URLs by event name (start, firstQuartile, midpoint, thirdQuartile, complete, skip, …).</summary>
    public IReadOnlyDictionary<string, List<Uri>> Tracking { get; init; } = new Dictionary<string, List<Uri>>();
}

/// <summary>What an ad server answered: an ad, no fill (a VAST without an ad), or an answer that is not usable VAST.</summary>
public sealed record VastResponse(VastAd? Ad, bool NoFill, string? Problem)
{
    /// <summary>VAST error codes sent to the Error URLs.</summary>
    public const int XmlParsingError = 100;
    public const int NoAdsError = 303;
    public const int FileNotFoundError = 401;
    public const int NoSupportedMediaError = 403;
    public const int MediaDisplayError = 405;

    /// <summary>The Error URLs of a response that failed after it named some.</summary>
    public IReadOnlyList<Uri> Errors { get; init; } = [];

    /// <summary>Reads a VAST 2–4 inline response; a media file is one of <paramref name="mediaTypes"/>, the first listed type preferred.</summary>
    public static VastResponse Read(string xml, params string[] mediaTypes)
    {
        XDocument document;
        try
        {
            // DTDs are refused, so an answer cannot make the parser fetch or expand anything.
            using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            document = XDocument.Load(reader);
        }
        catch (XmlException e)
        {
            return new VastResponse(null, false, "the answer is not XML: " + e.Message);
        }
        var vast = document.Root;
        if (vast is null || vast.Name.LocalName != "VAST")
            return new VastResponse(null, false, "the answer is not VAST (its root is " + vast?.Name.LocalName + ")");
        var ad = vast.Elements("Ad").FirstOrDefault();
        if (ad is null)
            return new VastResponse(null, true, null);
        var inline = ad.Element("InLine");
        if (inline is null)
            return new VastResponse(null, false, "the ad has no InLine part (wrappers are not followed)");
        var errors = Urls(inline.Elements("Error"));
        var linear = inline.Element("Creatives")?.Elements("Creative").Select(c => c.Element("Linear")).FirstOrDefault(l => l is not null);
        if (linear is null)
            return new VastResponse(null, false, "the ad has no linear creative") { Errors = errors };
        if (!TryTime(linear.Element("Duration")?.Value, out var duration) || duration <= TimeSpan.Zero)
            return new VastResponse(null, false, "the linear creative has no valid Duration") { Errors = errors };
        var media = linear.Element("MediaFiles")?.Elements("MediaFile")
            .Select(m => (Type: (string?)m.Attribute("type") ?? "", Url: Url(m.Value)))
            .Where(m => m.Url is not null && Array.IndexOf(mediaTypes, m.Type) >= 0)
            .OrderBy(m => Array.IndexOf(mediaTypes, m.Type))
            .FirstOrDefault();
        if (media?.Url is null)
            return new VastResponse(null, false, "the ad has no media file of type " + string.Join(" or ", mediaTypes)) { Errors = errors };
        TimeSpan? skip = null;
        if ((string?)linear.Attribute("skipoffset") is { } offset)
        {
            if (offset.EndsWith('%') && double.TryParse(offset[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var percent))
                skip = duration * Math.Clamp(percent / 100, 0, 1);
            else if (TryTime(offset, out var at))
                skip = at;
        }
        var tracking = new Dictionary<string, List<Uri>>(StringComparer.Ordinal);
        foreach (var t in linear.Element("TrackingEvents")?.Elements("Tracking") ?? [])
        {
            if ((string?)t.Attribute("event") is { Length: > 0 } name && Url(t.Value) is { } url)
            {
                if (!tracking.TryGetValue(name, out var list))
                    tracking[name] = list = [];
                list.Add(url);
            }
        }
        return new VastResponse(new VastAd
        {
            Id = (string?)ad.Attribute("id") ?? "",
            MediaFile = media.Value.Url,
            Duration = duration,
            SkipOffset = skip,
            Impressions = Urls(inline.Elements("Impression")),
            Errors = errors,
            Tracking = tracking,
        }, false, null)
        { Errors = errors };
    }

    static List<Uri> Urls(IEnumerable<XElement> elements) => [.. elements.Select(e => Url(e.Value)).OfType<Uri>()];

    /// <summary>An http or https URL; anything else (file:, javascript:, junk) is dropped.</summary>
    static Uri? Url(string text) =>
        Uri.TryCreate(text.Trim(), UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttps || url.Scheme == Uri.UriSchemeHttp) ? url : null;

    /// <summary>"HH:MM:SS" or "HH:MM:SS.mmm".</summary>
    static bool TryTime(string? text, out TimeSpan time) =>
        TimeSpan.TryParseExact(text?.Trim(), [@"hh\:mm\:ss", @"hh\:mm\:ss\.fff", @"hh\:mm\:ss\.ff", @"hh\:mm\:ss\.f"], CultureInfo.InvariantCulture, out time);
}
