using System.Globalization;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The level grid: a strip of 40 level slots (25 shown for the mode of 25 levels) that scrolls sideways,
/// with the path bar beneath. Each slot holds a container marker (its first child), a lock button
/// ("Lock") and an open button ("Open") whose children are the number, three stars and the latest-open
/// marker. Content gives the first slot; the others are copies of it, <see cref="SlotSpacing"/> apart.
/// <see cref="MenuManager.LevelUnlockingWithMode"/> sets the slots; an open slot starts its level.
/// </summary>
public class MenuLevelsPanel : Component
{
    /// <summary>The panel that shows and hides.</summary>
    public SceneObject? levelSelectionPanel;
    /// <summary>The strip's scroll view (0 at level 1).</summary>
    public ScrollRect? levelSelectionScroll;
    /// <summary>The slots' containers, by level (index 0 = level 1); content gives the first.</summary>
    public SceneObject[] slots = [];
    /// <summary>Slots on the strip.</summary>
    public int SlotCount = MenuManager.LevelSlots;
    /// <summary>Distance between neighbouring slots, in reference pixels; the path bar's fractions assume it.</summary>
    public float SlotSpacing = 145f;
    /// <summary>Lock button of each slot.</summary>
    [RuntimeState] public SceneObject[] lockButtons = [];
    /// <summary>Open button of each slot.</summary>
    [RuntimeState] public SceneObject[] completeButtons = [];
    /// <summary>Path bar segment 1 (slots 0..8).</summary>
    public Image? LevelSelectionSlider1;
    /// <summary>Path bar segment 2 (slots 9..20).</summary>
    public Image? LevelSelectionSlider2;
    /// <summary>Path bar segment 3 (slots 21..30).</summary>
    public Image? LevelSelectionSlider3;
    /// <summary>Path bar segment 4 (slots 31..39).</summary>
    public Image? LevelSelectionSlider4;
    /// <summary>Background of segment 3; it ends under level 25 for the short mode.</summary>
    public Image? BGSelectionSlider3;
    /// <summary>Background of segment 4; the short mode has no level under it.</summary>
    public Image? BGSelectionSlider4;
    /// <summary>Look of an unlit star.</summary>
    public Rgba level_WithoutStar = Rgba.Parse("#39445A");
    /// <summary>Look of a lit star.</summary>
    public Rgba level_Star = Rgba.Parse("#FFD54A");
    /// <summary>Look of the latest open level's button.</summary>
    public Rgba LatestOpenLevel = Rgba.Parse("#F2A12E");
    /// <summary>Look of a completed level's button.</summary>
    public Rgba CompletedLevel = Rgba.Parse("#3F86D6");
    /// <summary>The mode's name over the strip.</summary>
    public Text? Title;
    /// <summary>The mode's star total.</summary>
    public Text? StarsText;
    /// <summary>How many of the mode's levels are done.</summary>
    public Text? ProgressText;
    /// <summary>Points a new player at level 1.</summary>
    public SceneObject? TutorialPointer;
    /// <summary>The strip's arrow buttons, hidden while it cannot scroll.</summary>
    public SceneObject[] ScrollArrows = [];

    /// <summary>The mode the grid shows (0 before it first opens).</summary>
    public int ShownMode { get; private set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        try { BuildSlots(); }
        catch (Exception ex) { Engine.Platform.Log.Error("Exception : " + ex.Message); }
    }

    // Forty slots written out would be forty near-copies in content, and parsing them would cost the menu
    // a noticeable part of its load; copying the first one in place is cheap.
    private void BuildSlots()
    {
        if (slots.Length == 0 || slots[0] == null) return;
        var first = slots[0];
        var all = new SceneObject[SlotCount];
        all[0] = first;
        for (int i = 1; i < SlotCount; i++)
        {
            int level = i + 1;
            var copy = SceneObject.Instantiate(first, first.Transform.Parent);
            copy.Name = "Slot" + level.ToString(CultureInfo.InvariantCulture);
            if (copy.GetComponent<UIRect>() is { } rect) rect.AnchoredPosition += new System.Numerics.Vector2(SlotSpacing * i, 0f);
            Number(copy, level);
            // The first slot's tutorial pointer belongs to level 1 only.
            if (copy.Transform.Find("TutorialPointer") is { } pointer) SceneObject.Destroy(pointer.Owner);
            all[i] = copy;
        }
        slots = all;
        lockButtons = new SceneObject[SlotCount];
        completeButtons = new SceneObject[SlotCount];
        for (int i = 0; i < SlotCount; i++)
        {
            lockButtons[i] = slots[i].Transform.Find("Lock")?.Owner ?? throw new InvalidOperationException($"level slot '{slots[i].Name}' has no Lock");
            completeButtons[i] = slots[i].Transform.Find("Open")?.Owner ?? throw new InvalidOperationException($"level slot '{slots[i].Name}' has no Open");
        }
    }

    // A copied slot shows and starts its own level.
    private static void Number(SceneObject slot, int level)
    {
        string text = level.ToString(CultureInfo.InvariantCulture);
        foreach (var t in slot.GetComponentsInChildren<Text>(includeInactive: true))
            if (t.Owner.Name is "Number" or "Num") t.Content = text;
        foreach (var b in slot.GetComponentsInChildren<Button>(includeInactive: true))
            foreach (var binding in b.OnClick)
                if (binding.Method is nameof(PlayLevel) or nameof(LockedLevel)) binding.IntArg = level;
    }

    /// <summary>Shows the panel for a mode.</summary>
    public void Show(ModeInfo mode)
    {
        ShownMode = mode.Number;
        levelSelectionPanel?.SetActive(true);
        // The pointer is for a mode not yet begun: once any of its levels is done the player knows the way in.
        TutorialPointer?.SetActive(CompletedLevels(mode) == 0);
    }

    /// <summary>How many of the mode's levels are completed.</summary>
    public static int CompletedLevels(ModeInfo mode)
    {
        if (!mode.ProgressPerLevel) return Math.Clamp(Prefs.GetInt(mode.ProgressKey), 0, mode.Levels);
        int done = 0;
        for (int n = 1; n <= mode.Levels; n++) if (Prefs.GetInt(mode.ProgressKey + n) == 1) done++;
        return done;
    }

    /// <summary>Hides the panel.</summary>
    public void Hide() => levelSelectionPanel?.SetActive(false);

    /// <summary>Fits the strip to a mode before its slots are judged: its slot count, its path's end, its headline.</summary>
    public void PrepareFor(ModeInfo mode)
    {
        ShownMode = mode.Number;
        for (int i = 0; i < slots.Length; i++) slots[i]?.SetActive(i < mode.Levels);
        BGSelectionSlider4?.Owner.SetActive(mode.Levels > 31);
        if (Title != null) Title.Content = mode.Name.ToUpperInvariant();
        int done = CompletedLevels(mode);
        if (ProgressText != null) ProgressText.Content = $"{done.ToString(CultureInfo.InvariantCulture)} / {mode.Levels.ToString(CultureInfo.InvariantCulture)} LEVELS";
        if (StarsText != null)
        {
            int stars = Math.Min(Prefs.GetInt(mode.StarTotalKey), mode.StarCap);
            StarsText.Content = $"{stars.ToString(CultureInfo.InvariantCulture)}/{mode.StarCap.ToString(CultureInfo.InvariantCulture)}";
        }
        ReplayButtons.RefreshGrid(this, mode);
    }

    /// <summary>Lets the player scroll the strip, or stops it.</summary>
    public void SetScrollingEnabled(bool enabled)
    {
        if (levelSelectionScroll != null) levelSelectionScroll.Horizontal = enabled;
        ShowArrows();
    }

    // An arrow shows only where the strip can still go within its limits.
    private void ShowArrows()
    {
        var s = levelSelectionScroll;
        bool on = s is { Horizontal: true };
        float at = s?.HorizontalNormalizedPosition ?? 0f;
        float upper = ShownMode == 4 ? MM_LevelSelection.UpperShort : MM_LevelSelection.Upper;
        if (ScrollArrows.Length > 0) ScrollArrows[0]?.SetActive(on && at > MM_LevelSelection.Lower + 0.005f);
        if (ScrollArrows.Length > 1) ScrollArrows[1]?.SetActive(on && at < upper - 0.005f);
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (levelSelectionPanel is { ActiveSelf: true }) ShowArrows();
    }

    /// <summary>Moves the strip by a share of its view's width (negative toward level 1), when the player may scroll it.</summary>
    public void ScrollPages(float pages)
    {
        if (levelSelectionScroll is not { Horizontal: true } s || s.Owner.GetComponent<UIRect>() is not { } view) return;
        s.Offset += new System.Numerics.Vector2(pages * view.SizeDelta.X * 0.75f, 0f);
    }

    /// <summary>An open slot: starts its level.</summary>
    public void PlayLevel(int level)
    {
        var menu = MenuManager.instance;
        if (menu == null) return;
        menu.ClikSound();
        menu.LoadLevel(level);
    }

    /// <summary>A locked slot: says what opens it.</summary>
    public void LockedLevel(int level)
    {
        MenuManager.instance?.ClikSound();
        NoticeToast.Show($"Finish level {(level - 1).ToString(CultureInfo.InvariantCulture)} to open level {level.ToString(CultureInfo.InvariantCulture)}.", 2.5f);
    }

    /// <summary>The panel's back button: to the mode selection.</summary>
    public void Back()
    {
        var menu = MenuManager.instance;
        if (menu == null) return;
        menu.ClikSound();
        menu.BackBtnIntertialAds();
        Hide();
        menu.CloseLevelGrid();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (levelSelectionPanel is not { ActiveSelf: true } || Ads_manager.HoldsKeys) return;
        var input = Runtime.Input;
        if (input.WasPressed(Key.Left) || input.WasPressed(Key.A)) ScrollPages(-1f);
        else if (input.WasPressed(Key.Right) || input.WasPressed(Key.D)) ScrollPages(1f);
    }
}

/// <summary>Keeps the level strip's scroll position inside its limits while the grid shows (it lives on the grid's panel).</summary>
public class MM_LevelSelection : Component
{
    /// <summary>Lowest position of the strip.</summary>
    public const float Lower = 0.03f;
    /// <summary>Highest position of the strip for 40 levels.</summary>
    public const float Upper = 0.92f;
    /// <summary>Highest position of the strip for the mode of 25 levels.</summary>
    public const float UpperShort = 0.47f;

    /// <inheritdoc />
    protected override void Update()
    {
        var scroll = Owner.GetComponentInParent<MenuLevelsPanel>()?.levelSelectionScroll;
        if (scroll == null) return;
        if (scroll.HorizontalNormalizedPosition <= Lower) scroll.HorizontalNormalizedPosition = Lower;
        int mode = Prefs.GetInt("currentMode");
        if (mode == 6) return;
        float upper = mode == 4 ? UpperShort : Upper;
        if (scroll.HorizontalNormalizedPosition >= upper) scroll.HorizontalNormalizedPosition = upper;
    }
}
