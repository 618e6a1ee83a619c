/*
 * Turns the JSON bytes of an atlas into a checked record of one texture reference and its sprites.
 * Parse decodes the text and hands the root to Read, which walks the top-level keys, sending the
 * texture to TextureOf and each list entry to ReadSprite, which in turn gets its number lists from
 * Numbers. The location text passed down as "at" grows on the way, so an error tells where it
 * arose. Parsing never sees the texture's size: AtlasAsset.Decode asks FirstOutside once the
 * texture is loaded, and only logs what it finds.
 */
using System.Text.Json;

namespace Felt.UI;

/// <summary>
/// The stored form of an atlas (an <c>.atlas</c> file in a bundle folder), JSON:
/// <code>
/// { "texture": {"$asset": "bundle:Name"}, "pixelSize": 1,
///   "sprites": [ { "name": "ace", "rect": [x, y, width, height],
///                  "border": [left, bottom, right, top], "padding": [left, bottom, right, top] } ] }
/// </code>
/// Rectangles are in pixels from the texture's top-left; "pixelSize", "border" and "padding" may
/// be left out (1 and zeros). Unknown keys, duplicate sprite names and negative numbers are errors.
/// </summary>
public sealed record AtlasFile(string TextureBundle, string TextureName, float PixelSize, IReadOnlyList<AtlasSprite> Sprites)
{
    /// <summary>The texture reference as written: bundle:Name.</summary>
    public string TextureReference => TextureBundle + ":" + TextureName;

    /// <summary>The first sprite whose rectangle reaches outside a texture of that size; null when all fit.</summary>
    public AtlasSprite? FirstOutside(int width, int height) =>
        Sprites.FirstOrDefault(s => (long)s.X + s.Width > width || (long)s.Y + s.Height > height);

    /// <summary>Reads atlas text; <see cref="InvalidDataException"/> naming <paramref name="where"/> and the sprite on any problem.</summary>
    public static AtlasFile Parse(byte[] utf8, string where)
    {
        try
        {
            // The document is disposed on return, so Read must copy out strings and numbers and
            // keep no JsonElement. Comments and trailing commas are accepted.
            using var document = JsonDocument.Parse(utf8, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Read(document.RootElement, "Atlas " + where);
        }
        catch (JsonException e)
        {
            // Only syntax errors are wrapped here; the InvalidDataException that Read throws
            // passes through with its own message.
            throw new InvalidDataException("Atlas " + where + ": not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>
    /// Keys may come in any order, so what is required is checked after the loop. Without "sprites"
    /// the result is an atlas with an empty list.
    /// </summary>
    static AtlasFile Read(JsonElement root, string at)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException(at + ": is not a JSON object");
        string? bundle = null, texture = null;
        var pixelSize = 1f;
        var sprites = new List<AtlasSprite>();
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                case "texture":
                    (bundle, texture) = TextureOf(property.Value, at);
                    break;
                case "pixelSize":
                    // The kind is tested first because GetSingle throws InvalidOperationException
                    // on anything but a number, and Parse does not catch that.
                    if (property.Value.ValueKind != JsonValueKind.Number || !(property.Value.GetSingle() > 0))
                        throw new InvalidDataException(at + ": \"pixelSize\" is not a number above 0");
                    pixelSize = property.Value.GetSingle();
                    break;
                case "sprites":
                    if (property.Value.ValueKind != JsonValueKind.Array)
                        throw new InvalidDataException(at + ": \"sprites\" is not a list");
                    var index = 0;
                    // The position counts from 0 and identifies a sprite in errors until its name
                    // has been read.
                    foreach (var sprite in property.Value.EnumerateArray())
                        sprites.Add(ReadSprite(sprite, at + ", sprite " + index++));
                    break;
                default:
                    throw new InvalidDataException(at + ": unknown key \"" + property.Name + "\" (expected texture, pixelSize, sprites)");
            }
        }
        if (bundle is null || texture is null)
            throw new InvalidDataException(at + ": needs a \"texture\": {\"$asset\": \"bundle:Name\"}");
        // Names are compared ordinally, so "Ace" and "ace" count as two different sprites.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sprite in sprites)
        {
            if (!seen.Add(sprite.Name))
                throw new InvalidDataException(at + ": two sprites are named \"" + sprite.Name + "\"");
        }
        return new AtlasFile(bundle, texture, pixelSize, sprites);
    }

    static (string Bundle, string Name) TextureOf(JsonElement value, string at)
    {
        // A value of the wrong shape ends in the same error as a badly written reference.
        var reference = value.ValueKind == JsonValueKind.Object && value.TryGetProperty("$asset", out var a) && a.ValueKind == JsonValueKind.String
            ? a.GetString()!
            : "";
        var colon = reference.IndexOf(':', StringComparison.Ordinal);
        // Both halves must be non-empty: this rejects a missing colon (-1), a leading one and a
        // trailing one. The first colon splits, so "ui:a:b" gives bundle "ui" and name "a:b".
        if (colon <= 0 || colon == reference.Length - 1)
            throw new InvalidDataException(at + ": \"texture\" is not {\"$asset\": \"bundle:Name\"}");
        return (reference[..colon], reference[(colon + 1)..]);
    }

    static AtlasSprite ReadSprite(JsonElement element, string at)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException(at + ": is not an object");
        // The name is looked up before the other keys so that later errors can quote it, wherever
        // it stands in the object.
        if (!element.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String || nameElement.GetString()!.Length == 0)
            throw new InvalidDataException(at + ": has no \"name\"");
        var name = nameElement.GetString()!;
        at += " \"" + name + "\"";
        int[]? rect = null, border = null, padding = null;
        foreach (var property in element.EnumerateObject())
        {
            switch (property.Name)
            {
                // Already read above; the case only keeps it from being refused as an unknown key.
                case "name":
                    break;
                case "rect":
                    rect = Numbers(property.Value, at, "rect", "x, y, width, height");
                    break;
                case "border":
                    border = Numbers(property.Value, at, "border", "left, bottom, right, top");
                    break;
                case "padding":
                    padding = Numbers(property.Value, at, "padding", "left, bottom, right, top");
                    break;
                default:
                    throw new InvalidDataException(at + ": unknown key \"" + property.Name + "\" (expected name, rect, border, padding)");
            }
        }
        if (rect is null)
            throw new InvalidDataException(at + ": has no \"rect\"");
        border ??= new int[4];
        padding ??= new int[4];
        // Left plus right is held against the width, bottom plus top against the height. Borders
        // may meet but not overlap: at width 20, 12 and 8 pass, 12 and 9 throw. Padding is not
        // limited by the rectangle.
        if (border[0] + border[2] > rect[2] || border[1] + border[3] > rect[3])
            throw new InvalidDataException(at + ": the borders are wider or taller than the sprite");
        return new AtlasSprite(name, rect[0], rect[1], rect[2], rect[3])
        {
            BorderLeft = border[0],
            BorderBottom = border[1],
            BorderRight = border[2],
            BorderTop = border[3],
            PaddingLeft = padding[0],
            PaddingBottom = padding[1],
            PaddingRight = padding[2],
            PaddingTop = padding[3],
        };
    }

    /// <summary>
    /// Returns exactly four values in the order written; "meaning" only serves the error message.
    /// </summary>
    static int[] Numbers(JsonElement value, string at, string key, string meaning)
    {
        var numbers = new int[4];
        var count = 0;
        if (value.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in value.EnumerateArray())
            {
                // Refuses a fifth item, a fraction such as 1.5, a number beyond the int range and
                // a negative one.
                if (count == 4 || !item.TryGetInt32(out var n) || n < 0)
                {
                    // Without this, a fifth item would leave the count at 4 and the list would
                    // pass the check below. A shorter list fails by its own count, and a value
                    // that is no array by 0.
                    count = -1;
                    break;
                }
                numbers[count++] = n;
            }
        }
        if (count != 4)
            throw new InvalidDataException(at + ": \"" + key + "\" is not 4 whole numbers of 0 or more (" + meaning + ")");
        return numbers;
    }
}
