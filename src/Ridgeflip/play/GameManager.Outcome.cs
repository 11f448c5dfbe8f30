using Ridgeflip.Engine.Platform;
namespace Ridgeflip;

public partial class GameManager
{
    /// <summary>How the current attempt ended: null while riding, "crashed" after a fatal contact, "finished" once the finish was reached.</summary>
    public static string? Outcome;

    /// <summary>
    /// Called by the rider's body on a crash in the four level modes. For now it only records the outcome;
    /// the choice between the revive panel and the level-failed dialog arrives with level play.
    /// </summary>
    public void AllModesLevelFail() => Outcome = "crashed";

    private bool completedThisAttempt;

    /// <summary>
    /// Called 4 s after the finish: computes the stars and coins, records the level as completed with its
    /// best stars, pays the coins, and opens the completion panel (caption, stars, coins, time; Next, Retry,
    /// Home). Runs once per attempt, whoever calls it. The board's count-ups, star effects, rate-us and bike
    /// reward panels come with the rest of level completion.
    /// </summary>
    public void levelComplete()
    {
        if (completedThisAttempt) return;
        completedThisAttempt = true;
        try
        {
            Outcome = "finished";
            HUDPanel?.SetActive(false);
            var lm = LevelManager.inst;
            if (lm != null)
            {
                lm.CompleteAnalytics();
                lm.gamePlayeAudio?.Stop();
                if (lm.cam != null) lm.cam.Enabled = false;
                lm.CoinSound?.Stop();
            }
            if (LevelFailedPanel != null && LevelFailedPanel.ActiveSelf) return;

            totalCoins = remainingChances switch { >= 3 => 2000, 2 => 1340, 1 => 670, _ => 0 };
            int mode = Prefs.GetInt("currentMode");
            int level = LevelOfMode(mode);
            switch (mode)
            {
                case 1:
                    MarkLevel("classicModeLevel_" + level);
                    star = TimeStars(currentTimer, lm?.starsTime ?? 0);
                    totalCoins += front_flips * 50;
                    BestStars("FirstMode_" + level, "mode1stars", 119);
                    break;
                case 2:
                    RaiseHighest("glowLevels", level);
                    totalCoins += CurrentLightTrigger * 10;
                    float lit = Share(CurrentLightTrigger, TotalLightTrigger);
                    star = lit >= 0.8f ? 3 : lit >= 0.5f ? 2 : 1;
                    BestStars("ThirdMode_" + level, "mode3stars", 119);
                    break;
                case 3:
                    RaiseHighest("BallonTrailsModeLevels", level);
                    totalCoins += CurrentPartyTrigger * 10;
                    star = GoalStars(Share(CurrentPartyTrigger, TotalPartyTrigger));
                    BestStars("FifthMode_" + level, "mode5stars", 119);
                    break;
                case 4:
                    RaiseHighest("FruitsfrenzyModeLevels", level);
                    totalCoins += CurrentCrushTrigger * 10;
                    star = GoalStars(Share(CurrentCrushTrigger, TotalCrushTrigger));
                    BestStars("SixMode_" + level, "mode6stars", 74);
                    break;
                case 5:
                    MarkLevel("SkydiversModeLevels_" + level);
                    star = level <= 20 ? (parachuteLandingType == 1 ? 3 : parachuteLandingType == 2 ? 2 : 1) : TimeStars(currentTimer, lm?.starsTime ?? 0);
                    totalCoins += front_flips * 50;
                    BestStars("SecondMode_" + level, "mode2stars", 119);
                    break;
            }
            if (starTextNeededText != null) starTextNeededText.Content = "YOU HAVE EARNED " + star + " STARS";
            totalCoins += back_flips * 100;
            if (totalTimeText != null) totalTimeText.Content = "Time " + Clock((int)currentTimer, ":");
            totalCoins += star * 150;
            // Paid before any animation, so leaving the board early loses nothing.
            Prefs.SetInt("Coins", Prefs.GetInt("Coins") + totalCoins);
            Orignal = totalCoins;
            if (totalText != null) totalText.Content = "+" + totalCoins + " coins";
            Car_Controller.instance?.body?.GetComponent<Ridgeflip.Engine.Audio.AudioSource>()?.Stop();
            disableSounds();
            var ads = Ads_manager.instance;
            ads?.HideMediumBanner();
            ads?.HideSmallBanner();
            if (LevelCompleteText != null) LevelCompleteText.Content = "LEVEL " + level + " COMPLETED";
            LevelCompletepanel?.SetActive(true);
            PreventFromFocusToPause = true;
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>Stars from the time: within the star time 3, within 1.5 times it 2, else 1 (whole seconds).</summary>
    public static int TimeStars(float seconds, int starsTime)
    {
        int t = (int)seconds;
        if (t <= starsTime) return 3;
        if (t <= (int)(starsTime * 1.5f)) return 2;
        return 1;
    }

    private static float Share(int count, float total) => total > 0 ? count / total : 0f;

    private static int GoalStars(float share)
    {
        if (share >= 0.8f && front_flips + back_flips >= LC_FlipSumValue) return 3;
        return share >= 0.5f ? 2 : 1;
    }

    private static void MarkLevel(string key)
    {
        if (Prefs.GetInt(key) == 0) Prefs.SetInt(key, 1);
    }

    private static void RaiseHighest(string key, int level)
    {
        if (level >= Prefs.GetInt(key)) Prefs.SetInt(key, level);
    }

    private void BestStars(string levelKey, string totalKey, int limit) => RecordBestStars(levelKey, totalKey, limit, star);

    /// <summary>A level's best stars, and the mode's total moved by the gain while it is within its limit.</summary>
    public static void RecordBestStars(string levelKey, string totalKey, int limit, int star)
    {
        int best = Prefs.GetInt(levelKey);
        if (best >= star) return;
        int sum = Prefs.GetInt(totalKey);
        if (sum <= limit) Prefs.SetInt(totalKey, sum - best + star);
        Prefs.SetInt(levelKey, star);
    }
}
