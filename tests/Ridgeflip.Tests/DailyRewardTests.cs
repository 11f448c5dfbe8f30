/*
 * Exercises the daily reward from start-up to the end of its seven days, through a whole GameRun.
 * A test either starts with a new store or calls Returning for a saved player, then has Daily
 * bring up the menu and hand over the live MM_DailyReward. From there it opens the panel with
 * RewardButton, claims or browses, and compares the panel's objects and texts with the saved
 * values. Day holds the last day claimed, so the reward on offer is the one for Day + 1.
 */
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

public class DailyRewardTests
{
    /// <summary>
    /// Local, like the device clock the tests set from it; it is converted to universal time where
    /// it is stored or compared with a stored time.
    /// </summary>
    private static readonly DateTime ClaimedAt = new(2026, 3, 10, 10, 0, 0, DateTimeKind.Local);

    // A returning player: the given rewards claimed, the last one at ClaimedAt, the menu opened at `now`.
    private static GameRun Returning(int day, DateTime now, int coins = 0, string? leave = null)
    {
        var store = ProgressStore.InMemory();
        store.SetInt("weeklyReward", 1);
        store.SetInt("Day", day);
        store.SetInt("Claimed", 1);
        store.SetInt("Coins", coins);
        store.SetString("TimeAtLeave", leave ?? MM_DailyReward.WriteClaimTime(ClaimedAt.ToUniversalTime()));
        var g = new GameRun(store: store);
        // Set before Daily opens the menu, so the reward starts up with this time and not the
        // run's default.
        g.Device.Now = now;
        return g;
    }

    private static MM_DailyReward Daily(GameRun g)
    {
        g.ReachMenu();
        // A new player's store gets weeklyReward only during start-up, so waiting for it keeps a
        // test from reading the store too early. Returning has already set it, and there the wait
        // is for the instance and its panel.
        g.RunUntil(() => MM_DailyReward.instance is { } d && g.Store.GetInt("weeklyReward") == 1 && d.dailyPanel != null, 5, "the daily reward");
        g.Session.RunFor(0.1);
        return MM_DailyReward.instance!;
    }

    [Fact]
    public void The_first_start_claims_day_one_at_once_and_starts_a_full_day_countdown()
    {
        using var g = new GameRun();
        var d = Daily(g);
        // Nothing has been clicked yet: reaching the menu alone paid the 4000 coins and moved Day
        // to 1.
        Assert.Equal((1, 4000, 1, 1), (g.Store.GetInt("weeklyReward"), g.Store.GetInt("Coins"), g.Store.GetInt("Day"), g.Store.GetInt("Claimed")));
        Assert.False(d.IsDue);
        Assert.False(d.rewardAvailIcon!.ActiveSelf);
        d.RewardButton();
        Assert.Equal("24:00:00", d.TimerText);
        g.Session.RunFor(1.05);
        Assert.Equal("23:59:59", d.TimerText);
        // The arrays count from zero: index 0 is day 1, now ticked with its reward hidden, and
        // index 1 is day 2, still to come.
        Assert.True(d.ticks[0].ActiveSelf && !d.rewards[0].ActiveSelf && d.rewards[1].ActiveSelf);
        Assert.False(d.claimRewardBtn!.GetComponent<Engine.UI.Button>()!.Interactable);
    }

    /// <summary>
    /// The limit is inclusive: 1439 minutes leave one minute to wait, 1440 are enough. Three days
    /// away still make one reward due, not three.
    /// </summary>
    public static TheoryData<int, bool, string> ReturnTimes => new()
    {
        // minutes after yesterday's 10:00 claim, a reward due, the countdown shown
        { 23 * 60 + 59, false, "00:01:00" },
        { 24 * 60, true, "READY" },
        { 3 * 24 * 60, true, "READY" },
        { 60, false, "23:00:00" },
    };

    [Theory]
    [MemberData(nameof(ReturnTimes))]
    public void A_reward_is_due_a_full_day_after_the_last_claim(int minutesLater, bool due, string countdown)
    {
        using var g = Returning(2, ClaimedAt.AddMinutes(minutesLater), coins: 100);
        var d = Daily(g);
        Assert.Equal(due, d.IsDue);
        Assert.Equal(due, d.rewardAvailIcon!.ActiveSelf);
        d.RewardButton();
        Assert.Equal(countdown, d.TimerText);
        d.ClaimAndConfirm();
        // Day 3's reward is the fourth bike: no coins either way, the bike only when it was due.
        Assert.Equal((due ? 1 : 0, due ? 3 : 2, 100), (g.Store.GetInt("Car3"), g.Store.GetInt("Day"), g.Store.GetInt("Coins")));
        Assert.Equal(due, d.DailyClaimedPopUp!.ActiveSelf);
    }

    [Fact]
    public void A_claim_pays_once_however_often_the_button_is_pressed()
    {
        using var g = Returning(1, ClaimedAt.AddDays(1), coins: 0);
        var d = Daily(g);
        d.RewardButton();
        Assert.True(g.Click("ClaimReward"));
        // Calls the claim directly, past the button. A second payment would show as more than 2000
        // coins or a Day above 2.
        d.ClaimYourReward();
        d.ClaimYourReward();
        Assert.Equal((2000, 2), (g.Store.GetInt("Coins"), g.Store.GetInt("Day")));
        Assert.Contains("DAY - 2 REWARD", d.claimedTextshow!.Content);
    }

    [Fact]
    public void A_clock_set_back_pays_nothing_and_counts_a_full_day_from_now()
    {
        // The clock reads 30 hours before the stored claim. Counting from that claim would show 54
        // hours, so the stored time has to be replaced by the present one, which the last
        // assertion confirms.
        var back = ClaimedAt.AddHours(-30);
        using var g = Returning(1, back, coins: 500);
        var d = Daily(g);
        Assert.False(d.IsDue);
        d.RewardButton();
        Assert.Equal("24:00:00", d.TimerText);
        d.ClaimYourReward();
        Assert.Equal((500, 1), (g.Store.GetInt("Coins"), g.Store.GetInt("Day")));
        Assert.Equal(back.ToUniversalTime(), MM_DailyReward.ReadClaimTime(g.Store.GetString("TimeAtLeave")));
    }

    [Fact]
    public void Day_six_offers_the_surprise_which_grants_the_sixth_bike_after_twelve_seconds_and_ends_the_week()
    {
        using var g = Returning(6, ClaimedAt.AddDays(1));
        var d = Daily(g);
        d.RewardButton();
        Assert.False(d.claimRewardBtn!.ActiveSelf);
        Assert.True(d.seeSupriseBtn!.ActiveSelf);
        Assert.True(g.Click("SeeSurprise"));
        // The two runs bracket the twelve seconds: no bike at 11.5, the bike at 12.5. Car keys
        // count from zero, so Car5 is the sixth. Day moves to 7 once the surprise is claimed.
        g.Session.RunFor(11.5);
        Assert.Equal(0, g.Store.GetInt("Car5"));
        g.Session.RunFor(1);
        Assert.Equal(1, g.Store.GetInt("Car5"));
        Assert.True(g.Click("ClaimSurprise"));
        Assert.Equal((7, 1), (g.Store.GetInt("Day"), g.Store.GetInt("Claimed")));
    }

    [Fact]
    public void After_the_seventh_day_a_new_day_adds_nothing()
    {
        // Two days have passed, so by time alone a reward would be due; it is Day 7 that stops it.
        using var g = Returning(7, ClaimedAt.AddDays(2), coins: 1234);
        var d = Daily(g);
        Assert.False(d.rewardAvailIcon!.ActiveSelf);
        d.RewardButton();
        Assert.Equal(("DAILY", "ALL 7 DAYS REWARD CLAIMED"), (d.dailyRewardDayText!.Content, d.rewardText!.Content));
        Assert.False(NextRewardCaption(g).Owner.ActiveInHierarchy); // no "next reward" over nothing
        d.ClaimYourReward();
        Assert.Equal((1234, 7), (g.Store.GetInt("Coins"), g.Store.GetInt("Day")));
    }

    /// <summary>
    /// With Day 2 the third card is next and carries the countdown; with Day 4 it is already
    /// claimed and the fifth is next. Both rows browse to the same card, counter 2.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(4, false)]
    public void Browsing_to_the_third_card_shows_it_and_the_countdown_only_when_it_is_next(int day, bool timerShown)
    {
        using var g = Returning(day, ClaimedAt.AddHours(2));
        var d = Daily(g);
        d.RewardButton();
        d.Browse(0.3f);
        Assert.Equal(("DAY - 3 ", "CAR 4 ", 2), (d.dailyRewardDayText!.Content, d.rewardText!.Content, d.counter));
        Assert.Equal(timerShown, d.timer!.Owner.ActiveSelf);
        Assert.Equal(timerShown, NextRewardCaption(g).Owner.ActiveInHierarchy);
    }

    /// <summary>
    /// Inactive texts are searched too, because tests also ask for the caption while it is hidden.
    /// Single makes a missing or duplicated caption fail.
    /// </summary>
    private static Engine.UI.Text NextRewardCaption(GameRun g) =>
        g.Rt.FindAll<Engine.UI.Text>(includeInactive: true).Single(t => t.Content == "NEXT REWARD");

    [Theory]
    [InlineData("")]
    [InlineData("not a date")]
    [InlineData("03/10/2026 10:00:00")] // a culture's own date form is not trusted: it reads differently elsewhere
    public void The_claim_time_is_stored_as_universal_round_trip_text(string unreadable)
    {
        // The extra ticks are 0.1234567 s, so a format that drops or rounds fractions of a second
        // fails the comparison.
        var t = new DateTime(2026, 3, 10, 9, 59, 59, DateTimeKind.Utc).AddTicks(1234567);
        string text = MM_DailyReward.WriteClaimTime(t);
        Assert.Equal(t, MM_DailyReward.ReadClaimTime(text));
        // DateTime equality compares ticks and ignores Kind, so the universal marker is checked in
        // the text itself.
        Assert.EndsWith("Z", text);
        Assert.Equal(DateTime.MinValue, MM_DailyReward.ReadClaimTime(unreadable));
    }
}
