using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The garage's orbit camera: a drag on the 3D view swings it round <see cref="target"/> (horizontal drag
/// turns, vertical drag tilts within <see cref="yMinLimit"/>..<see cref="yMaxLimit"/>), the swing carries on
/// and dies away at <see cref="smoothTime"/>, and <see cref="autoRotateOn"/> adds a drift of its own.
/// Velocities are in degrees per frame. The menu switches it off to park the camera behind the main panel.
/// </summary>
public class garagecamer : Component
{
    /// <summary>Yaw of the view the menu opens the garage on.</summary>
    public const float MenuYaw = -44.281f;
    /// <summary>Pitch of the view the menu opens the garage on.</summary>
    public const float MenuPitch = 15.505f;

    /// <summary>Point orbited (the turntable).</summary>
    public Transform? target;
    /// <summary>Drift around the target on its own.</summary>
    public bool autoRotateOn;
    /// <summary>Drift the other way.</summary>
    public bool autoRotateReverse;
    /// <summary>Drift acceleration.</summary>
    public float autoRotateSpeed = 1f;
    /// <summary>Orbit radius.</summary>
    public float distance = 1.5f;
    /// <summary>Lowest pitch in degrees.</summary>
    public float yMinLimit = -20f;
    /// <summary>Highest pitch in degrees.</summary>
    public float yMaxLimit = 80f;
    /// <summary>Decay rate of the orbit velocity.</summary>
    public float smoothTime = 2f;
    /// <summary>Current yaw in degrees.</summary>
    public float rotationYAxis;
    /// <summary>Current pitch in degrees.</summary>
    public float rotationXAxis;
    /// <summary>Current roll in degrees.</summary>
    public float rotationZAxis;
    /// <summary>+1 or -1 once running: the drift's direction.</summary>
    public float autoRotateValue = 2f;
    /// <summary>Yaw velocity in degrees per frame.</summary>
    public float velocityX;
    /// <summary>Pitch velocity in degrees per frame.</summary>
    public float velocityY;
    /// <summary>Horizontal drag sensitivity.</summary>
    public float xSpeed = 1f;
    /// <summary>Vertical drag sensitivity.</summary>
    public float ySpeed = 1f;

    // Pointer movement is read as a per-frame delta, and only for a press that began on the 3D view:
    // dragging off a button must not spin the bike away under the player's finger.
    private Vector2 lastMouse = new(float.NaN);
    private bool mouseDrag;
    private int touchId = int.MinValue;
    private Vector2 lastTouch;

    /// <inheritdoc />
    protected override void Start()
    {
        var t = target != null ? target.Rotation : Quaternion.Identity;
        Transform.Rotation = MathX.Mul(t, MathX.FromEuler(20.151f, -76.214f, -1.869f));
        autoRotateValue = 1f;
        if (Runtime.Scenes.ActiveIndex == GameCatalogue.MenuScene)
        {
            rotationYAxis = MenuYaw;
            rotationXAxis = MenuPitch;
            Transform.Rotation = MathX.Mul(t, MathX.FromEuler(0f, -180f, 0f));
        }
    }

    /// <summary>Back to the view the garage opens on, standing still.</summary>
    public void ResetOrbit()
    {
        rotationYAxis = MenuYaw;
        rotationXAxis = MenuPitch;
        velocityX = velocityY = 0f;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (autoRotateOn) velocityX += autoRotateSpeed * autoRotateValue * Runtime.Time.DeltaTime;
        autoRotateValue = autoRotateReverse ? -1f : 1f;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (target == null) return;
        float dt = Runtime.Time.DeltaTime;
        if (ReadDrag(out var drag))
        {
            velocityX += drag.X * xSpeed * 0.05f;
            velocityY += drag.Y * ySpeed * 0.02f;
        }
        rotationYAxis += velocityX;
        rotationXAxis = ClampAngle(rotationXAxis - velocityY, yMinLimit, yMaxLimit);
        var rotation = MathX.FromEuler(rotationXAxis, rotationYAxis, rotationZAxis);
        Transform.Rotation = rotation;
        Transform.Position = target.Position + MathX.Rotate(rotation, new Vector3(0f, 0f, -distance));
        velocityX = MathX.Lerp(velocityX, 0f, dt * smoothTime);
        velocityY = MathX.Lerp(velocityY, 0f, dt * smoothTime);
    }

    /// <summary>The pitch brought within one turn and then within the limits.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, Math.Max(min, max));
    }

    // The drag of this frame in mouse-axis units (a tenth of a window pixel, y up); false while nothing drags.
    private bool ReadDrag(out Vector2 drag)
    {
        drag = Vector2.Zero;
        var input = Runtime.Input;
        var ui = Runtime.GetSystem<UISystem>();

        if (input.Touches.Count > 0)
        {
            var (id, pos) = input.Touches[0];
            bool fresh = id != touchId;
            if (fresh)
            {
                touchId = id;
                mouseDrag = ui == null || !ui.IsOverUI(pos);
            }
            else if (mouseDrag) drag = new Vector2(pos.X - lastTouch.X, lastTouch.Y - pos.Y) * 0.25f;
            lastTouch = pos;
            lastMouse = new Vector2(float.NaN);
            return mouseDrag && !fresh;
        }
        touchId = int.MinValue;

        var mouse = input.MousePosition;
        if (input.MousePressed) mouseDrag = ui == null || !ui.IsOverUI(mouse);
        bool moved = !float.IsNaN(lastMouse.X);
        if (moved) drag = new Vector2(mouse.X - lastMouse.X, lastMouse.Y - mouse.Y) * 0.1f;
        lastMouse = mouse;
        if (!input.MouseDown) mouseDrag = false;
        return mouseDrag && input.MouseDown && moved;
    }
}
