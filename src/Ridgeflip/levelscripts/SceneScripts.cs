using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>Small helpers the scene scripts share.</summary>
internal static class SceneSwitch
{
    /// <summary>Enables an animation controller (which starts its animation); a missing one is skipped.</summary>
    public static void Start(Animator? a)
    {
        if (a != null) a.Enabled = true;
    }

    /// <summary>Disables an animation controller (its object holds where it is).</summary>
    public static void Stop(Animator? a)
    {
        if (a != null) a.Enabled = false;
    }
}

/// <summary>Starts its animation when a wheel arrives, through the volume or by touching the object.</summary>
public class AnimatorEnabler : Component
{
    /// <summary>The animation.</summary>
    public Animator? anim;

    /// <inheritdoc />
    protected override void Start() => SceneSwitch.Stop(anim);

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(ScriptTags.Tyre)) SceneSwitch.Start(anim);
    }

    /// <inheritdoc />
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Other.CompareTag(ScriptTags.Tyre)) SceneSwitch.Start(anim);
    }
}

/// <summary>Starts the first two of its animations when the rider arrives.</summary>
public class AnimaionEnablerForLevel22 : Component
{
    /// <summary>The animations; the first two are started.</summary>
    public Animator?[] anim = [];

    /// <inheritdoc />
    protected override void Start()
    {
        foreach (var a in anim.Take(2)) SceneSwitch.Stop(a);
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(VolumeBikes.PlayerTag)) return;
        foreach (var a in anim.Take(2)) SceneSwitch.Start(a);
    }
}

/// <summary>Starts the animation of another object when the rider arrives.</summary>
public class EnablEAnimator : Component
{
    /// <summary>The object whose animation starts.</summary>
    public SceneObject? ObjectToAnimate;

    /// <inheritdoc />
    protected override void Start() => SceneSwitch.Stop(ObjectToAnimate?.GetComponent<Animator>());

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(VolumeBikes.PlayerTag)) SceneSwitch.Start(ObjectToAnimate?.GetComponent<Animator>());
    }
}

/// <summary>Starts its animation when the rider arrives; one left running in the scene is stopped first.</summary>
public class GenericAnimatorEnabler : Component
{
    /// <summary>The animation.</summary>
    public Animator? animatedObj;

    /// <inheritdoc />
    protected override void Start()
    {
        if (animatedObj != null && animatedObj.Enabled) animatedObj.Enabled = false;
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(VolumeBikes.PlayerTag)) SceneSwitch.Start(animatedObj);
    }
}

/// <summary>Sets a raft drifting when the rider arrives.</summary>
public class enableRaftAnim : Component
{
    /// <summary>The raft's animation.</summary>
    public Animator? anim;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(VolumeBikes.PlayerTag)) SceneSwitch.Start(anim);
    }
}

/// <summary>Rolls a log (or jumps a stone) when a wheel arrives.</summary>
public class ANimatedLoggg : Component
{
    /// <summary>The log's animation.</summary>
    public Animator? stoneJump;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(ScriptTags.Tyre)) SceneSwitch.Start(stoneJump);
    }
}

/// <summary>Starts its animation when anything at all arrives: a bike, the computer's bike or a loose prop.</summary>
public class EnableAnimLevel3 : Component
{
    /// <summary>The animation.</summary>
    public Animator? anim;

    /// <inheritdoc />
    protected override void Start() => SceneSwitch.Stop(anim);

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other) => SceneSwitch.Start(anim);
}

/// <summary>Shows and starts its animation for either bike, then goes, except on the levels that pass it twice.</summary>
public class EnabeleAnimation : Component
{
    /// <summary>The animation.</summary>
    public Animator? anim;

    /// <inheritdoc />
    protected override void Start() => SceneSwitch.Stop(anim);

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!ScriptTags.AnyBike(other)) return;
        anim?.Owner.SetActive(true);
        SceneSwitch.Start(anim);
        if (!LevelFacts.Playing(LevelFact.AnimationVolumeStays)) Owner.SetActive(false);
    }
}

/// <summary>Starts another object's animation when the rider arrives, then goes, except on the levels that pass it twice.</summary>
public class PlayAnimation : Component
{
    /// <summary>The object whose animation starts.</summary>
    public SceneObject? animatedObj;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(VolumeBikes.PlayerTag)) return;
        SceneSwitch.Start(animatedObj?.GetComponent<Animator>());
        if (!LevelFacts.Playing(LevelFact.PlayVolumeStays)) Owner.SetActive(false);
    }
}

/// <summary>Shows, starts and optionally jumps its animation to a state for either bike; it can stop it again 2 s later.</summary>
public class GenericAnimationHandler : Component
{
    [ContentField] private Animator? anim = null;
    [ContentField] private string animationName = "";
    /// <summary>Stop the animation 2 s after starting it.</summary>
    public bool checkForDisable;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!ScriptTags.AnyBike(other)) return;
        if (checkForDisable) Invoke(nameof(DisableAnim), 2f);
        if (anim == null) return;
        anim.Owner.SetActive(true);
        anim.Enabled = true;
        if (!string.IsNullOrEmpty(animationName)) anim.Play(animationName);
    }

    private void DisableAnim() => SceneSwitch.Stop(anim);
}

/// <summary>Starts its animation a while after the rider arrives, and gives the HUD back 3 s after.</summary>
public class EnableAnimationWithTime : Component
{
    /// <summary>The animation.</summary>
    public Animator? anim;
    /// <summary>Seconds before the animation starts.</summary>
    public float timerrr;

    /// <inheritdoc />
    protected override void Start() => SceneSwitch.Stop(anim);

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(VolumeBikes.PlayerTag)) return;
        Invoke(nameof(EnalbeAnim), timerrr);
        Invoke(nameof(ControlEnable), 3f);
    }

    private void EnalbeAnim() => SceneSwitch.Start(anim);

    private void ControlEnable()
    {
        if (GameManager.instance is not { } gm || (gm.MultiplayerComplete?.ActiveSelf ?? false) || LevelFacts.Playing(LevelFact.TimedAnimationKeepsHudHidden)) return;
        gm.ShowHudWithPlainThrottle();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => CancelInvoke();
}

/// <summary>Starts its animation a while after the rider arrives, then goes, except on the levels that pass it twice.</summary>
public class EnabaleAnimationWithTime : Component
{
    /// <summary>The animation.</summary>
    public Animator? anim;
    /// <summary>Seconds before the animation starts.</summary>
    public float timeToEnable;

    /// <inheritdoc />
    protected override void Start() => SceneSwitch.Stop(anim);

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(VolumeBikes.PlayerTag)) Invoke(nameof(OnAnim), timeToEnable);
    }

    private void OnAnim()
    {
        SceneSwitch.Start(anim);
        if (!LevelFacts.Playing(LevelFact.TimedAnimationVolumeStays)) Owner.SetActive(false);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => CancelInvoke();
}

/// <summary>Holds its animation still and drops whatever breakable thing falls into the volume; the animation never starts.</summary>
public class EnabelAnimator : Component
{
    /// <summary>The animation, stopped for good.</summary>
    public Animator? anim;

    /// <inheritdoc />
    protected override void Start() => SceneSwitch.Stop(anim);

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Breakable") && other.GetComponent<RigidBody>() == null) other.Owner.AddComponent<RigidBody>();
    }
}

/// <summary>Runs its animation until the rider arrives; then the animation, the camera rig and the volume go.</summary>
public class DisableAnimation : Component
{
    /// <summary>The animation.</summary>
    public Animator? anim;
    /// <summary>The camera rig hidden on arrival; the level's main camera when unset.</summary>
    public SceneObject? cams;

    /// <inheritdoc />
    protected override void Start()
    {
        SceneSwitch.Start(anim);
        cams ??= LevelManager.inst?.mainCamera;
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(VolumeBikes.PlayerTag)) return;
        SceneSwitch.Stop(anim);
        cams?.SetActive(false);
        Owner.SetActive(false);
    }
}

/// <summary>Swaps one object for another when the rider arrives, and can set a roller rolling.</summary>
public class ObjectOnAndOff : Component
{
    /// <summary>Let <see cref="rollerCoaster"/> go.</summary>
    public bool rigidBodyWork;
    /// <summary>Shown on arrival.</summary>
    public SceneObject? toOn;
    /// <summary>Hidden on arrival.</summary>
    public SceneObject? toOff;
    /// <summary>A held body that starts to roll.</summary>
    public RigidBody? rollerCoaster;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(VolumeBikes.PlayerTag)) return;
        toOff?.SetActive(false);
        toOn?.SetActive(true);
        if (rigidBodyWork && rollerCoaster != null) rollerCoaster.IsKinematic = false;
    }
}

/// <summary>Shows an object, hidden until then, when either bike arrives.</summary>
public class OnAnObject : Component
{
    /// <summary>The object.</summary>
    public SceneObject? objectToOn;

    /// <inheritdoc />
    protected override void Start() => objectToOn?.SetActive(false);

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (ScriptTags.AnyBike(other)) objectToOn?.SetActive(true);
    }
}

/// <summary>Hides an object, shown until then, when the rider arrives.</summary>
public class OffAnObject : Component
{
    /// <summary>The object.</summary>
    public SceneObject? objectToOn;

    /// <inheritdoc />
    protected override void Start() => objectToOn?.SetActive(true);

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(VolumeBikes.PlayerTag)) objectToOn?.SetActive(false);
    }
}

/// <summary>Removes its own object shortly after the rider arrives.</summary>
public class disableGameObject : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(VolumeBikes.PlayerTag)) Destroy(Owner, 0.7f);
    }
}

/// <summary>Removes another object shortly after the rider arrives.</summary>
public class DISABLEGAMEOBJECTS : Component
{
    /// <summary>The object removed.</summary>
    public SceneObject? objectToHide;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(VolumeBikes.PlayerTag) && objectToHide != null) Destroy(objectToHide, 0.7f);
    }
}

/// <summary>Removes another object at once when the rider arrives; on one level the main camera comes back with it.</summary>
public class DisableGameObjectLevel29 : Component
{
    /// <summary>The object removed.</summary>
    public SceneObject? objectToHide;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(VolumeBikes.PlayerTag)) return;
        if (objectToHide != null) Destroy(objectToHide);
        if (!LevelFacts.Playing(LevelFact.BlockerRemovalShowsCamera)) return;
        try
        {
            var cam = LevelManager.inst!.mainCamera!;
            cam.SetActive(true);
            cam.Transform.GetChild(0).Owner.SetActive(true);
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }
}

/// <summary>Removes its own object a set time after the level starts.</summary>
public class Destroyer : Component
{
    /// <summary>Whether the object goes at all.</summary>
    public bool isDestructable;
    /// <summary>Seconds before it goes.</summary>
    public float DestroyAfter;

    /// <inheritdoc />
    protected override void Start()
    {
        if (isDestructable) Destroy(Owner, DestroyAfter);
    }
}

/// <summary>Puts the harbour's boats out on the early levels of the first two modes and takes them away on the later ones.</summary>
public class BoatsHiding : Component
{
    /// <summary>The boats.</summary>
    public SceneObject? boats;

    /// <inheritdoc />
    protected override void Start()
    {
        if (LevelFacts.Playing(LevelFact.BoatsOut)) boats?.SetActive(true);
        else if (LevelFacts.Playing(LevelFact.BoatsGone)) boats?.SetActive(false);
    }
}

/// <summary>Places a copy of a template where it stands, once, as the level starts.</summary>
public class instanssss : Component
{
    /// <summary>The template.</summary>
    public SceneObject? ionss;

    /// <inheritdoc />
    protected override void Start()
    {
        if (ionss != null) SceneObject.Instantiate(ionss, Transform.Position, System.Numerics.Quaternion.Identity);
    }
}

/// <summary>A notice that hides itself a moment after it shows.</summary>
public class flipDisable : Component
{
    /// <inheritdoc />
    protected override void OnEnable() => Invoke(nameof(Hide), 0.98f);

    private void Hide() => Owner.SetActive(false);
}

/// <summary>Makes a surface solid when the rider or a wheel reaches it.</summary>
public class EnableMesh : Component
{
    /// <summary>The object whose collider is enabled.</summary>
    public SceneObject? Mesh;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!ScriptTags.RiderOrTyre(other) || Mesh == null) return;
        foreach (var c in Mesh.GetComponents<Collider>()) c.Enabled = true;
    }
}

/// <summary>Makes one splash where the rider drops into the water; a second pass makes none.</summary>
public class waterTrigger : Component
{
    [ContentField] private SceneObject? splash;

    /// <summary>The splash this volume made, if any.</summary>
    public SceneObject? Splash => splash;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (splash != null || !other.Owner.Tag.Contains(VolumeBikes.PlayerTag, StringComparison.Ordinal)) return;
        if (GameManager.instance?.splash is not { } template) return;
        var p = other.Transform.Position;
        splash = SceneObject.Instantiate(template, new System.Numerics.Vector3(p.X, 0, p.Z), System.Numerics.Quaternion.Identity);
        splash.SetActive(true);
    }
}

/// <summary>Turns its object steadily about its own axes (a windmill, a spinning sign).</summary>
public class tazo_rotate : Component
{
    /// <summary>Degrees a second about x.</summary>
    public float rotate_x;
    /// <summary>Degrees a second about y.</summary>
    public float rotate_y;
    /// <summary>Degrees a second about z.</summary>
    public float rotate_z;

    /// <inheritdoc />
    protected override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        Transform.LocalRotation *= MathX.FromEuler(rotate_x * dt, rotate_y * dt, rotate_z * dt);
    }
}

/// <summary>Starts the stone-throwing aircraft; the scene calls <see cref="Startemitter"/>.</summary>
public class InitiateParticles : Component
{
    /// <summary>The aircraft.</summary>
    public Air_Craft_Stone? particleemitter;

    /// <summary>Starts the stone sequence.</summary>
    public void Startemitter() => particleemitter?.Begin();
}

/// <summary>Letters that fly in as the rider passes: the world letters swap for the screen ones, and both go 2.2 s later.</summary>
public class WordCombinationLogicDovel : Component
{
    [ContentField] private SceneObject? alphabetWorldly = null;
    [ContentField] private SceneObject? alphabetCanvas = null;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(VolumeBikes.PlayerTag)) return;
        Invoke(nameof(DisableWordCanvas), 0f);
        Invoke(nameof(OffWords), 2.2f);
    }

    private void DisableWordCanvas()
    {
        alphabetWorldly?.SetActive(false);
        alphabetCanvas?.SetActive(true);
    }

    private void OffWords()
    {
        alphabetWorldly?.SetActive(false);
        alphabetCanvas?.SetActive(false);
    }
}

/// <summary>The see-saw of its level: held still with its flying pieces hidden until the rider's launch volume sets it off.</summary>
public class EnableSeeSaw : Component
{
    /// <summary>The see-saw of the loaded level.</summary>
    public static EnableSeeSaw? ins;
    /// <summary>The see-saw's animation.</summary>
    public Animator? seeSaw;
    /// <summary>Up to five objects thrown up by the see-saw.</summary>
    public SceneObject?[] flyObjects = new SceneObject?[5];
    /// <summary>The obstacle that appears after the launch.</summary>
    public SceneObject? FinalObstacle;

    /// <summary>Seconds from the launch volume to the see-saw's swing.</summary>
    public const float Delay = 0.35f;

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
        try
        {
            SceneSwitch.Stop(seeSaw);
            foreach (var o in flyObjects) o?.SetActive(false);
            FinalObstacle?.SetActive(false);
        }
        catch (Exception) { /* a see-saw without its pieces still swings */ }
    }

    /// <summary>Swings the see-saw a moment after the rider reaches its launch volume.</summary>
    public void EnableSeeSawFunction() => Invoke(nameof(NewFunn), Delay);

    private void NewFunn()
    {
        try
        {
            SceneSwitch.Start(seeSaw);
            foreach (var o in flyObjects) o?.SetActive(true);
            FinalObstacle?.SetActive(true);
        }
        catch (Exception) { /* as above */ }
    }
}

/// <summary>Takes the see-saw away and brings the final obstacle, with a lighter gravity; the scene calls <see cref="HideSeeSaw"/>.</summary>
public class OnOrOffScript : Component
{
    /// <summary>The see-saw.</summary>
    public SceneObject? seeSaw;
    /// <summary>The final obstacle.</summary>
    public SceneObject? finalObs;

    /// <summary>Hides the see-saw, shows the obstacle and sets gravity to (0, −15, 0).</summary>
    public void HideSeeSaw()
    {
        seeSaw?.SetActive(false);
        finalObs?.SetActive(true);
        Physics.Gravity = new System.Numerics.Vector3(0, -15, 0);
    }
}

/// <summary>Plays its impact once for each kind of contact: any collision, a wheel in the volume, and a rear wheel leaving a breakable.</summary>
public class PlayAudio : Component
{
    /// <summary>The clip.</summary>
    public string impact = "";
    /// <summary>The source; this object's own when unset.</summary>
    public AudioSource? audioSource;
    private bool playInCollision = true, playOnCollisionExit = true, playInTrigger = true;

    /// <inheritdoc />
    protected override void Start() => audioSource ??= GetComponent<AudioSource>();

    /// <inheritdoc />
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!playInCollision || audioSource == null) return;
        playInCollision = false;
        audioSource.PlayOneShot(impact);
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!playInTrigger || !other.CompareTag(ScriptTags.Tyre)) return;
        playInTrigger = false;
        audioSource?.PlayOneShot(impact);
    }

    /// <inheritdoc />
    protected override void OnCollisionExit(Collision collision)
    {
        if (!playOnCollisionExit || audioSource == null || !Owner.CompareTag("Breakable") || !collision.Other.Owner.Name.Contains("rear", StringComparison.Ordinal)) return;
        playOnCollisionExit = false;
        audioSource.PlayOneShot(impact);
    }
}

/// <summary>Plays its impact once when it first lands on the ground or an untagged thing.</summary>
public class PlayAudioOnCollision : Component
{
    /// <summary>The clip.</summary>
    public string impact = "";
    /// <summary>The source; this object's own when unset.</summary>
    public AudioSource? audioSource;
    private bool playInCollision = true;

    /// <inheritdoc />
    protected override void Start() => audioSource ??= GetComponent<AudioSource>();

    /// <inheritdoc />
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!playInCollision) return;
        var other = collision.Other;
        if (!other.CompareTag("Untagged") && !other.CompareTag("Ground")) return;
        playInCollision = false;
        audioSource?.PlayOneShot(impact);
    }
}
