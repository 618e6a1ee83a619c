/*
 * Turns a method name into a reflected method and holds the call until scaled time reaches its due
 * moment. Schedule resolves the name and queues an entry, Cancel and IsPending filter that queue,
 * and RunDue moves ripe entries into a second list before invoking them. Method lookups are shared
 * by all instances through a static cache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Felt.Engine;

/// <summary>Delayed calls of a component's parameterless method by name, on scaled time.</summary>
internal sealed class InvokeScheduler
{
    /// <summary>
    /// Misses are cached as null too, so a wrong name costs one hierarchy walk per type.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    readonly List<Pending> _pending = [];
    readonly List<Pending> _due = [];

    sealed record Pending(Component Target, string Name, MethodInfo Method, float Due);

    public void Schedule(Component target, string methodName, float seconds)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var method = Methods.GetOrAdd((target.GetType(), methodName), static key => Find(key.Item1, key.Item2));
        if (method is null)
        {
            Log.Error("Invoke: " + target.GetType().Name + " has no parameterless method named \"" + methodName + "\"");
            return;
        }
        // Negative delays count as zero: at time 10, a delay of -2 gives due time 10, ready at the
        // next RunDue.
        _pending.Add(new Pending(target, methodName, method, Time.TimeSinceStart + Math.Max(0, seconds)));
    }

    public void Cancel(Component target, string? methodName) =>
        _pending.RemoveAll(p => p.Target == target && (methodName is null || p.Name == methodName));

    public bool IsPending(Component target, string? methodName) =>
        _pending.Exists(p => p.Target == target && (methodName is null || p.Name == methodName));

    /// <summary>Calls what is due, earliest first; an invoke scheduled by one of them waits for the next frame.</summary>
    public void RunDue()
    {
        if (_pending.Count == 0)
            return;
        _due.Clear();
        var now = Time.TimeSinceStart;
        // Walking backwards keeps RemoveAt from shifting entries not yet visited.
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var p = _pending[i];
            if (!p.Target.IsAlive)
            {
                _pending.RemoveAt(i);
            }
            else if (p.Due <= now)
            {
                _due.Add(p);
                _pending.RemoveAt(i);
            }
        }
        _due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        foreach (var p in _due)
        {
            // Checked again because a call earlier in this loop may have destroyed the target.
            if (!p.Target.IsAlive)
                continue;
            try
            {
                p.Method.Invoke(p.Target, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Reflection wraps what the method throws; unwrapping reports the real error, and
                // the loop continues.
                World.Report(e.InnerException, p.Target);
            }
            catch (Exception e)
            {
                World.Report(e, p.Target);
            }
        }
        _due.Clear();
    }

    public void Clear() => _pending.Clear();

    static MethodInfo? Find(Type type, string name)
    {
        // Private methods of a base class are not returned for a derived type, so each level is
        // searched, most derived first.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null)
                return m;
        }
        return null;
    }
}
