using System.Text;

namespace Felt.Engine;

/// <summary>
/// An object template: a tree of scene objects with their components, read from the template
/// text format (<see cref="TemplateReader"/>) and checked when read. Instantiating builds a
/// fresh clone into the scene; <see cref="Save"/> writes live objects back in the same format.
/// </summary>
public sealed class Template
{
    readonly TemplateNode _root;

    Template(TemplateNode root, string where)
    {
        _root = root;
        Where = where;
    }

    /// <summary>
    /// Resolves the asset references of templates that were loaded without a resolver of their
    /// own (the resource manager sets it to its bundles).
    /// </summary>
    public static IAssetResolver? DefaultResolver { get; set; }

    static Template() => EngineState.Register(nameof(Template), () => DefaultResolver = null);

    /// <summary>The root object's name.</summary>
    public string Name => _root.Name;

    /// <summary>Where the template came from, for messages: a file or bundle:asset.</summary>
    public string Where { get; }

    /// <summary>Reads template text; <see cref="TemplateException"/> naming <paramref name="where"/>, the object path and the field on any problem.</summary>
    public static Template Parse(string text, string where) => Parse(Encoding.UTF8.GetBytes(text), where);

    public static Template Parse(byte[] utf8, string where)
    {
        using var document = TemplateReader.ParseDocument(utf8, where);
        return new Template(TemplateReader.ReadRoot(document.RootElement, where), where);
    }

    /// <summary>
    /// Builds a clone under <paramref name="parent"/> (a root of the active scene when null).
    /// Every field is set before any component's creation step runs; the clone is then
    /// activated as the template says.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, IAssetResolver? resolver = null)
    {
        var root = new SceneObject(_root.Name);
        root.SetActiveLocally(false);
        if (parent is not null)
            root.Transform.SetParent(parent, keepWorld: false);
        var built = new List<(Component Component, ComponentPlan Plan)>();
        Build(_root, root, built);

        var context = new InstantiateContext(root, resolver ?? DefaultResolver, Where);
        foreach (var (component, plan) in built)
        {
            foreach (var (field, value) in plan.Fields)
                field.SetValue(component, value.Produce(context));
        }
        root.SetActiveLocally(_root.Active);
        return root;
    }

    static void Build(TemplateNode node, SceneObject target, List<(Component, ComponentPlan)> built)
    {
        target.Layer = node.Layer;
        target.Tag = node.Tag;
        var transform = target.Transform;
        transform.LocalPosition = node.Position;
        transform.LocalAngles = node.Angles;
        transform.LocalScale = node.Scale;
        foreach (var plan in node.Components)
        {
            var component = (Component)Activator.CreateInstance(plan.Type)!;
            component.Enabled = plan.Enabled;
            target.AddComponent(component);
            built.Add((component, plan));
        }
        foreach (var childNode in node.Children)
        {
            var child = new SceneObject(childNode.Name);
            child.Transform.SetParent(transform, keepWorld: false);
            Build(childNode, child, built);
            if (!childNode.Active)
                child.SetActiveLocally(false);
        }
    }

    /// <summary>Writes <paramref name="root"/> and everything below it as template text.</summary>
    public static string Save(SceneObject root) => TemplateWriter.Write(root);

    public override string ToString() => Name + " (" + Where + ")";
}

public sealed partial class SceneObject
{
    /// <summary>Builds a clone of <paramref name="template"/> under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(parent);
    }
}
