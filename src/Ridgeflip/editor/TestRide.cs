using System.Globalization;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>How the last test ride ended, for the editor to show when it is back.</summary>
public sealed record TestRideResult(string Outcome, int Stars, double Time, bool Recorded, string Message);

/// <summary>
/// A test ride from the editor: the bundle it wrote is played in scene 51 from the spawn or from one checkpoint,
/// and Escape, the failed panel's and the board's buttons all lead back to the editor's scene, which restores its
/// own document and view. A ride asked to be recorded that reaches the finish from the spawn, with no revive on the
/// way, becomes the bundle's reference ride (reference.input) and sets its three-star time.
/// </summary>
public static class TestRide
{
    /// <summary>The editor's scene, where a test ride returns.</summary>
    public const int EditorScene = EditorSession.Scene;

    /// <summary>True from <see cref="Begin"/> until a scene other than the ride's starts.</summary>
    public static bool Active { get; private set; }

    /// <summary>The checkpoint the ride starts from, or null for the spawn.</summary>
    public static int? FromCheckpoint { get; private set; }

    /// <summary>True when a finished ride is to be kept as the reference ride.</summary>
    public static bool Record { get; private set; }

    /// <summary>How the last test ride ended (null until one has).</summary>
    public static TestRideResult? LastResult { get; private set; }

    /// <summary>The scene the ride plays: 51 for a track of the player's own, a shipped track's own scene for one edited in place.</summary>
    public static int RideScene { get; private set; } = UserTrackLevel.Scene;

    /// <summary>
    /// The replay, in the level's own scene from its start, of a ride just recorded on a shipped track: a ride
    /// ridden from the editor becomes the track's reference only once it has been seen to finish with three stars
    /// the way the content's rides are checked. Null when no such ride is waiting.
    /// </summary>
    public static Task<ProveItResult>? Proving { get; private set; }

    /// <summary>The recorded ride <see cref="Proving"/> replays (an input script starting with its scene).</summary>
    public static string? Candidate { get; private set; }

    /// <summary>The file a recorded ride of a shipped track waits in while it is proven.</summary>
    public const string CandidateName = "recorded.input";

    /// <summary>Hands the waiting proof and its ride to the caller, which polls it from then on.</summary>
    public static (Task<ProveItResult> Proof, string Ride)? TakeProof()
    {
        if (Proving is not { } p || Candidate is not { } c) return null;
        Proving = null;
        Candidate = null;
        return (p, c);
    }

    /// <summary>Forgets any ride (a fresh run, a test).</summary>
    public static void Reset()
    {
        Active = false;
        FromCheckpoint = null;
        Record = false;
        LastResult = null;
        RideScene = UserTrackLevel.Scene;
        Proving = null;
        Candidate = null;
        EditedLevel.Reset();
    }

    /// <summary>
    /// Rides the bundle in <paramref name="bundleFolder"/> (scene 51) from its spawn or from checkpoint
    /// <paramref name="fromCheckpoint"/> (1-based). Returns why it cannot be ridden (a damaged bundle), or null once
    /// the scene is loading.
    /// </summary>
    public static string? Begin(string bundleFolder, int? fromCheckpoint, bool record)
    {
        var content = GameState.Content?.Root ?? RidgeflipGame.DefaultContentRoot;
        // Not keyed by a slug even for a stored track: a test ride is practice, not a best.
        if (UserTrackLevel.Choose(bundleFolder, null, content, unnamed: "Test ride") is { } damage)
        {
            Log.Warning($"Test ride of {bundleFolder} refused: {damage}");
            return damage;
        }
        Arm(UserTrackLevel.Scene, fromCheckpoint, record);
        UserTrackLevel.Load();
        return null;
    }

    /// <summary>
    /// Rides a shipped track edited in place in its own scene, started as its Classic level is from the menu, on
    /// the edited files in <paramref name="bundleFolder"/>; a recorded ride is then in the form of the content's
    /// reference rides (it starts with that scene). Returns why it cannot be ridden, or null once the scene is loading.
    /// </summary>
    public static string? BeginInScene(string bundleFolder, int scene, int? fromCheckpoint, bool record)
    {
        if (EditedLevel.ClassicLevelOf(scene) is not { } level) return $"scene {scene} is no level of the first mode";
        var content = GameState.Content?.Root ?? RidgeflipGame.DefaultContentRoot;
        if (UserTrackStore.BundleDamage(bundleFolder, content) is { } damage)
        {
            Log.Warning($"Test ride of {bundleFolder} in scene {scene} refused: {damage}");
            return damage;
        }
        EditedLevel.Choose(bundleFolder, scene);
        Arm(scene, fromCheckpoint, record);
        EditedLevel.Load(level);
        return null;
    }

    private static void Arm(int scene, int? fromCheckpoint, bool record)
    {
        Active = true;
        RideScene = scene;
        FromCheckpoint = fromCheckpoint is > 0 ? fromCheckpoint : null;
        Record = record;
        LastResult = null;
        Proving = null;
        Candidate = null;
    }

    /// <summary>Puts the spawn inside the checkpoint a ride from the cursor starts at, so it is passed at once and a crash comes back to it.</summary>
    public static void StartAtCheckpoint(LevelManager lm)
    {
        if (Active && FromCheckpoint is { } cp && !MenuManager.isRespawn && cp >= 1 && cp <= lm.checkPoints.Length
            && lm.checkPoints[cp - 1] is { } at && lm.bikePositions != null)
            lm.bikePositions.Position = at.Position + new System.Numerics.Vector3(0, 0.05f, lm.bikePositions.Position.Z - at.Position.Z);
    }

    /// <summary>Leaves the ride for the editor.</summary>
    public static void Leave()
    {
        Time.TimeScale = 1f;
        if (LastResult == null) LastResult = new TestRideResult("left", 0, GameManager.currentTimer, false, "Test ride left");
        Scenes.LoadAsync(EditorScene);
    }

    /// <summary>Hooks the ride's scene starts and its kept rides into a runtime.</summary>
    public static void Install(Runtime rt)
    {
        rt.AddSystem(new EscapeBack());
        rt.Scenes.Starting += index =>
        {
            if (index != RideScene)
            {
                // The edited files stand in for the shipped ones only for the ride itself.
                if (Active && RideScene != UserTrackLevel.Scene) EditedLevel.Forget();
                Active = false;
                FromCheckpoint = null;
            }
            // Back from a ride or a watch My tracks started: the menu reopens the list, not the level grid or the modes.
            if (index == GameCatalogue.MenuScene && UserTrackMenu.ReturnHere)
            {
                MenuManager.toLevelSelection = false;
                Prefs.SetString("ModeSelection", "false");
            }
        };
        if (RideRecorder.Of(rt) is { } recorder) recorder.RideKept += Kept;
    }

    // The recorder keeps every ride of scene 51; on a test ride the one that finished may become the reference.
    private static void Kept(Replay ride)
    {
        if (!Active || ride.Scene != RideScene) return;
        bool finished = ride.Finished;
        // The level's clock, as the board shows it and the stars count it.
        float clock = GameManager.currentTimer;
        string time = clock.ToString("0.00", CultureInfo.InvariantCulture);
        if (!finished) { LastResult = new TestRideResult(ride.Outcome, 0, clock, false, "Crashed after " + time + " s"); return; }
        if (!Record) { LastResult = new TestRideResult("finished", ride.Stars, clock, false, $"Finished in {time} s with {GameText.Count(ride.Stars, "star", "stars")}"); return; }
        if (FromCheckpoint != null || ride.Revived != null)
        {
            LastResult = new TestRideResult("finished", ride.Stars, clock, false, $"Finished in {time} s; not kept as the reference: a reference ride runs from the spawn without a revive");
            return;
        }
        if (RideScene != UserTrackLevel.Scene) { KeptInScene(ride, clock, time); return; }
        string? folder = UserTrackLevel.Folder;
        if (folder == null) return;
        try
        {
            WriteReference(folder, ride, clock);
            LastResult = new TestRideResult("finished", ride.Stars, clock, true, $"Reference ride recorded: {time} s");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The reference ride of {folder} could not be written: {ex.Message}");
            LastResult = new TestRideResult("finished", ride.Stars, clock, false, "The reference ride could not be saved: " + ex.Message);
        }
    }

    // A shipped track's ride waits beside the edited files until a replay from the level's start has finished it.
    private static void KeptInScene(Replay ride, float clock, string time)
    {
        if (EditedLevel.Folder is not { } edited) return;
        // The replay reads its own copy of the files the ride rode: the editor rewrites its scratch copy as it goes on.
        string folder = Path.Combine(Path.GetDirectoryName(edited.TrimEnd(Path.DirectorySeparatorChar))!, "proof");
        string file = Path.Combine(folder, CandidateName);
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var name in new[] { TrackBundle.TrackName, TrackBundle.SceneName, TrackBundle.SetPiecesName })
            {
                string from = Path.Combine(edited, name), to = Path.Combine(folder, name);
                if (File.Exists(from)) File.Copy(from, to, overwrite: true);
                else if (File.Exists(to)) File.Delete(to);
            }
            UserTrackStore.WriteAtomically(file, LevelScript(ride, clock));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The recorded ride could not be written to {file}: {ex.Message}");
            LastResult = new TestRideResult("finished", ride.Stars, clock, false, "The ride could not be kept: " + ex.Message);
            return;
        }
        Candidate = file;
        Proving = ProveIt.RunLevel(folder, ride.Scene, file);
        LastResult = new TestRideResult("finished", ride.Stars, clock, false, $"Finished in {time} s: replaying it from the level's start...");
    }

    /// <summary>A finished ride of a shipped level as the content's reference rides are written: a comment, its scene, then its steps.</summary>
    public static string LevelScript(Replay ride, float clock)
    {
        var text = new System.Text.StringBuilder();
        text.Append("# Level ").Append((ride.Scene - 2).ToString(CultureInfo.InvariantCulture)).Append(": recorded in the track editor, ")
            .Append(clock.ToString("0.00", CultureInfo.InvariantCulture)).Append(" s on the level's clock.\n");
        Steps(text, ride, ride.Scene);
        return text.ToString();
    }

    private static void Steps(System.Text.StringBuilder text, Replay ride, int scene)
    {
        foreach (var s in ride.Steps)
        {
            if (s.Action == ScriptAction.Scene) { text.Append("scene ").Append(scene.ToString(CultureInfo.InvariantCulture)).Append('\n'); continue; }
            // Truncated, never rounded up: a step written a hair late would fire one frame later on replay.
            double t = Math.Floor(s.Time * 1e6) / 1e6;
            text.Append(t.ToString("0.000000", CultureInfo.InvariantCulture)).Append(' ')
                .Append(s.Action.ToString().ToLowerInvariant()).Append(' ').Append(s.Target).Append('\n');
        }
    }

    /// <summary>
    /// Writes a finished ride as the bundle's reference.input (the bike on a comment line, the steps up to the
    /// finish) and the three-star time its level clock of <paramref name="clock"/> seconds earns into meta.json.
    /// </summary>
    public static void WriteReference(string folder, Replay ride, float clock)
    {
        var text = new System.Text.StringBuilder();
        text.Append("# reference ride, ").Append(clock.ToString("0.00", CultureInfo.InvariantCulture)).Append(" s on the level's clock\n");
        text.Append("# bike ").Append(ride.Bike.ToString(CultureInfo.InvariantCulture)).Append('\n');
        Steps(text, ride, UserTrackLevel.Scene);
        UserTrackStore.WriteAtomically(Path.Combine(folder, "reference.input"), text.ToString());
        var meta = UserTrackMeta.TryRead(folder, out _) ?? new UserTrackMeta { Name = UserTrackLevel.Name, Created = DateTime.UtcNow };
        // The level's clock, which the stars are counted on, not the ride's time since the scene began.
        meta.StarTime = UserTrackLevel.StarTimeFromRide(clock);
        meta.Write(folder);
    }

    /// <summary>The bike a reference ride was ridden on (its "# bike N" line), or null.</summary>
    public static int? BikeOf(string referenceFile)
    {
        foreach (var line in File.ReadLines(referenceFile))
        {
            if (!line.StartsWith('#')) break;
            var t = line.TrimStart('#').Trim();
            if (t.StartsWith("bike ", StringComparison.Ordinal) && int.TryParse(t[5..], NumberStyles.None, CultureInfo.InvariantCulture, out var b)) return b;
        }
        return null;
    }

    // Escape on a test ride goes straight back to the editor rather than into the pause panel.
    private sealed class EscapeBack : IRuntimeSystem
    {
        public void Animate(Runtime rt, float dt)
        {
            if (Active && (UserTrackLevel.Playing || EditedLevel.Playing) && !rt.Scenes.IsLoadPending && !ReplayWatch.Watching && rt.Input.WasPressed(Key.Escape)) Leave();
        }
    }
}
