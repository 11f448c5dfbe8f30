using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// Lays its active children side by side, centred in its own width. A row whose buttons come and go (the
/// doubler only while there is a video to offer, the replay only where a ride is kept) then never shows a gap,
/// and never runs off the panel it sits on: when the buttons are wider together than the row, they all
/// shrink alike, their captions with them.
/// </summary>
public sealed class ButtonRow : Component
{
    /// <summary>Space between two buttons, in reference pixels.</summary>
    public float Gap = 12f;

    // Each button's own width and caption size, read the first time it is laid out, so shrinking never compounds.
    private readonly Dictionary<UIRect, (float Width, Text? Caption, float Font)> natural = new();

    /// <inheritdoc />
    protected override void LateUpdate() => Arrange();

    /// <summary>Places the active children now.</summary>
    public void Arrange()
    {
        if (GetComponent<UIRect>() is not { } row) return;
        float total = 0;
        int count = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Entry(Transform.GetChild(i)) is not { } e) continue;
            total += e.Width;
            count++;
        }
        if (count == 0) return;
        float gaps = Gap * (count - 1);
        float scale = Math.Min(1f, (row.SizeDelta.X - gaps) / total);
        float x = -(total * scale + gaps) / 2f;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (Entry(child) is not { } e) continue;
            var r = child.Owner.GetComponent<UIRect>()!;
            float w = e.Width * scale;
            r.SizeDelta = new Vector2(w, r.SizeDelta.Y);
            r.AnchoredPosition = new Vector2(x + w * r.Pivot.X, r.AnchoredPosition.Y);
            if (e.Caption != null) e.Caption.FontSize = e.Font * scale;
            x += w + Gap;
        }
    }

    private (float Width, Text? Caption, float Font)? Entry(Transform child)
    {
        if (!child.Owner.ActiveSelf || child.Owner.GetComponent<UIRect>() is not { } r) return null;
        if (!natural.TryGetValue(r, out var e))
        {
            var caption = child.Owner.GetComponentInChildren<Text>(includeInactive: true);
            e = (r.SizeDelta.X, caption, caption?.FontSize ?? 0);
            natural[r] = e;
        }
        return e;
    }
}
