using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>The picked run of props: its depth, changed by keys (W back, S front; Shift for bigger steps) or the panel's row.</summary>
public sealed partial class TrackEditor
{
    private SceneObject? depthRow;
    private Text? depthText;
    private string shownDepth = "";

    /// <summary>The run of props whose end is picked, if any.</summary>
    public PropRun? PickedRun =>
        selectedObject != null && Document.Objects.FirstOrDefault(o => o.Key == selectedObject) is { } o
        && TrackDocument.PropEndOf(o) is { } end && Document.PropRuns.FirstOrDefault(r => r.Index == end.Index) is { Kind: not null } run
            ? run : null;

    /// <summary>Picks the run of props at <paramref name="index"/> of the track's list (by its start), as a click on its end does.</summary>
    public void PickRun(int index) => selectedObject = $"track:props[{index}][1]";

    /// <summary>Moves the picked run <paramref name="steps"/> depth steps towards the front (negative: further back).</summary>
    public void NudgeDepth(int steps)
    {
        if (PickedRun is not { } run) { SetStatus("Pick a run of props by one of its ends first"); return; }
        Document.SetPropDepth(run.Index, run.Z + steps * TrackDocument.DepthStep);
        if (PickedRun is { } now) SetStatus($"{now.Kind} run {now.Index + 1}: depth {Format(now.Z)} m{(now.Z < 0 ? ", behind the riding line" : now.Z > 0 ? ", in front of the riding line" : "")}");
    }

    private void HandleDepthKeys(InputState input, bool shift)
    {
        int by = shift ? 10 : 1;
        if (input.WasPressed(Key.W)) NudgeDepth(-by);
        if (input.WasPressed(Key.S)) NudgeDepth(by);
    }

    private void BuildDepthRow(Transform side, float y)
    {
        depthRow = UiKit.Rect(side, "RunDepth", new Vector2(0, 1), new Vector2(PanelWidth - 36, 48), new Vector2(18, y));
        depthText = UiKit.Label(depthRow.Transform, "DepthText", "", 24, new Vector2(0, 0.5f), new Vector2(300, 48), new Vector2(0, 0), bold: true);
        depthText.Alignment = TextAlign.Left;
        depthText.Color = PropColour;
        UiKit.Button(depthRow.Transform, "DepthBack", "Back", new Vector2(1, 0.5f), new Vector2(76, 44), new Vector2(-84, 0), () => NudgeDepth(-1), Quiet, 22f);
        UiKit.Button(depthRow.Transform, "DepthFront", "Front", new Vector2(1, 0.5f), new Vector2(76, 44), new Vector2(0, 0), () => NudgeDepth(1), Quiet, 22f);
        depthRow.SetActive(false);
    }

    // Every frame: the row shows while a run is picked, with that run's kind and depth as they stand.
    private void RefreshDepthRow()
    {
        if (depthRow == null || depthText == null) return;
        var run = PickedRun;
        string text = run is { } r ? $"{r.Kind} run {r.Index + 1}: z {Format(r.Z)}" : "";
        if (text == shownDepth) return;
        shownDepth = text;
        depthRow.SetActive(run != null);
        depthText.Content = text;
    }
}
