/*
 * Builds the editor's screen furniture once and then keeps it in step with the document. BuildUi
 * creates two canvases, the bars with the side panel and an overlay for the view, and stores the
 * texts, rows and rects that later calls write to. RefreshPanel copies the document, the selection
 * and the last check results into the panel, while PlaceMarkers projects objects, prop bands,
 * handles and check messages through the view onto the overlay and hands the names to
 * ThinMarkerLabels. Both return early until BuildUi has run. Widgets on the overlay are mostly
 * pooled: lists grow on demand and spare entries are hidden.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>The editor's bars and side panel, and the markers and handles drawn over the view.</summary>
public sealed partial class TrackEditor
{
    /// <summary>
    /// The list has a fixed set of seven row widgets, and scrolling changes which pieces they show.
    /// The side panel's layout below the list is computed from this count too.
    /// </summary>
    private const int RowCount = 7;
    private const float RowHeight = 40f;

    private static readonly Rgba Selection = Rgba.Parse("#3F86D6");
    private static readonly Rgba RowFace = Rgba.Parse("#2A3446");
    private static readonly Rgba Quiet = Rgba.Parse("#6B7686");
    private static readonly Rgba Warning = Rgba.Parse("#E5484D");

    /// <summary>
    /// These stay null until BuildUi has run, which is why the methods that write to them test for
    /// null first.
    /// </summary>
    private Text? statusText, titleText, selectedText, addKindText, setPieceText, propKindText, themeText, checksText, undoText, redoText;
    private readonly List<(UIRect Rect, Image Face, Text Label)> rows = new();
    private readonly List<(Text Label, SceneObject Minus, SceneObject Plus)> numbers = new();
    /// <summary>
    /// Index in Document.Pieces of the piece in the top row, so row i stands for piece firstRow + i
    /// in drawing, clicking and hit testing alike.
    /// </summary>
    private int firstRow;
    private Transform? overlay;
    /// <summary>
    /// Runs parallel to shown: markers[i] draws shown[i]. The label is null for mode objects and
    /// for the far end of a prop run, which carry no name.
    /// </summary>
    private readonly List<(string Key, UIRect Rect, Image Dot, Text? Label)> markers = new();
    private readonly List<(UIRect Rect, Image Dot)> handleDots = new();
    private readonly List<(UIRect Rect, Text Label)> checkLabels = new();
    /// <summary>
    /// Keys and labels of the objects the markers were last built for, joined into one string; a
    /// different string makes PlaceMarkers rebuild them.
    /// </summary>
    private string markerKeys = "";
    private List<PlacedObject> shown = new();
    /// <summary>
    /// Starts true so the first PlaceMarkers call fills shown. Whatever changes the objects or the
    /// filter on them must set it again, or the overlay goes on drawing the cached list.
    /// </summary>
    private bool shownStale = true;
    /// <summary>
    /// Scratch buffer indexed like markers. It may be longer than that list, and entries past its
    /// end mean nothing.
    /// </summary>
    private bool[] labelWanted = [];

    /// <summary>
    /// Run this once: rows and numbers are appended to, so a second call would leave two sets of
    /// widgets in the same lists.
    /// </summary>
    private void BuildUi()
    {
        // Markers and handles under the bars: the panel always wins the pointer.
        var over = new SceneObject("EditorOverlay");
        over.AddComponent<Canvas>().SortOrder = 5;
        over.AddComponent<UIRect>().Stretch();
        overlay = over.Transform;

        var ui = new SceneObject("EditorUi");
        // Above the overlay's 5 and below the 20 of the name prompt, so the prompt covers the bars
        // as well.
        ui.AddComponent<Canvas>().SortOrder = 10;
        ui.AddComponent<UIRect>().Stretch();
        var t = ui.Transform;

        // Top bar: what is open, then the commands.
        var top = UiKit.Rect(t, "TopBar", new Vector2(0.5f, 1), new Vector2(1920, TopBar));
        // The three overrides turn the fixed 1920 width into a stretched one: anchored to both
        // sides, a width delta of 0 means the full canvas width, while the height stays TopBar.
        top.GetComponent<UIRect>()!.AnchorMin = new Vector2(0, 1);
        top.GetComponent<UIRect>()!.AnchorMax = new Vector2(1, 1);
        top.GetComponent<UIRect>()!.SizeDelta = new Vector2(0, TopBar);
        top.AddComponent<Image>().Color = UiKit.Panel;
        titleText = UiKit.Label(top.Transform, "Title", "Track editor", 34, new Vector2(0, 0.5f), new Vector2(560, 70), new Vector2(24, 0), bold: true);
        titleText.Alignment = TextAlign.Left;
        // Right edge of the next button, counted from the bar's right end. Bar moves it left by
        // the width plus a gap of 12, so the calls below run from right to left: Menu sits at -16,
        // Prove it at -16 - 142 = -158, Record ride at -340.
        float x = -16;
        SceneObject Bar(string name, string caption, float width, Action click, Rgba? face = null)
        {
            var b = UiKit.Button(top.Transform, name, caption, new Vector2(1, 0.5f), new Vector2(width, 66), new Vector2(x, 0), click, face, 28f);
            x -= width + 12;
            return b.Owner;
        }
        Bar("EditorMenu", "Menu", 130, BackToMenu, Quiet);
        Bar("EditorProve", "Prove it", 170, ProveReference, Rgba.Parse("#8E6BD6"));
        Bar("EditorRecord", "Record ride", 200, () => StartTestRide(fromCursor: false, record: true), Rgba.Parse("#D65B5B"));
        Bar("EditorTestRide", "Test ride", 180, () => StartTestRide(fromCursor: false, record: false), Rgba.Parse("#3FB25B"));
        Bar("EditorSave", "Save", 130, Save);
        var themeButton = Bar("EditorTheme", "Theme", 250, ToggleThemeList, Rgba.Parse("#5FA8D3"));
        themeButtonRect = themeButton.GetComponent<UIRect>();
        // The caption is kept because RefreshPanel replaces it with the name of the current theme.
        themeText = themeButton.GetComponentInChildren<Text>();
        // The undo and redo captions are kept so RefreshPanel can recolour them as the history
        // changes.
        redoText = Bar("EditorRedo", "Redo", 130, Redo, Quiet).GetComponentInChildren<Text>();
        undoText = Bar("EditorUndo", "Undo", 130, Undo, Quiet).GetComponentInChildren<Text>();

        // Bottom bar: the last thing done, the checks, and the keys.
        var bottom = UiKit.Rect(t, "BottomBar", new Vector2(0.5f, 0), new Vector2(1920, BottomBar));
        var br = bottom.GetComponent<UIRect>()!;
        br.AnchorMin = new Vector2(0, 0);
        br.AnchorMax = new Vector2(1, 0);
        br.SizeDelta = new Vector2(0, BottomBar);
        bottom.AddComponent<Image>().Color = UiKit.Panel;
        statusText = UiKit.Label(bottom.Transform, "Status", "", 28, new Vector2(0, 1), new Vector2(1400, 44), new Vector2(24, -4));
        statusText.Alignment = TextAlign.Left;
        var help = UiKit.Label(bottom.Transform, "Keys", "Drag: pan · Wheel, Q, E: zoom · F: fit · Tab: next piece · A: add · Bksp: remove · C: checkpoint · W, S: prop run depth · Ctrl+Z, Y: undo, redo · Ctrl+S: save · T: test ride (Shift: from a checkpoint) · R: record · P: prove it · Esc: menu",
            19, new Vector2(0, 0), new Vector2(1880, 40), new Vector2(24, 6));
        help.Alignment = TextAlign.Left;
        help.Color = Rgba.Parse("#B8C2D0");

        // Side panel: the pieces, the selected piece's numbers, adding and removing, the objects.
        var side = UiKit.Rect(t, "SidePanel", new Vector2(1, 0.5f), new Vector2(PanelWidth, 1080 - TopBar - BottomBar), new Vector2(0, (BottomBar - TopBar) / 2));
        var sr = side.GetComponent<UIRect>()!;
        sr.AnchorMin = new Vector2(1, 0);
        sr.AnchorMax = new Vector2(1, 1);
        sr.Pivot = new Vector2(1, 0.5f);
        // Stretched from bottom to top, the panel takes the canvas height less both bars. The
        // shift on the next line centres it in the space left: with bars of 90 above and 70 below
        // it would move by (70 - 90) / 2 = -10.
        sr.SizeDelta = new Vector2(PanelWidth, -(TopBar + BottomBar));
        sr.AnchoredPosition = new Vector2(0, (BottomBar - TopBar) / 2);
        var sideImage = side.AddComponent<Image>();
        sideImage.Color = Rgba.Parse("#1C2433F0");
        var s = side.Transform;
        UiKit.Label(s, "PiecesTitle", "Pieces", 30, new Vector2(0, 1), new Vector2(300, 44), new Vector2(20, -8), bold: true).Alignment = TextAlign.Left;
        // Integer division rounds toward zero, so the two buttons step by -3 and +3 and four of
        // the seven rows stay in sight after a step.
        UiKit.Button(s, "RowsUp", "▲", new Vector2(1, 1), new Vector2(56, 40), new Vector2(-80, -10), () => ScrollRows(-RowCount / 2), Quiet, 24f);
        UiKit.Button(s, "RowsDown", "▼", new Vector2(1, 1), new Vector2(56, 40), new Vector2(-16, -10), () => ScrollRows(RowCount / 2), Quiet, 24f);
        for (int i = 0; i < RowCount; i++)
        {
            // A copy per turn of the loop: the click handler would otherwise capture i itself,
            // which is 7 once the loop has ended. firstRow is read at the click, so the row
            // selects the piece it shows at that moment.
            int row = i;
            var o = UiKit.Rect(s, $"PieceRow{i}", new Vector2(0.5f, 1), new Vector2(PanelWidth - 28, RowHeight - 4), new Vector2(0, -56 - i * RowHeight));
            var face = o.AddComponent<Image>();
            face.Color = RowFace;
            face.CornerRadius = 10;
            o.AddComponent<Button>().Clicked += () => Select(firstRow + row);
            var label = UiKit.Label(o.Transform, "Text", "", 24, new Vector2(0, 0.5f), new Vector2(PanelWidth - 50, RowHeight - 4), new Vector2(14, 0));
            label.Alignment = TextAlign.Left;
            rows.Add((o.GetComponent<UIRect>()!, face, label));
        }

        // From here y is a cursor running down the panel, and each block lowers it by its own
        // height and gap. It starts at -56 - 7 × 40 - 10 = -346, just under the rows. Inserting a
        // block means lowering y for everything after it.
        float y = -56 - RowCount * RowHeight - 10;
        selectedText = UiKit.Label(s, "SelectedPiece", "", 28, new Vector2(0, 1), new Vector2(PanelWidth - 40, 40), new Vector2(20, y), bold: true);
        selectedText.Alignment = TextAlign.Left;
        y -= 44;
        // Three lines are made whatever the piece; RefreshPanel names those the selected kind uses
        // and hides the rest. number is copied for the same reason as row above.
        for (int k = 0; k < 3; k++)
        {
            int number = k;
            var label = UiKit.Label(s, $"Number{k}", "", 26, new Vector2(0, 1), new Vector2(300, 42), new Vector2(20, y));
            label.Alignment = TextAlign.Left;
            var minus = UiKit.Button(s, $"Minus{k}", "-", new Vector2(1, 1), new Vector2(60, 42), new Vector2(-86, y), () => Nudge(number, -1), Quiet, 30f).Owner;
            var plus = UiKit.Button(s, $"Plus{k}", "+", new Vector2(1, 1), new Vector2(60, 42), new Vector2(-18, y), () => Nudge(number, +1), Quiet, 30f).Owner;
            numbers.Add((label, minus, plus));
            y -= 44;
        }
        y -= 4;
        // The tests here and on the next button keep the target index inside the list, so the
        // first piece can't move up nor the last one down.
        UiKit.Button(s, "PieceUp", "Up", new Vector2(0, 1), new Vector2(100, 48), new Vector2(18, y), () => { if (Selected > 0) MovePiece(Selected, Selected - 1); }, Quiet, 24f);
        UiKit.Button(s, "PieceDown", "Down", new Vector2(0, 1), new Vector2(110, 48), new Vector2(128, y), () => { if (Selected < Document.Pieces.Count - 1) MovePiece(Selected, Selected + 1); }, Quiet, 24f);
        UiKit.Button(s, "PieceRemove", "Remove", new Vector2(1, 1), new Vector2(150, 48), new Vector2(-18, y), RemoveSelected, Warning, 24f);
        y -= 54;
        UiKit.Button(s, "KindPrev", "◀", new Vector2(0, 1), new Vector2(50, 48), new Vector2(18, y), () => CycleKind(-1), Quiet, 24f);
        addKindText = UiKit.Label(s, "AddKind", addKind, 26, new Vector2(0, 1), new Vector2(130, 48), new Vector2(72, y), bold: true);
        UiKit.Button(s, "KindNext", "▶", new Vector2(0, 1), new Vector2(50, 48), new Vector2(206, y), () => CycleKind(+1), Quiet, 24f);
        UiKit.Button(s, "PieceAdd", "Add piece", new Vector2(1, 1), new Vector2(180, 48), new Vector2(-18, y), AddPiece, null, 24f);
        y -= 54;
        UiKit.Button(s, "AddCheckpoint", "+ Checkpoint", new Vector2(0, 1), new Vector2(200, 48), new Vector2(18, y), AddCheckpointAtCursor, Rgba.Parse("#E8C547"), 24f);
        y -= 54;
        UiKit.Button(s, "SetPiecePrev", "◀", new Vector2(0, 1), new Vector2(50, 48), new Vector2(18, y), () => CycleSetPiece(-1), Quiet, 24f);
        setPieceText = UiKit.Label(s, "SetPieceKind", setPieceKind, 24, new Vector2(0, 1), new Vector2(130, 48), new Vector2(72, y), bold: true);
        UiKit.Button(s, "SetPieceNext", "▶", new Vector2(0, 1), new Vector2(50, 48), new Vector2(206, y), () => CycleSetPiece(+1), Quiet, 24f);
        UiKit.Button(s, "AddSetPiece", "+ Set piece", new Vector2(1, 1), new Vector2(180, 48), new Vector2(-18, y), AddSetPieceAtCursor, Rgba.Parse("#B07CE0"), 24f);
        y -= 54;
        UiKit.Button(s, "PropKindPrev", "◀", new Vector2(0, 1), new Vector2(50, 48), new Vector2(18, y), () => CyclePropKind(-1), Quiet, 24f);
        propKindText = UiKit.Label(s, "PropKind", propKind, 24, new Vector2(0, 1), new Vector2(130, 48), new Vector2(72, y), bold: true);
        UiKit.Button(s, "PropKindNext", "▶", new Vector2(0, 1), new Vector2(50, 48), new Vector2(206, y), () => CyclePropKind(+1), Quiet, 24f);
        UiKit.Button(s, "AddPropRun", "+ Props", new Vector2(1, 1), new Vector2(180, 48), new Vector2(-18, y), AddPropRunAtCursor, PropColour, 24f);
        y -= 54;
        // The depth row is built elsewhere at this height. y is passed by value, so the step past
        // the row has to be made here.
        BuildDepthRow(s, y);
        y -= 54;
        checksText = UiKit.Label(s, "Checks", "", 22, new Vector2(0, 1), new Vector2(PanelWidth - 36, 76), new Vector2(18, y));
        checksText.Alignment = TextAlign.Left;
        checksText.VerticalAlignment = TextVerticalAlign.Top;
    }

    private void CycleKind(int by)
    {
        // The length is added before the remainder because C# gives a negative remainder for a
        // negative number. With five kinds, stepping back from the first gives (0 - 1 + 5) % 5 =
        // 4, the last.
        int i = Array.IndexOf(Kinds, addKind);
        addKind = Kinds[(i + by + Kinds.Length) % Kinds.Length];
        if (addKindText != null) addKindText.Content = addKind;
    }

    /// <summary>Chooses the kind the next added piece has.</summary>
    public void ChooseKind(string kind)
    {
        // Refusing an unknown kind before storing it leaves the earlier choice in place and keeps
        // CycleKind's lookup from missing.
        if (!Kinds.Contains(kind)) throw new ArgumentException($"unknown piece kind '{kind}'");
        addKind = kind;
        if (addKindText != null) addKindText.Content = addKind;
    }

    private void CycleSetPiece(int by)
    {
        // Copied into a list for IndexOf and indexing; the wrap at either end works as in
        // CycleKind.
        var kinds = SetPieceLayer.Kinds.ToList();
        int i = kinds.IndexOf(setPieceKind);
        setPieceKind = kinds[(i + by + kinds.Count) % kinds.Count];
        if (setPieceText != null) setPieceText.Content = setPieceKind;
    }

    private void CyclePropKind(int by)
    {
        // The kinds are asked for at each step, from the loaded content's folder or the default
        // one when no content is loaded.
        var kinds = Document.PropKinds(GameState.Content?.Root ?? RidgeflipGame.DefaultContentRoot).ToList();
        int i = kinds.IndexOf(propKind);
        // A current kind that isn't in the list, which ChoosePropKind allows, leads to the first
        // kind whichever way the step goes. Otherwise it wraps: with four kinds, a step on from
        // the last gives (3 + 1 + 4) % 4 = 0.
        propKind = kinds[((i < 0 ? 0 : i + by) + kinds.Count) % kinds.Count];
        if (propKindText != null) propKindText.Content = propKind;
    }

    /// <summary>Chooses the kind of prop the next added run has.</summary>
    public void ChoosePropKind(string kind)
    {
        propKind = kind;
        if (propKindText != null) propKindText.Content = propKind;
    }

    private void ScrollRows(int by)
    {
        // The inner Max matters with fewer pieces than rows: five pieces would give an upper limit
        // of -2, and Clamp throws when the maximum is below the minimum. With ten pieces the top
        // row runs from 0 to 3.
        firstRow = Math.Clamp(firstRow + by, 0, Math.Max(0, Document.Pieces.Count - RowCount));
        RefreshPanel();
    }

    private void EnsureRowVisible()
    {
        // Scrolls by the least that brings the selection into view. With piece 9 selected and the
        // list at 0, the top becomes 9 - 7 + 1 = 3 and the piece lands in the last row. Only
        // firstRow changes; the rows follow at the next RefreshPanel.
        if (Selected < firstRow) firstRow = Selected;
        else if (Selected >= firstRow + RowCount) firstRow = Selected - RowCount + 1;
    }

    private int? RowAt(Vector2 mouse)
    {
        // Gives the index of the piece, not of the row. Rows past the last piece are hidden but
        // still have a rect, so the count has to be tested as well.
        for (int i = 0; i < rows.Count; i++)
            if (firstRow + i < Document.Pieces.Count && rows[i].Rect.ScreenRect.Contains(mouse)) return firstRow + i;
        return null;
    }

    private bool OverRows(Vector2 mouse) => rows.Count > 0 && (rows[0].Rect.ScreenRect.Contains(mouse) || RowAt(mouse) != null);

    /// <summary>The piece as a row of the list shows it: "3  kicker  6 × 1.5".</summary>
    internal static string RowText(int index, TrackPiece p) =>
        $"{index + 1,2}  {p.Kind}  {string.Join("  ", p.Numbers.Select(Format))}";

    private void RefreshPanel()
    {
        // Nothing is built yet, so there is nothing to fill; RunChecks, for one, ends by calling
        // this.
        if (selectedText == null) return;
        var pieces = Document.Pieces;
        // The list may have shrunk since the last refresh: with ten pieces scrolled to 3, removing
        // one lowers the limit to 2.
        firstRow = Math.Clamp(firstRow, 0, Math.Max(0, pieces.Count - RowCount));
        for (int i = 0; i < rows.Count; i++)
        {
            int index = firstRow + i;
            var (rect, face, label) = rows[i];
            rect.Owner.SetActive(index < pieces.Count);
            if (index >= pieces.Count) continue;
            // Comes from the last check run, so a mark can trail an edit until RunChecks runs
            // again and refreshes the panel. On the selected row the selection colour wins and
            // only the "!" shows the problem.
            bool bad = pieceIssues.ContainsKey(index);
            label.Content = RowText(index, pieces[index]) + (bad ? "   !" : "");
            face.Color = index == Selected ? Selection : bad ? Rgba.Parse("#5A2A30") : RowFace;
        }
        // Requires Selected to be a valid index, hence at least one piece in the document.
        var p = pieces[Selected];
        selectedText.Content = $"Piece {Selected + 1} of {pieces.Count}: {p.Kind}";
        // The slots give the names of a kind's numbers. A kind without any gets an empty list,
        // which hides all the lines.
        var slots = TrackCheck.PieceNumbers(p.Kind) ?? [];
        for (int k = 0; k < numbers.Count; k++)
        {
            var (label, minus, plus) = numbers[k];
            bool has = k < slots.Count;
            label.Owner.SetActive(has);
            minus.SetActive(has);
            plus.SetActive(has);
            if (!has) continue;
            // A piece may store fewer numbers than its kind has slots. With 6 and 1.5 stored for
            // three slots, the third line reads "(default)".
            string value = k < p.Numbers.Count ? Format(p.Numbers[k]) : "(default)";
            label.Content = $"{slots[k].Name}: {value}";
        }
        if (titleText != null) titleText.Content = $"Track editor: {(EditorSession.Untitled ? "new track" : Describe(Document.Bundle))}{(Document.IsDirty ? " *" : "")}";
        if (themeText != null) themeText.Content = $"Theme: {Named(Document.Theme)} ▼";
        // Only the colour tells whether there is a step to undo or redo; the button itself is left
        // as it is.
        if (undoText != null) undoText.Color = Document.History.CanUndo ? Rgba.Parse("#1B1B1F") : Rgba.Parse("#3A3F48");
        if (redoText != null) redoText.Color = Document.History.CanRedo ? Rgba.Parse("#1B1B1F") : Rgba.Parse("#3A3F48");
        if (checksText != null)
        {
            int n = checks.Count;
            // What has a place on the track is shown there; the rest is said here.
            var unplaced = checks.FirstOrDefault(c => c.At == null);
            // Three outcomes: all clear, a count with the first message that has no place on the
            // track, or a count that points to the track. Further unplaced messages are covered by
            // the count alone.
            checksText.Content = n == 0 ? "Checks: all clear"
                : $"Checks: {n} problem{(n == 1 ? "" : "s")}" + (unplaced != null ? $". {Clip(unplaced.Message, 90)}" : ", shown on the track");
            checksText.Color = n == 0 ? Rgba.Parse("#8FD694") : Rgba.Parse("#FF9B9B");
        }
    }

    /// <summary>
    /// The ellipsis counts toward the limit: at 90, a longer text keeps 89 characters and gains
    /// one.
    /// </summary>
    private static string Clip(string text, int most) => text.Length <= most ? text : text[..(most - 1)] + "…";

    // ---- over the view ----

    private static Rgba MarkerColour(string kind) => kind switch
    {
        "spawn" => Rgba.Parse("#3FB25B"),
        "checkpoint" => Rgba.Parse("#E8C547"),
        "finish" => Rgba.Parse("#F4F6FA"),
        "setpiece" => Rgba.Parse("#B07CE0"),
        "slab" or "balloon" or "cut" or "parachute" or "layout" => Rgba.Parse("#46F0FF"),
        "prop" or "propend" => PropColour,
        _ => Rgba.Parse("#9AA5B4"),
    };

    /// <summary>
    /// Shared by the markers and the "+ Props" button. PlaceBands writes the same colour out again
    /// with its own alpha, so change both together.
    /// </summary>
    private static readonly Rgba PropColour = Rgba.Parse("#7BC96F");

    private string MarkerText(PlacedObject o) => o.Kind switch
    {
        "spawn" => "Start",
        "finish" => "Finish",
        // The depth tells apart runs of one kind in front of and behind the riding line.
        "prop" => TrackDocument.PropEndOf(o) is { } p && Document.PropRuns.FirstOrDefault(r => r.Index == p.Index) is { Kind: not null } run
            ? $"{run.Kind} · z {Format(run.Z)}" : o.Label,
        _ => o.Label,
    };

    private void PlaceMarkers()
    {
        if (overlay == null) return;
        float scale = UiScale;
        // ToCanvas divides by the scale. Returning before shownStale is cleared keeps a pending
        // refresh for a later call.
        if (scale <= 0) return;
        bool relabel = false;
        if (shownStale)
        {
            shownStale = false;
            shown = Document.Objects.Where(Shown).ToList();
            relabel = true;
        }
        string keys = markerKeys;
        // Compares keys in order first and joins the long string only on a difference. The count
        // test must come first, since markers[i] would run past the end if shown were longer.
        if (shown.Count != markers.Count || shown.Where((o, i) => o.Key != markers[i].Key).Any()) keys = string.Join("|", shown.Select(o => o.Key + ":" + o.Label));
        if (keys != markerKeys)
        {
            // All markers are destroyed and rebuilt rather than patched, which keeps markers[i] in
            // line with shown[i].
            markerKeys = keys;
            foreach (var m in markers) SceneObject.Destroy(m.Rect.Owner);
            markers.Clear();
            foreach (var o in shown)
            {
                bool small = IsModeObject(o), prop = IsPropEnd(o);
                var obj = UiKit.Rect(overlay, "Marker " + o.Label, Vector2.Zero, small ? new Vector2(14, 14) : prop ? new Vector2(18, 18) : new Vector2(26, 26));
                var dot = obj.AddComponent<Image>();
                dot.Color = MarkerColour(o.Kind);
                // Half the size makes a circle: 7 for the 14 dot, 13 for the 26 one. Checkpoints
                // and prop ends get 4 and stay square with rounded corners.
                dot.CornerRadius = o.Kind == "checkpoint" || prop ? 4 : small ? 7 : 13;
                // The dot is only drawn and doesn't catch the pointer, as with the handles, bands
                // and check boxes below.
                dot.RaycastTarget = false;
                Text? label = null;
                if (!small && o.Kind != "propend")
                {
                    // A run's name stands under its band, clear of the markers above the ground.
                    label = UiKit.Label(obj.Transform, "Label", MarkerText(o), prop ? 19 : 22, new Vector2(prop ? 0 : 0.5f, prop ? 0 : 1),
                        new Vector2(220, 30), prop ? new Vector2(110, -22) : new Vector2(0, 32), bold: true);
                    label.Backing = TextBacking.Outline;
                    label.BackingColor = Rgba.Parse("#000000B0");
                }
                markers.Add((o.Key, obj.GetComponent<UIRect>()!, dot, label));
            }
        }
        // A run's depth or a set piece's kind may change under the same key: the names follow every edit, undo and redo.
        if (relabel)
            for (int i = 0; i < markers.Count && i < shown.Count; i++)
                if (markers[i].Label is { } l && MarkerText(shown[i]) is var text && l.Content != text) l.Content = text;
        // Doubling leaves room to grow, so ten markers allocate twenty entries. Nothing needs
        // copying over, as the loop below writes the entries it uses.
        if (labelWanted.Length < markers.Count) labelWanted = new bool[markers.Count * 2];
        for (int i = 0; i < markers.Count && i < shown.Count; i++)
        {
            var o = shown[i];
            var (key, rect, dot, label) = markers[i];
            labelWanted[i] = label != null;
            if (IsPropEnd(o))
            {
                // Seen from afar a long track's runs would bury the view in ends and names: the bands alone stay.
                bool near = PropEndsShown;
                // While hidden, an end needs no position, and its name is already marked as not
                // wanted.
                rect.Owner.SetActive(near);
                labelWanted[i] = false;
                if (!near) continue;
                // Dividing the run's length by metres per pixel gives its width in window pixels,
                // which must exceed 150 canvas units. At scale 1, a 60 m run at 0.2 m per pixel is
                // 300 wide and gets its name; at 0.5 it is 120 and doesn't.
                if (label != null && TrackDocument.PropEndOf(o) is { } p && Document.PropRuns.FirstOrDefault(r => r.Index == p.Index) is { Kind: not null } run)
                    labelWanted[i] = Math.Abs(run.To - run.From) / View.MetresPerPixel > 150 * scale;
            }
            rect.AnchoredPosition = ToCanvas(View.ToScreen(MarkerPoint(o), Screen), scale);
            dot.Color = o.Key == selectedObject ? Rgba.Parse("#FF7A1A") : MarkerColour(o.Kind);
        }

        // Comes after shown is refreshed, because the selected run is looked up there.
        PlaceBands(scale);

        var handles = Handles();
        // The pool only grows; the loop after it hides the dots beyond the current number of
        // handles.
        while (handleDots.Count < handles.Count)
        {
            var obj = UiKit.Rect(overlay, "Handle", Vector2.Zero, new Vector2(24, 24));
            var dot = obj.AddComponent<Image>();
            dot.RaycastTarget = false;
            dot.CornerRadius = 12;
            handleDots.Add((obj.GetComponent<UIRect>()!, dot));
        }
        for (int i = 0; i < handleDots.Count; i++)
        {
            var (rect, dot) = handleDots[i];
            bool on = i < handles.Count;
            rect.Owner.SetActive(on);
            if (!on) continue;
            rect.AnchoredPosition = ToCanvas(View.ToScreen(handles[i].World, Screen), scale);
            dot.Color = handles[i].Vertical ? Rgba.Parse("#FF7A1A") : Rgba.Parse("#36C5F0");
            rect.SizeDelta = drag == DragKind.Handle && dragHandle == handles[i] ? new Vector2(32, 32) : new Vector2(24, 24);
        }

        // The checks' messages stand next to what they name.
        var located = checks.Where(c => c.At != null).Take(8).ToList();
        // At most eight messages are placed, so the pool stops at eight boxes.
        while (checkLabels.Count < located.Count)
        {
            var box = UiKit.Rect(overlay, "Check", Vector2.Zero, new Vector2(520, 58));
            var back = box.AddComponent<Image>();
            back.Color = Rgba.Parse("#5A1A20D8");
            back.CornerRadius = 10;
            back.RaycastTarget = false;
            var label = UiKit.Label(box.Transform, "Text", "", 21, new Vector2(0.5f, 0.5f), new Vector2(500, 54), default, bold: true);
            label.Color = Rgba.Parse("#FFD0D0");
            checkLabels.Add((box.GetComponent<UIRect>()!, label));
        }
        for (int i = 0; i < checkLabels.Count; i++)
        {
            var (rect, label) = checkLabels[i];
            bool on = i < located.Count;
            // This also turns back on a box the thinning hid last time, so the message competes
            // for room afresh.
            rect.Owner.SetActive(on);
            if (!on) continue;
            label.Content = located[i].Message;
            // Canvas y runs upward, so the messages hang below their point, staggered in threes:
            // -50, -84, -118, then -50 again. Those that still overlap are left to the thinning.
            rect.AnchoredPosition = ToCanvas(View.ToScreen(located[i].At!.Value, Screen), scale) + new Vector2(0, -50 - 34 * (i % 3));
        }
        // Has to come last, since it reads the screen rects of the markers and boxes placed above.
        ThinMarkerLabels(labelWanted);
    }

    /// <summary>
    /// One pool for the bands of all runs; PlaceBands hands the segments out in order.
    /// </summary>
    private readonly List<(UIRect Rect, Image Face)> bandSegments = new();

    // Each run of props as a thin band along the ground from one end to the other, in a few straight pieces.
    private void PlaceBands(float scale)
    {
        int used = 0;
        // Either end of a run yields the run's index, so selecting one end lights the whole band.
        // -1 means no run is selected.
        var selectedRun = shown.FirstOrDefault(o => o.Key == selectedObject) is { } sel && TrackDocument.PropEndOf(sel) is { } sp ? sp.Index : -1;
        foreach (var run in Document.PropRuns)
        {
            var a = View.ToScreen(BandPoint(run.Index, run.From), Screen);
            var b = View.ToScreen(BandPoint(run.Index, run.To), Screen);
            // Off screen: nothing to draw.
            if (Math.Max(a.X, b.X) < 0 || Math.Min(a.X, b.X) > Screen.X) continue;
            // About one piece per 18 pixels, so the band can follow the ground: 180 pixels give 10
            // pieces, 1000 are held at 32, and a run under 18 pixels still gets one.
            int pieces = Math.Clamp((int)(Math.Abs(b.X - a.X) / 18), 1, 32);
            var last = a;
            for (int k = 1; k <= pieces; k++)
            {
                var next = View.ToScreen(BandPoint(run.Index, run.From + (run.To - run.From) * k / pieces), Screen);
                if (used == bandSegments.Count)
                {
                    var obj = UiKit.Rect(overlay!, "PropBand", Vector2.Zero, new Vector2(10, 6));
                    var face = obj.AddComponent<Image>();
                    face.RaycastTarget = false;
                    // Under the markers, so a run's end handles stay on top of its band.
                    obj.Transform.SetSiblingIndex(0);
                    bandSegments.Add((obj.GetComponent<UIRect>()!, face));
                }
                var (rect, img) = bandSegments[used++];
                rect.Owner.SetActive(true);
                rect.AnchoredPosition = ToCanvas((last + next) / 2, scale);
                // The segment isn't rotated, only sized to span its two points. The extra 2 makes
                // neighbours overlap without a seam and the 6 gives level ground a visible
                // thickness. A step of 18 by 4 pixels at scale 2 becomes (20, 10) / 2 = 10 by 5.
                rect.SizeDelta = new Vector2(Math.Abs(next.X - last.X) + 2, Math.Abs(next.Y - last.Y) + 6) / scale;
                img.Color = run.Index == selectedRun ? Rgba.Parse("#FF7A1AC0") : Rgba.Parse("#7BC96FA0");
                last = next;
            }
        }
        // Hides segments left over from a call that needed more of them.
        for (int i = used; i < bandSegments.Count; i++) bandSegments[i].Rect.Owner.SetActive(false);
    }

    // A window pixel (y down) as a position on a canvas anchored at its bottom-left corner.
    private Vector2 ToCanvas(Vector2 pixel, float scale) => new(pixel.X / scale, (Screen.Y - pixel.Y) / scale);
}
