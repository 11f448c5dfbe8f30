using System.Numerics;
using System.Reflection;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Engine.Core;

/// <summary>A system the runtime drives at fixed points of the frame (physics, UI, animation, drawing).</summary>
public interface IRuntimeSystem
{
    /// <summary>
    /// Between frames, before the frame's clock advances: where the host's own signals (the window's focus) land,
    /// so what acts there sees the game as the window's signal did.
    /// </summary>
    void BetweenFrames(Runtime runtime) { }
    /// <summary>After input is sampled, before the fixed steps (pointer routing).</summary>
    void BeforeFrame(Runtime runtime) { }
    /// <summary>Once per fixed step, after the fixed updates.</summary>
    void FixedStep(Runtime runtime, float dt) { }
    /// <summary>After updates, scheduled calls and coroutines, before late updates.</summary>
    void Animate(Runtime runtime, float dt) { }
    /// <summary>Just before the objects of the old scene are destroyed.</summary>
    void SceneUnloading(Runtime runtime) { }
    /// <summary>After the new scene has been built and woken.</summary>
    void SceneLoaded(Runtime runtime) { }
}

/// <summary>
/// One running game: its objects, clocks, scheduler, scenes and systems, and the frame loop (see
/// <see cref="Component"/> for the order). Creating a runtime makes it <see cref="Current"/>, so every test
/// can start from a clean one.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? current;
    private readonly List<Component> components = new();
    private List<Component> pendingStarts = new(64), startBatch = new(64);
    private readonly List<SceneObject> roots = new();
    private readonly List<(EngineObject Target, double Due)> destroyQueue = new();
    private readonly List<IRuntimeSystem> systems = new();
    // Only components that override a per-frame callback are visited for it; most of a scene overrides none.
    private readonly CallbackList fixedUpdates = new(), updates = new(), lateUpdates = new();
    private int building;
    private readonly List<SceneObject> builtRoots = new();

    /// <summary>Creates a runtime and makes it current.</summary>
    public Runtime(ISceneSource? scenes = null, ProgressStore? prefs = null, IDeviceFacts? device = null)
    {
        Time = new TimeState();
        Scheduler = new Scheduler(this);
        Coroutines = new CoroutineRunner(this);
        Scenes = new SceneDirector(this, scenes ?? new EmptySceneSource());
        Prefs = prefs ?? ProgressStore.InMemory();
        Device = device ?? new FakeDevice();
        Input = new InputState();
        current = this;
    }

    /// <summary>The runtime the game is running in.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("No runtime has been created");

    /// <summary>True when a runtime exists.</summary>
    public static bool HasCurrent => current != null;

    /// <summary>Clocks.</summary>
    public TimeState Time { get; }
    /// <summary>Calls by name.</summary>
    public Scheduler Scheduler { get; }
    /// <summary>Coroutines.</summary>
    public CoroutineRunner Coroutines { get; }
    /// <summary>Scenes by build index.</summary>
    public SceneDirector Scenes { get; }
    /// <summary>The progress store.</summary>
    public ProgressStore Prefs { get; set; }
    /// <summary>Device facts.</summary>
    public IDeviceFacts Device { get; set; }
    /// <summary>Keys, mouse and touch of this frame.</summary>
    public InputState Input { get; }
    /// <summary>Drawable area in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    /// <summary>True while the window has the input focus.</summary>
    public bool HasFocus { get; private set; } = true;
    /// <summary>Set when the game asked to quit; the host ends the run.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>When set, the window host runs the game in whole headless frames as this clock asks (see <see cref="IFrameClock"/>); null follows the wall clock.</summary>
    public IFrameClock? FrameClock { get; set; }
    /// <summary>Full screen and window size as the game wants them; the window host applies them.</summary>
    public DisplaySettings Display { get; } = new();
    /// <summary>Current graphics quality level (0 low, 1 default, 2 highest: the sun's shadow map).</summary>
    public int QualityLevel { get; private set; } = 1;
    /// <summary>Raised when the quality level is set.</summary>
    public event Action<int>? QualityChanged;

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>The highest graphics quality level.</summary>
    public const int MaxQualityLevel = 2;

    /// <summary>Switches the graphics quality level (0 to <see cref="MaxQualityLevel"/>) and applies it at once.</summary>
    public void SetQualityLevel(int level)
    {
        QualityLevel = Math.Clamp(level, 0, MaxQualityLevel);
        QualityChanged?.Invoke(QualityLevel);
    }

    /// <summary>Adds a system the frame loop drives.</summary>
    public T AddSystem<T>(T system) where T : IRuntimeSystem { systems.Add(system); return system; }

    /// <summary>The first system of a type, or null.</summary>
    public T? GetSystem<T>() where T : class
    {
        for (int i = 0; i < systems.Count; i++) if (systems[i] is T t) return t;
        return null;
    }

    /// <summary>Root objects of the scene and the kept objects.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>
    /// Changes whenever an object or component comes, goes, moves to another parent or starts or stops running,
    /// so a pass that walks the hierarchy can tell that what it saw last time still stands.
    /// </summary>
    public int StructureVersion { get; private set; }

    internal void StructureChanged() => StructureVersion++;

    /// <summary>All live components (scene and kept), in creation order.</summary>
    public IReadOnlyList<Component> AllComponents => components;

    // ---- the frame -------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds (the host samples input before and draws after).</summary>
    public void Frame(double realDelta)
    {
        foreach (var s in systems) s.BetweenFrames(this);
        InFrame = true;
        if (FrameProbe.Enabled) FrameProbe.FrameStarted();
        Time.BeginFrame(realDelta);
        foreach (var s in systems)
        {
            var p = FrameProbe.Enabled ? FrameProbe.Begin() : default;
            s.BeforeFrame(this);
            if (FrameProbe.Enabled) FrameProbe.End(s.GetType(), "BeforeFrame", p);
        }
        RunPendingStarts();

        float fixedDt = Time.FixedDeltaTime;
        while (Time.FixedAccumulator >= fixedDt - 1e-7)
        {
            Time.FixedAccumulator -= fixedDt;
            Time.InFixedStep = true;
            Run(fixedUpdates, FrameCallbacks.FixedUpdate);
            foreach (var s in systems)
            {
                var p = FrameProbe.Enabled ? FrameProbe.Begin() : default;
                s.FixedStep(this, fixedDt);
                if (FrameProbe.Enabled) FrameProbe.End(s.GetType(), "FixedStep", p);
            }
            Time.InFixedStep = false;
            RunPendingStarts();
        }
        Time.FixedAlpha = (float)(Time.FixedAccumulator / fixedDt);

        RunPendingStarts();
        Run(updates, FrameCallbacks.Update);
        var probe = FrameProbe.Enabled ? FrameProbe.Begin() : default;
        Scheduler.RunDue();
        if (FrameProbe.Enabled) { FrameProbe.End(typeof(Scheduler), "RunDue", probe); probe = FrameProbe.Begin(); }
        Coroutines.Step();
        if (FrameProbe.Enabled) FrameProbe.End(Coroutines.GetType(), "Step", probe);
        foreach (var s in systems)
        {
            var p = FrameProbe.Enabled ? FrameProbe.Begin() : default;
            s.Animate(this, Time.DeltaTime);
            if (FrameProbe.Enabled) FrameProbe.End(s.GetType(), "Animate", p);
        }
        Run(lateUpdates, FrameCallbacks.LateUpdate);

        probe = FrameProbe.Enabled ? FrameProbe.Begin() : default;
        ProcessDestroys();
        if (FrameProbe.Enabled) { FrameProbe.End(typeof(Runtime), "ProcessDestroys", probe); probe = FrameProbe.Begin(); }
        Scenes.ProcessPending();
        if (FrameProbe.Enabled) FrameProbe.End(typeof(SceneDirector), "ProcessPending", probe);
        Input.EndFrame();
        Time.EndFrame();
        InFrame = false;
    }

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    public bool InFrame { get; private set; }

    // Visits the components that were in the list when the pass began, in creation order: those added during the
    // pass wait for the next one, and those destroyed or stopped during it are skipped.
    private void Run(CallbackList list, FrameCallbacks which)
    {
        list.Iterating++;
        try
        {
            var items = list.Items;
            int n = items.Count;
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c is null || !c.EnabledCalled || !c.Started || c.IsDestroyed) continue;
                try
                {
                    var probe = FrameProbe.Enabled ? FrameProbe.Begin() : default;
                    switch (which)
                    {
                        case FrameCallbacks.FixedUpdate: c.FixedUpdate(); break;
                        case FrameCallbacks.Update: c.Update(); break;
                        default: c.LateUpdate(); break;
                    }
                    if (FrameProbe.Enabled) FrameProbe.End(c.GetType(), CallbackName(which), probe);
                }
                catch (Exception ex) { Report(c, CallbackName(which), ex); }
            }
        }
        finally
        {
            if (--list.Iterating == 0) list.Compact();
        }
    }

    private static string CallbackName(FrameCallbacks which) => which switch
    {
        FrameCallbacks.FixedUpdate => "FixedUpdate",
        FrameCallbacks.Update => "Update",
        _ => "LateUpdate",
    };

    private void RunPendingStarts()
    {
        if (pendingStarts.Count == 0) return;
        var probe = FrameProbe.Enabled ? FrameProbe.Begin() : default;
        RunStarts();
        if (FrameProbe.Enabled) FrameProbe.End(typeof(Runtime), "Start", probe);
    }

    private void RunStarts()
    {
        while (pendingStarts.Count > 0)
        {
            // A Start that makes objects queues their starts for the next round; swapping two lists takes the
            // batch without copying it.
            (startBatch, pendingStarts) = (pendingStarts, startBatch);
            foreach (var c in startBatch)
            {
                if (c.Started || c.IsDestroyed) continue;
                if (!c.EnabledCalled) continue; // starts when it next runs
                c.Started = true;
                try { c.Start(); }
                catch (Exception ex) { Report(c, "Start", ex); }
            }
            startBatch.Clear();
        }
    }

    /// <summary>Runs <paramref name="action"/>, logging any exception as an error against <paramref name="c"/> instead of stopping the game.</summary>
    public void Guard(Component c, string what, Action action)
    {
        try { action(); }
        catch (Exception ex) { Report(c, what, ex); }
    }

    internal void ReportException(Component c, string what, Exception ex) => Report(c, what, ex);

    private static void Report(Component c, string what, Exception ex)
    {
        while (ex is TargetInvocationException { InnerException: { } inner }) ex = inner;
        Log.Error($"{ex.GetType().Name} in {c.GetType().Name}.{what} on '{c.Owner?.Path}': {ex.Message}");
        Log.Info(ex.StackTrace ?? "");
    }

    // ---- app signals ------------------------------------------------------------------------------

    /// <summary>The window lost or regained the input focus.</summary>
    public void SignalFocus(bool hasFocus) => SignalFocus(hasFocus, fromScript: false);

    /// <summary>
    /// True while an input script owns the focus (a ride being watched): the window's own focus changes then
    /// do not reach the game, or looking away from a replay would pause the ride it shows and change it.
    /// </summary>
    public bool FocusFromScript { get; set; }

    /// <summary>Raised as the focus the game sees changes (recorders keep the changes signalled between frames as script steps; game code that signals it in a frame does so again on replay).</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The focus as the window (<paramref name="fromScript"/> false) or an input script gives it.</summary>
    public void SignalFocus(bool hasFocus, bool fromScript)
    {
        if (FocusFromScript && !fromScript) return;
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        FocusChanged?.Invoke(hasFocus);
        foreach (var c in components.ToArray())
            if (c.EnabledCalled && !c.IsDestroyed) Guard(c, "OnAppFocus", () => c.OnAppFocus(hasFocus));
    }

    /// <summary>The window was minimised (paused) or restored.</summary>
    public void SignalPause(bool paused)
    {
        foreach (var c in components.ToArray())
            if (c.EnabledCalled && !c.IsDestroyed) Guard(c, "OnAppPause", () => c.OnAppPause(paused));
    }

    // ---- objects and activity ----------------------------------------------------------------------

    internal void RegisterRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); if (building > 0) builtRoots.Add(o); }
    internal void UnregisterRoot(SceneObject o) => roots.Remove(o);

    internal void RegisterComponent(Component c)
    {
        StructureVersion++;
        components.Add(c);
        var has = FrameCallbackTable.Of(c.GetType());
        c.Callbacks = has;
        Scheduler.Prepare(c.GetType());
        if ((has & FrameCallbacks.FixedUpdate) != 0) fixedUpdates.Add(c);
        if ((has & FrameCallbacks.Update) != 0) updates.Add(c);
        if ((has & FrameCallbacks.LateUpdate) != 0) lateUpdates.Add(c);
        if (building == 0) RefreshComponent(c);
    }

    /// <summary>Suspends waking while a tree is built; the returned scope wakes everything built in it.</summary>
    public IDisposable BeginBuild() { building++; return new BuildScope(this); }

    private sealed class BuildScope(Runtime rt) : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            if (--rt.building > 0) return;
            var built = rt.builtRoots.ToArray();
            rt.builtRoots.Clear();
            foreach (var r in built) if (!r.IsDestroyed) Bind(r);
            foreach (var r in built) if (!r.IsDestroyed) rt.RefreshActivity(r.Transform.Root.Owner);
        }
    }

    // Every component of a finished build, hidden ones included, makes ready what its content fields name, so what
    // first shows mid-ride has its particles and its clip already.
    private static void Bind(SceneObject o)
    {
        if (o.IsTemplate) return;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Bound || c.IsDestroyed) continue;
            c.Bound = true;
            try { c.ContentBound(); } catch (Exception ex) { Report(c, "ContentBound", ex); }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Bind(children[i].Owner);
    }

    internal void RefreshActivity(SceneObject o)
    {
        StructureVersion++;
        if (building > 0 || o.IsTemplate) return;
        // A callback may add or remove components and children as it runs, so each level walks a copy; the copies
        // share one stack (a nested switch pushes past this level's part and pops back), so showing a panel of
        // a hundred widgets costs no garbage.
        int from = activityComponents.Count;
        activityComponents.AddRange(o.Components);
        try { for (int i = from; i < activityComponents.Count; i++) RefreshComponent(activityComponents[i]); }
        finally { activityComponents.RemoveRange(from, activityComponents.Count - from); }
        from = activityChildren.Count;
        activityChildren.AddRange(o.Transform.Children);
        try { for (int i = from; i < activityChildren.Count; i++) RefreshActivity(activityChildren[i].Owner); }
        finally { activityChildren.RemoveRange(from, activityChildren.Count - from); }
    }

    private readonly List<Component> activityComponents = new(256);
    private readonly List<Transform> activityChildren = new(256);

    /// <summary>
    /// Runs <see cref="Component.Awake"/> now for every component at or below <paramref name="root"/> that has
    /// not woken, hidden ones included, so a panel that first shows mid-play (a completion board) has built its
    /// widgets on a loading frame. <see cref="Component.OnEnable"/> and <see cref="Component.Start"/> still wait
    /// until it shows.
    /// </summary>
    public void WakeHidden(SceneObject root)
    {
        if (root.IsDestroyed || root.IsTemplate) return;
        var list = root.Components;
        // By index: an Awake may add a component (a picture adds the shape it draws into), which wakes too.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || c.Awoken) continue;
            c.Awoken = true;
            try { c.Awake(); } catch (Exception ex) { Report(c, "Awake", ex); }
        }
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++) WakeHidden(children[i].Owner);
    }

    internal void RefreshEnabled(Component c) { StructureVersion++; if (building == 0 && !c.Owner.IsTemplate) RefreshComponent(c); }

    private void RefreshComponent(Component c)
    {
        if (c.IsDestroyed || c.Owner.IsTemplate) return;
        bool active = c.Owner.ActiveInHierarchy;
        // Called directly rather than through Guard: a method-group delegate per call would make every panel
        // shown or hidden allocate.
        if (active && !c.Awoken)
        {
            c.Awoken = true;
            try { c.Awake(); } catch (Exception ex) { Report(c, "Awake", ex); }
            active = c.Owner.ActiveInHierarchy && !c.IsDestroyed;
        }
        bool run = active && c.Enabled;
        if (run && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if (!c.Started) pendingStarts.Add(c);
            try { c.OnEnable(); } catch (Exception ex) { Report(c, "OnEnable", ex); }
        }
        else if (!run && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            try { c.OnDisable(); } catch (Exception ex) { Report(c, "OnDisable", ex); }
        }
    }

    internal void KeepAcrossLoads(SceneObject o)
    {
        var root = o.Transform.Root.Owner;
        root.persistentRoot = true;
    }

    // ---- destroy -----------------------------------------------------------------------------------

    internal void QueueDestroy(EngineObject target, float delay) => destroyQueue.Add((target, Time.Elapsed + Math.Max(0, delay)));

    private void ProcessDestroys()
    {
        if (destroyQueue.Count == 0) return;
        double now = Time.Elapsed;
        // Delayed destroys wait here for seconds (cut pieces, splashes), so most frames find nothing due: they
        // must not pay for a list each, and the scratch is kept for the frames that do.
        var due = dueScratch;
        for (int i = destroyQueue.Count - 1; i >= 0; i--)
            if (destroyQueue[i].Due <= now + 1e-9) { due.Add(destroyQueue[i].Target); destroyQueue.RemoveAt(i); }
        if (due.Count == 0) return;
        due.Reverse();
        try { foreach (var t in due) DestroyNow(t); }
        finally { due.Clear(); }
    }

    private readonly List<EngineObject> dueScratch = new();

    /// <summary>Destroys at once (scene unloads and tests); game code uses <see cref="SceneObject.Destroy"/>.</summary>
    public void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case SceneObject o when !o.IsDestroyed:
                TearDown(o);
                o.Transform.DetachForDestroy();
                roots.Remove(o);
                break;
            case Component c when !c.IsDestroyed:
                TearDown(c);
                c.Owner.RemoveComponent(c);
                break;
        }
    }

    private void TearDown(SceneObject o)
    {
        // Copies on the shared stacks, as in RefreshActivity: a destroyed piece of fruit costs no garbage.
        int from = activityComponents.Count;
        activityComponents.AddRange(o.Components);
        try { for (int i = from; i < activityComponents.Count; i++) TearDown(activityComponents[i]); }
        finally { activityComponents.RemoveRange(from, activityComponents.Count - from); }
        from = activityChildren.Count;
        activityChildren.AddRange(o.Transform.Children);
        try { for (int i = from; i < activityChildren.Count; i++) TearDown(activityChildren[i].Owner); }
        finally { activityChildren.RemoveRange(from, activityChildren.Count - from); }
        o.IsDestroyed = true;
    }

    private void TearDown(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled) { c.EnabledCalled = false; try { c.OnDisable(); } catch (Exception ex) { Report(c, "OnDisable", ex); } }
        if (c.Awoken) { try { c.OnDestroy(); } catch (Exception ex) { Report(c, "OnDestroy", ex); } }
        Scheduler.Cancel(c, null);
        Coroutines.StopAll(c);
        c.IsDestroyed = true;
        StructureVersion++;
        components.Remove(c);
        var has = FrameCallbackTable.Of(c.GetType());
        if ((has & FrameCallbacks.FixedUpdate) != 0) fixedUpdates.Remove(c);
        if ((has & FrameCallbacks.Update) != 0) updates.Remove(c);
        if ((has & FrameCallbacks.LateUpdate) != 0) lateUpdates.Remove(c);
    }

    internal void UnloadScene()
    {
        foreach (var s in systems) s.SceneUnloading(this);
        foreach (var r in roots.ToArray()) if (!r.persistentRoot) DestroyNow(r);
        destroyQueue.RemoveAll(d => EngineObject.IsNull(d.Target));
    }

    internal void NotifySceneLoaded() { foreach (var s in systems) s.SceneLoaded(this); }

    // ---- find --------------------------------------------------------------------------------------

    /// <summary>First component of type <typeparamref name="T"/> on an active object (any object when asked) of the scene or the kept objects.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Owner.ActiveInHierarchy)) return t;
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on active objects (any object when asked).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Owner.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    internal SceneObject? FindObject(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Split('/', 2);
            foreach (var r in roots)
                if (r.Name == parts[0] && r.ActiveInHierarchy)
                {
                    var t = r.Transform.Find(parts[1]);
                    if (t != null && t.Owner.ActiveInHierarchy) return t.Owner;
                }
            return null;
        }
        foreach (var r in roots)
        {
            var f = Search(r, o => o.Name == nameOrPath);
            if (f != null) return f;
        }
        return null;
    }

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var r in roots)
        {
            var f = Search(r, o => o.Tag == tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Depth-first search of active objects under <paramref name="o"/>.</summary>
    public static SceneObject? Search(SceneObject o, Func<SceneObject, bool> match, bool includeInactive = false)
    {
        if (!includeInactive && !o.ActiveSelf) return null;
        if (match(o)) return o;
        foreach (var c in o.Transform.Children)
        {
            var f = Search(c.Owner, match, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    // ---- instantiate -------------------------------------------------------------------------------

    /// <summary>Creates an empty template object (never runs; copied by Instantiate).</summary>
    public SceneObject CreateTemplate(string name) => new(this, name, template: true);

    internal SceneObject Instantiate(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        SceneObject copy;
        using (BeginBuild())
        {
            var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
            copy = CloneTree(original, map);
            foreach (var (from, to) in map)
                if (from is Component fc) ObjectCloner.CopyFields(fc, (Component)to, map);
            if (original.IsTemplate && original.Name.Length > 0) copy.Name = original.Name;
            if (parent != null) copy.Transform.SetParent(parent, worldPositionStays: false);
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
            builtRoots.Add(copy);
        }
        return copy;
    }

    private SceneObject CloneTree(SceneObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var o = new SceneObject(this, src.Name, template: false) { Tag = src.Tag, Layer = src.Layer };
        map[src] = o;
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf) o.SetActive(false);
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.Enabled = c.Enabled;
            o.Attach(nc);
            map[c] = nc;
        }
        foreach (var child in src.Transform.Children)
        {
            var cc = CloneTree(child.Owner, map);
            cc.Transform.SetParent(o.Transform, worldPositionStays: false);
        }
        return o;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Prefs.Dispose();
        if (ReferenceEquals(current, this)) current = null;
    }
}
