using System.Collections;

namespace Felt.Engine;

public sealed partial class SceneObject
{
    /// <summary>
    /// Builds a copy of <paramref name="original"/> and everything below it under
    /// <paramref name="parent"/> (a root of the active scene when null): names, active switches,
    /// layers, tags, local placement and every component with the values a template would hold,
    /// plus the public settings that front them. References to objects and components inside the
    /// copied tree point at their copies; references outside it are kept. As with templates,
    /// every value is set before any component's creation step runs.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive)
            throw new InvalidOperationException("Instantiate: the object \"" + original.Name + "\" has been destroyed");
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = new SceneObject(original.Name);
        root.SetActiveLocally(false);
        if (parent is not null)
            root.Transform.SetParent(parent, keepWorld: false);
        CopyTree(original, root, copies, pairs);
        foreach (var (from, to) in pairs)
        {
            foreach (var member in TemplateFields.OfCopy(from.GetType()))
                member.SetValue(to, Remap(member.GetValue(from), copies));
        }
        root.SetActiveLocally(original.ActiveLocally);
        return root;
    }

    static void CopyTree(SceneObject from, SceneObject to, Dictionary<object, object> copies, List<(Component, Component)> pairs)
    {
        copies[from] = to;
        copies[from.Transform] = to.Transform;
        to.Layer = from.Layer;
        to.Tag = from.Tag;
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        foreach (var component in from.Components)
        {
            if (component is Transform || !component.IsAlive)
                continue;
            var copy = (Component)Activator.CreateInstance(component.GetType())!;
            copy.Enabled = component.Enabled;
            to.AddComponent(copy);
            copies[component] = copy;
            pairs.Add((component, copy));
        }
        foreach (var child in from.Transform.Children)
        {
            var childCopy = new SceneObject(child.SceneObject.Name);
            childCopy.Transform.SetParent(to.Transform, keepWorld: false);
            if (!child.SceneObject.ActiveLocally)
                childCopy.SetActiveLocally(false);
            CopyTree(child.SceneObject, childCopy, copies, pairs);
        }
    }

    static object? Remap(object? value, Dictionary<object, object> copies)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return copies.GetValueOrDefault(value, value);
            case Array array:
                var arrayCopy = (Array)array.Clone();
                for (var i = 0; i < arrayCopy.Length; i++)
                    arrayCopy.SetValue(Remap(arrayCopy.GetValue(i), copies), i);
                return arrayCopy;
            case IList list when value.GetType().IsGenericType:
                // A list shared between the original and its copy would tie them together.
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                    listCopy.Add(Remap(item, copies));
                return listCopy;
            default:
                return value;
        }
    }
}
