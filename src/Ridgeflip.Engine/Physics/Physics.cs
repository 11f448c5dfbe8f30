using System.Numerics;
using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Physics;

/// <summary>Shortcuts to the <see cref="PhysicsWorld"/> of <see cref="Runtime.Current"/>.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (layer 2): what rays hit unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>The current runtime's physics.</summary>
    public static PhysicsWorld World => PhysicsWorld.Current;

    /// <summary>Global gravity (m/s^2); reset at every scene load.</summary>
    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    /// <summary>Puts gravity back to its default, (0, -9.81, 0).</summary>
    public static void ResetGravity() => World.ResetGravity();

    /// <summary>The nearest collider along a ray (see <see cref="PhysicsWorld.Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/>).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>The nearest collider along a ray that <paramref name="seenBy"/> may touch (see <see cref="PhysicsWorld.Raycast(Vector3, Vector3, out RaycastHit, float, int, Collider)"/>).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Collider seenBy)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, seenBy);

    /// <summary>True when a ray hits any collider.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
        => World.Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>Every collider along a ray, nearest first, in a new array.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
        => World.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers);

    /// <summary>Every collider along a ray, nearest first, into a list; returns the count.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
        => World.RaycastAll(origin, direction, results, maxDistance, layerMask, hitTriggers);

    /// <summary>Makes two layers pass through each other (or collide again).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.IgnoreLayerCollision(a, b, ignore);

    /// <summary>True when two layers ignore each other.</summary>
    public static bool GetIgnoreLayerCollision(int a, int b) => World.GetIgnoreLayerCollision(a, b);

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);

    /// <summary>True when two colliders ignore each other.</summary>
    public static bool GetIgnoreCollision(Collider a, Collider b) => World.GetIgnoreCollision(a, b);
}
