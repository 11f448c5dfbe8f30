using System.Collections;

namespace Ridgeflip.Engine.Core;

/// <summary>A running coroutine; yield it from another coroutine to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner = null!;
    internal object? Waiting;
    internal long LastFrame = -1;

    /// <summary>True once it ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>Things a coroutine can yield besides <c>null</c> (next frame), an <see cref="IEnumerator"/> (run it) or a <see cref="Coroutine"/> (wait for it).</summary>
public static class Wait
{
    /// <summary>Resume after this many seconds of scaled time.</summary>
    public static object Seconds(float seconds) => new ScaledWait(seconds);
    /// <summary>Resume after this many seconds of unscaled time.</summary>
    public static object Realtime(float seconds) => new RealWait(seconds);
    /// <summary>Resume once the condition holds (tested every frame).</summary>
    public static object Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed record ScaledWait(float Seconds) { public double Until = double.NaN; }
    internal sealed record RealWait(float Seconds) { public double Until = double.NaN; }
    internal sealed record UntilWait(Func<bool> Condition);
}

/// <summary>Steps the coroutines of a runtime once per frame, after the scheduled calls.</summary>
public sealed class CoroutineRunner
{
    private readonly List<Coroutine> running = new();
    private readonly Runtime runtime;

    internal CoroutineRunner(Runtime runtime) => this.runtime = runtime;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner };
        co.Stack.Push(routine);
        running.Add(co);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co) { co.IsDone = true; }

    internal void StopAll(Component owner)
    {
        foreach (var co in running) if (ReferenceEquals(co.Owner, owner)) co.IsDone = true;
    }

    internal void Step()
    {
        for (int i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (co.IsDone) continue;
            if (EngineObject.IsNull(co.Owner) || !co.Owner.Owner.ActiveInHierarchy) { co.IsDone = true; continue; }
            if (co.LastFrame == runtime.Time.FrameCount || IsWaiting(co)) continue;
            Advance(co);
        }
        running.RemoveAll(c => c.IsDone);
    }

    private bool IsWaiting(Coroutine co)
    {
        switch (co.Waiting)
        {
            case null: return false;
            case Wait.ScaledWait w: return runtime.Time.Elapsed < w.Until - 1e-9;
            case Wait.RealWait w: return runtime.Time.UnscaledElapsed < w.Until - 1e-9;
            case Wait.UntilWait w: return !w.Condition();
            case Coroutine other: return !other.IsDone;
            default: return false;
        }
    }

    private void Advance(Coroutine co)
    {
        co.Waiting = null;
        // Started between frames, a coroutine's next-frame wait ends in the coming frame.
        co.LastFrame = runtime.InFrame ? runtime.Time.FrameCount : runtime.Time.FrameCount - 1;
        while (co.Stack.Count > 0 && !co.IsDone)
        {
            var top = co.Stack.Peek();
            bool moved = false;
            object? current = null;
            // Caught here rather than through a guard delegate: a coroutine steps every frame, and a closure a step adds up.
            try { moved = top.MoveNext(); current = moved ? top.Current : null; }
            catch (Exception ex) { moved = false; runtime.ReportException(co.Owner, "coroutine", ex); }
            if (!moved) { co.Stack.Pop(); continue; }
            switch (current)
            {
                case IEnumerator nested: co.Stack.Push(nested); continue;
                case Wait.ScaledWait w: w.Until = runtime.Time.Elapsed + w.Seconds; break;
                case Wait.RealWait w: w.Until = runtime.Time.UnscaledElapsed + w.Seconds; break;
            }
            co.Waiting = current;
            return;
        }
        co.IsDone = true;
    }

    internal void Clear() => running.Clear();
}
