using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>
/// Builds a bike's low-poly look on its parts when the bike is created: frame, tank, seat and engine on
/// the body, the rider in pieces on the parts under the body's "Rider" (torso with helmet, thigh, shin, upper
/// arm, forearm, each pair of limbs on one part), fork legs and handlebar on the front fork, the swing arm on
/// the rear fork, and tyre, rim and spokes on each wheel. Colours are per bike; geometry is in the bike's own space (x
/// forward, y up) with the rear axle at <see cref="rearAxle"/> and the front axle at <see cref="frontAxle"/>.
/// </summary>
public class BikeLook : Component
{
    /// <summary>Body (frame, and the rider riding on it).</summary>
    public SceneObject? body;
    /// <summary>Front fork.</summary>
    public SceneObject? frontFork;
    /// <summary>Rear fork (swing arm).</summary>
    public SceneObject? rearFork;
    /// <summary>Front wheel (the visible one of the pair).</summary>
    public SceneObject? frontWheel;
    /// <summary>Rear wheel (the visible one of the pair).</summary>
    public SceneObject? rearWheel;
    /// <summary>Rear axle in the bike's space.</summary>
    public Vector2 rearAxle = new(-0.7f, 0.33f);
    /// <summary>Front axle in the bike's space.</summary>
    public Vector2 frontAxle = new(0.72f, 0.33f);
    /// <summary>Wheel radius.</summary>
    public float wheelRadius = 0.33f;
    /// <summary>Frame and bodywork.</summary>
    public Rgba frameColor = Rgba.Parse("#E8452C");
    /// <summary>Stripes and number plate.</summary>
    public Rgba accentColor = Rgba.Parse("#F6F6F6");
    /// <summary>Seat and grips.</summary>
    public Rgba seatColor = Rgba.Parse("#262629");
    /// <summary>Engine, forks and swing arm metal.</summary>
    public Rgba metalColor = Rgba.Parse("#B9BEC6");
    /// <summary>Rims.</summary>
    public Rgba rimColor = Rgba.Parse("#F2B233");
    /// <summary>Rider's suit.</summary>
    public Rgba suitColor = Rgba.Parse("#2C5DAA");
    /// <summary>Rider's second suit colour (gloves, boots, belt).</summary>
    public Rgba suitColor2 = Rgba.Parse("#1D1F24");
    /// <summary>Helmet.</summary>
    public Rgba helmetColor = Rgba.Parse("#F4F4F4");
    /// <summary>Visor.</summary>
    public Rgba visorColor = Rgba.Parse("#1E2A3A");

    private static readonly Rgba Tyre = Rgba.Parse("#1E1E20");

    /// <inheritdoc />
    protected override void Awake()
    {
        if (body != null)
        {
            var o = Offset(body);
            var mesh = BuildBody(o);
            AttachRider(body, mesh, o);
            Attach(body, mesh);
        }
        if (frontFork != null) Attach(frontFork, BuildFork(Offset(frontFork)));
        if (rearFork != null) Attach(rearFork, BuildSwingArm(Offset(rearFork)));
        if (frontWheel != null) Attach(frontWheel, BuildWheel());
        if (rearWheel != null) Attach(rearWheel, BuildWheel());
    }

    // Each part's mesh is built in bike space and shifted to the part's own origin.
    private Vector3 Offset(SceneObject part) => Transform.InverseTransformPoint(part.Transform.Position);

    private static void Attach(SceneObject part, MeshData mesh)
    {
        var look = new SceneObject("Look");
        look.Transform.SetParent(part.Transform, worldPositionStays: false);
        look.AddComponent<MeshRenderer>().Mesh = mesh;
    }

    private static Vector3 P(float x, float y, float z, Vector3 o) => new Vector3(x, y, z) - o;

    private MeshData BuildBody(Vector3 o)
    {
        var m = new MeshData();
        float ax = rearAxle.Y;
        // Engine block and crankcase.
        m.Box(P(-0.02f, ax + 0.12f, 0, o), new Vector3(0.42f, 0.3f, 0.26f), metalColor);
        m.CylinderZ(P(-0.1f, ax + 0.05f, 0, o), 0.12f, 0.3f, 10, metalColor, Rgba.Lerp(metalColor, Rgba.Black, 0.3f));
        // Frame spine from the steering head down to the swing-arm pivot.
        m.Tube(P(0.42f, ax + 0.62f, 0, o), P(-0.12f, ax + 0.42f, 0, o), 0.045f, 6, frameColor);
        m.Tube(P(0.38f, ax + 0.58f, 0, o), P(0.12f, ax - 0.02f, 0, o), 0.04f, 6, frameColor);
        // Tank, seat and tail.
        m.Box(P(0.14f, ax + 0.55f, 0, o), new Vector3(0.42f, 0.2f, 0.3f), frameColor, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.18f));
        m.Box(P(0.14f, ax + 0.56f, 0, o) + new Vector3(0, 0.02f, 0), new Vector3(0.36f, 0.05f, 0.31f), accentColor, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.18f));
        m.Box(P(-0.3f, ax + 0.55f, 0, o), new Vector3(0.5f, 0.08f, 0.24f), seatColor, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.05f));
        m.Box(P(-0.62f, ax + 0.52f, 0, o), new Vector3(0.36f, 0.09f, 0.22f), frameColor, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.22f));
        // Side plate with a stripe and the exhaust pipe.
        m.Box(P(-0.38f, ax + 0.4f, 0.13f, o), new Vector3(0.34f, 0.18f, 0.02f), accentColor);
        m.Tube(P(0.1f, ax + 0.05f, 0.12f, o), P(-0.45f, ax + 0.28f, 0.15f, o), 0.04f, 6, metalColor);
        m.Tube(P(-0.45f, ax + 0.28f, 0.15f, o), P(-0.78f, ax + 0.4f, 0.15f, o), 0.06f, 8, Rgba.Lerp(metalColor, Rgba.Black, 0.25f));
        return m;
    }

    // The rider's pieces go on the rider's parts (found by name under the body), so that a crashed rider's
    // limbs carry their own look; a piece whose part is missing stays on the body. Built in bike space and
    // moved into each part's space, the rider looks the same either way.
    private void AttachRider(SceneObject body, MeshData bodyMesh, Vector3 o)
    {
        var rider = body.Transform.Find("Rider");
        var pieces = BuildRider(rearAxle.Y);
        var bikeRotation = Quaternion.Inverse(Transform.Rotation);
        foreach (var (name, piece) in pieces)
        {
            var part = rider?.Find(name);
            if (part == null)
            {
                Append(bodyMesh, piece, Quaternion.Identity, o);
                continue;
            }
            var toPart = Quaternion.Inverse(MathX.Mul(bikeRotation, part.Rotation));
            var mesh = new MeshData();
            Append(mesh, piece, toPart, Transform.InverseTransformPoint(part.Position));
            Attach(part.Owner, mesh);
        }
    }

    // Copies a bike-space piece into another mesh, in the space of a part standing at `origin` (bike space); `toPart` undoes the part's turn.
    private static void Append(MeshData into, MeshData piece, Quaternion toPart, Vector3 origin)
    {
        for (int i = 0; i < piece.Positions.Count; i++)
        {
            into.Positions.Add(MathX.Rotate(toPart, piece.Positions[i] - origin));
            into.Normals.Add(MathX.Rotate(toPart, piece.Normals[i]));
            into.Colors.Add(piece.Colors[i]);
        }
        into.Touch();
    }

    private List<(string Part, MeshData Mesh)> BuildRider(float ax)
    {
        var hip = new Vector3(-0.25f, ax + 0.68f, 0);
        var shoulder = new Vector3(0.05f, ax + 1.15f, 0);
        var head = new Vector3(0.13f, ax + 1.4f, 0);
        var grip = new Vector3(0.4f, ax + 0.78f, 0);
        var peg = new Vector3(-0.08f, ax + 0.16f, 0);
        MeshData torso = new(), thigh = new(), shin = new(), upperArm = new(), forearm = new();
        // Torso and belt.
        torso.Tube(hip, shoulder, 0.15f, 8, suitColor);
        torso.Sphere(hip, new Vector3(0.16f, 0.12f, 0.17f), 3, 8, suitColor2);
        torso.Sphere(shoulder, new Vector3(0.16f, 0.1f, 0.19f), 3, 8, suitColor);
        // Helmet with a visor and a chin guard.
        torso.Sphere(head, new Vector3(0.16f, 0.16f, 0.15f), 5, 10, helmetColor);
        torso.Box(head + new Vector3(0.1f, -0.01f, 0), new Vector3(0.1f, 0.08f, 0.2f), visorColor);
        torso.Box(head + new Vector3(0.12f, -0.1f, 0), new Vector3(0.1f, 0.05f, 0.14f), helmetColor);
        torso.Box(head + new Vector3(-0.02f, 0.13f, 0), new Vector3(0.18f, 0.03f, 0.04f), frameColor);
        foreach (float z in new[] { 0.17f, -0.17f })
        {
            var side = new Vector3(0, 0, z);
            var elbow = Vector3.Lerp(shoulder, grip, 0.5f) + new Vector3(-0.04f, -0.12f, 0) + side;
            upperArm.Tube(shoulder + side * 0.8f, elbow, 0.055f, 6, suitColor);
            forearm.Tube(elbow, grip + side * 0.9f, 0.05f, 6, suitColor);
            forearm.Sphere(grip + side * 0.9f, new Vector3(0.06f), 2, 6, suitColor2);
            var knee = new Vector3(0.15f, ax + 0.55f, 0) + side;
            thigh.Tube(hip + side * 0.7f, knee, 0.075f, 6, suitColor);
            shin.Tube(knee, peg + side, 0.065f, 6, suitColor);
            shin.Box(peg + side + new Vector3(0.06f, -0.02f, 0), new Vector3(0.2f, 0.09f, 0.1f), suitColor2);
        }
        return [("Torso", torso), ("Thigh", thigh), ("Shin", shin), ("UpperArm", upperArm), ("Forearm", forearm)];
    }

    private MeshData BuildFork(Vector3 o)
    {
        var m = new MeshData();
        float ax = frontAxle.Y;
        var head = new Vector3(0.42f, ax + 0.66f, 0);
        var axle = new Vector3(frontAxle.X, frontAxle.Y, 0);
        foreach (float z in new[] { 0.1f, -0.1f })
        {
            var s = new Vector3(0, 0, z);
            m.Tube(head + s - o, Vector3.Lerp(head, axle, 0.55f) + s - o, 0.045f, 6, metalColor);
            m.Tube(Vector3.Lerp(head, axle, 0.5f) + s - o, axle + s - o, 0.035f, 6, Rgba.Lerp(metalColor, Rgba.Black, 0.2f));
        }
        // Handlebar with grips, a number plate and the front fender.
        var bar = head + new Vector3(-0.03f, 0.12f, 0);
        m.Tube(bar + new Vector3(0, 0, -0.3f) - o, bar + new Vector3(0, 0, 0.3f) - o, 0.025f, 6, Rgba.Lerp(metalColor, Rgba.Black, 0.4f));
        m.Tube(head - o, bar - o, 0.03f, 6, metalColor);
        m.Box(head + new Vector3(0.08f, 0.02f, 0) - o, new Vector3(0.04f, 0.2f, 0.22f), accentColor, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f));
        m.Box(axle + new Vector3(0.02f, wheelRadius + 0.08f, 0) - o, new Vector3(0.44f, 0.04f, 0.16f), frameColor, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.12f));
        return m;
    }

    private MeshData BuildSwingArm(Vector3 o)
    {
        var m = new MeshData();
        var pivot = new Vector3(-0.12f, rearAxle.Y + 0.12f, 0);
        var axle = new Vector3(rearAxle.X, rearAxle.Y, 0);
        foreach (float z in new[] { 0.1f, -0.1f })
            m.Tube(pivot + new Vector3(0, 0, z) - o, axle + new Vector3(0, 0, z) - o, 0.04f, 6, metalColor);
        // The shock from the swing arm up to the frame.
        m.Tube(Vector3.Lerp(pivot, axle, 0.35f) - o, new Vector3(-0.22f, rearAxle.Y + 0.5f, 0) - o, 0.045f, 6, rimColor);
        return m;
    }

    private MeshData BuildWheel()
    {
        var m = new MeshData();
        float r = wheelRadius;
        m.CylinderZ(Vector3.Zero, r, 0.16f, 24, Tyre, Rgba.Lerp(Tyre, Rgba.White, 0.08f), innerRadius: r * 0.74f);
        // Knobbly tread so the spin reads.
        for (int i = 0; i < 16; i++)
        {
            float a = MathF.Tau * i / 16;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            m.Box(d * (r + 0.012f), new Vector3(0.05f, 0.03f, 0.17f), Tyre, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a));
        }
        m.CylinderZ(Vector3.Zero, r * 0.76f, 0.1f, 20, rimColor, rimColor, innerRadius: r * 0.66f);
        m.CylinderZ(Vector3.Zero, 0.06f, 0.14f, 10, metalColor, metalColor);
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.Tau * i / 8;
            m.Box(new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * r * 0.36f, new Vector3(r * 0.62f, 0.018f, 0.018f), metalColor, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a));
        }
        return m;
    }
}
