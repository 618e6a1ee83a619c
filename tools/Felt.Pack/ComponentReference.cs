using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Felt.Engine;

namespace Felt.Pack;

/// <summary>
/// The reference of template components: every component type a template may name, with the
/// fields the template reader accepts and how the JSON writes each, taken from the reader's own
/// lists and the summaries of the documentation comments. docs/template-components.md is its
/// output; a test fails when the file is not what the code gives.
/// </summary>
public static partial class ComponentReference
{
    public const string DefaultFile = "docs/template-components.md";

    /// <summary>The assemblies whose components a game's templates use: the engine, the toolkit and the system.</summary>
    public static IReadOnlyList<Assembly> GameAssemblies =>
        [typeof(Component).Assembly, typeof(Felt.UI.Widget).Assembly, typeof(Framework.AppManager).Assembly];

    public static string Write(IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var list = assemblies.ToList();
        var docs = new Summaries(list);
        var components = list.SelectMany(TemplateTypes.ComponentsOf).ToList();
        // A base class with fields of its own gets a section too, so each field is described once.
        var sections = components.SelectMany(Chain).Distinct().Where(t => components.Contains(t) || OwnFields(t).Count > 0)
            .OrderBy(t => t.Name, StringComparer.Ordinal).ThenBy(t => t.FullName, StringComparer.Ordinal).ToList();

        var text = new StringBuilder();
        text.Append("# Template components\n\n");
        text.Append("<!-- Written by `felt-pack reference --out docs/template-components.md` from the code; do not edit. -->\n\n");
        text.Append("A template (`bundles/NAME/NAME.template`) is a tree of objects; each object lists its components as\n");
        text.Append("`{\"type\": \"Label\", \"fields\": {\"Text\": \"Hello\", \"FontSize\": 32}}`. These are the types a template may\n");
        text.Append("name (the short name where it is unambiguous, else the full name) and the fields felt-pack and the game\n");
        text.Append("accept for each: a component also takes every field of the classes it is built on. Objects and\n");
        text.Append("components are referred to by their path below the template's root, `{\"$ref\": \"Panel/Button\"}`;\n");
        text.Append("assets by bundle and name, `{\"$asset\": \"MainView:Button\"}`.\n\n");
        foreach (var type in sections)
            text.Append("- [").Append(type.Name).Append("](#").Append(Anchor(type)).Append(")\n");
        foreach (var type in sections)
        {
            text.Append("\n## ").Append(type.Name).Append('\n').Append('\n');
            text.Append('`').Append(type.FullName).Append('`');
            if (!components.Contains(type))
                text.Append(" (not named in templates itself; its fields belong to the components built on it)");
            text.Append('\n');
            if (docs.Of("T:" + DocName(type)) is { Length: > 0 } summary)
                text.Append('\n').Append(summary).Append('\n');
            var bases = Chain(type).Skip(1).Where(sections.Contains).ToList();
            if (bases.Count > 0)
                text.Append("\nBuilt on ").Append(string.Join(", ", bases.Select(b => "[" + b.Name + "](#" + Anchor(b) + ")"))).Append(".\n");
            var fields = OwnFields(type);
            if (fields.Count == 0)
                continue;
            text.Append("\n| Field | JSON | |\n|---|---|---|\n");
            foreach (var field in fields)
            {
                var member = docs.Of("F:" + DocName(field.DeclaringType) + "." + field.Name) ?? docs.Of("P:" + DocName(field.DeclaringType) + "." + field.Name) ?? "";
                text.Append("| `").Append(field.Name).Append("` | ").Append(Cell(field.JsonForm)).Append(" | ").Append(Cell(member)).Append(" |\n");
            }
        }
        return text.ToString();
    }

    static List<TemplateField> OwnFields(Type type) => [.. TemplateTypes.FieldsOf(type).Where(f => f.DeclaringType == type)];

    /// <summary>The type and its bases up to (not including) Component.</summary>
    static IEnumerable<Type> Chain(Type type)
    {
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            yield return t;
    }

    static string DocName(Type type) => type.FullName!.Replace('+', '.');

    static string Anchor(Type type) => type.Name.ToLowerInvariant();

    static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal);

    /// <summary>The summaries of the assemblies' documentation files (beside each assembly), as one line of plain text each.</summary>
    sealed partial class Summaries
    {
        readonly Dictionary<string, string> _byId = new(StringComparer.Ordinal);

        public Summaries(IEnumerable<Assembly> assemblies)
        {
            foreach (var assembly in assemblies)
            {
                var file = Path.ChangeExtension(assembly.Location, ".xml");
                if (!File.Exists(file))
                    continue;
                foreach (var member in XDocument.Load(file).Descendants("member"))
                {
                    if (member.Attribute("name")?.Value is { } id && member.Element("summary") is { } summary)
                        _byId[id] = Plain(summary);
                }
            }
        }

        public string? Of(string id) => _byId.GetValueOrDefault(id);

        static string Plain(XElement summary)
        {
            var text = new StringBuilder();
            foreach (var node in summary.DescendantNodes())
            {
                if (node is XText t && t.Parent is not null)
                    text.Append(t.Value);
                else if (node is XElement e && !e.Nodes().Any())
                    text.Append(e.Attribute("cref") is { } cref ? ShortName(cref.Value) : e.Attribute("name")?.Value ?? e.Attribute("langword")?.Value ?? "");
            }
            return Space().Replace(text.ToString(), " ").Trim();
        }

        /// <summary>"M:Felt.UI.Label.SetText(System.String)" → "Label.SetText"; "T:Felt.UI.Label" → "Label".</summary>
        static string ShortName(string cref)
        {
            var body = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
            var paren = body.IndexOf('(', StringComparison.Ordinal);
            if (paren >= 0)
                body = body[..paren];
            var parts = body.Split('.');
            return cref.StartsWith("T:", StringComparison.Ordinal) || parts.Length < 2 ? parts[^1] : parts[^2] + "." + parts[^1];
        }

        [GeneratedRegex(@"\s+")]
        private static partial Regex Space();
    }
}
