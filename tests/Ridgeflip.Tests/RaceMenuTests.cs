using Ridgeflip.Engine.UI;
using Ridgeflip.Sdk;

namespace Ridgeflip.Tests;

/// <summary>The menu's side of the races: the entry from the Multiplayer card, the leaderboard and the race profile.</summary>
public class RaceMenuTests
{
    /// <summary>The menu, revealed: no loading screen or house advertisement over it.</summary>
    internal static MenuManager Revealed(GameRun g)
    {
        var menu = g.ReachMenu();
        g.RunUntil(() => Ads_manager.instance is { IsLoadingShown: false, IsLoadingAdsShown: false } && HouseAdScreen.Showing == null, 10, "the revealed menu");
        g.RunTo(g.Session.Time + 0.5);
        return menu;
    }

    private static RaceEntry OpenEntry(GameRun g, int coins)
    {
        var menu = Revealed(g);
        g.Store.SetInt("Coins", coins);
        menu.ModeSelectionnn();
        Assert.True(g.Click("Card6/Face"));
        var entry = RaceEntry.instance!;
        Assert.True(entry.IsOpen, "the Multiplayer card opens the race entry");
        return entry;
    }

    public static TheoryData<int, bool[]> Purses() => new()
    {
        // Half of each pot (100, 250, 500, 1000, 2500, 5000) against the coins.
        { 600, new[] { true, true, true, true, false, false } },
        { 50, new[] { true, false, false, false, false, false } },
        { 49, new[] { false, false, false, false, false, false } },
    };

    [Theory]
    [MemberData(nameof(Purses))]
    public void The_entry_offers_the_stakes_the_player_can_afford(int coins, bool[] open)
    {
        using var g = new GameRun();
        var entry = OpenEntry(g, coins);
        Assert.Equal(open, entry.stakeButtons.Select(b => b.Interactable));
        Assert.Equal(open.Any(o => o), entry.raceButton!.Interactable);
        Assert.Equal(Array.IndexOf(open, true), entry.chosen);
        if (!open.Any(o => o)) Assert.Contains("50 coins", entry.notice!.Content);
        // A stake out of reach cannot be picked.
        entry.PickStake(5);
        Assert.Equal(Array.IndexOf(open, true), entry.chosen);
    }

    [Fact]
    public void The_entry_names_a_new_opponent_and_races_on_the_chosen_stake()
    {
        using var g = new GameRun();
        g.Store.SetString("opponentName", RaceCatalogue.Riders[0]);
        var entry = OpenEntry(g, 2000);
        string name = g.Store.GetString("opponentName");
        Assert.Contains(name, RaceCatalogue.Riders);
        Assert.NotEqual(RaceCatalogue.Riders[0], name);
        Assert.Equal("vs " + name, entry.opponentText!.Content);
        Assert.Equal("Track 1 of 7", entry.trackText!.Content);
        Assert.Contains(AnalyticsSdk.Written, e => e.Name == "multiplayer_mode");
        Assert.True(g.Click("Stake3"));
        Assert.True(g.Click("StartRace"));
        g.RunUntil(() => RaceFlow.instance is { Started: true }, 30, "race 1 to start");
        Assert.Equal((43, 1, 6), (g.Scene, MenuManager.CurrentLevelMultiplayerMode, g.Store.GetInt("currentMode")));
        Assert.Equal((500, "semipro"), (g.Store.GetInt("Bit"), g.Store.GetString("bitMode")));
        // The opponent rides under the name it was entered with.
        Assert.Equal(name, FindLabel(g));
    }

    private static string FindLabel(GameRun g) => g.Rt.FindFirst<OpponentLabel>()!.label!.Content;

    public static TheoryData<int, float, int, int> Climbs() => new()
    {
        // The rows, best first: coins 250000 ... 1500 against times 86400 s ... 300 s.
        // A first opening starts at 10 and passes the two rows with both less time and fewer coins.
        { 5000, 1000, -1, 8 },
        // More coins but less time than every row passes none.
        { 100000, 100, -1, 10 },
        // Rows with more coins stop the climb, however long the player has played.
        { 20000, 20000, -1, 5 },
        // A remembered place is where the row starts; it still climbs from there.
        { 20000, 20000, 7, 5 },
        { 1000, 50, 4, 4 },
    };

    [Theory]
    [MemberData(nameof(Climbs))]
    public void The_players_row_climbs_above_each_row_it_beats_on_time_and_coins(int coins, float seconds, int remembered, int position)
    {
        using var g = new GameRun();
        Revealed(g);
        g.Store.SetInt("Coins", coins);
        g.Store.SetFloat("lastPlaytime", seconds);
        if (remembered > 0) g.Store.SetInt("laspos", remembered);
        Assert.True(g.Click("LeaderboardBtn"));
        var lb = LeaderBoard.instance!;
        Assert.True(lb.Owner.ActiveSelf);
        Assert.Equal(position, lb.player_cur_pos);
        Assert.Equal(position.ToString(), lb.player_pos_no!.Content);
        Assert.Equal(position - 1, lb.player_pos_table!.SiblingIndex);
        if (position != 10 || remembered > 0) Assert.Equal(position, g.Store.GetInt("laspos"));
        else Assert.False(g.Store.HasKey("laspos"));
        // Every other row reads its place in the table, one to ten without the player's.
        var others = lb.dummy_items.Select(d => int.Parse(d.pos_no!.Content)).ToList();
        Assert.Equal(Enumerable.Range(1, 10).Where(p => p != position), others.Order());
        Assert.All(lb.dummy_items, d => Assert.Equal(d.currpos!.SiblingIndex + 1, int.Parse(d.pos_no!.Content)));
        Assert.Equal(coins.ToString(), lb.player_coins_txt!.Content);
    }

    [Theory]
    [InlineData(59.9f, "0 : 59")]
    [InlineData(185.9f, "3 : 5")]
    [InlineData(0f, "0 : 0")]
    [InlineData(3600f, "60 : 0")]
    public void Times_read_minutes_and_seconds_without_leading_zeros(float seconds, string shown) => Assert.Equal(shown, LeaderBoard.TimeText(seconds));

    public static TheoryData<int, int, int, string, string> Profiles() => new()
    {
        // No race yet: the rates are not a number.
        { -1, 0, 0, "N/A", "N/A" },
        // One win of three divides as a fraction, not as whole numbers.
        { 3, 1, 2, "33.33 % ", "66.67 % " },
        { 4, 4, 0, "100.00 % ", "0.00 % " },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_profile_shows_the_race_totals_and_their_rates(int played, int won, int lost, string winRate, string lossRate)
    {
        using var g = new GameRun();
        Revealed(g);
        if (played >= 0) g.Store.SetInt("totalbetsplayed", played);
        g.Store.SetInt("totalwin", won);
        g.Store.SetInt("totalose", lost);
        Assert.True(g.Click("ProfileBtn"));
        var p = MulitplayerProfile.instance!;
        Assert.Equal((winRate, lossRate), (p.win_rate_txt!.Content, p.lose_rate_txt!.Content));
        Assert.Equal((Math.Max(0, played).ToString(), won.ToString(), lost.ToString()), (p.total_bet_played_txt!.Content, p.total_win_txt!.Content, p.total_fails_txt!.Content));
        Assert.Equal(g.Store.GetInt("Coins").ToString(), p.coins_txt!.Content);
        // Esc closes it.
        g.Tap(Engine.Core.Key.Escape);
        Assert.False(p.Owner.ActiveSelf);
    }

    [Fact]
    public void A_won_race_counts_in_the_profile()
    {
        using var g = RaceTests.Racing(1);
        RaceFlow.instance!.Crossed(GameManager.instance!, opponent: false);
        g.RunUntil(() => RaceFlow.instance!.MultiplayerComplete!.ActiveSelf, 5, "the result panel");
        Assert.True(g.Click("RaceMenu"));
        g.RunUntil(() => g.Scene == GameCatalogue.MenuScene, 10, "the menu");
        Revealed(g);
        Assert.True(g.Click("ProfileBtn"));
        var p = MulitplayerProfile.instance!;
        Assert.Equal(("1", "1", "0", "100.00 % "), (p.total_bet_played_txt!.Content, p.total_win_txt!.Content, p.total_fails_txt!.Content, p.win_rate_txt!.Content));
    }
}
