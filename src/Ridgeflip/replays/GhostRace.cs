using System.Globalization;
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The player's best ride of the level racing beside the player: when a level starts with a kept best ride on
/// the same track, a <see cref="GhostBike"/> of that ride's bike spawns with the player's bike and rides the
/// recorded drive, step for step. At each checkpoint the screen shows the time against the best ride at the
/// same checkpoint for two seconds ("-0.8 s" green when ahead, "+1.2 s" red when behind), and at the finish the
/// time over the whole ride. The "ghostOff" setting (1) turns it off.
/// </summary>
public sealed class GhostRace : IRuntimeSystem
{
    /// <summary>The progress-store key of the setting: 1 leaves the ghost out.</summary>
    public const string OffKey = "ghostOff";
    /// <summary>How long a checkpoint's gap stays up (real seconds).</summary>
    public const float GapSeconds = 2f;
    /// <summary>How long the finish's gap stays up.</summary>
    public const float FinishGapSeconds = 4f;

    private static readonly Rgba Ahead = Rgba.Parse("#3FD26B");
    private static readonly Rgba Behind = Rgba.Parse("#F0503C");

    private readonly Runtime runtime;
    private readonly string contentRoot;
    private Replay? best;
    private SceneObject? holder;
    private GhostBike? ghost;
    private long steps;
    // The step the player's level clock started in (-1 until it runs): gaps are taken on that clock, not the scene's.
    private long clockStep = -1;
    private int lastCheckpoint;
    private bool finishShown;
    private Text? gapText;
    private float gapLeft;
    private int ghostBikeLayer = -1, ghostRiderLayer = -1, ghostPieceLayer = -1;

    private GhostRace(Runtime runtime, string contentRoot)
    {
        this.runtime = runtime;
        this.contentRoot = contentRoot;
    }

    /// <summary>True unless the player turned the ghost off.</summary>
    public static bool Enabled => Prefs.GetInt(OffKey) != 1;

    /// <summary>Turns the ghost on or off (from the next level start).</summary>
    public static void Toggle() => Prefs.SetInt(OffKey, Enabled ? 1 : 0);

    /// <summary>The ghost riding now, or null.</summary>
    public GhostBike? Ghost => ghost != null && !ghost.IsDestroyed && ghost.Owner.ActiveInHierarchy ? ghost : null;

    /// <summary>The ride the ghost replays, or null.</summary>
    public Replay? Best => best;

    /// <summary>The last gap shown (checkpoint or finish), in seconds: negative when ahead of the best ride; null before any.</summary>
    public double? LastGap { get; private set; }

    /// <summary>Every gap shown this ride, in order: the checkpoint's number (0 for the finish), the gap and the text.</summary>
    public IReadOnlyList<(int Checkpoint, double Gap, string Text)> Shown => shown;
    private readonly List<(int, double, string)> shown = new();

    /// <summary>The gap text on screen now, or null when none shows.</summary>
    public string? GapShown => gapText != null && !gapText.IsDestroyed && gapText.Owner.ActiveSelf ? gapText.Content : null;

    /// <summary>Physics steps since the level scene started (the ghost's drive is read by this clock).</summary>
    public long Steps => steps;

    /// <summary>The ghost system of a runtime, or null.</summary>
    public static GhostRace? Of(Runtime rt) => rt.GetSystem<GhostRace>();

    /// <summary>Adds the ghost to a runtime.</summary>
    public static GhostRace Install(Runtime rt, string contentRoot)
    {
        var g = rt.AddSystem(new GhostRace(rt, contentRoot));
        rt.Scenes.Starting += _ => g.Clear();
        return g;
    }

    /// <summary>The gap text for <paramref name="seconds"/> against the best: "-0.8 s" or "+1.2 s".</summary>
    public static string GapText(double seconds)
    {
        // Tenths, rounded half away from zero, so a gap that shows as 0.0 carries no sign it has not earned.
        double tenths = Math.Round(seconds * 10, MidpointRounding.AwayFromZero) / 10;
        if (tenths == 0) return "0.0 s";
        return (tenths < 0 ? "-" : "+") + Math.Abs(tenths).ToString("0.0", CultureInfo.InvariantCulture) + " s";
    }

    private void Clear()
    {
        best = null;
        holder = null;
        ghost = null;
        gapText = null;
        steps = 0;
        clockStep = -1;
        wakeStep = 0;
        placed = false;
        liftsCopied = false;
        lastCheckpoint = 0;
        finishShown = false;
        gapLeft = 0;
        LastGap = null;
        shown.Clear();
    }

    /// <inheritdoc />
    public void SceneLoaded(Runtime rt)
    {
        var recorder = RideRecorder.Of(rt);
        // A test ride from the editor may ride ground its best was never ridden on.
        if (recorder is not { Recording: true } || ReplayWatch.Watching || !Enabled || TestRide.Active) return;
        var gm = GameManager.instance;
        if (gm == null) return;
        var ride = recorder.Store?.Best(gm.Rules.Number, gm.Rules.Level);
        // The ghost rides beside a ride from the level's start, not beside a revive's reload. A best that a revive
        // went on with sets off from where that revive put the bike, as far into the ride as its attempt had got.
        if (ride == null || ride.Drive.Count == 0 || ride.Scene != rt.Scenes.ActiveIndex || MenuManager.isRespawn) return;
        if (ride.Revived != null && ride.Spawn == null) return;
        if (ReplayWatch.Refusal(ride, contentRoot) != null) return;
        var template = ride.Bike < gm.playerCars.Length ? gm.playerCars[ride.Bike] : null;
        if (template == null) return;
        try { Prepare(rt, ride, template); }
        catch (Exception ex) { Log.Error("Exception : ghost not prepared: " + ex.Message); holder = null; ghost = null; }
    }

    // The ghost is built asleep and stripped of everything but its parts, bodies, shapes, joints and look; it
    // wakes once what was stripped is gone, as the player's bike appears.
    private long wakeStep;
    private bool placed, liftsCopied;

    private void Prepare(Runtime rt, Replay ride, SceneObject template)
    {
        if (ghostBikeLayer < 0)
        {
            ghostBikeLayer = Layers.NameToLayer("GhostBike");
            ghostRiderLayer = Layers.NameToLayer("GhostRider");
        }
        var world = PhysicsWorld.Current;
        world.SetPhantomLayer(ghostBikeLayer);
        world.SetPhantomLayer(ghostRiderLayer);
        int moto = Layers.NameToLayer("Motorcycle"), rag = Layers.NameToLayer("Ragdoll");

        holder = new SceneObject("Ghost");
        holder.SetActive(false);
        var copy = SceneObject.Instantiate(template, holder.Transform);
        copy.Name = "GhostBike";
        var car = copy.GetComponent<Car_Controller>()!;
        var g = copy.AddComponent<GhostBike>();
        g.body = car.body; g.frontFork = car.frontFork; g.rearFork = car.rearFork;
        g.frontWheel_L = car.frontWheel_L; g.frontWheel_R = car.frontWheel_R; g.rearWheel_L = car.rearWheel_L; g.rearWheel_R = car.rearWheel_R;
        g.speed = car.speed; g.inAirRotationSpeed = car.inAirRotationSpeed; g.wheelieStrength = car.wheelieStrength;
        wakeStep = ride.Revived != null ? (long)Math.Round(ride.Before / rt.Time.FixedDeltaTime) : 0;
        g.Set(ride.Drive, () => steps - wakeStep, ghostBikeLayer, ghostRiderLayer);
        g.BikeIndex = ride.Bike;
        // A ride kept before rides carried their store has only today's to go by.
        g.LessonDone = ride.Prefs.Count == 0 ? Prefs.GetInt("FlipTutorialDone") != 0 : ride.Prefs.Any(p => p.Key == "FlipTutorialDone" && p.IntValue != 0);
        foreach (var o in Tree(copy))
        {
            foreach (var col in o.GetComponents<Collider>()) g.Mark(col, o.Tag);
            o.Tag = "Untagged";
            if (o.Layer == moto) o.Layer = ghostBikeLayer;
            else if (o.Layer == rag) o.Layer = ghostRiderLayer;
            foreach (var c in o.Components.ToArray())
            {
                if (c is GhostBike or BikeLook or RigidBody or Collider or Joint or MeshRenderer) continue;
                Component.Destroy(c);
            }
            // The blade and the lift mounts serve level play; the ghost carries nothing that can meet anything.
            foreach (var col in o.GetComponents<Collider>()) if (col.IsTrigger) Component.Destroy(col);
        }
        foreach (var w in new[] { g.frontWheel_L, g.frontWheel_R, g.rearWheel_L, g.rearWheel_R })
        {
            if (w == null) continue;
            var gw = w.Owner.AddComponent<GhostWheel>();
            gw.bike = g;
            gw.front = w.Owner.Name.Contains("front", StringComparison.Ordinal);
        }
        if (ghostPieceLayer < 0) ghostPieceLayer = Layers.NameToLayer(GhostPieces.Layer);
        world.SetPhantomLayer(ghostPieceLayer);
        GhostPieces.Build(holder.Transform, g, ghostPieceLayer);
        ghost = g;
        best = ride;
    }

    private static IEnumerable<SceneObject> Tree(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children.ToArray())
            foreach (var o in Tree(child.Owner)) yield return o;
    }

    /// <inheritdoc />
    public void BeforeFrame(Runtime rt)
    {
        if (placed || holder == null || ghost == null || best == null || holder.IsDestroyed || holder.ActiveSelf) return;
        if (Car_Controller.instance is not { } player) return;
        // Where the player's bike was spawned, before the first physics step moves it: the best ride began there
        // too. A ride from a revive began where the revive put its bike, with the bike set straight.
        var root = ghost.Owner.Transform;
        root.Position = best.Spawn is { } at && best.Revived != null ? at : player.Transform.Position;
        root.Rotation = best.Revived != null ? Quaternion.Identity : player.Transform.Rotation;
        placed = true;
        gapText = BuildGapText();
        if (wakeStep == 0) holder.SetActive(true);
    }

    /// <inheritdoc />
    public void FixedStep(Runtime rt, float dt)
    {
        if (best == null) return;
        steps++;
        // Woken between two steps, so its first step is the first of the kept ride's drive.
        if (placed && steps == wakeStep && holder is { IsDestroyed: false, ActiveSelf: false }) holder.SetActive(true);
        if (!liftsCopied && ghost != null && holder is { IsDestroyed: false } h) liftsCopied = GhostPieces.AddLifts(h.Transform, ghost, ghostPieceLayer);
        if (clockStep < 0 && GameManager.instance is { isTimmerStart: true }) clockStep = steps;
        // Both times on the board's clock, which starts at the first throttle: a best ride that sat at the start
        // for a while was no quicker for it. The ghost rides beside a ride from the level's start only, so the
        // player's clock here has nothing carried over from a revive.
        double step = dt, now = clockStep < 0 ? 0 : (steps - clockStep) * step;
        int cp = Checkpoint.lastCheckPoint;
        if (cp > lastCheckpoint)
        {
            lastCheckpoint = cp;
            // A revived best's checkpoint times count from its revive; its clock goes on from what the attempt's showed.
            if (best.CheckpointTime(cp) is { } then) Show(cp, now - best.LevelClock(then, step), GapSeconds);
        }
        if (!finishShown && GameManager.instance is { isFinished: true } && best.Finished)
        {
            finishShown = true;
            Show(0, now - best.BoardTime(step), FinishGapSeconds);
            // Below the big completion caption that comes up over the top of the screen at the finish.
            if (gapText?.Owner.GetComponent<UIRect>() is { } rect) rect.AnchoredPosition = new Vector2(0, -480);
        }
    }

    private void Show(int checkpoint, double gap, float seconds)
    {
        LastGap = gap;
        shown.Add((checkpoint, gap, GapText(gap)));
        if (gapText == null || gapText.IsDestroyed) return;
        gapText.Content = GapText(gap);
        gapText.Color = gap <= 0 ? Ahead : Behind;
        gapText.Owner.SetActive(true);
        gapLeft = seconds;
    }

    /// <inheritdoc />
    public void Animate(Runtime rt, float dt)
    {
        if (gapLeft <= 0 || gapText == null || gapText.IsDestroyed) return;
        gapLeft -= rt.Time.UnscaledDeltaTime;
        if (gapLeft <= 0) gapText.Owner.SetActive(false);
    }

    private static Text BuildGapText()
    {
        var root = new SceneObject("GhostGap");
        root.AddComponent<Canvas>().SortOrder = 250;
        root.AddComponent<UIRect>().Stretch();
        var t = UiKit.Label(root.Transform, "Gap", "", 84, new Vector2(0.5f, 1f), new Vector2(600, 110), new Vector2(0, -250), bold: true);
        t.Owner.SetActive(false);
        return t;
    }
}
