using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// A short message above every scene (it lives on the persistent canvas). It sits under the title band, unless
/// the screen has controls or words there (the settings' first row, a panel's title): then it takes the strip
/// along the bottom edge, under the panels, whichever of the two covers less.
/// </summary>
public class NoticeToast : Component
{
    private static NoticeToast? current;
    private float remaining;

    /// <summary>The panel that shows and hides.</summary>
    public SceneObject? panel;
    /// <summary>The message text.</summary>
    public Text? label;

    /// <summary>The message now shown, or null.</summary>
    public string? Shown => panel != null && panel.ActiveSelf ? label?.Content : null;

    /// <summary>Shows a message for a few seconds of real time (it also shows while the game is paused).</summary>
    public static void Show(string message, float seconds = 4f)
    {
        if (current == null) current = FindFirst<NoticeToast>(includeInactive: true);
        current?.Display(message, seconds);
    }

    /// <inheritdoc />
    protected override void Awake() => current = this;

    /// <inheritdoc />
    protected override void Start()
    {
        if (Runtime.Prefs.Notice is { } notice) Display(notice, 8f);
    }

    // Where a notice may sit, in reference pixels: the box under the title band, and a thin strip along the bottom
    // edge, below the full-screen panels but over the Back and riding buttons of the plain screens.
    private static readonly (Vector2 Anchor, Vector2 Position, Vector2 Size, float Font, float TextInset)[] Slots =
    [
        (new Vector2(0.5f, 1f), new Vector2(0, -225), new Vector2(1000, 150), 34, -20),
        (new Vector2(0.5f, 0f), new Vector2(0, 23), new Vector2(1840, 42), 28, 0),
    ];

    private void Display(string message, float seconds)
    {
        if (label != null) label.Content = message;
        panel?.SetActive(true);
        remaining = seconds;
        PlaceClear();
    }

    // Tries each slot and keeps the first that covers the fewest controls, then the fewest words, of whatever is open.
    private void PlaceClear()
    {
        if (panel?.GetComponent<UIRect>() is not { } rect || !Runtime.HasCurrent) return;
        var buttons = Runtime.FindAll<Button>();
        var texts = Runtime.FindAll<Text>();
        int best = 0;
        (int Controls, int Words) bestScore = (int.MaxValue, int.MaxValue);
        for (int i = 0; i < Slots.Length; i++)
        {
            Put(rect, i);
            var area = rect.ScreenRect;
            int controls = 0, words = 0;
            foreach (var b in buttons)
                if (b.Interactable && Counts(b.Owner) && b.Owner.GetComponent<UIRect>() is { } r && Overlap(area, r.ScreenRect)) controls++;
            foreach (var t in texts)
                if (t.Content.Length > 0 && Counts(t.Owner) && t.Owner.GetComponent<UIRect>() is { } r && Overlap(area, r.ScreenRect)) words++;
            if (controls < bestScore.Controls || (controls == bestScore.Controls && words < bestScore.Words))
            {
                best = i;
                bestScore = (controls, words);
            }
            if (bestScore == (0, 0)) break;
        }
        Put(rect, best);
    }

    // The notice's own text, and the advertisements drawn above everything, are not what it must keep clear of.
    private bool Counts(SceneObject o) => o.ActiveInHierarchy && !o.Transform.IsChildOf(Transform) && !o.Path.StartsWith("AdScreen", StringComparison.Ordinal);

    private void Put(UIRect rect, int slot)
    {
        var s = Slots[slot];
        rect.AnchorMin = rect.AnchorMax = s.Anchor;
        rect.AnchoredPosition = s.Position;
        rect.SizeDelta = s.Size;
        if (label == null) return;
        label.FontSize = s.Font;
        if (label.Owner.GetComponent<UIRect>() is { } lr) lr.SizeDelta = new Vector2(-60, s.TextInset);
    }

    private static bool Overlap(PixelRect a, PixelRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;


    /// <inheritdoc />
    protected override void Update()
    {
        if (remaining <= 0) return;
        // The advertisement screen draws above every scene: a notice it covers (the first launch's consent
        // question over the word that a damaged store was moved aside) waits for it rather than expiring unseen.
        if (Sdk.HouseAdScreen.HoldsInput) return;
        remaining -= Runtime.Time.UnscaledDeltaTime;
        if (remaining <= 0) panel?.SetActive(false);
    }
}
