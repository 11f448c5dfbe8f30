using System.Globalization;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

// The level clock and the HUD counters, every frame while the clock runs.
public partial class GameManager
{
    private int shownSeconds = -1, shownMinutes = -1, shownRest = -1;

    /// <summary>The clock and counters of the mode being played.</summary>
    private void ClockFrame()
    {
        try
        {
            if (Rules.UsesStartCountdown && go_321 != null && go_321.ActiveSelf && Time.TimeScale < 1f) Time.TimeScale = 1f;
            if (!isTimmerStart) { CheckNearFinish(); return; }
            Rules.ClockFrame(this, Runtime.Time.DeltaTime);
            if (Rules.ShowsMinutesAndSeconds) ShowMinutesAndSeconds();
            CheckNearFinish();
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>The mode counter's bar creeps toward its target; past 40 % the count turns black to read on the fill.</summary>
    internal void CounterBarFrame(float dt)
    {
        if (TriggerCounterSlider == null || TriggerCounterSlider.FillAmount >= SliderValueforTrigger) return;
        TriggerCounterSlider.FillAmount = MathF.Min(SliderValueforTrigger, TriggerCounterSlider.FillAmount + 0.25f * dt);
        if (!TriggerColorChange && TriggerCounterSlider.FillAmount > 0.4f && TriggerCounter != null)
        {
            TriggerColorChange = true;
            TriggerCounter.Color = Engine.Rendering.Rgba.Black;
        }
    }

    private bool ResultPanelShown => IsPaused || IsFailedPanelShown || (LevelCompletepanel != null && LevelCompletepanel.ActiveSelf);

    // The fifth mode's clock counts down; at twelve seconds the warning starts, at zero the level is lost.
    internal void DownClock(float dt)
    {
        // Past the finish (or a completion by a level script or a landing) the clock is stopped: running out in the
        // seconds before the board shows must not fail a level already won.
        if (isFinished || completedThisAttempt) return;
        if (timeStart && !IsFailedPanelShown && !(LevelCompletepanel?.ActiveSelf ?? false) && !isLevelFailed) currentTimer -= dt;
        if (currentTimer > 0 && currentTimer <= 12 && onceTimerSound)
        {
            onceTimerSound = false;
            CountDownSoundWithEffects();
            Ads_manager.instance?.RequestInterstitialLevelFailed();
        }
        else if (currentTimer <= 0)
        {
            levelFailed();
            TimeCrash();
            currentTimer = 0;
            if (!TimmerEndFuunel)
            {
                TimmerEndFuunel = true;
                Analytics_Manager.instance?.events("skydivers_failed_AfterTwoRespawn");
            }
            if (!LevelFailedOnce)
            {
                LevelFailedOnce = true;
                CountdownSound()?.Stop();
                var ads = Ads_manager.instance;
                if (IsFailedPanelShown && ads != null)
                {
                    ads.HideSmallBanner();
                    Ads_manager.MediumBanner = MediumBanner_LastStage.Show;
                    if (ads.IsAnyInterstitialReady || ads.isIntertialFailed_AdsReady())
                    {
                        ads.ShowLoadingAds(true);
                        Invoke(nameof(ShowFailAd), 0.5f);
                    }
                    else
                    {
                        ads.ShowMediumBanner();
                        ads.SecondNetworkInilize();
                    }
                }
            }
        }
    }

    private Engine.Audio.AudioSource? CountdownSound() => currentTimeText?.GetComponent<Engine.Audio.AudioSource>();

    private void WarningColours(Engine.Rendering.Rgba c)
    {
        if (currentTimeText != null) currentTimeText.Color = c;
        if (currentTimeText?.Owner.Transform.Parent?.Owner.GetComponent<Engine.UI.Image>() is { } back) back.Color = c == Engine.Rendering.Rgba.White ? new Engine.Rendering.Rgba(15, 26, 42, 170) : new Engine.Rendering.Rgba(200, 40, 40, 200);
    }

    /// <summary>Starts the low-time warning: the ticking and the clock in red.</summary>
    public void CountDownSoundWithEffects()
    {
        try
        {
            onceTimerSound = false;
            if (ResultPanelShown) return;
            var s = CountdownSound();
            if (s != null && !s.IsPlaying) s.Play();
            WarningColours(new Engine.Rendering.Rgba(255, 90, 80));
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>A flip lifted the clock: the warning stops once there are twelve seconds or more, and re-arms.</summary>
    public void ResetCountDown()
    {
        try
        {
            onceTimerSound = true;
            if (ResultPanelShown) return;
            var s = CountdownSound();
            if (s != null && s.IsPlaying && currentTimer >= 12) { s.Stop(); WarningColours(Engine.Rendering.Rgba.White); }
            else if (currentTimer >= 12) WarningColours(Engine.Rendering.Rgba.White);
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>Stops the warning.</summary>
    public void TimerOff()
    {
        CountdownSound()?.Stop();
        WarningColours(Engine.Rendering.Rgba.White);
    }

    /// <summary>Time is up in the fifth mode: the bike goes limp as in a crash.</summary>
    public void TimeCrash()
    {
        try
        {
            var car = Car_Controller.instance;
            if (car == null) return;
            if (car.body != null) { car.body.Constraints = 0; car.body.Constraints = 8; }
            foreach (var rb in new[] { car.frontFork, car.rearFork, car.frontWheel_L, car.frontWheel_R, car.rearWheel_L, car.rearWheel_R })
                if (rb != null) rb.Constraints = 0;
            Car_Controller.isControllable = false;
            Car_Controller.crashed = true;
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>Called on every flip in the fifth mode: four more seconds on the clock.</summary>
    public void IncreaseTime()
    {
        currentTimer += 4;
        if (currentTimer >= 12) ResetCountDown();
    }

    /// <summary>The fifth mode's start when the goals panel is dismissed: sound up, the count-down shown, the clock running.</summary>
    public void TimeScaleSetting()
    {
        try
        {
            var mixer = Engine.Audio.AudioSystem.Of(Runtime).Mixer;
            mixer.SetFloat(Engine.Audio.AudioMixer.SoundVolume, Prefs.GetFloat("setSoundVolume"));
            mixer.SetFloat("ToOffAtCompleteVolume", Prefs.GetFloat("setSoundVolume"));
            mixer.SetFloat(Engine.Audio.AudioMixer.MusicVolume, Prefs.GetFloat("setMusicVolume"));
            CancelInvoke(nameof(TimeScaleToZero));
            go_321?.SetActive(true);
            if (!LevelFacts.Playing(LevelFact.ScriptedStart))
            {
                EnableControl();
                var audio = Engine.Audio.AudioSystem.Of(Runtime);
                audio.ListenerPaused = false;
                audio.ListenerVolume = 1f;
            }
            timeStart = true;
            Time.TimeScale = 1f;
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    // ---- sound ------------------------------------------------------------------------------------------

    /// <summary>Decibels for a slider's loudness (0..1); silence at -80.</summary>
    public static float ToDecibels(float loudness) => loudness <= 0.0001f ? -80f : Math.Max(-80f, 20f * MathF.Log10(loudness));

    /// <summary>A slider's loudness (0..1) for stored decibels.</summary>
    public static float ToLoudness(float decibels) => decibels <= -80f ? 0f : Math.Clamp(MathF.Pow(10f, decibels / 20f), 0f, 1f);

    /// <summary>The music slider (loudness 0..1): stored in decibels, heard at once unless the level is silenced behind a panel.</summary>
    public void VolumeFunctionMusic(float value)
    {
        try
        {
            float db = ToDecibels(value);
            Prefs.SetFloat("setMusicVolume", db);
            if (!IsPaused && LevelManager.inst != null) Engine.Audio.AudioSystem.Of(Runtime).Mixer.SetFloat(Engine.Audio.AudioMixer.MusicVolume, db);
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>The effects slider (loudness 0..1), stored in decibels.</summary>
    public void VolumeFunctionSound(float value)
    {
        try
        {
            float db = ToDecibels(value);
            Prefs.SetFloat("setSoundVolume", db);
            if (!IsPaused)
            {
                var mixer = Engine.Audio.AudioSystem.Of(Runtime).Mixer;
                mixer.SetFloat(Engine.Audio.AudioMixer.SoundVolume, db);
                mixer.SetFloat("ToOffAtCompleteVolume", db);
            }
            // A click at the new loudness, so the player hears what was chosen.
            Source?.PlayOneShot(sound, value);
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    // The sliders show the stored loudness (unattenuated before any choice).
    internal void ShowStoredVolumes()
    {
        if (musicVolumeSlider != null) musicVolumeSlider.Value = ToLoudness(Prefs.GetFloat("setMusicVolume"));
        if (soundVolumeSlider != null) soundVolumeSlider.Value = ToLoudness(Prefs.GetFloat("setSoundVolume"));
    }

    /// <summary>Turns the level's own sound objects back on.</summary>
    public void SoundsOn()
    {
        var lm = LevelManager.inst;
        if (lm == null) return;
        foreach (var s in new[] { lm.CompleteSound, lm.FailedSound, lm.buttonsound, lm.CoinSound, lm.gamePlayeAudio })
            s?.Owner.SetActive(true);
    }

    /// <summary>The click of a button.</summary>
    public void ClikSound()
    {
        if (Source != null && sound.Length > 0) Source.PlayOneShot(sound);
    }

    /// <summary>Hides the medium banner.</summary>
    public void HideBanner() => Ads_manager.instance?.HideMediumBanner();

    // Texts are rebuilt only when the shown number changes, so a ride does not make a string a frame.
    internal void ShowWholeSeconds()
    {
        int s = (int)currentTimer;
        if (Timmer == null || s == shownSeconds) return;
        shownSeconds = s;
        // Minutes and seconds, as the star times and the board read, not a bare number.
        Timmer.Content = Clock(s, " : ");
    }

    private void ShowMinutesAndSeconds()
    {
        int whole = (int)MathF.Round(currentTimer);
        int minutes = whole / 60, rest = whole % 60;
        if (currentTimeText == null || (minutes == shownMinutes && rest == shownRest)) return;
        shownMinutes = minutes;
        shownRest = rest;
        currentTimeText.Content = Clock(whole, " : ");
    }

    internal void StarBars()
    {
        float stars = LevelManager.inst?.starsTime ?? 0;
        if (stars <= 0) return;
        if (StarsSlider3 != null && StarsSlider3.FillAmount > 0)
        {
            StarsSlider3.FillAmount = Math.Clamp(1 - currentTimer / stars, 0f, 1f);
            if (StarsSlider3.FillAmount <= 0) Star3_move?.SetActive(true);
        }
        else if (StarsSlider2 != null && StarsSlider2.FillAmount > 0)
        {
            StarsSlider2.FillAmount = Math.Clamp(1 - 2 * (currentTimer - stars) / stars, 0f, 1f);
            if (StarsSlider2.FillAmount <= 0) Star2_move?.SetActive(true);
        }
    }

    private void CheckNearFinish()
    {
        if (HidePauseBtnOnComplete || playerDirection == null || playerDirection.MaxValue <= 0) return;
        if (playerDirection.Value >= 0.96f * playerDirection.MaxValue)
        {
            HidePauseBtnOnComplete = true;
            pauseButton?.Owner.SetActive(false);
        }
    }
}
