/*
 * Checks the authored boot content at two levels. Most tests parse the scene or template as plain
 * JSON and walk it by object name with the small helpers below, so a failure points at the missing
 * object or component. The last two tests hand files to the engine's own Template and SceneFile
 * readers instead. Those readers need the component types that BootContent registers in its static
 * constructor, which runs before the first use of its folders.
 */
using System.Text.Json;
using Felt.Engine;

namespace Felt.Desktop.Tests.Boot;

/// <summary>
/// The boot content as authored: every object, tag, layer and part the boot screens look for is
/// there, and every tree reads through the app's template reader.
/// </summary>
public sealed class BootContentTests
{
    static readonly string Boot = BootContent.Folder;



    static JsonElement Read(string relative)
    {
        // Cloned because an element is only a view into its document, which is disposed on return;
        // reading the uncloned element afterwards would throw.
        using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Boot, relative)));
        return document.RootElement.Clone();
    }

    /// <summary>
    /// Parsed afresh on each access, so no state passes between tests.
    /// </summary>
    static JsonElement Scene => Read("scenes/0_Boot.scene");

    /// <summary>
    /// Single makes a missing or a duplicated root name fail the test.
    /// </summary>
    static JsonElement Root(string name) => Scene.GetProperty("roots").EnumerateArray().Single(r => r.GetProperty("name").GetString() == name);

    /// <summary>The object at a path of child names below <paramref name="node"/>.</summary>
    static JsonElement At(JsonElement node, string path)
    {
        // Goes down one level per name: "Bar/ProgressBar" first finds Bar among the node's
        // children, then ProgressBar among Bar's.
        foreach (var part in path.Split('/'))
        {
            Assert.True(node.TryGetProperty("children", out var children), "no children below " + Name(node) + " on the way to " + path);
            // With no match this gives a default element of kind Undefined, which the next
            // assertion turns into a readable message. Two siblings of the same name throw here,
            // so names on a path must be unique among their siblings.
            node = children.EnumerateArray().SingleOrDefault(c => Name(c) == part);
            Assert.True(node.ValueKind == JsonValueKind.Object, "no object " + part + " on the way to " + path);
        }
        return node;
    }

    static string Name(JsonElement node) => node.GetProperty("name").GetString()!;

    /// <summary>
    /// An object without a component list counts as having none, so Has answers false instead of
    /// throwing.
    /// </summary>
    static IEnumerable<JsonElement> Components(JsonElement node) =>
        node.TryGetProperty("components", out var list) ? list.EnumerateArray() : [];

    static bool Has(JsonElement node, string type) => Components(node).Any(c => c.GetProperty("type").GetString() == type);

    /// <summary>
    /// Throws unless the object has exactly one component of the type.
    /// </summary>
    static JsonElement Fields(JsonElement node, string type) =>
        Components(node).Single(c => c.GetProperty("type").GetString() == type).GetProperty("fields");

    /// <summary>
    /// A node that states no layer counts as being on layer 0.
    /// </summary>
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
        // The masks hold one bit per layer: 1 << 5 is 32, so any further layer in the mask would
        // change the number.
        Assert.Equal(32, Fields(camera, "Camera").GetProperty("EventMask").GetInt32());
        Assert.Equal(32, Fields(camera, "Camera").GetProperty("DrawnLayers").GetInt32());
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
        // The result is dropped because At itself fails when the child is missing.
        foreach (var child in new[] { "Background", "Backlobby", "EffectsView" })
            At(view, child);
        // GetProperty throws if "active" is left out, so the hidden state must be written in the
        // scene.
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
            // The collider sits on the button object itself, its text on a child named Label.
            Assert.True(Has(At(box, button), "BoxCollider"));
            Assert.True(Has(At(box, button + "/Label"), "Label"));
        }
    }

    /// <summary>
    /// Paths here start from content, not from content/boot as those given to Read do.
    /// </summary>
    public static TheoryData<string> Trees() =>
    [
        "boot/bundles/ConfirmView/ConfirmView.template",
        "demo/bundles/LoginView/LoginView.template",
        "demo/bundles/TipsBox/TipsBox.template",
    ];

    /// <summary>Through the app's own reader: every type, field and property, and every reference inside the tree. (The build's packer checks the asset references.)</summary>
    [Theory]
    [MemberData(nameof(Trees))]
    public void Every_tree_reads_as_the_app_reads_it(string relative)
    {
        // The root object must carry the file's name: LoginView.template has to parse to a tree
        // named LoginView.
        var file = Path.Combine(BootContent.Repository, "content", relative);
        Assert.Equal(Path.GetFileNameWithoutExtension(file), Template.Parse(File.ReadAllBytes(file), relative).Name);
    }

    [Fact]
    public void The_first_scene_reads_as_the_app_reads_it()
    {
        var scene = SceneFile.Load(Path.Combine(Boot, "scenes", "0_Boot.scene"));
        // Compares order as well as names, so adding, removing or moving a root means changing
        // this list.
        Assert.Equal(["AppMain", "AppsFlyerObject", "UI Root"], scene.Roots.Select(r => r.Name));
    }
}
