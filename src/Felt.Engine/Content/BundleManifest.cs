using System.Text;
using System.Text.Json;

namespace Felt.Engine;

/// <summary>
/// The bundle manifest kept in the root bundle: for every bundle file, all the bundles it
/// depends on, directly or not, in the order they are to be loaded. Stored as JSON text:
/// <c>{"bundles":{"a.ass":["c.ass","b.ass"],"b.ass":["c.ass"],"c.ass":[]}}</c>.
/// </summary>
public sealed class BundleManifest
{
    /// <summary>The asset name of the manifest inside the root bundle.</summary>
    public const string AssetName = "manifest";

    readonly SortedDictionary<string, string[]> _dependencies;

    public BundleManifest(IEnumerable<KeyValuePair<string, string[]>> dependencies)
    {
        _dependencies = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (bundle, list) in dependencies)
            _dependencies.Add(bundle, [.. list]);
    }

    /// <summary>Every bundle file the manifest knows, in name order.</summary>
    public IEnumerable<string> BundleFiles() => _dependencies.Keys;

    /// <summary>All bundles <paramref name="bundleName"/> depends on; empty for a bundle the manifest does not list.</summary>
    public IReadOnlyList<string> GetAllDependencies(string bundleName) =>
        _dependencies.TryGetValue(bundleName, out var list) ? list : [];

    public bool Contains(string bundleName) => _dependencies.ContainsKey(bundleName);

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("bundles");
            foreach (var (bundle, list) in _dependencies)
            {
                writer.WriteStartArray(bundle);
                foreach (var dependency in list)
                    writer.WriteStringValue(dependency);
                writer.WriteEndArray();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads manifest text; <see cref="InvalidDataException"/> naming <paramref name="where"/> when it is malformed.</summary>
    public static BundleManifest Parse(byte[] data, string where)
    {
        try
        {
            using var document = JsonDocument.Parse(data);
            if (!document.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("Manifest " + where + " has no \"bundles\" object");
            var map = new List<KeyValuePair<string, string[]>>();
            foreach (var bundle in bundles.EnumerateObject())
            {
                if (bundle.Value.ValueKind != JsonValueKind.Array)
                    throw new InvalidDataException("Manifest " + where + ": the dependencies of " + bundle.Name + " are not a list");
                var list = bundle.Value.EnumerateArray().Select(d => d.ValueKind == JsonValueKind.String
                    ? d.GetString()!
                    : throw new InvalidDataException("Manifest " + where + ": a dependency of " + bundle.Name + " is not a text")).ToArray();
                map.Add(new(bundle.Name, list));
            }
            return new BundleManifest(map);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("Manifest " + where + " is not valid JSON: " + e.Message, e);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException("Manifest " + where + " lists a bundle twice: " + e.Message, e);
        }
    }

    public override string ToString() => Encoding.UTF8.GetString(ToBytes());
}
