using System.Globalization;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The race profile: the coin balance and the races won, lost and played, with the win and loss rates. The
/// totals are counted by the race result as races are paid out, so the profile is live.
/// </summary>
public class MulitplayerProfile : Component
{
    /// <summary>The panel of the loaded menu.</summary>
    public static MulitplayerProfile? instance;

    /// <summary>Races won.</summary>
    public Text? total_win_txt;
    /// <summary>Races lost.</summary>
    public Text? total_fails_txt;
    /// <summary>Share of races won.</summary>
    public Text? win_rate_txt;
    /// <summary>Share of races lost.</summary>
    public Text? lose_rate_txt;
    /// <summary>Races played.</summary>
    public Text? total_bet_played_txt;
    /// <summary>The coin balance.</summary>
    public Text? coins_txt;

    /// <summary>Back to app-start values.</summary>
    public static void ResetStatics() => instance = null;

    /// <inheritdoc />
    protected override void Awake() => instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The profile button: shows the panel and fills it.</summary>
    public void Show()
    {
        MenuManager.instance?.ClikSound();
        Owner.SetActive(true);
        user_profile_open_panel();
    }

    /// <summary>Closes the panel.</summary>
    public void Close()
    {
        MenuManager.instance?.ClikSound();
        Owner.SetActive(false);
    }

    /// <summary>A share of the races played as a percentage with two decimals, or "N/A" before the first race.</summary>
    public static string Rate(int count, int played) =>
        played > 0 ? ((float)count / played * 100f).ToString("0.00", CultureInfo.InvariantCulture) + " % " : "N/A";

    /// <summary>Fills the profile from the store.</summary>
    public void user_profile_open_panel() => _check_set_details();

    private void _check_set_details()
    {
        int won = Prefs.GetInt("totalwin"), lost = Prefs.GetInt("totalose"), played = Prefs.GetInt("totalbetsplayed");
        Set(coins_txt, Prefs.GetInt("Coins").ToString(CultureInfo.InvariantCulture));
        Set(total_win_txt, won.ToString(CultureInfo.InvariantCulture));
        Set(total_fails_txt, lost.ToString(CultureInfo.InvariantCulture));
        Set(total_bet_played_txt, played.ToString(CultureInfo.InvariantCulture));
        // Rates divide as floats: one win of three reads 33.33 %, not 0.
        bool any = Prefs.HasKey("totalbetsplayed") && played > 0;
        Set(win_rate_txt, any ? Rate(won, played) : "N/A");
        Set(lose_rate_txt, any ? Rate(lost, played) : "N/A");
    }

    private static void Set(Text? t, string s)
    {
        if (t != null) t.Content = s;
    }
}
