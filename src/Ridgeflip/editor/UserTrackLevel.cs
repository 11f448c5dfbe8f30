using System.Globalization;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>
/// A bundle folder played as a Classic level in scene 51: which bundle, under what name, and, for a track of the
/// player's own store, the slug its best time and stars are kept under. The choice is made before the scene loads
/// and holds through revives and retries; scene 51 builds the bundle's scene file, its track and its set pieces.
/// </summary>
public static class UserTrackLevel
{
    /// <summary>The build index of a user track played as a level.</summary>
    public const int Scene = 51;

    /// <summary>The bundle folder chosen to be played, or null.</summary>
    public static string? Folder { get; private set; }

    /// <summary>The track's slug in the player's store, or null for a bundle from elsewhere (a scratch copy, a folder
    /// given on the command line) whose rides are not kept as bests.</summary>
    public static string? Slug { get; private set; }

    /// <summary>The name shown for the track.</summary>
    public static string Name { get; private set; } = "";

    /// <summary>Whole seconds for three stars (see <see cref="StarTimeOf"/>).</summary>
    public static int StarTime { get; private set; }

    /// <summary>True while scene 51 is the active scene with a bundle chosen.</summary>
    public static bool Playing => Folder != null && Runtime.HasCurrent && Runtime.Current.Scenes.ActiveIndex == Scene;

    /// <summary>The player's store of tracks for this run (null for a run with no data folder).</summary>
    public static UserTrackStore? Store { get; set; }

    /// <summary>Forgets the choice (a fresh run, a test).</summary>
    public static void Reset()
    {
        Folder = Slug = null;
        Name = "";
        StarTime = 0;
    }

    /// <summary>
    /// Chooses the bundle in <paramref name="folder"/>; a folder of <paramref name="store"/> is keyed by its slug. A
    /// bundle whose meta.json names nothing is called <paramref name="unnamed"/>, else by its folder's name.
    /// Returns what keeps it from being played, or null.
    /// </summary>
    public static string? Choose(string folder, UserTrackStore? store, string contentRoot, string? unnamed = null)
    {
        if (UserTrackStore.BundleDamage(folder, contentRoot) is { } damage) return damage;
        string full = Path.GetFullPath(folder);
        string? slug = store != null && store.Holds(full, out var s) ? s : null;
        var meta = UserTrackMeta.TryRead(full, out _);
        Folder = full;
        Slug = slug;
        Name = meta?.Name is { Length: > 0 } n ? n : unnamed ?? Path.GetFileName(full.TrimEnd(Path.DirectorySeparatorChar));
        StarTime = meta?.StarTime ?? 0;
        return null;
    }

    /// <summary>Chooses the player's track <paramref name="slug"/> from the store; returns why it cannot be played, or null.</summary>
    public static string? ChooseStored(string slug)
    {
        if (Store == null || !UserTrackStore.IsSlug(slug)) return "there is no such track";
        string folder = Store.FolderOf(slug);
        if (!Directory.Exists(folder)) return "the track has been deleted";
        return Choose(folder, Store, Store.ContentRoot);
    }

    /// <summary>Why a kept ride of a user track cannot be watched (the track is gone or was edited since), or null.</summary>
    public static string? RideRefusal(Replay ride)
    {
        string? folder = ride.UserTrack.Length > 0 ? (Store != null ? Store.FolderOf(ride.UserTrack) : null) : Folder;
        if (folder == null || !Directory.Exists(folder)) return "This ride's track is no longer among your tracks, so it cannot be watched.";
        if (UserTrackHash.Of(folder) != ride.Track) return "This ride was ridden before its track was last edited; it would not ride the same, so it is not played.";
        return null;
    }

    /// <summary>Chooses the bundle a kept ride of a user track was ridden on (the one chosen now for a test ride's).</summary>
    public static void ChooseFor(Replay ride)
    {
        if (ride.UserTrack.Length > 0) ChooseStored(ride.UserTrack);
    }

    /// <summary>
    /// The three-star time of a user track: the one its meta.json keeps (set from its reference ride), else the
    /// scene's own star time, else one from the ground's length from the spawn to the finish at 9 m/s, a pace a
    /// clean ride of a shipped track keeps.
    /// </summary>
    public static int StarTimeOf(int metaStarTime, int sceneStarTime, float groundLength)
    {
        if (metaStarTime > 0) return metaStarTime;
        if (sceneStarTime > 0) return sceneStarTime;
        return Math.Max(5, (int)MathF.Ceiling(groundLength / 9f));
    }

    /// <summary>The star time a reference ride of <paramref name="seconds"/> sets: its whole seconds with a tenth more, so the ride itself earns three stars.</summary>
    public static int StarTimeFromRide(double seconds) => Math.Max(1, (int)Math.Ceiling(Math.Floor(seconds) * 1.1));

    /// <summary>The track file scene 51 builds in place of the named one, or null outside a user track.</summary>
    public static string? TrackFileFor(Track track) => Playing && track.folder == "tracks" ? Path.Combine(Folder!, "track.json") : EditedLevel.TrackFileFor(track);

    /// <summary>The set-piece file scene 51 lays on its track, or null outside a user track.</summary>
    public static string? SetPiecesFileFor(Track track) => Playing && track.folder == "tracks" ? Path.Combine(Folder!, "setpieces.json") : EditedLevel.SetPiecesFileFor(track);

    // ---- bests, keyed by slug in the progress store; no shipped level's key starts like these ----

    /// <summary>The key of a track's best stars.</summary>
    public static string StarsKey(string slug) => "UserTrackStars_" + slug;

    /// <summary>The key of a track's best time in seconds.</summary>
    public static string TimeKey(string slug) => "UserTrackTime_" + slug;

    /// <summary>A track's best stars (0 when never finished) and best time (null when never finished).</summary>
    public static (int Stars, float? Time) Best(string slug) =>
        (Prefs.GetInt(StarsKey(slug)), Prefs.HasKey(TimeKey(slug)) ? Prefs.GetFloat(TimeKey(slug)) : null);

    /// <summary>Keeps a finish as the track's best when it earns more stars, or as many in less time.</summary>
    public static void RecordFinish(string slug, int stars, float seconds)
    {
        var (best, time) = Best(slug);
        if (stars > best) Prefs.SetInt(StarsKey(slug), stars);
        if (stars > best || (stars == best && (time == null || seconds < time))) Prefs.SetFloat(TimeKey(slug), seconds);
    }

    /// <summary>Forgets a track's bests (it was deleted).</summary>
    public static void ForgetBests(string slug)
    {
        Prefs.DeleteKey(StarsKey(slug));
        Prefs.DeleteKey(TimeKey(slug));
    }

    /// <summary>A best time as the lists show it: minutes, seconds and tenths ("1:05.3").</summary>
    public static string ShowTime(float seconds)
    {
        int tenths = (int)MathF.Floor(seconds * 10f + 1e-3f);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    /// <summary>
    /// Plays the chosen bundle as the menu starts a level: the play selection as for a Classic level (no level
    /// number, so no shipped level's progress is touched), the loading screen, then scene 51.
    /// </summary>
    public static void Load()
    {
        MenuManager.CurrentLevelClassicMode = MenuManager.CurrentLevelSkyDiverMode = MenuManager.CurrentLevelMultiplayerMode = 0;
        MenuManager.CurrentLevelGlowMadnessMode = MenuManager.CurrentLevelBalloonTrialsMode = MenuManager.CurrentLevelFruitFrenzyMode = 0;
        MenuManager.isRespawn = false;
        GameManager.lastPointPosition = System.Numerics.Vector3.Zero;
        Ads_manager.instance?.ShowLoading(true);
        Scenes.LoadAsync(Scene);
    }
}

/// <summary>
/// The game's scenes: the content's files, and scene 51 built from the chosen user track's scene file (the
/// content's own 51 when none is chosen, which says so and heads back).
/// </summary>
public sealed class GameSceneSource(ContentLibrary content) : ISceneSource
{
    /// <inheritdoc />
    public bool Exists(int buildIndex) => content.Exists(buildIndex);

    /// <inheritdoc />
    public void Build(int buildIndex, Runtime runtime)
    {
        if (buildIndex == UserTrackLevel.Scene && UserTrackLevel.Folder is { } folder)
        {
            string file = Path.Combine(folder, "scene.json");
            foreach (var issue in content.LoadSceneFile(file, runtime, file)) Log.Error("Content " + issue);
            return;
        }
        if (EditedLevel.SceneFileFor(buildIndex) is { } edited)
        {
            foreach (var issue in content.LoadSceneFile(edited, runtime, edited)) Log.Error("Content " + issue);
            return;
        }
        content.Build(buildIndex, runtime);
    }
}

/// <summary>
/// The fingerprint of what a ride on a user track rides over: its scene, track and set-piece files. A kept ride
/// of the track is refused once the track has been edited since, as its inputs would ride another course.
/// </summary>
public static class UserTrackHash
{
    /// <summary>The fingerprint of the bundle in <paramref name="folder"/> (hex, 16 characters).</summary>
    public static string Of(string folder)
    {
        using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        foreach (var f in UserTrackStore.BundleFiles)
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(f + "\n"));
            var path = Path.Combine(folder, f);
            if (File.Exists(path)) sha.AppendData(File.ReadAllBytes(path));
            else sha.AppendData("-"u8);
        }
        return Convert.ToHexString(sha.GetHashAndReset())[..16].ToLowerInvariant();
    }
}

/// <summary>
/// Plays a track folder given on the command line once the start-up chain has reached the menu, as My tracks'
/// Play button would.
/// </summary>
public sealed class UserTrackStart(string folder, int? bike)
{
    private bool done;

    /// <summary>Called after every frame.</summary>
    public void Poll(Runtime runtime)
    {
        if (done || !MenuManager.TakesPresses(runtime)) return;
        done = true;
        if (bike is { } b) MenuManager.carindex = b;
        var store = UserTrackLevel.Store;
        if (UserTrackLevel.Choose(folder, store, GameState.Content?.Root ?? RidgeflipGame.DefaultContentRoot) is { } damage)
        {
            LevelRefusal.Reason = $"the track {folder} cannot be played: {damage}";
            return;
        }
        UserTrackLevel.Load();
    }
}
