using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Core;

namespace Ridgeflip;

/// <summary>
/// The camera rig's speed and brake animations: while the rig's animator says "speedIncrease" the camera
/// mount eases back and up a little (the track opens up ahead at speed); "breakPressed" or neither brings
/// it home.
/// </summary>
public class CameraSpeedZoom : Component
{
    /// <summary>The rig's animator.</summary>
    public Animator? animator;
    /// <summary>Offset of the mount at full speed (local).</summary>
    public Vector3 speedOffset = new(0, 0.4f, -2.0f);
    /// <summary>Seconds to ease out at speed.</summary>
    public float easeOut = 1.6f;
    /// <summary>Seconds to ease back.</summary>
    public float easeBack = 0.9f;
    private Vector3 home;
    private float amount;

    /// <inheritdoc />
    protected override void Start() => home = Transform.LocalPosition;

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (animator == null) return;
        bool fast = animator.GetBool("speedIncrease");
        float dt = Runtime.Time.DeltaTime;
        amount = fast ? MathF.Min(1, amount + dt / easeOut) : MathF.Max(0, amount - dt / easeBack);
        float s = amount * amount * (3 - 2 * amount);
        Transform.LocalPosition = home + speedOffset * s;
    }
}
