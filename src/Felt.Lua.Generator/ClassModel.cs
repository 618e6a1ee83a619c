/*
 * Works out which members of a C# class Lua may reach and keeps them as models for the generated
 * bindings. The constructor only fixes names and filters; Functions and Properties stay empty
 * until Collect walks the type's own members, passes each through Wanted, classifies its types
 * with TypeMap and adds those that fit. Delegate types met on the way leave the source of a maker
 * in the shared EmitContext, so classes that use the same delegate type share one maker. A wanted
 * member without a Lua form is reported as a diagnostic and left out, and the walk goes on.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Felt.Lua.Generator;

/// <summary>An exported class: its Lua name, its functions with their overloads, its variables.</summary>
internal sealed partial class ClassModel
{
    static readonly string[] SelfArgument = { "self" };
    static readonly string[] SelfType = { "object" };

    readonly bool _explicit;
    /// <summary>
    /// Null when there is no list. Otherwise it holds C# names, not Lua names, so the overloads of
    /// a method come in or stay out together, and constructors are listed as "New".
    /// </summary>
    readonly HashSet<string> _only;

    public ClassModel(INamedTypeSymbol type, string module, string name, bool explicitMembers, HashSet<string> only)
    {
        Type = type;
        Module = module;
        Name = name;
        FullName = module.Length == 0 ? name : module + "." + name;
        Emitted = "global::Felt.Lua.Generated.Lua_" + BindingGenerator.Identifier(FullName);
        _explicit = explicitMembers;
        _only = only;
    }

    public INamedTypeSymbol Type { get; }
    public string Module { get; }
    public string Name { get; }
    public string FullName { get; }
    public string Emitted { get; }
    public bool IsStatic => Type.IsStatic;
    public List<FunctionModel> Functions { get; } = new List<FunctionModel>();
    public List<PropertyModel> Properties { get; } = new List<PropertyModel>();

    /// <summary>
    /// Climbs from the base type to the nearest exported class, passing over bases that are not
    /// exported: with C : B : A and only A exported, C gets A. Null means no base is exported.
    /// Exported must be filled before the call, or a base added later is missed.
    /// </summary>
    public ClassModel Parent(EmitContext context)
    {
        for (var b = Type.BaseType; b != null; b = b.BaseType)
        {
            if (context.Exported.TryGetValue(b, out var c))
                return c;
        }
        return null;
    }

    static bool IsComponent(INamedTypeSymbol t)
    {
        for (var b = t; b != null; b = b.BaseType)
        {
            if (TypeMap.FullName(b) == "Felt.Engine.Component")
                return true;
        }
        return false;
    }

    /// <summary>
    /// The order of the tests sets their rank: non-public and implicitly declared members (such as
    /// a default constructor nobody wrote) are out first, then [LuaIgnore] beats both filters, then
    /// a list decides alone, and only without a list does explicit mode ask for [LuaMember].
    /// </summary>
    bool Wanted(ISymbol member, string csharpName)
    {
        if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared)
            return false;
        var attributes = member.GetAttributes();
        if (attributes.Any(a => a.AttributeClass?.ToDisplayString() == "Felt.Lua.LuaIgnoreAttribute"))
            return false;
        if (_only != null)
            return _only.Contains(csharpName);
        if (_explicit)
            return attributes.Any(a => a.AttributeClass?.ToDisplayString() == "Felt.Lua.LuaMemberAttribute");
        return true;
    }

    /// <summary>
    /// A [LuaMember] that gives no Name yields the fallback, so the attribute can select a member
    /// in explicit mode without renaming it.
    /// </summary>
    static string LuaNameOf(ISymbol member, string fallback)
    {
        var attribute = member.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == "Felt.Lua.LuaMemberAttribute");
        return attribute != null ? BindingGenerator.Named(attribute, "Name") as string ?? fallback : fallback;
    }

    static void Report(EmitContext context, ISymbol member, string why) =>
        context.Spc.ReportDiagnostic(Diagnostic.Create(DiagnosticDescriptorHolder.Unsupported,
            member.Locations.FirstOrDefault(l => l.IsInSource) ?? Location.None,
            member.ToDisplayString(), why));

    /// <summary>
    /// Call it once per model: the lookup by Lua name is local, so a second run would append the
    /// same functions and properties again.
    /// </summary>
    public void Collect(EmitContext context)
    {
        var index = 0;
        var functions = new Dictionary<string, FunctionModel>();
        foreach (var member in Type.GetMembers())
        {
            // Counted before any skip, so it is the member's place in the type. Skipped members
            // leave gaps, which do no harm because the number only breaks ties when overloads are
            // sorted.
            index++;
            if (member is IMethodSymbol method)
            {
                var isConstructor = method.MethodKind == MethodKind.Constructor;
                if (method.MethodKind != MethodKind.Ordinary && !isConstructor)
                    continue;
                // An override is left to the base class that first declares the method; a call
                // through that one still reaches the override by virtual dispatch.
                if (method.Name.StartsWith("<", System.StringComparison.Ordinal) || method.IsOverride && !isConstructor)
                    continue;
                if (isConstructor && (Type.IsAbstract || Type.IsStatic || IsComponent(Type)))
                    continue;
                var csharpName = isConstructor ? "New" : method.Name;
                // Must come before the type checks: a member that is not wanted may use types
                // without a Lua form and must raise no error.
                if (!Wanted(method, csharpName))
                    continue;
                if (method.IsGenericMethod)
                {
                    Report(context, method, "generic methods cannot be called from Lua");
                    continue;
                }
                // A constructor's return type is void to Roslyn, so its kind is set to Object by
                // hand to have the new instance count as a result.
                var callable = new CallableModel
                {
                    Symbol = method,
                    IsInstance = !method.IsStatic && !isConstructor,
                    IsConstructor = isConstructor,
                    ReturnKind = isConstructor ? ValueKind.Object : TypeMap.Classify(method.ReturnType),
                    Index = index,
                };
                var orderAttribute = method.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == "Felt.Lua.LuaOrderAttribute");
                if (orderAttribute != null && orderAttribute.ConstructorArguments.Length == 1 && orderAttribute.ConstructorArguments[0].Value is int order)
                    callable.Order = order;
                if (callable.ReturnKind == ValueKind.Unsupported || method.ReturnsByRef || method.ReturnsByRefReadonly)
                {
                    Report(context, method, "its result type " + method.ReturnType.ToDisplayString() + " has no Lua form");
                    continue;
                }
                var ok = true;
                foreach (var p in method.Parameters)
                {
                    var kind = TypeMap.Classify(p.Type);
                    // By-reference and params parameters are refused even when their type has a
                    // kind: "params string[]" would classify as StringArray. The first bad
                    // parameter ends the loop, so a method gets one error, not one for each
                    // parameter.
                    if (kind == ValueKind.Unsupported || kind == ValueKind.Void || p.RefKind != RefKind.None || p.IsParams)
                    {
                        Report(context, method, "parameter " + p.Name + " (" + p.Type.ToDisplayString() + ") has no Lua form");
                        ok = false;
                        break;
                    }
                    if (kind == ValueKind.Delegate && !AddDelegate(context, (INamedTypeSymbol)p.Type, method))
                    {
                        ok = false;
                        break;
                    }
                    callable.Parameters.Add(new ParameterModel { Symbol = p, Kind = kind, Default = DefaultOf(p) });
                }
                if (!ok)
                    continue;
                var luaName = LuaNameOf(method, csharpName);
                // Grouping is by Lua name, so differently named C# methods given the same Name
                // become overloads of one function. The entry is made only after the checks above,
                // hence no function is left without overloads.
                if (!functions.TryGetValue(luaName, out var function))
                {
                    function = new FunctionModel { LuaName = luaName };
                    functions.Add(luaName, function);
                    Functions.Add(function);
                }
                function.Overloads.Add(callable);
            }
            else if (member is IPropertySymbol property)
            {
                if (property.IsIndexer || property.IsOverride || !Wanted(property, property.Name))
                    continue;
                // Accessors count by their own accessibility: "public int X { get; private set; }"
                // is readable but not writable, and an init-only setter does not count as one.
                AddVariable(context, property, property.Type, property.IsStatic,
                    property.GetMethod != null && property.GetMethod.DeclaredAccessibility == Accessibility.Public,
                    property.SetMethod != null && property.SetMethod.DeclaredAccessibility == Accessibility.Public && !property.SetMethod.IsInitOnly);
            }
            else if (member is IFieldSymbol field)
            {
                if (field.IsImplicitlyDeclared || !Wanted(field, field.Name))
                    continue;
                AddVariable(context, field, field.Type, field.IsStatic || field.IsConst, true, !field.IsReadOnly && !field.IsConst);
            }
        }
        // Sorting waits until the overloads are complete. Without [LuaOrder] the order is 0, so
        // order -1 goes ahead of the unmarked ones, order 1 behind them, and equals keep their
        // declared order.
        foreach (var f in Functions)
            f.Overloads = f.Overloads.OrderBy(o => o.Order).ThenBy(o => o.Index).ToList();
    }

    void AddVariable(EmitContext context, ISymbol member, ITypeSymbol type, bool isStatic, bool canRead, bool canWrite)
    {
        var kind = TypeMap.Classify(type);
        if (kind == ValueKind.Unsupported)
        {
            Report(context, member, "its type " + type.ToDisplayString() + " has no Lua form");
            return;
        }
        if (kind == ValueKind.Delegate && !AddDelegate(context, (INamedTypeSymbol)type, member))
            return;
        Properties.Add(new PropertyModel
        {
            LuaName = LuaNameOf(member, member.Name),
            Symbol = member,
            Type = type,
            Kind = kind,
            IsStatic = isStatic,
            CanRead = canRead,
            CanWrite = canWrite,
        });
    }

    /// <summary>
    /// Makes sure a maker exists for the delegate type; false means it reported the problem and the
    /// caller must drop the member. Failed types are not remembered, so each member that uses one
    /// gets its own error.
    /// </summary>
    static bool AddDelegate(EmitContext context, INamedTypeSymbol type, ISymbol where)
    {
        var key = TypeMap.Global(type);
        if (context.Delegates.ContainsKey(key))
            return true;
        var invoke = type.DelegateInvokeMethod;
        var returnKind = invoke == null ? ValueKind.Unsupported : TypeMap.Classify(invoke.ReturnType);
        var returns = returnKind != ValueKind.Void;
        // The limit is three parameters without a result and two with one: Action<int, int, int>
        // and Func<int, int, string> pass, a Func of three parameters and a result does not.
        if (invoke == null || invoke.Parameters.Any(p => p.RefKind != RefKind.None) || invoke.Parameters.Length > (returns ? 2 : 3) || returnKind == ValueKind.Unsupported)
        {
            Report(context, where, "the delegate type " + type.ToDisplayString() + " cannot be made from a Lua function");
            return false;
        }
        var names = invoke.Parameters.Select((p, k) => "a" + k).ToList();
        var typed = string.Join(", ", invoke.Parameters.Select((p, k) => TypeMap.Global(p.Type) + " a" + k));
        var types = invoke.Parameters.Select(p => TypeMap.Global(p.Type)).ToList();
        // For Func<int, string>, Body(false) gives "f.CallReturn<int, string>(a0)" and Body(true)
        // gives "f.CallReturn<object, int, string>(self, a0)"; the result type must stay last.
        string Body(bool self)
        {
            var args = (self ? SelfArgument : System.Array.Empty<string>()).Concat(names);
            if (!returns)
                return "f.Call(" + string.Join(", ", args) + ")";
            var generic = (self ? SelfType : System.Array.Empty<string>()).Concat(types).Append(TypeMap.Global(invoke.ReturnType));
            return "f.CallReturn<" + string.Join(", ", generic) + ">(" + string.Join(", ", args) + ")";
        }
        // The emitted maker tests self once, when the delegate is made, and picks one of two
        // lambdas, so later calls do not test it again. The CanMake guard leaves a type that can
        // already be made as it is.
        var code = "if (!lua.Delegates.CanMake(typeof(" + key + "))) lua.Delegates.Register<" + key + ">(static (f, self) => self is null ? new " + key + "((" + typed + ") => " + Body(false) + ") : new " + key + "((" + typed + ") => " + Body(true) + "));";
        context.Delegates[key] = new DelegateMaker { Key = key, Code = code };
        return true;
    }

    /// <summary>
    /// Gives the default as C# source, or null when the parameter is required, which is what
    /// CallableModel.Required counts. Numbers are written in the invariant culture, since a decimal
    /// comma would break the emitted code.
    /// </summary>
    static string DefaultOf(IParameterSymbol p)
    {
        if (!p.HasExplicitDefaultValue)
            return null;
        var value = p.ExplicitDefaultValue;
        var type = TypeMap.Global(p.Type);
        if (value == null)
            return "default(" + type + ")";
        string literal;
        switch (value)
        {
            case bool b: literal = b ? "true" : "false"; break;
            case string s: literal = BindingGenerator.Literal(s); break;
            case float f: literal = f.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "f"; break;
            case double d: literal = d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "d"; break;
            default: literal = System.Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture); break;
        }
        // An enum's default arrives as its bare number, so the cast restores the type. The inner
        // parentheses matter for negatives: "(global::Mode)-1" would parse as a subtraction,
        // "(global::Mode)(-1)" is a cast.
        return "(" + type + ")(" + literal + ")";
    }
}

internal static class DiagnosticDescriptorHolder
{
    /// <summary>
    /// Being an error, it fails the build instead of letting a wanted member go missing from Lua
    /// unnoticed.
    /// </summary>
    public static readonly DiagnosticDescriptor Unsupported = new DiagnosticDescriptor(
        "FLUA001", "Member cannot be bound to Lua",
        "Felt.Lua cannot bind {0}: {1}; mark it [LuaIgnore] or change its signature",
        "Felt.Lua", DiagnosticSeverity.Error, isEnabledByDefault: true);
}
