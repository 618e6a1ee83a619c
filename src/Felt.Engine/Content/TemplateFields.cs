using System.Collections.Concurrent;
using System.Reflection;

namespace Felt.Engine;

/// <summary>
/// A value of a component that templates read and write: a public writable instance field, or a
/// public instance property with a public getter and setter (widgets and cameras keep their
/// state behind properties so that setting it can mark them for redrawing).
/// </summary>
internal sealed class TemplateMember
{
    readonly FieldInfo? _field;
    readonly PropertyInfo? _property;

    public TemplateMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    public TemplateMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>The class that declares the field or property.</summary>
    public Type DeclaringType => (_field?.DeclaringType ?? _property!.DeclaringType)!;

    public object? GetValue(object component) => _field is not null ? _field.GetValue(component) : _property!.GetValue(component);

    public void SetValue(object component, object? value)
    {
        if (_field is not null)
            _field.SetValue(component, value);
        else
            _property!.SetValue(component, value);
    }
}

/// <summary>Which values of a component a template reads and writes, and how their types are treated.</summary>
internal static class TemplateFields
{
    static readonly ConcurrentDictionary<Type, TemplateMember[]> Cache = new();
    static readonly ConcurrentDictionary<Type, TemplateMember[]> CopyCache = new();

    /// <summary>
    /// The public, writable instance fields and properties of <paramref name="type"/>, base class
    /// members first, each class's fields before its properties, each in declaration order.
    /// Delegate-typed properties (callbacks), indexers and properties that only front a field are
    /// not template values of their own.
    /// </summary>
    public static TemplateMember[] Of(Type type) => Cache.GetOrAdd(type, static t => Collect(t, withAccessors: false));

    /// <summary>
    /// What copying a live component carries over: the template values and, after them, the
    /// properties that front a field ("Atlas" over "atlas"), since code may set state through
    /// them that the field alone does not hold.
    /// </summary>
    public static TemplateMember[] OfCopy(Type type) => CopyCache.GetOrAdd(type, static t => Collect(t, withAccessors: true));

    static TemplateMember[] Collect(Type t, bool withAccessors)
    {
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(Component); c = c.BaseType)
            chain.Insert(0, c);
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var fields = chain.SelectMany(c => c.GetFields(Declared).Where(f => !f.IsInitOnly && !f.IsLiteral).OrderBy(f => f.MetadataToken)).ToList();
        // A property named as a field but for case ("SpriteName" over "spriteName") is that field's
        // accessor: the template holds the field, once.
        var fieldNames = new HashSet<string>(fields.Select(f => f.Name), StringComparer.OrdinalIgnoreCase);
        var members = new List<TemplateMember>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in chain)
        {
            var properties = c.GetProperties(Declared)
                .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true }
                    && !IsInitOnly(p) && !typeof(Delegate).IsAssignableFrom(p.PropertyType) && (withAccessors || !fieldNames.Contains(p.Name)))
                .OrderBy(p => p.MetadataToken)
                .Select(p => new TemplateMember(p));
            // An override declared again in a subclass is the same value; the base's position wins.
            members.AddRange(fields.Where(f => f.DeclaringType == c).Select(f => new TemplateMember(f)).Concat(properties).Where(m => names.Add(m.Name)));
        }
        return [.. members];
    }

    static bool IsInitOnly(PropertyInfo property) =>
        property.SetMethod!.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit));

    public static TemplateMember? Find(Type type, string name) => Array.Find(Of(type), f => f.Name == name);

    /// <summary>The element type of an array or <see cref="List{T}"/> field; null for other types.</summary>
    public static Type? ElementTypeOf(Type type)
    {
        if (type.IsArray && type.GetArrayRank() == 1)
            return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>Objects and components, which templates refer to by path.</summary>
    public static bool IsReference(Type type) => type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type);

    public static bool IsNumber(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long) ||
        type == typeof(short) || type == typeof(byte) || type == typeof(uint) || type == typeof(ulong) ||
        type == typeof(ushort) || type == typeof(sbyte) || type == typeof(decimal);
}
