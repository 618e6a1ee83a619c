using System.Collections.Generic;
using System.Linq;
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
