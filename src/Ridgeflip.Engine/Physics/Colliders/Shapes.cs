using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Ridgeflip.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> (x and y) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Edge lengths in local units (z is ignored).</summary>
    public Vector3 Size = Vector3.One;

    private Vector3 builtSize, builtCenter;
    private readonly List<AVec> corners = new(4);

    internal override void BuildShapes(ShapeBuilder b)
    {
        var h = Size * 0.5f;
        corners.Clear();
        corners.Add(b.Point(Center + new Vector3(-h.X, -h.Y, 0)));
        corners.Add(b.Point(Center + new Vector3(h.X, -h.Y, 0)));
        corners.Add(b.Point(Center + new Vector3(h.X, h.Y, 0)));
        corners.Add(b.Point(Center + new Vector3(-h.X, h.Y, 0)));
        b.Polygon(corners);
    }

    internal override bool ShapeChanged() => Size != builtSize || Center != builtCenter;
    internal override void KeepShape() { builtSize = Size; builtCenter = Center; }
}

/// <summary>A circle (the plane's sphere) of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the larger in-plane scale.</summary>
public sealed class CircleCollider : Collider
{
    /// <summary>Radius in local units.</summary>
    public float Radius = 0.5f;

    private float builtRadius;
    private Vector3 builtCenter;

    internal override void BuildShapes(ShapeBuilder b) => b.Circle(b.Point(Center), Radius * b.RadiusScale);
    internal override bool ShapeChanged() => Radius != builtRadius || Center != builtCenter;
    internal override void KeepShape() { builtRadius = Radius; builtCenter = Center; }
}

/// <summary>Axis of a <see cref="CapsuleCollider"/> in its object's local space.</summary>
public enum CapsuleDirection
{
    /// <summary>Along local x.</summary>
    X,
    /// <summary>Along local y.</summary>
    Y,
}

/// <summary>Two half circles joined by straight sides: <see cref="Height"/> end to end along <see cref="Direction"/>, <see cref="Radius"/> wide.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Radius of the rounded ends, local units.</summary>
    public float Radius = 0.5f;
    /// <summary>Length from end to end, rounded ends included (a height below twice the radius gives a circle).</summary>
    public float Height = 2f;
    /// <summary>Local axis the capsule lies along.</summary>
    public CapsuleDirection Direction = CapsuleDirection.Y;

    private float builtRadius, builtHeight;
    private CapsuleDirection builtDirection;
    private Vector3 builtCenter;
    private readonly List<AVec> side = new(4);

    internal override void BuildShapes(ShapeBuilder b)
    {
        var axis = Direction == CapsuleDirection.X ? Vector3.UnitX : Vector3.UnitY;
        float across = Direction == CapsuleDirection.X ? MathF.Abs(b.Scale.Y) : MathF.Abs(b.Scale.X);
        float r = Radius * across;
        float half = MathF.Max(0f, Height * 0.5f - Radius);
        var p1 = b.Point(Center + axis * half);
        var p2 = b.Point(Center - axis * half);
        float dx = p1.X - p2.X, dy = p1.Y - p2.Y, len = MathF.Sqrt(dx * dx + dy * dy);
        if (len < 1e-4f) { b.Circle(new AVec((p1.X + p2.X) * 0.5f, (p1.Y + p2.Y) * 0.5f), r); return; }
        var n = new AVec(-dy / len * r, dx / len * r);
        side.Clear();
        side.Add(new AVec(p1.X + n.X, p1.Y + n.Y));
        side.Add(new AVec(p2.X + n.X, p2.Y + n.Y));
        side.Add(new AVec(p2.X - n.X, p2.Y - n.Y));
        side.Add(new AVec(p1.X - n.X, p1.Y - n.Y));
        b.Polygon(side);
        b.Circle(p1, r);
        b.Circle(p2, r);
    }

    internal override bool ShapeChanged() => Radius != builtRadius || Height != builtHeight || Direction != builtDirection || Center != builtCenter;
    internal override void KeepShape() { builtRadius = Radius; builtHeight = Height; builtDirection = Direction; builtCenter = Center; }
}

/// <summary>A convex polygon through <see cref="Points"/> (local x-y, offset by <see cref="Collider.Center"/>); a concave outline is replaced by its hull.</summary>
public sealed class PolygonCollider : Collider
{
    /// <summary>Corner points in local space, in any order.</summary>
    public List<Vector2> Points = new();

    private List<Vector2>? builtPoints;
    private int builtCount;
    private Vector3 builtCenter;
    private readonly List<AVec> pts = new();

    internal override void BuildShapes(ShapeBuilder b)
    {
        pts.Clear();
        if (Points != null) foreach (var p in Points) pts.Add(b.Point(Center + new Vector3(p.X, p.Y, 0)));
        b.Polygon(pts);
    }

    internal override bool ShapeChanged() => !ReferenceEquals(Points, builtPoints) || (Points?.Count ?? 0) != builtCount || Center != builtCenter;
    internal override void KeepShape() { builtPoints = Points; builtCount = Points?.Count ?? 0; builtCenter = Center; }
}

/// <summary>
/// A chain of straight segments through <see cref="Points"/> (local x-y, offset by <see cref="Collider.Center"/>),
/// for ground. It is two-sided and has no inside. Neighbouring segments know each other, so wheels and boxes
/// slide and roll over the joins without catching. Points closer than 1 cm are merged.
/// </summary>
public sealed class EdgeCollider : Collider
{
    /// <summary>The points of the chain, in order.</summary>
    public List<Vector2> Points = new();
    /// <summary>Also joins the last point to the first.</summary>
    public bool Loop;

    private List<Vector2>? builtPoints;
    private int builtCount;
    private bool builtLoop;
    private Vector3 builtCenter;

    internal override void BuildShapes(ShapeBuilder b)
    {
        var pts = new List<AVec>(Points?.Count ?? 0);
        if (Points != null) foreach (var p in Points) pts.Add(b.Point(Center + new Vector3(p.X, p.Y, 0)));
        b.Chain(pts, Loop);
    }

    internal override bool ShapeChanged() => !ReferenceEquals(Points, builtPoints) || (Points?.Count ?? 0) != builtCount || Loop != builtLoop || Center != builtCenter;
    internal override void KeepShape() { builtPoints = Points; builtCount = Points?.Count ?? 0; builtLoop = Loop; builtCenter = Center; }
}
