using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Felt.Lua.Generator;

/// <summary>One parameter as the wrapper converts it.</summary>
internal sealed class ParameterModel
{
    public IParameterSymbol Symbol;
    public ValueKind Kind;
    public string Default; // null when required

    /// <summary>A reference parameter declared without "?": nil is no value for it.</summary>
    public bool RefusesNil => Symbol.Type.IsReferenceType && Symbol.Type.NullableAnnotation == NullableAnnotation.NotAnnotated;
}

/// <summary>One callable (method or constructor) among the overloads of a Lua name.</summary>
internal sealed class CallableModel
{
    public IMethodSymbol Symbol;
    public bool IsInstance;
    public bool IsConstructor;
    public ValueKind ReturnKind;
    public List<ParameterModel> Parameters = new List<ParameterModel>();
    public int Order;
    public int Index;

    public int Required => Parameters.Count(p => p.Default == null);

    /// <summary>Lua position of parameter j: after self for instance calls.</summary>
    public int Position(int j) => IsInstance ? j + 2 : j + 1;

    public int MinCount => Required + (IsInstance ? 1 : 0);
    public int MaxCount => Parameters.Count + (IsInstance ? 1 : 0);
}

internal sealed class FunctionModel
{
    public string LuaName;
    public List<CallableModel> Overloads = new List<CallableModel>();
}

internal sealed class PropertyModel
{
    public string LuaName;
    public ISymbol Symbol;
    public ITypeSymbol Type;
    public ValueKind Kind;
    public bool IsStatic;
    public bool CanRead;
    public bool CanWrite;
}

/// <summary>An exported class: its Lua name, its functions with their overloads, its variables.</summary>
internal sealed class ClassModel
{
    readonly bool _explicit;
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

    static string LuaNameOf(ISymbol member, string fallback)
    {
        var attribute = member.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == "Felt.Lua.LuaMemberAttribute");
        return attribute != null ? BindingGenerator.Named(attribute, "Name") as string ?? fallback : fallback;
    }

    void Report(EmitContext context, ISymbol member, string why) =>
        context.Spc.ReportDiagnostic(Diagnostic.Create(DiagnosticDescriptorHolder.Unsupported,
            member.Locations.FirstOrDefault(l => l.IsInSource) ?? Location.None,
            member.ToDisplayString(), why));

    public void Collect(EmitContext context)
    {
        var index = 0;
        var functions = new Dictionary<string, FunctionModel>();
        foreach (var member in Type.GetMembers())
        {
            index++;
            if (member is IMethodSymbol method)
            {
                var isConstructor = method.MethodKind == MethodKind.Constructor;
                if (method.MethodKind != MethodKind.Ordinary && !isConstructor)
                    continue;
                if (method.Name.StartsWith("<") || method.IsOverride && !isConstructor)
                    continue;
                if (isConstructor && (Type.IsAbstract || Type.IsStatic || IsComponent(Type)))
                    continue;
                var csharpName = isConstructor ? "New" : method.Name;
                if (!Wanted(method, csharpName))
                    continue;
                if (method.IsGenericMethod)
                {
                    Report(context, method, "generic methods cannot be called from Lua");
                    continue;
                }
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

    bool AddDelegate(EmitContext context, INamedTypeSymbol type, ISymbol where)
    {
        var key = TypeMap.Global(type);
        if (context.Delegates.ContainsKey(key))
            return true;
        var invoke = type.DelegateInvokeMethod;
        var returnKind = invoke == null ? ValueKind.Unsupported : TypeMap.Classify(invoke.ReturnType);
        var returns = returnKind != ValueKind.Void;
        if (invoke == null || invoke.Parameters.Any(p => p.RefKind != RefKind.None) || invoke.Parameters.Length > (returns ? 2 : 3) || returnKind == ValueKind.Unsupported)
        {
            Report(context, where, "the delegate type " + type.ToDisplayString() + " cannot be made from a Lua function");
            return false;
        }
        var names = invoke.Parameters.Select((p, k) => "a" + k).ToList();
        var typed = string.Join(", ", invoke.Parameters.Select((p, k) => TypeMap.Global(p.Type) + " a" + k));
        var types = invoke.Parameters.Select(p => TypeMap.Global(p.Type)).ToList();
        string Body(bool self)
        {
            var args = (self ? new[] { "self" } : new string[0]).Concat(names);
            if (!returns)
                return "f.Call(" + string.Join(", ", args) + ")";
            var generic = (self ? new[] { "object" } : new string[0]).Concat(types).Concat(new[] { TypeMap.Global(invoke.ReturnType) });
            return "f.CallReturn<" + string.Join(", ", generic) + ">(" + string.Join(", ", args) + ")";
        }
        var code = "if (!lua.Delegates.CanMake(typeof(" + key + "))) lua.Delegates.Register<" + key + ">(static (f, self) => self is null ? new " + key + "((" + typed + ") => " + Body(false) + ") : new " + key + "((" + typed + ") => " + Body(true) + "));";
        context.Delegates[key] = new DelegateMaker { Key = key, Code = code };
        return true;
    }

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
        return "(" + type + ")(" + literal + ")";
    }

    // -------------------------------------------------------------------------------------

    public string Emit(EmitContext context)
    {
        var sb = new StringBuilder();
        var type = TypeMap.Global(Type);
        var ident = BindingGenerator.Identifier(FullName);
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable CS0618");
        sb.AppendLine("namespace Felt.Lua.Generated");
        sb.AppendLine("{");
        sb.AppendLine("    /// <summary>Lua class " + FullName + ".</summary>");
        sb.AppendLine("    internal static unsafe class Lua_" + ident);
        sb.AppendLine("    {");
        sb.AppendLine("        public static void Register(global::Felt.Lua.LuaState lua)");
        sb.AppendLine("        {");
        sb.AppendLine("            var c = lua.BeginClass(typeof(" + type + "), " + BindingGenerator.Literal(Module) + ", " + BindingGenerator.Literal(Name) + ");");
        var n = 0;
        var bodies = new StringBuilder();
        foreach (var f in Functions)
        {
            var method = "F" + (n++) + "_" + BindingGenerator.Identifier(f.LuaName);
            sb.AppendLine("            c.Function(" + BindingGenerator.Literal(f.LuaName) + ", &" + method + ");");
            EmitFunction(bodies, method, f, type);
        }
        foreach (var p in Properties)
        {
            if (p.CanRead)
            {
                var method = "G" + (n++) + "_" + BindingGenerator.Identifier(p.LuaName);
                sb.AppendLine("            c." + (p.IsStatic ? "StaticGetter" : "Getter") + "(" + BindingGenerator.Literal(p.LuaName) + ", &" + method + ");");
                EmitGetter(bodies, method, p, type);
            }
            if (p.CanWrite)
            {
                var method = "S" + (n++) + "_" + BindingGenerator.Identifier(p.LuaName);
                sb.AppendLine("            c." + (p.IsStatic ? "StaticSetter" : "Setter") + "(" + BindingGenerator.Literal(p.LuaName) + ", &" + method + ");");
                EmitSetter(bodies, method, p, type);
            }
        }
        sb.AppendLine("            c.End();");
        sb.AppendLine("        }");
        sb.Append(bodies);
        sb.AppendLine("    }");
        sb.AppendLine("}");
        return sb.ToString();
    }

    // The JIT never inlines a P/Invoke inside a try block, and every Lua API call of a wrapper
    // would then go through a marshalling stub: the catch lives in a thin entry and the work in
    // a body of its own, kept out of line so its native calls stay inlined.
    static void Open(StringBuilder sb, string method)
    {
        sb.AppendLine();
        sb.AppendLine("        [global::System.Runtime.InteropServices.UnmanagedCallersOnly]");
        sb.AppendLine("        static int " + method + "(nint L)");
        sb.AppendLine("        {");
        sb.AppendLine("            try");
        sb.AppendLine("            {");
        sb.AppendLine("                return " + method + "_Body(L);");
        sb.AppendLine("            }");
        sb.AppendLine("            catch (global::System.Exception e)");
        sb.AppendLine("            {");
        sb.AppendLine("                return global::Felt.Lua.LuaState.Fail(L, e);");
        sb.AppendLine("            }");
        sb.AppendLine("        }");
        sb.AppendLine();
        sb.AppendLine("        [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]");
        sb.AppendLine("        static int " + method + "_Body(nint L)");
        sb.AppendLine("        {");
        sb.AppendLine(StatePlaceholder);
    }

    // The state is fetched only by callbacks that use it (objects, delegates, value tables).
    const string StatePlaceholder = "            //<state>";

    static void Close(StringBuilder sb)
    {
        var text = sb.ToString();
        var at = text.LastIndexOf(StatePlaceholder, System.StringComparison.Ordinal);
        var usesState = text.IndexOf("(lua, ", at, System.StringComparison.Ordinal) >= 0 || text.IndexOf("lua.Delegates", at, System.StringComparison.Ordinal) >= 0;
        var end = at + StatePlaceholder.Length;
        if (!usesState)
        {
            while (end < sb.Length && (sb[end] == '\r' || sb[end] == '\n'))
            {
                end++;
                if (sb[end - 1] == '\n')
                    break;
            }
        }
        sb.Remove(at, end - at);
        if (usesState)
            sb.Insert(at, "            var lua = global::Felt.Lua.LuaState.Of(L);");
        CloseBody(sb);
    }

    static void CloseBody(StringBuilder sb) => sb.AppendLine("        }");

    void EmitFunction(StringBuilder sb, string method, FunctionModel f, string type)
    {
        var where = BindingGenerator.Literal(FullName + "." + f.LuaName);
        Open(sb, method);
        sb.AppendLine("            var n = global::Felt.Lua.LuaStack.Top(L);");
        var single = f.Overloads.Count == 1;
        if (single && f.Overloads[0].MinCount == f.Overloads[0].MaxCount)
        {
            var o = f.Overloads[0];
            sb.AppendLine("            if (n != " + o.MaxCount + ") throw global::Felt.Lua.LuaStack.WrongCount(" + where + ", " + o.MaxCount + ", n);");
            EmitCall(sb, o, type, where, "            ");
        }
        else
        {
            foreach (var o in f.Overloads)
            {
                var conditions = new List<string>();
                conditions.Add(o.MinCount == o.MaxCount ? "n == " + o.MaxCount : "n >= " + o.MinCount + " && n <= " + o.MaxCount);
                if (!single)
                {
                    for (var j = 0; j < o.Parameters.Count; j++)
                    {
                        var pos = o.Position(j);
                        if (pos < 2)
                            continue;
                        var check = TypeMap.Check(o.Parameters[j].Kind, o.Parameters[j].Symbol.Type, pos.ToString());
                        if (check == "true")
                            continue;
                        conditions.Add(o.Parameters[j].Default == null ? check : "(n < " + pos + " || " + check + ")");
                    }
                }
                sb.AppendLine("            if (" + string.Join(" && ", conditions) + ")");
                sb.AppendLine("            {");
                EmitCall(sb, o, type, where, "                ");
                sb.AppendLine("            }");
            }
            sb.AppendLine("            throw global::Felt.Lua.LuaStack.NoOverload(" + where + ");");
        }
        Close(sb);
    }

    static void EmitCall(StringBuilder sb, CallableModel o, string type, string where, string indent)
    {
        var args = new List<string>();
        if (o.IsInstance)
            sb.AppendLine(indent + "var self = global::Felt.Lua.LuaStack.ToSelf<" + type + ">(lua, L, " + where + ");");
        for (var j = 0; j < o.Parameters.Count; j++)
        {
            var p = o.Parameters[j];
            var pos = o.Position(j);
            if (p.RefusesNil)
                sb.AppendLine(indent + "if (global::Felt.Lua.LuaStack.IsNil(L, " + pos + ")) throw global::Felt.Lua.LuaStack.NoOverload(" + where + ");");
            var convert = TypeMap.Convert(p.Kind, p.Symbol.Type, pos.ToString(), where);
            var value = p.Default == null ? convert : "n >= " + pos + " ? " + convert + " : " + p.Default;
            sb.AppendLine(indent + "var a" + j + " = " + value + ";");
            args.Add("a" + j);
        }
        var call = o.IsConstructor
            ? "new " + type + "(" + string.Join(", ", args) + ")"
            : (o.IsInstance ? "self" : type) + "." + o.Symbol.Name + "(" + string.Join(", ", args) + ")";
        if (o.ReturnKind == ValueKind.Void)
        {
            sb.AppendLine(indent + call + ";");
            sb.AppendLine(indent + "return 0;");
        }
        else
        {
            sb.AppendLine(indent + "var r = " + call + ";");
            sb.AppendLine(indent + TypeMap.Push(o.ReturnKind, "r"));
            sb.AppendLine(indent + "return 1;");
        }
    }

    void EmitGetter(StringBuilder sb, string method, PropertyModel p, string type)
    {
        var where = BindingGenerator.Literal(FullName + "." + p.LuaName);
        Open(sb, method);
        var owner = p.IsStatic ? type : "self";
        if (!p.IsStatic)
            sb.AppendLine("            var self = global::Felt.Lua.LuaStack.ToSelf<" + type + ">(lua, L, " + where + ");");
        sb.AppendLine("            var r = " + owner + "." + p.Symbol.Name + ";");
        sb.AppendLine("            " + TypeMap.Push(p.Kind, "r"));
        sb.AppendLine("            return 1;");
        Close(sb);
    }

    void EmitSetter(StringBuilder sb, string method, PropertyModel p, string type)
    {
        var where = BindingGenerator.Literal(FullName + "." + p.LuaName);
        Open(sb, method);
        var pos = p.IsStatic ? "1" : "2";
        if (!p.IsStatic)
            sb.AppendLine("            var self = global::Felt.Lua.LuaStack.ToSelf<" + type + ">(lua, L, " + where + ");");
        sb.AppendLine("            " + (p.IsStatic ? type : "self") + "." + p.Symbol.Name + " = " + TypeMap.Convert(p.Kind, p.Type, pos, where) + ";");
        sb.AppendLine("            return 0;");
        Close(sb);
    }
}

internal static class DiagnosticDescriptorHolder
{
    public static readonly DiagnosticDescriptor Unsupported = new DiagnosticDescriptor(
        "FLUA001", "Member cannot be bound to Lua",
        "Felt.Lua cannot bind {0}: {1}; mark it [LuaIgnore] or change its signature",
        "Felt.Lua", DiagnosticSeverity.Error, isEnabledByDefault: true);
}
