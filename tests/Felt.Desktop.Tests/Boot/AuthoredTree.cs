using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Felt.Engine;

namespace Felt.Desktop.Tests.Boot;

/// <summary>
/// Reads the boot content's trees, whose components are authored with the widgets' properties
/// (text, sizes, colors, camera masks) as well as fields: the fields stay in the template, the
/// properties are set on the instance once it is built, in the order they are written.
/// </summary>
public sealed class AuthoredTree
{
    readonly List<(string Path, int Component, string Member, JsonNode Value)> _properties = [];

    public AuthoredTree(string json, string where)
    {
        var root = JsonNode.Parse(json)!.AsObject();
        Split(root, "", _properties);
        Template = Template.Parse(root.ToJsonString(), where);
        Text = root.ToJsonString();
    }

    /// <summary>The tree without the properties, as the template reader takes it.</summary>
    public Template Template { get; }

    /// <summary>The template text without the properties (for a bundle).</summary>
    public string Text { get; }

    /// <summary>Builds the tree under <paramref name="parent"/> and sets its properties.</summary>
    public SceneObject Instantiate(Transform? parent, IAssetResolver resolver)
    {
        var go = Template.Instantiate(parent, resolver);
        Apply(go, resolver);
        return go;
    }

    /// <summary>Sets the properties on an instance of <see cref="Template"/> (made elsewhere, renamed or not).</summary>
    public void Apply(SceneObject instance, IAssetResolver? resolver)
    {
        foreach (var (path, index, member, value) in _properties)
        {
            var obj = path.Length == 0 ? instance : instance.Transform.Find(path)!.SceneObject;
            var component = obj.Components[index + 1];
            var property = component.GetType().GetProperty(member, BindingFlags.Public | BindingFlags.Instance)!;
            property.SetValue(component, Convert(property.PropertyType, value, instance, resolver));
        }
    }

    static void Split(JsonObject node, string path, List<(string, int, string, JsonNode)> into)
    {
        if (node["components"] is JsonArray components)
        {
            for (var i = 0; i < components.Count; i++)
            {
                var component = components[i]!.AsObject();
                if (component["fields"] is not JsonObject fields)
                    continue;
                var type = TemplateTypes.Resolve(component["type"]!.GetValue<string>(), out _)!;
                foreach (var (name, value) in fields.ToList())
                {
                    if (type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is not null)
                        continue;
                    fields.Remove(name);
                    into.Add((path, i, name, value!));
                }
            }
        }
        if (node["children"] is JsonArray children)
        {
            foreach (var child in children)
            {
                var name = child!["name"]!.GetValue<string>();
                Split(child.AsObject(), path.Length == 0 ? name : path + "/" + name, into);
            }
        }
    }

    static object? Convert(Type type, JsonNode value, SceneObject root, IAssetResolver? resolver)
    {
        if (value is JsonObject reference && reference["$ref"] is { } target)
        {
            var obj = root.Transform.Find(target.GetValue<string>())!.SceneObject;
            return type == typeof(SceneObject) ? obj : obj.GetComponent(type);
        }
        if (value is JsonObject asset && asset["$asset"] is { } name)
        {
            var parts = name.GetValue<string>().Split(':');
            return resolver?.Load(type, parts[0], parts[1]);
        }
        if (type.IsEnum)
            return Enum.Parse(type, value.GetValue<string>());
        if (type == typeof(string))
            return value.GetValue<string>();
        if (type == typeof(bool))
            return value.GetValue<bool>();
        if (type == typeof(int))
            return value.GetValue<int>();
        if (type == typeof(float))
            return value.GetValue<float>();
        var n = value.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        if (type == typeof(Vector2))
            return new Vector2(n[0], n[1]);
        if (type == typeof(Vector3))
            return new Vector3(n[0], n[1], n[2]);
        if (type == typeof(Color))
            return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1);
        throw new NotSupportedException("a " + type.Name + " value in the boot content");
    }

    public static AuthoredTree Read(string path) => new(File.ReadAllText(path, Encoding.UTF8), path);
}
