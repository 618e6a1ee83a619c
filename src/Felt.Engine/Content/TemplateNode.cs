using System.Numerics;

namespace Felt.Engine;

/// <summary>One scene object of a parsed template: what its file says, checked against the component types.</summary>
internal sealed class TemplateNode
{
    public required string Name { get; init; }
    public required string Path { get; init; }
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public string Tag { get; set; } = SceneObject.Untagged;
    public Vector3 Position { get; set; }
    public Vector3 Angles { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<ComponentPlan> Components { get; } = [];
    public List<TemplateNode> Children { get; } = [];
}

/// <summary>A component of a template object: its type, enabled switch and field values.</summary>
internal sealed class ComponentPlan(Type type)
{
    public Type Type { get; } = type;
    public bool Enabled { get; set; } = true;
    public List<(TemplateMember Field, FieldValue Value)> Fields { get; } = [];
}

/// <summary>What an instantiation needs to turn field values into live ones.</summary>
internal sealed class InstantiateContext(SceneObject root, IAssetResolver? resolver, string where)
{
    public SceneObject Root { get; } = root;
    public IAssetResolver? Resolver { get; } = resolver;
    public string Where { get; } = where;
}

/// <summary>A field value from a template, produced afresh for each instance.</summary>
internal abstract class FieldValue
{
    public abstract object? Produce(InstantiateContext context);
}

internal sealed class ConstantValue(object? value) : FieldValue
{
    public object? Value { get; } = value;

    public override object? Produce(InstantiateContext context) => Value;
}

internal sealed class ListValue(Type fieldType, Type elementType, FieldValue[] items) : FieldValue
{
    public override object? Produce(InstantiateContext context)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (var i = 0; i < items.Length; i++)
            array.SetValue(items[i].Produce(context), i);
        if (fieldType.IsArray)
            return array;
        var list = (System.Collections.IList)Activator.CreateInstance(fieldType)!;
        foreach (var item in array)
            list.Add(item);
        return list;
    }
}

/// <summary>A reference to an object of the same template, by its path below the root ("" for the root).</summary>
internal sealed class ReferenceValue(string path, Type fieldType, string objectPath, string fieldName) : FieldValue
{
    public string Path { get; } = path;
    public Type FieldType { get; } = fieldType;
    public string ObjectPath { get; } = objectPath;
    public string FieldName { get; } = fieldName;

    public override object? Produce(InstantiateContext context)
    {
        var target = Path.Length == 0 ? context.Root.Transform : context.Root.Transform.Find(Path);
        if (target is null)
            return null;
        if (FieldType == typeof(SceneObject))
            return target.SceneObject;
        if (FieldType == typeof(Transform))
            return target;
        return target.SceneObject.GetComponent(FieldType);
    }
}

/// <summary>A reference to an asset by bundle and asset name, resolved at each instantiation.</summary>
internal sealed class AssetValue(string bundle, string name, Type fieldType, string objectPath, string fieldName) : FieldValue
{
    public override object? Produce(InstantiateContext context)
    {
        var asset = context.Resolver?.Load(fieldType, bundle, name);
        if (asset is null)
            Log.Error(context.Where + ": object \"" + objectPath + "\", field " + fieldName + ": no asset " + bundle + ":" + name + " of type " + fieldType.Name);
        return asset;
    }
}
