using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>
/// The race opponent's bike: the player's bike with one front and one rear wheel body, no brake and no input.
/// Once its throttle flag is on it holds full throttle; stunt volumes lean it through scripted flips and the
/// stability volumes steady it where the track asks. It never flies free: its in-air flag is never set, so it
/// always takes the grounded branches of the player's rules.
/// </summary>
public class Car_Controller_AI : Component, IAiVolumeBike
{
    /// <summary>The live opponent bike.</summary>
    public static Car_Controller_AI? instance;
    /// <summary>The bike obeys its throttle; cleared for good at the finish.</summary>
    public static bool isControllable { get => LevelScene.Current.aiControllable; set => LevelScene.Current.aiControllable = value; }
    /// <summary>Target angle of a running stunt rotation, degrees about z.</summary>
    public static float rotate360 { get => LevelScene.Current.aiRotate360; set => LevelScene.Current.aiRotate360 = value; }

    /// <summary>The body with its rider.</summary>
    public RigidBody? body;
    /// <summary>The front wheel.</summary>
    public RigidBody? frontWheel;
    /// <summary>The rear wheel.</summary>
    public RigidBody? rearWheel;
    /// <summary>Motor strength and the wheels' top angular velocity; a race track sets its own at start-up.</summary>
    public float speed = 88f;
    /// <summary>Kept for the in-air lean, which this bike never uses.</summary>
    public float inAirRotationSpeed = 150f;
    /// <summary>Scale of the grounded forward lean.</summary>
    public float wheelieStrength = 15f;
    private bool _is_rear_wheel_on_ground, _is_front_wheel_on_ground;
    /// <summary>The launcher hold is on (it never acts: see <see cref="CallingStablePoint"/>).</summary>
    public bool is_OverrideControlPunch { get; private set; }
    private readonly float groundedWeightFactor = 20f;
    private float pitch;
    private float wheeeleeee;
    /// <summary>The rider's hips, drawn back to their rest place while no stunt lean runs.</summary>
    public Transform? hips;
    /// <summary>Rest place of the hips.</summary>
    public Vector3 leanNormalTargetPosition;
    /// <summary>Exhaust puffs.</summary>
    public ParticleSystem? exhaust;
    /// <summary>Stunt lean back (a back flip runs).</summary>
    public bool left;
    /// <summary>Stunt lean forward (a front flip runs).</summary>
    public bool right;
    /// <summary>One-shot request for a strong stabilise step.</summary>
    public bool ai_Stable;
    /// <summary>Hold the body at 5° nose-up while no stunt lean runs.</summary>
    public bool is_OverrideControlsLevel9;
    /// <summary>The engine sound on the body.</summary>
    [RuntimeState] public AudioSource? audioSource;
    /// <summary>Motor impulse multiplier.</summary>
    public float boost = 1f;
    private Animator? mainCameraForSpeed;
    /// <summary>Fire effect switched by level scripts.</summary>
    public SceneObject? fireObject;
    /// <summary>The name label over the bike.</summary>
    public OpponentLabel? opponentName;

    float IAiVolumeBike.speed { get => speed; set => speed = value; }
    bool IAiVolumeBike.is_OverrideControlsLevel9 { get => is_OverrideControlsLevel9; set => is_OverrideControlsLevel9 = value; }
    bool IAiVolumeBike.ai_Stable { get => ai_Stable; set => ai_Stable = value; }
    SceneObject? IAiVolumeBike.fireObject => fireObject;

    /// <summary>The body's pitch in degrees, [0, 360).</summary>
    public float Pitch => body != null ? body.Transform.EulerAngles.Z : 0f;

    /// <summary>True on the ground per the last ray tests (read by tests and the label).</summary>
    public bool Grounded => _is_front_wheel_on_ground || _is_rear_wheel_on_ground;

    /// <summary>Motor strength of race track <paramref name="level"/> for the stake tier <paramref name="bitMode"/>; null outside the seven tracks.</summary>
    public static float? RaceSpeed(int level, string bitMode)
    {
        if (level < 1 || level > 7) return null;
        int[] amateur = [62, 63, 78, 61, 75, 60, 62];
        int[] other = [63, 76, 62, 63, 75, 76, 61];
        return (bitMode == "amature" ? amateur : other)[level - 1];
    }

    /// <summary>Back to app-start values.</summary>
    public static void ResetStatics() => instance = null;

    /// <inheritdoc />
    protected override void Awake() => instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        CancelInvoke(nameof(stablePointDis));
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        isControllable = true;
        is_OverrideControlPunch = false;
        is_OverrideControlsLevel9 = false;
        var lm = LevelManager.inst;
        if (lm?.mainCamera != null) mainCameraForSpeed = lm.mainCamera.GetComponent<Animator>();
        if (RaceSpeed(MenuManager.CurrentLevelMultiplayerMode, Prefs.GetString("bitMode")) is { } s) speed = s;
        var bodyCollider = body?.GetComponent<Collider>();
        foreach (var w in new[] { frontWheel, rearWheel })
        {
            var wc = w?.GetComponent<Collider>();
            if (wc != null && bodyCollider != null) Physics.IgnoreCollision(wc, bodyCollider);
        }
        int moto = Layers.NameToLayer("Motorcycle"), rag = Layers.NameToLayer("Ragdoll"), opp = Layers.NameToLayer(Layer);
        Physics.IgnoreLayerCollision(moto, rag);
        Physics.IgnoreLayerCollision(moto, moto);
        // The two bikes ride through each other: in the plane they share one line.
        Physics.IgnoreLayerCollision(opp, moto);
        Physics.IgnoreLayerCollision(opp, rag);
        Physics.IgnoreLayerCollision(opp, opp);
        audioSource = body?.GetComponent<AudioSource>();
        if (frontWheel != null) frontWheel.MaxAngularVelocity = speed;
        if (rearWheel != null) rearWheel.MaxAngularVelocity = speed;
        opponentName ??= FindFirst<OpponentLabel>();
        opponentName?.Show(Prefs.GetString("opponentName"), body?.Transform);
        NormalEverything();
    }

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

    // ---- stabilise steps -----------------------------------------------------------------------------

    private void StabiliseTo(float degrees, float k)
    {
        if (body == null) return;
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathX.Deg2Rad);
        body.Transform.Rotation = Quaternion.Slerp(body.Transform.Rotation, target, Math.Clamp(k * Runtime.Time.DeltaTime, 0f, 1f));
    }

    /// <summary>One step toward 5° nose-up.</summary>
    public void stablePoint() => StabiliseTo(5, 15);

    /// <summary>The launcher hold for 3.1 s. It acts only in the air, and this bike never counts itself in the air, so it only marks.</summary>
    public void CallingStablePoint()
    {
        is_OverrideControlPunch = true;
        Invoke(nameof(stablePointDis), 3.1f);
    }

    /// <summary>Ends the launcher hold.</summary>
    public void stablePointDis() => is_OverrideControlPunch = false;

    /// <summary>Starts the launcher hold without a timer.</summary>
    public void stablePoint222() => is_OverrideControlPunch = true;

    /// <summary>Stops the exhaust and hides it.</summary>
    public void OnFailAndCompleteHideExaust()
    {
        if (exhaust == null) return;
        exhaust.Emitting = false;
        exhaust.Owner.SetActive(false);
    }

    /// <summary>One step of a stunt rotation: the body turns <paramref name="step"/> degrees the running stunt's way, at once.</summary>
    public void FixedRotateAI(float step)
    {
        var stunt = fixed_stunts.instance;
        rotate360 += stunt != null && stunt.isRightDirrection ? -step : step;
        if (body != null) body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotate360 * MathX.Deg2Rad);
    }

    // ---- every frame ---------------------------------------------------------------------------------

    /// <inheritdoc />
    protected override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        if (isControllable)
        {
            if (!left && !right && hips != null)
                hips.LocalPosition = Vector3.Lerp(hips.LocalPosition, leanNormalTargetPosition, Math.Clamp(4 * dt, 0f, 1f));
            if (GameManager.isThrottleforwardAI)
            {
                if (exhaust != null && !exhaust.Emitting) exhaust.Emitting = true;
                float s = rearWheel != null ? rearWheel.AngularVelocity.LengthSquared() : 0f;
                pitch = Math.Clamp(s / speed * 2 * dt + 1, 0.5f, 1.8f);
                if (mainCameraForSpeed != null && !mainCameraForSpeed.GetBool("speedIncrease"))
                {
                    mainCameraForSpeed.SetBool("speedIncrease", true);
                    mainCameraForSpeed.SetBool("breakPressed", false);
                }
            }
            else
            {
                pitch = Math.Clamp(pitch - 2 * dt, 0.5f, 1.8f);
                if (exhaust != null) exhaust.Emitting = false;
            }
        }
        if (audioSource != null) audioSource.Pitch = pitch;
    }

    // ---- every physics step --------------------------------------------------------------------------

    private long lastStepFrame = -1;

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (body == null) return;
        // As on the player's bike: each of several steps in one slow frame starts as still as at full rate.
        long frame = Runtime.Time.FrameCount;
        if (frame == lastStepFrame) body.AngularVelocity = Vector3.Zero;
        lastStepFrame = frame;
        float df = Runtime.Time.FixedDeltaTime;
        bool leaning = left || right;

        if (!_is_front_wheel_on_ground && !_is_rear_wheel_on_ground) StabiliseTo(5, 20);
        if (!leaning && is_OverrideControlsLevel9) StabiliseTo(5, 20);
        if (ai_Stable)
        {
            StabiliseTo(5, 50);
            ai_Stable = false;
        }

        _is_front_wheel_on_ground = RayDown(frontWheel, 1.5f);
        _is_rear_wheel_on_ground = RayDown(rearWheel, 0.5f);

        float g = groundedWeightFactor;
        float p = Pitch;
        if ((!_is_front_wheel_on_ground || !_is_rear_wheel_on_ground) && !leaning && !_is_front_wheel_on_ground)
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
                Torque(body, -(df * wheeeleeee * g * (GameManager.isThrottleforwardAI ? m : 1f)), ForceMode.Force);
            }
        }

        if (!isControllable) return;

        if (GameManager.isThrottleforwardAI)
        {
            if (frontWheel != null) frontWheel.Constraints &= ~64;
            if (rearWheel != null) rearWheel.Constraints &= ~64;
            Torque(rearWheel, -1200 * df, ForceMode.Force);
            Torque(frontWheel, -(speed * boost * df), ForceMode.Impulse);
        }

        if (left) Torque(body, g * 150 * df, ForceMode.Force);
        else if (right)
        {
            Torque(frontWheel, 6 * df, ForceMode.Impulse);
            Torque(body, g * wheelieStrength * -132 * df, ForceMode.Force);
        }
    }

    private static void Torque(RigidBody? rb, float tau, ForceMode mode) => rb?.AddTorque(new Vector3(0, 0, tau), mode);

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>The layer of the opponent's parts.</summary>
    public const string Layer = "Opponent";

    /// <summary>What a ground ray may hit: not either bike nor a rider.</summary>
    public static int GroundMask =>
        Physics.DefaultRaycastLayers & ~(1 << Layers.NameToLayer("Motorcycle")) & ~(1 << Layers.NameToLayer("Ragdoll")) & ~(1 << Layers.NameToLayer(Layer));

    private bool RayDown(RigidBody? wheel, float length)
    {
        if (wheel == null || body == null) return false;
        return Physics.Raycast(wheel.Transform.Position, -body.Transform.Up, out _, length, GroundMask);
    }

    // ---- after every frame -----------------------------------------------------------------------------

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (body != null) body.AngularVelocity = Vector3.Zero;
    }
}
