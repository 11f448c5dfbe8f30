using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>
/// Drives the player's bike: every physics step it turns the four input flags into wheel and body torques
/// (motor, brake, lean, the anti-wheelie and in-air levelling); every frame it updates the engine sound,
/// the camera's speed animation, the progress bar and counts flips; after every frame it stops the body
/// turning, so the body only rotates while a torque acts on it.
/// </summary>
public class Car_Controller : Component
{
    /// <summary>The live bike controller.</summary>
    public static Car_Controller? instance;
    /// <summary>The rider has hit something (set once per ride by the rider body).</summary>
    public static bool crash { get => LevelScene.Current.crash; set => LevelScene.Current.crash = value; }
    /// <summary>The crash has been carried out; every routine of this class then returns at once.</summary>
    public static bool crashed { get => LevelScene.Current.crashed; set => LevelScene.Current.crashed = value; }
    /// <summary>Input is obeyed.</summary>
    public static bool isControllable { get => LevelScene.Current.isControllable; set => LevelScene.Current.isControllable = value; }

    /// <summary>A wheel touches something.</summary>
    public bool onGround;
    /// <summary>No wheel touches anything.</summary>
    public bool inAir;
    /// <summary>The rear ray test of this step hit.</summary>
    public bool _is_rear_wheel_on_ground;
    /// <summary>The front ray test of this step hit.</summary>
    public bool _is_front_wheel_on_ground;
    /// <summary>Controls-override marker.</summary>
    public bool is_OverrideControls;
    /// <summary>Hold the body at 5° nose-up while no lean is held.</summary>
    public bool is_OverrideControlsLevel9;
    /// <summary>Auto-rotation during a balloon lift.</summary>
    public bool StopRotation = true;
    /// <summary>Hold the body at 5° nose-up in the air after a launcher.</summary>
    public bool is_OverrideControlPunch;
    /// <summary>The engine sound.</summary>
    [RuntimeState] public AudioSource? audioSource;
    private bool flip;
    /// <summary>Kept for content that sets it: keys reach the flags on every build through <see cref="DesktopControls"/>, the one path of every control.</summary>
    public bool forMobile = true;
    /// <summary>The body with the rider.</summary>
    public RigidBody? body;
    /// <summary>Front fork.</summary>
    public RigidBody? frontFork;
    /// <summary>Rear fork.</summary>
    public RigidBody? rearFork;
    /// <summary>Front wheel, left body.</summary>
    public RigidBody? frontWheel_L;
    /// <summary>Front wheel, right body.</summary>
    public RigidBody? frontWheel_R;
    /// <summary>Rear wheel, left body.</summary>
    public RigidBody? rearWheel_L;
    /// <summary>Rear wheel, right body.</summary>
    public RigidBody? rearWheel_R;
    /// <summary>Motor strength and the wheels' top angular velocity.</summary>
    public float speed = 88f;
    /// <summary>Scale of the lean torque in the air.</summary>
    public float inAirRotationSpeed = 150f;
    /// <summary>Scale of the in-air nose-down correction and of the grounded forward lean.</summary>
    public float wheelieStrength = 15f;
    /// <summary>Exhaust puffs.</summary>
    public ParticleSystem? exhaust;
    /// <summary>Second exhaust.</summary>
    public ParticleSystem? exhaust2;
    private readonly float groundedWeightFactor = 125f;
    private float pitch;
    private float wheeeleeee;
    /// <summary>Fire effect switched by level scripts.</summary>
    public SceneObject? fireObject;
    /// <summary>Parent of the lift balloons.</summary>
    public SceneObject? BaloonPickPoint;
    /// <summary>Parachutist shown in the fifth mode.</summary>
    public SceneObject? Parachuter;
    /// <summary>Cutting blade shown in the fourth mode.</summary>
    public SceneObject? Fruit_cutter;
    private Animator? mainCameraForSpeed;
    private int isNestedbackFlips, isNestedfrontFlips;
    /// <summary>Balloon mount points.</summary>
    public SceneObject[] BalloonPosition = [];
    /// <summary>Motor impulse multiplier.</summary>
    public float boost = 1f;
    /// <summary>Target fill of the front-flip goal bar.</summary>
    public float SliderValueforFrontFlip;
    /// <summary>Target fill of the back-flip goal bar.</summary>
    public float SliderValueforBackFlip;
    private float rotate360;
    /// <summary>The point the follow camera tracks.</summary>
    public Transform? CameraTarget;
    /// <summary>Camera position at the finish.</summary>
    public Transform? CameraTarget_Finished;
    private float timeForRace;
    private float timeForBrake;
    private bool isAutoRotateStop;

    /// <summary>The body's pitch in degrees, [0, 360): small is nose-up, just below 360 nose-down.</summary>
    public float Pitch => body != null ? body.Transform.EulerAngles.Z : 0f;

    /// <summary>Back to app-start values.</summary>
    public static void ResetStatics()
    {
        instance = null;
        DriveStep = null;
    }

    /// <summary>Told, at the start of each physics step of the player's bike, what that step obeys (<see cref="DriveMask"/>): rides are kept with it.</summary>
    public static Action<Car_Controller, int>? DriveStep;

    // What a step obeys. The player's bike reads the play controller's flags and the level's switches; a ghost
    // bike, replaying a kept ride, reads the same from its recording instead.
    /// <summary>Throttle held.</summary>
    protected virtual bool Throttle => GameManager.isThrottleforward;
    /// <summary>Brake held.</summary>
    protected virtual bool Brake => GameManager.isBrakebackward;
    /// <summary>Lean back held.</summary>
    protected virtual bool LeanBack => GameManager.isleftside;
    /// <summary>Lean forward held.</summary>
    protected virtual bool LeanForward => GameManager.isRightside;
    /// <summary>Input is obeyed.</summary>
    protected virtual bool Obeys => isControllable;
    /// <summary>The crash has been carried out.</summary>
    protected virtual bool Wrecked => crashed;
    /// <summary>The on-screen button layout is chosen (the lean torques act only then).</summary>
    protected virtual bool ButtonLayout => Prefs.GetString("control") == "button";
    /// <summary>The play controller whose goal bars the step fills, or null.</summary>
    protected virtual GameManager? Controller => GameManager.instance;
    /// <summary>The layers the ground tests under the wheels see. The race opponent shares the riding line; its parts are not ground.</summary>
    protected virtual int GroundRayLayers => Physics.DefaultRaycastLayers & ~(1 << Layers.NameToLayer(Car_Controller_AI.Layer));

    /// <summary>Drive mask bits: throttle, brake, lean back, lean forward, obeys input, wrecked, the two nose-up holds, the button layout.</summary>
    public const int DriveThrottle = 1, DriveBrake = 2, DriveLeanBack = 4, DriveLeanForward = 8, DriveObeys = 16, DriveWrecked = 32,
        DriveHoldLevel9 = 64, DriveHoldPunch = 128, DriveButtons = 256;

    /// <summary>Everything a physics step of this bike obeys, as <c>Drive*</c> bits.</summary>
    public int DriveMask()
        => (Throttle ? DriveThrottle : 0) | (Brake ? DriveBrake : 0) | (LeanBack ? DriveLeanBack : 0) | (LeanForward ? DriveLeanForward : 0)
         | (Obeys ? DriveObeys : 0) | (Wrecked ? DriveWrecked : 0) | (is_OverrideControlsLevel9 ? DriveHoldLevel9 : 0)
         | (is_OverrideControlPunch ? DriveHoldPunch : 0) | (ButtonLayout ? DriveButtons : 0);

    /// <inheritdoc />
    protected override void Awake() => instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        CancelInvoke();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        var gm = GameManager.instance;
        if (gm != null)
        {
            gm.car_controller = this;
            gm.playerCar = Owner;
            Transform.Rotation = Quaternion.Identity;
        }
        isControllable = false;
        crash = false;
        crashed = false;
        is_OverrideControlPunch = false;
        is_OverrideControlsLevel9 = false;
        var lm = LevelManager.inst;
        if (lm != null && lm.mainCamera != null)
        {
            mainCameraForSpeed = lm.mainCamera.GetComponent<Animator>();
            var follow = lm.mainCamera.GetComponent<SmoothFollow>();
            if (follow != null) follow.target = CameraTarget;
        }
        SetUpParts(Layers.NameToLayer("Motorcycle"), Layers.NameToLayer("Ragdoll"));
        audioSource = body?.GetComponent<AudioSource>();
        // Made with the level, not at the first landing; only behind the body's engine sound, which is found as its first source.
        if (audioSource != null) MakeLandingSource();
        is_OverrideControls = MenuManager.isRespawn;
        NormalEverything();
    }

    /// <summary>The parts' physics as riding needs it: wheels through the body, the bike's and the rider's layers through each other, the wheels' top spin.</summary>
    protected void SetUpParts(int bikeLayer, int riderLayer)
    {
        var bodyCollider = body?.GetComponent<Collider>();
        foreach (var w in Wheels())
        {
            var wc = w.GetComponent<Collider>();
            if (wc != null && bodyCollider != null) Physics.IgnoreCollision(wc, bodyCollider);
        }
        Physics.IgnoreLayerCollision(bikeLayer, riderLayer);
        Physics.IgnoreLayerCollision(bikeLayer, bikeLayer);
        foreach (var w in Wheels()) w.MaxAngularVelocity = speed;
    }

    private RigidBody[]? wheels;

    // Built once: the physics step walks the wheels every step and must not allocate.
    private RigidBody[] Wheels() => wheels ??= new[] { frontWheel_L, frontWheel_R, rearWheel_L, rearWheel_R }.Where(w => w != null).Select(w => w!).ToArray();

    // ---- presets --------------------------------------------------------------------------------------

    private void Preset(float mass, float drag, float angularDrag, int? constraints)
    {
        if (body == null) return;
        body.Mass = mass;
        body.Drag = drag;
        body.AngularDrag = angularDrag;
        if (constraints is { } c) { body.Constraints = 0; body.Constraints = c; }
    }

    /// <summary>Normal riding: free in the plane, pitching about z.</summary>
    public void NormalEverything() => Preset(2, 1, 2, 56);
    /// <summary>Only vertical movement left.</summary>
    public void StopInFinishLevel33() => Preset(2, 1, 2, 122);
    /// <summary>Only vertical movement left.</summary>
    public void StopInChinesesHurdles() => Preset(2, 1, 2, 122);
    /// <summary>A little more angular drag on a moving block.</summary>
    public void MoveeeCarOnBlock() => Preset(2, 1, 2.5f, null);
    /// <summary>Heavy and damped.</summary>
    public void StopCarOnBlock() => Preset(10, 5, 5, null);

    /// <summary>Dynamic again, with normal mass and drags.</summary>
    public void resumebike()
    {
        if (body == null) return;
        body.IsKinematic = false;
        Preset(2, 1, 2, null);
    }

    /// <summary>Frozen in place.</summary>
    public void stopbike()
    {
        if (body != null) body.IsKinematic = true;
    }

    // ---- stabilise steps -----------------------------------------------------------------------------

    private void StabiliseTo(float degrees, float k)
    {
        if (body == null) return;
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathX.Deg2Rad);
        body.Transform.Rotation = Quaternion.Slerp(body.Transform.Rotation, target, Math.Min(1f, k * Runtime.Time.DeltaTime));
    }

    /// <summary>One step toward 5° nose-up.</summary>
    public void stablePoint() => StabiliseTo(5, 15);
    /// <summary>One fast step toward 5°.</summary>
    public void stablePointL31() => StabiliseTo(5, 100);
    /// <summary>One step toward 25°.</summary>
    public void stablePointL25() => StabiliseTo(25, 35);
    /// <summary>One step toward 28°.</summary>
    public void stablePointL26() => StabiliseTo(28, 35);

    /// <summary>Holds the nose up in the air for 3.1 s after a launcher.</summary>
    public void CallingStablePoint()
    {
        is_OverrideControlPunch = true;
        Invoke(nameof(stablePointDis), 3.1f);
    }

    /// <summary>Ends the launcher hold.</summary>
    public void stablePointDis() => is_OverrideControlPunch = false;

    /// <summary>Starts the launcher hold without a timer.</summary>
    public void stablePoint222() => is_OverrideControlPunch = true;

    /// <summary>Stops the exhausts and hides them.</summary>
    public void OnFailAndCompleteHideExaust()
    {
        foreach (var e in new[] { exhaust, exhaust2 })
        {
            if (e == null) continue;
            e.Emitting = false;
            e.Owner.SetActive(false);
        }
    }

    /// <summary>Forced stop: lets go of throttle and brake and releases the brake button after 0.5 s.</summary>
    public void FalseEveryButton()
    {
        GameManager.isBrakebackward = false;
        var gm = GameManager.instance;
        if (gm?.brakeButton != null) gm.brakeButton.Interactable = false;
        GameManager.isThrottleforward = false;
        Invoke(nameof(BrakeBtn), 0.5f);
    }

    /// <summary>Lets go of every control, re-enables the brake button and steadies the body.</summary>
    public void BrakeBtn()
    {
        GameManager.isThrottleforward = GameManager.isBrakebackward = GameManager.isleftside = GameManager.isRightside = false;
        var gm = GameManager.instance;
        if (gm?.brakeButton != null) gm.brakeButton.Interactable = true;
        StabiliseTo(5, 15);
    }

    /// <summary>Seconds in the air before touching down makes the landing sound (a bump of the track stays quiet).</summary>
    public float landingAirTime = 0.35f;
    [RuntimeState] private float airTime;
    [RuntimeState] private AudioSource? landingSource;

    // A thud on touching down after a real jump, louder the longer the bike flew.
    private void MakeLandingSource()
    {
        if (landingSource != null || body == null) return;
        landingSource = body.Owner.AddComponent<AudioSource>();
        landingSource.OutputGroup = SoundsManager.GameplayGroup;
        landingSource.PlayOnAwake = false;
        AudioSystem.Of(Runtime).Clips.Get("land");
    }

    private void SoundLanding(float dt)
    {
        if (inAir) { airTime += dt; return; }
        if (airTime >= landingAirTime)
        {
            MakeLandingSource();
            landingSource?.PlayOneShot("land", Math.Clamp(0.4f + airTime * 0.4f, 0.4f, 1f));
        }
        airTime = 0f;
    }

    // ---- every frame ---------------------------------------------------------------------------------

    /// <inheritdoc />
    protected override void Update()
    {
        if (crashed) return;
        float dt = Runtime.Time.DeltaTime;
        var gm = GameManager.instance;
        UpdateProgress(gm);

        if (isControllable)
        {
            if (GameManager.isThrottleforward)
            {
                if (exhaust != null && exhaust2 != null && !exhaust.Emitting && !exhaust2.Emitting) { exhaust.Emitting = true; exhaust2.Emitting = true; }
                float s = rearWheel_L != null ? rearWheel_L.AngularVelocity.LengthSquared() : 0f;
                pitch = Math.Clamp(s / speed * 2 * dt + 1, 0.5f, 1.8f);
                if (mainCameraForSpeed != null && !mainCameraForSpeed.GetBool("speedIncrease"))
                {
                    mainCameraForSpeed.SetBool("speedIncrease", true);
                    mainCameraForSpeed.SetBool("breakPressed", false);
                }
                var targetAnim = CameraTarget?.Owner.GetComponent<Animator>();
                if (targetAnim != null && !targetAnim.GetBool("isRacePress")) targetAnim.SetBool("isRacePress", true);
                if (gm != null)
                {
                    gm.isTimmerStart = true;
                    gm.ThottleTime = 0;
                    if (gm.throttleGlow != null && gm.throttleGlow.ActiveSelf) gm.throttleGlow.SetActive(false);
                }
            }
            else
            {
                pitch = Math.Clamp(pitch - 2 * dt, 0.1f, 1.8f);
                if (mainCameraForSpeed != null && mainCameraForSpeed.GetBool("speedIncrease"))
                {
                    mainCameraForSpeed.SetBool("speedIncrease", false);
                    mainCameraForSpeed.SetBool("breakPressed", true);
                }
                if (exhaust != null) exhaust.Emitting = false;
                if (exhaust2 != null) exhaust2.Emitting = false;
            }
        }

        DetectFlips(gm);
        SoundLanding(dt);
        if (!inAir && (isNestedbackFlips > 0 || isNestedfrontFlips > 0)) isNestedbackFlips = isNestedfrontFlips = 0;
        if (audioSource != null) audioSource.Pitch = pitch;
    }

    private void UpdateProgress(GameManager? gm)
    {
        // A level without a finish (or without the bar) skips this step; the rest of the frame still runs.
        if (gm?.playerDirection == null || body == null) return;
        Transform? target = null;
        if (ModeRules.Current.IsParachuteJump) target = ParachuteTarget?.Invoke();
        else target = LevelManager.inst?.completeObject;
        if (target == null) return;
        var slider = gm.playerDirection;
        slider.Value = slider.MaxValue - Vector3.Distance(body.Transform.Position, target.Position);
    }

    /// <summary>The fifth mode's landing target, supplied by its parachute objects once they exist.</summary>
    public static Func<Transform?>? ParachuteTarget;

    private void DetectFlips(GameManager? gm)
    {
        float p = Pitch;
        if (p > 210 && p < 220) flip = true;
        if (!flip || !(p > 320 || p < 30) || gm == null) return;
        if (gm.FlipNotification != null)
        {
            gm.FlipNotification.SetActive(true);
            gm.FlipNotification.GetComponent<AudioSource>()?.Play();
        }
        var rules = gm.Rules;
        rules.Flipped(gm);
        bool back = p > 320;
        flip = false;
        int count;
        if (back) { GameManager.back_flips++; count = ++isNestedbackFlips; }
        else { GameManager.front_flips++; count = ++isNestedfrontFlips; }
        if (gm.FlipNotification != null && gm.FlipNotification.Transform.ChildCount > 1)
        {
            var text = gm.FlipNotification.Transform.GetChild(1).Owner.GetComponent<Engine.UI.Text>();
            if (text != null) text.Content = HudTexts.Flip(back, count);
        }
        if (rules.HasFlipGoals && gm.FlipsDetails != null && gm.FlipsDetails.ActiveSelf)
        {
            float total = back ? GameManager.TotalBackFlip : GameManager.TotalFrontFlip;
            int done = back ? GameManager.back_flips : GameManager.front_flips;
            var modeText = back ? gm.BackFlipTextForMode : gm.FrontFlipTextForMode;
            if (total > 0 && total >= done)
            {
                if (modeText != null) modeText.Content = HudTexts.Count(done, total);
                if (back) SliderValueforBackFlip = done / total; else SliderValueforFrontFlip = done / total;
            }
            var glow = back ? gm.BackFlipGlow : gm.FrontFlipGlow;
            glow?.SetActive(true);
            Tweens.Restart(glow, "1");
            Tweens.Restart(modeText?.Owner, "1");
        }
    }

    // ---- every physics step --------------------------------------------------------------------------

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (DriveStep != null && ReferenceEquals(instance, this)) DriveStep(this, DriveMask());
        if (Wrecked || body == null) return;
        // The body's turning is stopped after every frame; a slow frame runs several steps, and each of them
        // must start as still as it would at full frame rate, or the bike rears up more on a slow machine.
        long frame = Runtime.Time.FrameCount;
        if (frame == lastStepFrame) body.AngularVelocity = Vector3.Zero;
        lastStepFrame = frame;
        float df = Runtime.Time.FixedDeltaTime;
        var gm = Controller;

        if (gm?.FlipsDetails != null && gm.FlipsDetails.ActiveSelf && gm.Rules.HasFlipGoals)
        {
            if (gm.FrontFlipSlider != null && gm.FrontFlipSlider.FillAmount < SliderValueforFrontFlip) gm.FrontFlipSlider.FillAmount += 0.5f * df;
            if (gm.BackFlipSlider != null && gm.BackFlipSlider.FillAmount < SliderValueforBackFlip) gm.BackFlipSlider.FillAmount += 0.5f * df;
        }

        bool leaning = LeanBack || LeanForward;
        if (!leaning)
        {
            if (is_OverrideControlsLevel9) StabiliseTo(5, 20);
            if (inAir && is_OverrideControlPunch) StabiliseTo(5, 25);
        }

        check_front_wheel_hit();
        check_rear_wheel_hit();

        float g = groundedWeightFactor;
        float p = Pitch;
        if ((!_is_front_wheel_on_ground || !_is_rear_wheel_on_ground) && !leaning)
        {
            if (inAir)
            {
                if (p >= 0 && p <= 30) Torque(-35 * g * wheelieStrength * df, ForceMode.Force);
                else if (p >= 300 && p <= 360) Torque(35 * g * df, ForceMode.Force);
            }
            else if (!_is_front_wheel_on_ground)
            {
                if (p > 117) wheeeleeee = Lerp(wheeeleeee, 0, df);
                else
                {
                    (float T, float r, float m) = p switch
                    {
                        <= 15 => (80f, 2f, 1.1f),
                        < 30 => (80f, 3f, 1.2f),
                        < 55 => (10f, 4f, 1.35f),
                        < 85 => (90f, 5.1f, 1.5f),
                        _ => (100f, 4.9f, 2f),
                    };
                    wheeeleeee = Lerp(wheeeleeee, T, r * df);
                    Torque(-(df * wheeeleeee * g * (Throttle ? m : 1f)), ForceMode.Force);
                }
            }
        }

        if (!Obeys) return;

        if (Throttle)
        {
            SetWheelsLocked(false);
            frontWheel_L?.AddTorque(new Vector3(0, 0, -(speed * boost * df)), ForceMode.Impulse);
            frontWheel_R?.AddTorque(new Vector3(0, 0, -(speed * boost * df)), ForceMode.Impulse);
            rearWheel_L?.AddTorque(new Vector3(0, 0, -1200 * df), ForceMode.Force);
            rearWheel_R?.AddTorque(new Vector3(0, 0, -1200 * df), ForceMode.Force);
            if (timeForRace < 0.22f)
            {
                timeForRace += df;
                Torque(50 * g * df, ForceMode.Acceleration);
            }
        }
        else timeForRace = 0;

        if (Brake)
        {
            SetWheelsLocked(true);
            if (timeForBrake < 0.25f)
            {
                timeForBrake += df;
                Torque(-50 * g * df, ForceMode.Force);
                if (mainCameraForSpeed != null && !mainCameraForSpeed.GetBool("breakPressed"))
                {
                    mainCameraForSpeed.SetBool("speedIncrease", false);
                    mainCameraForSpeed.SetBool("breakPressed", true);
                }
            }
        }
        else
        {
            timeForBrake = 0;
            SetWheelsLocked(false);
            if (mainCameraForSpeed != null && mainCameraForSpeed.GetBool("breakPressed")) mainCameraForSpeed.SetBool("breakPressed", false);
        }

        if (ButtonLayout)
        {
            if (LeanBack)
                Torque(inAir ? inAirRotationSpeed * 145 * df : g * 150 * df, ForceMode.Force);
            else if (LeanForward)
                Torque(inAir ? inAirRotationSpeed * -200 * df : g * -132 * df * wheelieStrength, ForceMode.Force);
        }
    }

    private void Torque(float tau, ForceMode mode) => body?.AddTorque(new Vector3(0, 0, tau), mode);

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private void SetWheelsLocked(bool locked)
    {
        foreach (var w in Wheels())
            w.Constraints = locked ? w.Constraints | 64 : w.Constraints & ~64;
    }

    /// <summary>The front ray test: 1.5 m down the body's down axis from either front wheel.</summary>
    public void check_front_wheel_hit() => _is_front_wheel_on_ground = RayDown(frontWheel_L, 1.5f) || RayDown(frontWheel_R, 1.5f);

    /// <summary>The rear ray test: 0.5 m from either rear wheel.</summary>
    public void check_rear_wheel_hit() => _is_rear_wheel_on_ground = RayDown(rearWheel_L, 0.5f) || RayDown(rearWheel_R, 0.5f);

    private bool RayDown(RigidBody? wheel, float length)
    {
        if (wheel == null || body == null) return false;
        return GroundBelow(wheel, -body.Transform.Up, length);
    }

    /// <summary>Whether there is ground within <paramref name="length"/> of the wheel along <paramref name="down"/>.</summary>
    protected virtual bool GroundBelow(RigidBody wheel, Vector3 down, float length)
        => Physics.Raycast(wheel.Transform.Position, down, out _, length, GroundRayLayers);

    // ---- after every frame -----------------------------------------------------------------------------

    private long lastStepFrame = -1;

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (body != null && !Wrecked) body.AngularVelocity = Vector3.Zero;
    }

    // ---- balloon lift ----------------------------------------------------------------------------------

    /// <summary>One step of the balloon-lift auto-rotation.</summary>
    public void FixedRotate()
    {
        if (body == null) return;
        if (rotate360 >= -30 && !isAutoRotateStop)
        {
            rotate360 -= 1;
            body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotate360 * MathX.Deg2Rad);
            if (BaloonPickPoint != null)
            {
                int n = Math.Min((int)GameManager.TotalPartyTrigger, BaloonPickPoint.Transform.ChildCount);
                for (int i = 0; i < n; i++)
                {
                    var child = BaloonPickPoint.Transform.GetChild(i).Owner;
                    if (!child.ActiveSelf) continue;
                    var rb = child.GetComponent<RigidBody>();
                    if (rb != null) rb.IsKinematic = true;
                    var t = child.Transform;
                    t.LocalRotation = Quaternion.Slerp(t.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 40 * MathX.Deg2Rad), Math.Min(1f, 0.5f * Runtime.Time.DeltaTime));
                }
            }
            return;
        }
        isAutoRotateStop = true;
        if (Pitch >= 328)
        {
            rotate360 = 0;
            StopRotation = false;
            var gm = GameManager.instance;
            if (gm == null) return;
            if (Prefs.GetInt("FlipTutorialDone") != 0) gm.PartyModeTimmer?.Owner.SetActive(true);
            else
            {
                gm.FrontFlipTutotial?.SetActive(true);
                gm.PreventFromFocusToPause = true;
                body.IsKinematic = true;
            }
        }
    }
}
