using System.Globalization;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

// The mode selection's and the level grid's side of the menu controller. The widgets live on the two
// panels (MenuModesPanel, MenuLevelsPanel); this side reads the progress store and sets them.
public partial class MenuManager : IModeLockAdsHost
{
    /// <summary>Slots of the level strip; the mode of 25 levels leaves the rest hidden.</summary>
    public const int LevelSlots = 40;

    private MenuModesPanel? modesPanel;
    private MenuLevelsPanel? levelsPanel;

    /// <summary>The mode-selection panel of the loaded menu, or null.</summary>
    public MenuModesPanel? ModesPanel
    {
        get
        {
            if (modesPanel == null) modesPanel = FindFirst<MenuModesPanel>(includeInactive: true);
            return modesPanel;
        }
    }

    /// <summary>The level-grid panel of the loaded menu, or null.</summary>
    public MenuLevelsPanel? LevelsPanel
    {
        get
        {
            if (levelsPanel == null) levelsPanel = FindFirst<MenuLevelsPanel>(includeInactive: true);
            return levelsPanel;
        }
    }

    // ---- mode selection ---------------------------------------------------------------------------------

    /// <summary>Picks a mode: stores its number under "currentMode" and lets the highlight run again.</summary>
    public void MooddeeChecker(int modeeee)
    {
        try
        {
            Prefs.SetInt("currentMode", modeeee);
            isModeUnlockAnimation = "null";
            ModeAnimationGlow();
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>Kept for the mode buttons that call it; it does nothing.</summary>
    public void SubMooddeeChecker(int modeeee) { _ = modeeee; }

    /// <summary>Switches every mode highlight off.</summary>
    public void ModesBorderDisbale()
    {
        var p = ModesPanel;
        if (p == null) return;
        foreach (var o in p.ModesAnimation) o?.SetActive(false);
    }

    /// <summary>
    /// Recounts the finished levels, writes every mode's completion, opens the modes whose progress (or
    /// video) allows it once the tutorial is done, and highlights the next mode to open.
    /// </summary>
    public void LevelsSettings()
    {
        try
        {
            ClassicModeTotalUnlockedLevel = CountFlags("classicModeLevel_");
            SkyDiverModeTotalUnlockedLevel = CountFlags("SkydiversModeLevels_");
            int classic = ClassicModeTotalUnlockedLevel, sky = SkyDiverModeTotalUnlockedLevel;
            int glow = Prefs.GetInt("glowLevels"), balloon = Prefs.GetInt("BallonTrailsModeLevels"), fruit = Prefs.GetInt("FruitsfrenzyModeLevels");

            var p = ModesPanel;
            if (p != null)
            {
                ShowShare(p.FreeStats, p.FreeBar, classic, 40);
                ShowShare(p.ParachuteStats, p.ParachuteBar, sky, 40);
                ShowShare(p.LightStats, p.LightBar, glow, 40);
                ShowShare(p.PartyStats, p.PartyBar, balloon, 40);
                ShowShare(p.CrushStats, p.CrushBar, fruit, 25);
                ShowStarTotal(p.FreeStars, "mode1stars");
                ShowStarTotal(p.LightStars, "mode3stars");
                ShowStarTotal(p.PartyStars, "mode5stars");
                ShowStarTotal(p.CrushStars, "mode6stars");
                ShowStarTotal(p.ParachuteStars, "mode2stars");
            }

            // Before the first ride the only way on is the first mode; nothing else may open yet.
            if (Prefs.GetInt("GameTutorialDone") == 1)
            {
                bool balloonOpen = Prefs.GetInt("BallonTrailsMode") == 1 || (classic >= 40 && glow >= 40 && fruit > 24 && sky == 40);
                bool skyOpen = Prefs.GetInt("SkydiversMode") == 1 || (classic >= 40 && glow >= 40 && fruit > 24);
                bool fruitOpen = Prefs.GetInt("FruitsfrenzyMode") == 1 || (classic >= 40 && glow >= 40);
                bool glowOpen = Prefs.GetInt("glow") == 1 || classic >= 40;
                if (balloonOpen) OpenMode(p?.lockedBalloonTrialsMode, 0f, "BallonTrailsMode");
                if (skyOpen) OpenMode(p?.lockedSkyDiverMode, 1f, "SkydiversMode");
                if (fruitOpen) OpenMode(p?.lockedFruitFrenzyMode, 1f, "FruitsfrenzyMode");
                if (glowOpen) OpenMode(p?.lockedGlowMadness, 0f, "glow");
            }

            ModeAnimationGlow();
            ClearRecord("Inapp_ad");
            ClearRecord("CarSelect_rewardedVideo");
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    private void OpenMode(SceneObject? overlay, float listPosition, string unlockKey)
    {
        overlay?.SetActive(false);
        if (ModesPanel?.ModeSelectionScroll is { } scroll) scroll.HorizontalNormalizedPosition = listPosition;
        if (Prefs.GetInt(unlockKey) == 1) return;
        PlayModeUnlocked();
        Prefs.SetInt(unlockKey, 1);
    }

    /// <summary>Plays the mode-unlocked clip through the menu's one-shot source.</summary>
    public void PlayModeUnlocked()
    {
        // The start-up refreshes the locks before it has made its own source; the object's one serves then.
        var source = genericAudioSorce ?? Owner.GetComponent<AudioSource>();
        source?.PlayOneShot(ModeUnlocked);
    }

    /// <summary>The mode highlight: all ten off, then the pair of the next mode to open, with the mode list brought to it.</summary>
    public void ModeAnimationGlow()
    {
        ModesBorderDisbale();
        if (isModeUnlockAnimation != "null") return;
        var p = ModesPanel;
        if (p == null) return;
        static bool Locked(SceneObject? overlay) => overlay != null && overlay.ActiveSelf;
        var (pair, position) =
            !Locked(p.lockedBalloonTrialsMode) ? (4, 0f)
            : !Locked(p.lockedSkyDiverMode) ? (8, 1f)
            : !Locked(p.lockedFruitFrenzyMode) ? (6, 1f)
            : !Locked(p.lockedGlowMadness) ? (2, 0f)
            : (0, 0f);
        for (int i = pair; i <= pair + 1 && i < p.ModesAnimation.Length; i++) p.ModesAnimation[i]?.SetActive(true);
        if (p.ModeSelectionScroll != null) p.ModeSelectionScroll.HorizontalNormalizedPosition = position;
    }

    /// <summary>Hides the main panel (and the level grid) and shows the mode selection, refreshed.</summary>
    public void ModeSelectionnn()
    {
        try
        {
            menuPanel?.SetActive(false);
            LevelsPanel?.Hide();
            var p = ModesPanel;
            if (p == null) return;
            p.Show();
            LevelsSettings();
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>True while the mode selection is open.</summary>
    public bool IsModeSelectionOpen => ModesPanel?.ModeSelection is { ActiveSelf: true };

    /// <summary>Closes the mode selection, and its lock dialog with it.</summary>
    public void CloseModeSelection() => ModesPanel?.Hide();

    /// <summary>Closes the lock dialog or the free-stars panel when one is open (the back control's first step); false when neither was.</summary>
    public bool CloseModeLockDialog()
    {
        var p = ModesPanel;
        if (p == null) return false;
        if (p.IsLockDialogOpen)
        {
            p.lockDialog!.Close();
            return true;
        }
        if (!p.IsFreeStarsOpen) return false;
        p.CloseFreeStars();
        return true;
    }

    // The ad manager finds the unlock record here: the controller is there whenever the menu is, while the
    // lock dialog may never have been opened.
    string IModeLockAdsHost.RewardedVideoName
    {
        get => MM_ModeLockManagement.RewardedVideoName;
        set => MM_ModeLockManagement.RewardedVideoName = value ?? "";
    }

    void IModeLockAdsHost.RewardedVideoPurchased() => MM_ModeLockManagement.instance?.RewardedVideoPurchased();

    /// <summary>Lets the player scroll the mode list and the level strip, or stops it (the tutorial keeps both still).</summary>
    public void SetModeAndLevelScrolling(bool enabled)
    {
        ModesPanel?.SetScrollingEnabled(enabled);
        LevelsPanel?.SetScrollingEnabled(enabled);
    }

    // ---- level grid -------------------------------------------------------------------------------------

    /// <summary>Recounts the finished levels of the current mode when it keeps one flag per level.</summary>
    public void ToLevelSelection()
    {
        try
        {
            int mode = Prefs.GetInt("currentMode");
            if (mode == 1) ClassicModeTotalUnlockedLevel = CountFlags("classicModeLevel_");
            else if (mode == 5) SkyDiverModeTotalUnlockedLevel = CountFlags("SkydiversModeLevels_");
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>Counts the completed levels of the first and fifth modes for the current mode.</summary>
    public void CountCompletedLevels() => ToLevelSelection();

    /// <summary>Opens the level grid of the current mode, rebuilt; a mode without a grid shows the mode selection.</summary>
    public void OpenLevelGrid()
    {
        try
        {
            int mode = Prefs.GetInt("currentMode");
            if (GameCatalogue.Mode(mode) is not { Number: <= 5 } info)
            {
                ModeSelectionnn();
                return;
            }
            menuPanel?.SetActive(false);
            ModesPanel?.Hide();
            var g = LevelsPanel;
            if (g == null) return;
            g.Show(info);
            ToLevelSelection();
            LevelUnlockingWithMode();
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>True while the level grid is open.</summary>
    public bool IsLevelGridShown => LevelsPanel?.levelSelectionPanel is { ActiveSelf: true };

    /// <summary>Hides the level grid.</summary>
    public void HideLevelGridPanel() => LevelsPanel?.Hide();

    /// <summary>
    /// Rebuilds the level grid of "currentMode" from the progress store: every slot's lock or open button,
    /// best stars, the latest open level with its markers, the path bar and the strip's position.
    /// </summary>
    public void LevelUnlockingWithMode()
    {
        try
        {
            var g = LevelsPanel;
            if (g?.BGSelectionSlider3 != null) g.BGSelectionSlider3.FillAmount = 1f;
            higestOpenLevel = 0;
            int mode = Prefs.GetInt("currentMode");
            if (g == null || GameCatalogue.Mode(mode) is not { Number: <= 5 } info) return;
            g.PrepareFor(info);
            if (info.ProgressPerLevel) RebuildPerLevel(g, info);
            else RebuildByCount(g, info);
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    private void RebuildPerLevel(MenuLevelsPanel g, ModeInfo info)
    {
        bool metUnfinished = false;
        for (int k = 0; k < LevelSlots; k++)
        {
            ResetSlot(g, k);
            if (Prefs.GetInt(info.ProgressKey + (k + 1)) == 1)
            {
                g.lockButtons[k].SetActive(false);
                g.completeButtons[k].SetActive(true);
                higestOpenLevel = k;
                ShowStars(g, k, Prefs.GetInt(info.BestStarsPrefix + (k + 1)));
            }
            else
            {
                // Only the first unfinished level is playable; every later one waits behind a lock.
                g.lockButtons[k].SetActive(metUnfinished);
                g.completeButtons[k].SetActive(!metUnfinished);
                if (!metUnfinished) higestOpenLevel = k;
                metUnfinished = true;
            }
        }
        MarkLatest(g, higestOpenLevel);
        if (g.levelSelectionScroll != null) g.levelSelectionScroll.HorizontalNormalizedPosition = higestOpenLevel / 41f;
    }

    private void RebuildByCount(MenuLevelsPanel g, ModeInfo info)
    {
        int last = info.Levels - 1;
        for (int k = 0; k <= last; k++)
        {
            ResetSlot(g, k);
            int count = Prefs.GetInt(info.ProgressKey);
            if (k < count)
            {
                g.lockButtons[k].SetActive(false);
                g.completeButtons[k].SetActive(true);
                higestOpenLevel = k;
                ShowStars(g, k, Prefs.GetInt(info.BestStarsPrefix + (k + 1)));
            }
            else if (count < k)
            {
                g.lockButtons[k].SetActive(true);
                g.completeButtons[k].SetActive(false);
            }
            else MarkLatest(g, k);
        }
        if (higestOpenLevel == last)
        {
            // Everything is done: the last level carries the markers, with its own stars.
            LevelSelectionSlider(last);
            var open = g.completeButtons[last];
            ShowStars(g, last, Prefs.GetInt(info.BestStarsPrefix + info.Levels));
            open.Transform.GetChild(4).Owner.SetActive(true);
            ContainerMarker(open).SetActive(true);
            SetLook(open, g.LatestOpenLevel);
        }
        if (g.levelSelectionScroll != null) g.levelSelectionScroll.HorizontalNormalizedPosition = Prefs.GetInt(info.ProgressKey) / 41f;
        if (info.Number == 4 && g.BGSelectionSlider3 != null) g.BGSelectionSlider3.FillAmount = 0.362f;
    }

    private static void ResetSlot(MenuLevelsPanel g, int k)
    {
        var open = g.completeButtons[k];
        var marker = open.Transform.GetChild(4).Owner;
        if (marker.ActiveSelf)
        {
            marker.SetActive(false);
            SetLook(open, g.CompletedLevel);
            ContainerMarker(open).SetActive(false);
        }
        for (int i = 1; i <= 3; i++) SetLook(open.Transform.GetChild(i).Owner, g.level_WithoutStar);
    }

    private static void ShowStars(MenuLevelsPanel g, int k, int best)
    {
        var open = g.completeButtons[k];
        for (int i = 1; i <= 3; i++) SetLook(open.Transform.GetChild(i).Owner, best >= i ? g.level_Star : g.level_WithoutStar);
    }

    private void MarkLatest(MenuLevelsPanel g, int k)
    {
        var open = g.completeButtons[k];
        g.lockButtons[k].SetActive(false);
        open.SetActive(true);
        SetLook(open, g.LatestOpenLevel);
        open.Transform.GetChild(4).Owner.SetActive(true);
        ContainerMarker(open).SetActive(true);
        LevelSelectionSlider(k);
    }

    private static SceneObject ContainerMarker(SceneObject openButton)
        => (openButton.Transform.Parent ?? throw new InvalidOperationException($"level button '{openButton.Name}' has no slot")).GetChild(0).Owner;

    // Sprites are looks: the colour of the object's graphic.
    private static void SetLook(SceneObject o, Engine.Rendering.Rgba look)
    {
        var graphic = o.GetComponent<UIGraphic>() ?? throw new InvalidOperationException($"'{o.Path}' has no graphic");
        graphic.Color = look;
    }

    /// <summary>Sets the path bar under the strip to end under slot <paramref name="value"/> (0-based).</summary>
    public void LevelSelectionSlider(int value)
    {
        var g = LevelsPanel;
        if (g == null) return;
        Image?[] segments = [g.LevelSelectionSlider1, g.LevelSelectionSlider2, g.LevelSelectionSlider3, g.LevelSelectionSlider4];
        var fills = LevelPathBar.Fills(value);
        for (int i = 0; i < 4; i++)
            if (segments[i] != null) segments[i]!.FillAmount = fills[i];
    }

    // ---- helpers ----------------------------------------------------------------------------------------

    private static int CountFlags(string prefix)
    {
        int n = 0;
        for (int level = 1; level <= 40; level++)
            if (Prefs.GetInt(prefix + level) == 1) n++;
        return n;
    }

    /// <summary>A completion share as the menu writes it: value / total x 100 with up to seven significant digits, then "%".</summary>
    public static string ShareText(int value, int total)
        => ((float)value / total * 100f).ToString("G7", CultureInfo.InvariantCulture) + "%";

    private static void ShowShare(Text? label, Image? bar, int value, int total)
    {
        if (label != null) label.Content = ShareText(value, total);
        if (bar != null) bar.FillAmount = Math.Clamp((float)value / total, 0f, 1f);
    }

    private static void ShowStarTotal(Text? label, string totalKey)
    {
        if (label == null) return;
        // A total past the cap (the star video may overshoot it) shows as full.
        int cap = StarsCollector.CapOf(totalKey);
        label.Content = Math.Min(Prefs.GetInt(totalKey), cap).ToString(CultureInfo.InvariantCulture) + "/" + cap.ToString(CultureInfo.InvariantCulture);
    }

    // Clearing writes 0 only over a set flag, so a refresh never adds keys the player's store did not have.
    private static void ClearRecord(string key)
    {
        if (Prefs.GetInt(key) != 0) Prefs.SetInt(key, 0);
    }
}
