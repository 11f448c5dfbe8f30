using System.Globalization;
using Ridgeflip.Engine.Core;

namespace Ridgeflip;

/// <summary>
/// A shipped track ridden in its own scene while its files are being edited: the scene is loaded and started as
/// its Classic level is from the menu (same intro, timings and level facts), but its scene objects, its track and
/// its set pieces come from a folder holding the edited copies (the editor's scratch folder). That is what lets a
/// ride recorded from the editor be the track's real reference ride, which starts in that scene.
/// </summary>
public static class EditedLevel
{
    /// <summary>The folder holding the edited scene.json, track.json and setpieces.json, or null.</summary>
    public static string? Folder { get; private set; }

    /// <summary>The build index whose files the folder replaces.</summary>
    public static int Scene { get; private set; }

    /// <summary>True while that scene is the active one.</summary>
    public static bool Playing => Folder != null && Runtime.HasCurrent && Runtime.Current.Scenes.ActiveIndex == Scene;

    /// <summary>The Classic level that rides <paramref name="scene"/>, or null for a scene that is no Classic level (menus, race tracks).</summary>
    public static int? ClassicLevelOf(int scene) => scene is >= GameCatalogue.FirstTrack and <= GameCatalogue.LastTrack ? scene - 2 : null;

    /// <summary>The build index a shipped track file's name gives ("05" is scene 5), or null for any other name.</summary>
    public static int? SceneOfTrack(string trackName) =>
        int.TryParse(trackName, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && trackName.Length == 2 ? n : null;

    /// <summary>Rides <paramref name="scene"/> on the files in <paramref name="folder"/> until <see cref="Forget"/>.</summary>
    public static void Choose(string folder, int scene)
    {
        Folder = Path.GetFullPath(folder);
        Scene = scene;
    }

    // The mode the player had chosen before the ride, given back once it is over.
    private static int? modeBefore;

    /// <summary>Back to the content's own files, and to the mode the player had chosen before a ride from the editor.</summary>
    public static void Forget()
    {
        if (modeBefore is { } mode && Runtime.HasCurrent) Prefs.SetInt("currentMode", mode);
        Reset();
    }

    /// <summary>Forgets everything without touching the store (a fresh run, a test).</summary>
    public static void Reset()
    {
        modeBefore = null;
        Folder = null;
        Scene = 0;
    }

    private static bool Edits(Track track) => Playing && track.folder == "tracks" && SceneOfTrack(track.track) == Scene;

    /// <summary>The edited track file that replaces <paramref name="track"/>'s, or null.</summary>
    public static string? TrackFileFor(Track track) => Edits(track) ? Path.Combine(Folder!, TrackBundle.TrackName) : null;

    /// <summary>The edited set-piece file for <paramref name="track"/>, or null.</summary>
    public static string? SetPiecesFileFor(Track track) => Edits(track) ? Path.Combine(Folder!, TrackBundle.SetPiecesName) : null;

    /// <summary>The edited scene file for build index <paramref name="buildIndex"/>, or null when that scene is the content's own.</summary>
    public static string? SceneFileFor(int buildIndex) =>
        Folder != null && buildIndex == Scene && File.Exists(Path.Combine(Folder, TrackBundle.SceneName)) ? Path.Combine(Folder, TrackBundle.SceneName) : null;

    /// <summary>
    /// Starts Classic level <paramref name="level"/> as the menu's level button does (the play selection, the
    /// loading screen, the scene), on the first bike, which every reference ride is ridden on.
    /// </summary>
    public static void Load(int level)
    {
        modeBefore = Prefs.GetInt("currentMode");
        Prefs.SetInt("currentMode", 1);
        MenuManager.CurrentLevelSkyDiverMode = MenuManager.CurrentLevelMultiplayerMode = 0;
        MenuManager.CurrentLevelGlowMadnessMode = MenuManager.CurrentLevelBalloonTrialsMode = MenuManager.CurrentLevelFruitFrenzyMode = 0;
        MenuManager.CurrentLevelClassicMode = level;
        MenuManager.carindex = 0;
        MenuManager.isRespawn = false;
        GameManager.lastPointPosition = System.Numerics.Vector3.Zero;
        Ads_manager.instance?.ShowLoading(true);
        Scenes.LoadAsync(GameCatalogue.SceneFor(1, level)!.Value);
    }
}

/// <summary>
/// The first mode's rules for a shipped level ridden from the editor: the ride itself is the level's, but it is
/// practice on a track that may differ from the shipped one, so nothing is marked completed, paid or kept as a
/// best, and the board's buttons lead back to the editor.
/// </summary>
public sealed class EditedLevelRules : ClassicRules
{
    /// <inheritdoc />
    public override void SceneStart(LevelManager lm)
    {
        base.SceneStart(lm);
        TestRide.StartAtCheckpoint(lm);
    }

    /// <inheritdoc />
    public override void MarkCompleted() { }

    /// <inheritdoc />
    public override void RecordBestStars(int star) { }

    /// <inheritdoc />
    public override bool PaysRewards => false;

    /// <inheritdoc />
    public override int? NextScene(int next) => null;

    /// <inheritdoc />
    public override int HomeScene => TestRide.Active ? TestRide.EditorScene : GameCatalogue.MenuScene;
}
