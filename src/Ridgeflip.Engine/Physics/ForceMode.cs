namespace Ridgeflip.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> and <see cref="RigidBody.AddTorque"/> turn their argument into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>A force (N) or torque (N m) acting over the physics step: dv = F / m * dt, dw = T / I * dt.</summary>
    Force,
    /// <summary>An impulse (N s) applied at once: dv = J / m, dw = L / I.</summary>
    Impulse,
    /// <summary>An acceleration acting over the step, whatever the mass: dv = a * dt, dw = alpha * dt.</summary>
    Acceleration,
    /// <summary>A change of velocity applied at once, whatever the mass: dv = v, dw = w.</summary>
    VelocityChange,
}

/// <summary>
/// Bits of <see cref="RigidBody.Constraints"/>. Bodies live in the x-y plane, so position z and rotation about x
/// and y are always held by the plane itself; position x, position y and rotation z are enforced when set.
/// </summary>
public static class BodyConstraints
{
    /// <summary>Nothing frozen.</summary>
    public const int None = 0;
    /// <summary>Position x keeps its value.</summary>
    public const int FreezePositionX = 2;
    /// <summary>Position y keeps its value.</summary>
    public const int FreezePositionY = 4;
    /// <summary>Position z (always held by the plane).</summary>
    public const int FreezePositionZ = 8;
    /// <summary>Rotation about x (always held by the plane).</summary>
    public const int FreezeRotationX = 16;
    /// <summary>Rotation about y (always held by the plane).</summary>
    public const int FreezeRotationY = 32;
    /// <summary>Rotation about z keeps its value.</summary>
    public const int FreezeRotationZ = 64;
    /// <summary>Position z and rotation about x and y: free to move in the plane and to pitch (56).</summary>
    public const int Plane = FreezePositionZ | FreezeRotationX | FreezeRotationY;
    /// <summary>All three positions.</summary>
    public const int FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ;
    /// <summary>All three rotations.</summary>
    public const int FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ;
    /// <summary>Everything (126).</summary>
    public const int FreezeAll = FreezePosition | FreezeRotation;
}
