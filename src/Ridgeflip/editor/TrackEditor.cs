using System.Globalization;
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The track editor scene: the open document's track drawn by the game's own track builder in its theme, seen
/// from the side; pan and zoom with the mouse (drag, wheel) or keys; handles on the ground for the selected
/// piece's numbers; the objects along the track, dragged along the ground; a side panel listing the pieces; undo
/// and redo; the theme; saving. The document and the view live in <see cref="EditorSession"/>, so a test ride
/// comes back to the same place.
/// </summary>
public sealed partial class TrackEditor : Component
{
    /// <summary>The camera that shows the track.</summary>
    public Camera? viewCamera;
    /// <summary>The sun the theme dresses.</summary>
    public Light? sun;

    /// <summary>Width of the side panel in reference pixels.</summary>
    public const float PanelWidth = 470f;
    private const float TopBar = 92f, BottomBar = 96f;

    /// <summary>The editor of the loaded scene, if any.</summary>
    public static TrackEditor? Current { get; private set; }

    /// <summary>Forgets the editor of an earlier run (a fresh run, a test).</summary>
    public static void ResetStatics() => Current = null;

    /// <summary>The open document.</summary>
    public TrackDocument Document { get; private set; } = null!;
    /// <summary>The view.</summary>
    public EditorView View { get; private set; } = new();
    /// <summary>The selected piece.</summary>
    public int Selected { get; private set; }
    /// <summary>The last line shown in the status bar.</summary>
    public string Status { get; private set; } = "";

    private SceneObject? preview;
    private bool previewStale = true;
    private float previewAt = -10f;
    private string? previewError;

    private Vector2 Screen => Owner.Runtime.ScreenSize;
    private float UiScale => Canvas.ScaleFor(Screen, Canvas.DefaultReference);

    /// <inheritdoc />
    protected override void Awake()
    {
        Current = this;
        // Whatever brought the editor up put the loading screen over it; the editor needs no more loading than this.
        // A test ride's board leaves its banners wanted, and an Escape that left the ride also paused it, whose
        // "just a moment" before an advertisement would never lift: the editor wants none of them over its bars.
        if (Ads_manager.instance is { } ads)
        {
            ads.ShowLoading(false);
            ads.ShowLoadingAds(false);
            ads.HideMediumBanner();
            ads.HideSmallBanner();
        }
        var root = GameState.Content?.Root ?? RidgeflipGame.DefaultContentRoot;
        if (!EditorSession.OpenPending(root, out var problem))
        {
            NoticeToast.Show($"The track could not be opened: {problem}", 6f);
            EditorSession.Document ??= TryTemplate(root);
        }
        if (EditorSession.Document == null)
        {
            Owner.Runtime.Scenes.Load(GameCatalogue.MenuScene);
            return;
        }
        Document = EditorSession.Document;
        if (EditorSession.Fresh)
        {
            // A test ride's leftovers (its reference ride, its star time) belong to the track that was open before.
            EditorSession.Fresh = false;
            EditorSession.Recorded = null;
            try { if (Directory.Exists(EditorSession.ScratchFolder(Owner.Runtime))) Directory.Delete(EditorSession.ScratchFolder(Owner.Runtime), recursive: true); }
            catch (IOException) { }
        }
        Selected = Math.Clamp(EditorSession.Selected, 0, Document.Pieces.Count - 1);
        Document.Changed += OnChanged;
        BackFromRide();
        BuildUi();
        if (EditorSession.View is { } kept) View = kept.Copy();
        else FitAll();
        EnsureRowVisible();
        SetStatus(EditorSession.Notice ?? (EditorSession.Untitled ? "Editing a new track: Save asks for its name" : $"Editing {Describe(Document.Bundle)}"));
        EditorSession.Notice = null;
        RefreshPanel();
    }

    private static TrackDocument? TryTemplate(string root)
    {
        try { return TrackDocument.Load(TrackBundle.InFolder(EditorSession.TemplateFolder(root))); }
        catch (Exception ex) when (ex is FormatException or IOException) { return null; }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Document != null)
        {
            Document.Changed -= OnChanged;
            EditorSession.View = View.Copy();
            EditorSession.Selected = Selected;
        }
        if (ReferenceEquals(Current, this)) Current = null;
    }

    private static string Describe(TrackBundle b)
    {
        var dir = Path.GetDirectoryName(b.Track) ?? "";
        if (Path.GetFileName(dir) == "tracks") return $"track {Path.GetFileNameWithoutExtension(b.Track)}";
        // A track of the player's own goes by the name it was given.
        return UserTrackMeta.TryRead(dir, out _) is { Name.Length: > 0 } meta ? $"\"{meta.Name}\"" : Path.GetFileName(dir);
    }

    private void OnChanged()
    {
        previewStale = true;
        shownStale = true;
        MarkTheme();
        Selected = Math.Clamp(Selected, 0, Document.Pieces.Count - 1);
        RefreshPanel();
    }

    /// <summary>Selects piece <paramref name="index"/>.</summary>
    public void Select(int index)
    {
        Selected = Math.Clamp(index, 0, Document.Pieces.Count - 1);
        EnsureRowVisible();
        RefreshPanel();
    }

    /// <summary>Fits the whole track into the view.</summary>
    public void FitAll()
    {
        var g = Document.Ground;
        var min = new Vector2(g.Min(p => p.X), g.Min(p => p.Y));
        var max = new Vector2(g.Max(p => p.X), g.Max(p => p.Y));
        View.Fit(min, max + new Vector2(0, 4), Screen, PanelWidth * UiScale);
    }

    private void SetStatus(string text)
    {
        Status = text;
        if (statusText != null) statusText.Content = text;
    }

    // ---- every frame ----

    /// <inheritdoc />
    protected override void Update()
    {
        if (Document == null) return;
        HandleKeys();
        HandlePointer();
        PollProof();
        if (previewStale && (drag == DragKind.None || Time.UnscaledElapsed - previewAt > 0.35f)) RebuildPreview();
        PlaceCamera();
        PlaceMarkers();
        RefreshDepthRow();
    }

    private void PlaceCamera()
    {
        if (viewCamera == null) return;
        float d = View.CameraDistance(Screen.Y);
        viewCamera.FieldOfView = EditorView.FieldOfView;
        viewCamera.Far = d + 2500f;
        viewCamera.Near = Math.Max(0.1f, d * 0.02f);
        viewCamera.Transform.Position = new Vector3(View.Centre, d);
        viewCamera.LookAt(new Vector3(View.Centre, 0));
        // The theme's fog is set for a camera a few metres from the bike; seen from afar the track would vanish in it.
        if (Track.Current is { } t) viewCamera.FogDensity = t.Theme.FogDensity * Math.Min(1f, 25f / d);
    }

    /// <summary>Builds the track as the document stands, with the game's own builder, from the scratch copy a test ride rides too.</summary>
    private void RebuildPreview()
    {
        previewStale = false;
        previewAt = Time.UnscaledElapsed;
        var root = GameState.Content?.Root ?? RidgeflipGame.DefaultContentRoot;
        string folder = EditorSession.ScratchFolder(Owner.Runtime);
        try
        {
            Document.WriteBundle(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            previewError = $"the scratch copy could not be written: {ex.Message}";
            return;
        }
        string trackFile = Path.Combine(folder, TrackBundle.TrackName);
        var issues = TrackCheck.CheckTrack(trackFile, root);
        RunChecks();
        // A track the level would refuse is not built: the last good one stays on screen and the checks say why.
        if (issues.Count > 0 || Document.GroundError != null)
        {
            previewError = issues.Count > 0 ? $"{issues[0].Place}: {issues[0].Message}" : Document.GroundError;
            return;
        }
        previewError = null;
        if (preview != null) SceneObject.Destroy(preview);
        using (Owner.Runtime.BeginBuild())
        {
            preview = new SceneObject("EditedTrack");
            var t = preview.AddComponent<Track>();
            t.folder = folder;
            t.track = Path.GetFileNameWithoutExtension(TrackBundle.TrackName);
            t.sceneCamera = viewCamera;
            t.sun = sun;
        }
        LaySetPieces(folder, preview.GetComponent<Track>()!);
    }

    /// <summary>
    /// The game lays set pieces only under a track of its own in a level, so the editor lays the document's from
    /// the same scratch copy, with the game's own builder, under the track it just built: what is on screen is what
    /// will be ridden. A layer the level would refuse is not laid; the checks say why.
    /// </summary>
    private void LaySetPieces(string folder, Track track)
    {
        string file = Path.Combine(folder, TrackBundle.SetPiecesName);
        if (preview == null || track.File == null || !File.Exists(file)) return;
        SetPieceFile layer;
        try { layer = SetPieceFile.Load(file); }
        catch (FormatException) { return; }
        var path = track.GroundPath;
        if (layer.Pieces.Count == 0 || SetPieceLayer.Problems(layer, path).Count > 0) return;
        using (Owner.Runtime.BeginBuild())
            SetPieceLayer.Lay(layer, path).Transform.SetParent(preview.Transform, worldPositionStays: true);
    }

    // ---- keys ----

    private void HandleKeys()
    {
        var input = Owner.Runtime.Input;
        bool ctrl = input.IsDown(Key.LeftControl) || input.IsDown(Key.RightControl);
        bool shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        if (naming) { HandleNameKeys(input); return; }
        if (ThemeListOpen && input.WasPressed(Key.Escape)) { CloseThemeList(); return; }
        if (ctrl && input.WasPressed(Key.Z)) { if (shift) Redo(); else Undo(); return; }
        if (ctrl && input.WasPressed(Key.Y)) { Redo(); return; }
        if (ctrl && input.WasPressed(Key.S)) { Save(); return; }
        if (input.WasPressed(Key.Escape)) { BackToMenu(); return; }
        float step = 12f * UiScale * (shift ? 4 : 1);
        float dt = Math.Max(Time.UnscaledDeltaTime, 1f / 120f) * 60f;
        if (!ctrl)
        {
            if (input.IsDown(Key.Left)) View.Drag(new Vector2(step * dt, 0));
            if (input.IsDown(Key.Right)) View.Drag(new Vector2(-step * dt, 0));
            if (input.IsDown(Key.Up)) View.Drag(new Vector2(0, step * dt));
            if (input.IsDown(Key.Down)) View.Drag(new Vector2(0, -step * dt));
            if (input.IsDown(Key.Q)) View.Zoom(MathF.Pow(1.03f, dt), Screen / 2, Screen);
            if (input.IsDown(Key.E)) View.Zoom(MathF.Pow(1 / 1.03f, dt), Screen / 2, Screen);
            if (input.WasPressed(Key.F)) FitAll();
            if (input.WasPressed(Key.Tab)) Select(shift ? Selected - 1 : Selected + 1);
            if (input.WasPressed(Key.A)) AddPiece();
            if (input.WasPressed(Key.Backspace)) RemoveSelected();
            if (input.WasPressed(Key.C)) AddCheckpointAtCursor();
            if (input.WasPressed(Key.T)) StartTestRide(fromCursor: shift, record: false);
            if (input.WasPressed(Key.R)) StartTestRide(fromCursor: false, record: true);
            if (input.WasPressed(Key.P)) ProveReference();
            HandleDepthKeys(input, shift);
        }
    }

    /// <summary>Takes back the last edit.</summary>
    public void Undo() => SetStatus(Document.History.UndoLabel is { } l && Document.History.Undo() ? $"Undone: {l}" : "Nothing to undo");

    /// <summary>Makes the last undone edit again.</summary>
    public void Redo() => SetStatus(Document.History.RedoLabel is { } l && Document.History.Redo() ? $"Redone: {l}" : "Nothing to redo");

    private void BackToMenu()
    {
        if (Document.IsDirty) NoticeToast.Show("Unsaved changes are kept: open the Track editor again to go on.", 4f);
        Owner.Runtime.Scenes.Load(GameCatalogue.MenuScene);
    }

    // ---- pointer ----

    private enum DragKind { None, Pan, Handle, Object, Row }

    private DragKind drag;
    private Vector2 dragFrom, lastMouse;
    private Handle dragHandle;
    private double dragValue;
    private string? dragObject;
    private int dragRow = -1, historyMark;
    private bool dragMoved;

    private bool OverUi(Vector2 p) => Owner.Runtime.GetSystem<UISystem>()?.IsOverUI(p) == true;

    private void HandlePointer()
    {
        var input = Owner.Runtime.Input;
        var mouse = input.MousePosition;
        if (input.MouseWheel != 0)
        {
            if (OverRows(mouse)) ScrollRows(input.MouseWheel > 0 ? -3 : 3);
            else if (!OverUi(mouse)) View.Zoom(MathF.Pow(0.85f, input.MouseWheel), mouse, Screen);
        }
        if (input.MousePressed) Press(mouse);
        else if (input.MouseDown && drag != DragKind.None) DragTo(mouse);
        if (input.MouseReleased && drag != DragKind.None) Release(mouse);
        lastMouse = mouse;
    }

    private void Press(Vector2 mouse)
    {
        if (ClosesThemeList(mouse)) { drag = DragKind.None; return; }
        dragFrom = lastMouse = mouse;
        dragMoved = false;
        historyMark = Document.History.Count;
        if (RowAt(mouse) is int row) { drag = DragKind.Row; dragRow = row; return; }
        if (OverUi(mouse) || naming) { drag = DragKind.None; return; }
        if (HandleAt(mouse) is { } h)
        {
            drag = DragKind.Handle;
            dragHandle = h;
            dragValue = Document.Pieces[h.Piece].Numbers is var ns && h.Number < ns.Count ? ns[h.Number] : TrackDocument.DefaultNumbers(Document.Pieces[h.Piece].Kind)[h.Number];
            if (h.Piece != Selected) Select(h.Piece);
            return;
        }
        if (MarkerAt(mouse) is { } o)
        {
            drag = DragKind.Object;
            dragObject = o.Key;
            selectedObject = o.Key;
            SetStatus($"{o.Label}: {o.Distance:0.0} m along the track");
            return;
        }
        drag = DragKind.Pan;
    }

    private void DragTo(Vector2 mouse)
    {
        if (Vector2.Distance(mouse, dragFrom) > 4) dragMoved = true;
        switch (drag)
        {
            case DragKind.Pan:
                View.Drag(mouse - lastMouse);
                break;
            case DragKind.Handle when dragMoved:
            {
                var delta = View.ToWorld(mouse, Screen) - View.ToWorld(dragFrom, Screen);
                double by = dragHandle.Vertical ? delta.Y : delta.X;
                Document.SetPieceNumber(dragHandle.Piece, dragHandle.Number, dragValue + by * dragHandle.Scale);
                break;
            }
            case DragKind.Object when dragMoved && dragObject != null:
            {
                var o = Document.Objects.FirstOrDefault(x => x.Key == dragObject);
                if (o == null) break;
                float x = View.ToWorld(mouse, Screen).X;
                // A prop run may reach past the ground's ends, where the land goes on level.
                double d = IsPropEnd(o) ? Document.Path.DistanceOf(x) : Document.Path.DistanceAtX(x);
                Document.MoveObject(o, d);
                var moved = Document.Objects.FirstOrDefault(x => x.Key == dragObject) ?? Document.Objects.OrderBy(x => Math.Abs(x.Distance - d)).First();
                dragObject = moved.Key;
                SetStatus($"{moved.Label}: {moved.Distance:0.0} m along the track");
                break;
            }
        }
    }

    private void Release(Vector2 mouse)
    {
        var was = drag;
        drag = DragKind.None;
        if (was == DragKind.Row)
        {
            if (RowAt(mouse) is int to && to != dragRow) MovePiece(dragRow, to);
            dragRow = -1;
            return;
        }
        // A drag is one step of the history, however many moves it took.
        if (was is DragKind.Handle or DragKind.Object) Document.History.Merge(historyMark);
        if (was == DragKind.Pan && !dragMoved)
        {
            // A click on the ground selects the piece there.
            float d = Document.Path.DistanceAtX(View.ToWorld(mouse, Screen).X);
            var starts = Document.PieceStarts();
            for (int i = starts.Count - 2; i >= 0; i--)
                if (starts[i] <= d && starts[i + 1] > starts[i]) { Select(i); break; }
            selectedObject = null;
        }
    }

    // ---- editing commands (the panel's buttons and the keys) ----

    private static readonly string[] Kinds = ["flat", "slope", "kicker", "gap", "drop", "hill", "valley", "stairs", "round"];
    private string addKind = "flat";
    private string setPieceKind = "windmill";
    private string propKind = "bush";
    private string? selectedObject;

    /// <summary>Adds a piece of the chosen kind after the selected one.</summary>
    public void AddPiece()
    {
        Document.AddPiece(Selected + 1, addKind);
        Select(Selected + 1);
        SetStatus($"Added a {addKind} after piece {Selected}");
    }

    /// <summary>Removes the selected object if one is picked, else the selected piece.</summary>
    public void RemoveSelected()
    {
        if (selectedObject != null && Document.Objects.FirstOrDefault(o => o.Key == selectedObject) is { } o)
        {
            SetStatus(Document.RemoveObject(o) ? $"Removed {o.Label}" : $"{o.Label} stays: a track needs it");
            selectedObject = null;
            return;
        }
        if (Document.Pieces.Count == 1) { SetStatus("The last piece stays: a track needs ground"); return; }
        var kind = Document.Pieces[Selected].Kind;
        Document.RemovePiece(Selected);
        SetStatus($"Removed a {kind}");
    }

    private void MovePiece(int from, int to)
    {
        Document.MovePiece(from, to);
        Select(to);
        SetStatus($"Moved piece {from + 1} to {to + 1}");
    }

    private void Nudge(int number, int direction)
    {
        var p = Document.Pieces[Selected];
        var numbers = TrackCheck.PieceNumbers(p.Kind);
        if (numbers == null || number >= numbers.Count) return;
        double step = numbers[number].Whole ? 1 : numbers[number].Name is "length" or "tread" ? 1 : 0.25;
        double value = number < p.Numbers.Count ? p.Numbers[number] : TrackDocument.DefaultNumbers(p.Kind)[number];
        Document.SetPieceNumber(Selected, number, value + direction * step);
    }

    private double CursorDistance() => Document.Path.DistanceAtX(View.ToWorld(Owner.Runtime.Input.MousePosition, Screen).X);

    private void AddCheckpointAtCursor()
    {
        var added = Document.AddCheckpoint(OverUi(Owner.Runtime.Input.MousePosition) ? Document.Path.DistanceAtX(View.Centre.X) : CursorDistance());
        SetStatus(added == null ? "This scene has no checkpoint to copy" : $"Checkpoint at {added.Distance:0.0} m");
    }

    private void AddPropRunAtCursor()
    {
        var kinds = Document.PropKinds(GameState.Content?.Root ?? RidgeflipGame.DefaultContentRoot);
        if (!kinds.Contains(propKind)) propKind = kinds[0];
        double at = OverUi(Owner.Runtime.Input.MousePosition) ? Document.Path.DistanceAtX(View.Centre.X) : CursorDistance();
        var run = Document.AddPropRun(propKind, at);
        selectedObject = $"track:props[{run.Index}][1]";
        SetStatus($"Added a run of {run.Kind} from {run.From:0.0} to {run.To:0.0} m: drag its ends");
    }

    private void AddSetPieceAtCursor()
    {
        Document.AddSetPiece(setPieceKind, OverUi(Owner.Runtime.Input.MousePosition) ? Document.Path.DistanceAtX(View.Centre.X) : CursorDistance());
        SetStatus($"Added a {setPieceKind}");
    }

    // ---- handles ----

    /// <summary>A handle on the ground for one number of a piece: dragged along x or y, by so much per metre.</summary>
    private readonly record struct Handle(int Piece, int Number, bool Vertical, double Scale, Vector2 World);

    /// <summary>The handles of the selected piece, where they stand in the world.</summary>
    private List<Handle> Handles()
    {
        var list = new List<Handle>();
        if (Document.GroundError != null) return list;
        var starts = Document.PieceStarts();
        int i = Selected;
        var p = Document.Pieces[i];
        var path = Document.Path;
        Vector2 end = path.At((float)starts[i + 1]).Point, start = path.At((float)starts[i]).Point;
        Vector2 mid = path.At((float)((starts[i] + starts[i + 1]) / 2)).Point;
        Vector2 up = new(0, 2.5f * View.MetresPerPixel * 20);
        switch (p.Kind)
        {
            case "flat": list.Add(new(i, 0, false, 1, end)); break;
            case "slope": case "kicker":
                list.Add(new(i, 0, false, 1, end));
                list.Add(new(i, 1, true, 1, end + up));
                break;
            case "gap":
                list.Add(new(i, 0, false, 1, end));
                list.Add(new(i, 1, true, 1, end + up));
                list.Add(new(i, 2, true, -1, new Vector2((start.X + end.X) / 2, Math.Min(start.Y, end.Y) - (float)(p.Numbers.Count > 2 ? p.Numbers[2] : 8))));
                break;
            case "drop": list.Add(new(i, 0, true, -1, end)); break;
            case "hill": list.Add(new(i, 0, false, 1, end)); list.Add(new(i, 1, true, 1, mid)); break;
            case "valley": list.Add(new(i, 0, false, 1, end)); list.Add(new(i, 1, true, -1, mid)); break;
            case "stairs":
            {
                double steps = Math.Max(1, p.Numbers[0]);
                list.Add(new(i, 1, false, 1 / steps, end));
                list.Add(new(i, 2, true, 1 / steps, end + up));
                break;
            }
            case "round": list.Add(new(i, 0, false, 0.5, start + up)); break;
        }
        return list;
    }

    private Handle? HandleAt(Vector2 mouse)
    {
        foreach (var h in Handles())
            if (Vector2.Distance(View.ToScreen(h.World, Screen), mouse) < 16 * Math.Max(1, UiScale * 1.3f)) return h;
        return null;
    }

    private PlacedObject? MarkerAt(Vector2 mouse)
    {
        PlacedObject? best = null;
        float bestD = 18 * Math.Max(1, UiScale * 1.3f);
        foreach (var o in Document.Objects)
        {
            if (!Shown(o) || (IsPropEnd(o) && !PropEndsShown)) continue;
            // The small mode objects give way to the markers a level is built around.
            float d = Vector2.Distance(View.ToScreen(MarkerPoint(o), Screen), mouse) + (IsModeObject(o) ? 8 : 0);
            if (d < bestD) { bestD = d; best = o; }
        }
        return best;
    }

    // Anything else along the track (camera volumes, pits, stunt zones) would bury the view in markers: the editor
    // shows what a level is built around, the mode objects small, and the prop runs as bands under the ground.
    private static bool Shown(PlacedObject o) => o.Kind is "spawn" or "checkpoint" or "finish" or "setpiece" || IsModeObject(o) || IsPropEnd(o);

    private static bool IsModeObject(PlacedObject o) => o.Kind is "slab" or "balloon" or "cut" or "parachute" or "layout";

    private static bool IsPropEnd(PlacedObject o) => o.Kind is "prop" or "propend";

    /// <summary>Metres a pixel may stand for and a prop run's ends still be shown and picked.</summary>
    public const float PropEndsScale = 0.3f;

    private bool PropEndsShown => View.MetresPerPixel <= PropEndsScale;

    // Markers stand a little above the ground point so the ground itself stays visible under them; a mode object
    // stands at its own height; a prop run's ends sit on its band.
    private Vector2 MarkerPoint(PlacedObject o)
    {
        if (TrackDocument.PropEndOf(o) is { } prop) return BandPoint(prop.Index, o.Distance);
        return Document.Path.At((float)o.Distance).Point + new Vector2(0, IsModeObject(o) ? Math.Max(0.4f, (float)o.Height) : 1.2f);
    }

    // Each run's band keeps the same few pixels under the ground at any zoom, the runs in lanes so that
    // overlapping ones stay apart.
    private Vector2 BandPoint(int run, double distance) =>
        Document.Path.PointAt(distance) - new Vector2(0, (18 + 12 * (run % 4)) * View.MetresPerPixel);

    // ---- saving ----

    /// <summary>Saves the document where it came from; a new track asks for its name first.</summary>
    public void Save()
    {
        if (EditorSession.Untitled) { BeginNaming(); return; }
        try
        {
            if (!Document.IsDirty) { SetStatus("Nothing to save"); return; }
            if (!SaveToStore()) Document.Save();
            SetStatus($"Saved {Describe(Document.Bundle)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Track editor: saving {Document.Bundle.Track}: {ex.Message}");
            SetStatus($"Could not save: {ex.Message}");
        }
    }

    internal static string Format(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
