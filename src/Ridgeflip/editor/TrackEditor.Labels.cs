using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>A name over the view that wants room: how much it matters (0 first) and where it would stand, in window pixels.</summary>
/// <param name="Rank">0 for the checks' messages, then start and finish, checkpoints, set pieces and prop runs.</param>
/// <param name="Box">The text's own extent.</param>
public readonly record struct LabelBox(int Rank, PixelRect Box);

/// <summary>
/// The names over the view, thinned so they never overlap: seen from afar a long track's checkpoints, set pieces
/// and runs would stand on top of one another in an unreadable heap. The names that matter most are placed first
/// and a name that would overlap one already placed is left out; zoomed in, where there is room, all are shown.
/// </summary>
public sealed partial class TrackEditor
{
    /// <summary>Pixels kept clear between two names.</summary>
    public const float LabelGap = 4f;

    /// <summary>Which of <paramref name="labels"/> to show: by rank, then in order, each unless it overlaps one already shown.</summary>
    public static bool[] ThinLabels(IReadOnlyList<LabelBox> labels)
    {
        var show = new bool[labels.Count];
        var placed = new List<PixelRect>(labels.Count);
        foreach (int i in Enumerable.Range(0, labels.Count).OrderBy(i => labels[i].Rank).ThenBy(i => i))
        {
            var b = labels[i].Box;
            if (b.Width <= 0 || b.Height <= 0) continue;
            if (placed.Any(p => Overlap(p, b))) continue;
            placed.Add(b);
            show[i] = true;
        }
        return show;
    }

    private static bool Overlap(PixelRect a, PixelRect b) =>
        a.X < b.Right + LabelGap && b.X < a.Right + LabelGap && a.Y < b.Bottom + LabelGap && b.Y < a.Bottom + LabelGap;

    private static int LabelRank(string kind) => kind switch
    {
        "spawn" or "finish" => 1,
        "checkpoint" => 2,
        "setpiece" => 3,
        _ => 4,
    };

    private readonly List<LabelBox> labelBoxes = new();
    private readonly List<Text> labelTexts = new();

    /// <summary>How many of the names within the window are shown and how many wanted to be, at the last frame.</summary>
    public (int Shown, int Wanted) LabelsShown { get; private set; }

    // After the markers and the checks are placed: each name that wants to show gets its text's box, and the thinning decides.
    private void ThinMarkerLabels(bool[] wanted)
    {
        var measurer = Owner.Runtime.GetSystem<UISystem>()?.Measurer;
        float scale = UiScale;
        labelBoxes.Clear();
        labelTexts.Clear();
        for (int i = 0; i < checkLabels.Count; i++)
        {
            var (rect, label) = checkLabels[i];
            if (!rect.Owner.ActiveSelf) continue;
            labelBoxes.Add(new LabelBox(0, rect.ScreenRect));
            labelTexts.Add(label);
        }
        int checks = labelTexts.Count;
        for (int i = 0; i < markers.Count && i < shown.Count; i++)
        {
            if (markers[i].Label is not { } label || !wanted[i]) { markers[i].Label?.Owner.SetActive(false); continue; }
            var r = label.Owner.GetComponent<UIRect>()!.ScreenRect;
            // The text's own width, centred where the label stands, not the wider box it is laid out in.
            var size = measurer?.Measure(label.Content, label.FontSize, label.Bold) * scale ?? r.Size;
            float width = Math.Min(size.X, r.Width), height = Math.Min(size.Y, r.Height);
            float x = label.Alignment == TextAlign.Left ? r.X : r.Center.X - width / 2;
            // Off the window a name is seen by nobody and keeps none from the names that are.
            if (x > Screen.X || x + width < 0 || r.Y > Screen.Y || r.Bottom < 0) { label.Owner.SetActive(false); continue; }
            labelBoxes.Add(new LabelBox(LabelRank(shown[i].Kind), new PixelRect(x, r.Center.Y - height / 2, width, height)));
            labelTexts.Add(label);
        }
        var show = ThinLabels(labelBoxes);
        int on = 0;
        for (int i = 0; i < labelTexts.Count; i++)
        {
            // A check's message hides with its box; a marker's name alone, its dot stays.
            var owner = i < checks ? labelTexts[i].Owner.Transform.Parent!.Owner : labelTexts[i].Owner;
            if (owner.ActiveSelf != show[i]) owner.SetActive(show[i]);
            if (show[i]) on++;
        }
        LabelsShown = (on, labelTexts.Count);
    }
}
