using System.Globalization;
using System.Numerics;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

// The play controller's level state and the start of a level scene, per mode.
public partial class GameManager
{
    /// <summary>Where the last checkpoint passed stands; zero when none has been passed since the level was entered.</summary>
    public static Vector3 lastPointPosition { get => LevelAttempt.Current.lastPointPosition; set => LevelAttempt.Current.lastPointPosition = value; }
    /// <summary>Second-mode count at the last checkpoint.</summary>
    public static int CurrentLightTriggerCP { get => LevelAttempt.Current.CurrentLightTriggerCP; set => LevelAttempt.Current.CurrentLightTriggerCP = value; }
    /// <summary>Balloons carried at the last checkpoint.</summary>
    public static int CurrentPartyTriggerCP { get => LevelAttempt.Current.CurrentPartyTriggerCP; set => LevelAttempt.Current.CurrentPartyTriggerCP = value; }
    /// <summary>Third-mode count at the last checkpoint.</summary>
    public static int PartyTriggerCounter { get => LevelAttempt.Current.PartyTriggerCounter; set => LevelAttempt.Current.PartyTriggerCounter = value; }
    /// <summary>Fourth-mode count at the last checkpoint.</summary>
    public static int CurrentCrushTriggerCP { get => LevelAttempt.Current.CurrentCrushTriggerCP; set => LevelAttempt.Current.CurrentCrushTriggerCP = value; }
    /// <summary>Landing quality of the fifth mode: 1 great, 3 not rated.</summary>
    public static int parachuteLandingType { get => LevelAttempt.Current.parachuteLandingType; set => LevelAttempt.Current.parachuteLandingType = value; }
    /// <summary>Revives left.</summary>
    public static int remainingChances { get => LevelAttempt.Current.remainingChances; set => LevelAttempt.Current.remainingChances = value; }
    /// <summary>Flips needed for a third star in the balloon and cutting modes.</summary>
    public static int LC_FlipSumValue { get => LevelAttempt.Current.LC_FlipSumValue; set => LevelAttempt.Current.LC_FlipSumValue = value; }
    /// <summary>Level clock in seconds (counts down in the fifth mode).</summary>
    public static float currentTimer { get => LevelAttempt.Current.currentTimer; set => LevelAttempt.Current.currentTimer = value; }
    /// <summary>The second mode's goal.</summary>
    public static float TotalLightTrigger { get => LevelAttempt.Current.TotalLightTrigger; set => LevelAttempt.Current.TotalLightTrigger = value; }
    /// <summary>The fourth mode's goal.</summary>
    public static float TotalCrushTrigger { get => LevelAttempt.Current.TotalCrushTrigger; set => LevelAttempt.Current.TotalCrushTrigger = value; }
    /// <summary>Target fill of the mode counter bar.</summary>
    public static float SliderValueforTrigger { get => LevelAttempt.Current.SliderValueforTrigger; set => LevelAttempt.Current.SliderValueforTrigger = value; }
    /// <summary>Cleared by every ad request of the controller.</summary>
    public static bool isRewardPanelShown { get => LevelAttempt.Current.isRewardPanelShown; set => LevelAttempt.Current.isRewardPanelShown = value; }

    /// <summary>Running value of the coin count-up.</summary>
    [RuntimeState] public int OldValue;
    /// <summary>Final value of the coin count-up.</summary>
    [RuntimeState] public int Orignal;
    /// <summary>The low-time warning may still fire.</summary>
    [RuntimeState] public bool onceTimerSound = true;
    /// <summary>The time-out has been handled.</summary>
    [RuntimeState] public bool LevelFailedOnce;
    /// <summary>The completion interstitial has been shown.</summary>
    [RuntimeState] public bool LevelCompleteOnce;
    /// <summary>The coin count-up has finished.</summary>
    [RuntimeState] public bool done;
    /// <summary>The counter text has turned black.</summary>
    [RuntimeState] public bool TriggerColorChange;
    /// <summary>Camera target after the finish.</summary>
    [RuntimeState] public Transform? completeCamPos;
    /// <summary>Stars earned at completion.</summary>
    [RuntimeState] public int star = 1;
    /// <summary>Current second-mode count.</summary>
    [RuntimeState] public int CurrentLightTrigger;
    /// <summary>Current third-mode count.</summary>
    [RuntimeState] public int CurrentPartyTrigger;
    /// <summary>Current fourth-mode count.</summary>
    [RuntimeState] public int CurrentCrushTrigger;
    /// <summary>Coins of the completion screen.</summary>
    [RuntimeState] public int totalCoins;
    /// <summary>The up-counting clock runs.</summary>
    [RuntimeState] public bool normalTime = true;
    /// <summary>The fifth mode's down-counting clock runs.</summary>
    [RuntimeState] public bool timeStart;
    /// <summary>Pending ad requests.</summary>
    [RuntimeState] public bool skipAd, doubleCashAd, videoAd;
    /// <summary>The time-out analytics event has been sent.</summary>
    [RuntimeState] public bool TimmerEndFuunel;
    /// <summary>The pause button has been hidden near the finish.</summary>
    [RuntimeState] public bool HidePauseBtnOnComplete;
    /// <summary>The finish was reached.</summary>
    [RuntimeState] public bool isFinished;
    /// <summary>The rematch offer expired.</summary>
    [RuntimeState] public bool isLossOpponent;
    /// <summary>A crash failure is in progress.</summary>
    [RuntimeState] public bool isLevelFailed;
    /// <summary>Landing-meter state of the fifth mode.</summary>
    [RuntimeState] public string currentSliderPosition = "green";
    /// <summary>The pause panel was open when the crash failure began.</summary>
    [RuntimeState] public bool Once;

    /// <summary>The bikes, by garage index.</summary>
    public SceneObject[] playerCars = [];
    /// <summary>Checkpoint markers of the progress bar.</summary>
    public Slider? checkpoint1, checkpoint2, checkpoint3, checkpoint4, checkpoint5;
    /// <summary>Checkpoint lamps, one per checkpoint.</summary>
    public Image[] checkPointGreen = [];
    /// <summary>The checkpoint sound source.</summary>
    public AudioSource? CheckpointSource;
    /// <summary>The checkpoint clip name.</summary>
    public string CheckpointClip = "checkpoint";
    /// <summary>The click clip name.</summary>
    public string sound = "click";
    /// <summary>Level caption.</summary>
    public Text? LevelCounter;
    /// <summary>Minutes-and-seconds clock; its parent carries the background.</summary>
    public Text? currentTimeText;
    /// <summary>The first mode's whole-second clock.</summary>
    public Text? Timmer;
    /// <summary>The first mode's star-time strip.</summary>
    public SceneObject? Stars_Detail_1;
    /// <summary>Star time limits of that strip.</summary>
    public Text? star_1, star_2, star_3;
    /// <summary>Counter icons: child 0 second mode, 1 third, 2 fourth.</summary>
    public Transform? TriggerCounterBG;
    /// <summary>Count " / " goal; its parent is the counter group.</summary>
    public Text? TriggerCounter;
    /// <summary>Counter bar.</summary>
    public Image? TriggerCounterSlider;
    /// <summary>The goals panel.</summary>
    public SceneObject? contractPanel;
    /// <summary>The start countdown of the fifth mode and the race.</summary>
    public SceneObject? go_321;
    /// <summary>A balloon to copy onto the bike.</summary>
    public SceneObject? BallonPrefab;

    // The panels and widgets that the completion, failure, race, parachute and settings steps of level play use.
    /// <summary>Hint glow on the lean-forward button.</summary>
    public SceneObject? RightButtonGlow;
    /// <summary>The pause panel.</summary>
    public SceneObject? LevelPausePanel;
    /// <summary>Completion caption.</summary>
    public Text? LevelCompleteText;
    /// <summary>The completion board.</summary>
    public SceneObject? LevelCompletepanel;
    /// <summary>The completion dialog.</summary>
    public SceneObject? LC_CompleteDialogbox;
    /// <summary>Star effect of the completion board.</summary>
    public SceneObject? starfx;
    /// <summary>Empty-star effect of the completion board.</summary>
    public SceneObject? blankStarFX;
    /// <summary>The rate-us panel.</summary>
    public SceneObject? RateUsPanel;
    /// <summary>Notice that the coin doubler video is not available.</summary>
    public SceneObject? notAvailableCoin2X;
    /// <summary>Completion board: stars needed.</summary>
    public Text? starTextNeededText;
    /// <summary>Completion board: level number.</summary>
    public Text? completeNumberText;
    /// <summary>Completion board: level coins.</summary>
    public Text? completeCoinsText;
    /// <summary>Completion board: front flip title.</summary>
    public Text? frontFlipTittle;
    /// <summary>Completion board: front flips.</summary>
    public Text? frontFlipText;
    /// <summary>Completion board: front flip coins.</summary>
    public Text? frontFlipCoinsText;
    /// <summary>Completion board: back flips.</summary>
    public Text? backFlipText;
    /// <summary>Completion board: back flip coins.</summary>
    public Text? backFlipCoinsText;
    /// <summary>Completion board: time.</summary>
    public Text? totalTimeText;
    /// <summary>Completion board: time coins.</summary>
    public Text? totalTimeCoinsText;
    /// <summary>Completion board: total.</summary>
    public Text? totalText;
    /// <summary>The level-failed panel.</summary>
    public SceneObject? LevelFailedPanel;
    /// <summary>The level-failed dialog.</summary>
    public SceneObject? LevelFailedPanelDialogbox;
    /// <summary>Level number on the failed panel.</summary>
    public Text? FailedNumberText;
    /// <summary>Flip title on the failed panel.</summary>
    public Text? frontFlipTittle_Failed;
    /// <summary>The race's lost-opponent panel.</summary>
    public SceneObject? MultiplayerLossOpponent;
    /// <summary>The rematch dialog.</summary>
    public SceneObject? RematechDialogbox;
    /// <summary>Not enough coins for the stake.</summary>
    public SceneObject? NoCoinDialog;
    /// <summary>The race's fade.</summary>
    public SceneObject? MultiplayerFadeInOut;
    /// <summary>The rematch dialog's text.</summary>
    public Text? RematechDialogText;
    /// <summary>The parachute button.</summary>
    public SceneObject? parachuteBtn;
    /// <summary>The parachute alert.</summary>
    public SceneObject? parachuteAlart;
    /// <summary>The landing meter.</summary>
    public SceneObject? parachuteSlider;
    /// <summary>The landing meter's icon.</summary>
    public Transform? parachuteBG_icon;
    /// <summary>Sprite of the parachute button.</summary>
    public string Parachute = "";
    /// <summary>Two-star bar.</summary>
    public Image? StarsSlider2;
    /// <summary>Three-star bar.</summary>
    public Image? StarsSlider3;
    /// <summary>Effect when the second star is lost.</summary>
    public SceneObject? Star2_move;
    /// <summary>Effect when the third star is lost.</summary>
    public SceneObject? Star3_move;
    /// <summary>The in-level settings.</summary>
    public SceneObject? settings;
    /// <summary>Music volume.</summary>
    public Slider? musicVolumeSlider;
    /// <summary>Effects volume.</summary>
    public Slider? soundVolumeSlider;
    /// <summary>Coin count-up loop clip.</summary>
    public string LC_TCText_1 = "";
    /// <summary>Coin count-up end clip.</summary>
    public string LC_TCText_2 = "";
    /// <summary>Slab light clip.</summary>
    public string Slab_lightSound = "";
    /// <summary>Fruit splash effect.</summary>
    public SceneObject? fruit_splash;
    /// <summary>See-through tube look.</summary>
    public SceneObject? tubeTransparent;
    /// <summary>Water splash effect.</summary>
    public SceneObject? splash;
    /// <summary>The ad-loading overlay of level play.</summary>
    public SceneObject? loadingAD;
    /// <summary>No-internet notices.</summary>
    public SceneObject[] InApp_NetError = [];
    /// <summary>Held for the scene.</summary>
    public SceneObject? tempPhototexture;
    /// <summary>Held for the scene.</summary>
    public SceneObject? LevelFailedPanelRevive;
    /// <summary>Held for the scene.</summary>
    public SceneObject? youWin;
    /// <summary>Held for the scene.</summary>
    public SceneObject? youLose;
    /// <summary>Held for the scene.</summary>
    public Text? winPrizeText;
    /// <summary>Held for the scene.</summary>
    public SceneObject? FruitCutter;
    /// <summary>Held for the scene.</summary>
    public SceneObject? WoodCutter;
    /// <summary>Held for the scene.</summary>
    public SceneObject? Box;
    /// <summary>Held for the scene.</summary>
    public SceneObject? LevelLose;

    /// <summary>The click source added at start.</summary>
    public AudioSource? Source { get; private set; }

    private static int Mode => Prefs.GetInt("currentMode");

    private ModeRules? rules;
    private int rulesMode;

    /// <summary>The rules of the mode this level is played in, made with the level.</summary>
    public ModeRules Rules
    {
        get
        {
            // A level keeps its mode; should the stored mode change under it anyway, the rules follow it.
            int mode = Mode;
            if (rules == null || mode != rulesMode) { rules = ModeRules.For(mode); rulesMode = mode; }
            return rules;
        }
    }

    private void LevelStart()
    {
        try
        {
            if (Ads_manager.instance != null) Ads_manager.levelIndex = 3;
            SoundsSettings();
            Prefs.SetInt("gamePauseFromFocus", 0);
            Prefs.SetInt("start_parachute", 0);
            Prefs.SetString("ControlsChecking", "ShowControls");
            CheckInvoking();
            Source = Owner.AddComponent<AudioSource>();
            Source.ClipName = sound;
            // Made now rather than at the first checkpoint, so riding never stops to build a sound.
            AudioSystem.Of(Runtime).Clips.Get(CheckpointClip);

            var lm = LevelManager.inst;
            if (Rules.HasProgressBar)
            {
                BuildProgressBar(lm);
                if (MenuManager.isRespawn) LightLampsUpTo(Checkpoint.lastCheckPoint);
                else { front_flips = back_flips = 0; remainingChances = 3; }
            }
            // The whole-second clock is the first mode's; the others show minutes and seconds only.
            if (Rules.ShowsMinutesAndSeconds) Timmer?.Owner.SetActive(false);

            Rules.PrepareStart(this, lm, MenuManager.isRespawn);

            ShowMinutesAndSeconds();
            ShowStoredVolumes();
            ApplyControlLayout(Prefs.GetString("control") == "tilt" ? "tilt" : "button");
            // The boards a ride ends on build their widgets now, so the frame that opens one does not stutter.
            foreach (var board in (ReadOnlySpan<SceneObject?>)[LevelCompletepanel, LC_CompleteDialogbox, LevelFailedPanel, LevelFailedPanelDialogbox])
                if (board != null) Runtime.WakeHidden(board);
            CompletedCaption();
            Invoke(nameof(LessImportantInilization), 1.5f);
        }
        catch (Exception ex)
        {
            Log.Error("Exception : " + ex.Message);
        }
    }

    /// <summary>The level caption: "LEVEL " and the level number.</summary>
    internal void ShowCaption(int level)
    {
        if (LevelCounter != null) LevelCounter.Content = "LEVEL " + level;
        CompletedCaption();
    }

    /// <summary>Minutes and seconds, two digits each, around the given separator (75 with " : " gives "01 : 15").</summary>
    public static string Clock(int seconds, string separator) => HudTexts.Clock(seconds, separator);

    /// <summary>A whole number of seconds with at least two digits and an "s" (40 gives "40s"; 52.5 rounds to "53s").</summary>
    public static string Seconds(float s) => ((int)MathF.Round(s, MidpointRounding.AwayFromZero)).ToString("00", CultureInfo.InvariantCulture) + "s";

    internal void ShowCounter(int icon)
    {
        TriggerCounter?.Owner.Transform.Parent?.Owner.SetActive(true);
        if (TriggerCounterBG != null && TriggerCounterBG.ChildCount > icon) TriggerCounterBG.GetChild(icon).Owner.SetActive(true);
    }

    internal void SetCounter(int count, float total)
    {
        if (TriggerCounter != null) TriggerCounter.Content = HudTexts.Count(count, total);
    }

    internal void HideGoals()
    {
        contractPanel?.SetActive(false);
        PreventFromFocusToPause = false;
    }

    private void LightLampsUpTo(int count)
    {
        for (int i = 0; i < Math.Min(count, checkPointGreen.Length); i++)
            if (checkPointGreen[i] != null) checkPointGreen[i].Color = new Engine.Rendering.Rgba(0, 255, 0);
    }

    /// <summary>The progress bar from spawn to finish with one marker per checkpoint.</summary>
    private void BuildProgressBar(LevelManager? lm)
    {
        if (lm?.bikePositions == null || lm.completeObject == null) return;
        var spawn = lm.bikePositions.Position;
        float length = Vector3.Distance(spawn, lm.completeObject.Position);
        var markers = new[] { checkpoint1, checkpoint2, checkpoint3, checkpoint4, checkpoint5 };
        if (playerDirection != null) { playerDirection.MaxValue = length; playerDirection.Value = 0; }
        foreach (var m in markers) if (m != null) m.MaxValue = length;
        int n = lm.checkPoints.Length;
        for (int i = 0; i < Math.Min(n > 3 ? 5 : 3, Math.Min(n, 5)); i++)
            if (markers[i] != null && lm.checkPoints[i] != null) markers[i]!.Value = Vector3.Distance(spawn, lm.checkPoints[i].Position);
        Rules.HideUnusedMarkers(this, n);
    }

    /// <summary>A new copy of the chosen bike at the spawn point.</summary>
    public SceneObject? PlayerBikeInstance()
    {
        try
        {
            var lm = LevelManager.inst;
            var at = lm?.bikePositions?.Position ?? Vector3.Zero;
            return SpawnBike(at);
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); return null; }
    }

    /// <summary>A new copy of the chosen bike at the last checkpoint, <paramref name="ofset"/> ahead of it.</summary>
    public SceneObject? PlayerBikeInstance_lastPosition(int ofset)
    {
        try
        {
            float z = LevelManager.inst?.bikePositions?.Position.Z ?? 0f;
            return SpawnBike(new Vector3(lastPointPosition.X + ofset, lastPointPosition.Y, z));
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); return null; }
    }

    /// <summary>A new copy of the chosen bike where the race respawns it.</summary>
    public SceneObject? PlayerBikeInstance_MultiplayerRespawnPosition(Vector3 ofset)
    {
        try
        {
            float z = LevelManager.inst?.bikePositions?.Position.Z ?? 0f;
            float lift = LevelFacts.Has(LevelFact.HighRaceRespawn, 6, MenuManager.CurrentLevelMultiplayerMode) ? 12 : 8;
            return SpawnBike(new Vector3(ofset.X, ofset.Y + lift, z));
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); return null; }
    }

    private SceneObject? SpawnBike(Vector3 at)
    {
        int index = MenuManager.carindex;
        SceneObject? template = index >= 0 && index < playerCars.Length ? playerCars[index] : null;
        if (template == null)
        {
            // A bike the scene does not list would leave the player with nothing to ride; ride the first one.
            Log.Warning($"No bike {index} in this level; riding bike 0");
            template = playerCars.Length > 0 ? playerCars[0] : null;
        }
        return template == null ? null : Instantiate(template, at, Quaternion.Identity);
    }

    /// <summary>True while the goals panel is up.</summary>
    public bool GoalsPanelOpen => contractPanel != null && contractPanel.ActiveInHierarchy;

    /// <summary>Silences the level behind the goals panel and shows the panel.</summary>
    public void ContractPanel()
    {
        var mixer = AudioSystem.Of(Runtime).Mixer;
        mixer.SetFloat("ToOffAtCompleteVolume", -80);
        mixer.SetFloat(AudioMixer.SoundVolume, -80);
        mixer.SetFloat(AudioMixer.MusicVolume, -80);
        if (contractPanel == null || contractPanel.GetComponentInChildren<ContactPanelDetails>(includeInactive: true) == null)
        {
            // Waiting for a start control that does not exist would freeze the level for good.
            Log.Error($"Level {Rules.Level} of mode {Rules.Number} has no goals panel; the level starts without it");
            LetsPlayLightTrigger();
            return;
        }
        contractPanel.SetActive(true);
        PreventFromFocusToPause = true;
    }

    /// <summary>The goals panel's play action: sound back, panel away, the bike the player's, time running again.</summary>
    public void LetsPlayLightTrigger()
    {
        try
        {
            var mixer = AudioSystem.Of(Runtime).Mixer;
            mixer.SetFloat("ToOffAtCompleteVolume", Prefs.GetFloat("setSoundVolume"));
            mixer.SetFloat(AudioMixer.SoundVolume, Prefs.GetFloat("setSoundVolume"));
            mixer.SetFloat(AudioMixer.MusicVolume, Prefs.GetFloat("setMusicVolume"));
            contractPanel?.SetActive(false);
            PreventFromFocusToPause = false;
            Car_Controller.isControllable = true;
            ThottleTime = 0;
            Invoke(nameof(Timescale1), 1f);
            Rules.GoalsStarted(this);
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>Time runs normally again.</summary>
    public void Timescale1() => Time.TimeScale = 1f;

    /// <summary>The stored volumes on the mixer; the listener unpaused.</summary>
    public void SoundsSettings()
    {
        try
        {
            var audio = AudioSystem.Of(Runtime);
            audio.Mixer.SetFloat("ToOffAtCompleteVolume", Prefs.GetFloat("setSoundVolume"));
            audio.Mixer.SetFloat(AudioMixer.MusicVolume, Prefs.GetFloat("setMusicVolume"));
            audio.ListenerPaused = false;
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>Cancels a pending freeze and lets time run.</summary>
    public void CheckInvoking()
    {
        CancelInvoke("TimeScaleToZero");
        Time.TimeScale = 1f;
    }

    /// <summary>The flip goals of the balloon and cutting modes' later levels.</summary>
    public void FlipSettings()
    {
        if (!(MenuManager.CurrentLevelBalloonTrialsMode > 10 || MenuManager.CurrentLevelFruitFrenzyMode > 5)) return;
        FlipsDetails?.SetActive(true);
        var car = playerCar?.GetComponent<Car_Controller>();
        if (!MenuManager.isRespawn)
        {
            if (car != null) car.SliderValueforFrontFlip = car.SliderValueforBackFlip = 0;
            Checkpoint.FrontFlipCP = Checkpoint.BackFlipCP = 0;
            return;
        }
        front_flips = Checkpoint.FrontFlipCP;
        back_flips = Checkpoint.BackFlipCP;
        if (TotalFrontFlip > 0)
        {
            if (car != null) car.SliderValueforFrontFlip = front_flips / TotalFrontFlip;
            if (FrontFlipTextForMode != null) FrontFlipTextForMode.Content = HudTexts.Count(front_flips, TotalFrontFlip);
        }
        if (TotalBackFlip > 0)
        {
            if (car != null) car.SliderValueforBackFlip = back_flips / TotalBackFlip;
            if (BackFlipTextForMode != null) BackFlipTextForMode.Content = HudTexts.Count(back_flips, TotalBackFlip);
        }
    }

    /// <summary>Pending ad requests and the one-shot warnings back to their start values.</summary>
    public void LessImportantInilization()
    {
        skipAd = false;
        doubleCashAd = false;
        onceTimerSound = true;
        LevelFailedOnce = false;
    }

    /// <summary>The scenery step hides the HUD (with the plain throttle look) until the controls are handed over.</summary>
    public void HideHudForStart() => DiscableControl();

    /// <summary>The controls step shows the HUD with the plain throttle look.</summary>
    public void ShowHudWithPlainThrottle() => EnableControl();
}
