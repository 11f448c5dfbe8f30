using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

// The completion board's bike reward: claim the bike on offer with a video, or decline it.
public partial class GameManager
{
    /// <summary>True while the bike reward panel is up and the completion waits for it.</summary>
    public bool IsBikeRewardPending => LevelCompletepanel != null && LevelCompletepanel.ActiveSelf && LevelCompletepanel.Transform.ChildCount > 0
                                       && LevelCompletepanel.Transform.GetChild(0).Owner.ActiveSelf;

    private void watchVideoToBuyProduct()
    {
        var ads = Ads_manager.instance;
        if (ads == null || isNoInternet()) return;
        Prefs.SetInt("productpurchase", 1);
        ads.HideMediumBanner();
        ads.show_rewarded_video(RewardRecord.LevelBike);
    }

    /// <summary>Grants the bike on offer: owned from now on, and the count toward the next one starts again.</summary>
    public void LC_BuyProducttt()
    {
        try
        {
            Prefs.SetInt("productpurchase", 0);
            var stats = LevelComplete_bikeUnlockStats.ins;
            var star = StarCalculation.instance;
            star?.LeftPanel?.SetActive(false);
            star?.CloseBtn?.SetActive(false);
            if (stats?.Main_Bike_CharacterImages != null) Tweens.Restart(stats.Main_Bike_CharacterImages.Owner, "22");
            if (stats != null && stats.nextItemToPurchase.Length > 0) Prefs.SetInt(stats.nextItemToPurchase, 1);
            star?.CongratsCar?.SetActive(true);
            Prefs.SetInt("LevelCompleteCounter", 0);
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>Rides the bike just won from the next level on.</summary>
    public void SelectProductAfterPurchase()
    {
        try
        {
            string key = LevelComplete_bikeUnlockStats.ins?.nextItemToPurchase ?? "";
            if (key.StartsWith("Car", StringComparison.Ordinal) && int.TryParse(key.AsSpan(3), out int k) && k is >= 1 and <= 5)
            {
                MenuManager.carindex = k;
                Prefs.SetInt("CarModels", k);
            }
            Ads_manager.instance?.ShowMediumBanner();
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    private void LC_NoThanks()
    {
        var stats = LevelComplete_bikeUnlockStats.ins;
        if (stats != null && stats.nextItemToPurchase.Length > 0) Prefs.SetInt(stats.nextItemToPurchase + "_denay", 1);
        Prefs.SetInt("LevelCompleteCounter", 0);
        ContinueAfterBikeReward();
    }
}
