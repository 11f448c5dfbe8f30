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

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();
    // Pending calls ordered by (due time, order of scheduling), so a frame looks only at what is due.
    private readonly PriorityQueue<Entry, (double Due, long Seq)> queue = new();
    private readonly List<Entry> all = new();
    private readonly List<Entry> everyFrame = new();
    private readonly Runtime runtime;
    private long seq;
    private int dead;

    internal Scheduler(Runtime runtime) => this.runtime = runtime;

    /// <summary>Number of pending calls (all components).</summary>
    public int Count => all.Count - dead;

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
        var e = new Entry { Target = target, Name = name, Method = method, Call = call, Due = runtime.Time.Elapsed + Math.Max(0, delay), Rate = rate, Seq = seq++ };
        all.Add(e);
        queue.Enqueue(e, (e.Due, e.Seq));
    }

    /// <summary>Finds a parameterless instance method by name anywhere in the type's chain, private ones included.</summary>
    public static MethodInfo? Resolve(Type type, string name) => MethodCache.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m != null) return m;
        }
        return null;
    });

    internal void Cancel(Component target, string? name)
    {
        foreach (var e in all)
            if (!e.Dead && ReferenceEquals(e.Target, target) && (name == null || e.Name == name)) Kill(e);
        Prune();
    }

    internal bool IsPending(Component target, string? name)
    {
        foreach (var e in all)
            if (!e.Dead && ReferenceEquals(e.Target, target) && (name == null || e.Name == name)) return true;
        return false;
    }

    private void Kill(Entry e)
    {
        // A cancelled call waits in the queue until its time comes; it must not keep its component alive till then.
        e.Target = null!;
        e.Call = null;
        e.Dead = true;
        dead++;
    }

    /// <summary>Fires due calls in time order, catching repeats up, until none is due.</summary>
    internal void RunDue()
    {
        double now = runtime.Time.Elapsed;
        while (queue.TryPeek(out var next, out _))
        {
            // A cancelled call leaves the queue when it comes up.
            if (next.Dead) { queue.Dequeue(); continue; }
            if (next.Due > now + 1e-9) break;
            queue.Dequeue();
            var target = next.Target;
            var call = next.Call;
            if (next.Rate > 0) { next.Due += next.Rate; queue.Enqueue(next, (next.Due, next.Seq)); }
            else if (next.Rate == 0) everyFrame.Add(next); // a zero rate fires once a frame, queued again below
            else Kill(next);
            if (EngineObject.IsNull(target)) { if (!next.Dead) Kill(next); continue; }
            try
            {
                var probe = FrameProbe.Enabled ? FrameProbe.Begin() : default;
                if (call != null) call();
                else next.Method!.Invoke(target, null);
                if (FrameProbe.Enabled) FrameProbe.End(target.GetType(), next.Name, probe);
            }
            catch (Exception ex) { runtime.ReportException(target, next.Name, ex); }
        }
        foreach (var e in everyFrame)
        {
            if (e.Dead) continue;
            e.Due = now;
            queue.Enqueue(e, (e.Due, e.Seq));
        }
        everyFrame.Clear();
        Prune();
    }

    // Dead calls are dropped from the list of all calls once they are a good share of it, so cancelling stays cheap.
    private void Prune()
    {
        if (dead == 0 || dead * 2 < all.Count && dead < 64) return;
        all.RemoveAll(static e => e.Dead);
        dead = 0;
    }

    internal void Clear()
    {
        all.Clear();
        queue.Clear();
        everyFrame.Clear();
        dead = 0;
    }
}
