using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

// The finish: stars and coins worked out and saved at once, then the completion screen with its count-ups,
// the rate-us panel, the bike reward and the completion dialog; the coin doubler and the level skip.
public partial class GameManager
{
    /// <summary>How the current attempt ended: null while riding, "crashed" after a fatal contact, "failed" once the level has failed, "finished" once the completion has worked out stars and coins.</summary>
    public static string? Outcome { get => LevelScene.Current.Outcome; set => LevelScene.Current.Outcome = value; }

    /// <summary>The store page the rate-us panel opens.</summary>
    public string rateUsLink = "https://ridgeflip.example.com/review";
    /// <summary>The privacy policy page.</summary>
    public string privacyPolicyLink = "https://ridgeflip.example.com/privacy";

    private bool completedThisAttempt;

    /// <summary>Shows the big "LEVEL n / COMPLETED" caption while the finish camera flies in.</summary>
    public void DriverInstanceforLevelComplete()
    {
        try
        {
            if (LevelCompleteText == null) return;
            LevelCompleteText.Content = CompletedCaption();
            LevelCompleteText.Owner.SetActive(true);
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    private string? completedCaption, completedCaptionOf;

    // Made again only when the level caption changes (it is made with the caption), so the finish builds no text.
    private string CompletedCaption()
    {
        var shown = LevelCounter?.Content ?? "LEVEL " + Rules.Level;
        if (!ReferenceEquals(shown, completedCaptionOf)) { completedCaptionOf = shown; completedCaption = shown + "\n COMPLETED"; }
        return completedCaption!;
    }

    /// <summary>
    /// Called 4 s after the finish: works out the stars and coins, records the level as completed with its best
    /// stars, pays the coins (before any animation, so leaving early loses nothing) and opens the completion
    /// screen. Runs once per attempt, whoever calls it.
    /// </summary>
    public void levelComplete()
    {
        if (completedThisAttempt) return;
        completedThisAttempt = true;
        try
        {
            LevelCompletepanel?.SetActive(false);
            if (HUDPanel != null && HUDPanel.ActiveSelf) HUDPanel.SetActive(false);
            var lm = LevelManager.inst;
            if (lm != null)
            {
                lm.CompleteAnalytics();
                lm.gamePlayeAudio?.Stop();
                if (lm.cam != null) lm.cam.Enabled = false;
                lm.CoinSound?.Stop();
            }
            if (IsFailedPanelShown) return;
            Outcome = "finished";

            totalCoins = remainingChances switch { >= 3 => 2000, 2 => 1340, 1 => 670, _ => 0 };
            SetText(completeCoinsText, totalCoins);
            Rules.MarkCompleted();
            Rules.BoardRows(this);
            star = Rules.Stars(this, lm);
            Rules.RecordBestStars(star);
            if (starTextNeededText != null) starTextNeededText.Content = "YOU HAVE EARNED " + GameText.Count(star, "STAR", "STARS");
            blankStarFX?.SetActive(star != 3);
            if (starfx?.GetComponent<starFxController>() is { } fx) { fx.ea = star; fx.Restart(); }
            done = false;
            OldValue = 0;
            SetText(backFlipCoinsText, back_flips * 100);
            totalCoins += back_flips * 100;
            if (totalTimeText != null) totalTimeText.Content = Clock((int)currentTimer, ":");
            SetText(totalTimeCoinsText, star * 150);
            totalCoins += star * 150;

            if (!Rules.PaysRewards)
            {
                totalCoins = 0;
                foreach (var t in new[] { completeCoinsText, frontFlipCoinsText, backFlipCoinsText, totalTimeCoinsText }) SetText(t, 0);
                CashDoublerButton?.SetActive(false);
            }
            Coins.Grant(totalCoins);
            Orignal = totalCoins;
            HudTexts.PrepareCount(Orignal, Math.Max(1, Orignal / 90));
            if (totalText != null)
            {
                totalText.Content = "0000";
                totalText.Owner.Transform.Parent?.GetChild(0).Owner.SetActive(true);
            }
            Car_Controller.instance?.body?.GetComponent<AudioSource>()?.Stop();
            disableSounds();
            var ads = Ads_manager.instance;
            ads?.HideMediumBanner();
            ads?.HideSmallBanner();
            if (LevelFacts.Has(LevelFact.ShowsRateUs, Rules.Number, Rules.Level) && Prefs.GetInt("RateUsDone") == 0)
            {
                LevelCompletepanel?.SetActive(false);
                LevelCompleteText?.Owner.SetActive(false);
                RateUsPanel?.SetActive(true);
                PreventFromFocusToPause = true;
            }
            else LevelCompletePanelAfterRateUs();
            Invoke(nameof(Cameraget), 0.1f);
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    internal void FlipRows(int level, int count, int coinsEach)
    {
        SetText(completeNumberText, level);
        SetText(frontFlipText, count);
        SetText(frontFlipCoinsText, count * coinsEach);
        totalCoins += count * coinsEach;
        SetText(backFlipText, back_flips);
    }

    private static void SetText(Engine.UI.Text? t, int value)
    {
        if (t != null) t.Content = HudTexts.Number(value);
    }

    /// <summary>Stars from the time: within the star time 3, within 1.5 times it 2, else 1 (whole seconds).</summary>
    public static int TimeStars(float seconds, int starsTime)
    {
        int t = (int)seconds;
        if (t <= starsTime) return 3;
        if (t <= (int)(starsTime * 1.5f)) return 2;
        return 1;
    }

    private static void MarkLevel(string key)
    {
        if (Prefs.GetInt(key) == 0) Prefs.SetInt(key, 1);
    }

    /// <summary>A level's best stars, and the mode's total moved by the gain while it is within its limit.</summary>
    public static void RecordBestStars(string levelKey, string totalKey, int limit, int star)
    {
        int best = Prefs.GetInt(levelKey);
        if (best >= star) return;
        int sum = Prefs.GetInt(totalKey);
        if (sum <= limit) Prefs.SetInt(totalKey, sum - best + star);
        Prefs.SetInt(levelKey, star);
    }

    /// <summary>True when a bike can still be offered: one neither owned nor declined.</summary>
    public static bool AnyBikeToOffer()
    {
        for (int k = 1; k <= 5; k++)
            if (Prefs.GetInt("Car" + k) != 1 && Prefs.GetInt("Car" + k + "_denay") != 1) return true;
        return false;
    }

    /// <summary>The completion board after the rate-us panel (or straight away): the bike reward when a bike is still to be had, else the coin count-up and the dialog.</summary>
    public void LevelCompletePanelAfterRateUs()
    {
        try
        {
            RateUsPanel?.SetActive(false);
            LevelCompletepanel?.SetActive(true);
            LevelCompleteText?.Owner.SetActive(false);
            PreventFromFocusToPause = true;
            var reward = LevelCompletepanel != null && LevelCompletepanel.Transform.ChildCount > 0 ? LevelCompletepanel.Transform.GetChild(0).Owner : null;
            // With every bike owned or declined there is nothing to offer: the panel is skipped and its counter left alone.
            if (Rules.PaysRewards && AnyBikeToOffer() && reward != null)
            {
                reward.SetActive(true);
                return;
            }
            reward?.SetActive(false);
            ContinueAfterBikeReward();
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>The completion goes on past the bike reward: the total counts up and the dialog opens, after an interstitial when one is ready.</summary>
    public void ContinueAfterBikeReward()
    {
        try
        {
            if (LevelCompletepanel != null && LevelCompletepanel.Transform.ChildCount > 0) LevelCompletepanel.Transform.GetChild(0).Owner.SetActive(false);
            TotalCoinCounter();
            var ads = Ads_manager.instance;
            if (ads != null)
            {
                Ads_manager.MediumBanner = MediumBanner_LastStage.Show;
                if (ads.IsAnyInterstitialReady)
                {
                    ads.ShowLoadingAds(true);
                    CallCompleteAdDelay();
                    return;
                }
                ads.SecondNetworkInilize();
                ads.ShowMediumBanner();
                CallCompleteAd();
            }
            LC_CompleteDialogbox?.SetActive(true);
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>The total's count-up, two seconds from now.</summary>
    public void TotalCoinCounter()
    {
        if (totalText?.GetComponent<AudioSource>() is { } s && LC_TCText_1.Length > 0) { s.ClipName = LC_TCText_1; s.Loop = true; s.Play(); }
        InvokeRepeating(nameof(RandomCoinsIncrement), 2f, 0.02f);
    }

    /// <summary>One step of the total's count-up; the last one shows the total and pops it.</summary>
    public void RandomCoinsIncrement()
    {
        try
        {
            if (OldValue < Orignal)
            {
                // At least one coin a step, and never past the total, so small totals count up too.
                OldValue = Math.Min(Orignal, OldValue + Math.Max(1, Orignal / 90));
                SetText(totalText, OldValue);
                if (totalText != null)
                {
                    var sc = totalText.Owner.Transform.LocalScale;
                    totalText.Owner.Transform.LocalScale = new System.Numerics.Vector3(Math.Min(sc.X + 0.006f, 1.35f), Math.Min(sc.Y + 0.006f, 1.35f), 0);
                }
                return;
            }
            if (done) return;
            SetText(totalText, totalCoins);
            done = true;
            if (totalText != null)
            {
                Tweens.Restart(totalText.Owner, "1");
                if (totalText.GetComponent<AudioSource>() is { } s)
                {
                    s.Stop();
                    s.Loop = false;
                    if (LC_TCText_2.Length > 0) s.PlayOneShot(LC_TCText_2);
                }
            }
            CancelInvoke(nameof(RandomCoinsIncrement));
            OldValue = 0;
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>The completion interstitial, once per level.</summary>
    public void CallCompleteAd()
    {
        skipAd = false; videoAd = true; doubleCashAd = false; isRewardPanelShown = false;
        if (!LevelCompleteOnce)
        {
            Ads_manager.MediumBanner = MediumBanner_LastStage.Show;
            var ads = Ads_manager.instance;
            if (ads != null && ads.IsLoadingAdsShown) ads.DialogboxAds();
        }
        LevelCompleteOnce = true;
    }

    /// <summary>The completion interstitial a second from now.</summary>
    public void CallCompleteAdDelay() => Invoke(nameof(CallCompleteAd), 1f);

    /// <summary>The level camera draws less far behind the completion screen.</summary>
    public void Cameraget()
    {
        if (LevelManager.inst?.cam?.GetComponent<Engine.Rendering.Camera>() is { } c) c.Far = 25;
    }

    // ---- coin doubler and level skip --------------------------------------------------------------------

    private void CashDoubler()
    {
        skipAd = false; doubleCashAd = true; videoAd = false; isRewardPanelShown = false;
        Ads_manager.instance?.show_rewarded_video(RewardRecord.DoubleCash);
    }

    /// <summary>The coin doubler's reward: 2000 more coins, and the total counts up again to its new value.</summary>
    public void CashDoublerPaanaal()
    {
        Ads_manager.instance?.ShowMediumBanner();
        Invoke(nameof(CashDoublerPaanaalWithDelay), 0.1f);
    }

    /// <summary>Pays the doubler and restarts the count-up from the number shown.</summary>
    public void CashDoublerPaanaalWithDelay()
    {
        try
        {
            Coins.Grant(2000);
            int shown = totalText != null && int.TryParse(totalText.Content, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
            int now = shown + 2000;
            SetText(totalText, now);
            done = false;
            OldValue = 0;
            Orignal = totalCoins = now;
            HudTexts.PrepareCount(Orignal, Math.Max(1, Orignal / 90));
            // The offer is paid once; its button goes.
            CashDoublerButton?.SetActive(false);
            if (totalText?.GetComponent<AudioSource>() is { } s && LC_TCText_1.Length > 0) { s.ClipName = LC_TCText_1; s.Loop = true; s.Play(); }
            CancelInvoke(nameof(RandomCoinsIncrement));
            InvokeRepeating(nameof(RandomCoinsIncrement), 0f, 0.02f);
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>The completion dialog's double-coins button.</summary>
    public SceneObject? CashDoublerButton;

    private void Skip()
    {
        skipAd = true; doubleCashAd = false; videoAd = false; isRewardPanelShown = false;
        var ads = Ads_manager.instance;
        if (ads == null) return;
        ads.show_rewarded_video(RewardRecord.Skip);
        ads.HideMediumBanner();
    }

    /// <summary>The level skip's reward.</summary>
    public void SkipPaanaal() => Invoke(nameof(SkipPaanaalWithdelay), 0.1f);

    /// <summary>Marks the level completed without stars or coins and moves on to the next one.</summary>
    public void SkipPaanaalWithdelay()
    {
        try
        {
            CancelInvoke(nameof(TimeScaleToZero));
            Time.TimeScale = 1f;
            Ads_manager.instance?.ShowLoading(true);
            MarkLevel("level_skip" + MenuManager.CurrentLevelClassicMode);
            Rules.MarkCompleted();
            Buttonsargs("Next");
            skipAd = false;
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    // ---- links ------------------------------------------------------------------------------------------

    /// <summary>Opens a web page; from the rate-us panel it also remembers that the player went to rate.</summary>
    public void GameLinks(string link)
    {
        try
        {
            if (RateUsPanel != null && RateUsPanel.ActiveSelf) Prefs.SetInt("RateUsDone", 1);
            if (!Runtime.Device.OpenLink(link)) NoticeToast.Show("The page could not be opened.");
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>The rate-us panel's store button: the store page, then the completion.</summary>
    public void RateUs()
    {
        GameLinks(rateUsLink);
        LevelCompletePanelAfterRateUs();
    }

    /// <summary>Opens the privacy policy.</summary>
    public void Privacy() => GameLinks(privacyPolicyLink);
}

/// <summary>Scene animations send named events here; "credits" goes back to the menu.</summary>
public class EventManager : Component
{
    /// <summary>Handles one event by name; unknown names are ignored.</summary>
    public void _event(string eventName)
    {
        if (eventName == "credits") GameManager.instance?.Buttonsargs("Home");
    }
}
