using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip;

/// <summary>
/// The rider's limp fall. While riding, the rider is part of the bike body: the parts below this object carry
/// switched-off bodies, shapes and hinges, so the bike handles as if the rider were painted on. On a crash
/// <see cref="GoLimp"/> leaves the body where it is, gives every part a body of its own moving as the bike
/// moved, and switches the hinges between the parts on.
/// </summary>
public class RiderRagdoll : Component
{
    /// <summary>Limbs that straddle the frame: in the plane they sit inside the bike's box, so they pass through it rather than be shot out of it.</summary>
    public List<Collider> throughFrame = new();

    /// <summary>True once the rider has let go of the bike.</summary>
    public bool IsLimp { get; private set; }

    /// <summary>
    /// Lets the rider fall from <paramref name="bike"/>: the rider object moves from the body to the body's
    /// parent (so it still goes with the bike's tree), and each part becomes a dynamic body at its present pose
    /// with the bike's velocity at that point. Only the first call acts.
    /// </summary>
    public void GoLimp(RigidBody bike)
    {
        if (IsLimp || bike == null) return;
        IsLimp = true;
        var spin = bike.AngularVelocity;
        var carried = new List<(RigidBody Part, Vector3 Velocity)>();
        foreach (var rb in Owner.GetComponentsInChildren<RigidBody>())
            carried.Add((rb, bike.GetPointVelocity(rb.Transform.Position)));
        // Off the body but still in the bike's tree: whatever later moves the body in code no longer takes the fallen rider along.
        Transform.SetParent(bike.Transform.Parent, worldPositionStays: true);

        var shapes = Owner.GetComponentsInChildren<Collider>();
        foreach (var c in shapes) c.Enabled = true;
        for (int i = 0; i < shapes.Count; i++)
            for (int j = i + 1; j < shapes.Count; j++) Physics.IgnoreCollision(shapes[i], shapes[j]);
        // Off the bike, the rest of the rider meets the frame again: a bike that lands on its rider rests on him.
        if (bike.GetComponent<Collider>() is { } frame)
            foreach (var c in shapes) Physics.IgnoreCollision(c, frame, throughFrame.Contains(c));

        // The velocity is that of the part's origin; the solver keeps it so when the shapes move its centre of mass.
        foreach (var (rb, v) in carried)
        {
            rb.Enabled = true;
            rb.Velocity = v;
            rb.AngularVelocity = spin;
        }
        foreach (var j in Owner.GetComponentsInChildren<Joint>()) j.Enabled = true;
    }
}
