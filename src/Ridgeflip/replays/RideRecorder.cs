using System.Globalization;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// Keeps every ride of a single-player level that ends in a finish or a crash as a <see cref="Replay"/>: from the
/// level scene's start it notes each change of the held controls, each jump, the Escape and Enter keys and each
/// button clicked, at the frame's time since the scene started (the time a replay's steps fire at), and the
/// physics time of each checkpoint and of the finish. A revive's reload goes on from a checkpoint: that ride is
/// kept with the attempt as the reload found it, and is watched from there. A ride being watched is not kept.
/// The window's focus changes are kept too, as the game pauses itself on them.
/// </summary>
public sealed class RideRecorder : IRuntimeSystem
{
    private static readonly Key[] RecordedKeys = [Key.Escape, Key.Enter];
    private readonly Runtime runtime;
    private readonly string contentRoot;
    private readonly string version;
    private List<ScriptStep>? steps;
    private readonly bool[] held = new bool[4];
    private int scene;
    private string track = "";
    private IReadOnlyList<Engine.Platform.PrefEntry> prefs = [];
    private long physicsSteps;
    private long finishStep = -1;
    private long clockStep = -1;
    private int lastCheckpoint;
    // Sized for a long ride, so that recording it does not grow them in the middle of it.
    private readonly List<(int, double)> checkpoints = new(64);
    private readonly List<(long, int)> drive = new(1024);
    private LevelAttempt? revived;
    private double before, attemptTime;
    private System.Numerics.Vector3? spawn;

    private readonly PacedFrames livePace = new();
    private readonly bool pacedLive;

    private RideRecorder(Runtime runtime, ReplayStore? store, string contentRoot, string version, bool pacedLive)
    {
        this.runtime = runtime;
        this.pacedLive = pacedLive;
        Store = store;
        this.contentRoot = contentRoot;
        this.version = version;
    }

    /// <summary>Where finished rides go (null: kept in memory only, as <see cref="LastRide"/>).</summary>
    public ReplayStore? Store { get; }

    /// <summary>The ride that ended last (the board's and the failed panel's "Watch replay").</summary>
    public Replay? LastRide { get; private set; }

    /// <summary>True while a ride is being recorded.</summary>
    public bool Recording => steps != null;

    /// <summary>Physics seconds since the level scene started: the clock of checkpoint times and gaps.</summary>
    public double RideTime => physicsSteps * (double)runtime.Time.FixedDeltaTime;

    /// <summary>Raised on the main thread when a ride ends and is kept.</summary>
    public event Action<Replay>? RideKept;

    /// <summary>The recorder of a runtime, or null.</summary>
    public static RideRecorder? Of(Runtime rt) => rt.GetSystem<RideRecorder>();

    /// <summary>
    /// Adds the recorder to a runtime; it listens to scene starts and to the UI's clicks. With
    /// <paramref name="pacedLive"/> (live play in a window) a ride runs in whole headless frames at real-time
    /// pace, so it replays bit for bit: frames of the wall clock's varying length would put a press, or a
    /// level's timed call, a physics step earlier or later on replay.
    /// </summary>
    public static RideRecorder Install(Runtime rt, ReplayStore? store, string contentRoot, string version, bool pacedLive)
    {
        var r = rt.AddSystem(new RideRecorder(rt, store, contentRoot, version, pacedLive));
        rt.Scenes.Starting += r.SceneStarting;
        if (rt.GetSystem<UISystem>() is { } ui) ui.ButtonClicked += r.Clicked;
        rt.FocusChanged += r.FocusChanged;
        // The last ride may still be on its way to the disk when the game closes.
        if (store != null) AppDomain.CurrentDomain.ProcessExit += (_, _) => store.Flush();
        if (store != null) store.ContentRoot ??= contentRoot;
        Car_Controller.DriveStep = r.Drove;
        return r;
    }

    private void SceneStarting(int index)
    {
        // A ride left unfinished (Home from the pause, a quit) is not one that ended: it is dropped.
        steps = null;
        if (ReferenceEquals(runtime.FrameClock, livePace)) runtime.FrameClock = null;
        bool revive = MenuManager.isRespawn;
        // A level started afresh is a new attempt: nothing ridden before counts in its time.
        if (!revive) attemptTime = 0;
        bool own = index == UserTrackLevel.Scene && UserTrackLevel.Folder != null;
        if ((!own && (index < GameCatalogue.FirstTrack || index > GameCatalogue.LastTrack)) || ReplayWatch.Watching) return;
        scene = index;
        revived = revive ? LevelAttempt.Current.Copy() : null;
        before = revive ? attemptTime : 0;
        track = own ? UserTrackHash.Of(UserTrackLevel.Folder!) : TrackHash.Of(contentRoot, index);
        prefs = runtime.Prefs.Snapshot();
        steps = new List<ScriptStep>(256) { new ScriptStep(0, ScriptAction.Scene, index.ToString(CultureInfo.InvariantCulture), 0) };
        Array.Clear(held);
        physicsSteps = 0;
        finishStep = -1;
        clockStep = -1;
        // The checkpoint a revive goes on from was passed before; only the ones passed from here on are this ride's.
        lastCheckpoint = revive ? Checkpoint.lastCheckPoint : 0;
        checkpoints.Clear();
        drive.Clear();
        spawn = null;
        if (pacedLive && runtime.FrameClock == null) runtime.FrameClock = livePace;
    }

    private double SceneTime => runtime.Time.UnscaledElapsed - runtime.Scenes.SceneStartUnscaled;

    private void Add(ScriptAction action, string target) => steps?.Add(new ScriptStep(SceneTime, action, target, 0));

    // Called as the player's bike begins a physics step, with what that step obeys; only changes are kept.
    private void Drove(Car_Controller bike, int mask)
    {
        if (steps == null) return;
        // Where the bike was put, before its first step: a ghost of a ride from a revive sets off from there.
        spawn ??= bike.Transform.Position;
        if (drive.Count > 0 && drive[^1].Item2 == mask) return;
        drive.Add((physicsSteps, mask));
    }

    // Only the window's signals, which come between frames: a focus change that game code makes in a frame
    // (an advertisement's) comes again on replay by itself.
    private void FocusChanged(bool focus)
    {
        if (steps != null && !runtime.InFrame) Add(ScriptAction.Focus, focus ? InputScript.FocusBack : InputScript.FocusLost);
    }

    private void Clicked(Button b)
    {
        if (steps != null && runtime.Scenes.ActiveIndex == scene) Add(ScriptAction.Click, b.Owner.Name);
    }

    /// <inheritdoc />
    public void FixedStep(Runtime rt, float dt)
    {
        if (steps == null) return;
        physicsSteps++;
        // The board's clock waits for the first throttle: a ghost's gaps compare times on that clock.
        if (clockStep < 0 && GameManager.instance is { isTimmerStart: true }) clockStep = physicsSteps;
        // Checkpoint and finish contacts are delivered in the physics step just run, so this is their step's time.
        int cp = Checkpoint.lastCheckPoint;
        if (cp > lastCheckpoint)
        {
            lastCheckpoint = cp;
            checkpoints.Add((cp, RideTime));
        }
        if (finishStep < 0 && GameManager.instance is { isFinished: true }) finishStep = physicsSteps;
        if (GameManager.Outcome == "crashed") End("crashed", 0);
    }

    /// <inheritdoc />
    public void Animate(Runtime rt, float dt)
    {
        if (steps == null) return;
        // After the updates: every way into the controls (keys, buttons, level code) has acted this frame.
        for (int i = 0; i < held.Length; i++)
        {
            bool down = BikeInput.IsHeld((BikeControl)i);
            if (down == held[i]) continue;
            held[i] = down;
            Add(down ? ScriptAction.Press : ScriptAction.Release, BikeInput.ScriptNames[i]);
        }
        if (BikeInput.JumpedThisFrame) Add(ScriptAction.Press, BikeInput.ScriptNames[4]);
        foreach (var k in RecordedKeys) if (rt.Input.WasPressed(k)) Add(ScriptAction.Key, k.ToString());
        // A crash can also come from a frame's own code rather than a contact; its frame then ends the ride.
        if (GameManager.Outcome == "crashed") End("crashed", 0);
        else if (GameManager.Outcome == "finished") End("finished", GameManager.instance?.star ?? 0);
    }

    private void End(string outcome, int stars)
    {
        var gm = GameManager.instance;
        var ride = new Replay
        {
            Mode = gm?.Rules.Number ?? Prefs.GetInt("currentMode"),
            Level = gm?.Rules.Level ?? 0,
            Scene = scene,
            Bike = MenuManager.carindex,
            Version = version,
            Track = track,
            Time = before + (finishStep >= 0 ? finishStep : physicsSteps) * (double)runtime.Time.FixedDeltaTime,
            Stars = stars,
            Outcome = outcome,
            Recorded = DateTime.UtcNow,
            Length = SceneTime,
            Checkpoints = checkpoints.ToArray(),
            Prefs = prefs,
            Drive = drive.ToArray(),
            Steps = steps!.ToArray(),
            Revived = revived,
            Before = before,
            Spawn = spawn,
            ClockStarted = clockStep >= 0 ? clockStep : physicsSteps,
        };
        steps = null;
        attemptTime = ride.Time;
        if (scene == UserTrackLevel.Scene) ride = ride with { UserTrack = UserTrackLevel.Slug ?? "" };
        else if (ride.Level < 1 || ride.Mode is < 1 or > 5) return;
        LastRide = ride;
        // A test ride from the editor, of a track that may differ from the one saved, has no place among the kept rides.
        if (!TestRide.Active && (ride.Scene != UserTrackLevel.Scene || ride.UserTrack.Length > 0)) Store?.Save(ride, runtime.Time.FixedDeltaTime);
        RideKept?.Invoke(ride);
    }
}
