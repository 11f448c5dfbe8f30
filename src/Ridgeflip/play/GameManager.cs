using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The level-play controller: the input flags the controls set and the bike reads, the bike it spawned,
/// the progress bar and the flip HUD. The level start, clocks and panels join it as level play grows.
/// </summary>
public partial class GameManager : Component
{
    private static GameManager? _instance;

    /// <summary>Throttle held.</summary>
    public static bool isThrottleforward { get => LevelScene.Current.isThrottleforward; set => LevelScene.Current.isThrottleforward = value; }
    /// <summary>Brake held.</summary>
    public static bool isBrakebackward { get => LevelScene.Current.isBrakebackward; set => LevelScene.Current.isBrakebackward = value; }
    /// <summary>Lean back held.</summary>
    public static bool isleftside { get => LevelScene.Current.isleftside; set => LevelScene.Current.isleftside = value; }
    /// <summary>Lean forward held.</summary>
    public static bool isRightside { get => LevelScene.Current.isRightside; set => LevelScene.Current.isRightside = value; }

    /// <summary>Front flips of this level (kept across a revive).</summary>
    public static int front_flips { get => LevelAttempt.Current.front_flips; set => LevelAttempt.Current.front_flips = value; }
    /// <summary>Back flips of this level.</summary>
    public static int back_flips { get => LevelAttempt.Current.back_flips; set => LevelAttempt.Current.back_flips = value; }
    /// <summary>Front flips the level's goal asks for (0: no goal).</summary>
    public static float TotalFrontFlip { get => LevelAttempt.Current.TotalFrontFlip; set => LevelAttempt.Current.TotalFrontFlip = value; }
    /// <summary>Back flips the level's goal asks for (0: no goal).</summary>
    public static float TotalBackFlip { get => LevelAttempt.Current.TotalBackFlip; set => LevelAttempt.Current.TotalBackFlip = value; }
    /// <summary>Balloons of the level's lift (the third mode's goal).</summary>
    public static float TotalPartyTrigger { get => LevelAttempt.Current.TotalPartyTrigger; set => LevelAttempt.Current.TotalPartyTrigger = value; }

    /// <summary>The bike's controller.</summary>
    [RuntimeState] public Car_Controller? car_controller;
    /// <summary>The bike's object.</summary>
    [RuntimeState] public SceneObject? playerCar;
    /// <summary>Distance-to-finish bar: its value is its maximum minus the distance.</summary>
    public Slider? playerDirection;
    /// <summary>The level clock and HUD counters update.</summary>
    public bool isTimmerStart = true;
    /// <summary>Seconds since the throttle was last held (the idle hint).</summary>
    public float ThottleTime;
    /// <summary>The throttle hint glow.</summary>
    public SceneObject? throttleGlow;
    /// <summary>The flip notification; its second child is the text.</summary>
    public SceneObject? FlipNotification;
    /// <summary>The flip goal panel of the balloon and cutting modes.</summary>
    public SceneObject? FlipsDetails;
    /// <summary>Glow on the front-flip goal.</summary>
    public SceneObject? FrontFlipGlow;
    /// <summary>Glow on the back-flip goal.</summary>
    public SceneObject? BackFlipGlow;
    /// <summary>"count / total" of front flips.</summary>
    public Text? FrontFlipTextForMode;
    /// <summary>"count / total" of back flips.</summary>
    public Text? BackFlipTextForMode;
    /// <summary>Front-flip goal bar.</summary>
    public Image? FrontFlipSlider;
    /// <summary>Back-flip goal bar.</summary>
    public Image? BackFlipSlider;
    /// <summary>The brake button.</summary>
    public Button? brakeButton;
    /// <summary>Countdown text of the balloon mode.</summary>
    public Text? PartyModeTimmer;
    /// <summary>The flip tutorial hint.</summary>
    public SceneObject? FrontFlipTutotial;
    /// <summary>Set while losing focus must not open the pause panel.</summary>
    public bool PreventFromFocusToPause;

    /// <summary>The controller of the loaded level, searched for when unset.</summary>
    public static GameManager? instance
    {
        get
        {
            if (_instance == null) _instance = FindFirst<GameManager>();
            return _instance;
        }
    }

    /// <summary>Forgets the controller of an earlier run (a test, a fresh start).</summary>
    public static void ResetStatics() => _instance = null;

    /// <inheritdoc />
    protected override void Awake()
    {
        _instance = this;
        rules = ModeRules.For(rulesMode = Mode);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <inheritdoc />
    protected override void Start() => LevelStart();

    /// <inheritdoc />
    protected override void Update()
    {
        ControlsFrame();
        ClockFrame();
        // The pause key (Esc out of the box) or the pad's start button pauses a ride and resumes a paused one;
        // while the settings are open over the pause panel, they take the key themselves, and an advertisement over it takes it too.
        var input = Runtime.Input;
        if (!KeyBindingPanel.Capturing && !SettingManagment.IsOpenOverLevel && !Ads_manager.HoldsKeys && (KeyBindings.WasPressed(input, GameAction.Pause) || input.WasPressed(PadButton.Start)) && (IsPaused || Car_Controller.isControllable)) Buttonsargs(IsPaused ? "Resume" : "Pause");
    }
}
