using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip;

/// <summary>
/// The opponent rider's trigger volume. The opponent never crashes: of everything it touches only the finish,
/// an animation switch, a boost strip and the lift and push volumes act on it; obstacles pass through.
/// </summary>
public class BodyTrigger_AI : Component
{
    /// <summary>The live opponent rider.</summary>
    public static BodyTrigger_AI? ins;
    /// <summary>Crash sound: bones (made, never played: this rider does not crash).</summary>
    public string bonesCrackSound = "crash";
    /// <summary>Crash sound: the hit.</summary>
    public string hitSound = "land";
    /// <summary>Crash sound: the crowd.</summary>
    public string oohCrowdSound = "fail";
    private Animator? MainCameraaLayers;
    [RuntimeState] private bool finished;

    /// <summary>Back to app-start values.</summary>
    public static void ResetStatics() => ins = null;

    /// <inheritdoc />
    protected override void Awake() => ins = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        var lm = LevelManager.inst;
        if (MainCameraaLayers == null && lm?.mainCamera != null) MainCameraaLayers = lm.mainCamera.GetComponent<Animator>();
        var mine = GetComponent<Collider>();
        var parent = Transform.Parent?.Owner.GetComponent<Collider>() ?? Transform.Parent?.Parent?.Owner.GetComponent<Collider>();
        if (mine != null && parent != null) Physics.IgnoreCollision(mine, parent);
        foreach (var clip in new[] { bonesCrackSound, hitSound, oohCrowdSound })
        {
            var s = Owner.AddComponent<AudioSource>();
            s.ClipName = clip;
            s.PlayOnAwake = false;
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other) => Touch(other);

    /// <inheritdoc />
    protected override void OnCollisionEnter(Collision collision) => Touch(collision.Other);

    /// <summary>What a touch does to the opponent: the finish, an animation switch, a boost; anything else nothing.</summary>
    public void Touch(Collider other)
    {
        var o = other.Owner;
        var ai = Car_Controller_AI.instance;
        switch (o.Tag)
        {
            case "Complete":
                if (finished) return;
                finished = true;
                if (ai?.body is { } b)
                {
                    b.Mass = 15;
                    b.Drag = 4;
                    b.AngularDrag = 5;
                }
                Car_Controller_AI.isControllable = false;
                if (ai?.rearWheel is { } rw)
                {
                    rw.Constraints |= 64;
                    rw.AngularVelocity = Vector3.Zero;
                }
                if (GameManager.instance is { } gm) gm.Rules.RiderFinished(gm, opponent: true);
                return;
            case "animatorEnabler":
                if (o.GetComponent<Animator>() is { } a) a.Enabled = true;
                return;
            case "boost":
                if (ai != null) ai.boost = 1.5f;
                return;
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerStay(Collider other)
    {
        var rb = Car_Controller_AI.instance?.body;
        if (rb == null) return;
        Vector3 dv = other.Owner.Tag switch
        {
            "fly" => new Vector3(0.5f, 1, 0),
            "flyJungle" => new Vector3(0, 1, 0),
            "flyleft" => new Vector3(-0.5f, 1, 0),
            "left" => new Vector3(-1.5f, 0, 0),
            "right" => new Vector3(1.5f, 0, 0),
            "flyDown" => new Vector3(0, -1.5f, 0),
            _ => Vector3.Zero,
        };
        if (dv != Vector3.Zero) rb.AddForce(dv, ForceMode.VelocityChange);
    }
}
