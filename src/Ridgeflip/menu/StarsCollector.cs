using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The menu's star totals: for each mode the "stars/cap" texts on its card and on the free-stars panel,
/// and the panel's video button, which locks once the mode's total reaches its cap. A video asked for
/// here is paid by the ad manager's reward router (three stars on the mode), which then calls
/// <see cref="InilizeStars"/> and clears <see cref="lastreward"/>.
/// </summary>
public class StarsCollector : Component, IStarRewardAdsHost
{
    /// <summary>The star collector of the loaded menu, or null.</summary>
    public static StarsCollector? instance;

    /// <summary>First mode: card text.</summary>
    public Text? freemodeMode;
    /// <summary>First mode: free-stars panel text.</summary>
    public Text? FreeStarPanel_freemodeMode;
    /// <summary>First mode: video button.</summary>
    public Button? freemodeBtn;
    /// <summary>Fifth mode: card text.</summary>
    public Text? parachuteMode;
    /// <summary>Fifth mode: free-stars panel text.</summary>
    public Text? FreeStarPanel_parachuteMode;
    /// <summary>Fifth mode: video button.</summary>
    public Button? parachuteBtn;
    /// <summary>Second mode: card text.</summary>
    public Text? lighttriggerMode;
    /// <summary>Second mode: free-stars panel text.</summary>
    public Text? FreeStarPanel_lighttriggerMode;
    /// <summary>Second mode: video button.</summary>
    public Button? lighttriggerBtn;
    /// <summary>Third mode: card text.</summary>
    public Text? partyMode;
    /// <summary>Third mode: free-stars panel text.</summary>
    public Text? FreeStarPanel_partyMode;
    /// <summary>Third mode: video button.</summary>
    public Button? partyBtn;
    /// <summary>Fourth mode: card text.</summary>
    public Text? CrushMode;
    /// <summary>Fourth mode: free-stars panel text.</summary>
    public Text? FreeStarPanel_CrushMode;
    /// <summary>Fourth mode: video button.</summary>
    public Button? CrushBtn;

    /// <inheritdoc />
    public StarReward lastreward { get; set; }

    /// <summary>Colour of a locked button's badge (its third child): white at half opacity.</summary>
    public static readonly Rgba LockedBadge = new(255, 255, 255, 128);

    /// <inheritdoc />
    protected override void Awake() => instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (Prefs.GetInt("onetime") == 0) RebuildTotals();
        InilizeStars();
    }

    /// <summary>
    /// Works each mode's total out again from its levels' best stars, once per installation: stores from
    /// before the totals were kept have only the per-level keys. A rebuilt total replaces the stored one,
    /// so stars can never be counted twice.
    /// </summary>
    private static void RebuildTotals()
    {
        try
        {
            foreach (var mode in GameCatalogue.Modes)
            {
                if (mode.StarTotalKey.Length == 0) continue;
                int sum = 0;
                for (int n = 1; n <= mode.Levels; n++)
                {
                    string key = mode.BestStarsPrefix + n;
                    if (Prefs.HasKey(key)) sum += Prefs.GetInt(key);
                }
                Prefs.SetInt(mode.StarTotalKey, sum);
            }
            Prefs.SetInt("onetime", 1);
        }
        catch (Exception ex)
        {
            // The totals stay as they were and the next menu start tries again; the menu must still open.
            Log.Warning("Star totals were not rebuilt: " + ex.Message);
        }
    }

    /// <inheritdoc />
    public void InilizeStars()
    {
        Show("mode1stars", freemodeMode, FreeStarPanel_freemodeMode, freemodeBtn);
        Show("mode2stars", parachuteMode, FreeStarPanel_parachuteMode, parachuteBtn);
        Show("mode3stars", lighttriggerMode, FreeStarPanel_lighttriggerMode, lighttriggerBtn);
        Show("mode5stars", partyMode, FreeStarPanel_partyMode, partyBtn);
        Show("mode6stars", CrushMode, FreeStarPanel_CrushMode, CrushBtn);
    }

    /// <summary>The most stars a mode's total can show (120, or 75 for the mode of 25 levels).</summary>
    public static int CapOf(string totalKey)
    {
        foreach (var mode in GameCatalogue.Modes)
            if (mode.StarTotalKey == totalKey) return mode.StarCap;
        return 0;
    }

    private static void Show(string key, Text? card, Text? panel, Button? button)
    {
        int cap = CapOf(key), total = Prefs.GetInt(key);
        bool full = total >= cap;
        string caption = (full ? cap : total) + "/" + cap;
        if (card != null) card.Content = caption;
        if (panel != null) panel.Content = caption;
        if (!full || button == null) return;
        // A full mode has nothing left to win: its offer goes grey and stops taking presses.
        button.Interactable = false;
        if (button.Transform.ChildCount > 2 && button.Transform.GetChild(2).Owner.GetComponent<Image>() is { } badge)
            badge.Color = LockedBadge;
    }

    /// <summary>
    /// The free-stars panel's offer for one mode ("freemode", "lightmode", "balloonTrials", "Skydivers",
    /// "Fruitsfrenzy"): records the reward and, online in the menu, asks the ad manager for the video.
    /// </summary>
    public void add_stars_on_vides(string mode)
    {
        var reward = mode switch
        {
            "freemode" => StarReward.reward_freemode,
            "lightmode" => StarReward.reward_lighttrigger,
            "balloonTrials" => StarReward.reward_partymode,
            "Skydivers" => StarReward.reward_parachute,
            "Fruitsfrenzy" => StarReward.reward_crushmode,
            _ => StarReward.reward_none,
        };
        if (reward == StarReward.reward_none)
        {
            // Content binds the mode as a string the validator cannot check; say so rather than play a video that pays nothing.
            Log.Warning($"No star offer for mode '{mode}'");
            return;
        }
        lastreward = reward;
        if (MenuManager.instance == null || !Network.Reachable(Runtime)) return;
        Ads_manager.instance?.show_rewarded_video(RewardRecord.Stars);
    }
}
