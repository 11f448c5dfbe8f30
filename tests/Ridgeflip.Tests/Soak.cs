using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Tests;

/// <summary>
/// Plays the real game headless for a stretch of game time with random input, as a restless player
/// would: every level of every mode in a shuffled order, random presses and releases of the controls,
/// random clicks on whatever buttons are up, Escape now and then, and each level left by Next, Retry or
/// Home. A quit relaunches the game on the same store. What it saw comes back as <see cref="Figures"/>.
/// </summary>
public sealed class Soak
{
    /// <summary>What a soak saw.</summary>
    public sealed record Figures(
        int Seed, double GameSeconds, double WallSeconds, int Levels, int Inputs, int Launches,
        IReadOnlyDictionary<string, int> Chains, IReadOnlySet<(int Mode, int Level)> Played,
        IReadOnlyList<string> Errors, int Exceptions, int Stuck,
        long ManagedStart, long ManagedEnd, long ResidentStart, long ResidentEnd, string Integrity, string LastSteps, IReadOnlyList<string> StuckAt, IReadOnlyList<(int Levels, double ManagedMB)> Memory, IReadOnlyList<string> StaleStatics)
    {
        public override string ToString() => string.Join("\n",
            $"seed {Seed}: {GameSeconds:0} s of game time in {WallSeconds:0.0} s, {Levels} levels ({Played.Count} distinct), {Inputs} inputs, {Launches} launches",
            $"chains: {string.Join(", ", Chains.OrderBy(c => c.Key).Select(c => $"{c.Key} {c.Value}"))}",
            $"errors {Errors.Count}, exceptions {Exceptions}, stuck {Stuck}, store integrity '{Integrity}'",
            $"statics and persistent objects still holding a destroyed scene's objects at the end: {(StaleStatics.Count == 0 ? "none" : string.Join(", ", StaleStatics))}",
            $"managed memory by levels played: {string.Join(", ", Memory.Select(m => $"{m.Levels}: {m.ManagedMB:0.0} MB"))}",
            $"managed memory {ManagedStart / 1048576.0:0.0} MB after the first level, {ManagedEnd / 1048576.0:0.0} MB at the end; resident {ResidentStart / 1048576.0:0} MB, then {ResidentEnd / 1048576.0:0} MB");
    }

    private static readonly string[] ChainButtons = ["Next", "Retry", "Home"];
    private static readonly Dictionary<string, string[]> ChainNames = new()
    {
        // The completion board and the failure and pause panels name the same moves differently.
        ["Next"] = ["Next"],
        ["Retry"] = ["RetryLevel", "Retry"],
        ["Home"] = ["HomeLevel", "Home"],
    };

    private readonly Random rng;
    private readonly string dataDir;
    private readonly StringBuilder recent = new();
    private readonly Dictionary<string, int> chains = ChainButtons.ToDictionary(c => c, _ => 0);
    private readonly HashSet<(int, int)> played = new();
    private readonly List<string> errors = new();
    private readonly List<string> stuckAt = new();
    private readonly List<(int, double)> memory = new();
    private readonly Queue<(int Mode, int Level)> plan = new();
    private HeadlessSession? session;
    private RidgeflipGame? game;
    private double gameTime, sceneStart;
    private int inputs, levels, launches, stuck, lastScene = -1;

    private Soak(int seed, string dataDir)
    {
        rng = new Random(seed);
        this.dataDir = dataDir;
    }

    /// <summary>Soaks for <paramref name="gameSeconds"/> of game time on a store in <paramref name="dataDir"/>.</summary>
    public static Figures Run(int seed, double gameSeconds, string dataDir) => new Soak(seed, dataDir).Go(seed, gameSeconds);

    private Runtime Rt => session!.Runtime;
    private double SceneTime => Rt.Time.UnscaledElapsed - sceneStart;

    private Figures Go(int seed, double budget)
    {
        var wall = Stopwatch.StartNew();
        long managedStart = 0, residentStart = 0;
        IReadOnlyList<string> stale = [];
        Log.Reset();
        Log.Quiet = true;
        Log.Logged += OnLogged;
        try
        {
            Launch();
            while (gameTime + session!.Time < budget)
            {
                PlayOneLevel();
                if (levels % 50 == 1 && memory.LastOrDefault().Item1 != levels) memory.Add((levels, GC.GetTotalMemory(forceFullCollection: true) / 1048576.0));
                if (levels == 1)
                {
                    managedStart = GC.GetTotalMemory(forceFullCollection: true);
                    residentStart = Process.GetCurrentProcess().WorkingSet64;
                }
            }
        }
        finally
        {
            Log.Logged -= OnLogged;
            // One more frame, so that what is rebuilt every frame (the UI's draw list) no longer shows the scene just left.
            session?.Step();
            stale = StaleStatics().Concat(StaleHolders(Rt)).Concat(PathsToDestroyed(Rt)).Distinct().ToList();
            Close();
        }

        long managedEnd = GC.GetTotalMemory(forceFullCollection: true);
        long residentEnd = Process.GetCurrentProcess().WorkingSet64;
        return new Figures(seed, gameTime, wall.Elapsed.TotalSeconds, levels, inputs, launches, chains, played,
            errors, errors.Count(e => e.Contains("Exception", StringComparison.Ordinal)), stuck,
            managedStart, managedEnd, residentStart, residentEnd, Integrity(), recent.ToString(), stuckAt, memory, stale);
    }

    private void OnLogged(string level, string text)
    {
        if (level == Log.ErrorLevel) errors.Add(text);
    }

    private void Launch()
    {
        Close();
        launches++;
        game = new RidgeflipGame();
        session = new HeadlessSession(game, new HostOptions { Headless = true }, ProgressStore.Open(Path.Combine(dataDir, "progress.db")),
            new FakeDevice { MemoryMB = 8192, AppVersion = "1.0" });
        Note($"# launch {launches}");
    }

    private void Close()
    {
        if (session == null) return;
        gameTime += session.Time;
        var store = session.Runtime.Prefs;
        session.Dispose();
        store.Dispose();
        session = null;
    }

    /// <summary>Runs a frame, following scene starts the way input scripts count time.</summary>
    private void Step()
    {
        session!.Step();
        if (Rt.Scenes.ActiveIndex != lastScene || Rt.Scenes.SceneStartUnscaled != sceneStart)
        {
            lastScene = Rt.Scenes.ActiveIndex;
            sceneStart = Rt.Scenes.SceneStartUnscaled;
            Note($"scene {lastScene}");
        }
        if (Rt.QuitRequested) Launch();
    }

    private bool RunUntil(Func<bool> done, double seconds)
    {
        double end = session!.Time + seconds;
        int launched = launches;
        while (!done())
        {
            if (session.Time >= end || launches != launched) return false;
            Step();
        }
        return true;
    }

    /// <summary>Waits as a player would: whatever is in the way (an offer, a dialog) gets a click now and then.</summary>
    private bool WaitClicking(Func<bool> done, double seconds)
    {
        double end = session!.Time + seconds;
        int launched = launches;
        while (!done())
        {
            if (session.Time >= end || launches != launched) return false;
            RunUntil(() => done(), 1 + rng.NextDouble());
            if (!done() && launches == launched) ClickSomething();
        }
        return true;
    }

    private bool InMenu => Rt.Scenes.ActiveIndex == GameCatalogue.MenuScene && MenuManager.instance is { IsStartedUp: true }
        && !(Ads_manager.instance is { } ads && (ads.IsLoadingShown || ads.IsLoadingAdsShown)) && Sdk.HouseAdScreen.Showing == null;

    private bool InLevel => Rt.Scenes.ActiveIndex >= GameCatalogue.FirstTrack && !Rt.Scenes.IsLoadPending
        && (Car_Controller.instance != null || Placeholder != null);

    // A track not built yet shows a card with a way back instead of a ride.
    private TrackPlaceholder? Placeholder => Rt.AllComponents.OfType<TrackPlaceholder>().FirstOrDefault(p => !p.IsDestroyed);

    private void PlayOneLevel()
    {
        if (!InMenu && !InLevel && !WaitClicking(() => InMenu || InLevel, 60))
        {
            Stuck($"# stuck outside the menu and the levels: scene {Rt.Scenes.ActiveIndex}, time scale {Rt.Time.TimeScale}, house ad {Sdk.HouseAdScreen.Showing != null}, " +
                $"loading {Ads_manager.instance?.IsLoadingShown}/{Ads_manager.instance?.IsLoadingAdsShown}, buttons up: {string.Join(", ", Active().Select(b => b.Owner.Path))}; relaunching");
            Launch();
            return;
        }
        if (InMenu)
        {
            // A few idle clicks around the menu first, as a player looks around.
            for (int i = rng.Next(3); i > 0 && InMenu; i--) { ClickSomething(); RunUntil(() => false, 0.5 + rng.NextDouble()); }
            if (!RunUntil(() => InMenu, 20)) return;
            // Back out of whatever panel the clicks opened (settings, the garage...), as a player would
            // before picking a level: the level start is the level grid's, not something behind a dialog.
            var menu = MenuManager.instance!;
            bool PanelUp() => !(menu.menuPanel is { ActiveInHierarchy: true }) || menu.exitPanel is { ActiveSelf: true }
                || menu.coinsPanel is { ActiveSelf: true } || menu.settingsPanel is { ActiveSelf: true };
            for (int i = 0; i < 6 && PanelUp() && InMenu; i++) { TapKey(Key.Escape); RunUntil(() => false, 0.5); }
            if (!InMenu) return;
            var (mode, level) = NextInPlan();
            Note($"# start {mode}:{level}");
            MenuManager.instance!.MooddeeChecker(mode);
            MenuManager.instance!.LoadLevel(level);
            if (!RunUntil(() => InLevel, 30)) { Stuck($"# the level did not start: scene {Rt.Scenes.ActiveIndex}, panel up {PanelUp()}, loading {Ads_manager.instance?.IsLoadingShown}/{Ads_manager.instance?.IsLoadingAdsShown}, buttons up: {string.Join(", ", Active().Select(b => b.Owner.Path))}"); return; }
        }
        levels++;
        played.Add(CurrentLevel());
        if (Placeholder != null)
        {
            RunUntil(() => false, 1 + rng.NextDouble() * 3);
            if (Rt.GetSystem<UISystem>()!.Click("Back")) { inputs++; chains["Home"]++; Note($"{SceneTime:0.000} click Back"); }
            RunUntil(() => !InLevel, 20);
            return;
        }
        // Now and then a Classic level is ridden by its reference ride, so finishes (and Next) come up too.
        string reference = Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", $"{Rt.Scenes.ActiveIndex:00}.input");
        // Until a finish has been left by Next, every Classic level with a reference ride is ridden by it, so a
        // run whose draws stay away from finishes still leaves one level that way.
        if (Prefs.GetInt("currentMode") == 1 && File.Exists(reference) && (rng.NextDouble() < 0.35 || chains["Next"] == 0)) Replay(reference);
        else Ride(3 + rng.NextDouble() * 40);
        Chain();
    }

    private (int Mode, int Level) CurrentLevel()
    {
        int mode = Prefs.GetInt("currentMode");
        int scene = Rt.Scenes.ActiveIndex;
        var info = GameCatalogue.Mode(mode);
        for (int l = 1; info != null && l <= info.Levels; l++)
            if (GameCatalogue.SceneFor(mode, l) == scene) return (mode, l);
        return (mode, -scene);
    }

    private (int, int) NextInPlan()
    {
        if (plan.Count == 0)
        {
            var all = GameCatalogue.Modes.SelectMany(m => Enumerable.Range(1, m.Levels).Select(l => (m.Number, l))).ToArray();
            rng.Shuffle(all);
            // Every mode early, so even a short soak visits each of them.
            foreach (var first in all.GroupBy(p => p.Number).Select(g => g.First())) plan.Enqueue(first);
            foreach (var p in all.Except(plan.ToArray())) plan.Enqueue(p);
        }
        return plan.Dequeue();
    }

    /// <summary>Random input for a while, or until the level ends.</summary>
    private void Ride(double seconds)
    {
        var controls = ((IGameHooks)game!).Controls!;
        double end = session!.Time + seconds;
        int launched = launches;
        // Mostly throttle, so rides get somewhere: finishes, crashes and fails all come up.
        controls.SetControl("throttle", true);
        Note($"{SceneTime:0.000} press throttle");
        while (session.Time < end && launches == launched && InLevel && GameManager.Outcome == null)
        {
            double roll = rng.NextDouble();
            if (roll < 0.04)
            {
                string name = controls.ControlNames[rng.Next(controls.ControlNames.Count)];
                bool down = rng.NextDouble() < (name == "throttle" ? 0.8 : 0.5);
                controls.SetControl(name, down);
                inputs++;
                Note($"{SceneTime:0.000} {(down ? "press" : "release")} {name}");
            }
            else if (roll < 0.043) ClickSomething();
            else if (roll < 0.0435) TapKey(Key.Escape);
            Step();
        }
        foreach (var name in controls.ControlNames) controls.SetControl(name, false);
    }

    /// <summary>Plays a recorded ride's presses and releases on their times (its clicks and keys are left to the chain).</summary>
    private void Replay(string script)
    {
        var controls = ((IGameHooks)game!).Controls!;
        var steps = InputScript.ParseFile(script, controls.ControlNames).Where(s => s.Action is ScriptAction.Press or ScriptAction.Release).ToList();
        Note($"# reference ride {Path.GetFileName(script)}");
        int next = 0, launched = launches;
        double end = session!.Time + 400;
        while (session.Time < end && launches == launched && InLevel && GameManager.Outcome == null)
        {
            while (next < steps.Count && steps[next].Time <= SceneTime + 1e-9)
            {
                var s = steps[next++];
                controls.SetControl(s.Target, s.Action == ScriptAction.Press);
                inputs++;
                Note($"{SceneTime:0.000} {s.Action.ToString().ToLowerInvariant()} {s.Target}");
            }
            Step();
        }
        foreach (var name in controls.ControlNames) controls.SetControl(name, false);
    }

    /// <summary>Leaves the level by Next, Retry or Home, once the board offers them (pausing first if it is still on).</summary>
    private void Chain()
    {
        string move = ChainButtons[rng.Next(ChainButtons.Length)];
        int launched = launches;
        var ui = Rt.GetSystem<UISystem>()!;
        double end = session!.Time + 60;
        while (session.Time < end && launches == launched)
        {
            if (!InLevel) return;
            var up = Active();
            if (GameManager.Outcome == null && up.Count > 0 && up.All(b => !ChainNames.Values.Any(n => n.Contains(b.Owner.Name))) && rng.NextDouble() < 0.5)
            {
                // A dialog the level opened (its goals, an offer) is answered like any other.
                ClickSomething();
                RunUntil(() => false, 0.5);
                continue;
            }
            if (GameManager.Outcome == null && up.All(b => !ChainNames.Values.Any(n => n.Contains(b.Owner.Name))))
            {
                // Pause to reach Retry and Home; a fall or crash on its way to the failure board gets time to land first.
                TapKey(Key.Escape);
                RunUntil(() => false, 1.5);
                continue;
            }
            if (chains["Next"] == 0 && GameManager.Outcome == "finished") move = "Next";
            foreach (var name in ChainNames[move])
            {
                if (!ui.Click(name)) continue;
                inputs++;
                chains[move]++;
                Note($"{SceneTime:0.000} click {name}");
                int scene = Rt.Scenes.ActiveIndex;
                double at = Rt.Scenes.SceneStartUnscaled;
                RunUntil(() => Rt.Scenes.SceneStartUnscaled != at || Rt.Scenes.ActiveIndex != scene, 20);
                return;
            }
            // Not offered (Next after a failure, say), or a dialog is in the way: another move, or a click on what is up.
            if (rng.NextDouble() < 0.5) move = ChainButtons[rng.Next(ChainButtons.Length)];
            else ClickSomething();
            RunUntil(() => false, 0.5);
        }
        Stuck($"# no way out of the level in a minute: scene {Rt.Scenes.ActiveIndex}, outcome {GameManager.Outcome ?? "none"}, crash {Car_Controller.crash}, " +
            $"time scale {Rt.Time.TimeScale}, buttons up: {string.Join(", ", Active().Select(b => b.Owner.Path))}");
    }

    private List<Button> Active() => Rt.AllComponents.OfType<Button>()
        .Where(b => !b.IsDestroyed && b.Owner.ActiveInHierarchy && b.Interactable).ToList();

    private void ClickSomething()
    {
        var buttons = Active();
        if (buttons.Count == 0) return;
        var b = buttons[rng.Next(buttons.Count)];
        if (Rt.GetSystem<UISystem>()!.Click(b.Owner.Name))
        {
            inputs++;
            Note($"{SceneTime:0.000} click {b.Owner.Name}");
        }
    }

    private void TapKey(Key key)
    {
        Rt.Input.SetKey(key, true);
        Step();
        if (session == null) return;
        Rt.Input.SetKey(key, false);
        inputs++;
        Note($"{SceneTime:0.000} key {key}");
    }

    private void Stuck(string what)
    {
        stuck++;
        stuckAt.Add(what + "\n  after: " + string.Join(" | ", recent.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(25)));
        Note(what);
    }

    /// <summary>Keeps the last few hundred steps, in the input-script format, to replay a failure.</summary>
    private void Note(string line)
    {
        recent.Append(line).Append('\n');
        if (recent.Length > 16_000) recent.Remove(0, recent.Length - 12_000);
    }

    /// <summary>The game's static fields that still point at an object or component already destroyed:
    /// each keeps a scene that is gone alive until the next level of its kind replaces it.</summary>
    private static List<string> StaleStatics()
    {
        var found = new List<string>();
        const System.Reflection.BindingFlags Statics = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        foreach (var type in typeof(RidgeflipGame).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var f in type.GetFields(Statics))
            {
                if (f.IsLiteral) continue;
                object? v;
                try { v = f.GetValue(null); } catch (Exception) { continue; }
                static bool Dead(object? x) => x switch
                {
                    Component c => c.IsDestroyed,
                    SceneObject o => o.IsDestroyed,
                    Ridgeflip.Sdk.BannerView b => b.IsDestroyed,
                    _ => false,
                };
                // A handler left on a static event keeps its destroyed component, and its scene, alive too.
                bool dead = v is Delegate d ? d.GetInvocationList().Any(h => Dead(h.Target)) : Dead(v)
                    || (v is System.Collections.IEnumerable items and not string && items.Cast<object?>().Any(Dead));
                if (dead) found.Add($"{type.Name}.{f.Name}");
            }
        }
        return found;
    }

    /// <summary>Fields of what outlives a scene (persistent objects' components, the runtime's systems)
    /// that still hold destroyed objects or components, directly or in a collection.</summary>
    private static List<string> StaleHolders(Runtime rt)
    {
        const System.Reflection.BindingFlags Fields = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        static bool Dead(object? x) => x switch { Component c => c.IsDestroyed, SceneObject o => o.IsDestroyed, _ => false };
        var holders = rt.AllComponents.Where(c => !c.IsDestroyed && c.Owner.IsPersistent).Cast<object>()
            .Concat((IEnumerable<object>)typeof(Runtime).GetField("systems", Fields)!.GetValue(rt)!);
        var found = new List<string>();
        foreach (var h in holders)
            for (var t = h.GetType(); t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(Fields | System.Reflection.BindingFlags.DeclaredOnly))
                {
                    object? v = f.GetValue(h);
                    int n = v is Delegate d ? d.GetInvocationList().Count(x => Dead(x.Target))
                        : v is System.Collections.IEnumerable items and not string ? items.Cast<object?>().Count(x => Dead(x) || (x is Delegate dd && dd.GetInvocationList().Any(y => Dead(y.Target))))
                        : Dead(v) ? 1 : 0;
                    if (n > 0) found.Add($"{t.Name}.{f.Name} ({n})");
                }
        return found;
    }

    /// <summary>
    /// Paths from every static of the game and the engine, and from the runtime, to destroyed objects or
    /// components, field by field (two per static at most): what keeps a finished scene reachable, however deep.
    /// </summary>
    internal static List<string> PathsToDestroyed(Runtime rt, int max = 12)
    {
        const System.Reflection.BindingFlags All = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<(object O, string Path)>();
        var found = new List<string>();
        var perRoot = new Dictionary<string, int>();
        foreach (var asm in new[] { typeof(RidgeflipGame).Assembly, typeof(Runtime).Assembly })
            foreach (var type in asm.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var f in type.GetFields(All))
                {
                    if (!f.IsStatic || f.IsLiteral) continue;
                    object? v; try { v = f.GetValue(null); } catch (Exception) { continue; }
                    if (v != null && !v.GetType().IsPrimitive && seen.Add(v)) queue.Enqueue((v, $"{type.Name}.{f.Name}"));
                }
            }
        if (seen.Add(rt)) queue.Enqueue((rt, "runtime"));
        while (queue.Count > 0 && found.Count < max)
        {
            var (o, path) = queue.Dequeue();
            if ((o is Component c && c.IsDestroyed) || (o is SceneObject so && so.IsDestroyed))
            {
                string root = path.Split(" > ")[0];
                perRoot[root] = perRoot.GetValueOrDefault(root) + 1;
                if (perRoot[root] <= 2) found.Add(path + " = " + o);
                continue;
            }
            if (o is string || o is Type || o is System.Reflection.MemberInfo || o is Delegate d0 && d0.Method.IsStatic && d0.Target == null) continue;
            void Push(object? v, string p) { if (v != null && !v.GetType().IsPrimitive && !v.GetType().IsPointer && seen.Add(v)) queue.Enqueue((v, p)); }
            if (o is Array arr)
            {
                if (arr.GetType().GetElementType()!.IsPrimitive) continue;
                int i = 0; foreach (var x in arr) { Push(x, path + $" > [{i}]"); i++; }
                continue;
            }
            if (o is Delegate del)
            {
                foreach (var h in del.GetInvocationList()) Push(h.Target, path + $" > handler {h.Method.DeclaringType?.Name}.{h.Method.Name}");
                continue;
            }
            for (var t = o.GetType(); t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(All))
                {
                    if (f.IsStatic || f.FieldType.IsPrimitive || f.FieldType.IsPointer) continue;
                    object? v; try { v = f.GetValue(o); } catch (Exception) { continue; }
                    Push(v, path + " > " + f.Name);
                }
        }
        return found;
    }

    private string Integrity()
    {
        var path = Path.Combine(dataDir, "progress.db");
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "(none)";
    }
}
