using System.Globalization;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>
/// Watching a kept ride: the level's scene starts afresh with the ride's bike and selection, on a throw-away
/// copy of the progress store as it was when the ride began (so nothing watched pays coins or stars, and the
/// settings that steer a ride are the ride's own), and the ride's inputs play into the controls while the
/// player's own keys and pointer reach only the watch: Space pauses, the arrows pick 0.5x, 1x, 2x or 4x, E
/// exports the ride, Esc leaves. In a window the game then runs in whole headless frames at the chosen
/// speed, so the ride plays exactly as it was ridden.
/// </summary>
public sealed class ReplayWatch : IRuntimeSystem, IFrameClock
{
    /// <summary>The speeds the arrow keys step through.</summary>
    public static readonly double[] Speeds = [0.5, 1, 2, 4];

    private static ReplayWatch? active;
    private readonly Runtime runtime;
    private readonly string contentRoot;
    private readonly IScriptControls controls;
    private readonly PacedFrames pace = new();
    private Replay? armed;
    private bool armedFromCommandLine;
    private ScriptPlayer? player;
    private ProgressStore? realPrefs;
    // A watch left from its level: the level's last frame and its teardown still write into the watch's store.
    private ProgressStore? leftSandbox, leftReal;
    private (int Bike, int[] Levels)? savedSelection;
    private int speedIndex = 1;
    private long eventsFrame = -1;
    private int eventsSeen;
    private ReplayHud? hud;
    private readonly bool headless;

    private ReplayWatch(Runtime runtime, string contentRoot, IScriptControls controls, bool headless)
    {
        this.runtime = runtime;
        this.headless = headless;
        this.contentRoot = contentRoot;
        this.controls = controls;
    }

    /// <summary>True while a ride is being watched.</summary>
    public static bool Watching => active?.Current != null;

    /// <summary>The ride being watched, or null.</summary>
    public Replay? Current { get; private set; }

    /// <summary>The watch's screen, while a ride is watched.</summary>
    public ReplayHud? Hud => Current != null ? hud : null;

    /// <summary>True when the watch was asked for on the command line (--replay).</summary>
    public bool FromCommandLine { get; private set; }

    /// <summary>True while the watch stands still.</summary>
    public bool Paused { get; private set; }

    /// <summary>True once the ride has played to its end.</summary>
    public bool Over { get; private set; }

    /// <summary>Game seconds per real second.</summary>
    public double Speed => Speeds[speedIndex];

    /// <summary>Unscaled seconds since the watched scene started: how far the ride has played.</summary>
    public double Played => runtime.Time.UnscaledElapsed - runtime.Scenes.SceneStartUnscaled;

    /// <summary>The watch of a runtime, or null.</summary>
    public static ReplayWatch? Of(Runtime rt) => rt.GetSystem<ReplayWatch>();

    /// <summary>Back to app-start values.</summary>
    public static void ResetStatics() => active = null;

    /// <summary>Adds the watch to a runtime.</summary>
    public static ReplayWatch Install(Runtime rt, string contentRoot, IScriptControls controls, bool headless)
    {
        var w = rt.AddSystem(new ReplayWatch(rt, contentRoot, controls, headless));
        active = w;
        rt.Scenes.Starting += w.SceneStarting;
        return w;
    }

    /// <summary>Why a ride cannot be watched on this game's content, or null when it can.</summary>
    public static string? Refusal(Replay ride, string contentRoot)
    {
        if (ride.Scene == UserTrackLevel.Scene) return UserTrackLevel.RideRefusal(ride);
        if (TrackHash.Accepts(contentRoot, ride.Mode, ride.Scene, ride.Track, out var now)) return null;
        var name = GameCatalogue.Mode(ride.Mode)?.Name ?? "mode " + ride.Mode;
        return string.Create(CultureInfo.InvariantCulture,
            $"This replay of {name} level {ride.Level} was ridden on an older version of its track (track {ride.Track}, now {now}); it would not ride the same, so it is not played.");
    }

    /// <summary>Arms a ride to be watched when its level's scene next starts (the command line's --replay starts the level itself).</summary>
    public void Arm(Replay ride, bool fromCommandLine)
    {
        armed = ride;
        armedFromCommandLine = fromCommandLine;
    }

    /// <summary>
    /// Watches a ride from the board, the failed panel or the level grid: loads its level with its bike.
    /// Returns why it cannot be watched (also shown to the player), or null once its level is loading.
    /// </summary>
    public string? Watch(Replay? ride)
    {
        if (ride == null)
        {
            NoticeToast.Show("There is no replay of this ride.", 2.5f);
            return "no replay";
        }
        if (Refusal(ride, contentRoot) is { } why)
        {
            Log.Warning(why);
            NoticeToast.Show(why, 5f);
            return why;
        }
        // A ride of the player's own track rides the bundle it was ridden on.
        if (ride.Scene == UserTrackLevel.Scene) UserTrackLevel.ChooseFor(ride);
        savedSelection ??= (MenuManager.carindex, [.. Enumerable.Range(1, 6).Select(m => ModeRules.For(m).Level)]);
        Arm(ride, fromCommandLine: false);
        Ads_manager.instance?.ShowLoading(true);
        Time.TimeScale = 1f;
        runtime.Scenes.LoadAsync(ride.Scene);
        return null;
    }

    private void SceneStarting(int index)
    {
        if (Current != null) EndWatch();
        if (leftSandbox != null)
        {
            runtime.Prefs = leftReal!;
            leftSandbox.Dispose();
            leftSandbox = leftReal = null;
        }
        // An armed ride waits for its own scene: the command line's first passes through the start-up and the menu.
        if (armed is not { } ride || index != ride.Scene) return;
        armed = null;
        // The play selection as the ride had it, as a level button sets it.
        MenuManager.carindex = ride.Bike;
        for (int m = 1; m <= 6; m++) ModeRules.For(m).Level = 0;
        ModeRules.For(ride.Mode).Level = ride.Level;
        // A revived ride goes on from the attempt its revive found, through the same reload.
        MenuManager.isRespawn = ride.Revived != null;
        if (ride.Revived != null) LevelAttempt.Resume(ride.Revived);
        realPrefs = runtime.Prefs;
        runtime.Prefs = Sandbox(ride);
        Current = ride;
        FromCommandLine = armedFromCommandLine;
        Paused = false;
        Over = false;
        speedIndex = 1;
        pace.Rate = 1;
        player = new ScriptPlayer([.. ride.Steps], controls);
        runtime.FrameClock = this;
        // The ride's own focus steps pause it as its window's did; the watching window's must not.
        runtime.FocusFromScript = true;
    }

    private static ProgressStore Sandbox(Replay ride)
    {
        var s = ProgressStore.InMemory();
        foreach (var p in ride.Prefs)
        {
            switch (p.Kind)
            {
                case PrefKind.Int: s.SetInt(p.Key, p.IntValue); break;
                case PrefKind.Float: s.SetFloat(p.Key, p.FloatValue); break;
                default: s.SetString(p.Key, p.StringValue); break;
            }
        }
        return s;
    }

    private void EndWatch(bool keepSandbox = false)
    {
        if (realPrefs != null)
        {
            var sandbox = runtime.Prefs;
            runtime.Prefs = realPrefs;
            if (!ReferenceEquals(sandbox, realPrefs))
            {
                if (keepSandbox) (leftSandbox, leftReal) = (sandbox, realPrefs);
                else sandbox.Dispose();
            }
        }
        realPrefs = null;
        // A watched revive's reload flag goes with the watch, so the next level starts as a new attempt.
        if (Current?.Revived != null) MenuManager.isRespawn = false;
        Current = null;
        player = null;
        hud = null;
        if (ReferenceEquals(runtime.FrameClock, this)) runtime.FrameClock = null;
        if (runtime.FocusFromScript)
        {
            runtime.FocusFromScript = false;
            runtime.SignalFocus(true, fromScript: true);
        }
        if (savedSelection is { } sel)
        {
            MenuManager.carindex = sel.Bike;
            for (int m = 1; m <= 6; m++) ModeRules.For(m).Level = sel.Levels[m - 1];
            savedSelection = null;
        }
    }

    /// <inheritdoc />
    public void SceneLoaded(Runtime rt)
    {
        if (Current != null) hud = ReplayHud.Build(rt, this);
        else if (rt.Scenes.ActiveIndex is >= GameCatalogue.FirstTrack and <= GameCatalogue.LastTrack || UserTrackLevel.Playing) ReplayButtons.AddToPanels(rt);
    }

    /// <summary>Holds the watch still, or lets it go on.</summary>
    public void TogglePause()
    {
        if (Current == null || Over) return;
        Paused = !Paused;
        hud?.Refresh();
    }

    /// <summary>One speed step up (+1) or down (-1).</summary>
    public void StepSpeed(int by)
    {
        if (Current == null) return;
        speedIndex = Math.Clamp(speedIndex + by, 0, Speeds.Length - 1);
        pace.Rate = Speed;
        hud?.Refresh();
    }

    /// <summary>Leaves the watch: the command line's replay ends the run; otherwise the menu opens the ride's level grid.</summary>
    public void Leave()
    {
        if (Current == null) return;
        if (FromCommandLine && runtime.Scenes.ActiveIndex == Current.Scene && !runtime.Scenes.IsLoadPending)
        {
            runtime.Quit();
            return;
        }
        EndWatch(keepSandbox: true);
        Time.TimeScale = 1f;
        MenuManager.AskForLevelGridOnReturn();
        Ads_manager.instance?.ShowLoading(true);
        // A watch from a test ride goes back to the editor, as the ride would have.
        runtime.Scenes.LoadAsync(ModeRules.Current.HomeScene);
        // The watched level runs to the end of this frame and is torn down before the menu is built: a board
        // panel starting in that frame would count a completion, so until then the level keeps the watch's store.
        if (leftSandbox != null) runtime.Prefs = leftSandbox;
    }

    /// <summary>Writes the watched ride to the data folder's exports/; returns the file, or null (logged) when it cannot.</summary>
    public string? Export()
    {
        if (Current == null) return null;
        try
        {
            var dir = realPrefs?.Path is { } db ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(db))!, "exports") : Path.Combine(Path.GetTempPath(), "ridgeflip-exports");
            Directory.CreateDirectory(dir);
            var file = ReplayStore.Export(Current, dir);
            Log.Info($"Replay exported to {file}");
            NoticeToast.Show("Replay exported to " + file, 5f);
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Replay could not be exported: {ex.Message}");
            NoticeToast.Show("The replay could not be exported.", 3f);
            return null;
        }
    }

    // The player's presses since they were last read; the list empties with each frame, and a held-still
    // watch runs no frames, so what was read is counted per frame.
    private void ReadKeys()
    {
        var input = runtime.Input;
        if (runtime.Time.FrameCount != eventsFrame) { eventsFrame = runtime.Time.FrameCount; eventsSeen = 0; }
        var events = input.Events;
        for (int i = eventsSeen; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind != InputEventKind.KeyDown) continue;
            switch (e.Key)
            {
                case Key.Space: TogglePause(); break;
                case Key.Right: StepSpeed(+1); break;
                case Key.Left: StepSpeed(-1); break;
                case Key.E: Export(); break;
                case Key.Escape: Leave(); break;
            }
        }
        eventsSeen = events.Count;
    }

    /// <inheritdoc />
    public int FramesFor(double wallSeconds)
    {
        if (Current == null) return 1;
        ReadKeys();
        hud?.Refresh();
        if (Current == null) return 1;
        return Paused || Over ? 0 : pace.FramesFor(wallSeconds);
    }

    /// <inheritdoc />
    public void BetweenFrames(Runtime rt)
    {
        if (Current != null && player != null) player.BetweenFrames(rt);
    }

    /// <inheritdoc />
    public void BeforeFrame(Runtime rt)
    {
        if (Current == null || player == null) return;
        ReadKeys();
        if (Current == null) return;
        // Nothing the player presses reaches the ride: only the recorded inputs do.
        rt.Input.ClearEdges();
        eventsSeen = 0;
        player.BeforeFrame(rt);
        eventsSeen = rt.Input.Events.Count;
    }

    /// <inheritdoc />
    public void Animate(Runtime rt, float dt)
    {
        if (Current == null) return;
        // The length is written to the microsecond: within that, this is the frame the ride ended in.
        if (!Over && Played >= Current.Length - 1e-5)
        {
            Over = true;
            // Headless, the command line's replay has nothing more to show: the report is written now.
            if (FromCommandLine && headless) rt.Quit();
        }
        hud?.Refresh();
    }
}
