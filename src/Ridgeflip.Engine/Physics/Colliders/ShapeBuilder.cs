using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using Ridgeflip.Engine.Core;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Transform = Ridgeflip.Engine.Core.Transform;

namespace Ridgeflip.Engine.Physics;

/// <summary>
/// Turns a collider's description (in its object's local space) into solver shapes in the frame of the solver
/// body that carries it: through the full transform chain, so scale, rotation and the offset from the body all
/// count; z is dropped.
/// </summary>
internal sealed class ShapeBuilder
{
    /// <summary>Points closer than this are merged: the solver rejects chain segments and polygon edges shorter than its slop.</summary>
    private const float MinEdge = 0.01f;
    private const int MaxPolygonVertices = 8;

    private Transform transform = null!;
    private float ox, oy, cos, sin;
    private float density;
    private readonly List<AVec> scratch = new();

    public readonly List<Shape> Shapes = new();
    public readonly List<string> Problems = new();

    /// <summary>The larger in-plane scale factor, for radii.</summary>
    public float RadiusScale { get; private set; }

    /// <summary>The object's scale, per axis.</summary>
    public Vector3 Scale { get; private set; }

    public void Begin(Transform t, AVec frameOrigin, float frameAngle, float shapeDensity)
    {
        transform = t;
        ox = frameOrigin.X;
        oy = frameOrigin.Y;
        cos = MathF.Cos(-frameAngle);
        sin = MathF.Sin(-frameAngle);
        density = shapeDensity;
        Scale = t.LossyScale;
        RadiusScale = MathF.Max(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));
        Shapes.Clear();
        Problems.Clear();
    }

    /// <summary>Lets go of the collider just built: the builder lives as long as its world, the collider's scene may not.</summary>
    public void End()
    {
        transform = null!;
        Shapes.Clear();
    }

    /// <summary>A point of the object's local space in the body frame.</summary>
    public AVec Point(Vector3 local)
    {
        var w = transform.TransformPoint(local);
        float dx = w.X - ox, dy = w.Y - oy;
        return new AVec(cos * dx - sin * dy, sin * dx + cos * dy);
    }

    public void Circle(AVec center, float radius)
    {
        if (!(radius > 1e-5f)) { Problems.Add("radius must be above zero"); return; }
        Shapes.Add(new CircleShape(radius, density) { Position = center });
    }

    /// <summary>A convex polygon from any points (their hull is used); more than the solver's vertex limit is split into a fan.</summary>
    public void Polygon(List<AVec> points)
    {
        var hull = Hull(points);
        if (hull.Count < 3 || Area(hull) < 1e-6f) { Problems.Add("polygon has no area"); return; }
        if (hull.Count <= MaxPolygonVertices) { Shapes.Add(new PolygonShape(new Vertices(hull), density)); return; }
        // A convex polygon splits into convex pieces that share vertex 0.
        for (int start = 1; start < hull.Count - 1; start += MaxPolygonVertices - 2)
        {
            var piece = new Vertices { hull[0] };
            for (int i = start; i < hull.Count && i <= start + MaxPolygonVertices - 2; i++) piece.Add(hull[i]);
            if (piece.Count >= 3) Shapes.Add(new PolygonShape(piece, density));
        }
    }

    /// <summary>A chain of segments through the points (closed when <paramref name="loop"/>), with neighbouring segments known to each other so round shapes roll over the joins.</summary>
    public void Chain(List<AVec> points, bool loop)
    {
        scratch.Clear();
        foreach (var p in points)
            if (scratch.Count == 0 || Dist2(p, scratch[^1]) > MinEdge * MinEdge) scratch.Add(p);
        if (loop && scratch.Count > 2 && Dist2(scratch[0], scratch[^1]) <= MinEdge * MinEdge) scratch.RemoveAt(scratch.Count - 1);
        if (scratch.Count < (loop ? 3 : 2)) { Problems.Add($"an edge chain needs at least {(loop ? 3 : 2)} distinct points"); return; }
        Shapes.Add(new ChainShape(new Vertices(scratch), loop));
    }

    private static List<AVec> Hull(List<AVec> input)
    {
        var pts = new List<AVec>(input);
        pts.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new List<AVec>(pts.Count + 1);
        for (int pass = 0; pass < 2; pass++)
        {
            int floor = hull.Count;
            for (int k = 0; k < pts.Count; k++)
            {
                var p = pass == 0 ? pts[k] : pts[pts.Count - 1 - k];
                while (hull.Count >= floor + 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        // Drop vertices too close to their neighbour; the solver treats them as degenerate.
        for (int i = hull.Count - 1; i >= 0 && hull.Count > 3; i--)
            if (Dist2(hull[i], hull[(i + 1) % hull.Count]) < MinEdge * MinEdge * 0.25f) hull.RemoveAt(i);
        return hull;
    }

    private static float Dist2(AVec a, AVec b) { float dx = a.X - b.X, dy = a.Y - b.Y; return dx * dx + dy * dy; }

    private static float Cross(AVec o, AVec a, AVec b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private static float Area(List<AVec> p)
    {
        float s = 0;
        for (int i = 0; i < p.Count; i++) { var a = p[i]; var b = p[(i + 1) % p.Count]; s += a.X * b.Y - b.X * a.Y; }
        return MathF.Abs(s) * 0.5f;
    }
}
