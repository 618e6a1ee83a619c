/*
 * Turns the stored bytes of shader and material assets into live Shader and Material objects.
 * DecodeShader sorts its text line by line into two stage buffers and registers the program once
 * both hold text. DecodeMaterial walks a JSON object and applies each section to a new material,
 * with the helpers below checking the shape of each value. References to other assets go through
 * Template.DefaultResolver as it stands at decode time, so it has to be in place before a material
 * with references is decoded. Malformed content throws InvalidDataException naming bundle path and
 * asset, while a well-formed reference that finds nothing is only logged and the material is still
 * returned.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Felt.Engine;

/// <summary>
/// The stored forms of shaders and materials.
/// <para>A shader asset is GLSL 330 text in two sections, each opened by a line
/// <c>#shader vertex</c> or <c>#shader fragment</c>; an optional first line
/// <c>#shader name NAME</c> gives the program's name (else the asset name).</para>
/// <para>A material asset is JSON: <c>{"shader": "name" or {"$asset": "bundle:Name"}, "renderQueue": 3000,
/// "floats": {"_Amount": 0.5}, "vectors": {"_Offset": [x, y, z, w]}, "colors": {"_Tint": [r, g, b, a]},
/// "textures": {"_Texture": {"$asset": "bundle:Name"}}}</c>; textures come through the template
/// resolver, so from the bundles the material's bundle depends on.</para>
/// </summary>
internal static class RenderAssets
{
    public static Shader DecodeShader(AssetSource source)
    {
        var where = source.Bundle.Path + ":" + source.Name;
        // Line endings become "\n" first, so the split below leaves no "\r" at the end of a source
        // line.
        var text = new TextAsset(source.Name, source.Data).Text.ReplaceLineEndings("\n");
        var name = source.Name;
        // Stays null until the first section opens, which is also how the loop knows that a name
        // line is still allowed.
        StringBuilder? current = null;
        var vertex = new StringBuilder();
        var fragment = new StringBuilder();
        foreach (var line in text.Split('\n'))
        {
            var trimmed = line.Trim();
            if (trimmed.StartsWith("#shader ", StringComparison.Ordinal))
            {
                var what = trimmed["#shader ".Length..].Trim();
                if (what == "vertex")
                    current = vertex;
                else if (what == "fragment")
                    current = fragment;
                else if (what.StartsWith("name ", StringComparison.Ordinal) && current is null)
                    name = what["name ".Length..].Trim();
                else
                    throw new InvalidDataException("Shader " + where + ": unknown line \"" + trimmed + "\" (expected #shader vertex, #shader fragment or a first #shader name)");
                continue;
            }
            // The ?. skips both appends while no section is open, so text above the first section
            // is dropped. The untrimmed line is kept, and a section opened a second time continues
            // its earlier text.
            current?.Append(line).Append('\n');
        }
        // Runs before Register, so a shader lacking a stage is never registered.
        if (vertex.Length == 0 || fragment.Length == 0)
            throw new InvalidDataException("Shader " + where + ": needs both a \"#shader vertex\" and a \"#shader fragment\" section");
        return Shader.Register(name, vertex.ToString(), fragment.ToString());
    }

    public static Material DecodeMaterial(AssetSource source)
    {
        var where = source.Bundle.Path + ":" + source.Name;
        try
        {
            // The document is disposed on return, so values must be read out of its elements
            // inside this block.
            using var document = JsonDocument.Parse(source.Data, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shader", out var shader))
                throw new InvalidDataException("Material " + where + ": needs a \"shader\" name or {\"$asset\": \"bundle:Name\"}");
            // The constructor needs the shader, so it is looked up ahead of the loop and "shader"
            // may stand anywhere among the keys.
            var material = new Material(ShaderOf(shader, where)) { Name = source.Name };
            foreach (var property in root.EnumerateObject())
            {
                switch (property.Name)
                {
                    // Already used above; without this case the key would be rejected as unknown.
                    case "shader":
                        break;
                    case "renderQueue":
                        // A non-number or a fraction such as 3000.5 makes GetInt32 throw, which
                        // the catch below turns into InvalidDataException.
                        material.RenderQueue = property.Value.GetInt32();
                        break;
                    case "floats":
                        foreach (var p in Entries(property.Value, where, property.Name))
                            material.SetFloat(p.Name, p.Value.GetSingle());
                        break;
                    case "vectors":
                        foreach (var p in Entries(property.Value, where, property.Name))
                            material.SetVector(p.Name, Vector(p.Value, where, p.Name));
                        break;
                    case "colors":
                        foreach (var p in Entries(property.Value, where, property.Name))
                            material.SetColor(p.Name, Color.FromVector4(Vector(p.Value, where, p.Name, allowThree: true)));
                        break;
                    case "textures":
                        foreach (var p in Entries(property.Value, where, property.Name))
                            material.SetTexture(p.Name, Texture(p.Value, where, p.Name));
                        break;
                    default:
                        throw new InvalidDataException("Material " + where + ": unknown key \"" + property.Name + "\"");
                }
            }
            return material;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // The JSON getters' own errors do not say which material failed, so it is added here.
            // InvalidDataException is not among the caught types, so messages that already carry
            // it pass through unchanged.
            throw new InvalidDataException("Material " + where + ": " + e.Message, e);
        }
    }

    /// <summary>
    /// A shader by name, or a shader asset by reference: the reference loads its program from the
    /// bundle, so a material can carry its own shader as content. A reference that does not load
    /// is logged and drawn with the default program.
    /// </summary>
    static Shader ShaderOf(JsonElement value, string where)
    {
        // An empty name does not match and falls through to Reference, which rejects it.
        if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } name)
            return Shader.Find(name);
        var (bundle, asset) = Reference(value, where, "shader");
        // A missing resolver, a failed load and an asset of another type all fail this one test
        // and end in the default shader.
        if (Template.DefaultResolver?.Load(typeof(Shader), bundle, asset) is Shader loaded)
            return loaded;
        Log.Error("Material " + where + ": no shader " + bundle + ":" + asset + "; it draws with \"" + Shader.DefaultName + "\"");
        return Shader.Default;
    }

    static (string Bundle, string Name) Reference(JsonElement value, string where, string name)
    {
        // Any other shape becomes "", which has no colon, so one check rejects every malformed
        // form.
        var reference = value.ValueKind == JsonValueKind.Object && value.TryGetProperty("$asset", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString()! : "";
        // Splits at the first colon: "ui:a:b" gives bundle "ui" and name "a:b", while ":a", "ui:"
        // and "ui" are refused.
        var colon = reference.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || colon == reference.Length - 1)
            throw new InvalidDataException("Material " + where + ": " + name + " is not {\"$asset\": \"bundle:Name\"}");
        return (reference[..colon], reference[(colon + 1)..]);
    }

    /// <summary>
    /// Checks the kind itself so that the error can name the section.
    /// </summary>
    static JsonElement.ObjectEnumerator Entries(JsonElement element, string where, string key) =>
        element.ValueKind == JsonValueKind.Object
            ? element.EnumerateObject()
            : throw new InvalidDataException("Material " + where + ": \"" + key + "\" is not an object");

    static Vector4 Vector(JsonElement value, string where, string name, bool allowThree = false)
    {
        // A value that is no array counts as zero numbers and reaches the throw at the end.
        var numbers = value.ValueKind == JsonValueKind.Array ? value.EnumerateArray().Select(v => v.GetSingle()).ToArray() : [];
        if (numbers.Length == 4)
            return new Vector4(numbers[0], numbers[1], numbers[2], numbers[3]);
        // Three numbers are a colour without alpha, made opaque: [1, 0.5, 0] gives (1, 0.5, 0, 1).
        if (allowThree && numbers.Length == 3)
            return new Vector4(numbers[0], numbers[1], numbers[2], 1);
        throw new InvalidDataException("Material " + where + ": \"" + name + "\" is not a list of " + (allowThree ? "3 or 4" : "4") + " numbers");
    }

    static Texture? Texture(JsonElement value, string where, string name)
    {
        // An explicit null sets no texture and logs nothing, unlike a reference that fails to
        // load.
        if (value.ValueKind == JsonValueKind.Null)
            return null;
        var (bundle, asset) = Reference(value, where, "texture \"" + name + "\"");
        var texture = Template.DefaultResolver?.Load(typeof(Texture), bundle, asset) as Texture;
        if (texture is null)
            Log.Error("Material " + where + ": texture \"" + name + "\": no texture " + bundle + ":" + asset);
        return texture;
    }
}
