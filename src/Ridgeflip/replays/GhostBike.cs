using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>
/// The best ride's bike riding again beside the player: the same bike with the same controller, stepped in the
/// same physics steps, obeying the drive the kept ride recorded for each step instead of the player's controls.
/// Its parts are phantoms: they stand on the track but meet neither the player's bike nor anything that moves,
/// and no trigger ever sees them, so the ghost changes nothing of the level or of the player's ride.
/// </summary>
public sealed class GhostBike : Car_Controller
{
    /// <summary>The opacity the ghost is drawn with.</summary>
    public const byte Opacity = 110;

    private IReadOnlyList<(long Step, int Mask)> drive = [];
    private Func<long> stepNow = () => 0;
    private int cursor = -1;
    private int bikeLayer, riderLayer;

    /// <summary>The front wheels touch something (the ghost's own copy of the wheels' shared flags).</summary>
    internal bool frontTouch = true;
    /// <summary>The rear wheels touch something.</summary>
    internal bool rearTouch = true;

    private readonly HashSet<Collider> riders = new(ReferenceEqualityComparer.Instance), tyres = new(ReferenceEqualityComparer.Instance);
    private RigidBody[] bodies = [];
    private bool[] ownGravity = [];
    private bool gravityHeld;

    /// <summary>Gives the ghost its drive, the clock of physics steps it is read by, and its layers.</summary>
    internal void Set(IReadOnlyList<(long Step, int Mask)> steps, Func<long> clock, int bike, int rider)
    {
        drive = steps;
        stepNow = clock;
        bikeLayer = bike;
        riderLayer = rider;
    }

    /// <summary>The bike the kept ride was ridden on (the volumes' motor settings are per bike).</summary>
    public int BikeIndex { get; internal set; }

    /// <summary>
    /// The gravity the ghost rides in. It starts as the level's and changes only in the ghost's own gravity
    /// volumes, so the player's volumes, which change the world's, never reach it.
    /// </summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Remembers which of the ghost's colliders stand for the rider and for the wheels, before their tags go.</summary>
    internal void Mark(Collider c, string tag)
    {
        if (tag == VolumeBikes.PlayerTag) riders.Add(c);
        else if (tag == ScriptTags.Tyre) tyres.Add(c);
    }

    /// <summary>True for the ghost's rider (the collider the level's volumes know the player's bike by).</summary>
    public bool IsRider(Collider c) => riders.Contains(c);

    /// <summary>The kept ride had crashed by this step.</summary>
    public bool Crashed => (Mask & DriveWrecked) != 0;

    /// <summary>True for the ghost's rider or one of its wheels.</summary>
    public bool IsRiderOrTyre(Collider c) => riders.Contains(c) || tyres.Contains(c);

    /// <summary>What the current step obeys.</summary>
    public int Mask
    {
        get
        {
            long k = stepNow();
            while (cursor + 1 < drive.Count && drive[cursor + 1].Step <= k) cursor++;
            return cursor < 0 ? 0 : drive[cursor].Mask;
        }
    }

    private bool Has(int bit) => (Mask & bit) != 0;

    /// <inheritdoc />
    protected override bool Throttle => Has(DriveThrottle);
    /// <inheritdoc />
    protected override bool Brake => Has(DriveBrake);
    /// <inheritdoc />
    protected override bool LeanBack => Has(DriveLeanBack);
    /// <inheritdoc />
    protected override bool LeanForward => Has(DriveLeanForward);
    /// <inheritdoc />
    protected override bool Obeys => Has(DriveObeys);
    /// <inheritdoc />
    protected override bool Wrecked => Has(DriveWrecked);
    /// <inheritdoc />
    protected override bool ButtonLayout => Has(DriveButtons);
    /// <inheritdoc />
    protected override GameManager? Controller => null;
    // Rays pass through phantoms; the player's bike and rider are kept out as well.
    /// <inheritdoc />
    protected override int GroundRayLayers => rayLayers;
    private int rayLayers = Physics.DefaultRaycastLayers;

    // The ghost feels for the ground as its wheels meet the world: its own pieces, not the player's.
    /// <inheritdoc />
    protected override bool GroundBelow(RigidBody wheel, Vector3 down, float length)
        => wheel.GetComponent<Collider>() is { } seenBy
            ? Physics.Raycast(wheel.Transform.Position, down, out _, length, rayLayers, seenBy)
            : base.GroundBelow(wheel, down, length);

    /// <inheritdoc />
    protected override void Awake() { }

    /// <inheritdoc />
    protected override void Start()
    {
        bodies = [.. Owner.GetComponentsInChildren<RigidBody>(includeInactive: true)];
        ownGravity = bodies.Select(b => b.UseGravity).ToArray();
        Gravity = Physics.Gravity;
        rayLayers = base.GroundRayLayers & ~Layers.Mask("Motorcycle", "Ragdoll");
        SetUpParts(bikeLayer, riderLayer);
        NormalEverything();
        foreach (var r in Owner.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            r.Color = r.Color with { A = (byte)Math.Min((int)r.Color.A, Opacity) };
            r.CastShadows = false;
        }
    }

    /// <inheritdoc />
    protected override void Update() { }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        int m = Mask;
        is_OverrideControlsLevel9 = (m & DriveHoldLevel9) != 0;
        is_OverrideControlPunch = (m & DriveHoldPunch) != 0;
        FeelOwnGravity();
        base.FixedUpdate();
        // After the bike's own step, as the rider's lift follows the bike's: a lean that frees the turn turns it the step after.
        if (lifting) LiftStep();
    }

    // The ghost's own balloon lift, step for step as the rider's: the nose-down turn, then the flip against the
    // clock (or, for a rider who has not had it, the flip lesson that holds the bike until it leans forward). Only
    // the bike is moved: the countdown, the glowing button, the camera and the balloon counted stay the player's.
    private bool lifting, turnDone;
    private float liftLeft, turn;

    /// <summary>
    /// Whether the ghost's rider had had the flip lesson: the store as the best ride started says, not today's
    /// store, or a best ridden through the lesson would flip against the clock once the player has had it.
    /// </summary>
    internal bool LessonDone;

    /// <summary>The ghost's rider took a lifting balloon.</summary>
    internal void StartLift()
    {
        lifting = true;
        StopRotation = true;
        liftLeft = BodyTrigger.LiftSeconds;
    }

    private void LiftStep()
    {
        if (body is not { } b) return;
        var up = Vector3.UnitY;
        if (StopRotation)
        {
            LiftTurn(b);
            b.Velocity = up * 3;
            return;
        }
        bool lean = LeanForward;
        if (!LessonDone)
        {
            if (!lean)
            {
                b.IsKinematic = true;
                return;
            }
            b.IsKinematic = false;
            b.Velocity = up * 3;
            if (Pitch < 30)
            {
                lifting = false;
                b.Constraints |= RotationLock;
                FlipDone();
                b.Velocity = up * 1;
                LessonDone = true;
            }
            return;
        }
        b.Velocity = up * 3;
        liftLeft -= Runtime.Time.FixedDeltaTime;
        if (lean)
        {
            b.IsKinematic = false;
            b.Constraints &= ~RotationLock;
            if (Pitch < 30)
            {
                b.Velocity = up * 1;
                b.Constraints |= RotationLock;
                lifting = false;
                FlipDone();
            }
        }
        else b.Constraints |= RotationLock;
        if (liftLeft <= 0.1f)
        {
            b.IsKinematic = false;
            b.Velocity = up * 1;
            b.Constraints &= ~RotationLock;
            lifting = false;
        }
    }

    // The lift's turn runs once per bike: a later lift finds it done and goes straight to the nose-down check.
    private void LiftTurn(RigidBody b)
    {
        if (turn >= -30 && !turnDone)
        {
            turn -= 1;
            b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathX.Deg2Rad);
            return;
        }
        turnDone = true;
        if (Pitch < 328) return;
        turn = 0;
        StopRotation = false;
        if (!LessonDone) b.IsKinematic = true;
    }

    private const int RotationLock = 64;

    private void FlipDone() => Invoke(nameof(FreeTurning), 0.4f);

    private void FreeTurning()
    {
        if (body != null) body.Constraints &= ~RotationLock;
    }

    // While the ghost's gravity and the world's agree the world's acts on it, exactly as it acted on the ride;
    // while they differ the ghost's bodies leave the world's and are pulled by their own.
    private void FeelOwnGravity()
    {
        bool differs = Gravity != Physics.Gravity;
        if (!differs && !gravityHeld) return;
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            if (b.IsDestroyed || !ownGravity[i]) continue;
            b.UseGravity = !differs;
            if (differs && !b.IsKinematic) b.AddForce(Gravity, ForceMode.Acceleration);
        }
        gravityHeld = differs;
    }

    /// <inheritdoc />
    protected override void OnDestroy() => CancelInvoke();
}

/// <summary>
/// On each of the ghost's wheels: the ground-contact flags as the player's wheels keep them, on the ghost's own
/// copy, so the ghost's in-air handling follows its own wheels.
/// </summary>
public sealed class GhostWheel : Component
{
    /// <summary>The ghost this wheel belongs to.</summary>
    internal GhostBike? bike;
    /// <summary>A front wheel (else a rear one).</summary>
    internal bool front;

    // What the wheels meet on the ghost's own copies of the pieces, done to the ghost alone: no animation,
    // sound or stabilising hold of the player's bike (the hold is in the kept drive).
    /// <inheritdoc />
    protected override void OnCollisionEnter(Collision c)
    {
        if (bike == null) return;
        var other = c.Other;
        switch (Piece(other))
        {
            case GhostPieces.Kind.Punch:
                if (bike.body != null) collide.Punch(bike.body);
                other.Enabled = false;
                (other.Owner.GetComponent<GhostPadReset>() ?? other.Owner.AddComponent<GhostPadReset>()).Arm(other);
                break;
            case GhostPieces.Kind.Ball: collide.Bounce(bike); break;
            case GhostPieces.Kind.DontFail: if (other.GetComponent<BoxCollider>() is { } box) box.Enabled = false; break;
            case GhostPieces.Kind.Drum:
                if (LevelFacts.Playing(LevelFact.DrumsGiveWay) && other.GetComponent<BoxCollider>() is { } drum) drum.Enabled = false;
                break;
        }
    }

    private static GhostPieces.Kind Piece(Collider other) => other.GetComponent<GhostEcho>()?.kind ?? GhostPieces.Kind.None;

    /// <inheritdoc />
    protected override void OnTriggerExit(Collider other)
    {
        if (!front && Piece(other) == GhostPieces.Kind.Breakable)
        {
            if (other.GetComponent<RigidBody>() == null) other.Owner.AddComponent<RigidBody>().Mass = 1000;
            Destroy(other.Owner, 2f);
        }
    }

    /// <inheritdoc />
    protected override void OnCollisionStay(Collision c)
    {
        if (bike == null) return;
        if (front) bike.frontTouch = true; else bike.rearTouch = true;
        if (!bike.frontTouch || !bike.rearTouch)
        {
            bike.onGround = true;
            bike.inAir = false;
        }
    }

    /// <inheritdoc />
    protected override void OnCollisionExit(Collision c)
    {
        if (bike == null) return;
        var other = c.Other;
        var piece = Piece(other);
        if (!front && piece == GhostPieces.Kind.Breakable)
        {
            if (other.GetComponent<RigidBody>() == null) other.Owner.AddComponent<RigidBody>().Mass = 1000;
            if (LevelFacts.Playing(LevelFact.BreakableTurnsTrigger) && other.GetComponent<BoxCollider>() is { } box) box.IsTrigger = true;
            Destroy(other.Owner, 0.35f);
        }
        else if (!front && piece == GhostPieces.Kind.Wood) Destroy(other.Owner, 3f);
        if (front) bike.frontTouch = false; else bike.rearTouch = false;
        if (!bike.frontTouch && !bike.rearTouch)
        {
            bike.onGround = false;
            bike.inAir = true;
        }
    }
}

/// <summary>Gives the ghost's copy of a punch pad its collider back 1.5 s after it fired, as the pad itself rearms.</summary>
public sealed class GhostPadReset : Component
{
    private Collider? pad;

    /// <summary>Starts the wait.</summary>
    public void Arm(Collider collider)
    {
        pad = collider;
        CancelInvoke(nameof(Rearm));
        Invoke(nameof(Rearm), 1.5f);
    }

    private void Rearm()
    {
        if (pad != null) pad.Enabled = true;
    }
}
