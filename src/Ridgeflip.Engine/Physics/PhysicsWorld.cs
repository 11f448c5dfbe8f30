using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Transform = Ridgeflip.Engine.Core.Transform;

namespace Ridgeflip.Engine.Physics;

/// <summary>
/// The physics of one runtime: a 2D solver world in the x-y plane behind the rigid bodies, colliders and joints
/// of the scene. Each fixed step it pushes transform and field changes into the solver (parents first), advances
/// it in <see cref="SubSteps"/> equal sub-steps, writes the poses back to the transforms (parents first),
/// computes trigger overlaps in its own pass, and then delivers the queued trigger, collision and joint-break
/// callbacks (never from inside the solver). The same inputs give bit-identical results.
/// <para>
/// The host installs it before the first scene loads; components also find or create it on their own. Loading
/// a scene removes everything the old scene put into it and resets <see cref="Gravity"/>; the layer collision
/// settings are kept.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IRuntimeSystem, IRenderPoseProvider
{
    /// <summary>The gravity a world starts with and every scene load restores (m/s^2).</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private static Runtime? cachedRuntime;
    private static PhysicsWorld? cachedWorld;

    private readonly Runtime runtime;
    internal AWorld Solver;
    private ABody ground;
    private ABody sharedStatic;
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Joint> joints = new();
    private readonly Dictionary<Transform, RigidBody> bodyByTransform = new(ReferenceEqualityComparer.Instance);
    private readonly ShapeBuilder builder = new();
    private SolverIterations iterations;
    private int topology;
    private bool structureDirty;
    private long stepIndex;
    private int subIndex;
    private float subInvDt = 200f;
    private Vector3 gravity = DefaultGravity;

    private const int IslandBodies = 128, IslandContacts = 512, IslandJoints = 128, ReservedContacts = 256;

    // A collider, fixture or body taken out mid-ride (a checkpoint used up, a stone let go) is searched for in
    // lists by value, here and in the solver; the runtime makes a type's default comparer on its first use, so
    // they are made with the first world instead.
    private static readonly object[] Comparers =
        [EqualityComparer<Collider>.Default, EqualityComparer<Fixture>.Default, EqualityComparer<RigidBody>.Default,
         EqualityComparer<Joint>.Default, EqualityComparer<ABody>.Default, EqualityComparer<nkast.Aether.Physics2D.Dynamics.Joints.Joint>.Default];

    private PhysicsWorld(Runtime runtime)
    {
        GC.KeepAlive(Comparers);
        this.runtime = runtime;
        (Solver, ground, sharedStatic) = NewSolver(reserve: false);
        overlapQuery = OverlapCandidate;
        rayClosest = ClosestHit;
        rayAll = AnyHit;
    }

    // The first world serves the scene the game starts in (the menu), before any ride; the worlds made for
    // the scenes after it get the contact reserve.
    private (AWorld World, ABody Ground, ABody SharedStatic) NewSolver(bool reserve = true)
    {
        var world = new AWorld(new AVec(gravity.X, gravity.Y));
        var anchor = world.CreateBody(default, 0f, BodyType.Static);
        // Static colliders that never move share one body: the solver pays for every body on every step.
        // (Not the joint anchor, or bodies jointed to the world would skip collisions with it.)
        var shared = world.CreateBody(default, 0f, BodyType.Static);
        world.ContactManager.ContactFilter = FilterContact;
        world.ContactManager.BeginContact = BeginContact;
        // The solver grows its island's arrays when a step has more bodies, contacts or joints than any step
        // before (a crash, a pile of props): sized for that now, such a step makes no garbage. Only room, so
        // the simulation is the same.
        world.Island.Reset(IslandBodies, IslandContacts, IslandJoints, world.ContactManager);
        if (reserve) ContactReserve.Fill(world, ReservedContacts);
        return (world, anchor, shared);
    }

    /// <summary>Adds the physics system to a runtime (or returns the one it has). Call before the first scene loads.</summary>
    public static PhysicsWorld Install(Runtime rt)
    {
        var w = rt.GetSystem<PhysicsWorld>();
        if (w == null) { w = new PhysicsWorld(rt); rt.AddSystem(w); }
        cachedRuntime = rt;
        cachedWorld = w;
        return w;
    }

    /// <summary>The physics of <paramref name="rt"/>, created on first use.</summary>
    internal static PhysicsWorld Of(Runtime rt) => ReferenceEquals(rt, cachedRuntime) && cachedWorld != null ? cachedWorld : Install(rt);

    /// <summary>The physics of <see cref="Runtime.Current"/>.</summary>
    public static PhysicsWorld Current => Of(Runtime.Current);

    /// <summary>
    /// Solver steps per fixed step (at least 1). The solver turns a body at most a quarter turn per step, so
    /// at 0.02 s one step would cap wheels at 78 rad/s; four give 314 rad/s and finer contacts.
    /// </summary>
    public int SubSteps { get; set; } = 4;

    /// <summary>Velocity iterations of the contact and joint solver per sub-step (the sub-steps multiply them).</summary>
    public int VelocityIterations { get; set; } = 6;

    /// <summary>Position iterations of the contact and joint solver per sub-step.</summary>
    public int PositionIterations { get; set; } = 2;

    /// <summary>
    /// Sweeps fast bodies against static shapes so they cannot pass through thin ones. Off by default: the
    /// sub-steps already stop tunnelling at the speeds of a ride, and the sweep allocates per contact.
    /// </summary>
    public bool ContinuousCollision { get; set; }

    /// <summary>Global gravity (m/s^2, z ignored); level content may change it, and every scene load resets it.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set { gravity = value; Solver.Gravity = new AVec(value.X, value.Y); }
    }

    /// <summary>Puts gravity back to <see cref="DefaultGravity"/>.</summary>
    public void ResetGravity() => Gravity = DefaultGravity;

    /// <summary>Fixed steps simulated since the active scene started.</summary>
    public long StepCount => stepIndex;

    /// <summary>Solver bodies in the world, for checks (one per rigid body and per static collider that has moved).</summary>
    internal int SolverBodyCount => Solver.BodyList.Count - 2;

    /// <summary>Fixtures on the body shared by static colliders, for checks.</summary>
    internal int SharedStaticFixtureCount => sharedStatic.FixtureList.Count;

    /// <summary>One fixed step of <paramref name="dt"/> seconds: push, sub-steps, write back, triggers, callbacks.</summary>
    public void FixedStep(Runtime rt, float dt)
    {
        if (!ReferenceEquals(rt, runtime) || !(dt > 0)) return;
        stepIndex++;
        Settings.ContinuousPhysics = ContinuousCollision;
        iterations.VelocityIterations = Math.Max(1, VelocityIterations);
        iterations.PositionIterations = Math.Max(1, PositionIterations);
        iterations.TOIVelocityIterations = Settings.TOIVelocityIterations;
        iterations.TOIPositionIterations = Settings.TOIPositionIterations;
        iterations.AutoClearForces = true;

        var probe = Core.FrameProbe.Enabled ? Core.FrameProbe.Begin() : default;
        PushAll(dt);
        Core.FrameProbe.Lap(typeof(PhysicsWorld), "PushAll", ref probe);
        int n = Math.Max(1, SubSteps);
        float h = dt / n;
        subInvDt = 1f / h;
        for (subIndex = 0; subIndex < n; subIndex++)
        {
            BeforeSubStep(h);
            Core.FrameProbe.Lap(typeof(PhysicsWorld), "BeforeSubStep", ref probe);
            Solver.Step(h, ref iterations);
            Core.FrameProbe.Lap(typeof(PhysicsWorld), "Solver.Step", ref probe);
            AfterSubStep();
            Core.FrameProbe.Lap(typeof(PhysicsWorld), "AfterSubStep", ref probe);
        }
        FinishStep();
        WriteBack();
        Core.FrameProbe.Lap(typeof(PhysicsWorld), "FinishStep+WriteBack", ref probe);
        TriggerPass();
        Core.FrameProbe.Lap(typeof(PhysicsWorld), "TriggerPass", ref probe);
        QueuePairEvents();
        Core.FrameProbe.Lap(typeof(PhysicsWorld), "QueuePairEvents", ref probe);
        Deliver();
        Core.FrameProbe.Lap(typeof(PhysicsWorld), "Deliver", ref probe);
    }

    /// <summary>Takes everything of the old scene out of the solver and resets gravity; kept objects stay.</summary>
    public void SceneUnloading(Runtime rt)
    {
        if (!ReferenceEquals(rt, runtime)) return;
        for (int i = joints.Count - 1; i >= 0; i--) if (!joints[i].Owner.IsPersistent) RemoveJoint(joints[i]);
        for (int i = colliders.Count - 1; i >= 0; i--) if (!colliders[i].Owner.IsPersistent) RemoveCollider(colliders[i]);
        for (int i = bodies.Count - 1; i >= 0; i--) if (!bodies[i].Owner.IsPersistent) RemoveBody(bodies[i]);
        events.Clear();
        ResetGravity();
        RestartHistory();
    }

    /// <summary>
    /// A scene's simulation must not depend on the scenes before it. The solver hands out broad-phase proxy ids
    /// and orders its contacts by what was added and removed before, so a world that nothing kept objects
    /// still use is replaced by a new one; and the step count restarts, keeping the pairs of kept objects
    /// as touching in the step just done.
    /// </summary>
    private void RestartHistory()
    {
        if (bodies.Count == 0 && colliders.Count == 0 && joints.Count == 0) (Solver, ground, sharedStatic) = NewSolver();
        foreach (var p in collisionPairs) Restamp(p);
        foreach (var p in triggerPairs) Restamp(p);
        stepIndex = 0;

        void Restamp(ContactPair p)
        {
            p.Stamp = p.Stamp == stepIndex ? 0 : -1;
            p.CaptureStep = p.CaptureStep == stepIndex ? 0 : -1;
        }
    }

    /// <summary>
    /// The pose to draw <paramref name="t"/> at: for a body's transform, or any transform below a body, the pose
    /// interpolated between the previous and the latest physics step by the runtime's fixed-step fraction.
    /// False (draw the transform as it is) for anything else, for bodies with <see cref="RigidBody.Interpolate"/>
    /// off, and for a body whose transform code has moved since the step. Game code keeps reading the transforms,
    /// which hold the latest step.
    /// </summary>
    public bool TryGetRenderPose(Transform t, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        RigidBody? rb = null;
        for (var x = t; x != null; x = x.Parent)
            if (bodyByTransform.TryGetValue(x, out var found) && found.Registered) { rb = found; break; }
        if (rb == null || !rb.Interpolate || rb.Body == null) return false;
        if (PlaneMath.Stamp(rb.Transform, null) != rb.Synced) return false;
        float alpha = Math.Clamp(runtime.Time.FixedAlpha, 0f, 1f);
        float px = rb.PrevPos.X + (rb.CurPos.X - rb.PrevPos.X) * alpha;
        float py = rb.PrevPos.Y + (rb.CurPos.Y - rb.PrevPos.Y) * alpha;
        float angle = rb.PrevAngle + (rb.CurAngle - rb.PrevAngle) * alpha;
        if (ReferenceEquals(t, rb.Transform))
        {
            position = new Vector3(px, py, rb.SyncedPosition.Z);
            rotation = PlaneMath.Join(angle, rb.Rest);
            return true;
        }
        // A descendant keeps its pose relative to the body.
        float turn = angle - rb.CurAngle, c = MathF.Cos(turn), s = MathF.Sin(turn);
        var tp = t.Position;
        float rx = tp.X - rb.CurPos.X, ry = tp.Y - rb.CurPos.Y;
        position = new Vector3(px + c * rx - s * ry, py + s * rx + c * ry, tp.Z);
        rotation = Quaternion.Normalize(MathX.Mul(PlaneMath.AboutZ(turn), t.Rotation));
        return true;
    }

    // ---- registration ---------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (rb.Registered) return;
        var t = rb.Transform;
        if (bodyByTransform.TryGetValue(t, out var other) && other.Registered && !ReferenceEquals(other, rb))
        {
            Log.Error($"'{rb.Owner.Path}' has two rigid bodies; the second is ignored");
            return;
        }
        var p = t.Position;
        float angle = PlaneMath.Split(t.Rotation, out var rest);
        var b = Solver.CreateBody(PlaneMath.ToA(p), angle, rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic);
        b.Tag = rb;
        b.SleepingAllowed = rb.CanSleep;
        rb.Body = b;
        rb.Registered = true;
        rb.Z = p.Z;
        rb.Rest = rest;
        rb.PrevPos = rb.CurPos = b.Position;
        rb.PrevAngle = rb.CurAngle = angle;
        rb.AppliedMass = rb.AppliedInertia = rb.AppliedDrag = rb.AppliedAngularDrag = float.NaN;
        rb.AppliedKinematic = rb.IsKinematic;
        rb.AppliedGravity = !rb.UseGravity;
        rb.AppliedSleep = rb.CanSleep;
        rb.AppliedConstraints = -1;
        rb.AccForce = rb.AccAccel = default;
        rb.AccTorque = rb.AccAngularAccel = 0;
        rb.HasMoveTarget = rb.HasMoveRotation = false;
        bodies.Add(rb);
        bodyByTransform[t] = rb;
        RememberSync(rb);
        topology++;
        structureDirty = true;
        rb.SyncFields();
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (!rb.Registered) return;
        rb.Registered = false;
        var b = rb.Body!;
        foreach (var j in joints)
            if (ReferenceEquals(j.BuiltA, b) || ReferenceEquals(j.BuiltB, b)) RemoveSolverJoint(j);
        RemoveGroundJoint(rb);
        foreach (var c in rb.Attached)
        {
            // The solver drops the fixtures with the body; the collider finds its new home at the next sync.
            c.Fixtures.Clear();
            c.Proxies.Clear();
            c.Home = null;
            c.Attached = null;
            c.NeedsBuild = true;
        }
        rb.Attached.Clear();
        RemoveBody(b);
        rb.Body = null;
        bodies.Remove(rb);
        if (bodyByTransform.TryGetValue(rb.Transform, out var mapped) && ReferenceEquals(mapped, rb)) bodyByTransform.Remove(rb.Transform);
        topology++;
        structureDirty = true;
    }

    /// <summary>
    /// Takes a body out of the solver and unties it from our objects: the solver's broad phase keeps freed
    /// entries around for reuse, and through their tags they would keep a destroyed scene reachable.
    /// </summary>
    private void RemoveBody(ABody b)
    {
        foreach (var f in b.FixtureList) f.Tag = null;
        b.Tag = null;
        Solver.Remove(b);
    }

    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.NeedsBuild = true;
        c.TopologySeen = -1;
        colliders.Add(c);
        structureDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        RemoveFixtures(c);
        if (c.StaticBody != null) { RemoveBody(c.StaticBody); c.StaticBody = null; }
        if (c.Attached != null) { c.Attached.Attached.Remove(c); c.Attached.MassDirty = true; c.Attached = null; }
        colliders.Remove(c);
        DropPairs(c);
    }

    internal void ForgetCollider(Collider c)
    {
        RemoveCollider(c);
        if (c.Ignored == null) return;
        foreach (var o in c.Ignored)
        {
            ignoredPairs.Remove(PairKey(c, o));
            o.Ignored?.Remove(c);
        }
        c.Ignored = null;
    }

    internal void AddJoint(Joint j)
    {
        if (j.Registered) return;
        j.Registered = true;
        joints.Add(j);
        structureDirty = true;
    }

    internal void RemoveJoint(Joint j)
    {
        if (!j.Registered) return;
        j.Registered = false;
        RemoveSolverJoint(j);
        joints.Remove(j);
    }

    private void RemoveSolverJoint(Joint j)
    {
        if (j.Built == null) return;
        Solver.Remove(j.Built);
        j.Built = null;
        j.BuiltA = j.BuiltB = null;
    }

    private RigidBody? FindBody(Transform t)
    {
        for (Transform? x = t; x != null; x = x.Parent)
            if (bodyByTransform.TryGetValue(x, out var rb) && rb.Registered) return rb;
        return null;
    }

    private static void Report(Component c, string what, Exception ex)
    {
        Log.Error($"{ex.GetType().Name} in {c.GetType().Name}.{what} on '{c.Owner?.Path}': {ex.Message}");
        Log.Info(ex.StackTrace ?? "");
    }
}
