using System.Globalization;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The level goals panel. Opening it writes the level's goal totals and flip targets into the play controller
/// and fills the panel's lines from the current mode's rules; 1.25 s later (in the modes that ask for it) the
/// game freezes until the start control: the panel's button, Enter or the pad's face button.
/// </summary>
public class ContactPanelDetails : Component
{
    /// <summary>Heading line.</summary>
    public Text? MainHeading;
    /// <summary>Reward line (the fifth mode only).</summary>
    public Text? coinsInfoContract;
    /// <summary>Description line.</summary>
    public Text? ContatctDetails;
    /// <summary>Goal lines 0 to 4.</summary>
    public Text[] Goals = [];
    /// <summary>Authored lines: 0-3 stunt names, from 5 on general goal lines (4 is never picked).</summary>
    public string[] contractGoalsString = [];

    private Random? random;
    private bool started;

    /// <summary>Float goal counts as the game writes them: a whole number without decimals (8, 42).</summary>
    public static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        started = false;
        try
        {
            var rules = ModeRules.Current;
            // The same level always words its panel the same way, so a replay sees the same panel.
            random = new Random(rules.Number * 1000 + rules.Level);
            bool freeze = rules.FillGoalsPanel(this, GameManager.instance);
            if (!rules.HasGoalTotals)
            {
                // Freezing for a level whose goal cannot be counted would leave nothing to play for; ride on instead.
                Log.Error($"Level {rules.Level} of mode {rules.Number} has no goal totals; the level starts without its goals panel");
                StartRide();
                return;
            }
            if (freeze) Invoke(nameof(TimeScaleee), 1.25f);
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // A dialog or advertisement over the panel owns the keys: Enter there must not start a ride the player cannot see.
        if (Ads_manager.HoldsKeys) return;
        var input = Runtime.Input;
        if (input.WasPressed(Key.Enter) || input.WasPressed(PadButton.South)) StartRide();
    }

    /// <summary>Freezes the game behind the panel.</summary>
    public void TimeScaleee() => Time.TimeScale = 0f;

    /// <summary>Cancels a pending freeze and lets time run.</summary>
    public void CancelTimeScaleee()
    {
        CancelInvoke(nameof(TimeScaleee));
        Time.TimeScale = 1f;
    }

    /// <summary>The start control: time runs, the panel goes and the player has the bike.</summary>
    public void StartRide()
    {
        if (started) return;
        started = true;
        CancelTimeScaleee();
        GameManager.instance?.LetsPlayLightTrigger();
    }

    /// <summary>Writes goal line <paramref name="index"/>, shown.</summary>
    public void SetGoal(int index, string text)
    {
        if (index < 0 || index >= Goals.Length || Goals[index] == null) return;
        Goals[index].Content = text;
        Goals[index].Owner.SetActive(true);
    }

    /// <summary>Hides goal line <paramref name="index"/>.</summary>
    public void HideGoal(int index)
    {
        if (index >= 0 && index < Goals.Length) Goals[index]?.Owner.SetActive(false);
    }

    /// <summary>Writes the heading, description and reward lines that are given.</summary>
    public void SetLines(string? heading, string? details, string? coins = null)
    {
        if (heading != null && MainHeading != null) MainHeading.Content = heading;
        if (details != null && ContatctDetails != null) ContatctDetails.Content = details;
        if (coinsInfoContract != null)
        {
            coinsInfoContract.Content = coins ?? "";
            coinsInfoContract.Owner.SetActive(coins != null);
        }
    }

    /// <summary>A random authored line with an index from <paramref name="from"/> to <paramref name="to"/> (or the last), or "" without one.</summary>
    public string RandomLine(int from, int? to = null)
    {
        int last = Math.Min(to ?? contractGoalsString.Length - 1, contractGoalsString.Length - 1);
        if (last < from) return "";
        return contractGoalsString[RandomInt(from, last)];
    }

    /// <summary>A random whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int RandomInt(int min, int max) => (random ??= new Random(0)).Next(min, max + 1);
}
