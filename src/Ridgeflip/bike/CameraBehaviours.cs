using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>
/// What the camera scripts need to know about the level's camera rig: where the level keeps it and which
/// of its cameras actually draws (the mount's child, not the rig's own).
/// </summary>
public static class CameraRig
{
    /// <summary>The level's camera rig, or null outside a level. The only place that asks the level description for it.</summary>
    public static SceneObject? LevelCamera => LevelManager.inst?.mainCamera;

    /// <summary>True when the loaded scene has a level description.</summary>
    public static bool HasLevel => LevelManager.inst != null;

    /// <summary>The camera that draws for a rig: child 0 (the mount), then its child 0.</summary>
    public static Camera? RenderingCamera(SceneObject? rig)
    {
        if (rig == null || rig.Transform.ChildCount == 0) return null;
        var mount = rig.Transform.GetChild(0);
        if (mount.ChildCount == 0) return null;
        return mount.GetChild(0).Owner.GetComponent<Camera>();
    }
}

/// <summary>
/// The level's intro camera. The rig stays dark until the scene's intro animation calls
/// <see cref="EnebalerMainCamera"/>; a player who restarts after a crash has seen the intro already and gets
/// the rig at once.
/// </summary>
public class CameraaaaEnabler : Component
{
    /// <summary>The main camera rig (the level's own when the scene has a level description).</summary>
    public SceneObject? cameraaaaa;
    /// <summary>The rig's animation controller, held still while the intro runs.</summary>
    public Animator? animms;

    /// <inheritdoc />
    protected override void Start()
    {
        if (CameraRig.HasLevel && CameraRig.LevelCamera is { } rig) cameraaaaa = rig;
        SetRigCamera(false);
        if (animms != null) animms.Enabled = false;
        if (MenuManager.isRespawn)
        {
            Owner.SetActive(false);
            cameraaaaa?.SetActive(true);
            SetRigCamera(true);
        }
    }

    /// <summary>Hands the view to the rig (called by the scene when the intro ends).</summary>
    public void EnebalerMainCamera()
    {
        cameraaaaa?.SetActive(true);
        SetRigCamera(true);
        Owner.SetActive(false);
        if (animms != null) animms.Enabled = true;
    }

    private void SetRigCamera(bool on)
    {
        if (CameraRig.RenderingCamera(cameraaaaa) is { } c) c.Enabled = on;
    }
}

/// <summary>
/// Switches between the rig and a cut-scene camera when the bike rides in (or when an object named
/// "UnChild" is switched on by the scene). A "turn on" volume starts the cut-scene; a plain one hands the
/// bike and the view back, letting go of whatever carried the bike.
/// </summary>
public class Animator_Cam : Component
{
    /// <summary>Starts the cut-scene camera.</summary>
    public bool turnon;
    /// <summary>Holds the bike still.</summary>
    public bool freezeposition;
    /// <summary>The main camera rig.</summary>
    public SceneObject? Main_Camera;
    /// <summary>The cut-scene camera.</summary>
    public SceneObject? Animator_Camera;

    /// <summary>
    /// Run when a cut-scene camera takes over: the play controller marks the helicopter start and hides its
    /// pause button. The play controller installs it; unset, the cut-scene still runs.
    /// </summary>
    public static Action? HeliCutSceneStarted;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (Name == "UnChild") Set_State();
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag.Contains("Player", StringComparison.Ordinal)) Set_State();
    }

    /// <summary>Starts or ends the cut-scene (fires once: the volume switches itself off).</summary>
    public void Set_State()
    {
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        var car = Car_Controller.instance;
        if (freezeposition) car?.stopbike();
        if (turnon)
        {
            Main_Camera?.SetActive(false);
            Animator_Camera?.SetActive(true);
            HeliCutSceneStarted?.Invoke();
            return;
        }
        if (freezeposition) return;
        car?.resumebike();
        var body = car?.body;
        body?.Transform.Parent?.SetParent(null);
        if (Main_Camera != null && car != null) Main_Camera.Transform.Position = body?.Transform.Position ?? car.Transform.Position;
        GameManager.isBrakebackward = false;
        Invoke(nameof(Unchild_State), 2.5f);
    }

    /// <summary>Gives the view back to the rig once the bike has settled.</summary>
    public void Unchild_State()
    {
        Main_Camera?.SetActive(true);
        Animator_Camera?.SetActive(false);
    }
}

/// <summary>A prop (a helicopter, a turret) that keeps turning toward the bike's body.</summary>
public class LookAtPlane : Component
{
    private Transform? heli;
    private bool isStart;

    /// <inheritdoc />
    protected override void Start() => Invoke(nameof(FindBody), 0.2f);

    // Waits a moment: the bike is spawned by the level start, after this prop wakes.
    private void FindBody()
    {
        var body = Car_Controller.instance?.body;
        if (body == null)
        {
            Log.Error("heli not found exception");
            return;
        }
        heli = body.Transform;
        isStart = true;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!isStart || heli == null || heli.Owner.IsDestroyed) return;
        Transform.Rotation = Camera.RotationToward(heli.Position - Transform.Position, Vector3.UnitY);
    }
}

/// <summary>A flat prop that always faces the viewer: it takes the rotation of the camera that draws.</summary>
public class BillBoard : Component
{
    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (Camera.Active(Runtime) is { } cam) Transform.Rotation = cam.Transform.Rotation;
    }
}

/// <summary>
/// A view that orbits a target: dragging with the mouse or a finger spins it, the spin eases out, and the
/// vertical angle stays inside its limits. "R" toggles a slow turn; holding left shift turns it fast.
/// </summary>
public class BikeRotationScript : Component
{
    /// <summary>What the view turns around.</summary>
    public Transform? target;
    /// <summary>Turns on its own.</summary>
    public bool autoRotateOn;
    /// <summary>Turns the other way.</summary>
    public bool autoRotateReverse;
    /// <summary>Speed of the automatic turn.</summary>
    public float autoRotateSpeed = 1f;
    private float originalAutoRotateSpeed;
    /// <summary>Speed of the automatic turn while left shift is held.</summary>
    public float autoRotateSpeedFast = 5f;
    private float autoRotateValue = 1f;
    /// <summary>Distance from the target.</summary>
    public float distance = 1.5f;
    /// <summary>Horizontal drag sensitivity.</summary>
    public float xSpeed = 1f;
    /// <summary>Vertical drag sensitivity.</summary>
    public float ySpeed = 1f;
    /// <summary>Lowest vertical angle in degrees.</summary>
    public float yMinLimit = -20f;
    /// <summary>Highest vertical angle in degrees.</summary>
    public float yMaxLimit = 80f;
    /// <summary>How fast a spin dies away.</summary>
    public float smoothTime = 2f;
    private float rotationYAxis;
    private float rotationXAxis;
    private float velocityX;
    private float velocityY;
    private bool faster;
    private bool rkeyActive;
    /// <summary>The level-selection turntable: the view is laid on its side around the target.</summary>
    public bool isLevelSelection;

    // The mouse counts a tenth of a unit per pixel (a finger's quarter per pixel is heavier, as fingers
    // move less for the same intent).
    private const float MouseScale = 0.1f;
    private const float TouchScale = -0.25f;

    private Vector2 lastMouse;
    private bool hadMouse;
    private int lastTouchId = -1;
    private Vector2 lastTouch;

    /// <inheritdoc />
    protected override void Start()
    {
        rkeyActive = autoRotateOn;
        autoRotateValue = 1f;
        var e = Transform.EulerAngles;
        rotationYAxis = e.Y;
        // Stored in [0, 360): a view tilted slightly upward would otherwise read as 350 and clamp to the top.
        rotationXAxis = e.X > 180f ? e.X - 360f : e.X;
        originalAutoRotateSpeed = autoRotateSpeed;
        var rb = GetComponent<RigidBody>();
        if (rb != null) rb.Constraints |= BodyConstraints.FreezeRotationZ;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (autoRotateOn) velocityX += autoRotateSpeed * autoRotateValue * Runtime.Time.DeltaTime;
        var input = Runtime.Input;
        if (input.WasReleased(Key.R))
        {
            autoRotateOn = !autoRotateOn;
            rkeyActive = !rkeyActive;
        }
        bool shift = input.IsDown(Key.LeftShift);
        if (shift && !faster)
        {
            faster = true;
            autoRotateOn = true;
            autoRotateSpeed = autoRotateSpeedFast;
        }
        else if (!shift && faster)
        {
            faster = false;
            autoRotateSpeed = originalAutoRotateSpeed;
            if (!rkeyActive) autoRotateOn = false;
        }
        autoRotateValue = autoRotateReverse ? -1f : 1f;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        var (a, b, held) = Drag();
        if (target == null) return;
        if (held)
        {
            velocityX += a * xSpeed * 0.05f;
            velocityY += b * ySpeed * 0.02f;
        }
        rotationYAxis += velocityX;
        rotationXAxis -= velocityY;
        if (rotationXAxis < -360f) rotationXAxis += 360f;
        if (rotationXAxis > 360f) rotationXAxis -= 360f;
        rotationXAxis = Math.Clamp(rotationXAxis, yMinLimit, yMaxLimit);
        float targetYaw = target.EulerAngles.Y;
        var rotation = isLevelSelection
            ? MathX.FromEuler(-94f, -90f, rotationYAxis + targetYaw)
            : MathX.FromEuler(rotationXAxis, rotationYAxis + targetYaw, 0f);
        Transform.Rotation = rotation;
        Transform.Position = target.Position + MathX.Rotate(rotation, new Vector3(0, 0, -distance));
        float k = Runtime.Time.DeltaTime * smoothTime;
        velocityX = MathX.Lerp(velocityX, 0f, k);
        velocityY = MathX.Lerp(velocityY, 0f, k);
    }

    // The pointer's movement since the last frame, with screen y turned to point up. A finger wins over
    // the mouse; the positions are tracked even without a target so a target set mid-drag does not jump.
    private (float a, float b, bool held) Drag()
    {
        var input = Runtime.Input;
        var mouse = input.MousePosition;
        var mouseDelta = hadMouse ? mouse - lastMouse : Vector2.Zero;
        lastMouse = mouse;
        hadMouse = true;
        if (input.Touches.Count > 0)
        {
            var (id, pos) = input.Touches[0];
            var d = id == lastTouchId ? pos - lastTouch : Vector2.Zero;
            lastTouchId = id;
            lastTouch = pos;
            return (d.X * TouchScale, -d.Y * TouchScale, true);
        }
        lastTouchId = -1;
        return (-mouseDelta.X * MouseScale, mouseDelta.Y * MouseScale, input.MouseDown);
    }
}

/// <summary>A trigger volume along the track that adjusts the follow camera when the player rides in.</summary>
public abstract class CameraVolume : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || SmoothFollow.ins == null) return;
        Enter(SmoothFollow.ins);
    }

    /// <summary>The volume's reaction.</summary>
    protected abstract void Enter(SmoothFollow follow);
}

/// <summary>Raises the camera to a top-down view.</summary>
public class CameraAngleChanger : CameraVolume
{
    /// <inheritdoc />
    protected override void Enter(SmoothFollow follow) => follow.ChangeCameraAngleTop();
}

/// <summary>Brings the camera back to its normal height.</summary>
public class CameraAngleChangeNormal : CameraVolume
{
    /// <inheritdoc />
    protected override void Enter(SmoothFollow follow) => follow.ChangeCameraAngleNormal();
}

/// <summary>Pulls the camera back over a second and a half.</summary>
public class MaximizeeDistance : CameraVolume
{
    /// <inheritdoc />
    protected override void Enter(SmoothFollow follow) => follow.camerasssDisOut();
}

/// <summary>Closes the camera in over a second and a half.</summary>
public class MinimizeDistance : CameraVolume
{
    /// <inheritdoc />
    protected override void Enter(SmoothFollow follow) => follow.camerasssDisIN();
}

/// <summary>Switches the level's camera rig on (after a stretch where another camera had the view).</summary>
public class OnMainCameraObject : CameraVolume
{
    /// <inheritdoc />
    protected override void Enter(SmoothFollow follow) => CameraRig.LevelCamera?.SetActive(true);
}

/// <summary>
/// A volume that keeps working on the follow camera every 0.1 s from the moment the player rides in until
/// the volume itself is removed, so the framing holds even when something else moves the camera.
/// Riding in again does not start a second repetition.
/// </summary>
public abstract class RepeatingCameraVolume : CameraVolume
{
    /// <summary>Seconds between repetitions.</summary>
    public const float Rate = 0.1f;

    /// <inheritdoc />
    protected override void Enter(SmoothFollow follow)
    {
        if (IsInvoking(nameof(Tick))) return;
        Step(follow);
        InvokeRepeating(nameof(Tick), Rate, Rate);
    }

    private void Tick()
    {
        if (SmoothFollow.ins != null) Step(SmoothFollow.ins);
    }

    /// <summary>One repetition.</summary>
    protected abstract void Step(SmoothFollow follow);

    /// <inheritdoc />
    protected override void OnDestroy() => CancelInvoke(nameof(Tick));
}

/// <summary>Holds the camera out at a distance of about 15 while the volume exists.</summary>
public class ZoomOutDistance : RepeatingCameraVolume
{
    /// <inheritdoc />
    protected override void Step(SmoothFollow follow) => follow.camerasssZoomOut();
}

/// <summary>
/// Eases the camera in to <see cref="closeDistance"/> and holds it there while the volume exists: a
/// narrow passage reads better close up. Easing, not jumping, because coming closer in one frame looks
/// like a cut.
/// </summary>
public class zoomInDistance : RepeatingCameraVolume
{
    /// <summary>The distance the camera settles at.</summary>
    public float closeDistance = 7f;
    /// <summary>Largest change per repetition (2 m a second).</summary>
    public float step = 0.2f;

    /// <inheritdoc />
    protected override void Step(SmoothFollow follow) => follow.distance = MathX.MoveTowards(follow.distance, closeDistance, step);
}

/// <summary>Base of the field-of-view volumes: eases the rig's drawing camera toward a field of view and holds it.</summary>
public abstract class FieldOfViewVolume : RepeatingCameraVolume
{
    /// <summary>Largest change per repetition, in degrees (10° a second).</summary>
    public float step = 1f;

    /// <summary>The field of view the camera settles at.</summary>
    protected abstract float Wanted { get; }

    /// <inheritdoc />
    protected override void Step(SmoothFollow follow)
    {
        var cam = CameraRig.RenderingCamera(follow.Owner) ?? follow.GetComponent<Camera>();
        if (cam != null) cam.FieldOfView = MathX.MoveTowards(cam.FieldOfView, Wanted, step);
    }
}

/// <summary>Narrows the view to <see cref="fieldOfView"/> degrees: a telephoto look on a long straight.</summary>
public class ZoomInFieldOfViewDistance : FieldOfViewVolume
{
    /// <summary>The narrow field of view.</summary>
    public float fieldOfView = 35f;

    /// <inheritdoc />
    protected override float Wanted => fieldOfView;
}

/// <summary>Widens the view to <see cref="fieldOfView"/> degrees so a big jump fits on screen.</summary>
public class ZoomOutFieldOfViewDistance : FieldOfViewVolume
{
    /// <summary>The wide field of view.</summary>
    public float fieldOfView = 60f;

    /// <inheritdoc />
    protected override float Wanted => fieldOfView;
}
