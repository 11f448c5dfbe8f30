using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The mode-selection panel: the horizontal list of the six mode cards with their completion, lock
/// overlays and highlights, and the lock dialog. The menu controller's mode side
/// (<see cref="MenuManager.LevelsSettings"/>, <see cref="MenuManager.ModeAnimationGlow"/>) fills it; the
/// cards call back here.
/// </summary>
public class MenuModesPanel : Component
{
    /// <summary>The panel that shows and hides.</summary>
    public SceneObject? ModeSelection;
    /// <summary>The horizontal mode list (0 = start, 1 = end).</summary>
    public ScrollRect? ModeSelectionScroll;
    /// <summary>Completion of the first mode.</summary>
    public Text? FreeStats;
    /// <summary>Completion of the second mode.</summary>
    public Text? LightStats;
    /// <summary>Completion of the fourth mode.</summary>
    public Text? CrushStats;
    /// <summary>Completion of the third mode.</summary>
    public Text? PartyStats;
    /// <summary>Completion of the fifth mode.</summary>
    public Text? ParachuteStats;
    /// <summary>Completion bar of the first mode.</summary>
    public Image? FreeBar;
    /// <summary>Completion bar of the second mode.</summary>
    public Image? LightBar;
    /// <summary>Completion bar of the fourth mode.</summary>
    public Image? CrushBar;
    /// <summary>Completion bar of the third mode.</summary>
    public Image? PartyBar;
    /// <summary>Completion bar of the fifth mode.</summary>
    public Image? ParachuteBar;
    /// <summary>Star total of the first mode.</summary>
    public Text? FreeStars;
    /// <summary>Star total of the second mode.</summary>
    public Text? LightStars;
    /// <summary>Star total of the fourth mode.</summary>
    public Text? CrushStars;
    /// <summary>Star total of the third mode.</summary>
    public Text? PartyStars;
    /// <summary>Star total of the fifth mode.</summary>
    public Text? ParachuteStars;
    /// <summary>Lock overlay of the second mode (shown = locked).</summary>
    public SceneObject? lockedGlowMadness;
    /// <summary>Lock overlay of the third mode.</summary>
    public SceneObject? lockedBalloonTrialsMode;
    /// <summary>Lock overlay of the fourth mode.</summary>
    public SceneObject? lockedFruitFrenzyMode;
    /// <summary>Lock overlay of the fifth mode.</summary>
    public SceneObject? lockedSkyDiverMode;
    /// <summary>The ten highlight objects, used in pairs 0-1, 2-3, 4-5, 6-7, 8-9.</summary>
    public SceneObject[] ModesAnimation = [];
    /// <summary>The lock dialog.</summary>
    public MM_ModeLockManagement? lockDialog;
    /// <summary>The free-stars panel: a star video per mode.</summary>
    public SceneObject? freeStarsPanel;
    /// <summary>Points a new player at the first mode.</summary>
    public SceneObject? TutorialPointer;
    /// <summary>The list's arrow buttons, hidden while the list cannot scroll.</summary>
    public SceneObject[] ScrollArrows = [];
    /// <summary>Tells how to scroll the list; hidden while it cannot scroll.</summary>
    public SceneObject? ScrollHint;

    /// <inheritdoc />
    protected override void Awake()
    {
        // A menu scene starts with no unlock video pending: the dialog that asked for one went with its scene.
        MM_ModeLockManagement.RewardedVideoName = "";
    }

    /// <summary>True while the lock dialog is open.</summary>
    public bool IsLockDialogOpen => lockDialog != null && lockDialog.Owner.ActiveSelf;

    /// <summary>True while the free-stars panel is open.</summary>
    public bool IsFreeStarsOpen => freeStarsPanel is { ActiveSelf: true };

    /// <summary>Opens the free-stars panel with fresh totals.</summary>
    public void OpenFreeStars()
    {
        MenuManager.instance?.ClikSound();
        if (freeStarsPanel == null) return;
        freeStarsPanel.SetActive(true);
        StarsCollector.instance?.InilizeStars();
    }

    /// <summary>Closes the free-stars panel.</summary>
    public void CloseFreeStars()
    {
        if (!IsFreeStarsOpen) return;
        MenuManager.instance?.ClikSound();
        freeStarsPanel!.SetActive(false);
    }

    /// <summary>Shows the panel.</summary>
    public void Show()
    {
        ModeSelection?.SetActive(true);
        TutorialPointer?.SetActive(Prefs.GetInt("GameTutorialDone") == 0);
    }

    /// <summary>Hides the panel, closing its lock dialog.</summary>
    public void Hide()
    {
        if (IsLockDialogOpen) lockDialog!.Close();
        freeStarsPanel?.SetActive(false);
        ModeSelection?.SetActive(false);
    }

    /// <summary>Lets the player scroll the list, or stops it.</summary>
    public void SetScrollingEnabled(bool enabled)
    {
        if (ModeSelectionScroll != null) ModeSelectionScroll.Horizontal = enabled;
        ScrollHint?.SetActive(enabled);
        ShowArrows();
    }

    // An arrow shows only where the list can still go.
    private void ShowArrows()
    {
        var s = ModeSelectionScroll;
        bool on = s is { Horizontal: true };
        float at = s?.HorizontalNormalizedPosition ?? 0f;
        if (ScrollArrows.Length > 0) ScrollArrows[0]?.SetActive(on && at > 0.01f);
        if (ScrollArrows.Length > 1) ScrollArrows[1]?.SetActive(on && at < 0.99f);
    }

    /// <summary>Moves the list to a position (0 = start, 1 = end), when the player may scroll it.</summary>
    public void ScrollTo(float position)
    {
        if (ModeSelectionScroll is { Horizontal: true } s) s.HorizontalNormalizedPosition = position;
    }

    private SceneObject? OverlayOf(int mode) => mode switch
    {
        2 => lockedGlowMadness,
        3 => lockedBalloonTrialsMode,
        4 => lockedFruitFrenzyMode,
        5 => lockedSkyDiverMode,
        _ => null,
    };

    /// <summary>The lock dialog's name of a lockable mode, or null.</summary>
    public static string? LockName(int mode) => mode switch
    {
        2 => "glowMode",
        3 => "BallonTrailsModes",
        4 => "fruitFrenzy",
        5 => "skydivers",
        _ => null,
    };

    /// <summary>A mode card: an open mode opens its level grid; a locked one its lock dialog; the race its entry.</summary>
    public void PickMode(int mode)
    {
        var menu = MenuManager.instance;
        if (menu == null) return;
        menu.ClikSound();
        if (mode == 6)
        {
            if (RaceEntry.instance is { } entry) entry.Open();
            return;
        }
        if (GameCatalogue.Mode(mode) == null) return;
        if (OverlayOf(mode) is { ActiveSelf: true } && LockName(mode) is { } name)
        {
            OpenLockDialog(name);
            return;
        }
        menu.MooddeeChecker(mode);
        menu.OpenLevelGrid();
    }

    /// <summary>A lock overlay: opens the lock dialog for the mode of that name.</summary>
    public void OpenLockDialog(string modename)
    {
        MenuManager.instance?.ClikSound();
        if (Prefs.GetInt("GameTutorialDone") == 0)
        {
            // Locks are not judged before the first ride, so a video watched now could not open the mode.
            NoticeToast.Show("Ride your first Vavarez Ozuzez level, then the other modes can be unlocked.");
            return;
        }
        if (lockDialog == null) return;
        lockDialog.Owner.SetActive(true);
        lockDialog.ModeName(modename);
    }

    /// <summary>The panel's back button: to the garage.</summary>
    public void Back()
    {
        var menu = MenuManager.instance;
        if (menu == null) return;
        menu.ClikSound();
        menu.BackBtnIntertialAds();
        menu.back_operation();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (ModeSelection is { ActiveSelf: true }) ShowArrows();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (ModeSelection is not { ActiveSelf: true } || Ads_manager.HoldsKeys || RaceEntry.instance is { IsOpen: true } || IsLockDialogOpen || IsFreeStarsOpen || ModeSelectionScroll is not { Horizontal: true } s) return;
        if (Runtime.Input.WasPressed(Key.Left) || Runtime.Input.WasPressed(Key.A)) s.HorizontalNormalizedPosition = 0f;
        else if (Runtime.Input.WasPressed(Key.Right) || Runtime.Input.WasPressed(Key.D)) s.HorizontalNormalizedPosition = 1f;
    }
}
