using System.Reflection;

namespace Felt.Engine;

/// <summary>
/// The component types templates may name: every public, non-abstract <see cref="Component"/>
/// with a public parameterless constructor in the loaded assemblies, by full name and, where it
/// is unambiguous, by short name.
/// </summary>
public static class TemplateTypes
{
    // The rule below is the one the reader resolves names by; the reference lists the same types.
    static readonly object Gate = new();
    static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, List<Type>> ByShortName = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> Scanned = [];
    static bool _started;

    /// <summary>The component type <paramref name="name"/> (full or unambiguous short name); null when unknown.</summary>
    public static Type? Resolve(string name, out string? ambiguity)
    {
        lock (Gate)
        {
            EnsureStarted();
            ambiguity = null;
            if (ByFullName.TryGetValue(name, out var type))
                return type;
            if (ByShortName.TryGetValue(name, out var list))
            {
                if (list.Count == 1)
                    return list[0];
                ambiguity = string.Join(", ", list.Select(t => t.FullName));
            }
            return null;
        }
    }

    /// <summary>The name a template writes for <paramref name="type"/>: its short name when that is unambiguous.</summary>
    public static string NameOf(Type type)
    {
        lock (Gate)
        {
            EnsureStarted();
            Add(type);
            return ByShortName.TryGetValue(type.Name, out var list) && list.Count == 1 ? type.Name : type.FullName!;
        }
    }

    /// <summary>The component types of <paramref name="assembly"/> that templates may name, by full name.</summary>
    public static IReadOnlyList<Type> ComponentsOf(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        // Under the lock the load handler takes: listing types may load assemblies, and a load
        // that waited here for the lock while another thread held it and loaded would deadlock.
        lock (Gate)
        {
            EnsureStarted();
            return [.. assembly.GetExportedTypes().Where(IsTemplateComponent).OrderBy(t => t.FullName, StringComparer.Ordinal)];
        }
    }

    /// <summary>The values a template may set on <paramref name="type"/>, in the order the reader knows them.</summary>
    public static IReadOnlyList<TemplateField> FieldsOf(Type type) =>
        [.. TemplateFields.Of(type).Select(m => new TemplateField(m.Name, m.Type, m.DeclaringType, TemplateReader.JsonForm(m.Type)))];

    static bool IsTemplateComponent(Type type) =>
        type.IsSubclassOf(typeof(Component)) && !type.IsAbstract && !type.ContainsGenericParameters && type.GetConstructor(Type.EmptyTypes) is not null;

    /// <summary>Makes a component type known that lives in an assembly not yet loaded.</summary>
    public static void Register(Type type)
    {
        lock (Gate)
        {
            EnsureStarted();
            Add(type);
        }
    }

    static void EnsureStarted()
    {
        if (_started)
            return;
        _started = true;
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            lock (Gate)
                Scan(e.LoadedAssembly);
        };
        // The program's own references may not be loaded yet; load them so their types count. A
        // host that is not ours (a test runner) counts the references of our assemblies it loaded.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var entry = Assembly.GetEntryAssembly();
        if (entry is not null)
            LoadReferences(entry, seen);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && CanHoldComponents(a)))
            LoadReferences(assembly, seen);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            Scan(assembly);
    }

    static void LoadReferences(Assembly assembly, HashSet<string> seen)
    {
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            if (reference.Name is null || IsFramework(reference.Name) || !seen.Add(reference.Name))
                continue;
            try
            {
                var loaded = Assembly.Load(reference);
                if (CanHoldComponents(loaded))
                    LoadReferences(loaded, seen);
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // An optional reference that is not deployed simply contributes no types.
            }
        }
    }

    static bool IsFramework(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal) ||
        name is "mscorlib" or "netstandard";

    /// <summary>Only the engine and assemblies built on it can define components.</summary>
    static bool CanHoldComponents(Assembly assembly)
    {
        var engine = typeof(Component).Assembly;
        return assembly == engine || assembly.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name);
    }

    static void Scan(Assembly assembly)
    {
        if (assembly.IsDynamic || !Scanned.Add(assembly) || IsFramework(assembly.GetName().Name ?? "") || !CanHoldComponents(assembly))
            return;
        Type[] types;
        try
        {
            types = assembly.GetExportedTypes();
        }
        catch (Exception e) when (e is ReflectionTypeLoadException or FileNotFoundException or NotSupportedException)
        {
            return;
        }
        foreach (var type in types)
        {
            if (IsTemplateComponent(type))
                Add(type);
        }
    }

    static void Add(Type type)
    {
        if (ByFullName.ContainsKey(type.FullName!))
            return;
        ByFullName[type.FullName!] = type;
        if (!ByShortName.TryGetValue(type.Name, out var list))
            ByShortName[type.Name] = list = [];
        list.Add(type);
    }
}
