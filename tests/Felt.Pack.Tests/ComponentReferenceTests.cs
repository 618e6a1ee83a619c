/*
 * Checks the component reference from two sides. One test compares the file on disk with freshly
 * generated text; the other searches the generated text for a heading per component type and a
 * table row per field. Both generate from the same list of game assemblies, so a new component or
 * field makes the file stale until it is generated again.
 */
using Felt.Engine;

namespace Felt.Pack.Tests;

/// <summary>The reference of template components in docs/ is what the template reader knows now.</summary>
public sealed class ComponentReferenceTests
{
    [Fact]
    public void The_reference_in_docs_is_current()
    {
        var file = Path.Combine(Repository.Root, ComponentReference.DefaultFile);
        // A missing file reads as empty text and so fails with the stale message below, not with a
        // file exception.
        var written = File.Exists(file) ? File.ReadAllText(file) : "";
        var now = ComponentReference.Write(ComponentReference.GameAssemblies);
        Assert.True(written == now, ComponentReference.DefaultFile + " is stale: run scripts/component-reference.sh and commit it");
    }

    [Fact]
    public void Every_component_and_field_the_reader_accepts_is_in_it_with_its_json_form()
    {
        var text = ComponentReference.Write(ComponentReference.GameAssemblies);
        foreach (var type in ComponentReference.GameAssemblies.SelectMany(TemplateTypes.ComponentsOf))
        {
            Assert.Contains("\n## " + type.Name + "\n", text, StringComparison.Ordinal);
            // The bar in a JSON form is escaped because a bare one would end the table cell.
            foreach (var field in TemplateTypes.FieldsOf(type))
                Assert.Contains("| `" + field.Name + "` | " + field.JsonForm.Replace("|", "\\|", StringComparison.Ordinal), text, StringComparison.Ordinal);
        }
        // A few forms as a template author writes them.
        Assert.Contains("| `Text` | text |", text, StringComparison.Ordinal);
        Assert.Contains("| `Color` | [r, g, b] or [r, g, b, a] from 0 to 1", text, StringComparison.Ordinal);
        Assert.Contains("{\"$asset\": \"bundle:Name\"} (Texture)", text, StringComparison.Ordinal);
    }
}
