using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip;

/// <summary>
/// An explosive crate: a wheel that touches it sets it off 1.2 s later, one that leaves it 0.2 s after leaving.
/// The explosion shows the death collider, which the rider must not touch, and takes the crate away; a crate
/// goes off once, however many wheels touched it.
/// </summary>
public class TNTBombExplode : Component
{
    /// <summary>The crate (this object).</summary>
    public SceneObject? tnt;
    /// <summary>The explosion effect copied at the crate.</summary>
    public SceneObject? explosion;
    /// <summary>The deadly volume shown by the blast.</summary>
    public SceneObject? deathCollider;

    /// <summary>Seconds from a wheel's touch to the blast.</summary>
    public const float FuseOnTouch = 1.2f;
    /// <summary>Seconds from a wheel leaving to the blast.</summary>
    public const float FuseOnLeave = 0.2f;

    [RuntimeState] private bool exploded;

    /// <summary>True once the crate has gone off.</summary>
    public bool Exploded => exploded;

    /// <inheritdoc />
    protected override void Start()
    {
        tnt = Owner;
        deathCollider?.SetActive(false);
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(ScriptTags.Tyre)) Invoke(nameof(TNTExploder), FuseOnTouch);
    }

    /// <inheritdoc />
    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(ScriptTags.Tyre)) Invoke(nameof(TNTExploder), FuseOnLeave);
    }

    /// <summary>The blast.</summary>
    public void TNTExploder()
    {
        // Several fuses may be burning (two wheels, a touch and a leave); the first one to go ends them all.
        if (exploded) return;
        exploded = true;
        CancelInvoke(nameof(TNTExploder));
        var at = Transform.Position + new Vector3(0, 2, 0);
        if (explosion != null) Blast.Spawn(explosion, at, Transform.Rotation);
        if (tnt == null || !tnt.ActiveInHierarchy) return;
        deathCollider?.SetActive(true);
        Destroy(tnt);
    }
}

/// <summary>Copies an explosion effect and sets it going.</summary>
internal static class Blast
{
    public static SceneObject Spawn(SceneObject template, Vector3 at, Quaternion rotation)
    {
        var copy = SceneObject.Instantiate(template, at, rotation);
        copy.SetActive(true);
        foreach (var ps in copy.GetComponentsInChildren<Engine.Rendering.ParticleSystem>()) ps.Burst(ps.MaxParticles);
        copy.GetComponent<AudioSource>()?.Play();
        Component.Destroy(copy, 3f);
        return copy;
    }
}

/// <summary>A mine: a wheel that reaches it blows it up and it goes a quarter second later; it blows up once.</summary>
public class Bomb : Component
{
    /// <summary>The mine's visible object.</summary>
    public SceneObject? tnt;
    /// <summary>The explosion effect.</summary>
    public SceneObject? explosion;

    [RuntimeState] private bool exploded;

    /// <summary>True once the mine has gone off.</summary>
    public bool Exploded => exploded;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        // Both wheels of an axle reach it in the same step: one blast is all a mine has.
        if (exploded || !other.CompareTag(ScriptTags.Tyre)) return;
        exploded = true;
        if (explosion != null && tnt != null) Blast.Spawn(explosion, tnt.Transform.Position, tnt.Transform.Rotation);
        Invoke(nameof(HideTnt), 0.25f);
    }

    private void HideTnt() => tnt?.SetActive(false);
}

/// <summary>A crate the rider sets off by riding into its volume: the crate goes at once, another object a moment later.</summary>
public class EnabelTNT : Component
{
    /// <summary>Hidden 0.05 s later, if set.</summary>
    public SceneObject? objectToDes;
    /// <summary>The crate.</summary>
    public SceneObject? tnt;
    /// <summary>The explosion effect.</summary>
    public SceneObject? explosion;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(VolumeBikes.PlayerTag)) return;
        if (objectToDes != null) Invoke(nameof(HideObject), 0.05f);
        if (explosion != null && tnt != null) Blast.Spawn(explosion, tnt.Transform.Position, tnt.Transform.Rotation);
        tnt?.SetActive(false);
    }

    private void HideObject() => objectToDes?.SetActive(false);
}

/// <summary>A bridge section that breaks from its hinge when a bike reaches it.</summary>
public class BreakingBridge : Component
{
    /// <summary>The section holding the hinge.</summary>
    public SceneObject? toRemoveJointFrom;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!ScriptTags.AnyBike(other) || toRemoveJointFrom?.GetComponent<HingeJoint>() is not { } hinge) return;
        Destroy(hinge);
    }
}

/// <summary>A board that drops when ridden onto; on two levels it stays solid and carries the bike down, elsewhere the bike falls through.</summary>
public class Level8BridgeFalling : Component
{
    /// <summary>The board's body.</summary>
    public RigidBody? rig;

    /// <inheritdoc />
    protected override void Start() => rig = GetComponent<RigidBody>();

    /// <inheritdoc />
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!ScriptTags.RiderOrTyre(collision.Other)) return;
        if (!LevelFacts.Playing(LevelFact.BoardStaysSolid) && GetComponent<BoxCollider>() is { } box)
        {
            box.IsTrigger = true;
            box.Enabled = false;
        }
        if (rig != null) rig.UseGravity = true;
    }
}

/// <summary>Planks that give way: a bike in the volume plays the creak, shows the breaking planks and drops them a moment later.</summary>
public class RigidBodyManagerDovel : Component
{
    [ContentField] private SceneObject? objecsst = null;
    [ContentField] private BoxCollider?[] disbleBoxCollider = [];
    [ContentField] private AudioSource? soundWood = null;
    [RuntimeState] private RigidBody? rigid;

    /// <inheritdoc />
    protected override void Awake() => rigid = GetComponent<RigidBody>();

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!ScriptTags.AnyBike(other) && !other.CompareTag(ScriptTags.Tyre)) return;
        soundWood?.Play();
        objecsst?.SetActive(true);
        Invoke(nameof(DisbleObject), 0.04f);
    }

    private void DisbleObject()
    {
        foreach (var box in disbleBoxCollider)
        {
            if (box == null) continue;
            box.IsTrigger = true;
            var rb = box.GetComponent<RigidBody>() ?? box.Owner.AddComponent<RigidBody>();
            rb.IsKinematic = false;
            rb.UseGravity = true;
            rb.Mass = 100;
        }
        objecsst?.SetActive(false);
    }
}

/// <summary>A surface that stops being solid once the rider or a wheel is on it.</summary>
public abstract class GiveWaySurface : Component
{
    /// <summary>The surface's collider.</summary>
    protected abstract Collider? Surface { get; }

    /// <inheritdoc />
    protected override void OnCollisionEnter(Collision collision) => GiveWay(collision.Other);

    /// <inheritdoc />
    protected override void OnCollisionStay(Collision collision) => GiveWay(collision.Other);

    private void GiveWay(Collider other)
    {
        if (ScriptTags.RiderOrTyre(other) && Surface is { } s) s.Enabled = false;
    }
}

/// <summary>A mirror pane that lets the bike through once touched.</summary>
public class RemoveMeshColliderMirror : GiveWaySurface
{
    /// <summary>The pane's collider.</summary>
    public Collider? coss;

    /// <inheritdoc />
    protected override Collider? Surface => coss;

    /// <inheritdoc />
    protected override void Start() => coss ??= GetComponent<Collider>();
}

/// <summary>A box that lets the bike through once touched.</summary>
public class DisableColliderss : GiveWaySurface
{
    /// <summary>The box's collider.</summary>
    public BoxCollider? coss;

    /// <inheritdoc />
    protected override Collider? Surface => coss;

    /// <inheritdoc />
    protected override void Start() => coss ??= GetComponent<BoxCollider>();
}

/// <summary>
/// A spinning obstacle, driven by an angular acceleration every physics step. About z (in the riding plane) the
/// solver turns it. About x (<see cref="isRight"/>) it turns across the riding plane, which the plane's solver
/// cannot do: the turn is kept here, from the same acceleration, the body's angular drag and its top angular speed,
/// and turns the spinner's parts (its children) about their x axis. Their colliders meet the riding plane as they
/// are seen from the side, so a bar upright across the road blocks it and one turned edge-on lets the bike by.
/// A hit on a "rigid" object stops it for good; a "punch" slams it down.
/// </summary>
public class torque : Component
{
    [RuntimeState] private RigidBody? rigid;
    /// <summary>Spin rate (an angular acceleration).</summary>
    public float speed;
    /// <summary>Spin about x instead of z (across the riding plane: its parts turn out of the plane and back).</summary>
    public bool isRight;
    /// <summary>Spin forward about z.</summary>
    public bool isBack;

    /// <summary>The tag a hit object takes once the spinner has knocked it loose.</summary>
    public const string HurdleTag = "Hurdle";

    [RuntimeState] private float spinAcross, turnAcross;
    [RuntimeState] private Quaternion[] partRest = [];

    /// <summary>Angular speed about x, radians a second (the turn across the riding plane).</summary>
    public float SpinAcross => spinAcross;

    /// <summary>How far the parts have turned about x, radians.</summary>
    public float TurnAcross => turnAcross;

    private bool Across => isRight && !isBack;

    /// <inheritdoc />
    protected override void Start()
    {
        rigid = GetComponent<RigidBody>();
        if (rigid == null) return;
        rigid.UseGravity = true;
        if (Across) rigid.Constraints = 98;
        partRest = new Quaternion[Transform.ChildCount];
        for (int i = 0; i < partRest.Length; i++) partRest[i] = Transform.GetChild(i).LocalRotation;
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (rigid == null) return;
        var gm = GameManager.instance;
        if (gm != null && ((gm.LevelFailedPanel?.ActiveSelf ?? false) || (gm.LevelCompletepanel?.ActiveSelf ?? false))) return;
        if (Across) { Turn(-speed, Runtime.Time.FixedDeltaTime); return; }
        rigid.AddTorque(speed * (isBack ? Vector3.UnitZ : -Vector3.UnitZ), ForceMode.Acceleration);
    }

    // The turn about x, integrated as the solver integrates one about z: accelerate, damp, cap, advance.
    private void Turn(float acceleration, float dt)
    {
        if (rigid == null) return;
        spinAcross += acceleration * dt;
        spinAcross *= MathF.Max(0, 1 - rigid.AngularDrag * dt);
        if (rigid.MaxAngularVelocity > 0) spinAcross = Math.Clamp(spinAcross, -rigid.MaxAngularVelocity, rigid.MaxAngularVelocity);
        turnAcross = (turnAcross + spinAcross * dt) % (2 * MathF.PI);
        Pose();
    }

    private void Pose()
    {
        var about = Quaternion.CreateFromAxisAngle(Vector3.UnitX, turnAcross);
        for (int i = 0; i < partRest.Length && i < Transform.ChildCount; i++) Transform.GetChild(i).LocalRotation = about * partRest[i];
    }

    /// <inheritdoc />
    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Other;
        if (other.CompareTag("rigid"))
        {
            speed = 0;
            spinAcross = 0;
            if (rigid != null) rigid.AngularVelocity = Vector3.Zero;
            if (other.GetComponent<RigidBody>() == null) other.Owner.AddComponent<RigidBody>();
            other.Owner.Tag = HurdleTag;
        }
        else if (other.CompareTag("punch") && rigid != null)
            rigid.AddForce(new Vector3(0, -1e14f * speed, 0), ForceMode.Acceleration);
    }
}

/// <summary>A prop that breaks loose when ridden into: it stops being solid, its holder's animation starts and it falls.</summary>
public class AddRigidBodyAfterCollision : Component
{
    /// <inheritdoc />
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!ScriptTags.RiderOrTyre(collision.Other)) return;
        if (GetComponent<BoxCollider>() is { } box) box.IsTrigger = true;
        SceneSwitch.Start(Transform.Parent?.Parent?.Owner.GetComponent<Animator>());
        if (GetComponent<RigidBody>() == null) Owner.AddComponent<RigidBody>();
    }
}

/// <summary>A prop that falls when ridden into.</summary>
public class AddComponenetAfterCollision : Component
{
    /// <inheritdoc />
    protected override void OnCollisionEnter(Collision collision)
    {
        if (ScriptTags.RiderOrTyre(collision.Other) && GetComponent<RigidBody>() == null) Owner.AddComponent<RigidBody>();
    }
}

/// <summary>A rolling ball that knocks loose the "gravity" things it hits, sending them off along its forward axis.</summary>
public class spherecollider : Component
{
    /// <inheritdoc />
    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Other;
        if (!other.CompareTag("gravity") || other.GetComponent<RigidBody>() is not { } rb) return;
        rb.UseGravity = true;
        rb.Velocity = Transform.Forward * 12;
        if (other.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
    }
}

/// <summary>Shakes the camera hard when a "shake" thing arrives (a falling rock, a landing aircraft).</summary>
public class CharacterController : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("shake")) BodyTrigger.ShakeCamera(3, 6, 0, 5);
    }
}
