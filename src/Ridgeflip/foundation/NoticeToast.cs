using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>A short message across the bottom of the screen, above every scene (it lives on the persistent canvas).</summary>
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

    private void Display(string message, float seconds)
    {
        if (label != null) label.Content = message;
        panel?.SetActive(true);
        remaining = seconds;
    }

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
