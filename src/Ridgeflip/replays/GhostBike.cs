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

    /// <summary>Gives the ghost its drive, the clock of physics steps it is read by, and its layers.</summary>
    internal void Set(IReadOnlyList<(long Step, int Mask)> steps, Func<long> clock, int bike, int rider)
    {
        drive = steps;
        stepNow = clock;
        bikeLayer = bike;
        riderLayer = rider;
    }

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

    /// <inheritdoc />
    protected override void Awake() { }

    /// <inheritdoc />
    protected override void Start()
    {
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
        base.FixedUpdate();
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
        if (front) bike.frontTouch = false; else bike.rearTouch = false;
        if (!bike.frontTouch && !bike.rearTouch)
        {
            bike.onGround = false;
            bike.inAir = true;
        }
    }
}
