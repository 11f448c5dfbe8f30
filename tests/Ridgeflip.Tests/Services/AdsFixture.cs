using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Sdk;

namespace Ridgeflip.Tests.Services;

/// <summary>
/// The real game with the advertising stand-ins on a preset. Nothing fills until a test says which
/// placements do, full-screen advertisements stay up until the test closes them, and no consent form asks.
/// </summary>
public sealed class AdsRun : IDisposable
{
    public readonly GameRun G;

    public AdsRun(string preset = "nofill", ProgressStore? store = null, Action<AdSettings>? tune = null)
    {
        G = new GameRun(store: store, options: HostOptions.Parse(["--headless", "--ads", preset, "--run-for", "120"], new RidgeflipGame().ExtraOptions));
        var s = AdServices.Settings;
        s.AutoCloseSeconds = null;
        s.ConsentRequired = false;
        foreach (var name in AdSettings.PlacementNames) s.For(name).LoadSeconds = 0.2f;
        tune?.Invoke(s);
    }

    public static void Fill(AdSettings s, params string[] placements)
    {
        foreach (var p in placements) s.For(p).Load = LoadOutcome.Fill;
    }

    public Ads_manager Ads => Ads_manager.instance!;
    public Runtime Rt => G.Rt;
    public double Now => G.Session.Time;

    public void Run(double seconds) => G.RunTo(Now + seconds);

    /// <summary>Runs the start-up chain into the menu and waits until it is revealed.</summary>
    public MenuManager Menu()
    {
        var menu = G.ReachMenu();
        G.RunUntil(() => !Ads.IsLoadingShown && !Ads.IsLoadingAdsShown && HouseAdScreen.Showing == null, 5, "the revealed menu");
        Run(0.5);
        return menu;
    }

    /// <summary>Enters a level through the menu (its scene counts as a level for the manager).</summary>
    public void Level()
    {
        var menu = Menu();
        menu.MooddeeChecker(1);
        menu.LoadLevel(1);
        G.RunUntil(() => G.Scene == 3, 3, "the level");
        Run(1.5);
    }

    public T Add<T>() where T : Component, new()
    {
        // A fake level host stands in for the level's own play controller, which is a host too.
        if (typeof(ILevelAdsHost).IsAssignableFrom(typeof(T)))
            foreach (var gm in Rt.FindAll<GameManager>(includeInactive: true)) Rt.DestroyNow(gm);
        // Likewise a fake menu host for the menu's controller and its star panel.
        if (typeof(IMenuAdsHost).IsAssignableFrom(typeof(T)))
        {
            // Taking the controller away must not take the menu's banner with it, as leaving the menu would.
            var banner = Ads_manager.SmallBanner;
            foreach (var mm in Rt.FindAll<MenuManager>(includeInactive: true)) Rt.DestroyNow(mm);
            if (banner == Banner_LastStage.Show) Ads.ShowSmallBanner();
            foreach (var sc in Rt.FindAll<StarsCollector>(includeInactive: true)) Rt.DestroyNow(sc);
            foreach (var fr in Rt.FindAll<Menu_FreeReward>(includeInactive: true)) Rt.DestroyNow(fr);
        }
        return new SceneObject(typeof(T).Name).AddComponent<T>();
    }

    public void Dispose() => G.Dispose();
}

/// <summary>A play controller as level play will be: records the commands and calls it receives.</summary>
public sealed class FakeLevelHost : Component, ILevelAdsHost
{
    public readonly List<string> Calls = [];
    public SceneObject? loadingAD { get; set; }
    public bool PreventFromFocusToPause { get; set; }
    public bool IsStartCountdownWaiting { get; set; }
    public bool isLevelFailed { get; set; }
    public bool HidePauseBtnOnComplete { get; set; }
    public bool IsPausePanelShown { get; set; }
    public bool IsCompletionPanelShown { get; set; }
    public bool IsCompleteDialogShown { get; set; }
    public bool IsBikeRewardPending { get; set; }
    public bool skipAd { get; set; }
    public bool doubleCashAd { get; set; }
    public bool videoAd { get; set; }
    public bool isRewardPanelShown { get; set; }
    public void Buttonsargs(string command) => Calls.Add(command);
    public void ShowCompleteDialog() => Calls.Add(nameof(ShowCompleteDialog));
    public void TimerSettingsAtFocusOut() => Calls.Add(nameof(TimerSettingsAtFocusOut));
    public void TimerSettingsAtFocusIn() => Calls.Add(nameof(TimerSettingsAtFocusIn));
    public void StopGameplayMusic() => Calls.Add(nameof(StopGameplayMusic));
    public void SkipPaanaal() => Calls.Add(nameof(SkipPaanaal));
    public void CashDoublerPaanaal() => Calls.Add(nameof(CashDoublerPaanaal));
    public void NoVideoAvailable() => Calls.Add(nameof(NoVideoAvailable));
}

/// <summary>The menu's parts the manager calls, and the menu panels that own reward records.</summary>
public sealed class FakeMenuHost : Component, IMenuAdsHost, IFreeRewardAdsHost, IModeLockAdsHost, IStarRewardAdsHost
{
    public readonly List<string> Calls = [];
    public SceneObject? loadingAD => null;
    public int BackBtnAds { get; set; }
    public bool IsExitPanelShown { get; set; }
    public void SetText() => Calls.Add(nameof(SetText));
    public void buttonsargs(string command) => Calls.Add(command);
    public void NoVideoAvailable() => Calls.Add(nameof(NoVideoAvailable));
    public bool adBundles { get; set; }
    public void ShowNotAvailable(bool show) => Calls.Add($"NotAvailable:{show}");
    public void AfterRewardFunctionality() => Calls.Add(nameof(AfterRewardFunctionality));
    public string RewardedVideoName { get; set; } = "";
    public void RewardedVideoPurchased() => Calls.Add(nameof(RewardedVideoPurchased) + ":" + RewardedVideoName);
    public StarReward lastreward { get; set; }
    public void InilizeStars() => Calls.Add(nameof(InilizeStars));
}
