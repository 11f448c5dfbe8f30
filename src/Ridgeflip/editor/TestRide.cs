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

    /// <summary>Forgets any ride (a fresh run, a test).</summary>
    public static void Reset()
    {
        Active = false;
        FromCheckpoint = null;
        Record = false;
        LastResult = null;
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
        Active = true;
        FromCheckpoint = fromCheckpoint is > 0 ? fromCheckpoint : null;
        Record = record;
        LastResult = null;
        UserTrackLevel.Load();
        return null;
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
            if (index != UserTrackLevel.Scene) { Active = false; FromCheckpoint = null; }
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
        if (!Active || ride.Scene != UserTrackLevel.Scene) return;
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

    /// <summary>
    /// Writes a finished ride as the bundle's reference.input (the bike on a comment line, the steps up to the
    /// finish) and the three-star time its level clock of <paramref name="clock"/> seconds earns into meta.json.
    /// </summary>
    public static void WriteReference(string folder, Replay ride, float clock)
    {
        var text = new System.Text.StringBuilder();
        text.Append("# reference ride, ").Append(clock.ToString("0.00", CultureInfo.InvariantCulture)).Append(" s on the level's clock\n");
        text.Append("# bike ").Append(ride.Bike.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var s in ride.Steps)
        {
            if (s.Action == ScriptAction.Scene) { text.Append("scene ").Append(UserTrackLevel.Scene.ToString(CultureInfo.InvariantCulture)).Append('\n'); continue; }
            // Truncated, never rounded up: a step written a hair late would fire one frame later on replay.
            double t = Math.Floor(s.Time * 1e6) / 1e6;
            text.Append(t.ToString("0.000000", CultureInfo.InvariantCulture)).Append(' ')
                .Append(s.Action.ToString().ToLowerInvariant()).Append(' ').Append(s.Target).Append('\n');
        }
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
            if (Active && UserTrackLevel.Playing && !rt.Scenes.IsLoadPending && !ReplayWatch.Watching && rt.Input.WasPressed(Key.Escape)) Leave();
        }
    }
}
