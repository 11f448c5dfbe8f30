using System.Globalization;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The free-reward panel: a ladder of five rungs, each paying its coins for a rewarded video. Only the next
/// rung can be pressed; after the fifth the ladder starts again. The position survives restarts in
/// "RewardedAdd". The ad manager pays a watched video through <see cref="AfterRewardFunctionality"/>.
/// </summary>
public class Menu_FreeReward : Component, IFreeRewardAdsHost
{
    /// <summary>The panel of the loaded menu, or null.</summary>
    public static Menu_FreeReward? instance;

    /// <summary>Rungs watched, as "k/5".</summary>
    public Text? adsCounter;
    /// <inheritdoc />
    public bool adBundles { get; set; }
    /// <summary>Rungs watched, 0 to 5, for the counter.</summary>
    public int rewardedAdsCounter;
    /// <summary>Coins the pending video pays.</summary>
    public int rewardValue;
    /// <summary>Notice: no network or no video.</summary>
    public SceneObject? MultipleRewarded_NotAvailable;
    /// <summary>The five rungs; each one's image is tinted and its second child holds its button.</summary>
    public SceneObject[] Rewards = [];
    /// <summary>Tick marks per rung on the slider.</summary>
    public SceneObject[] SliderTick = [];
    /// <summary>Tick marks per rung on the coin labels.</summary>
    public SceneObject[] CoinsTick = [];
    /// <summary>Progress along the ladder, 0 to 5.</summary>
    public Slider? slider;
    /// <summary>Where the slider is gliding to.</summary>
    public float SliderValue;
    /// <summary>Time into the slider's glide, 0 to a little over 1.</summary>
    public float timmer;
    /// <summary>The menu's main panel, shown again when this one closes.</summary>
    public SceneObject? mainPanel;

    /// <summary>Slider marks by rungs watched (the last one is the full ladder).</summary>
    public static readonly float[] Marks = [0f, 0.26f, 1.42f, 2.63f, 3.86f, 5f];

    private static readonly Rgba Active = new(255, 255, 255, 255), Inactive = new(128, 128, 128, 255);

    /// <inheritdoc />
    protected override void Awake() => instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (slider != null) slider.Value = 0f;
        SliderValue = 0f;
        timmer = 0f;
    }

    /// <summary>True while the panel is up.</summary>
    public bool IsOpen => Owner.ActiveInHierarchy;

    /// <summary>The main panel's free-reward button: this panel in its place, on the stored rung.</summary>
    public void Open()
    {
        MenuManager.instance?.ClikSound();
        mainPanel?.SetActive(false);
        Owner.SetActive(true);
        RewardedAdsInitialization();
    }

    /// <summary>Back to the main panel.</summary>
    public void Close()
    {
        MenuManager.instance?.ClikSound();
        Owner.SetActive(false);
        mainPanel?.SetActive(true);
    }

    /// <summary>Shows the stored ladder state.</summary>
    public void RewardedAdsInitialization()
    {
        timmer = 0f;
        int k = Prefs.GetInt("RewardedAdd");
        rewardedAdsCounter = k is >= 1 and <= 4 ? k : 0;
        ShowState(rewardedAdsCounter);
        WriteCounter();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (timmer <= 1f) timmer += Time.DeltaTime;
        if (slider == null || slider.Value >= SliderValue) return;
        int i = Array.IndexOf(Marks, SliderValue);
        if (i < 1) return;
        slider.Value = Marks[i - 1] + (Marks[i] - Marks[i - 1]) * Math.Clamp(timmer, 0f, 1f);
    }

    /// <summary>A rung's button: asks for the video that pays <paramref name="reward"/> coins.</summary>
    public void RewardedAdsBtn(int reward)
    {
        MenuManager.instance?.ClikSound();
        if (!Network.Reachable(Runtime))
        {
            MultipleRewarded_NotAvailable?.SetActive(true);
            Invoke(nameof(disableText), 1.5f);
        }
        else
        {
            rewardValue = reward;
            adBundles = true;
            Ads_manager.instance?.show_rewarded_video(RewardRecord.FreeReward);
        }
        // A second press within half a second finds no button to press.
        SetButtonsShown(false);
        Invoke(nameof(EnableBtns), 0.5f);
    }

    /// <inheritdoc />
    public void AfterRewardFunctionality()
    {
        int before = Prefs.GetInt("RewardedAdd");
        if (before is >= 0 and <= 3)
        {
            Prefs.SetInt("RewardedAdd", before + 1);
            rewardedAdsCounter = before + 1;
            ShowState(rewardedAdsCounter);
        }
        else
        {
            // The fifth video: the full ladder for a moment, then it starts again.
            Prefs.SetInt("RewardedAdd", 0);
            rewardedAdsCounter = 5;
            SliderValue = Marks[5];
            for (int i = 0; i < Rewards.Length; i++) Tint(i, i == 0);
            for (int i = 0; i < 5; i++) ShowTicks(i, true);
            if (Prefs.GetInt("GotIndex") > 2) rewardValue = 15000;
            Prefs.DeleteKey("CharacterReward");
            Invoke(nameof(ResetAds), 1.5f);
        }
        Coins.Grant(rewardValue);
        WriteCounter();
        timmer = 0f;
        MenuManager.instance?.SetText();
        adBundles = false;
        Analytics_Manager.instance?.events("totalRewardedAd");
    }

    /// <inheritdoc />
    public void ShowNotAvailable(bool show) => MultipleRewarded_NotAvailable?.SetActive(show);

    private void ShowState(int k)
    {
        SliderValue = Marks[Math.Clamp(k, 0, 4)];
        for (int i = 0; i < Rewards.Length; i++) Tint(i, i == k);
        for (int i = 0; i < 5; i++) ShowTicks(i, i < k);
    }

    private void Tint(int rung, bool active)
    {
        try
        {
            var r = Rewards[rung];
            if (r == null) return;
            if (r.GetComponent<Image>() is { } image) image.Color = active ? Active : Inactive;
            if (r.Transform.ChildCount > 1 && r.Transform.GetChild(1).Owner.GetComponent<Button>() is { } button) button.Interactable = active;
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    private void ShowTicks(int rung, bool shown)
    {
        if (rung < SliderTick.Length) SliderTick[rung]?.SetActive(shown);
        if (rung < CoinsTick.Length) CoinsTick[rung]?.SetActive(shown);
    }

    private void SetButtonsShown(bool shown)
    {
        foreach (var r in Rewards)
            if (r != null && r.Transform.ChildCount > 1) r.Transform.GetChild(1).Owner.SetActive(shown);
    }

    private void WriteCounter()
    {
        if (adsCounter != null) adsCounter.Content = rewardedAdsCounter.ToString(CultureInfo.InvariantCulture) + "/5";
    }

    private void EnableBtns() => SetButtonsShown(true);

    private void disableText() => MultipleRewarded_NotAvailable?.SetActive(false);

    private void ResetAds()
    {
        for (int i = 0; i < 5; i++) ShowTicks(i, false);
        for (int i = 0; i < Rewards.Length; i++) Tint(i, false);
        rewardedAdsCounter = 0;
        WriteCounter();
        if (slider != null) slider.Value = 0f;
        SliderValue = 0f;
        Tint(0, true);
        Prefs.DeleteKey("CharacterReward");
    }
}
