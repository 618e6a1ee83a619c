using System.Reflection;
using System.Text.Json;
using Felt.Engine;

namespace Felt.Desktop.Tests.Boot;

/// <summary>
/// The boot content as authored: every object, tag, layer and part the boot screens look for is
/// there, every component type exists, every value names a real member of its component, and
/// every reference points at an object of the same tree or an asset file of its bundle.
/// </summary>
public sealed class BootContentTests
{
    static readonly string Boot = BootContent.Folder;



    static JsonElement Read(string relative)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Boot, relative)));
        return document.RootElement.Clone();
    }

    static JsonElement Scene => Read("scenes/0_Boot.scene");

    static JsonElement Root(string name) => Scene.GetProperty("roots").EnumerateArray().Single(r => r.GetProperty("name").GetString() == name);

    /// <summary>The object at a path of child names below <paramref name="node"/>.</summary>
    static JsonElement At(JsonElement node, string path)
    {
        foreach (var part in path.Split('/'))
        {
            Assert.True(node.TryGetProperty("children", out var children), "no children below " + Name(node) + " on the way to " + path);
            node = children.EnumerateArray().SingleOrDefault(c => Name(c) == part);
            Assert.True(node.ValueKind == JsonValueKind.Object, "no object " + part + " on the way to " + path);
        }
        return node;
    }

    static string Name(JsonElement node) => node.GetProperty("name").GetString()!;

    static IEnumerable<JsonElement> Components(JsonElement node) =>
        node.TryGetProperty("components", out var list) ? list.EnumerateArray() : [];

    static bool Has(JsonElement node, string type) => Components(node).Any(c => c.GetProperty("type").GetString() == type);

    static JsonElement Fields(JsonElement node, string type) =>
        Components(node).Single(c => c.GetProperty("type").GetString() == type).GetProperty("fields");

    static int Layer(JsonElement node) => node.TryGetProperty("layer", out var layer) ? layer.GetInt32() : 0;

    [Fact]
    public void The_first_scene_starts_with_the_entry_object()
    {
        var first = Scene.GetProperty("roots")[0];
        Assert.Equal("AppMain", Name(first));
        Assert.True(Has(first, "AppMain"));
    }

    [Theory]
    [InlineData("CameraScene", "CameraScene")]
    [InlineData("CameraTips", "CameraTips")]
    public void The_two_ui_cameras_are_tagged_on_layer_5_and_take_input_on_layer_5_only(string path, string tag)
    {
        var camera = At(Root("UI Root"), path);
        Assert.Equal(tag, camera.GetProperty("tag").GetString());
        Assert.Equal(5, Layer(camera));
        Assert.Equal(32, Fields(camera, "Camera").GetProperty("EventMask").GetInt32());
        Assert.Equal(32, Fields(camera, "Camera").GetProperty("CullingMask").GetInt32());
        Assert.True(Has(camera, "PointerRouter"));
    }

    [Theory]
    [InlineData("LbLoading", "Label")]
    [InlineData("Bar/ProgressBar", "ProgressBar")]
    [InlineData("LbDownloadIntro", "Label")]
    [InlineData("BgContent/ContentView/LbContent", "Label")]
    [InlineData("BgContent/ContentView/Title", "Label")]
    public void The_loading_view_has_its_parts(string path, string type)
    {
        var view = At(Root("UI Root"), "CameraScene/LoadingView");
        Assert.True(Has(view, "LoadingView"));
        Assert.True(Has(At(view, path), type), path + " has no " + type);
    }

    [Fact]
    public void The_start_view_has_its_backdrops_with_the_lobby_one_hidden()
    {
        var view = At(Root("UI Root"), "CameraScene/StartView");
        Assert.True(Has(view, "StartView"));
        foreach (var child in new[] { "Background", "Backlobby", "EffectsView" })
            At(view, child);
        Assert.False(At(view, "Backlobby").GetProperty("active").GetBoolean());
    }

    [Fact]
    public void The_confirmation_box_waits_hidden_by_depth_and_small_with_its_labels_and_buttons()
    {
        var box = Read("bundles/ConfirmView/ConfirmView.template");
        Assert.Equal("ConfirmView", Name(box));
        var transform = box.GetProperty("transform");
        Assert.Equal(100000, transform.GetProperty("position")[2].GetSingle());
        Assert.True(transform.GetProperty("scale")[0].GetSingle() < 1);
        Assert.True(Has(At(box, "LbMessage"), "Label"));
        Assert.True(Has(At(box, "LbTitle"), "Label"));
        foreach (var button in new[] { "BtnLeft", "BtnRight" })
        {
            Assert.True(Has(At(box, button), "BoxCollider"));
            Assert.True(Has(At(box, button + "/Label"), "Label"));
        }
    }

    public static TheoryData<string> Trees() =>
    [
        "scenes/0_Boot.scene",
        "bundles/ConfirmView/ConfirmView.template",
        "demo-login/bundles/LoginView/LoginView.template",
        "demo-login/bundles/TipsBox/TipsBox.template",
    ];

    [Theory]
    [MemberData(nameof(Trees))]
    public void Every_component_value_and_reference_is_real(string relative)
    {
        var content = Read(relative);
        var bundles = Path.Combine(Boot, Path.GetDirectoryName(relative)!.StartsWith("demo-login", StringComparison.Ordinal) ? "demo-login/bundles" : "bundles");
        var trees = content.TryGetProperty("roots", out var roots) ? roots.EnumerateArray().ToList() : [content];
        var problems = new List<string>();
        foreach (var tree in trees)
            Check(tree, tree, Name(tree), bundles, problems);
        Assert.Empty(problems);
    }

    static void Check(JsonElement root, JsonElement node, string path, string bundles, List<string> problems)
    {
        foreach (var component in Components(node))
        {
            var typeName = component.GetProperty("type").GetString()!;
            var type = TemplateTypes.Resolve(typeName, out var ambiguity);
            if (type is null)
            {
                problems.Add(path + ": no component type " + typeName + (ambiguity is null ? "" : " (" + ambiguity + ")"));
                continue;
            }
            if (!component.TryGetProperty("fields", out var fields))
                continue;
            foreach (var field in fields.EnumerateObject())
            {
                var member = Writable(type, field.Name);
                if (member is null)
                    problems.Add(path + ": " + typeName + " has no writable " + field.Name);
                else
                    CheckValue(root, member, field.Value, path + "/" + typeName + "." + field.Name, bundles, problems);
            }
        }
        if (node.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
                Check(root, child, path + "/" + Name(child), bundles, problems);
        }
    }

    static Type? Writable(Type type, string name)
    {
        var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (field is not null && !field.IsInitOnly)
            return field.FieldType;
        var property = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        return property?.SetMethod is { IsPublic: true } ? property.PropertyType : null;
    }

    static void CheckValue(JsonElement root, Type type, JsonElement value, string at, string bundles, List<string> problems)
    {
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("$ref", out var target))
        {
            var path = target.GetString()!;
            var node = root;
            foreach (var part in path.Split('/'))
            {
                if (!node.TryGetProperty("children", out var children) || children.EnumerateArray().All(c => Name(c) != part))
                {
                    problems.Add(at + ": no object " + path + " below " + Name(root));
                    return;
                }
                node = children.EnumerateArray().First(c => Name(c) == part);
            }
            if (typeof(Component).IsAssignableFrom(type) && !Components(node).Any(c => TemplateTypes.Resolve(c.GetProperty("type").GetString()!, out _) is { } t && type.IsAssignableFrom(t)))
                problems.Add(at + ": " + path + " has no " + type.Name);
        }
        else if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("$asset", out var asset))
        {
            var parts = asset.GetString()!.Split(':');
            var folder = Directory.EnumerateDirectories(bundles).FirstOrDefault(d => string.Equals(Path.GetFileName(d), parts[0], StringComparison.OrdinalIgnoreCase));
            if (parts.Length != 2 || folder is null || !Directory.EnumerateFiles(folder, parts[1] + ".*").Any())
                problems.Add(at + ": no asset file for " + asset.GetString());
        }
        else if (type.IsEnum && (value.ValueKind != JsonValueKind.String || !Enum.IsDefined(type, value.GetString()!)))
        {
            problems.Add(at + ": " + value + " is not a " + type.Name);
        }
    }
}
