/*
 * Keeps transforms and component fields in step with the 2D solver around a fixed step. PushAll
 * carries outside changes in, BeforeSubStep and AfterSubStep wrap a solver sub-step, FinishStep
 * ends the step's one-off inputs, and WriteBack returns the solved poses; FixedStep calls them in
 * that order. Between steps, SyncStructure does only the structural part of that push. Changes are
 * found by comparing stamps and remembered values with current ones, so code here that writes a
 * body's transform must follow with RememberSync, or the next step takes the write for a move from
 * outside.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using DistanceProxy = nkast.Aether.Physics2D.Collision.DistanceProxy;

namespace Ridgeflip.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Builds what was added or re-homed since the last step, so queries see new colliders (moved ones follow at the next step).</summary>
    internal void SyncStructure()
    {
        if (!structureDirty) return;
        // Colliders go first because building or re-homing one sets MassDirty on the bodies it
        // joins or leaves, which the next loop then applies.
        SyncColliders(full: false);
        foreach (var rb in bodies) if (rb.MassDirty) rb.ApplyMass();
        SyncJoints();
        structureDirty = false;
    }

    // The per-step methods here and in the event pass are compiled optimised from their first call: a ride
    // runs thousands of steps in its first second, most of them otherwise in slow first-tier code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PushAll(float dt)
    {
        // The order set here also serves WriteBack later in the step, which needs parents before
        // children.
        SortBodies();
        foreach (var rb in bodies)
        {
            rb.SyncFields();
            PushPose(rb, dt);
        }
        SyncColliders(full: true);
        foreach (var rb in bodies) if (rb.MassDirty) rb.ApplyMass();
        SyncJoints();
        structureDirty = false;
    }

    /// <summary>Parents before children, so that writing a child's world pose sees its parent's new one; stable, so ties keep their registration order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SortBodies()
    {
        // Depth counts every ancestor transform, not just those with bodies, so a body two plain
        // objects below another still sorts after it.
        foreach (var rb in bodies)
        {
            int d = 0;
            for (var x = rb.Transform.Parent; x != null; x = x.Parent) d++;
            rb.Depth = d;
        }
        // Insertion sort: the list is usually nearly in order from the last step, so little moves.
        // Depths 0, 2, 1 become 0, 1, 2 by one shift; the strict comparison leaves equal depths
        // where they are.
        for (int i = 1; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            int j = i - 1;
            while (j >= 0 && bodies[j].Depth > rb.Depth) { bodies[j + 1] = bodies[j]; j--; }
            bodies[j + 1] = rb;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PushPose(RigidBody rb, float dt)
    {
        var t = rb.Transform;
        var b = rb.Body!;
        // The last step's result becomes the start of the interpolation TryGetRenderPose draws;
        // Teleport overwrites both ends, so a jump is not smeared across frames.
        rb.PrevPos = rb.CurPos;
        rb.PrevAngle = rb.CurAngle;
        var stamp = PlaneMath.Stamp(t, null);
        if (stamp != rb.Synced)
        {
            var p = t.Position;
            var q = t.Rotation;
            // A changed stamp alone is not a move: a transform written with its old values, or
            // moved and put back, leaves the body alone.
            if (p != rb.SyncedPosition || q != rb.SyncedRotation)
            {
                // An unchanged own version means the new world pose came from an ancestor. Only a
                // kinematic body uses the difference; a dynamic one is teleported either way.
                bool ownChanged = t.Version != rb.SyncedOwnVersion;
                // Split gives the angle the solver simulates and the rest of the rotation, which
                // it cannot hold; the rest is kept on the body and joined back in WriteBack.
                float angle = PlaneMath.Near(PlaneMath.Split(q, out var rest), b.Rotation);
                if (rb.IsKinematic && !ownChanged)
                {
                    // Carried by a moving parent: drive it there so it pushes what it meets on the way.
                    rb.HasMoveTarget = rb.HasMoveRotation = true;
                    rb.MoveTarget = PlaneMath.ToA(p);
                    rb.MoveAngle = angle;
                    rb.Rest = rest;
                    rb.Z = p.Z;
                }
                else
                {
                    Teleport(rb, PlaneMath.ToA(p), angle, rest, p.Z);
                }
            }
            RememberSync(rb);
        }
        if (rb.IsKinematic)
        {
            // The velocity covers the whole distance in one fixed step: 0.1 m at dt 0.02 gives 5
            // m/s over the sub-steps together. With no target it is zeroed, so a kinematic body
            // moves only when given one. The flags stay set, because FinishStep needs them to land
            // exactly.
            b.LinearVelocity = rb.HasMoveTarget ? (rb.MoveTarget - b.Position) * (1f / dt) : default;
            b.AngularVelocity = rb.HasMoveRotation ? (PlaneMath.Near(rb.MoveAngle, b.Rotation) - b.Rotation) / dt : 0f;
        }
        else if (rb.HasMoveTarget || rb.HasMoveRotation)
        {
            // A body that is not kinematic jumps to its target at once instead of being driven. A
            // half that was not asked for, position or angle, keeps the solver's current value.
            var to = rb.HasMoveTarget ? rb.MoveTarget : b.Position;
            float angle = rb.HasMoveRotation ? PlaneMath.Near(rb.MoveAngle, b.Rotation) : b.Rotation;
            rb.HasMoveTarget = rb.HasMoveRotation = false;
            Teleport(rb, to, angle, rb.Rest, rb.Z);
        }
    }

    /// <summary>
    /// Changes the solver side only; the transform is left to the caller or to WriteBack. Reanchor
    /// comes last because it reads the body's new position.
    /// </summary>
    private void Teleport(RigidBody rb, AVec position, float angle, Quaternion rest, float z)
    {
        var b = rb.Body!;
        b.SetTransform(position, angle);
        b.Awake = true;
        rb.Rest = rest;
        rb.Z = z;
        rb.PrevPos = rb.CurPos = position;
        rb.PrevAngle = rb.CurAngle = angle;
        Reanchor(rb);
    }

    /// <summary>A body placed somewhere else keeps its frozen axes at the new place.</summary>
    private void Reanchor(RigidBody rb)
    {
        var at = rb.Body!.Position;
        // A pure rotation leaves the held point where it is, so the joint is rebuilt only when the
        // position differs.
        if (rb.GroundJoint != null && (at.X != rb.FrozenAt.X || at.Y != rb.FrozenAt.Y)) ApplyConstraints(rb);
    }

    /// <summary>Moves a body and its transform at once (the body's position and rotation setters); drawing still interpolates from the last step.</summary>
    internal void Place(RigidBody rb, Vector3? position, Quaternion? rotation)
    {
        var b = rb.Body!;
        var p = position is { } v ? PlaneMath.ToA(v) : b.Position;
        float angle = b.Rotation;
        if (rotation is { } q)
        {
            angle = PlaneMath.Near(PlaneMath.Split(q, out var rest), b.Rotation);
            rb.Rest = rest;
        }
        // Must precede the transform write below, which takes its z from the body; without a new
        // position the old z stays.
        if (position is { } z) rb.Z = z.Z;
        b.SetTransform(p, angle);
        b.Awake = true;
        Reanchor(rb);
        var t = rb.Transform;
        t.Position = PlaneMath.To3(p, rb.Z);
        t.Rotation = PlaneMath.Join(angle, rb.Rest);
        // Marks the pose just written as known, so the next PushPose does not teleport the body
        // for it and TryGetRenderPose goes on interpolating.
        RememberSync(rb);
    }

    /// <summary>
    /// Stores the pose as read back from the transform rather than as written, since a world pose
    /// set under a parent may come back slightly rounded, and PushPose compares exactly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RememberSync(RigidBody rb)
    {
        var t = rb.Transform;
        rb.Synced = PlaneMath.Stamp(t, null);
        rb.SyncedOwnVersion = t.Version;
        rb.SyncedPosition = t.Position;
        rb.SyncedRotation = t.Rotation;
    }

    /// <summary>
    /// Frozen axes. Rotation is frozen by the solver's fixed rotation; a frozen position is held by a joint to
    /// the world (a line along the free axis, or a pin when both are frozen), so that contacts and other joints
    /// see it as held, and snapped exactly after every sub-step.
    /// </summary>
    internal void ApplyConstraints(RigidBody rb)
    {
        var b = rb.Body!;
        rb.AppliedConstraints = rb.Constraints;
        // A kinematic body ignores its frozen axes, yet the line above records the requested
        // constraints, not this mask.
        int mask = rb.IsKinematic ? 0 : rb.Constraints;
        bool rot = (mask & BodyConstraints.FreezeRotationZ) != 0;
        rb.FreezeRotation = rot;
        // Changing fixed rotation makes the solver recompute the body's mass data, so the body's
        // own mass has to be applied again.
        if (b.FixedRotation != rot)
        {
            b.FixedRotation = rot;
            rb.MassDirty = true;
        }
        // Removed before the early return, so unfreezing both axes leaves no old joint holding the
        // body.
        RemoveGroundJoint(rb);
        rb.FreezeX = (mask & BodyConstraints.FreezePositionX) != 0;
        rb.FreezeY = (mask & BodyConstraints.FreezePositionY) != 0;
        if (!rb.FreezeX && !rb.FreezeY) return;
        rb.FrozenAt = b.Position;
        // With only x frozen the line runs along (0, 1), so the body still slides vertically; with
        // only y frozen it runs along (1, 0). Both joints leave rotation free, and a frequency of
        // 0 gives the line no spring.
        nkast.Aether.Physics2D.Dynamics.Joints.Joint j = rb.FreezeX && rb.FreezeY
            ? new RevoluteJoint(ground, b, b.Position, true)
            : new WheelJoint(ground, b, b.Position, rb.FreezeX ? new AVec(0, 1) : new AVec(1, 0), true) { Frequency = 0f };
        Solver.Add(j);
        rb.GroundJoint = j;
        HoldFrozenVelocity(rb);
    }

    private void RemoveGroundJoint(RigidBody rb)
    {
        if (rb.GroundJoint == null) return;
        Solver.Remove(rb.GroundJoint);
        rb.GroundJoint = null;
    }

    /// <summary>Zeroes the velocity of the body's origin along its frozen axes (the centre of mass may still swing round it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void HoldFrozenVelocity(RigidBody rb)
    {
        if (!rb.FreezeX && !rb.FreezeY) return;
        var b = rb.Body!;
        var v = b.LinearVelocity;
        float w = b.AngularVelocity;
        // The solver's linear velocity is that of the centre of mass, and the origin moves at v +
        // w × r. Setting that to zero gives v.X = w * r.Y and v.Y = -w * r.X. With w = 2 and r =
        // (0, -0.5), v.X becomes -1, and the origin's x velocity is -1 - 2 * -0.5 = 0.
        var r = b.Position - b.WorldCenter;
        if (rb.FreezeX) v.X = w * r.Y;
        if (rb.FreezeY) v.Y = -w * r.X;
        b.LinearVelocity = v;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BeforeSubStep(float h)
    {
        foreach (var rb in bodies)
        {
            var b = rb.Body!;
            if (!rb.IsKinematic)
            {
                // The solver clears forces after a sub-step, so the accumulated ones are applied
                // again in each, until FinishStep resets them. The zero test matters: applying a
                // force, even an empty one, would wake a sleeping body.
                if (rb.AccForce.X != 0 || rb.AccForce.Y != 0 || rb.AccAccel.X != 0 || rb.AccAccel.Y != 0)
                    b.ApplyForce(rb.AccForce + rb.AccAccel * b.Mass);
                if (!rb.FreezeRotation && (rb.AccTorque != 0 || rb.AccAngularAccel != 0))
                    b.ApplyTorque(rb.AccTorque + rb.AccAngularAccel * rb.InertiaInUse);
                HoldFrozenVelocity(rb);
                float w = b.AngularVelocity, cw = rb.Clamp(w);
                if (cw != w) b.AngularVelocity = cw;
            }
            // Taken after the hold and the clamp, so these are the velocities the solver starts
            // this sub-step with, before contacts change them.
            rb.PreVelocity = b.LinearVelocity;
            rb.PreAngular = b.AngularVelocity;
        }
        // Spring forces are applied from outside the solver joint, so its reaction does not
        // include them; the returned load is kept for CheckJointBreaks and ReactionForce.
        foreach (var j in joints)
            if (j.Built != null) j.SpringLoad = j.ApplyForces(h);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AfterSubStep()
    {
        foreach (var rb in bodies)
        {
            if (rb.IsKinematic) continue;
            var b = rb.Body!;
            if (rb.FreezeX || rb.FreezeY)
            {
                var p = b.Position;
                if (rb.FreezeX) p.X = rb.FrozenAt.X;
                if (rb.FreezeY) p.Y = rb.FrozenAt.Y;
                // The joint holds the axis only as closely as the solver's iterations reach, so
                // the leftover drift is removed here. Only the frozen coordinate is reset, and a
                // body already in place is not touched.
                if (p.X != b.Position.X || p.Y != b.Position.Y)
                {
                    float a = b.Rotation;
                    b.SetTransformIgnoreContacts(ref p, a);
                }
                HoldFrozenVelocity(rb);
            }
            float w = b.AngularVelocity, cw = rb.Clamp(w);
            if (cw != w) b.AngularVelocity = cw;
        }
        CheckJointBreaks();
        CollectContacts();
    }

    /// <summary>
    /// Runs after the last sub-step, so forces and move targets last for exactly one fixed step,
    /// and before WriteBack, so transforms receive the exact targets.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FinishStep()
    {
        foreach (var rb in bodies)
        {
            var b = rb.Body!;
            if (rb.IsKinematic && (rb.HasMoveTarget || rb.HasMoveRotation))
            {
                // Land exactly on the target rather than where the integrated velocity got it.
                var p = rb.HasMoveTarget ? rb.MoveTarget : b.Position;
                float a = rb.HasMoveRotation ? PlaneMath.Near(rb.MoveAngle, b.Rotation) : b.Rotation;
                b.SetTransformIgnoreContacts(ref p, a);
            }
            rb.HasMoveTarget = rb.HasMoveRotation = false;
            rb.AccForce = rb.AccAccel = default;
            rb.AccTorque = rb.AccAngularAccel = 0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WriteBack()
    {
        foreach (var rb in bodies)
        {
            var b = rb.Body!;
            var p = b.Position;
            float a = b.Rotation;
            rb.CurPos = p;
            rb.CurAngle = a;
            var t = rb.Transform;
            t.Position = new Vector3(p.X, p.Y, rb.Z);
            t.Rotation = PlaneMath.Join(a, rb.Rest);
        }
        // Done once the poses are all written, so a stamp that differs at the next step means
        // something else moved the transform or one above it.
        foreach (var rb in bodies) RememberSync(rb);
    }

    // ---- colliders -------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncColliders(bool full)
    {
        foreach (var c in colliders)
        {
            // Walking up the parents is repeated only after a body was added or removed, which
            // raises topology, or after the collider's mark was reset to -1.
            if (c.TopologySeen != topology)
            {
                c.TopologySeen = topology;
                var rb = FindBody(c.Transform);
                // A null Home also asks for a build: a new collider with no body above it finds
                // null on both sides and would otherwise never get fixtures.
                if (!ReferenceEquals(rb, c.Attached) || c.Home == null)
                {
                    if (c.Attached != null) { c.Attached.Attached.Remove(c); c.Attached.MassDirty = true; }
                    c.Attached = rb;
                    rb?.Attached.Add(c);
                    c.NeedsBuild = true;
                }
            }
            // A change found here sets NeedsBuild and is built on the next line, within the same
            // pass. SyncStructure skips the detection and builds only what is already marked.
            if (full && !c.NeedsBuild) DetectChange(c);
            if (c.NeedsBuild) Build(c);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DetectChange(Collider c)
    {
        // The sensor flag and the shape need new fixtures; material and layer, handled next, are
        // changed on the existing ones.
        if (c.IsTrigger != c.BuiltTrigger || c.ShapeChanged()) { c.NeedsBuild = true; return; }
        if (c.MaterialChanged()) ApplyMaterial(c);
        if (c.Owner.Layer != c.AppliedLayer) { c.AppliedLayer = c.Owner.Layer; Refilter(c); }
        var t = c.Transform;
        if (c.Attached == null)
        {
            var stamp = PlaneMath.Stamp(t, null);
            if (stamp == c.Stamp) return;
            c.Stamp = stamp;
            var p = t.Position;
            float angle = PlaneMath.Split(t.Rotation, out var rest);
            // Scale and tilt out of the plane alter the flat outline itself, so moving a body is
            // not enough.
            if (t.LossyScale != c.BuiltScale || rest != c.BuiltRest) { c.NeedsBuild = true; return; }
            // Reached when only z changed, for example; the new stamp is already stored, so the
            // test is not repeated until the next move.
            if (p.X == c.BuiltPosition.X && p.Y == c.BuiltPosition.Y && angle == c.BuiltAngle) return;
            // The shared static body cannot move for one collider's sake. MovesAlone makes Build
            // give the collider a body of its own, and Build leaves the flag set, so later
            // rebuilds stay off the shared one.
            c.BuiltPosition = p;
            c.BuiltAngle = angle;
            // Moved without changing shape: move its own static body, giving it one the first time.
            if (c.StaticBody != null) c.StaticBody.SetTransform(PlaneMath.ToA(p), angle);
            else { c.MovesAlone = true; c.NeedsBuild = true; }
        }
        else
        {
            // The stamp stops at the body, so a collider riding along with its body is unchanged;
            // only a move relative to the body forces a rebuild.
            var stamp = PlaneMath.Stamp(t, c.Attached.Transform);
            // The walk up never met the body, so the collider now hangs elsewhere. Resetting the
            // mark makes Build look for its body again.
            if (!stamp.ReachedStop) { c.TopologySeen = -1; c.NeedsBuild = true; return; }
            if (stamp != c.Stamp || t.LossyScale != c.BuiltScale) c.NeedsBuild = true;
        }
    }

    private void Build(Collider c)
    {
        c.NeedsBuild = false;
        // Comes first because it needs the old Home to take the fixtures from.
        RemoveFixtures(c);
        if (c.TopologySeen != topology)
        {
            // Re-parented out from under its body.
            c.TopologySeen = topology;
            var found = FindBody(c.Transform);
            if (!ReferenceEquals(found, c.Attached))
            {
                if (c.Attached != null) { c.Attached.Attached.Remove(c); c.Attached.MassDirty = true; }
                c.Attached = found;
                found?.Attached.Add(c);
            }
        }
        var t = c.Transform;
        AVec origin;
        float angle;
        ABody home;
        if (c.Attached is { } rb)
        {
            if (c.StaticBody != null) { RemoveBody(c.StaticBody); c.StaticBody = null; }
            var bt = rb.Transform;
            // The frame comes from the body's transform, not the solver body: a carried kinematic
            // body may still lag behind its transform, and mixing the two would shift the collider
            // on it.
            origin = PlaneMath.ToA(bt.Position);
            angle = PlaneMath.Split(bt.Rotation, out _);
            home = rb.Body!;
            c.Stamp = PlaneMath.Stamp(t, bt);
            rb.MassDirty = true;
        }
        else
        {
            var p = t.Position;
            float a = PlaneMath.Split(t.Rotation, out var rest);
            c.BuiltRest = rest;
            c.BuiltPosition = p;
            c.BuiltAngle = a;
            c.Stamp = PlaneMath.Stamp(t, null);
            if (c.MovesAlone)
            {
                origin = PlaneMath.ToA(p);
                angle = a;
                if (c.StaticBody == null)
                {
                    c.StaticBody = Solver.CreateBody(origin, angle, BodyType.Static);
                    c.StaticBody.Tag = c;
                }
                else c.StaticBody.SetTransform(origin, angle);
                home = c.StaticBody;
            }
            else
            {
                // In world coordinates on the shared body.
                origin = default;
                angle = 0f;
                home = sharedStatic;
            }
        }
        // From here to KeepMaterial, what was built is recorded for DetectChange. A value it
        // compares but that is not recorded would trigger a change at every step.
        c.BuiltScale = t.LossyScale;
        c.BuiltTrigger = c.IsTrigger;
        c.AppliedLayer = c.Owner.Layer;
        c.KeepShape();
        c.KeepMaterial();
        builder.Begin(t, origin, angle, c.IsTrigger ? 0f : 1f);
        c.BuildShapes(builder);
        // A problem is logged without stopping the build; the shapes that were made still become
        // fixtures.
        foreach (var problem in builder.Problems) Log.Error($"{c.GetType().Name} on '{c.Owner.Path}': {problem}");
        foreach (var shape in builder.Shapes)
        {
            var f = home.CreateFixture(shape);
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounce;
            c.Fixtures.Add(f);
            // One proxy per child, in the same order as Fixtures: a chain of 5 points has 4 edges,
            // hence 4 proxies.
            var proxies = new DistanceProxy[shape.ChildCount];
            for (int k = 0; k < proxies.Length; k++) proxies[k] = new DistanceProxy(f.Shape, k);
            c.Proxies.Add(proxies);
        }
        builder.End();
        // Set even when no shape came out, so an empty collider counts as built and is not built
        // again at the next topology change.
        c.Home = home;
    }

    private static void RemoveFixtures(Collider c)
    {
        // Home is null when the fixtures already went with their body, as in the removal of a
        // rigid body; then only the lists are cleared.
        if (c.Home != null)
            foreach (var f in c.Fixtures) { c.Home.Remove(f); f.Tag = null; }
        c.Fixtures.Clear();
        c.Proxies.Clear();
        c.Home = null;
    }

    private static void ApplyMaterial(Collider c)
    {
        c.KeepMaterial();
        foreach (var f in c.Fixtures) { f.Friction = c.Friction; f.Restitution = c.Bounce; }
        // Contacts already made keep the values mixed when they began.
        if (c.Home == null) return;
        // The list holds the contacts of the whole body, which on the shared static body includes
        // those of other colliders, hence the tag test.
        for (var e = c.Home.ContactList; e != null; e = e.Next)
        {
            var contact = e.Contact;
            if (ReferenceEquals(contact.FixtureA.Tag, c) || ReferenceEquals(contact.FixtureB.Tag, c)) Mix(contact);
        }
    }

    // ---- joints ----------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncJoints()
    {
        foreach (var j in joints)
        {
            if (j.IsBroken) continue;
            if (j.Own == null || !j.Own.Registered) j.Own = j.Owner.GetComponent<RigidBody>();
            var own = j.Own;
            var other = j.ConnectedBody;
            // With either end missing or out of the world the solver joint is taken out, but the
            // component stays listed and is built again once both bodies are registered. A missing
            // own body is logged once.
            if (own == null || !own.Registered || (other is not null && !other.Registered))
            {
                if (own == null && !j.MissingBodyReported)
                {
                    j.MissingBodyReported = true;
                    Log.Error($"{j.GetType().Name} on '{j.Owner.Path}' needs a RigidBody on the same object");
                }
                RemoveSolverJoint(j);
                continue;
            }
            // No connected body means the joint holds to the world through the ground body.
            var a = other?.Body ?? ground;
            var b = own.Body!;
            if (ReferenceEquals(a, b)) continue;
            // Only a change of body or of structure costs a rebuild; the remaining settings reach
            // the live joint through Update below.
            if (j.Built != null && (!ReferenceEquals(j.BuiltA, a) || !ReferenceEquals(j.BuiltB, b) || j.StructureChanged())) RemoveSolverJoint(j);
            if (j.Built == null)
            {
                var sj = j.Create(a, b, PlaneMath.ToA(own.Transform.TransformPoint(j.Anchor)));
                sj.CollideConnected = j.EnableCollision;
                sj.Tag = j;
                Solver.Add(sj);
                j.Built = sj;
                j.BuiltA = a;
                j.BuiltB = b;
                j.KeepStructure();
            }
            j.Update(j.Built);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CheckJointBreaks()
    {
        foreach (var j in joints)
        {
            // Two infinite limits mean the joint cannot break, so its reaction is not computed.
            if (j.Built == null || (float.IsPositiveInfinity(j.BreakForce) && float.IsPositiveInfinity(j.BreakTorque))) continue;
            // Reactions are impulses scaled by the inverse sub-step: dt 0.02 with 4 sub-steps
            // gives h = 0.005 and a factor of 200.
            float force = MathF.Max(j.Built.GetReactionForce(subInvDt).Length(), j.SpringLoad);
            float torque = MathF.Abs(j.Built.GetReactionTorque(subInvDt));
            // A load equal to its limit still holds; only more breaks the joint.
            if (force <= j.BreakForce && torque <= j.BreakTorque) continue;
            RemoveSolverJoint(j);
            // Keeps SyncJoints from building the joint again while the component is still listed.
            j.IsBroken = true;
            // Queued for Deliver after the step. The value is the force if that passed its limit,
            // otherwise the torque: with a force limit of 100, a force of 120 reports 120.
            events.Add(new PhysicsEvent(EventKind.JointBreak, null, j, force > j.BreakForce ? force : torque));
            Component.Destroy(j);
        }
    }

    /// <summary>Reaction force of a joint in the last sub-step.</summary>
    internal float ReactionForce(Joint j) => j.Built == null ? 0f : MathF.Max(j.Built.GetReactionForce(subInvDt).Length(), j.SpringLoad);

    /// <summary>Reaction torque of a joint in the last sub-step.</summary>
    internal float ReactionTorque(Joint j) => j.Built == null ? 0f : MathF.Abs(j.Built.GetReactionTorque(subInvDt));
}
