using System.Globalization;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>
/// The kept rides in the data folder's <c>replays/</c>: the best ride of each (mode, level) for good, as
/// <c>best-M-LL.replay</c>, and the last <see cref="KeepRecent"/> other rides. Saving happens off the main
/// thread, one file after another, so the end of a ride never waits on the disk; a file that cannot be read
/// is skipped with a log line and never stops the others.
/// </summary>
public sealed class ReplayStore
{
    /// <summary>How many rides besides the bests are kept.</summary>
    public const int KeepRecent = 20;

    private readonly object gate = new();
    private Task queue = Task.CompletedTask;

    /// <summary>A store in <paramref name="folder"/> (made when the first ride is saved).</summary>
    public ReplayStore(string folder) => Folder = folder;

    /// <summary>The folder of the replay files.</summary>
    public string Folder { get; }

    /// <summary>
    /// The content the rides are ridden on, when known: a best kept under an earlier fingerprint that the content's
    /// table still accepts rides today's course, so it is kept and contested like one ridden today.
    /// </summary>
    public string? ContentRoot { get; set; }

    /// <summary>The store of the data folder that holds <paramref name="progressDb"/>, or null for a store with no file (tests in memory).</summary>
    public static ReplayStore? Beside(string? progressDb)
        => progressDb == null ? null : new ReplayStore(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(progressDb))!, "replays"));

    /// <summary>The best ride's file of a level.</summary>
    public string BestPath(int mode, int level) => Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"best-{mode}-{level:00}.replay"));

    /// <summary>The best ride's file of the player's own track <paramref name="slug"/>.</summary>
    public string BestPath(string slug) => Path.Combine(Folder, "best-track-" + slug + ".replay");

    /// <summary>The best kept ride of the player's own track, or null.</summary>
    public Replay? Best(string slug)
    {
        var path = BestPath(slug);
        return File.Exists(path) ? TryLoad(path) : null;
    }

    private string BestPathOf(Replay ride) => ride.UserTrack.Length > 0 ? BestPath(ride.UserTrack) : BestPath(ride.Mode, ride.Level);

    private Replay? BestOf(Replay ride) => ride.UserTrack.Length > 0 ? Best(ride.UserTrack) : Best(ride.Mode, ride.Level);

    /// <summary>
    /// Queues <paramref name="ride"/>, recorded at physics steps of <paramref name="stepSeconds"/>, to be written;
    /// it becomes the level's best when it beats the one kept.
    /// </summary>
    public void Save(Replay ride, double stepSeconds)
    {
        lock (gate) queue = queue.ContinueWith(_ => Write(ride, stepSeconds), TaskScheduler.Default);
    }

    // The best and a ride just ridden ride the same course: the same fingerprint, or the best's an earlier one listed for it.
    private bool SameCourse(Replay kept, Replay ride)
        => kept.Track == ride.Track || (ContentRoot != null && kept.UserTrack.Length == 0
            && EarlierFingerprints.Of(ContentRoot).Lists(kept.Mode, kept.Scene, kept.Track, ride.Track));

    /// <summary>Waits until every queued ride is on disk (leaving the game, tests).</summary>
    public void Flush()
    {
        Task t;
        lock (gate) t = queue;
        t.Wait();
    }

    private void Write(Replay ride, double stepSeconds)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            string text = ride.Format();
            string stamp = ride.Recorded.ToString("yyyyMMdd-HHmmss-fffffff", CultureInfo.InvariantCulture);
            string name = string.Create(CultureInfo.InvariantCulture, $"ride-{stamp}-{ride.Mode}-{ride.Level:00}-{ride.Outcome}.replay");
            WriteAtomic(Path.Combine(Folder, name), text);
            var bestPath = BestPathOf(ride);
            var kept = BestOf(ride);
            // A best ridden on an older version of the track can be neither watched nor raced any more: the
            // first ride of the track as it is now takes its place, whatever the old one scored. A best kept under
            // an earlier fingerprint of the same course is still the best, and contested as one.
            if (ride.Beats(kept, stepSeconds) || (kept != null && !SameCourse(kept, ride))) WriteAtomic(bestPath, text);
            Prune();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Replay of mode {ride.Mode} level {ride.Level} could not be kept: {ex.Message}");
        }
    }

    private static void WriteAtomic(string path, string text)
    {
        // A crash or a full disk mid-write leaves the old file, never half of a new one.
        string tmp = path + ".tmp";
        File.WriteAllText(tmp, text);
        File.Move(tmp, path, overwrite: true);
    }

    private void Prune()
    {
        var rides = Directory.GetFiles(Folder, "ride-*.replay").OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal).ToList();
        foreach (var old in rides.Skip(KeepRecent))
        {
            try { File.Delete(old); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"Old replay {old} could not be removed: {ex.Message}"); }
        }
    }

    /// <summary>The best kept ride of a level, or null when there is none or its file is damaged (logged).</summary>
    public Replay? Best(int mode, int level)
    {
        var path = BestPath(mode, level);
        return File.Exists(path) ? TryLoad(path) : null;
    }

    /// <summary>The kept rides besides the bests, newest first; damaged files are skipped and logged.</summary>
    public List<Replay> Recent()
    {
        if (!Directory.Exists(Folder)) return [];
        return Directory.GetFiles(Folder, "ride-*.replay").OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal)
            .Select(TryLoad).OfType<Replay>().ToList();
    }

    /// <summary>Reads a replay file, or null with a log line when it is damaged.</summary>
    public static Replay? TryLoad(string path)
    {
        try { return Replay.Load(path); }
        catch (FormatException ex)
        {
            Log.Warning($"Replay skipped: {ex.Message}");
            return null;
        }
    }

    /// <summary>Copies a kept ride out to <paramref name="destination"/> (a file, or a folder to put it in); returns the file written.</summary>
    public static string Export(Replay ride, string destination)
    {
        string target = Directory.Exists(destination)
            ? Path.Combine(destination, string.Create(CultureInfo.InvariantCulture, $"ridgeflip-{ride.Mode}-{ride.Level:00}-{ride.Recorded:yyyyMMdd-HHmmss}.replay"))
            : destination;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
        WriteAtomic(target, ride.Format());
        return target;
    }
}
