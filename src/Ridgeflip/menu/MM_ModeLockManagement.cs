using System.Globalization;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The lock dialog of a locked mode: what unlocks it, and one rewarded video that unlocks it at once. It
/// closes itself when its 15 s countdown runs out; the countdown stops while a video is asked for. The ad
/// manager pays the video through <see cref="RewardedVideoPurchased"/> while <see cref="RewardedVideoName"/>
/// names the mode; it reaches both through the menu controller.
/// </summary>
public class MM_ModeLockManagement : Component
{
    /// <summary>The dialog of the loaded menu.</summary>
    public static MM_ModeLockManagement? _instance;

    /// <summary>The mode whose unlock video is pending; empty when none.</summary>
    public static string RewardedVideoName = "";

    /// <summary>Dialog title.</summary>
    public Text? Tittle;
    /// <summary>What unlocks the mode by progress.</summary>
    public Text? Details;
    /// <summary>The video line.</summary>
    public Text? GetFreeText;
    /// <summary>Whole seconds left.</summary>
    public Text? counterText;
    /// <summary>The countdown bar (1 full, 0 empty).</summary>
    public Image? slider;
    /// <summary>The countdown is running.</summary>
    public bool isTimmerStart = true;
    /// <summary>Whole seconds left, as shown.</summary>
    [RuntimeState] public int CounterValue;
    /// <summary>Shown for 2 s when a video is asked for without a network.</summary>
    public SceneObject? Interneterror;

    /// <summary>Seconds the dialog stays open when left alone.</summary>
    public const float Countdown = 15f;

    private sealed record Lock(string Name, string CounterKey, string UnlockKey, string Title, string Explanation);

    // Each mode opens once the modes before it in this chain are complete; the texts name them as the mode cards do.
    private static readonly Lock[] Locks =
    [
        Chain("glowMode", "glowModeByRewarded", 2, 1),
        Chain("fruitFrenzy", "fruitFrenzyModeByRewarded", 4, 1, 2),
        Chain("skydivers", "skydiversModeByRewarded", 5, 1, 2, 4),
        Chain("BallonTrailsModes", "ballontrailsModeByRewarded", 3, 1, 2, 4, 5),
    ];

    private static Lock Chain(string name, string counterKey, int mode, params int[] before)
    {
        var m = GameCatalogue.Mode(mode)!;
        var names = before.Select(n => GameCatalogue.Mode(n)!.Name).ToList();
        return new Lock(name, counterKey, m.UnlockKey, $"Unlock {m.Name}!", $"Complete {GameText.List(names)} to unlock {m.Name}, or watch a video to unlock it now.");
    }

    /// <summary>The dialog's title and explanation for a mode's dialog name, or null for an unknown name.</summary>
    public static (string Title, string Explanation)? TextsOf(string modename) => Find(modename) is { } l ? (l.Title, l.Explanation) : null;

    /// <summary>The video line: how many videos are still needed to unlock the mode (one in all), counted in words that fit.</summary>
    public static string VideoLine(int watched) => "Watch " + GameText.Count(Math.Max(0, VideosNeeded - watched), "ad", "ads") + " to unlock this mode";

    /// <summary>Videos that unlock a mode.</summary>
    public const int VideosNeeded = 1;

    // The mode the dialog shows. A video that found no fill clears the pending name; asking again must still pay this mode.
    private string shownMode = "";
    // The name the pending grant pays: the ad manager clears the pending name as soon as it has called us.
    private string granting = "";

    /// <summary>The dialog, searched for in the scene (hidden ones too) when unset.</summary>
    public static MM_ModeLockManagement? instance
    {
        get
        {
            if (_instance == null) _instance = FindFirst<MM_ModeLockManagement>(includeInactive: true);
            return _instance;
        }
    }

    /// <summary>Back to the values of a fresh app start.</summary>
    public static void ResetStatics()
    {
        _instance = null;
        RewardedVideoName = "";
    }

    /// <inheritdoc />
    protected override void Awake() => _instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        isTimmerStart = true;
        if (slider != null) slider.FillAmount = 1f;
        CounterValue = (int)Countdown;
        if (counterText != null) counterText.Content = GameText.SecondsLeft(Countdown);
        Interneterror?.SetActive(false);
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (!isTimmerStart || slider == null) return;
        try
        {
            if (slider.FillAmount > 0.01f)
            {
                slider.FillAmount -= Runtime.Time.DeltaTime / Countdown;
                CounterValue = (int)(slider.FillAmount * Countdown);
                // The bar and the number are the offer's time left, so the number carries its unit.
                if (counterText != null) counterText.Content = GameText.SecondsLeft(slider.FillAmount * Countdown);
                return;
            }
            isTimmerStart = false;
            slider.FillAmount = 0f;
            CounterValue = 0;
            if (counterText != null) counterText.Content = GameText.SecondsLeft(0);
            Owner.SetActive(false);
            RewardedVideoName = "";
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>Sets the dialog up for a mode ("glowMode", "fruitFrenzy", "skydivers", "BallonTrailsModes") and makes its video pending.</summary>
    public void ModeName(string modename)
    {
        try
        {
            RewardedVideoName = modename ?? "";
            var l = Find(modename);
            if (l == null) return;
            shownMode = l.Name;
            if (Tittle != null) Tittle.Content = l.Title;
            if (Details != null) Details.Content = l.Explanation;
            if (GetFreeText != null) GetFreeText.Content = VideoLine(Prefs.GetInt(l.CounterKey));
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>The video button: offline, a notice for 2 s; otherwise the countdown stops and the video is asked for.</summary>
    public void RewardedVideo()
    {
        try
        {
            var ads = Ads_manager.instance;
            if (ads == null) return;
            MenuManager.instance?.ClikSound();
            if (MenuManager.instance?.isNoInternet() ?? !Runtime.Device.NetworkReachable)
            {
                Interneterror?.SetActive(true);
                Invoke(nameof(Disabletext), 2f);
                return;
            }
            isTimmerStart = false;
            if (RewardedVideoName.Length == 0) RewardedVideoName = shownMode;
            ads.show_rewarded_video(RewardRecord.ModeUnlock);
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>The video paid out: the mode named by <see cref="RewardedVideoName"/> unlocks 0.15 s later.</summary>
    public void RewardedVideoPurchased()
    {
        granting = RewardedVideoName;
        Invoke(nameof(GrantModeUnlock), 0.15f);
    }

    /// <summary>Counts the video for the mode, unlocks it, refreshes the locks, plays the unlock clip and closes the dialog.</summary>
    public void GrantModeUnlock()
    {
        try
        {
            var l = Find(granting);
            granting = "";
            if (l == null) return;
            Prefs.SetInt(l.CounterKey, Prefs.GetInt(l.CounterKey) + 1);
            if (Prefs.GetInt(l.CounterKey) > 0)
            {
                Prefs.SetInt(l.UnlockKey, 1);
                var menu = MenuManager.instance;
                menu?.LevelsSettings();
                menu?.PlayModeUnlocked();
                Owner.SetActive(false);
            }
            RewardedVideoName = "";
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>The close button: stops the countdown, empties the bar, drops the pending video and closes the dialog.</summary>
    public void Close()
    {
        try
        {
            isTimmerStart = false;
            if (slider != null) slider.FillAmount = 0f;
            RewardedVideoName = "";
            Owner.SetActive(false);
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>Hides the no-network notice.</summary>
    public void Disabletext() => Interneterror?.SetActive(false);

    private static Lock? Find(string? name)
    {
        foreach (var l in Locks) if (l.Name == name) return l;
        return null;
    }
}
