using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Tests.Core;

namespace Ridgeflip.Engine.Tests.Physics;

/// <summary>A fresh runtime with physics, stepped one fixed step (0.02 s) per frame, and builders for small scenes.</summary>
internal sealed class Sim : IDisposable
{
    public readonly World W;
    public readonly PhysicsWorld Physics;

    public Sim(bool gravity = true, CodeSceneSource? scenes = null)
    {
        W = new World();
        if (scenes != null) W.Rt.Scenes.Source = scenes;
        Physics = PhysicsWorld.Install(W.Rt);
        if (!gravity) Physics.Gravity = Vector3.Zero;
    }

    public Runtime Rt => W.Rt;

    public void Steps(int n) { for (int i = 0; i < n; i++) W.Rt.Frame(0.02); }

    public void Seconds(float s) => Steps((int)MathF.Round(s / 0.02f));

    public static SceneObject Obj(string name, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.Position = position;
        return o;
    }

    public static RigidBody Body(SceneObject o, float mass = 1f, bool kinematic = false)
    {
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        rb.AngularDrag = 0;
        rb.MaxAngularVelocity = 1000;
        return rb;
    }

    public static T Shape<T>(SceneObject o, Action<T>? set = null) where T : Collider, new()
    {
        var c = o.AddComponent<T>();
        set?.Invoke(c);
        return c;
    }

    /// <summary>A dynamic ball of radius <paramref name="r"/> (its collider added before its body, as content may list them).</summary>
    public static RigidBody Ball(string name, Vector3 position, float r = 0.5f, float mass = 1f)
    {
        var o = Obj(name, position);
        Shape<CircleCollider>(o, c => c.Radius = r);
        return Body(o, mass);
    }

    /// <summary>A static box whose top face is at <paramref name="top"/>.</summary>
    public static BoxCollider Floor(string name = "Floor", float top = 0f, float width = 200f)
        => Shape<BoxCollider>(Obj(name, new Vector3(0, top - 0.5f, 0)), b => b.Size = new Vector3(width, 1, 1));

    /// <summary>A static edge chain through the points.</summary>
    public static EdgeCollider Chain(string name, IEnumerable<Vector2> points)
        => Shape<EdgeCollider>(Obj(name, Vector3.Zero), e => e.Points = points.ToList());

    public void Dispose() => W.Dispose();
}

/// <summary>Writes the physics callbacks it receives as "Kind Other @step".</summary>
internal class ContactLog : Component
{
    public readonly List<string> Events = new();
    public Action<ContactLog, string, Collider>? OnEvent;
    public Vector3 EnterVelocity, EnterNormal;
    public int EnterContacts;

    private long Step => PhysicsWorld.Current.StepCount;

    private void Note(string kind, Collider other)
    {
        Events.Add($"{kind} {other.Name} @{Step}");
        OnEvent?.Invoke(this, kind, other);
    }

    protected internal override void OnTriggerEnter(Collider other) => Note("TriggerEnter", other);
    protected internal override void OnTriggerStay(Collider other) => Note("TriggerStay", other);
    protected internal override void OnTriggerExit(Collider other) => Note("TriggerExit", other);

    protected internal override void OnCollisionEnter(Collision c)
    {
        EnterVelocity = c.RelativeVelocity;
        EnterContacts = c.ContactCount;
        EnterNormal = c.ContactCount > 0 ? c.GetContact(0).Normal : default;
        Note("CollisionEnter", c.Other);
    }

    protected internal override void OnCollisionStay(Collision c) => Note("CollisionStay", c.Other);
    protected internal override void OnCollisionExit(Collision c) => Note("CollisionExit", c.Other);

    /// <summary>The kinds received, without the step numbers.</summary>
    public List<string> Kinds => Events.Select(e => e[..e.IndexOf(' ')]).ToList();

    /// <summary>The step numbers of the events, in order.</summary>
    public List<long> StepsOf(string kind) => Events.Where(e => e.StartsWith(kind + " ", StringComparison.Ordinal)).Select(e => long.Parse(e[(e.IndexOf('@') + 1)..])).ToList();
}

/// <summary>Applies a force and a torque every fixed step.</summary>
internal class Pusher : Component
{
    public Vector3 Force, Torque;
    public ForceMode Mode = ForceMode.Force;
    protected internal override void FixedUpdate()
    {
        var rb = GetComponent<RigidBody>()!;
        if (Force != Vector3.Zero) rb.AddForce(Force, Mode);
        if (Torque != Vector3.Zero) rb.AddTorque(Torque, Mode);
    }
}
