/*
 * Covers templates, the JSON descriptions of object trees, from Template.Parse through Instantiate
 * to Template.Save, and the scene files built on them. The Tpl components declared first are the
 * subjects: their public fields and settable properties are the keys that the JSON texts use, so
 * renaming a member breaks those texts. Asset references go through a resolver, passed to
 * Instantiate or taken from the static Template.DefaultResolver. Tests that change that static
 * value or create folders undo it in a finally block.
 */
using System.Numerics;
using System.Text;

namespace Felt.Engine.Tests.Content;

/// <summary>
/// Templates write the value by name; a number is refused with the list of valid names. Hearts is
/// zero and so the default of an unset field.
/// </summary>
public enum TplSuit
{
    Hearts,
    Spades,
}

/// <summary>
/// Combined values are written as a comma-separated list: "Bent, Signed" is 1 | 2.
/// </summary>
[Flags]
public enum TplMarks
{
    None = 0,
    Bent = 1,
    Signed = 2,
}

/// <summary>
/// Has a field for each kind of value the tests put in a template: numbers, text, enums, vectors,
/// colors, references, lists and assets. Some defaults are not zero, such as weight 1 and title
/// "card", so saving has to compare with a fresh component and not with the type's zero value.
/// </summary>
public class TplCard : Component
{
    public int rank;
    public float weight = 1;
    public string title = "card";
    public TplSuit suit;
    public TplMarks marks;
    public Vector3 offset;
    public Color tint = Color.White;
    public bool faceUp;
    public long serial;
    /// <summary>
    /// A reference names an object by path, and the field's type decides what is taken from it: the
    /// object itself, its Transform or a component on it.
    /// </summary>
    public TplCard? next;
    public SceneObject? anchor;
    public Transform? pivot;
    public List<int> history = [];
    public string[] notes = [];
    public TextAsset? art;

    /// <summary>What the creation step saw: fields must already hold the template's values.</summary>
    public string? TitleAtCreate { get; private set; }

    /// <summary>
    /// Records the title at this moment, so a test can tell whether the fields were filled before
    /// or after creation. The private setter on TitleAtCreate keeps it from being a template key.
    /// </summary>
    protected internal override void OnCreate() => TitleAtCreate = title;
}

/// <summary>Installs another asset resolver in its creation step, as a resource manager does at start.</summary>
public class TplResolverSwitch : Component
{
    /// <summary>
    /// Swaps the static default while a scene is still being built, which is the situation the
    /// scene resolver test needs.
    /// </summary>
    protected internal override void OnCreate() => Template.DefaultResolver = new NamedResolverLabel("installed");
}

/// <summary>
/// Finds nothing; only its label matters, as proof that the switch took place.
/// </summary>
public sealed record NamedResolverLabel(string Label) : IAssetResolver
{
    public object? Load(Type type, string bundle, string name) => null;
}

/// <summary>
/// Holds component references singly and in a list, where null entries must keep their place.
/// </summary>
public class TplDeck : Component
{
    public TplCard? top;
    public List<TplCard?> cards = [];
}

/// <summary>Keeps its state behind properties, as widgets do: setters that react, a callback, a derived value.</summary>
public class TplChip : Component
{
    int _value;

    public int Value
    {
        get => _value;
        set
        {
            _value = value;
            // Counts setter calls, so a test can see that loading assigns the value through the
            // property, and exactly once.
            Changes++;
        }
    }

    public Color Tint { get; set; } = Color.White;
    /// <summary>
    /// The default is not the enum's zero, so leaving it out of saved text shows a comparison with
    /// a fresh component.
    /// </summary>
    public TplSuit Suit { get; set; } = TplSuit.Spades;
    public TplCard? Card { get; set; }
    /// <summary>
    /// This callback, Doubled without a setter and Changes with a private one are not template
    /// values: they are refused as keys and left out when saving.
    /// </summary>
    public Action? OnChanged { get; set; }
    public int Doubled => _value * 2;
    public int Changes { get; private set; }

    /// <summary>The template field behind <see cref="Level"/>, which only fronts it.</summary>
    public int level;

    /// <summary>
    /// Only the key "level" is accepted; "Level" is refused as unknown, so the one value cannot be
    /// given twice.
    /// </summary>
    public int Level
    {
        get => level;
        set => level = value;
    }
}

public sealed class TemplateTests : EngineTest
{
    /// <summary>
    /// Reference paths start below the root, so "Cards/Ace" omits "Table" and an empty path means
    /// the root itself. The deck points down to its children and Ace points ahead to King, so a
    /// reference can only be resolved once its target exists. The component type appears in both
    /// its short and its full form.
    /// </summary>
    const string Sample = """
        {
          "name": "Table",
          "layer": 5,
          "tag": "Board",
          "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
          "components": [
            { "type": "TplDeck", "fields": { "top": { "$ref": "Cards/Ace" }, "cards": [ { "$ref": "Cards/Ace" }, null, { "$ref": "Cards/King" } ] } }
          ],
          "children": [
            { "name": "Cards", "children": [
              { "name": "Ace", "components": [ { "type": "Felt.Engine.Tests.Content.TplCard", "fields": {
                  "rank": 1, "weight": 0.5, "title": "Ace of hearts", "suit": "Spades", "marks": "Bent, Signed",
                  "offset": [0.25, -1, 0], "tint": "#FF000080", "faceUp": true, "serial": 9007199254740993,
                  "next": { "$ref": "Cards/King" }, "anchor": { "$ref": "" }, "pivot": { "$ref": "Cards" },
                  "history": [3, 1, 2], "notes": ["a", "b"] } } ] },
              { "name": "King", "active": false, "components": [ { "type": "TplCard", "enabled": false, "fields": { "rank": 13 } } ] }
            ] }
          ]
        }
        """;

    [Fact]
    public void Instantiating_builds_the_tree_with_every_field_set_before_creation()
    {
        // The second argument is only a label for where the text came from, used in error
        // messages.
        var template = Template.Parse(Sample, "table.template");
        var table = template.Instantiate();

        Assert.Equal("Table", table.Name);
        Assert.Equal(5, table.Layer);
        Assert.Equal("Board", table.Tag);
        Assert.Equal(new Vector3(1, 2, 3), table.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), table.Transform.LocalScale);
        Assert.Equal(90f, table.Transform.LocalAngles.Y, 3);

        var ace = table.Transform.Find("Cards/Ace")!.SceneObject.GetComponent<TplCard>()!;
        var king = table.Transform.Find("Cards/King")!.SceneObject;
        // TitleAtCreate is set in OnCreate, so this fails if the fields are filled afterwards.
        Assert.Equal("Ace of hearts", ace.TitleAtCreate);
        Assert.Equal(1, ace.rank);
        Assert.Equal(0.5f, ace.weight);
        Assert.Equal(TplSuit.Spades, ace.suit);
        Assert.Equal(TplMarks.Bent | TplMarks.Signed, ace.marks);
        Assert.Equal(new Vector3(0.25f, -1, 0), ace.offset);
        // The last two digits are alpha: hex 80 is 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), ace.tint);
        Assert.True(ace.faceUp);
        // The number is 2^53 + 1, which a double cannot hold, so reading it through floating point
        // would give a neighbouring value.
        Assert.Equal(9007199254740993L, ace.serial);
        // King is inactive and its card disabled, yet lookups and references still find them.
        Assert.Same(king.GetComponent<TplCard>(), ace.next);
        Assert.Same(table, ace.anchor);
        Assert.Same(table.Transform.Find("Cards"), ace.pivot);
        Assert.Equal([3, 1, 2], ace.history);
        Assert.Equal(["a", "b"], ace.notes);

        Assert.False(king.ActiveLocally);
        Assert.False(king.GetComponent<TplCard>()!.Enabled);
        var deck = table.GetComponent<TplDeck>()!;
        Assert.Same(ace, deck.top);
        Assert.Equal([ace, null, king.GetComponent<TplCard>()], deck.cards);
    }

    [Fact]
    public void Clones_are_independent()
    {
        var template = Template.Parse(Sample, "table.template");
        var first = template.Instantiate().Transform.Find("Cards/Ace")!.SceneObject.GetComponent<TplCard>()!;
        var second = template.Instantiate().Transform.Find("Cards/Ace")!.SceneObject.GetComponent<TplCard>()!;
        // If clones shared the list parsed from the template, 99 would turn up in the second one.
        first.history.Add(99);
        Assert.Equal([3, 1, 2], second.history);
        // Each clone's reference must lead to the King in its own tree.
        Assert.NotSame(first.next, second.next);
    }

    [Fact]
    public void Saving_and_reading_back_gives_the_same_text()
    {
        // The sample is not in canonical form, since it uses a full type name among other things.
        // It is saved once to normalize it, and that text must then survive another round trip
        // unchanged.
        var text = Template.Save(Template.Parse(Sample, "table.template").Instantiate());
        var again = Template.Save(Template.Parse(text, "saved.template").Instantiate());
        Assert.Equal(text, again);

        // Canonical: defaults are left out, short type names used, rotation in degrees.
        Assert.DoesNotContain("\"weight\": 1,", text, StringComparison.Ordinal);
        Assert.Contains("\"type\": \"TplCard\"", text, StringComparison.Ordinal);
        Assert.Contains("\"marks\": \"Bent, Signed\"", text, StringComparison.Ordinal);
        Assert.Contains("\"$ref\": \"Cards/King\"", text, StringComparison.Ordinal);
        Assert.Contains("\"enabled\": false", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Settable_properties_are_read_by_name_and_written_back_only_when_changed()
    {
        // The empty reference means the object itself; the type of Card picks the TplCard on it.
        // That component has to be present, or parsing fails with "has no TplCard".
        const string text = """
            { "name": "Chip", "components": [
              { "type": "TplCard" },
              { "type": "TplChip", "fields": { "Value": 7, "Tint": "#00FF00", "Card": { "$ref": "" }, "level": 3 } } ] }
            """;
        var chip = Template.Parse(text, "chip.template").Instantiate();
        var component = chip.GetComponent<TplChip>()!;
        Assert.Equal(7, component.Value);
        // One change means that the setter ran once for the value 7 and that no default was
        // assigned first.
        Assert.Equal(1, component.Changes);
        Assert.Equal(new Color(0, 1, 0, 1), component.Tint);
        Assert.Equal(TplSuit.Spades, component.Suit);
        Assert.Same(chip.GetComponent<TplCard>(), component.Card);

        var saved = Template.Save(chip);
        Assert.Equal(saved, Template.Save(Template.Parse(saved, "saved.template").Instantiate()));
        Assert.Contains("\"Value\": 7", saved, StringComparison.Ordinal);
        Assert.Contains("\"Card\": {", saved, StringComparison.Ordinal);
        // A property that only fronts a field is written once, as the field.
        Assert.Equal(3, component.Level);
        Assert.Contains("\"level\": 3", saved, StringComparison.Ordinal);
        Assert.DoesNotContain("\"Level\"", saved, StringComparison.Ordinal);
        // Values equal to a fresh component's, callbacks and read-only values are left out.
        foreach (var absent in new[] { "Suit", "OnChanged", "Doubled", "Changes" })
            Assert.DoesNotContain("\"" + absent + "\"", saved, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs a faulty text with fragments that must all appear in the message. Object
    /// paths include the root's name here, as in "A/B", unlike reference paths. Numbers are not
    /// rounded or wrapped: 1.5 is no whole number, and 99999999999 exceeds the int limit of
    /// 2147483647. The TplChip rows show that callbacks, computed values and properties fronting a
    /// field are reported like misspelled names.
    /// </summary>
    public static TheoryData<string, string[]> BadTemplates => new()
    {
        { """{"name":"A","components":[{"type":"TplCard","fields":{"rnak":1}}]}""", ["bad.template", "object \"A\"", "TplCard", "unknown field \"rnak\""] },
        { """{"name":"A","children":[{"name":"B","components":[{"type":"NoSuchThing"}]}]}""", ["object \"A/B\"", "unknown component type \"NoSuchThing\""] },
        { """{"name":"A","components":[{"type":"TplCard","fields":{"suit":1}}]}""", ["object \"A\"", "TplCard.suit", "Hearts, Spades"] },
        { """{"name":"A","components":[{"type":"TplCard","fields":{"suit":"Clubs"}}]}""", ["TplCard.suit", "\"Clubs\" is not a TplSuit"] },
        { """{"name":"A","components":[{"type":"TplCard","fields":{"next":{"$ref":"Nope"}}}]}""", ["object \"A\"", "field next", "no object \"Nope\""] },
        { """{"name":"A","children":[{"name":"B"}],"components":[{"type":"TplCard","fields":{"next":{"$ref":"B"}}}]}""", ["field next", "\"A/B\" has no TplCard"] },
        { """{"name":"A","colour":"red"}""", ["object \"A\"", "unknown key \"colour\""] },
        { """{"name":"A","components":[{"type":"TplCard","fields":{"offset":[1,2]}}]}""", ["TplCard.offset", "3 numbers"] },
        { """{"name":"A","components":[{"type":"TplCard","fields":{"rank":1.5}}]}""", ["TplCard.rank", "whole number"] },
        { """{"name":"A","components":[{"type":"TplCard","fields":{"rank":99999999999}}]}""", ["TplCard.rank", "does not fit"] },
        { """{"name":"A","components":[{"type":"TplCard","fields":{"TitleAtCreate":"x"}}]}""", ["unknown field \"TitleAtCreate\""] },
        { """{"name":"A","children":[{"name":"B"},{"name":"B"}]}""", ["two children named \"B\""] },
        { """{"name":"A","children":[{"name":"B","components":[{"type":"TplChip","fields":{"Vlaue":1}}]}]}""", ["bad.template", "object \"A/B\"", "TplChip", "unknown field \"Vlaue\""] },
        { """{"name":"A","components":[{"type":"TplChip","fields":{"Doubled":2}}]}""", ["TplChip", "unknown field \"Doubled\""] },
        { """{"name":"A","components":[{"type":"TplChip","fields":{"Changes":2}}]}""", ["TplChip", "unknown field \"Changes\""] },
        { """{"name":"A","components":[{"type":"TplChip","fields":{"OnChanged":null}}]}""", ["TplChip", "unknown field \"OnChanged\""] },
        { """{"name":"A","components":[{"type":"TplChip","fields":{"Level":1}}]}""", ["TplChip", "unknown field \"Level\""] },
        { """{"name":"A","components":[{"type":"TplChip","fields":{"Suit":"Clubs"}}]}""", ["object \"A\"", "TplChip.Suit", "\"Clubs\" is not a TplSuit"] },
        { """{"name":"A","components":[{"type":"TplChip","fields":{"Card":{"$ref":""}}}]}""", ["field Card", "has no TplCard"] },
        { """{"name":"A","components":[{"type":"TplCard","fields":{"art":{"$asset":"nobundle"}}}]}""", ["TplCard.art", "bundle:Name"] },
        { """{"children":[]}""", ["bad.template", "no \"name\""] },
        { "{ oops", ["bad.template", "not valid JSON"] },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Problems_name_the_file_the_object_path_and_the_field(string text, string[] expected)
    {
        // Parse alone must find the problem, including unknown types and dangling references,
        // before any object is built.
        var error = Assert.Throws<TemplateException>(() => Template.Parse(text, "bad.template"));
        foreach (var part in expected)
            Assert.Contains(part, error.Message, StringComparison.Ordinal);
    }

    sealed class FolderResolver(string folder) : IAssetResolver
    {
        public object? Load(Type type, string bundle, string name)
        {
            // The bundle part is lowered to match the file name, so "Cards" opens cards.ass. A
            // file that cannot be loaded gives null, which passes through as "not found".
            var bundleFile = Bundle.TryLoad(Path.Combine(folder, bundle.ToLowerInvariant() + ".ass"));
            return type == typeof(TextAsset) ? bundleFile?.LoadAsset<TextAsset>(name) : null;
        }
    }

    [Fact]
    public void Asset_references_resolve_by_bundle_and_name_and_are_written_back()
    {
        var folder = Directory.CreateTempSubdirectory("felt-tpl-").FullName;
        try
        {
            // The block closes the file before the resolver opens it.
            using (var file = File.Create(Path.Combine(folder, "cards.ass")))
                BundleFormat.Write(file, [(AssetKind.Text, "AceArt", Encoding.UTF8.GetBytes("ace"))]);
            var template = Template.Parse("""{"name":"A","components":[{"type":"TplCard","fields":{"art":{"$asset":"Cards:AceArt"}}}]}""", "a.template");

            // The resolver is passed in directly, so the static default stays untouched.
            var card = template.Instantiate(resolver: new FolderResolver(folder)).GetComponent<TplCard>()!;
            Assert.Equal("ace", card.art!.Text);
            // Saving writes the bundle part in lower case, though the template said "Cards", and
            // keeps the case of the asset name.
            Assert.Contains("\"$asset\": \"cards:AceArt\"", Template.Save(card.SceneObject), StringComparison.Ordinal);

            var missing = Template.Parse("""{"name":"A","components":[{"type":"TplCard","fields":{"art":{"$asset":"cards:Gone"}}}]}""", "b.template");
            // An asset missing from an existing bundle leaves the field null; instantiating does
            // not fail.
            Assert.Null(missing.Instantiate(resolver: new FolderResolver(folder)).GetComponent<TplCard>()!.art);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Instantiating_under_a_parent_keeps_local_placement()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        // The position is taken as local to the parent: 1 under a parent at 10 gives a world
        // position of 11.
        var child = Template.Parse("""{"name":"C","transform":{"position":[1,0,0]}}""", "c.template").Instantiate(parent.Transform);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(new Vector3(11, 0, 0), child.Transform.Position);
    }

    [Fact]
    public void A_scene_file_registers_and_loads_its_roots()
    {
        var scene = SceneFile.Parse(Encoding.UTF8.GetBytes("""{"scene":"Boot","roots":[{"name":"AppMain"},{"name":"Camera","layer":3}]}"""), "boot.scene");
        // Registering ties the scene to a build index, by which Scenes.Load then finds it.
        scene.Register(7);
        var loaded = Scenes.Load(7);
        Assert.Equal("Boot", loaded.Name);
        Assert.Equal(["AppMain", "Camera"], loaded.Roots.Select(r => r.Name));
        Assert.Equal(3, loaded.Roots[1].Layer);

        // An error inside a root is reported with the scene file's name.
        var error = Assert.Throws<TemplateException>(() => SceneFile.Parse(Encoding.UTF8.GetBytes("""{"scene":"X","roots":[{"name":"A","extra":1}]}"""), "x.scene"));
        Assert.Contains("x.scene", error.Message, StringComparison.Ordinal);
    }

    /// <summary>Answers every text asset with its own name, so a test sees which resolver gave it.</summary>
    sealed class NamedResolver(string label) : IAssetResolver
    {
        /// <summary>
        /// The label becomes the asset's text, while the asset's name stays the one asked for.
        /// </summary>
        public object? Load(Type type, string bundle, string name) => type == typeof(TextAsset) ? new TextAsset(name, Encoding.UTF8.GetBytes(label)) : null;
    }

    [Fact]
    public void A_scene_resolves_all_its_roots_through_the_resolver_it_started_with()
    {
        // The default is static and would leak into other tests, so it is kept here and put back
        // in the finally block.
        var before = Template.DefaultResolver;
        Template.DefaultResolver = new NamedResolver("package");
        try
        {
            // The order of the roots matters: AppMain's creation step replaces the default
            // resolver before Card, the second root, needs its asset.
            var scene = SceneFile.Parse(Encoding.UTF8.GetBytes("""
                {"scene":"Boot","roots":[
                  {"name":"AppMain","components":[{"type":"TplResolverSwitch"}]},
                  {"name":"Card","components":[{"type":"TplCard","fields":{"art":{"$asset":"boot:Back"}}}]}]}
                """), "boot.scene");
            scene.Register(8);
            var loaded = Scenes.Load(8);
            // Shows that the switch really happened; without this, the next check would pass even
            // if the scene looked up the default resolver anew for each root.
            Assert.Equal("installed", ((NamedResolverLabel)Template.DefaultResolver!).Label);
            Assert.Equal("package", loaded.Roots[1].GetComponent<TplCard>()!.art!.Text);
        }
        finally
        {
            Template.DefaultResolver = before;
        }
    }

    [Fact]
    public void Templates_and_scenes_load_from_bundles()
    {
        // The folder is deleted in the finally block, after the bundle's using declaration has
        // disposed it.
        var folder = Directory.CreateTempSubdirectory("felt-tpl-bundle-").FullName;
        try
        {
            var path = Path.Combine(folder, "table.ass");
            using (var file = File.Create(path))
                BundleFormat.Write(file, [
                    (AssetKind.Template, "Table", Encoding.UTF8.GetBytes(Sample)),
                    (AssetKind.Scene, "Lobby", Encoding.UTF8.GetBytes("""{"scene":"Lobby","roots":[{"name":"Chair"}]}""")),
                ]);
            using var bundle = Bundle.Load(path);
            Assert.Equal("Table", bundle.LoadAsset<Template>("Table")!.Name);
            // A template from a bundle reports its origin as the bundle's path, a colon and the
            // asset name.
            Assert.Equal(path + ":Table", bundle.LoadAsset<Template>("Table")!.Where);
            // The scene is only read here, not registered or loaded; its roots are still
            // descriptions, with their names available.
            Assert.Equal("Chair", bundle.LoadAsset<SceneFile>("Lobby")!.Roots.Single().Name);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_scene_folder_registers_its_files_by_their_build_index()
    {
        var folder = Directory.CreateTempSubdirectory("felt-scenes-").FullName;
        try
        {
            // The digits before the underscore give the build index, so 0_Boot becomes 0 and
            // 3_Table becomes 3, even with an empty list of roots. Loose has no index and is
            // passed over. Broken has one, but its root uses the unknown key "nom".
            File.WriteAllText(Path.Combine(folder, "0_Boot.scene"), """{"scene":"Boot","roots":[{"name":"AppMain"}]}""");
            File.WriteAllText(Path.Combine(folder, "3_Table.scene"), """{"scene":"Table","roots":[]}""");
            File.WriteAllText(Path.Combine(folder, "Loose.scene"), """{"scene":"Loose"}""");
            File.WriteAllText(Path.Combine(folder, "4_Broken.scene"), """{"scene":"Broken","roots":[{"nom":"x"}]}""");
            // The result lists only the indexes that were registered; the broken file is left out
            // and does not stop the others.
            Assert.Equal([0, 3], SceneFile.RegisterFolder(folder));
            Assert.Equal("AppMain", Scenes.Load(0).Roots.Single().Name);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
