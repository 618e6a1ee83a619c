/*
 * Supplies the C# classes that the binding tests reach from Lua through the Test table. Most
 * methods do almost nothing, so that a result shows how arguments and return values were converted
 * rather than what the method computed. Attributes on classes and members change what is exported,
 * and the inheritance pairs exercise lookup through a base class. Static properties such as Calls,
 * Stored and Last are shared by all Lua states in the process and keep their values until they are
 * set again.
 */
using System.Numerics;
using Felt.Engine;

namespace Felt.Lua.Tests;

/// <summary>Classes exported only to these tests, one per binding rule they exercise.</summary>
[LuaClass("Test")]
public static class Calc
{
    public static int Calls { get; set; }

    /// <summary>
    /// A constant can be read from Lua, but assigning to it raises a read-only error.
    /// </summary>
    public const string Version = "1.0";

    public static double Add(double a, double b) => a + b;

    /// <summary>
    /// Returns its input, so whatever a script gets back is the effect of converting a Lua number
    /// to the parameter type. Byte, Short and Unsigned do the same for their widths.
    /// </summary>
    public static int Truncate(int value) => value;

    /// <summary>
    /// Adding 1 shows that the value arrived as a full 64-bit integer: 2^53 + 1 must become 2^53 +
    /// 2.
    /// </summary>
    public static long Wide(long value) => value + 1;

    public static byte Byte(byte value) => value;

    public static short Short(short value) => value;

    public static uint Unsigned(uint value) => value;

    public static Vector3 Scale(Vector3 v, float k) => v * k;

    public static Color Tint(Color c) => c with { A = 0.5f };

    public static string Echo(string? text) => text ?? "(null)";

    public static byte[] Reverse(byte[] bytes) => [.. bytes.Reverse()];

    public static string[] Split(string text) => text.Split(',');

    /// <summary>
    /// The parameter is not nullable, so nil is refused by the binding before Length could be read
    /// from null.
    /// </summary>
    public static int Count(string[] items) => items.Length;

    public static void Fail(string message) => throw new InvalidOperationException(message);

    // Overloads told apart by the kind of their second argument, then by count.
    public static string Find(SceneObject? root, string path) => "path:" + path;

    public static string Find(SceneObject? root, int index) => "index:" + index;

    public static string Pick(int a, bool flag) => "bool";

    [LuaOrder(-1)]
    public static string Pick(int a, double b) => "number";

    public static string Pick(int a, double b, double c) => "three";

    // Optional parameters may be left out.
    public static string Template(SceneObject? obj, bool isActiveAtInstantiate = true) => "active:" + isActiveAtInstantiate;

    /// <summary>
    /// Greet('bob', 'hi', 2) repeats "hi bob" twice, joined by a space.
    /// </summary>
    public static string Greet(string name, string greeting = "hello", int times = 1) =>
        string.Join(" ", Enumerable.Repeat(greeting + " " + name, times));

    /// <summary>
    /// Goes back into Lua from inside a C# call. Passing a function that calls CallBack again
    /// builds up nested native frames for the error and recursion tests.
    /// </summary>
    public static int CallBack(LuaFunction f, int x) => f.CallReturn<int, int>(x);

    public static int Apply(Func<int, int> f, int x) => f(x);

    public static Action? Stored { get; set; }

    public static void Store(Action action) => Stored = action;

    /// <summary>
    /// Takes the Lua function because a script never sees the delegate made from it. The state's
    /// delegate table does the matching, and its result has to be assigned back, as delegates are
    /// immutable.
    /// </summary>
    public static void Forget(LuaFunction f) => Stored = f.State.Delegates.Remove(Stored, f);

    /// <summary>
    /// Keeps the method out of the Lua table, where its name reads as nil.
    /// </summary>
    [LuaIgnore]
    public static void Hidden() { }
}

[LuaClass("Test")]
public class Animal
{
    public Animal(string name) => Name = name;

    public string Name { get; }

    public int Legs { get; set; } = 4;

    public string Speak() => Name + " makes a sound";

    public static Animal? Last { get; set; }

    /// <summary>
    /// Stores and returns one instance, which lets a script obtain the same object by two routes
    /// and compare the handles.
    /// </summary>
    public static Animal Make(string name) => Last = new Animal(name);

    public override string ToString() => "Animal " + Name;
}

[LuaClass("Test")]
public class Dog(string name) : Animal(name)
{
    public string Bark() => Name + " barks";
}

/// <summary>
/// With ExplicitMembers, only marked members are exported: NotShown stays out, and so does the
/// constructor.
/// </summary>
[LuaClass("Test", ExplicitMembers = true)]
public sealed class Gadget
{
    [LuaMember]
    public int Shown { get; set; }

    /// <summary>
    /// Scripts see this method under the given name only; looking up Original yields nil.
    /// </summary>
    [LuaMember(Name = "renamed")]
    public string Original() => "renamed";

    public int NotShown { get; set; }
}

[LuaClass("Test")]
public sealed class Holder : Component
{
    public static Holder? Made { get; set; }

    public string Hello() => "hello from " + Name;
}

/// <summary>A class line with properties at both levels, for member access on handles.</summary>
[LuaClass("Test")]
public class Gauge
{
    public Gauge()
    {
    }

    public double Level { get; set; }

    /// <summary>
    /// Throws on each read, to exercise an exception raised by a property getter instead of a
    /// method.
    /// </summary>
    public int Fragile => throw new InvalidOperationException("the gauge is broken");

    /// <summary>
    /// The assignment is also the result, so Raise(2) on a new gauge both sets Level to 2 and
    /// returns 2.
    /// </summary>
    public double Raise(double by) => Level += by;

    public static string Unit { get; set; } = "bar";
}

[LuaClass("Test")]
public sealed class Dial : Gauge
{
    public Dial()
    {
    }

    public string Label { get; set; } = "dial";

    /// <summary>
    /// Combines a property of this class with one of the base; a new dial gives "dial at 0".
    /// </summary>
    public string Describe() => Label + " at " + Level;
}

/// <summary>A class line without instance properties: its handles look members up in the methods table itself.</summary>
[LuaClass("Test")]
public class Bell
{
    public Bell()
    {
    }

    public string Ring() => "ring";

    /// <summary>
    /// Static, so the class still has no instance properties. Adding one here or in Chime would end
    /// the case this pair stands for.
    /// </summary>
    public static int Volume { get; set; } = 7;
}

[LuaClass("Test")]
public sealed class Chime : Bell
{
    public Chime()
    {
    }

    public string Tinkle() => "tinkle";
}
