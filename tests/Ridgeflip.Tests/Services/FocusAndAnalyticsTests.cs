/*
 * Checks what surrounds the advertisements: the focus path in a level, the analytics log, the
 * layering of settings and the remembered consent answer. The focus tests swap the level's
 * controller for FakeLevelHost, so what the manager commands can be read from its call list in
 * order. The analytics and consent tests open a progress store in a temporary folder, because the
 * log and the answer are kept beside it. Services are read through static members, so the
 * assertions come while the test's own run is still open.
 */
using System.Text.Json;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Sdk;

namespace Ridgeflip.Tests.Services;

public class FocusTests
{
    // A full-screen advertisement during a level takes the focus: the level pauses (or, during the start
    // countdown, freezes) and its clocks step out; when it closes they step back in and time runs again,
    // except behind the pause panel.
    [Theory]
    [InlineData(false, false, "Pause", 1f)]
    [InlineData(false, true, "Pause", 0.5f)]
    [InlineData(true, false, null, 0f)]
    public void A_full_screen_advertisement_in_a_level_pauses_and_resumes_it(bool countdown, bool pausePanel, string? command, float timeScaleAfter)
    {
        using var r = new AdsRun(tune: s => AdsRun.Fill(s, "interstitial"));
        r.Level();
        // Adding the fake destroys the level's GameManager, so the Pause command is only recorded
        // and changes nothing. The test therefore sets the panel flag and the time scale by hand
        // where a real controller would.
        var h = r.Add<FakeLevelHost>();
        h.IsStartCountdownWaiting = countdown;
        // The interstitial loads in 0.2 s, so 0.5 s is enough to have it ready before it is asked
        // to show.
        r.Ads.RequestInterstitial();
        r.Run(0.5);
        // 0.5 tells the outcomes apart: 0 is the countdown's freeze, 1 is a resume, and 0.5 means
        // the scale was left alone.
        r.Rt.Time.TimeScale = 0.5f;

        r.Ads.DialogboxAds(); // as at the end of a race, with no overlay up
        Assert.NotNull(HouseAdScreen.Showing);
        Assert.Equal(command == null ? [] : new[] { command }, h.Calls.Where(c => c == "Pause").ToArray());
        // The stored flag goes with the Pause command; the countdown row has neither and is held
        // by the zero time scale instead.
        Assert.Equal(command == null ? 0 : 1, r.G.Store.GetInt("gamePauseFromFocus"));
        Assert.Contains("TimerSettingsAtFocusOut", h.Calls);
        if (countdown) Assert.Equal(0f, r.Rt.Time.TimeScale);

        h.IsPausePanelShown = pausePanel;
        if (!countdown && !pausePanel) r.Rt.Time.TimeScale = 0.5f;
        HouseAdScreen.CloseFullScreen();
        Assert.Contains("TimerSettingsAtFocusIn", h.Calls);
        // The countdown row's 0 describes the time under the advertisement, so it maps to 1 after
        // the close. The pause-panel row stays at 0.5, since a resume there would run the game
        // behind the panel.
        Assert.Equal(timeScaleAfter == 0f ? 1f : timeScaleAfter, r.Rt.Time.TimeScale);
        Assert.True(r.G.Store.GetFloat("lastPlaytime") > 0);
    }

    [Fact]
    public void A_cross_promotion_card_in_a_level_pauses_through_the_focus_path_and_its_close_resumes()
    {
        using var r = new AdsRun(tune: s => AdsRun.Fill(s, "crossInterstitial"));
        r.Level();
        var h = r.Add<FakeLevelHost>();
        // No interstitial was requested and only the cross-promotion placement fills, so the card
        // comes up within this call.
        r.Ads.DialogboxAds();
        Assert.Equal(AdBrand.CrossPromo, HouseAdScreen.Showing?.Brand);
        Assert.True(r.Rt.HasFocus); // the card draws inside the app
        Assert.Equal(["Pause", "TimerSettingsAtFocusOut"], h.Calls);
        HouseAdScreen.CloseFullScreen();
        Assert.Equal(["Pause", "TimerSettingsAtFocusOut", "TimerSettingsAtFocusIn"], h.Calls);
        // The exact list above shows that closing does not stop the music itself; that call
        // follows within 0.6 s of game time.
        r.Run(0.6);
        Assert.Contains("StopGameplayMusic", h.Calls); // sound and music are on after the first launch
    }
}

public class AnalyticsTests
{
    /// <summary>
    /// Reads one JSON object per line and throws on a line that is not JSON, so leftovers in the
    /// log fail the test too. Params come back as raw text, null when the property is absent, and
    /// stay usable after the document is disposed.
    /// </summary>
    private static (string Event, string? Params)[] LogLines(string path)
        => File.ReadAllLines(path).Select(l =>
        {
            using var d = JsonDocument.Parse(l);
            var root = d.RootElement;
            return (root.GetProperty("event").GetString()!, root.TryGetProperty("params", out var p) ? p.GetRawText() : null);
        }).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Events_are_dropped_until_the_service_is_ready_then_written_to_the_data_folder(bool available)
    {
        // Using variables are disposed in reverse order, so the folder outlasts the run whose
        // store lives in it.
        using var d = new TempDir();
        using var r = new AdsRun(store: ProgressStore.Open(d.File("progress.db")), tune: s => s.AnalyticsAvailable = available);
        r.Run(0.5);
        var analytics = Analytics_Manager.instance!;
        // At 0.5 s the service is not ready and this event is lost, not queued: Start_1 is missing
        // from the exact list below. The events sent 2.5 s later are written.
        analytics.events("ClassicStunts_Start_1");
        r.Run(2.5);
        analytics.events("ClassicStunts_Start_2");
        analytics.NestedEvents("CarPurchased", "carindex", "3");
        r.Menu(); // the manager outlives the scene changes
        Analytics_Manager.instance!.events("race_finish");

        string path = d.File(AnalyticsSdk.FileName);
        Assert.Equal(available, analytics.analyticsInitialized);
        if (!available) { Assert.False(File.Exists(path)); return; }
        Assert.Equal(
            [("ClassicStunts_Start_2", null), ("CarPurchased", "{\"carindex\":\"3\"}"), ("race_finish", null)],
            LogLines(path));
        Assert.Equal(TimeSpan.FromMinutes(30), AnalyticsSdk.SessionTimeout);
        Assert.True(AnalyticsSdk.UserProperties.ContainsKey("sign_up_method"));
    }

    [Fact]
    public void A_long_session_keeps_recent_events_in_memory_and_sets_an_oversized_file_aside()
    {
        using var d = new TempDir();
        string path = d.File(AnalyticsSdk.FileName);
        // One byte over the roll limit, and not JSON: had the log been appended to this file,
        // LogLines would throw on its first line.
        File.WriteAllText(path, new string('x', (int)Log.RollBytes + 1) + "\n");
        using var r = new AdsRun(store: ProgressStore.Open(d.File("progress.db")));
        r.Run(3);
        var analytics = Analytics_Manager.instance!;
        // Three times the memory limit forces trimming, while the file must still hold every ride.
        int total = AnalyticsSdk.KeptInMemory * 3;
        for (int i = 0; i < total; i++) analytics.events($"ride_{i}");

        Assert.InRange(AnalyticsSdk.Written.Count, AnalyticsSdk.KeptInMemory / 2, AnalyticsSdk.KeptInMemory);
        Assert.Equal($"ride_{total - 1}", AnalyticsSdk.Written[^1].Name);
        Assert.True(File.Exists(path + ".1"));
        var names = LogLines(path).Select(l => l.Event).ToArray();
        // Only the last names are compared, so events logged before the loop do not matter.
        Assert.Equal(Enumerable.Range(0, total).Select(i => $"ride_{i}"), names.Skip(names.Length - total));
    }

    [Fact]
    public void A_bad_event_name_is_logged_as_an_error_and_the_caller_goes_on()
    {
        using var r = new AdsRun();
        r.Run(3);
        // The line break and the JSON after it would read as a second event in a log of one object
        // per line, so the whole name must be refused.
        Analytics_Manager.instance!.events("bad name\n{\"event\":\"forged\"}");
        Analytics_Manager.instance!.events("multiplayer_mode");
        Assert.Equal([new AnalyticsEvent("multiplayer_mode", null, null)], AnalyticsSdk.Written);
        Assert.Contains(Log.Errors, e => e.StartsWith("Exception : ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null means the mode has no such event: mode 5 lacks a final failure and mode 6 has none at
    /// all. Spelling and casing differ within a row, so the names cannot be built from one mode
    /// name.
    /// </summary>
    [Theory]
    [InlineData(1, 7, "ClassicStunts_Start_7", "ClassicStunts_Complete_7", "level_failed_ClassicMode", "classicMode_failed_AfterTwoRespawn")]
    [InlineData(4, 25, "FruitFrenzy_Start_25", "FruitFrenzy_Complete_25", "level_failed_fruitfrenzyMode", "fruitfrezyMode_failed_AfterTwoRespawn")]
    [InlineData(5, 12, "SkyDivers_Start_12", "SkyDivers_Complete_12", "level_failed_skydiversMode", null)]
    [InlineData(6, 3, null, null, null, null)]
    public void Mode_events_have_their_exact_names(int mode, int level, string? start, string? complete, string? first, string? final)
    {
        Assert.Equal(
            (start, complete, first, final),
            (AnalyticsEventNames.LevelStart(mode, level), AnalyticsEventNames.LevelComplete(mode, level), AnalyticsEventNames.LevelFirstFailure(mode), AnalyticsEventNames.LevelFinalFailure(mode)));
        Assert.Equal("C4_Multiplayer_completeLevel_3", AnalyticsEventNames.RaceTier("expert", 3));
        Assert.Null(AnalyticsEventNames.RaceTier("", 3));
    }
}

public class AdSettingsTests
{
    [Fact]
    public void The_data_folders_file_overrides_the_defaults_and_a_preset_overrides_both()
    {
        using var d = new TempDir();
        // Three values here are unusable: the load word, the game id and the unit name with a
        // space. Each keeps its default without spoiling its neighbours, so the rewarded settings
        // and testMode still apply.
        File.WriteAllText(d.File(AdSettings.FileName), """
            { "placements": { "rewarded": { "load": "error", "videoSeconds": 9 }, "interstitial": { "load": "sometimes" } },
              "secondaryGameId": "12; rm -rf", "units": { "banner": "my banner" }, "testMode": true }
            """);
        Log.Reset(); Log.Quiet = true;
        var warnings = new List<string>();
        Log.Logged += (level, text) => { if (level == Log.WarningLevel) warnings.Add(text); };
        var s = AdSettings.ForRun(RidgeflipGame.DefaultContentRoot, d.Path, null, headless: true);
        Assert.Equal((LoadOutcome.Error, 9f), (s.For("rewarded").Load, s.For("rewarded").VideoSeconds));
        Assert.Equal(LoadOutcome.Fill, s.For("interstitial").Load); // a bad value keeps the default
        Assert.Equal("4817263", s.SecondaryGameId);
        Assert.Equal("rf-unit-banner-top", s.Units["banner"]);
        Assert.True(s.TestMode);
        Assert.Equal(3, warnings.Count); // each bad value named once
        Assert.Contains(warnings, w => w.Contains("placements.interstitial.load", StringComparison.Ordinal));

        // The same file is read again, but now the preset wins: rewarded goes from the file's
        // Error to Empty.
        s = AdSettings.ForRun(RidgeflipGame.DefaultContentRoot, d.Path, "nofill", headless: false);
        Assert.Equal(LoadOutcome.Empty, s.For("rewarded").Load);
        Assert.Null(s.AutoCloseSeconds);
    }

    [Fact]
    public void The_consent_form_asks_once_and_the_answer_is_remembered_in_the_data_folder()
    {
        using var d = new TempDir();
        // The tune callback runs after AdsRun has switched the consent form off, so it can switch
        // it back on. The block closes this run before the next one opens the same store.
        using (var r = new AdsRun("fill", ProgressStore.Open(d.File("progress.db")), s => s.ConsentRequired = true))
        {
            r.Run(1.5);
            Assert.True(HouseAdScreen.IsConsentShown);
            Assert.True(r.Rt.GetSystem<Ridgeflip.Engine.UI.UISystem>()!.Click("ConsentDecline"));
            r.Run(0.1);
            Assert.False(HouseAdScreen.IsConsentShown);
            Assert.Equal("declined", Consent.Answer);
            Assert.Null(Consent.LastRequest!.Debug); // debug settings only when the settings ask for them
        }
        using (var again = new AdsRun("fill", ProgressStore.Open(d.File("progress.db")), s => s.ConsentRequired = true))
        {
            again.Run(1.5);
            Assert.False(HouseAdScreen.IsConsentShown);
            // A refusal counts as an answer, so the status is Obtained and no form comes up.
            Assert.Equal(ConsentStatus.Obtained, Consent.Status);
        }
    }
}
