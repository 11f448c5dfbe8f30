using System.Globalization;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The menu's leaderboard: a fixed table of other riders (scene content) with the player's own row, built live
/// from the coin balance and the longest play time. On every opening the player's row climbs above each row it
/// beats on both time and coins, and the place reached is remembered under "laspos". Sibling order in the
/// table is the ranking; the rows are laid out from it.
/// </summary>
public class LeaderBoard : Component
{
    /// <summary>One other rider's row; every value is scene content.</summary>
    public sealed class dummydata
    {
        /// <summary>The rider's coins.</summary>
        public int d_coins;
        /// <summary>The rider's position.</summary>
        public int d_pos_no;
        /// <summary>The rider's time in seconds.</summary>
        public float d_times;
        /// <summary>The row; its sibling order is its place.</summary>
        public Transform? currpos;
        /// <summary>The row's bar.</summary>
        public Image? pos_bar_img;
        /// <summary>The row's time.</summary>
        public Text? time_txt;
        /// <summary>The row's coins.</summary>
        public Text? coins_txt;
        /// <summary>The row's position.</summary>
        public Text? pos_no;
    }

    /// <summary>The panel of the loaded menu.</summary>
    public static LeaderBoard? instance;

    /// <summary>The player's time in seconds ("lastPlaytime").</summary>
    [RuntimeState] public float player_time;
    /// <summary>Medal thresholds as fractions of the player's coins.</summary>
    public float percent_scale1 = 0.7f, percent_scale2 = 0.5f, percent_scale3 = 0.25f;
    /// <summary>The player's coins.</summary>
    [RuntimeState] public int curent_coins;
    /// <summary>The player's position, 1 the top.</summary>
    [RuntimeState] public int player_cur_pos;
    /// <summary>The three thresholds in coins.</summary>
    [RuntimeState] public int val1, val2, val3;
    /// <summary>The player's medal.</summary>
    public Image? curent_medal;
    /// <summary>The background of the player's row.</summary>
    public Image? player_pos_bg;
    /// <summary>The medals, best first.</summary>
    public string[] medal_sprites = [];
    /// <summary>The player's time.</summary>
    public Text? player_time_txt;
    /// <summary>The player's coins.</summary>
    public Text? player_coins_txt;
    /// <summary>The player's position.</summary>
    public Text? player_pos_no;
    /// <summary>The player's row.</summary>
    public Transform? player_pos_table;
    /// <summary>The other riders' rows.</summary>
    public dummydata[] dummy_items = [];
    /// <summary>Height of a row in the table, reference pixels.</summary>
    public float rowHeight = 74f;

    /// <summary>Back to app-start values.</summary>
    public static void ResetStatics() => instance = null;

    /// <inheritdoc />
    protected override void Awake() => instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Minutes, " : ", and the remaining whole seconds, both without leading zeros (185.9 s reads "3 : 5").</summary>
    public static string TimeText(float t)
    {
        int s = (int)t;
        return (s / 60).ToString(CultureInfo.InvariantCulture) + " : " + (s % 60).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The leaderboard button: shows the panel and works the table out.</summary>
    public void Show()
    {
        MenuManager.instance?.ClikSound();
        Owner.SetActive(true);
        open_panel();
    }

    /// <summary>Closes the panel.</summary>
    public void Close()
    {
        MenuManager.instance?.ClikSound();
        Owner.SetActive(false);
    }

    /// <summary>The table as of now: the player's time kept up to date, the player's row placed, the rows it beats passed.</summary>
    public void open_panel()
    {
        float since = Time.SinceStartup;
        if (Prefs.GetFloat("lastPlaytime") < since) Prefs.SetFloat("lastPlaytime", since);
        _player_data();
        _check_set_percentages();
        LayOut();
    }

    private void _player_data()
    {
        curent_coins = Prefs.GetInt("Coins");
        if (player_coins_txt != null) player_coins_txt.Content = curent_coins.ToString(CultureInfo.InvariantCulture);
        val1 = (int)MathF.Floor(percent_scale1 * curent_coins);
        val2 = (int)MathF.Floor(percent_scale2 * curent_coins);
        val3 = (int)MathF.Floor(percent_scale3 * curent_coins);
        int medal = curent_coins >= val1 ? 0 : curent_coins < val2 ? (curent_coins < val3 ? 3 : 2) : 1;
        if (curent_medal != null && medal < medal_sprites.Length) curent_medal.Sprite = medal_sprites[medal];
        player_time = Prefs.GetFloat("lastPlaytime");
        if (player_time_txt != null) player_time_txt.Content = TimeText(player_time);
        if (Prefs.HasKey("laspos"))
        {
            player_cur_pos = Prefs.GetInt("laspos");
            player_pos_table?.SetSiblingIndex(player_cur_pos - 1);
            ShowPlayerPosition();
        }
        else player_cur_pos = 10;
    }

    private void ShowPlayerPosition()
    {
        if (player_pos_no != null && player_pos_table != null) player_pos_no.Content = (player_pos_table.SiblingIndex + 1).ToString(CultureInfo.InvariantCulture);
    }

    private void _check_set_percentages()
    {
        foreach (var row in dummy_items)
        {
            if (row == null) continue;
            if (row.coins_txt != null) row.coins_txt.Content = row.d_coins.ToString(CultureInfo.InvariantCulture);
            if (row.time_txt != null) row.time_txt.Content = TimeText(row.d_times);
            if (player_time > row.d_times && row.d_coins < curent_coins && row.d_pos_no < player_cur_pos)
            {
                int old = player_cur_pos;
                player_cur_pos = row.d_pos_no;
                row.d_pos_no = old;
                player_pos_table?.SetSiblingIndex(player_cur_pos - 1);
                ShowPlayerPosition();
                Prefs.SetInt("laspos", player_cur_pos);
            }
            if (row.currpos != null) row.d_pos_no = row.currpos.SiblingIndex + 1;
            if (row.pos_no != null) row.pos_no.Content = row.d_pos_no.ToString(CultureInfo.InvariantCulture);
        }
        if (player_pos_table != null) player_cur_pos = player_pos_table.SiblingIndex + 1;
        ShowPlayerPosition();
    }

    // Rows stand one under the other in their sibling order.
    private void LayOut()
    {
        var table = player_pos_table?.Parent;
        if (table == null) return;
        for (int i = 0; i < table.ChildCount; i++)
            if (table.GetChild(i).Owner.GetComponent<UIRect>() is { } r) r.AnchoredPosition = new System.Numerics.Vector2(r.AnchoredPosition.X, -i * rowHeight);
    }
}
