using System.Text.Json;
using System.Text.Unicode;

namespace Felt.Engine;

/// <summary>
/// The persistent key-value store: string keys with string or integer values, kept in one JSON
/// file in the persistent data folder. Writes go to a temporary file that is then renamed over
/// the old one, so a crash never leaves half a file. A damaged file is moved aside and the store
/// starts empty.
/// </summary>
public static class StoredSettings
{
    public const string FileName = "settings.json";

    static readonly object Gate = new();
    static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    static string? _path;
    static bool _dirty;

    /// <summary>The file the store reads and writes; null until loaded.</summary>
    public static string? FilePath => _path;

    /// <summary>Loads the store from <paramref name="folder"/>/settings.json, replacing what it held.</summary>
    public static void Load(string folder)
    {
        lock (Gate)
        {
            Values.Clear();
            _dirty = false;
            _path = Path.Combine(folder, FileName);
            if (!File.Exists(_path))
                return;
            try
            {
                ReadOnlyMemory<byte> bytes = File.ReadAllBytes(_path);
                // Editors on some systems save with a byte-order mark; it is not part of the JSON.
                if (bytes.Span.StartsWith("\uFEFF"u8))
                    bytes = bytes[3..];
                // Checked whole here: the parser only finds bad bytes when a string is read, and then throws a kind nothing expects.
                if (!Utf8.IsValid(bytes.Span))
                    throw new JsonException("the file is not UTF-8 text");
                using var document = JsonDocument.Parse(bytes);
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                    throw new JsonException("the top level is not an object");
                foreach (var property in document.RootElement.EnumerateObject())
                {
                    Values[property.Name] = property.Value.ValueKind switch
                    {
                        JsonValueKind.String => property.Value.GetString()!,
                        JsonValueKind.Number when property.Value.TryGetInt32(out var i) => i,
                        JsonValueKind.Object when property.Value.TryGetProperty(BytesProperty, out var b) && b.TryGetBytesFromBase64(out var data) => data,
                        _ => throw new JsonException("the value of \"" + property.Name + "\" is neither a string nor an integer"),
                    };
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Values.Clear();
                var aside = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
                try
                {
                    File.Move(_path, aside, overwrite: true);
                    Log.Error("StoredSettings: " + _path + " is damaged (" + e.Message + "); kept it as " + aside + " and started empty");
                }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
                {
                    Log.Error("StoredSettings: " + _path + " is damaged (" + e.Message + ") and cannot be moved aside (" + moveError.Message + "); started empty");
                }
            }
        }
    }

    public static bool HasKey(string key)
    {
        lock (Gate)
            return Values.ContainsKey(key);
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
            return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
            return Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        lock (Gate)
        {
            Values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>
    /// Stores bytes exactly. UTF-8 bytes are kept as text (the file stays readable, and
    /// <see cref="GetString"/> sees them); anything else as Base64 in <c>{"bytes": "…"}</c>.
    /// </summary>
    public static void SetBytes(string key, ReadOnlySpan<byte> value)
    {
        object stored = Utf8.IsValid(value) ? System.Text.Encoding.UTF8.GetString(value) : value.ToArray();
        lock (Gate)
        {
            Values[key] = stored;
            _dirty = true;
        }
    }

    /// <summary>The bytes stored under <paramref name="key"/> (a text value as its UTF-8 bytes); empty when absent.</summary>
    public static byte[] GetBytes(string key)
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var v) switch
            {
                true when v is string s => System.Text.Encoding.UTF8.GetBytes(s),
                true when v is byte[] b => (byte[])b.Clone(),
                _ => [],
            };
        }
    }

    const string BytesProperty = "bytes";

    public static void SetInt(string key, int value)
    {
        lock (Gate)
        {
            Values[key] = value;
            _dirty = true;
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
            _dirty |= Values.Remove(key);
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            _dirty |= Values.Count > 0;
            Values.Clear();
        }
    }

    /// <summary>Writes the store when it changed; false, with the reason logged, when it cannot be written.</summary>
    public static bool Save()
    {
        lock (Gate)
        {
            if (!_dirty || _path is null)
                return true;
            var temporary = _path + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var (key, value) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
                    {
                        if (value is int i)
                        {
                            writer.WriteNumber(key, i);
                        }
                        else if (value is byte[] bytes)
                        {
                            writer.WriteStartObject(key);
                            writer.WriteBase64String(BytesProperty, bytes);
                            writer.WriteEndObject();
                        }
                        else
                        {
                            writer.WriteString(key, (string)value);
                        }
                    }
                    writer.WriteEndObject();
                    writer.Flush();
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temporary, _path, overwrite: true);
                _dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("StoredSettings: cannot write " + _path + ": " + e.Message);
                return false;
            }
        }
    }

    static StoredSettings() => EngineState.Register(nameof(StoredSettings), Reset);

    /// <summary>Forgets everything without writing.</summary>
    static void Reset()
    {
        lock (Gate)
        {
            Values.Clear();
            _path = null;
            _dirty = false;
        }
    }
}
