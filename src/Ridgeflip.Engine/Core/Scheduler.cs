using System.Collections.Concurrent;
using System.Reflection;

namespace Ridgeflip.Engine.Core;

/// <summary>Calls of component methods by name after a delay of scaled time, optionally repeating.</summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public Component? Target;
        public string Name = "";
        public MethodInfo? Method;
        public Action<Component>? Call;
        public double Due;
        public float Rate;
        public long Seq;
        public bool Dead;
        // Where the entry is still referenced: the queue (or the list of every-frame calls) and the list of all
        // calls. It goes back to the pool only once both have let go of it.
        public bool Queued, Listed, Pooled;
    }

    private sealed record Callable(MethodInfo Method, Action<Component>? Call);

    private static readonly ConcurrentDictionary<(Type, string), Callable?> MethodCache = new();
    // Pending calls ordered by (due time, order of scheduling), so a frame looks only at what is due.
    private readonly PriorityQueue<Entry, (double Due, long Seq)> queue = new(64);
    private readonly List<Entry> all = new(64);
    private readonly List<Entry> everyFrame = new(16);
    // Calls come in bursts (a camera volume schedules a dozen steps); reused entries keep those frames free of garbage.
    private readonly Stack<Entry> pool = new(64);
    private readonly Runtime runtime;
    private long seq;
    private int dead;

    internal Scheduler(Runtime runtime)
    {
        this.runtime = runtime;
        for (int i = 0; i < 64; i++) pool.Push(new Entry { Pooled = true });
    }

    /// <summary>Number of pending calls (all components).</summary>
    public int Count => all.Count - dead;

    internal void Add(Component target, string name, float delay, float rate)
    {
        if (EngineObject.IsNull(target)) return;
        var callable = Callables(target.GetType(), name);
        if (callable == null)
        {
            Platform.Log.Warning($"No method '{name}' on {target.GetType().Name} to schedule");
            return;
        }
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        e.Target = target;
        e.Name = name;
        e.Method = callable.Method;
        e.Call = callable.Call;
        e.Due = runtime.Time.Elapsed + Math.Max(0, delay);
        e.Rate = rate;
        e.Seq = seq++;
        e.Dead = e.Pooled = false;
        e.Queued = e.Listed = true;
        all.Add(e);
        queue.Enqueue(e, (e.Due, e.Seq));
    }

    // Every parameterless method of a component type, by name, made when the first component of the type is
    // added (at a level's load), so the first Invoke of a name mid-ride finds its call ready and allocates nothing.
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Callable>> ByType = new();

    /// <summary>Makes the calls of every parameterless method of <paramref name="type"/> ready for scheduling by name; once per type.</summary>
    internal static void Prepare(Type type)
    {
        if (ByType.ContainsKey(type)) return;
        var table = new Dictionary<string, Callable>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The most derived declaration of a name wins, as Resolve finds it; accessors and generics are never scheduled.
                if (m.IsSpecialName || m.IsGenericMethodDefinition || m.GetParameters().Length != 0 || table.ContainsKey(m.Name)) continue;
                if (Resolve(type, m.Name) is { } resolved && Callables(type, resolved.Name) is { } callable) table[m.Name] = callable;
            }
        ByType.TryAdd(type, table);
    }

    /// <summary>The method and, for a void one, a delegate that calls it on any target without reflection's per-call allocations; made once per type and name.</summary>
    private static Callable? Callables(Type type, string name)
    {
        if (ByType.TryGetValue(type, out var table) && table.TryGetValue(name, out var ready)) return ready;
        return MethodCache.GetOrAdd((type, name), MakeCallable);
    }

    private static readonly Func<(Type, string), Callable?> MakeCallable = static key =>
    {
        var m = Resolve(key.Item1, key.Item2);
        if (m == null) return null;
        Action<Component>? call = null;
        if (m.ReturnType == typeof(void) && m.DeclaringType is { } declaring && typeof(Component).IsAssignableFrom(declaring) && !declaring.ContainsGenericParameters)
            call = (Action<Component>)typeof(Scheduler).GetMethod(nameof(OpenCall), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(declaring).Invoke(null, [m])!;
        return new Callable(m, call);
    };

    private static Action<Component> OpenCall<T>(MethodInfo m) where T : Component
    {
        var open = m.CreateDelegate<Action<T>>();
        return c => open((T)c);
    }

    /// <summary>Finds a parameterless instance method by name anywhere in the type's chain, private ones included.</summary>
    public static MethodInfo? Resolve(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m != null) return m;
        }
        return null;
    }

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
        e.Target = null;
        e.Dead = true;
        dead++;
    }

    private void Release(Entry e)
    {
        if (e.Queued || e.Listed || e.Pooled) return;
        e.Pooled = true;
        e.Target = null;
        e.Method = null;
        e.Call = null;
        pool.Push(e);
    }

    /// <summary>Fires due calls in time order, catching repeats up, until none is due.</summary>
    internal void RunDue()
    {
        double now = runtime.Time.Elapsed;
        while (queue.TryPeek(out var next, out _))
        {
            // A cancelled call leaves the queue when it comes up.
            if (next.Dead) { queue.Dequeue(); next.Queued = false; Release(next); continue; }
            if (next.Due > now + 1e-9) break;
            queue.Dequeue();
            var target = next.Target;
            var call = next.Call;
            var method = next.Method;
            string name = next.Name;
            if (next.Rate > 0) { next.Due += next.Rate; queue.Enqueue(next, (next.Due, next.Seq)); }
            else if (next.Rate == 0) everyFrame.Add(next); // a zero rate fires once a frame, queued again below
            else { Kill(next); next.Queued = false; }
            if (target is null || EngineObject.IsNull(target)) { if (!next.Dead) Kill(next); continue; }
            // The call may cancel its own entry, and the entry be reused by a call scheduled meanwhile: it is
            // read only before the call.
            try
            {
                var probe = FrameProbe.Enabled ? FrameProbe.Begin() : default;
                if (call != null) call(target);
                else method!.Invoke(target, null);
                if (FrameProbe.Enabled) FrameProbe.End(target.GetType(), name, probe);
            }
            catch (Exception ex) { runtime.ReportException(target, name, ex); }
        }
        foreach (var e in everyFrame)
        {
            if (e.Dead) { e.Queued = false; Release(e); continue; }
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
        int keep = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (!e.Dead) { all[keep++] = e; continue; }
            e.Listed = false;
            Release(e);
        }
        all.RemoveRange(keep, all.Count - keep);
        dead = 0;
    }

    internal void Clear()
    {
        while (queue.TryDequeue(out var e, out _)) Drop(e);
        foreach (var e in everyFrame) Drop(e);
        foreach (var e in all) Drop(e);
        all.Clear();
        everyFrame.Clear();
        dead = 0;

        void Drop(Entry e)
        {
            e.Dead = true;
            e.Queued = e.Listed = false;
            Release(e);
        }
    }
}
