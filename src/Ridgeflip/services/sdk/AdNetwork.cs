using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Sdk;

/// <summary>A fresh, empty advertisement request.</summary>
public sealed class AdRequest
{
}

/// <summary>Why a load or show failed.</summary>
/// <param name="Message">The network's text.</param>
public sealed record AdError(string Message);

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    /// <summary>Centred along the top edge.</summary>
    Top,
    /// <summary>The top-left corner.</summary>
    TopLeft,
    /// <summary>The top-right corner.</summary>
    TopRight,
}

/// <summary>Size of a banner in reference pixels of a 1920x1080 screen.</summary>
/// <param name="Width">Width.</param>
/// <param name="Height">Height.</param>
public readonly record struct AdSize(float Width, float Height)
{
    /// <summary>The standard strip.</summary>
    public static readonly AdSize Banner = new(840, 124);
    /// <summary>The medium rectangle.</summary>
    public static readonly AdSize MediumRectangle = new(600, 500);
}

/// <summary>Screen orientation an app-open advertisement is laid out for.</summary>
public enum AdOrientation
{
    /// <summary>Landscape, turned left.</summary>
    LandscapeLeft,
    /// <summary>Portrait.</summary>
    Portrait,
}

/// <summary>What a full-screen advertisement is.</summary>
public enum FullScreenKind
{
    /// <summary>A card between two moments of play.</summary>
    Interstitial,
    /// <summary>A card when the app opens.</summary>
    AppOpen,
    /// <summary>A video that earns a reward.</summary>
    Rewarded,
}

/// <summary>The advertising service: start-up and the load of every kind of advertisement.</summary>
public static class AdNetwork
{
    /// <summary>True once <see cref="Initialize"/> has completed.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>The application identifier it was started with.</summary>
    public static string? AppId { get; private set; }

    /// <summary>Starts the service; <paramref name="completed"/> follows on the main thread.</summary>
    public static void Initialize(string appId, Action? completed = null)
    {
        AppId = appId;
        AdServices.Pump.Post(0.2f, () => { IsInitialized = true; completed?.Invoke(); });
    }

    internal static void Reset()
    {
        IsInitialized = false;
        AppId = null;
    }

    /// <summary>Runs a load of <paramref name="unitId"/> the way its placement's settings say, answering on the main thread.</summary>
    internal static void Load<T>(string unitId, Func<string, T> make, Action<T?, AdError?> done) where T : class
    {
        var placement = AdServices.Settings.PlacementOfUnit(unitId);
        var p = placement == null ? null : AdServices.Settings.For(placement);
        AdServices.Pump.Post(p?.LoadSeconds ?? 0.2f, () =>
        {
            if (placement == null || p == null) done(null, new AdError($"Invalid ad unit '{unitId}'"));
            else if (!AdServices.NetworkReachable) done(null, new AdError("Network error: the device is offline"));
            else if (p.Load == LoadOutcome.Error) done(null, new AdError("Internal error: the request could not be served"));
            else if (p.Load == LoadOutcome.Empty) done(null, null);
            else done(make(placement), null);
        });
    }
}

/// <summary>A banner: created with its unit, size and position; shows itself once loaded unless hidden.</summary>
public sealed class BannerView
{
    private bool wantsVisible = true;

    /// <summary>Creates a banner (nothing loads until <see cref="LoadAd"/>).</summary>
    public BannerView(string unitId, AdSize size, AdPosition position)
    {
        UnitId = unitId;
        Size = size;
        Position = position;
        HouseAdScreen.Register(this);
    }

    /// <summary>The unit.</summary>
    public string UnitId { get; }
    /// <summary>The size.</summary>
    public AdSize Size { get; }
    /// <summary>The position.</summary>
    public AdPosition Position { get; private set; }
    /// <summary>True once an advertisement has arrived.</summary>
    public bool IsLoaded { get; private set; }
    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed { get; private set; }
    /// <summary>True while on screen.</summary>
    public bool IsVisible => IsLoaded && wantsVisible && !IsDestroyed;

    /// <summary>An advertisement arrived.</summary>
    public event Action? Loaded;
    /// <summary>The load failed.</summary>
    public event Action<AdError>? LoadFailed;
    /// <summary>A full-screen page the banner opened was closed.</summary>
    public event Action? Closed;

    /// <summary>Loads an advertisement into the banner.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        AdNetwork.Load(UnitId, _ => this, (b, error) =>
        {
            if (IsDestroyed) return;
            if (b != null)
            {
                IsLoaded = true;
                HouseAdScreen.Refresh();
                Loaded?.Invoke();
            }
            else LoadFailed?.Invoke(error ?? new AdError("No fill"));
        });
    }

    /// <summary>Shows the banner (once loaded).</summary>
    public void Show() { wantsVisible = true; HouseAdScreen.Refresh(); }

    /// <summary>Hides the banner.</summary>
    public void Hide() { wantsVisible = false; HouseAdScreen.Refresh(); }

    /// <summary>Moves the banner.</summary>
    public void SetPosition(AdPosition position) { Position = position; HouseAdScreen.Refresh(); }

    /// <summary>Removes the banner for good.</summary>
    public void Destroy() { IsDestroyed = true; HouseAdScreen.Unregister(this); HouseAdScreen.Refresh(); }

    internal void RaiseClosed() => Closed?.Invoke();
}

/// <summary>A reward a video earned.</summary>
/// <param name="Type">What it is.</param>
/// <param name="Amount">How much.</param>
public sealed record AdReward(string Type, double Amount);

/// <summary>An advertisement that covers the screen until the player closes it; it can be shown once.</summary>
public abstract class FullScreenAd
{
    private protected FullScreenAd(string unitId, string placement, FullScreenKind kind)
    {
        UnitId = unitId;
        Placement = placement;
        Kind = kind;
    }

    /// <summary>The unit.</summary>
    public string UnitId { get; }
    /// <summary>The settings placement it was loaded for.</summary>
    public string Placement { get; }
    /// <summary>What it is.</summary>
    public FullScreenKind Kind { get; }
    /// <summary>True once shown.</summary>
    public bool WasShown { get; private set; }
    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The advertisement covers the screen.</summary>
    public event Action? Opened;
    /// <summary>The player closed it.</summary>
    public event Action? Closed;
    /// <summary>It could not be shown.</summary>
    public event Action<AdError>? ShowFailed;
    /// <summary>The player pressed its call to action.</summary>
    public event Action? Clicked;

    /// <summary>True while it can still be shown.</summary>
    public bool CanShowAd() => !WasShown && !IsDestroyed;

    /// <summary>Frees it; it can no longer be shown.</summary>
    public void Destroy() => IsDestroyed = true;

    private protected void ShowCore(Action<AdReward>? earned)
    {
        if (!CanShowAd())
        {
            AdServices.Pump.Post(0, () => ShowFailed?.Invoke(new AdError("The advertisement was already shown or freed")));
            return;
        }
        var p = AdServices.Settings.For(Placement);
        if (p.ShowFails)
        {
            AdServices.Pump.Post(0, () => ShowFailed?.Invoke(new AdError("The advertisement could not be presented")));
            return;
        }
        WasShown = true;
        AdServices.EnterFullScreen();
        Opened?.Invoke();
        HouseAdScreen.ShowFullScreen(new FullScreenShow(Kind, AdBrand.Primary, Kind == FullScreenKind.Rewarded ? p.VideoSeconds : 0, () => Clicked?.Invoke(), watched =>
        {
            if (watched && earned != null) earned(new AdReward("coins", 1));
            AdServices.LeaveFullScreen();
            Closed?.Invoke();
        }));
    }
}

/// <summary>A full-screen card shown between two moments of play.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(string unitId, string placement) : base(unitId, placement, FullScreenKind.Interstitial) { }

    /// <summary>Loads one; <paramref name="done"/> gets the advertisement, or null with an error, or null with none (no fill).</summary>
    public static void Load(string unitId, AdRequest request, Action<InterstitialAd?, AdError?> done)
    {
        ArgumentNullException.ThrowIfNull(request);
        AdNetwork.Load(unitId, placement => new InterstitialAd(unitId, placement), done);
    }

    /// <summary>Shows it.</summary>
    public void Show() => ShowCore(null);
}

/// <summary>A video that earns a reward.</summary>
public sealed class RewardedAd : FullScreenAd
{
    private RewardedAd(string unitId, string placement) : base(unitId, placement, FullScreenKind.Rewarded) { }

    /// <summary>Loads one; <paramref name="done"/> gets the video, or null with an error, or null with none (no fill).</summary>
    public static void Load(string unitId, AdRequest request, Action<RewardedAd?, AdError?> done)
    {
        ArgumentNullException.ThrowIfNull(request);
        AdNetwork.Load(unitId, placement => new RewardedAd(unitId, placement), done);
    }

    /// <summary>Shows it; <paramref name="earned"/> runs when it was watched to its end.</summary>
    public void Show(Action<AdReward>? earned) => ShowCore(earned);
}

/// <summary>A full-screen card shown as the app opens.</summary>
public sealed class AppOpenAd : FullScreenAd
{
    private AppOpenAd(string unitId, string placement) : base(unitId, placement, FullScreenKind.AppOpen) { }

    /// <summary>Loads one laid out for <paramref name="orientation"/>.</summary>
    public static void Load(string unitId, AdOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> done)
    {
        ArgumentNullException.ThrowIfNull(request);
        _ = orientation;
        AdNetwork.Load(unitId, placement => new AppOpenAd(unitId, placement), done);
    }

    /// <summary>Shows it.</summary>
    public void Show() => ShowCore(null);
}

/// <summary>The player's consent state for personalised advertising.</summary>
public enum ConsentStatus
{
    /// <summary>Not asked for yet.</summary>
    Unknown,
    /// <summary>The player's region does not ask for it.</summary>
    NotRequired,
    /// <summary>The player must answer the form.</summary>
    Required,
    /// <summary>The player answered.</summary>
    Obtained,
}

/// <summary>Regions the consent debug settings can pretend the device is in.</summary>
public enum ConsentRegion
{
    /// <summary>The real region.</summary>
    Default,
    /// <summary>A region whose law asks for consent.</summary>
    ConsentArea,
    /// <summary>A region that does not.</summary>
    OutsideConsentArea,
}

/// <summary>Debug settings of a consent update.</summary>
public sealed class ConsentDebug
{
    /// <summary>The region to pretend.</summary>
    public ConsentRegion Region { get; init; }
    /// <summary>Devices the debug settings apply to.</summary>
    public IReadOnlyList<string> TestDevices { get; init; } = [];
}

/// <summary>A consent information update.</summary>
public sealed class ConsentRequest
{
    /// <summary>True when the player is under the age of consent.</summary>
    public bool UnderAgeOfConsent { get; init; }
    /// <summary>Debug settings, or null.</summary>
    public ConsentDebug? Debug { get; init; }
}

/// <summary>The consent service: the update of the consent information, the form, and the remembered answer.</summary>
public static class Consent
{
    private const string AnswerFile = "ads-consent.json";
    private static string? memoryAnswer;

    /// <summary>The consent state after the last update.</summary>
    public static ConsentStatus Status { get; private set; }

    /// <summary>True when a form can be loaded.</summary>
    public static bool IsFormAvailable { get; private set; }

    /// <summary>The player's answer ("accepted" or "declined"), or null.</summary>
    public static string? Answer => memoryAnswer ?? ReadAnswer();

    /// <summary>The last request the service received (for checks).</summary>
    public static ConsentRequest? LastRequest { get; private set; }

    internal static void Reset()
    {
        Status = ConsentStatus.Unknown;
        IsFormAvailable = false;
        memoryAnswer = null;
        LastRequest = null;
    }

    /// <summary>Updates the consent information; <paramref name="done"/> follows on the main thread with null or an error.</summary>
    public static void Update(ConsentRequest request, Action<AdError?> done)
    {
        LastRequest = request;
        AdServices.Pump.Post(0.3f, () =>
        {
            if (!AdServices.NetworkReachable) { done(new AdError("The consent information could not be fetched: offline")); return; }
            bool asks = request.Debug?.Region switch
            {
                ConsentRegion.ConsentArea => true,
                ConsentRegion.OutsideConsentArea => false,
                _ => AdServices.Settings.ConsentRequired,
            };
            Status = Answer != null ? ConsentStatus.Obtained : asks ? ConsentStatus.Required : ConsentStatus.NotRequired;
            IsFormAvailable = asks;
            done(null);
        });
    }

    /// <summary>Loads the form; <paramref name="done"/> gets it, or an error.</summary>
    public static void LoadForm(Action<ConsentForm?, AdError?> done)
    {
        AdServices.Pump.Post(0.1f, () =>
        {
            if (!IsFormAvailable) done(null, new AdError("No consent form is available"));
            else done(new ConsentForm(), null);
        });
    }

    internal static void Remember(bool accepted)
    {
        string answer = accepted ? "accepted" : "declined";
        Status = ConsentStatus.Obtained;
        if (AdServices.DataDir is not { } dir) { memoryAnswer = answer; return; }
        try { File.WriteAllText(Path.Combine(dir, AnswerFile), $"{{ \"answer\": \"{answer}\" }}\n"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            memoryAnswer = answer;
            Log.Warning($"The consent answer could not be saved: {ex.Message}");
        }
    }

    private static string? ReadAnswer()
    {
        if (AdServices.DataDir is not { } dir) return null;
        var path = Path.Combine(dir, AnswerFile);
        try
        {
            if (!File.Exists(path)) return null;
            var text = File.ReadAllText(path);
            return text.Contains("\"accepted\"", StringComparison.Ordinal) ? "accepted" : text.Contains("\"declined\"", StringComparison.Ordinal) ? "declined" : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }
}

/// <summary>The consent form: a dialog that asks once.</summary>
public sealed class ConsentForm
{
    internal ConsentForm() { }

    /// <summary>Shows the dialog; <paramref name="done"/> follows the player's answer.</summary>
    public void Show(Action<AdError?> done) => HouseAdScreen.ShowConsent(accepted =>
    {
        Consent.Remember(accepted);
        done(null);
    });
}
