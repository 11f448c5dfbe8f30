/*
 * Keeps a list of delayed calls to component methods, timed on the runtime's scaled clock. Add
 * resolves the method by name and appends an entry; RunDue then fires whatever the clock has
 * reached. Cancel only marks entries dead, and the sweep at the end of RunDue drops them, so
 * queries must skip dead ones.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Ridgeflip.Engine.Core;

/// <summary>Calls of component methods by name after a delay of scaled time, optionally repeating.</summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public required Component Target;
        public required string Name;
        public MethodInfo? Method;
        public Action? Call;
        public double Due;
        public float Rate;
        public long Seq;
        public bool Dead;
    }

    /// <summary>
    /// Shared by all runtimes; failed lookups are cached as null too, so a missing name is searched
    /// once per type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();
    private readonly List<Entry> entries = new();
    private readonly Runtime runtime;
    private long seq;

    internal Scheduler(Runtime runtime) => this.runtime = runtime;

    /// <summary>Number of pending calls (all components).</summary>
    public int Count => entries.Count(e => !e.Dead);

    internal void Add(Component target, string name, float delay, float rate)
    {
        if (EngineObject.IsNull(target)) return;
        var method = Resolve(target.GetType(), name);
        if (method == null)
        {
            Platform.Log.Warning($"No method '{name}' on {target.GetType().Name} to schedule");
            return;
        }
        // A bound delegate calls without reflection's per-call allocations; fast repeats run every frame.
        Action? call = method.ReturnType == typeof(void) ? (Action)Delegate.CreateDelegate(typeof(Action), target, method) : null;
        // A negative delay counts as zero. Seq records insertion order, which breaks ties between
        // equal due times.
        entries.Add(new Entry { Target = target, Name = name, Method = method, Call = call, Due = runtime.Time.Elapsed + Math.Max(0, delay), Rate = rate, Seq = seq++ });
    }

    /// <summary>Finds a parameterless instance method by name anywhere in the type's chain, private ones included.</summary>
    public static MethodInfo? Resolve(Type type, string name) => MethodCache.GetOrAdd((type, name), static key =>
    {
        // GetMethod on a derived type does not return private methods of its bases, so each level
        // is searched separately, most derived first.
        for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m != null) return m;
        }
        return null;
    });

    internal void Cancel(Component target, string? name)
    {
        foreach (var e in entries)
            if (ReferenceEquals(e.Target, target) && (name == null || e.Name == name)) e.Dead = true;
    }

    internal bool IsPending(Component target, string? name)
    {
        foreach (var e in entries)
            if (!e.Dead && ReferenceEquals(e.Target, target) && (name == null || e.Name == name)) return true;
        return false;
    }

    /// <summary>Fires due calls in time order, catching repeats up, until none is due.</summary>
    internal void RunDue()
    {
        double now = runtime.Time.Elapsed;
        while (true)
        {
            // The search restarts after each call because a call may add or cancel entries; one
            // added with zero delay fires in this same pass.
            Entry? next = null;
            foreach (var e in entries)
            {
                if (e.Dead || e.Due > now + 1e-9) continue;
                if (next == null || e.Due < next.Due || (e.Due == next.Due && e.Seq < next.Seq)) next = e;
            }
            if (next == null) break;
            // Rescheduling comes before the call, so a repeat that throws stays scheduled and one
            // that cancels itself stays dead. With Due 1.0, Rate 0.25 and now 1.6, it fires for
            // 1.0, 1.25 and 1.5, leaving Due at 1.75. A negative rate fires once.
            if (next.Rate > 0) next.Due += next.Rate;
            else if (next.Rate == 0) next.Due = double.MaxValue; // a zero rate fires once a frame, restored below
            else next.Dead = true;
            if (EngineObject.IsNull(next.Target)) { next.Dead = true; continue; }
            try
            {
                if (next.Call != null) next.Call();
                else next.Method!.Invoke(next.Target, null);
            }
            catch (Exception ex) { runtime.ReportException(next.Target, next.Name, ex); }
        }
        // Parked zero-rate entries become due again for the next pass, even if scaled time stands
        // still.
        foreach (var e in entries) if (e.Due == double.MaxValue && !e.Dead) e.Due = now;
        entries.RemoveAll(e => e.Dead);
    }

    internal void Clear() => entries.Clear();
}
