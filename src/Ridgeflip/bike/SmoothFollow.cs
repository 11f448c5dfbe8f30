using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>
/// The follow camera rig: keeps <see cref="distance"/> behind the target along the target's yaw and
/// <see cref="height"/> above it, easing height and yaw, and looks at the target. The bike's camera target
/// is turned so that "behind" is the side of the track, toward the viewer.
/// </summary>
public class SmoothFollow : Component
{
    /// <summary>The live follow camera.</summary>
    public static SmoothFollow? ins;

    /// <summary>
    /// The rest turn of a camera target: the camera sits "behind" the target along its yaw, and our
    /// viewer looks at the track from +z, so a target at rest faces -z (a half turn about y).
    /// </summary>
    public static readonly Quaternion TargetAtRest = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    /// <summary>The followed point.</summary>
    public Transform? target;
    /// <summary>Horizontal distance behind the target.</summary>
    public float distance = 10f;
    /// <summary>Height above the target.</summary>
    public float height = 5f;
    /// <summary>Height smoothing rate.</summary>
    public float heightDamping = 2f;
    /// <summary>Yaw smoothing rate.</summary>
    public float rotationDamping = 3f;

    private static readonly float[] Steps = [0.1f, 0.2f, 0.25f, 0.3f, 0.35f, 0.4f, 0.5f, 0.55f, 0.6f, 0.7f, 0.75f, 0.8f, 0.9f, 1.0f, 1.1f, 1.2f, 1.3f, 1.4f];

    /// <inheritdoc />
    protected override void Awake()
    {
        ins = this;
        Invoke(nameof(cam), 0.5f);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        CancelInvoke(nameof(zooomOutdissss));
        CancelInvoke(nameof(zooomdissss));
        CancelInvoke(nameof(cam));
        if (ReferenceEquals(ins, this)) ins = null;
    }

    /// <summary>Turns the rig's own camera off (the mount's camera draws).</summary>
    public void cam()
    {
        var c = GetComponent<Camera>();
        if (c != null) c.Enabled = false;
    }

    /// <summary>A high, top-down view.</summary>
    public void ChangeCameraAngleTop() => height = 10f;

    /// <summary>The normal view height.</summary>
    public void ChangeCameraAngleNormal() => height = 3f;

    /// <summary>Jumps out to a distance of about 15.</summary>
    public void camerasssZoomOut()
    {
        while (distance < 15f) distance += 0.2f;
    }

    /// <summary>Pulls back over 1.4 s.</summary>
    public void camerasssDisOut()
    {
        height = 3f;
        distance += 0.1f;
        distance += 0.11f;
        foreach (var d in Steps) Invoke(nameof(zooomOutdissss), d);
    }

    /// <summary>One step of the pull-back.</summary>
    public void zooomOutdissss()
    {
        height = 3f;
        distance += 0.11f;
    }

    /// <summary>Closes in over 1.4 s.</summary>
    public void camerasssDisIN()
    {
        height = 4f;
        distance -= 0.11f;
        foreach (var d in Steps) Invoke(nameof(zooomdissss), d);
    }

    /// <summary>One step of the close-in.</summary>
    public void zooomdissss()
    {
        height = 4f;
        distance -= 0.11f;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (target == null || Car_Controller.crashed) return;
        float dt = Runtime.Time.DeltaTime;
        // Follow where the target is drawn (between physics steps), so the bike does not shake on screen.
        Vector3 tp = target.Position;
        Quaternion tr = target.Rotation;
        if (Runtime.GetSystem<IRenderPoseProvider>() is { } poses && poses.TryGetRenderPose(target, out var rp, out var rr)) { tp = rp; tr = rr; }
        float wantedYaw = MathX.ToEuler(tr).Y;
        float wantedHeight = tp.Y + height;
        float yaw = Transform.EulerAngles.Y;
        float h = Transform.Position.Y;
        yaw = LerpAngle(yaw, wantedYaw, rotationDamping * dt);
        h = MathX.Lerp(h, wantedHeight, heightDamping * dt);
        var back = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad)) * distance;
        var pos = tp - back;
        pos.Y = h;
        Transform.Position = pos;
        Transform.Rotation = Camera.RotationToward(tp - pos, Vector3.UnitY);
    }

    private static float LerpAngle(float a, float b, float t)
    {
        float d = ((b - a) % 360f + 540f) % 360f - 180f;
        return a + d * Math.Clamp(t, 0f, 1f);
    }
}
