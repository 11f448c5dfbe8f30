namespace Ridgeflip.Sdk;

/// <summary>What the cross-promotion library can show.</summary>
public enum CrossPromoKind
{
    /// <summary>A card.</summary>
    Interstitial,
    /// <summary>A short video.</summary>
    InterstitialVideo,
    /// <summary>A video that earns a reward.</summary>
    Rewarded,
}

/// <summary>
/// The cross-promotion library: our own interstitial, interstitial video and rewarded video, loaded by the
/// library itself when the app starts and again after each show, and the black backdrop it draws behind a
/// banner. It draws inside the app, so unlike the networks it does not take the window's focus away.
/// </summary>
public static class CrossPromo
{
    private static readonly HashSet<CrossPromoKind> loaded = new();
    private static readonly HashSet<CrossPromoKind> loading = new();

    /// <summary>A rewarded video was watched to its end (the app pays out).</summary>
    public static event Action? RewardedPaid;
    /// <summary>An advertisement of the library closed.</summary>
    public static event Action<CrossPromoKind>? Closed;

    /// <summary>The banner backdrop, or null when the library has none.</summary>
    public static BannerBackdrop? Backdrop { get; private set; }

    /// <summary>The arguments the last show calls were given.</summary>
    public static int LastShowArgument { get; private set; }

    internal static void Reset()
    {
        loaded.Clear();
        loading.Clear();
        RewardedPaid = null;
        Closed = null;
        Backdrop = null;
        LastShowArgument = 0;
    }

    internal static void Start()
    {
        Backdrop = AdServices.Settings.Backdrop ? new BannerBackdrop() : null;
        foreach (var k in Enum.GetValues<CrossPromoKind>()) Load(k);
    }

    private static string SettingsName(CrossPromoKind k) => k switch
    {
        CrossPromoKind.Interstitial => "crossInterstitial",
        CrossPromoKind.InterstitialVideo => "crossInterstitialVideo",
        _ => "crossRewarded",
    };

    private static void Load(CrossPromoKind kind)
    {
        if (!loading.Add(kind)) return;
        var p = AdServices.Settings.For(SettingsName(kind));
        AdServices.Pump.Post(p.LoadSeconds, () =>
        {
            loading.Remove(kind);
            if (AdServices.NetworkReachable && p.Load == LoadOutcome.Fill) loaded.Add(kind);
        });
    }

    /// <summary>True while an interstitial card is loaded.</summary>
    public static bool IsInterstitialLoaded => loaded.Contains(CrossPromoKind.Interstitial);
    /// <summary>True while an interstitial video is loaded.</summary>
    public static bool IsInterstitialVideoLoaded => loaded.Contains(CrossPromoKind.InterstitialVideo);
    /// <summary>True while a rewarded video is loaded.</summary>
    public static bool IsRewardedLoaded => loaded.Contains(CrossPromoKind.Rewarded);

    /// <summary>Shows the interstitial card.</summary>
    public static void ShowInterstitial(int argument) => Show(CrossPromoKind.Interstitial, argument);
    /// <summary>Shows the interstitial video.</summary>
    public static void ShowInterstitialVideo(int argument) => Show(CrossPromoKind.InterstitialVideo, argument);
    /// <summary>Shows the rewarded video.</summary>
    public static void ShowRewarded(int argument) => Show(CrossPromoKind.Rewarded, argument);

    private static void Show(CrossPromoKind kind, int argument)
    {
        LastShowArgument = argument;
        if (!loaded.Remove(kind)) return;
        var p = AdServices.Settings.For(SettingsName(kind));
        var shown = kind switch
        {
            CrossPromoKind.Rewarded => FullScreenKind.Rewarded,
            _ => FullScreenKind.Interstitial,
        };
        float seconds = kind == CrossPromoKind.Interstitial ? 0 : p.VideoSeconds;
        HouseAdScreen.ShowFullScreen(new FullScreenShow(shown, AdBrand.CrossPromo, seconds, null, watched =>
        {
            if (kind == CrossPromoKind.Rewarded && watched && p.Completes) RewardedPaid?.Invoke();
            Load(kind);
            Closed?.Invoke(kind);
        }));
    }
}

/// <summary>A black background drawn behind a banner.</summary>
public sealed class BannerBackdrop
{
    /// <summary>True while shown.</summary>
    public bool IsShown { get; private set; }
    /// <summary>The size it covers.</summary>
    public AdSize Size { get; private set; }
    /// <summary>Where it sits.</summary>
    public AdPosition Position { get; private set; }

    /// <summary>Shows the backdrop for a banner of this size and position.</summary>
    public void ShowBlackBg(AdSize size, AdPosition position)
    {
        IsShown = true;
        Size = size;
        Position = position;
        HouseAdScreen.Refresh();
    }

    /// <summary>Hides it.</summary>
    public void HideBlackBg()
    {
        IsShown = false;
        HouseAdScreen.Refresh();
    }
}
