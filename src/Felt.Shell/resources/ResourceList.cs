using System.Globalization;
using System.Text;

namespace Framework;

/// <summary>
/// The resource list file (data_v2.txt) at the root of the resource tree: lines of key "|" value.
/// The key "version" holds the tree's resource version; every other key is a file path relative
/// to the root, beginning with "/", whose value is that file's content fingerprint.
/// </summary>
public sealed class ResourceList
{
    public const string VersionKey = "version";

    /// <summary>The tree's resource version; null when the list has none or it is not an integer.</summary>
    public int? Version { get; set; }

    /// <summary>File path ("/lua/Version.lua") to fingerprint.</summary>
    public SortedDictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads list text: lines split at line feeds and trimmed, blank lines and lines without "|"
    /// ignored, text after a second "|" ignored, the first of a repeated key kept.
    /// </summary>
    public static ResourceList Parse(string text)
    {
        var list = new ResourceList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            var bar = line.IndexOf('|', StringComparison.Ordinal);
            if (bar < 0)
                continue;
            var key = line[..bar].Trim();
            var rest = line[(bar + 1)..];
            var second = rest.IndexOf('|', StringComparison.Ordinal);
            var value = (second < 0 ? rest : rest[..second]).Trim();
            if (!seen.Add(key))
                continue;
            if (key == VersionKey)
                list.Version = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var version) ? version : null;
            else
                list.Files[key] = value;
        }
        return list;
    }

    /// <summary>The list as text: the version first, then the files in path order, one per line.</summary>
    public string ToText()
    {
        var text = new StringBuilder();
        if (Version is { } version)
            text.Append(VersionKey).Append('|').Append(version.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (path, fingerprint) in Files)
            text.Append(path).Append('|').Append(fingerprint).Append('\n');
        return text.ToString();
    }
}
