using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>Test rides, the reference ride, "prove it" and saving through the player's track store.</summary>
public sealed partial class TrackEditor
{
    private Task<ProveItResult>? proving;

    /// <summary>The result of the last "prove it", once it has come back.</summary>
    public ProveItResult? Proof { get; private set; }

    private string Scratch => EditorSession.ScratchFolder(Owner.Runtime);

    /// <summary>Rides the track as it stands, unsaved edits and all, from the spawn or from the checkpoint nearest the
    /// cursor; with <paramref name="record"/>, a finished ride from the spawn becomes the track's reference ride.</summary>
    public void StartTestRide(bool fromCursor, bool record)
    {
        if (Document.GroundError != null || checks.Any(c => c.File == "track")) { SetStatus("Fix the track's problems before riding it"); return; }
        int? from = null;
        if (fromCursor && Document.Checkpoints.Count > 0)
        {
            double d = CursorDistance();
            var nearest = Document.Checkpoints.OrderBy(c => Math.Abs(c.Distance - d)).First();
            from = Document.Checkpoints.ToList().IndexOf(nearest) + 1;
        }
        try { Document.WriteBundle(Scratch); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetStatus($"The track could not be written for the ride: {ex.Message}");
            return;
        }
        EditorSession.View = View.Copy();
        EditorSession.Selected = Selected;
        EditorSession.Riding = true;
        // A shipped track is ridden as its own level, so what is recorded is its real reference ride.
        string? refused = Document.OwnScene is { } scene ? TestRide.BeginInScene(Scratch, scene, from, record) : TestRide.Begin(Scratch, from, record);
        if (refused != null)
        {
            EditorSession.Riding = false;
            SetStatus($"The track cannot be ridden: {refused}");
        }
    }

    /// <summary>Replays the reference ride headless, off the main thread, and shows whether it still finishes with three stars.</summary>
    public void ProveReference()
    {
        if (proving != null) return;
        if (Document.Reference == null) { SetStatus("There is no reference ride yet: Record ride first"); return; }
        try { Document.WriteBundle(Scratch); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetStatus($"The track could not be written: {ex.Message}");
            return;
        }
        Proof = null;
        proving = Document.OwnScene is { } scene ? ProveIt.RunLevel(Scratch, scene, Path.Combine(Scratch, TrackBundle.ReferenceName)) : ProveIt.Run(Scratch);
        SetStatus("Proving the reference ride...");
    }

    // Called every frame: the proof's answer arrives on a worker thread and is shown on the main one.
    private void PollProof()
    {
        PollRecorded();
        if (proving is not { IsCompleted: true } done) return;
        proving = null;
        Proof = done.IsCompletedSuccessfully ? done.Result : new ProveItResult(false, 0, 0, done.Exception?.GetBaseException().Message ?? "the replay did not finish");
        SetStatus(Proof.Proven ? $"Proven: the reference ride finishes with three stars in {Proof.Time:0.00} s" : $"Not proven: {Proof.Message}");
    }

    // Back from a test ride: its result, and a recorded reference ride taken into the document.
    private void BackFromRide()
    {
        if (!EditorSession.Riding) return;
        EditorSession.Riding = false;
        if (TestRide.LastResult is not { } result) return;
        EditorSession.Notice = result.Message;
        if (TestRide.TakeProof() is { } waiting) { EditorSession.Recorded = waiting; return; }
        string ride = Path.Combine(Scratch, TrackBundle.ReferenceName);
        if (result.Recorded && File.Exists(ride))
        {
            if (Document.OwnsReference || EditorSession.Untitled) Document.SetReference(File.ReadAllText(ride));
            else EditorSession.Notice = result.Message + " (a race track keeps no reference ride of its own)";
        }
    }

    /// <summary>True while a ride recorded on a shipped track is being replayed before it is kept.</summary>
    public bool ProvingRecordedRide => EditorSession.Recorded != null;

    private void PollRecorded()
    {
        if (EditorSession.Recorded is not { } r || !r.Proof.IsCompleted) return;
        EditorSession.Recorded = null;
        var proof = r.Proof.IsCompletedSuccessfully ? r.Proof.Result : new ProveItResult(false, 0, 0, r.Proof.Exception?.GetBaseException().Message ?? "the replay did not finish");
        if (!proof.Proven)
        {
            SetStatus($"The ride was not kept as the reference: replayed from the level's start, {Lower(proof.Message)}");
            return;
        }
        string text;
        try { text = File.ReadAllText(r.Ride); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetStatus($"The proven ride could not be read back: {ex.Message}");
            return;
        }
        Document.SetReference(text);
        Proof = proof;
        SetStatus($"Reference ride recorded and proven from the level's start: three stars in {proof.Time:0.00} s; Save writes {Path.GetFileName(Document.Bundle.Reference)}");
    }

    private static string Lower(string message) => message.Length > 0 ? char.ToLowerInvariant(message[0]) + message[1..] : message;

    private void SaveAsNew(string name)
    {
        var store = UserTrackLevel.Store ?? UserTrackStore.Beside(Owner.Runtime.Prefs.Path, GameState.Content?.Root ?? RidgeflipGame.DefaultContentRoot);
        if (store == null) { SetStatus("There is no data folder to save tracks in"); return; }
        try
        {
            var entry = store.Create(name);
            Document.WriteBundle(Scratch);
            store.SaveFrom(Scratch, entry.Slug);
            Document.SavedAs(entry.Folder);
            EditorSession.Untitled = false;
            SetStatus($"Saved \"{entry.Name}\": it is in My tracks");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Track editor: saving the new track '{name}': {ex.Message}");
            SetStatus($"Could not save: {ex.Message}");
        }
    }

    // A track of the player's own is saved through the store, which keeps its name, date and star time beside it.
    private bool SaveToStore()
    {
        var store = UserTrackLevel.Store ?? UserTrackStore.Beside(Owner.Runtime.Prefs.Path, GameState.Content?.Root ?? RidgeflipGame.DefaultContentRoot);
        if (store == null || Path.GetDirectoryName(Document.Bundle.Track) is not { } folder || !store.Holds(folder, out var slug)) return false;
        Document.WriteBundle(Scratch);
        store.SaveFrom(Scratch, slug);
        Document.MarkSaved();
        return true;
    }
}
