using System.Globalization;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The garage panel: its buttons, texts and detail panels for the menu controller to drive, and the
/// panel's own small behaviour (keys, sounds, the ownership line, the unlock banner). Its buttons hand
/// their commands to the menu controller's dispatcher, as every menu control does.
/// </summary>
public class CarSelection : Component
{
    /// <summary>The panel itself, shown while the garage is open.</summary>
    public SceneObject? CarSelectionPanel;
    /// <summary>Ride: shown for an owned bike.</summary>
    public SceneObject? Ridebtn;
    /// <summary>Buy with coins: shown for a bike not owned.</summary>
    public SceneObject? Buybtn;
    /// <summary>Watch a video for the bike: shown for a bike not owned.</summary>
    public SceneObject? RewardedBtn;
    /// <summary>Previous bike.</summary>
    public SceneObject? PrevCar;
    /// <summary>Next bike.</summary>
    public SceneObject? NextCar;
    /// <summary>Price of the bike on show.</summary>
    public Text? Pricecoinstxt;
    /// <summary>Name of the bike on show.</summary>
    public Text? CarNameText;
    /// <summary>Parent of one detail panel per bike, in bike order.</summary>
    public Transform? Cardetails;
    /// <summary>"Owned" or "Locked" under the name.</summary>
    public Text? statusText;
    /// <summary>"n / 6" under the name.</summary>
    public Text? indexText;
    /// <summary>Shown for a moment when a bike is unlocked.</summary>
    public SceneObject? unlockedBanner;
    /// <summary>Fades the panel out of the way of the menu's dialogs (the coins panel, the exit dialog).</summary>
    public UIGroup? panelGroup;
    /// <summary>Plays the garage's sounds.</summary>
    public AudioSource? audioSource;
    /// <summary>Sound of a button.</summary>
    public string clickSound = "click";
    /// <summary>Colour of the status for an owned bike.</summary>
    public Engine.Rendering.Rgba ownedColor = Engine.Rendering.Rgba.Parse("#3FB25B");
    /// <summary>Colour of the status for a locked bike.</summary>
    public Engine.Rendering.Rgba lockedColor = Engine.Rendering.Rgba.Parse("#F2A12E");

    /// <summary>The garage panel of the loaded menu, hidden or not; null elsewhere.</summary>
    public static CarSelection? Find() => FindFirst<CarSelection>(includeInactive: true);

    /// <summary>True while the panel is open.</summary>
    public bool IsOpen => CarSelectionPanel != null && CarSelectionPanel.ActiveInHierarchy;

    // ---- the panel's buttons ---------------------------------------------------------------------

    /// <summary>A garage button: the command goes to the menu's dispatcher.</summary>
    public void Command(string name)
    {
        Play(clickSound);
        MenuManager.instance?.buttonsargs(name);
    }

    /// <summary>The Watch-video button.</summary>
    public void WatchVideo()
    {
        Play(clickSound);
        MenuManager.instance?.WatchVideoReward_BikeSelection();
    }

    /// <summary>The Back button: the menu's own back navigation.</summary>
    public void Back()
    {
        Play(clickSound);
        var menu = MenuManager.instance;
        if (menu == null) return;
        menu.BackBtnIntertialAds();
        menu.back_operation();
    }

    // ---- what the menu asks of the panel ---------------------------------------------------------

    /// <summary>Shows the ownership, owned or locked, under the bike's name.</summary>
    public void ShowStatus(int index, bool owned, int count)
    {
        if (statusText != null)
        {
            statusText.Content = owned ? "\u2713 OWNED" : "LOCKED";
            statusText.Color = owned ? ownedColor : lockedColor;
        }
        if (indexText != null) indexText.Content = (index + 1).ToString(CultureInfo.InvariantCulture) + " / " + count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Celebrates a bike just unlocked: the sound and the banner.</summary>
    public void Unlocked(string clip)
    {
        Play(clip);
        if (unlockedBanner == null) return;
        unlockedBanner.SetActive(true);
        Tweens.Restart(unlockedBanner, "pop");
        CancelInvoke(nameof(HideBanner));
        Invoke(nameof(HideBanner), 1.8f);
    }

    /// <summary>Hides the unlock banner.</summary>
    public void HideBanner() => unlockedBanner?.SetActive(false);

    /// <summary>Plays one of the garage's sounds once.</summary>
    public void Play(string clip)
    {
        if (audioSource != null && clip.Length > 0) audioSource.PlayOneShot(clip);
    }

    // ---- every frame ---------------------------------------------------------------------------------

    /// <summary>True while one of the menu's dialogs stands over the garage.</summary>
    public bool IsCovered
    {
        get
        {
            var menu = MenuManager.instance;
            return menu != null && (menu.coinsPanel is { ActiveInHierarchy: true } || menu.exitPanel is { ActiveInHierarchy: true });
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsOpen) return;
        // The menu's dialogs draw below the garage panel; the panel steps aside for them rather than
        // cover them or take their clicks.
        bool covered = IsCovered;
        if (panelGroup != null)
        {
            panelGroup.Interactable = panelGroup.BlocksRaycasts = !covered;
            panelGroup.Alpha = MathX.MoveTowards(panelGroup.Alpha, covered ? 0f : 1f, Runtime.Time.UnscaledDeltaTime * 8f);
        }
        if (covered || Ads_manager.HoldsKeys) return;
        var input = Runtime.Input;
        if (input.WasPressed(Key.Left) || input.WasPressed(Key.A) || input.WasPressed(PadButton.DpadLeft)) PressIfShown(PrevCar, "Prev");
        else if (input.WasPressed(Key.Right) || input.WasPressed(Key.D) || input.WasPressed(PadButton.DpadRight)) PressIfShown(NextCar, "Next");
        else if (input.WasPressed(Key.Enter) || input.WasPressed(PadButton.South))
        {
            if (Ridebtn is { ActiveInHierarchy: true }) Command("select");
            else if (Buybtn is { ActiveInHierarchy: true }) Command("buy");
        }
    }

    private void PressIfShown(SceneObject? button, string command)
    {
        // The arrows are hidden while the tutorial keeps the player on the first bike.
        if (button is { ActiveInHierarchy: true }) Command(command);
    }
}
