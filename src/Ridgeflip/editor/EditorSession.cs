using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>
/// What the editor keeps while its scene is away (a test ride, the menu): the open document with its undo
/// history, the view and the selection, so coming back shows the same track where it was left.
/// </summary>
public static class EditorSession
{
    /// <summary>The editor's build index.</summary>
    public const int Scene = 50;

    /// <summary>The open document, or null before one is opened.</summary>
    public static TrackDocument? Document { get; set; }

    /// <summary>The view when the editor scene last ended.</summary>
    public static EditorView? View { get; set; }

    /// <summary>The selected piece.</summary>
    public static int Selected { get; set; }

    /// <summary>A bundle or content file to open when the editor scene starts next, in place of the open document.</summary>
    public static string? Pending { get; set; }

    /// <summary>True when the document is a new track that has no folder of its own yet: saving it asks for a name.</summary>
    public static bool Untitled { get; set; }

    /// <summary>A line for the editor's status bar when it starts next (the result of a test ride, say).</summary>
    public static string? Notice { get; set; }

    /// <summary>True from the start of a test ride until the editor is back.</summary>
    public static bool Riding { get; set; }

    /// <summary>A ride just recorded on a shipped track, still being replayed from its level's start, and the file it waits in:
    /// kept here so that its answer reaches the editor even if the player has gone on another ride meanwhile.</summary>
    internal static (Task<ProveItResult> Proof, string Ride)? Recorded { get; set; }

    /// <summary>True once a document other than the last one is open: what the scratch folder holds belongs to the old one.</summary>
    internal static bool Fresh { get; set; }

    /// <summary>Back to nothing open (a fresh run, or a test).</summary>
    public static void Reset()
    {
        Document = null;
        View = null;
        Selected = 0;
        Pending = null;
        Untitled = false;
        Notice = null;
        Riding = false;
        Fresh = false;
        Recorded = null;
    }

    /// <summary>Opens <paramref name="bundleFolder"/> (a track folder, or a shipped track's file) in the editor scene; null starts a
    /// new track from the empty template.</summary>
    public static void Open(string? bundleFolder)
    {
        Pending = bundleFolder;
        if (bundleFolder == null)
        {
            Document = null;
            View = null;
        }
        Runtime.Current.Scenes.Load(Scene);
    }

    /// <summary>The folder of the run's data (beside the progress store), or the system's temporary folder for a run without one.</summary>
    public static string DataDir(Runtime rt) =>
        rt.Prefs.Path is { } db ? Path.GetDirectoryName(Path.GetFullPath(db))! : Path.Combine(Path.GetTempPath(), "ridgeflip");

    /// <summary>Where the editor writes the document for a test ride: unsaved edits can be ridden.</summary>
    public static string ScratchFolder(Runtime rt) => Path.Combine(DataDir(rt), "editor", "scratch");

    /// <summary>The empty track new tracks start from.</summary>
    public static string TemplateFolder(string contentRoot) => Path.Combine(contentRoot, "editor", "empty");

    /// <summary>
    /// The bundle to edit for <paramref name="path"/>. A shipped content file is edited in place only when the game
    /// runs from its repository (the file lies in a content folder of a git checkout); anywhere else it opens as a
    /// copy that saves as a new track of the player's own.
    /// </summary>
    public static (TrackBundle Bundle, bool Untitled) Resolve(string path)
    {
        var bundle = TrackBundle.FromPath(path);
        bool shipped = bundle.Layers.Count > 0 || Path.GetFileName(Path.GetDirectoryName(bundle.Track)) == "tracks";
        // A copy saves as a track of the player's own, whose reference ride starts in scene 51, not in the shipped one's scene.
        if (shipped && !InRepository(bundle.Track)) return (bundle with { Reference = null }, true);
        return (bundle, false);
    }

    /// <summary>True when <paramref name="file"/> lies under a content folder whose parent is a git checkout.</summary>
    public static bool InRepository(string file)
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(Path.GetFullPath(file))!); dir != null; dir = dir.Parent)
            if (dir.Name == "content" && dir.Parent is { } repo && (Directory.Exists(Path.Combine(repo.FullName, ".git")) || File.Exists(Path.Combine(repo.FullName, ".git"))))
                return true;
        return false;
    }

    /// <summary>Opens what <see cref="Pending"/> names, or the empty template when nothing is open; logs and gives false when it cannot be read.</summary>
    internal static bool OpenPending(string contentRoot, out string? problem)
    {
        problem = null;
        try
        {
            if (Pending is { } path)
            {
                Pending = null;
                var (bundle, untitled) = Resolve(path);
                Document = TrackDocument.Load(bundle);
                Fresh = true;
                Untitled = untitled;
                View = null;
                Selected = 0;
            }
            else if (Document == null)
            {
                Document = TrackDocument.Load(TrackBundle.InFolder(TemplateFolder(contentRoot)));
                Fresh = true;
                Untitled = true;
                View = null;
                Selected = 0;
            }
            return true;
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Track editor: {ex.Message}");
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>Why <paramref name="path"/> cannot be opened in the editor, or null when it can.</summary>
    public static string? Refusal(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return "there is no such file or folder";
        var bundle = Resolve(path).Bundle;
        try
        {
            TrackDocument.Load(bundle);
            return null;
        }
        // The message names the track file itself only when it is another file of the bundle that is at fault.
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException) { return ex.Message.Replace(bundle.Track + ": ", ""); }
    }

    /// <summary>Opens a file in the editor once the start-up chain has reached the menu (the persistent controllers exist then).</summary>
    public sealed class Opener(string path)
    {
        private bool done;

        /// <summary>Called after every frame.</summary>
        public void Poll(Runtime runtime)
        {
            if (done || runtime.Scenes.ActiveIndex != GameCatalogue.MenuScene || MenuManager.instance is not { IsStartedUp: true }) return;
            // What stands over the menu at start-up (a notice, an offer) is answered first, as a player would.
            if (Sdk.HouseAdScreen.Showing != null) return;
            if (Ads_manager.instance is { } ads && (ads.IsLoadingShown || ads.IsLoadingAdsShown)) return;
            done = true;
            Pending = path;
            runtime.Scenes.Load(Scene);
        }
    }
}
