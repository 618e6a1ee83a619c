/*
 * Turns the text of a template into a checked tree of TemplateNode objects, without creating any
 * scene object or component. ParseDocument makes the JSON document, and ReadRoot walks it:
 * ReadObject calls itself for children, and each component's fields go through ReadValue, which
 * leaves plain values to ReadPlain. References are collected in one list passed down the walk and
 * checked only once the tree is complete. The tree keeps no JSON elements, so the document need
 * only stay open until ReadRoot returns. JsonForm describes in words the same type rules that
 * ReadValue applies.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Felt.Engine;

/// <summary>
/// Reads the template text format. An object is
/// <code>
/// { "name": "Panel", "active": true, "layer": 5, "tag": "Untagged",
///   "transform": { "position": [x, y, z], "rotation": [x, y, z], "scale": [x, y, z] },
///   "components": [ { "type": "Label", "enabled": true, "fields": { "text": "Hi" } } ],
///   "children": [ ... ] }
/// </code>
/// Only "name" is required. Fields are the public instance fields and settable properties of the component: numbers,
/// booleans, texts, enums by name, vectors and quaternions as number lists, colors as
/// [r, g, b(, a)] or "#RRGGBB(AA)", objects and components of the same template as
/// {"$ref": "path/below/root"} ("" is the root), assets as {"$asset": "bundle:Name"}, and arrays
/// or lists of those. Anything unknown is an error naming the file, the object path and the field.
/// </summary>
internal static class TemplateReader
{
    static readonly string[] ObjectKeys = ["name", "active", "layer", "tag", "transform", "components", "children"];
    /// <summary>
    /// ReadTransform handles "position" and "rotation" by name and takes whatever else is listed
    /// here as the scale, so a key added here needs its own case there.
    /// </summary>
    static readonly string[] TransformKeys = ["position", "rotation", "scale"];
    static readonly string[] ComponentKeys = ["type", "enabled", "fields"];

    /// <summary>
    /// The bytes are not copied: the returned document reads from them for as long as it lives, so
    /// they must not change until the caller has disposed of it. Comments and trailing commas are
    /// accepted, although strict JSON forbids both.
    /// </summary>
    public static JsonDocument ParseDocument(ReadOnlyMemory<byte> utf8, string where)
    {
        try
        {
            return JsonDocument.Parse(utf8, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TemplateException(JsonProblem.Describe(where, e));
        }
    }

    public static TemplateNode ReadRoot(JsonElement element, string where)
    {
        var references = new List<ReferenceValue>();
        var root = ReadObject(element, where, parentPath: null, references);
        // This has to wait for the whole tree, because a reference may point to an object that
        // stands later in the file. A broken path thus fails here, at reading, and not at each
        // instantiation.
        foreach (var reference in references)
            Check(root, reference, where);
        return root;
    }

    /// <summary>
    /// A null parentPath marks the root. Paths in messages start with the root's name, so a child
    /// "Title" of the root "Panel" is "Panel/Title", while a "$ref" to it is written just "Title".
    /// Children are read depth first, and all of them add to the same references list.
    /// </summary>
    static TemplateNode ReadObject(JsonElement element, string where, string? parentPath, List<ReferenceValue> references)
    {
        // Looking up a property on anything but a JSON object throws an InvalidOperationException,
        // so the kind is tested before the first lookup.
        if (element.ValueKind != JsonValueKind.Object)
            throw new TemplateException(where + ": " + (parentPath is null ? "the template" : "a child of \"" + parentPath + "\"") + " is not an object");
        if (!element.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String || nameElement.GetString()!.Length == 0)
            throw new TemplateException(where + ": " + (parentPath is null ? "the root object" : "a child of \"" + parentPath + "\"") + " has no \"name\"");
        var name = nameElement.GetString()!;
        // With a slash in a name, a path such as "A/B" could mean one object or a child B of A,
        // and Check, which splits at slashes, could never find the object.
        if (name.Contains('/', StringComparison.Ordinal))
            throw new TemplateException(where + ": the object name \"" + name + "\" contains \"/\", which paths use as separator");
        var path = parentPath is null ? name : parentPath + "/" + name;
        var node = new TemplateNode { Name = name, Path = path };
        var at = where + ": object \"" + path + "\"";

        // Names are compared exactly, so "Layer" is refused just like a misspelled key. Without
        // this loop such a key would be ignored and the default kept silently.
        foreach (var property in element.EnumerateObject())
        {
            if (Array.IndexOf(ObjectKeys, property.Name) < 0)
                throw new TemplateException(at + ": unknown key \"" + property.Name + "\"");
        }
        if (element.TryGetProperty("active", out var active))
            node.Active = active.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new TemplateException(at + ": \"active\" is not true or false"),
            };
        if (element.TryGetProperty("layer", out var layer))
        {
            // As a uint a negative number becomes very large, -1 for example 4294967295, so the
            // single comparison refuses both ends of the range.
            if (!layer.TryGetInt32(out var l) || (uint)l > 31)
                throw new TemplateException(at + ": \"layer\" is not a whole number from 0 to 31");
            node.Layer = l;
        }
        if (element.TryGetProperty("tag", out var tag))
            node.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString()! : throw new TemplateException(at + ": \"tag\" is not a text");
        if (element.TryGetProperty("transform", out var transform))
            ReadTransform(node, transform, at);

        if (element.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array)
                throw new TemplateException(at + ": \"components\" is not a list");
            foreach (var component in components.EnumerateArray())
                node.Components.Add(ReadComponent(component, at, path, references));
        }
        if (element.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                throw new TemplateException(at + ": \"children\" is not a list");
            foreach (var child in children.EnumerateArray())
            {
                var childNode = ReadObject(child, where, path, references);
                // Only siblings must differ; the same name may appear again under another parent.
                // Check relies on this when it takes the first child with a matching name.
                if (node.Children.Any(c => c.Name == childNode.Name))
                    throw new TemplateException(where + ": object \"" + path + "\" has two children named \"" + childNode.Name + "\"; paths to them would be ambiguous");
                node.Children.Add(childNode);
            }
        }
        return node;
    }

    /// <summary>
    /// Keys that are left out keep the node's defaults: zero for position and angles, one for
    /// scale. The rotation is kept as three angles, unlike a Quaternion field, which takes four
    /// numbers.
    /// </summary>
    static void ReadTransform(TemplateNode node, JsonElement transform, string at)
    {
        if (transform.ValueKind != JsonValueKind.Object)
            throw new TemplateException(at + ": \"transform\" is not an object");
        foreach (var property in transform.EnumerateObject())
        {
            if (Array.IndexOf(TransformKeys, property.Name) < 0)
                throw new TemplateException(at + ": unknown transform key \"" + property.Name + "\"");
            var numbers = Numbers(property.Value, 3, 3) ?? throw new TemplateException(at + ": transform \"" + property.Name + "\" is not a list of 3 numbers");
            var v = new Vector3(numbers[0], numbers[1], numbers[2]);
            switch (property.Name)
            {
                case "position":
                    node.Position = v;
                    break;
                case "rotation":
                    node.Angles = v;
                    break;
                // This is "scale": the key check above has already refused everything outside
                // TransformKeys.
                default:
                    node.Scale = v;
                    break;
            }
        }
    }

    static ComponentPlan ReadComponent(JsonElement element, string at, string path, List<ReferenceValue> references)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new TemplateException(at + ": a component is not an object");
        if (!element.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            throw new TemplateException(at + ": a component has no \"type\"");
        var typeName = typeElement.GetString()!;
        // The ambiguity is set only when several types share the short name; it then lists their
        // full names for the message. A name that is simply unknown leaves it null.
        var type = TemplateTypes.Resolve(typeName, out var ambiguity);
        if (type is null)
            throw new TemplateException(at + ": unknown component type \"" + typeName + "\"" + (ambiguity is null ? "" : " (it could be " + ambiguity + "; write the full name)"));
        if (type == typeof(Transform))
            throw new TemplateException(at + ": the transform is written under \"transform\", not as a component");
        var plan = new ComponentPlan(type);
        // From here on messages also name the component, as in: object "Panel", Label. A field
        // adds its own name to that, and a list item its index, giving for example
        // Label.points[2].
        var where = at + ", " + type.Name;
        foreach (var property in element.EnumerateObject())
        {
            if (Array.IndexOf(ComponentKeys, property.Name) < 0)
                throw new TemplateException(where + ": unknown key \"" + property.Name + "\"");
        }
        if (element.TryGetProperty("enabled", out var enabled))
            plan.Enabled = enabled.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new TemplateException(where + ": \"enabled\" is not true or false"),
            };
        if (element.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object)
                throw new TemplateException(where + ": \"fields\" is not an object");
            foreach (var property in fields.EnumerateObject())
            {
                // The lookup is case-sensitive and leaves out properties that only front a field:
                // with a field "atlas" and a property "Atlas", the template must write "atlas".
                // Fields enter the plan in the order of the file.
                var field = TemplateFields.Find(type, property.Name)
                    ?? throw new TemplateException(where + ": unknown field \"" + property.Name + "\"");
                var fieldAt = where + "." + field.Name;
                plan.Fields.Add((field, ReadValue(property.Value, field.Type, fieldAt, path, field.Name, references)));
            }
        }
        return plan;
    }

    /// <summary>
    /// The order of the tests matters. Lists come first so that their items come back here with the
    /// element type, which also allows lists of lists. References come before assets, so a
    /// component field accepts "$ref" or null but never "$asset". What remains is a plain value.
    /// </summary>
    static FieldValue ReadValue(JsonElement value, Type type, string at, string path, string fieldName, List<ReferenceValue> references)
    {
        if (TemplateFields.ElementTypeOf(type) is { } elementType)
        {
            if (value.ValueKind != JsonValueKind.Array)
                throw new TemplateException(at + ": expected a list");
            // ToArray makes the items be read now. Left lazy, their errors would surface later and
            // their references would be missing from the list when ReadRoot checks it.
            var items = value.EnumerateArray().Select((item, i) => ReadValue(item, elementType, at + "[" + i + "]", path, fieldName, references)).ToArray();
            return new ListValue(type, elementType, items);
        }
        if (TemplateFields.IsReference(type))
        {
            if (value.ValueKind == JsonValueKind.Null)
                return new ConstantValue(null);
            // The count of one refuses extra keys beside "$ref", which would otherwise be ignored.
            // The kind test must stay first, since the property lookup needs an object.
            if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("$ref", out var target) || target.ValueKind != JsonValueKind.String || value.EnumerateObject().Count() != 1)
                throw new TemplateException(at + ": expected {\"$ref\": \"path\"} or null");
            // Slashes at the ends are dropped, so "/Body/" means "Body". For a list field the type
            // here is that of the element, which is what Check and Produce need.
            var reference = new ReferenceValue(target.GetString()!.Trim('/'), type, path, fieldName);
            // The same instance goes into the plan and into the list, so what Check approves is
            // what Produce later follows.
            references.Add(reference);
            return reference;
        }
        // Only the form is checked here. Whether the bundle holds such an asset shows at
        // instantiation, when AssetValue asks the resolver.
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("$asset", out var asset))
        {
            if (type.IsValueType || type == typeof(string))
                throw new TemplateException(at + ": a " + type.Name + " field cannot hold an asset");
            var text = asset.ValueKind == JsonValueKind.String ? asset.GetString()! : "";
            var colon = text.IndexOf(':', StringComparison.Ordinal);
            // A colon index of -1 means there is none, 0 means no bundle, and the last position
            // means no name. The first colon splits the text, so "ui:icons:Gear" is the asset
            // "icons:Gear" in the bundle "ui".
            if (colon <= 0 || colon == text.Length - 1 || value.EnumerateObject().Count() != 1)
                throw new TemplateException(at + ": expected {\"$asset\": \"bundle:Name\"}");
            return new AssetValue(text[..colon], text[(colon + 1)..], type, path, fieldName);
        }
        return new ConstantValue(ReadPlain(value, type, at));
    }

    /// <summary>
    /// Returns the value boxed as exactly the field's type, since reflection later stores it as it
    /// is. Null is accepted only for texts and nullable value types; the other types handled here
    /// refuse it with their own message.
    /// </summary>
    static object? ReadPlain(JsonElement value, Type type, string at)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        // An int? field gives null for null and otherwise goes through the int rules, so 5 comes
        // back as a boxed int, which reflection can store in the nullable field.
        if (nullable is not null)
            return value.ValueKind == JsonValueKind.Null ? null : ReadPlain(value, nullable, at);
        if (type == typeof(string))
        {
            return value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Null => null,
                _ => throw new TemplateException(at + ": expected a text"),
            };
        }
        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new TemplateException(at + ": expected true or false"),
            };
        }
        if (type.IsEnum)
        {
            if (value.ValueKind != JsonValueKind.String)
                throw new TemplateException(at + ": expected the name of a " + type.Name + " value (one of " + string.Join(", ", Enum.GetNames(type)) + ")");
            var text = value.GetString()!;
            var flags = type.IsDefined(typeof(FlagsAttribute), false);
            // A flags enum takes several names, so "Left, Right" becomes two trimmed parts. Other
            // enums keep the text whole and untrimmed, so a list of names or a stray space fails
            // the check below.
            var parts = flags ? text.Split(',', StringSplitOptions.TrimEntries) : [text];
            // Enum.Parse alone would also accept numbers such as "3", so each part must first
            // match a declared name, case included. An empty part, as in "Left,", is refused too.
            if (parts.Any(p => !Enum.GetNames(type).Contains(p, StringComparer.Ordinal)))
                throw new TemplateException(at + ": \"" + text + "\" is not a " + type.Name + " (one of " + string.Join(", ", Enum.GetNames(type)) + ")");
            return Enum.Parse(type, text, ignoreCase: false);
        }
        if (type == typeof(Vector2))
            return Numbers(value, 2, 2) is { } v2 ? new Vector2(v2[0], v2[1]) : throw new TemplateException(at + ": expected a list of 2 numbers");
        if (type == typeof(Vector3))
            return Numbers(value, 3, 3) is { } v3 ? new Vector3(v3[0], v3[1], v3[2]) : throw new TemplateException(at + ": expected a list of 3 numbers");
        if (type == typeof(Vector4))
            return Numbers(value, 4, 4) is { } v4 ? new Vector4(v4[0], v4[1], v4[2], v4[3]) : throw new TemplateException(at + ": expected a list of 4 numbers");
        if (type == typeof(Quaternion))
            return Numbers(value, 4, 4) is { } q ? new Quaternion(q[0], q[1], q[2], q[3]) : throw new TemplateException(at + ": expected a list of 4 numbers (x, y, z, w)");
        if (type == typeof(Color))
            return ReadColor(value) ?? throw new TemplateException(at + ": expected [r, g, b] or [r, g, b, a] from 0 to 1, or \"#RRGGBB\" / \"#RRGGBBAA\"");
        if (TemplateFields.IsNumber(type))
        {
            if (value.ValueKind != JsonValueKind.Number)
                throw new TemplateException(at + ": expected a number");
            try
            {
                if (type == typeof(float))
                    return value.GetSingle();
                if (type == typeof(double))
                    return value.GetDouble();
                if (type == typeof(decimal))
                    return value.GetDecimal();
                // Needed because the conversion below rounds instead of failing: 2.5 would become
                // 2. This exception passes the catch below, which takes only overflow and format
                // errors.
                if (!IsWhole(value))
                    throw new TemplateException(at + ": expected a whole number");
                // Decimal holds the full range of long and ulong exactly, where double would round
                // large values. The conversion checks the range of the target: 300 for a byte
                // overflows and is reported as not fitting.
                return Convert.ChangeType(value.GetDecimal(), type, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is OverflowException or FormatException)
            {
                throw new TemplateException(at + ": " + value.GetRawText() + " does not fit a " + type.Name);
            }
        }
        // Reached by types with no plain form, such as arrays of more than one dimension, or a
        // class whose value is not written as "$asset".
        throw new TemplateException(at + ": fields of type " + type.Name + " cannot be written in a template");
    }

    /// <summary>How a template writes a value of <paramref name="type"/>, as <see cref="ReadValue"/> reads it (for the component reference).</summary>
    public static string JsonForm(Type type)
    {
        if (TemplateFields.ElementTypeOf(type) is { } element)
            return "a list of " + JsonForm(element);
        if (TemplateFields.IsReference(type))
            return "{\"$ref\": \"path\"} (" + type.Name + ") or null";
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return JsonForm(inner) + " or null";
        if (type == typeof(string))
            return "text";
        if (type == typeof(bool))
            return "true or false";
        if (type.IsEnum)
            return (type.IsDefined(typeof(FlagsAttribute), false) ? "names joined by \",\" of " : "one of ") + string.Join(", ", Enum.GetNames(type).Select(n => "\"" + n + "\""));
        if (type == typeof(Vector2))
            return "[x, y]";
        if (type == typeof(Vector3))
            return "[x, y, z]";
        if (type == typeof(Vector4))
            return "[x, y, z, w]";
        if (type == typeof(Quaternion))
            return "[x, y, z, w] (a rotation)";
        if (type == typeof(Color))
            return "[r, g, b] or [r, g, b, a] from 0 to 1, or \"#RRGGBB\" / \"#RRGGBBAA\"";
        // These must come before the IsNumber test, which is also true for them and would call
        // them whole numbers.
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
            return "number";
        if (TemplateFields.IsNumber(type))
            return "whole number";
        return type.IsValueType ? "not written in templates" : "{\"$asset\": \"bundle:Name\"} (" + type.Name + ") or null";
    }

    /// <summary>
    /// Two attempts are needed: the first covers negative numbers, the second values above
    /// 9223372036854775807 that only a ulong holds. Both go by the way the number is written, so
    /// 2.0 and 1e3 do not count as whole.
    /// </summary>
    static bool IsWhole(JsonElement value) => value.TryGetInt64(out _) || value.TryGetUInt64(out _);

    /// <summary>
    /// Returns null for anything but a list of min to max numbers, both ends included, so that each
    /// caller can word its own error. The result is exactly as long as the list, which is how
    /// ReadColor knows whether alpha was given.
    /// </summary>
    static float[]? Numbers(JsonElement value, int min, int max)
    {
        if (value.ValueKind != JsonValueKind.Array)
            return null;
        var count = value.GetArrayLength();
        if (count < min || count > max)
            return null;
        var numbers = new float[count];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
                return null;
            numbers[i++] = item.GetSingle();
        }
        return numbers;
    }

    static Color? ReadColor(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString()!;
            // The length includes the "#", so 7 means six digits and 9 means eight.
            if (text.Length is not (7 or 9) || text[0] != '#' || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
                return null;
            // Six digits lack alpha, so they move up one byte and alpha becomes 255. "#FF8000"
            // parses as 0xFF8000 and turns into 0xFF8000FF, which splits into red 255, green 128,
            // blue 0 and alpha 255.
            if (text.Length == 7)
                rgba = rgba << 8 | 0xFF;
            return Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        }
        var n = Numbers(value, 3, 4);
        return n is null ? null : new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
    }

    /// <summary>
    /// Follows the path from the root down through the nodes, as Produce later does through the
    /// live transforms. The path leaves out the root's own name: below "Panel", "Body/Title" leads
    /// to the node "Panel/Body/Title".
    /// </summary>
    static void Check(TemplateNode root, ReferenceValue reference, string where)
    {
        var at = where + ": object \"" + reference.ObjectPath + "\", field " + reference.FieldName;
        var node = root;
        // An empty path yields no parts, so the loop does not run and the reference means the root
        // itself.
        foreach (var part in reference.Path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.Children.Find(c => c.Name == part)
                ?? throw new TemplateException(at + ": no object \"" + reference.Path + "\" below \"" + root.Name + "\"");
        }
        // Each object has these two without listing them; ReadComponent even refuses a Transform
        // among the components, so the search below would never find one.
        if (reference.FieldType == typeof(SceneObject) || reference.FieldType == typeof(Transform))
            return;
        // A field typed as a base class is satisfied by any component derived from it, so the
        // exact type need not be listed.
        if (!node.Components.Any(c => reference.FieldType.IsAssignableFrom(c.Type)))
            throw new TemplateException(at + ": the object \"" + node.Path + "\" has no " + reference.FieldType.Name + " component");
    }
}

/// <summary>A template that cannot be read; the message names the file, the object path and the field.</summary>
public sealed class TemplateException(string message) : Exception(message);
