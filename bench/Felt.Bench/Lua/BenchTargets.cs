using System.Numerics;
using Felt.Lua;

namespace Felt.Bench.Lua;

/// <summary>What the bound side of the Lua call benchmarks calls.</summary>
[LuaClass("Bench")]
public static class BenchMath
{
    public static double Add(double a, double b) => a + b;

    public static float Length(Vector3 v) => v.Length();
}

[LuaClass("Bench")]
public sealed class Counter
{
    public double Value { get; set; }

    public double Add(double x) => Value += x;
}
