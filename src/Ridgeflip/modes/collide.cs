using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>
/// On each wheel: keeps the bike's ground-contact flags up to date and reacts to what the wheel touches
/// (punch pads, bouncing balls, breakable and falling objects, water, the helicopter pick-up). The slab
/// lighting and counting belong to the mode being played and are asked of its rules; the parachute start joins
/// here with its mode.
/// </summary>
public class collide : Component
{
    /// <summary>A front wheel is in contact.</summary>
    public static bool isFrontWheel { get => LevelScene.Current.isFrontWheel; set => LevelScene.Current.isFrontWheel = value; }
    /// <summary>A rear wheel is in contact.</summary>
    public static bool isrearWheel { get => LevelScene.Current.isrearWheel; set => LevelScene.Current.isrearWheel = value; }

    /// <summary>The jumper this wheel's parachute start created.</summary>
    [RuntimeState] public SceneObject? parachuteeee;

    /// <summary>
    /// Read from the object's name, case included: "rear_L" is a rear wheel, "Rear_L" is not, and a
    /// wheel with neither word moves neither flag.
    /// </summary>
    private bool IsFront => Name.Contains("front", StringComparison.Ordinal);
    private bool IsRear => Name.Contains("rear", StringComparison.Ordinal);

    /// <summary>
    /// Looks up through the parents first, then on the root object itself; the result can be null,
    /// so callers test it.
    /// </summary>
    private Car_Controller? OwnBike => Owner.GetComponentInParent<Car_Controller>() ?? Transform.Root.Owner.GetComponent<Car_Controller>();

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        ModeRules.Current.WheelEntered(this, other);
        StartParachute(other);
    }

    /// <inheritdoc />
    protected override void OnTriggerExit(Collider other)
    {
        ModeRules.Current.WheelLeft(this, other);
        if (other.CompareTag("Breakable") && IsRear)
        {
            if (other.GetComponent<RigidBody>() == null) other.Owner.AddComponent<RigidBody>().Mass = 1000;
            Destroy(other.Owner, 2f);
        }
        else if (other.CompareTag("heliTakeAway") && IsRear)
        {
            if (other.GetComponent<BoxCollider>() is { } box) box.IsTrigger = false;
            other.Transform.Parent?.Parent?.Owner.GetComponent<Animator>()?.Play("take");
            Car_Controller.instance?.FalseEveryButton();
            DisableControlLevel11?.Invoke();
        }
        else if (other.CompareTag("water")) other.GetComponent<AudioSource>()?.Stop();
    }

    /// <summary>The play controller's control switch-off for the helicopter pick-up, once level play offers it.</summary>
    public static Action? DisableControlLevel11;

    /// <inheritdoc />
    protected override void OnCollisionEnter(Collision c)
    {
        var other = c.Other;
        var body = OwnBike?.body;
        if (other.CompareTag("punch"))
        {
            var pad = other.Owner;
            var parent = pad.Transform.Parent;
            if (parent != null)
            {
                for (int i = 0; i < Math.Min(2, parent.ChildCount); i++) parent.GetChild(i).Owner.GetComponent<Animator>()?.Play("punch");
            }
            Car_Controller.instance?.CallingStablePoint();
            if (body != null) Punch(body);
            parent?.Owner.GetComponent<AudioSource>()?.Play();
            other.Enabled = false;
            var timer = pad.GetComponent<PunchPadReset>() ?? pad.AddComponent<PunchPadReset>();
            timer.Arm(other);
            return;
        }
        if (other.CompareTag("jumpingBall"))
        {
            if (OwnBike is { } bike) Bounce(bike);
            GetComponent<AudioSource>()?.Play();
            return;
        }
        if (other.CompareTag("DontFail"))
        {
            if (other.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
            other.GetComponent<AudioSource>()?.Play();
            return;
        }
        if (other.CompareTag("RollingDrums"))
        {
            try
            {
                other.GetComponent<AudioSource>()?.Play();
                if (LevelFacts.Playing(LevelFact.DrumsGiveWay) && other.GetComponent<BoxCollider>() is { } drum) drum.Enabled = false;
            }
            catch (Exception) { /* a drum that went away mid-contact is not worth a report */ }
        }
    }

    /// <summary>
    /// Share of the pad table's accelerations that reaches the bike. Applied in full for one step, the table's
    /// numbers would throw the bike upward at nearly 400 m/s (hundreds of metres into the sky); at this share the
    /// common pad gives a jump of about 7 m, and the levels' pads keep their proportions to one another.
    /// </summary>
    public const float PadShare = 1f / 16f;

    /// <summary>Share of the ball's impulse that reaches the bike, for the same reason: a bounce of a few metres, not a shot.</summary>
    public const float BallShare = 1f / 6f;

    /// <summary>What a bouncing ball does to the bike that lands on it: stopped dead, then thrown up and on.</summary>
    internal static void Bounce(Car_Controller bike)
    {
        if (bike.body == null) return;
        bike.body.Velocity = Vector3.Zero;
        if (bike.rearWheel_L != null) bike.rearWheel_L.AngularVelocity = Vector3.Zero;
        if (bike.rearWheel_R != null) bike.rearWheel_R.AngularVelocity = Vector3.Zero;
        bike.body.AddForce(new Vector3(50, 150, 0) * BallShare, ForceMode.Impulse);
    }

    /// <summary>The punch pad's throw for the level being played, on the bike's body.</summary>
    internal static void Punch(RigidBody body)
    {
        int C = MenuManager.CurrentLevelClassicMode, G = MenuManager.CurrentLevelGlowMadnessMode, B = MenuManager.CurrentLevelBalloonTrialsMode;
        var up = Vector3.UnitY; var right = Vector3.UnitX;
        void A(Vector3 v) => body.AddForce(v * PadShare, ForceMode.Acceleration);
        if (C == 32 || G == 17 || B == 13 || B == 2) A(up * 70 * 285);
        else if (C == 9 || C == 34 || G == 14) { A(right * 100 * 45); A(up * 60 * 260); }
        else if (C == 6 || G == 11 || B == 28) { A(right * 60 * 40); A(up * 50 * 240); }
        else if (C == 7 || G == 12 || B == 29) { A(up * 95 * 205); A(right * 105 * 50); }
        else if (C == 35 || G == 20 || B == 5) { A(up * 75 * 200); A(right * 70 * 40); }
        else A(up * 70 * 270);
    }

    /// <inheritdoc />
    protected override void OnCollisionStay(Collision c)
    {
        if (IsFront) isFrontWheel = true;
        if (IsRear) isrearWheel = true;
        // True while just one end is down, so the first wheel to land after a flight marks the car
        // grounded; with both flags up the car is left as it is.
        if ((!isFrontWheel || !isrearWheel) && GameManager.instance?.playerCar?.GetComponent<Car_Controller>() is { } car)
        {
            car.onGround = true;
            car.inAir = false;
        }
    }

    /// <inheritdoc />
    protected override void OnCollisionExit(Collision c)
    {
        var other = c.Other;
        if (other.CompareTag("Breakable") && IsRear)
        {
            if (other.GetComponent<RigidBody>() == null) other.Owner.AddComponent<RigidBody>().Mass = 1000;
            if (LevelFacts.Playing(LevelFact.BreakableTurnsTrigger) && other.GetComponent<BoxCollider>() is { } box) box.IsTrigger = true;
            Destroy(other.Owner, 0.35f);
        }
        else if (other.CompareTag("woodfailling") && IsRear) Destroy(other.Owner, 3f);
        if (IsFront) isFrontWheel = false;
        if (IsRear) isrearWheel = false;
        if (!isFrontWheel && !isrearWheel && GameManager.instance?.playerCar?.GetComponent<Car_Controller>() is { } car)
        {
            car.onGround = false;
            car.inAir = true;
        }
    }

    // The parachute start of the fifth mode: that mode brings it.
    private void StartParachute(Collider other) { }
}

/// <summary>Gives a punch pad its collider back 1.5 s after it fired, and stops its second animation.</summary>
public class PunchPadReset : Component
{
    private Collider? pad;

    /// <summary>Starts the wait.</summary>
    public void Arm(Collider collider)
    {
        pad = collider;
        // Drops a wait still pending, so arming again restarts the full 1.5 s instead of leaving
        // two calls queued.
        CancelInvoke(nameof(Rearm));
        Invoke(nameof(Rearm), 1.5f);
    }

    private void Rearm()
    {
        var parent = Transform.Parent;
        // This component sits on the pad, so the parent here is the one whose children played
        // "punch".
        if (parent != null && parent.ChildCount > 1) parent.GetChild(1).Owner.GetComponent<Animator>()?.Play("idle");
        if (pad != null) pad.Enabled = true;
    }
}
