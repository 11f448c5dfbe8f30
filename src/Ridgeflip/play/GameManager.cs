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
    public static bool isThrottleforward;
    /// <summary>Brake held.</summary>
    public static bool isBrakebackward;
    /// <summary>Lean back held.</summary>
    public static bool isleftside;
    /// <summary>Lean forward held.</summary>
    public static bool isRightside;

    /// <summary>Front flips of this level (kept across a revive).</summary>
    public static int front_flips;
    /// <summary>Back flips of this level.</summary>
    public static int back_flips;
    /// <summary>Front flips the level's goal asks for.</summary>
    public static int TotalFrontFlip;
    /// <summary>Back flips the level's goal asks for.</summary>
    public static int TotalBackFlip;
    /// <summary>Balloons of the level's lift.</summary>
    public static int TotalPartyTrigger;

    /// <summary>The bike's controller.</summary>
    [RuntimeState] public Car_Controller? car_controller;
    /// <summary>The bike's object.</summary>
    [RuntimeState] public SceneObject? playerCar;
    /// <summary>Distance-to-finish bar: its value is its maximum minus the distance.</summary>
    public Slider? playerDirection;
    /// <summary>Set once the throttle is first held: the level clock runs.</summary>
    public bool isTimmerStart;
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

    /// <summary>Back to app-start values.</summary>
    public static void ResetStatics()
    {
        _instance = null;
        isThrottleforward = isBrakebackward = isleftside = isRightside = false;
        front_flips = back_flips = TotalFrontFlip = TotalBackFlip = TotalPartyTrigger = 0;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        _instance = this;
        // A new level starts with no control held, whatever the last scene left behind.
        isThrottleforward = isBrakebackward = isleftside = isRightside = false;
        DesktopControls.Reset();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <inheritdoc />
    protected override void Start() => Invoke(nameof(PrepareProgress), 0.1f);

    /// <summary>Sizes the progress bar to the distance from the bike to the finish.</summary>
    public void PrepareProgress()
    {
        var body = car_controller?.body ?? Car_Controller.instance?.body;
        var finish = LevelManager.instance?.completeObject;
        if (playerDirection == null || body == null || finish == null) return;
        playerDirection.MaxValue = System.Numerics.Vector3.Distance(body.Transform.Position, finish.Transform.Position);
        playerDirection.Value = 0;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        DesktopControls.Apply();
        if (isTimmerStart) ThottleTime += Runtime.Time.DeltaTime;
    }

    /// <summary>Called on every flip in the fifth mode, whose clock gains time then; that clock comes with the mode's play loop, so for now nothing changes.</summary>
    public void IncreaseTime() { }
}

/// <summary>
/// Keys and a gamepad drive the same four flags as the on-screen buttons: arrows or WASD (up throttle,
/// down brake, left lean back, right lean forward), the gamepad's stick or pad and its triggers. Only
/// changes act, so a flag set by a button or a script stays until its key or button changes.
/// </summary>
public static class DesktopControls
{
    private static bool throttle, brake, back, forward;

    /// <summary>Forgets the last key states (a new level).</summary>
    public static void Reset() => throttle = brake = back = forward = false;

    /// <summary>Reads the keys and the pad and applies their changes to the flags.</summary>
    public static void Apply()
    {
        var input = Runtime.Current.Input;
        var stick = input.PadStick;
        bool t = input.IsDown(Key.Up) || input.IsDown(Key.W) || input.IsDown(PadButton.RightTrigger) || input.IsDown(PadButton.South) || stick.Y < -0.5f;
        bool b = input.IsDown(Key.Down) || input.IsDown(Key.S) || input.IsDown(PadButton.LeftTrigger) || input.IsDown(PadButton.West) || stick.Y > 0.5f;
        bool l = input.IsDown(Key.Left) || input.IsDown(Key.A) || input.IsDown(PadButton.DpadLeft) || stick.X < -0.5f;
        bool r = input.IsDown(Key.Right) || input.IsDown(Key.D) || input.IsDown(PadButton.DpadRight) || stick.X > 0.5f;
        if (t != throttle) { throttle = t; GameManager.isThrottleforward = t; }
        if (b != brake) { brake = b; GameManager.isBrakebackward = b; }
        if (l != back) { back = l; GameManager.isleftside = l; }
        if (r != forward) { forward = r; GameManager.isRightside = r; }
    }
}

/// <summary>The level description: the camera rig and the finish object.</summary>
public class LevelManager : Component
{
    private static LevelManager? _instance;

    /// <summary>The camera rig.</summary>
    public SceneObject? mainCamera;
    /// <summary>The finish object (tagged "Complete").</summary>
    public SceneObject? completeObject;

    /// <summary>The level description of the loaded scene, searched for when unset.</summary>
    public static LevelManager? instance
    {
        get
        {
            if (_instance == null) _instance = FindFirst<LevelManager>();
            return _instance;
        }
    }

    /// <summary>Forgets the stored instance.</summary>
    public static void ResetStatics() => _instance = null;

    /// <inheritdoc />
    protected override void Awake() => _instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
