namespace Ridgeflip.Sdk;

/// <summary>How a show of the secondary network ended.</summary>
public enum ShowCompletion
{
    /// <summary>Watched to the end.</summary>
    Completed,
    /// <summary>Closed before the end.</summary>
    Skipped,
    /// <summary>Not known.</summary>
    Unknown,
}

/// <summary>What the secondary network tells its app.</summary>
public interface ISecondaryNetworkListener
{
    /// <summary>The network is ready.</summary>
    void OnInitializationComplete();
    /// <summary>The network could not start.</summary>
    void OnInitializationFailed(string message);
    /// <summary>A placement holds an advertisement.</summary>
    void OnAdLoaded(string placement);
    /// <summary>A placement could not load.</summary>
    void OnAdLoadFailed(string placement, string message);
    /// <summary>A show could not start.</summary>
    void OnShowFailure(string placement, string message);
    /// <summary>A show started.</summary>
    void OnShowStart(string placement);
    /// <summary>The player pressed the call to action.</summary>
    void OnShowClick(string placement);
    /// <summary>A show ended.</summary>
    void OnShowComplete(string placement, ShowCompletion completion);
}

/// <summary>The secondary advertising network: one interstitial placement ("video") and one rewarded placement ("rewardedVideo").</summary>
public static class SecondaryNetwork
{
    /// <summary>The interstitial placement.</summary>
    public const string InterstitialPlacement = "video";
    /// <summary>The rewarded placement.</summary>
    public const string RewardedPlacement = "rewardedVideo";

    private static readonly HashSet<string> loaded = new(StringComparer.Ordinal);

    /// <summary>True once initialised.</summary>
    public static bool IsInitialized { get; private set; }
    /// <summary>The game identifier it was started with.</summary>
    public static string? GameId { get; private set; }
    /// <summary>True when it was started in test mode.</summary>
    public static bool TestMode { get; private set; }
    /// <summary>Initialisations asked for (a second one is a fault of the caller).</summary>
    public static int InitializeCalls { get; private set; }

    internal static void Reset()
    {
        IsInitialized = false;
        GameId = null;
        TestMode = false;
        InitializeCalls = 0;
        loaded.Clear();
    }

    private static string SettingsName(string placement) => placement == RewardedPlacement ? "secondaryRewarded" : "secondaryInterstitial";

    /// <summary>Starts the network.</summary>
    public static void Initialize(string gameId, bool testMode, ISecondaryNetworkListener listener)
    {
        InitializeCalls++;
        GameId = gameId;
        TestMode = testMode;
        AdServices.Pump.Post(0.3f, () =>
        {
            if (!AdServices.NetworkReachable) { listener.OnInitializationFailed("offline"); return; }
            if (gameId.Length != 7 || !gameId.All(char.IsAsciiDigit)) { listener.OnInitializationFailed("invalid game identifier"); return; }
            IsInitialized = true;
            listener.OnInitializationComplete();
        });
    }

    /// <summary>Loads a placement.</summary>
    public static void Load(string placement, ISecondaryNetworkListener listener)
    {
        var p = AdServices.Settings.For(SettingsName(placement));
        AdServices.Pump.Post(p.LoadSeconds, () =>
        {
            if (!IsInitialized) listener.OnAdLoadFailed(placement, "not initialised");
            else if (placement is not (InterstitialPlacement or RewardedPlacement)) listener.OnAdLoadFailed(placement, "unknown placement");
            else if (!AdServices.NetworkReachable) listener.OnAdLoadFailed(placement, "offline");
            else if (p.Load != LoadOutcome.Fill) listener.OnAdLoadFailed(placement, p.Load == LoadOutcome.Empty ? "no fill" : "internal error");
            else { loaded.Add(placement); listener.OnAdLoaded(placement); }
        });
    }

    /// <summary>True while the placement holds an advertisement.</summary>
    public static bool IsLoaded(string placement) => loaded.Contains(placement);

    /// <summary>Shows a placement.</summary>
    public static void Show(string placement, ISecondaryNetworkListener listener)
    {
        var p = AdServices.Settings.For(SettingsName(placement));
        if (!loaded.Remove(placement) || p.ShowFails)
        {
            AdServices.Pump.Post(0, () => listener.OnShowFailure(placement, "nothing to show"));
            return;
        }
        var kind = placement == RewardedPlacement ? FullScreenKind.Rewarded : FullScreenKind.Interstitial;
        AdServices.EnterFullScreen();
        listener.OnShowStart(placement);
        HouseAdScreen.ShowFullScreen(new FullScreenShow(kind, AdBrand.Secondary, p.VideoSeconds, () => listener.OnShowClick(placement), watched =>
        {
            AdServices.LeaveFullScreen();
            bool completed = kind == FullScreenKind.Interstitial || (watched && p.Completes);
            listener.OnShowComplete(placement, completed ? ShowCompletion.Completed : ShowCompletion.Skipped);
        }));
    }
}
