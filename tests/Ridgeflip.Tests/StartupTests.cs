/*
 * Runs the game from launch on its session clock and checks what the start-up chain has done at
 * chosen moments: which keys are stored, which scene is loaded, when the loading screen lifts and
 * how a damaged store is announced. Each test builds its own GameRun, some over a prepared store
 * or with a changed device, advances it with RunTo and then reads prefs, scene and components.
 * RunTo takes a point on the session clock, not a duration, so a wait counted from now is written
 * as Session.Time plus a span.
 */
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

public class StartupTests
{
    // The splash's first-run keys, and the two volumes the audio controller stores unattenuated half a second in.
    private static readonly string[] SeededKeys =
        ["CheckRAMStatus", "Car0", "FirstInitialize", "GotIndex", "JustMusicOff", "WholeSoundsOff", "control", "currentMode", "qualityLevel",
         "setMusicVolume", "setSoundVolume"];

    [Theory]
    [InlineData(8192f, 1)]
    [InlineData(2049f, 1)]
    [InlineData(2048f, 0)] // exactly 2048 counts as low memory
    [InlineData(1024f, 0)]
    public void A_new_store_after_the_splash_holds_exactly_the_seeded_keys(float memory, int quality)
    {
        using var g = new GameRun(memory);
        g.RunTo(5); // past the first-run initialisation at 2 s, before the menu at 7.2 s
        Assert.Equal(1, g.Scene);
        var prefs = g.Prefs();
        // Both sides are sorted the same way, so a missing key fails as well as an extra one. A
        // key newly seeded at start-up has to be added to SeededKeys.
        Assert.Equal(SeededKeys.OrderBy(k => k, StringComparer.Ordinal), prefs.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(
            (1, 1, 1, 1, 0, 1, "button", memory, quality),
            ((int)prefs["FirstInitialize"], (int)prefs["Car0"], (int)prefs["WholeSoundsOff"], (int)prefs["JustMusicOff"], (int)prefs["GotIndex"],
             (int)prefs["currentMode"], (string)prefs["control"], (float)prefs["CheckRAMStatus"], (int)prefs["qualityLevel"]));
        Assert.Equal(quality, g.Rt.QualityLevel);
    }

    [Fact]
    public void A_store_with_keys_but_no_current_mode_gets_only_that_key()
    {
        var store = ProgressStore.InMemory();
        store.SetInt("FirstInitialize", 1);
        store.SetInt("Coins", 1234);
        store.SetFloat("CheckRAMStatus", 4096f);
        store.SetInt("qualityLevel", 0); // chosen by the player on a big machine: kept
        // The device reports 8192 while the store says 4096 and quality 0. Seeding this store
        // again would change both values and show up in the comparison below.
        using var g = new GameRun(8192, store);
        var before = g.Prefs();
        g.RunTo(5);
        var after = g.Prefs();
        Assert.Equal(1, after["currentMode"]);
        after.Remove("currentMode");
        // The audio controller stores the volumes it found missing, unattenuated.
        Assert.Equal((0f, 0f), ((float)after["setMusicVolume"], (float)after["setSoundVolume"]));
        after.Remove("setMusicVolume");
        after.Remove("setSoundVolume");
        Assert.Equal(before, after);
        Assert.Equal(0, g.Rt.QualityLevel);
    }

    [Fact]
    public void A_device_that_cannot_tell_its_memory_logs_and_launches_at_low_quality()
    {
        using var g = new GameRun();
        // Set before the clock first moves, because the memory is read during the run.
        g.Device.MemoryFails = true;
        g.RunTo(8);
        Assert.Equal(2, g.Scene);
        Assert.Contains(Log.Errors, e => e.Contains("Exception :"));
        Assert.Equal(0, g.Store.GetInt("qualityLevel"));
        Assert.False(g.Store.HasKey("CheckRAMStatus"));
    }

    [Fact]
    public void The_chain_forwards_to_the_splash_at_1s_and_the_menu_at_7_2s_which_lifts_the_loading_screen()
    {
        using var g = new GameRun();
        // Each scene change is sampled on both sides: 0.95 and 1.1 around the one at 1 s, 7.15 and
        // 7.3 around the one at 7.2 s.
        g.RunTo(0.95);
        Assert.Equal(0, g.Scene);
        g.RunTo(1.1);
        Assert.Equal(1, g.Scene);
        var ads = Ads_manager.instance!;
        Assert.True(ads.IsLoadingShown);
        g.RunTo(7.15);
        Assert.Equal(1, g.Scene);
        g.RunTo(7.3);
        Assert.Equal(2, g.Scene);
        Assert.True(ads.IsLoadingShown); // the menu keeps it up for 0.3 s
        Assert.Same(ads, Ads_manager.instance); // the persistent controller survived both loads
        g.RunTo(7.7);
        Assert.False(ads.IsLoadingShown);
        Assert.False(ads.IsLoadingAdsShown);
        Assert.Equal(1, g.Store.GetInt("AppOpen"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void The_loading_bar_fills_in_about_one_and_a_quarter_seconds()
    {
        using var g = new GameRun();
        g.RunUntil(() => g.Rt.FindFirst<FillLoading>() != null, 2, "the splash's loading screen");
        // The bar is timed from the moment its component is found, so the check does not depend on
        // when the splash appears.
        double shown = g.Session.Time;
        var bar = g.Rt.FindFirst<FillLoading>()!;
        g.RunTo(shown + 1.15);
        Assert.InRange(bar.Fill, 0.8f, 0.99f);
        g.RunTo(shown + 1.35);
        Assert.True(bar.Fill > 0.99f, $"fill {bar.Fill}");
        Assert.False(bar.IsInvoking());
    }
}

public class DamagedStoreTests
{
    [Fact]
    public void A_damaged_store_is_announced_on_screen_and_the_chain_goes_on()
    {
        using var d = new TempDir();
        File.WriteAllText(d.File("progress.db"), "this is not a database, just some words that happen to be long enough to look like a header");
        Log.Reset(); Log.Quiet = true;
        using var g = new GameRun(store: ProgressStore.Open(d.File("progress.db")));
        g.RunTo(1.5);
        var toast = g.Rt.FindFirst<NoticeToast>()!;
        Assert.Contains("could not be read", toast.Shown);
        g.RunTo(8);
        Assert.Equal(2, g.Scene);
        // The seeding ran on the store that replaced the unreadable one.
        Assert.Equal(1, g.Store.GetInt("FirstInitialize"));
        Assert.Null(toast.Shown); // gone after a while
    }

    [Fact]
    public void The_notice_waits_while_the_consent_question_covers_it()
    {
        using var d = new TempDir();
        File.WriteAllText(d.File("progress.db"), "this is not a database, just some words that happen to be long enough to look like a header");
        Log.Reset(); Log.Quiet = true;
        using var g = new GameRun(store: ProgressStore.Open(d.File("progress.db")));
        g.RunTo(0.5);
        Ridgeflip.Sdk.HouseAdScreen.ShowConsent(_ => { });
        // In the test above the notice is gone by 8 s. Here it must still be up at 15 s, and it
        // goes between 6 and 9 s after the question is declined.
        g.RunTo(15);
        var toast = g.Rt.FindFirst<NoticeToast>()!;
        Assert.Contains("could not be read", toast.Shown);
        Assert.True(g.Click("ConsentDecline"));
        g.RunTo(g.Session.Time + 6);
        Assert.Contains("could not be read", toast.Shown);
        g.RunTo(g.Session.Time + 3);
        Assert.Null(toast.Shown);
    }
}
