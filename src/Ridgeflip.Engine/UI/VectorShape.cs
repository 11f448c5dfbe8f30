using System.Numerics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Engine.UI;

/// <summary>The kinds of filled primitive a <see cref="VectorShape"/> draws.</summary>
public enum VectorPrimitiveKind
{
    /// <summary>A convex polygon through <see cref="VectorPrimitive.Points"/> (in order, either winding).</summary>
    Polygon,
    /// <summary>A disc of <see cref="VectorPrimitive.Radius"/> about <see cref="VectorPrimitive.Center"/>, a ring when <see cref="VectorPrimitive.InnerRadius"/> is above 0.</summary>
    Circle,
    /// <summary>A thick segment from <see cref="VectorPrimitive.From"/> to <see cref="VectorPrimitive.To"/>, <see cref="VectorPrimitive.Thickness"/> wide.</summary>
    Line,
}

/// <summary>How the ends of a thick line look.</summary>
public enum LineCap
{
    /// <summary>A half disc beyond each end point.</summary>
    Round,
    /// <summary>Squared off half the thickness beyond each end point, so joined segments meet without a notch.</summary>
    Square,
    /// <summary>Squared off exactly at the end points.</summary>
    Flat,
}

/// <summary>
/// One filled primitive of a <see cref="VectorShape"/>. Positions are in the shape's normalised
/// coordinates: (0, 0) is the bottom-left corner of its drawing box and (1, 1) the top-right one, y up.
/// Radii and line thickness are fractions of the box <b>height</b>, so circles stay round and lines keep
/// their width in a box of any proportions. Only the fields of its <see cref="Kind"/> matter.
/// </summary>
public sealed class VectorPrimitive
{
    /// <summary>What the primitive is.</summary>
    public VectorPrimitiveKind Kind;
    /// <summary>Fill colour; the shape's own colour and the enclosing groups' opacity multiply it.</summary>
    public Rgba Color = Rgba.White;
    /// <summary>Polygon corners in order; fewer than three draw nothing, a concave outline draws wrongly.</summary>
    public List<Vector2> Points = new();
    /// <summary>Circle centre.</summary>
    public Vector2 Center;
    /// <summary>Circle radius as a fraction of the box height.</summary>
    public float Radius;
    /// <summary>Radius of the hole of a ring (fraction of the box height); 0 or less fills the whole disc.</summary>
    public float InnerRadius;
    /// <summary>Line start.</summary>
    public Vector2 From;
    /// <summary>Line end.</summary>
    public Vector2 To;
    /// <summary>Line width as a fraction of the box height.</summary>
    public float Thickness;
    /// <summary>Line ends.</summary>
    public LineCap Cap;
}

/// <summary>
/// A picture made of flat-coloured primitives (<see cref="VectorPrimitive"/>): convex polygons, discs and
/// rings, thick lines. They draw in list order, later ones on top, inside the object's rectangle, tinted
/// by <see cref="UIGraphic.Color"/> and faded with the enclosing groups like an <see cref="Image"/>.
/// <para>
/// The drawing box is the whole rectangle, or with <see cref="Aspect"/> above 0 the largest box of that
/// width-to-height ratio centred in it, so a picture keeps its proportions when the rectangle does not.
/// </para>
/// <para>
/// Content sets <see cref="Shapes"/> directly; code rebuilds it with <see cref="Clear"/> and the
/// <c>Add</c> methods, which recycle the primitives of the previous build. Drawing works in buffers the
/// shape keeps, so a built picture allocates nothing per frame.
/// </para>
/// </summary>
public sealed class VectorShape : UIGraphic
{
    /// <summary>The primitives, drawn first to last.</summary>
    public List<VectorPrimitive> Shapes = new();

    /// <summary>Width over height of the drawing box; 0 or less uses the whole rectangle.</summary>
    public float Aspect;

    // Coarser than this and a large disc shows its corners; finer is wasted on a small one.
    private const int MinSegments = 12, MaxSegments = 96;

    private readonly List<VectorPrimitive> spare = new();
    private Vector2[] outline = new Vector2[2 * (MaxSegments / 2 + 1)];
    private Vector2[] triangles = new Vector2[6 * MaxSegments];

    /// <summary>Creates a shape that lets pointers through: pictures sit on cards and buttons and should not take their presses.</summary>
    public VectorShape() => RaycastTarget = false;

    /// <summary>Removes every primitive, keeping them to be reused by the next <c>Add</c> calls.</summary>
    /// <remarks>Primitives returned by earlier <c>Add</c> calls are reused, so do not hold on to them across a clear.</remarks>
    public void Clear()
    {
        spare.AddRange(Shapes);
        Shapes.Clear();
    }

    /// <summary>Appends a convex polygon through <paramref name="points"/> (normalised coordinates).</summary>
    public VectorPrimitive AddPolygon(Rgba color, params ReadOnlySpan<Vector2> points)
    {
        var p = Next(VectorPrimitiveKind.Polygon, color);
        foreach (var q in points) p.Points.Add(q);
        return p;
    }

    /// <summary>Appends a disc, or a ring when <paramref name="innerRadius"/> is above 0 (radii as fractions of the box height).</summary>
    public VectorPrimitive AddCircle(Rgba color, Vector2 center, float radius, float innerRadius = 0f)
    {
        var p = Next(VectorPrimitiveKind.Circle, color);
        p.Center = center;
        p.Radius = radius;
        p.InnerRadius = innerRadius;
        return p;
    }

    /// <summary>Appends a thick line <paramref name="thickness"/> wide (a fraction of the box height).</summary>
    public VectorPrimitive AddLine(Rgba color, Vector2 from, Vector2 to, float thickness, LineCap cap = LineCap.Round)
    {
        var p = Next(VectorPrimitiveKind.Line, color);
        p.From = from;
        p.To = to;
        p.Thickness = thickness;
        p.Cap = cap;
        return p;
    }

    private VectorPrimitive Next(VectorPrimitiveKind kind, Rgba color)
    {
        VectorPrimitive p;
        if (spare.Count > 0)
        {
            p = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            p.Points ??= new List<Vector2>();
            p.Points.Clear();
            p.Center = p.From = p.To = Vector2.Zero;
            p.Radius = p.InnerRadius = p.Thickness = 0;
            p.Cap = LineCap.Round;
        }
        else p = new VectorPrimitive();
        p.Kind = kind;
        p.Color = color;
        Shapes.Add(p);
        return p;
    }

    /// <summary>The drawing box inside <paramref name="rect"/> (window pixels), as <see cref="Aspect"/> says.</summary>
    public PixelRect BoxIn(PixelRect rect)
    {
        if (Aspect <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float w = rect.Width, h = rect.Height;
        if (w / h > Aspect) w = h * Aspect;
        else h = w / Aspect;
        return new PixelRect(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
    }

    internal override void Paint(in UIPaint paint)
    {
        var shapes = Shapes;
        if (shapes == null || paint.Rect.Width <= 0 || paint.Rect.Height <= 0) return;
        var box = BoxIn(paint.Rect);
        for (int i = 0; i < shapes.Count; i++)
        {
            var p = shapes[i];
            if (p == null) continue;
            var color = (p.Color * Color).Fade(paint.Alpha);
            if (color.A == 0) continue;
            int n = p.Kind switch
            {
                VectorPrimitiveKind.Polygon => Polygon(p, box),
                VectorPrimitiveKind.Circle => Circle(p, box),
                _ => Line(p, box),
            };
            if (n > 0) paint.Painter.Triangles(triangles.AsSpan(0, n), color);
        }
    }

    // Normalised (y up) to window pixels (y down).
    private static Vector2 Map(Vector2 q, in PixelRect box) => new(box.X + q.X * box.Width, box.Y + (1f - q.Y) * box.Height);

    private static int Segments(float radiusPixels, int min)
        // Keeps the gap between the true circle and its chords near a quarter of a pixel.
        => Math.Clamp((int)MathF.Ceiling(MathF.PI * MathF.Sqrt(2f * MathF.Max(radiusPixels, 0f))), min, MaxSegments);

    private void Ensure(ref Vector2[] buffer, int size)
    {
        if (buffer.Length < size) Array.Resize(ref buffer, Math.Max(size, buffer.Length * 2));
    }

    private int Polygon(VectorPrimitive p, in PixelRect box)
    {
        var pts = p.Points;
        if (pts == null || pts.Count < 3) return 0;
        Ensure(ref triangles, 3 * (pts.Count - 2));
        Vector2 first = Map(pts[0], box), prev = Map(pts[1], box);
        int v = 0;
        for (int i = 2; i < pts.Count; i++)
        {
            var next = Map(pts[i], box);
            triangles[v++] = first; triangles[v++] = prev; triangles[v++] = next;
            prev = next;
        }
        return v;
    }

    private int Circle(VectorPrimitive p, in PixelRect box)
    {
        float r = p.Radius * box.Height;
        if (!(r > 0)) return 0;
        float inner = p.InnerRadius * box.Height;
        if (inner >= r) return 0;
        var c = Map(p.Center, box);
        int seg = Segments(r, MinSegments);
        Ensure(ref triangles, 6 * seg);
        int v = 0;
        Vector2 d0 = new(r, 0), i0 = new(inner, 0);
        for (int k = 1; k <= seg; k++)
        {
            float a = MathF.Tau * k / seg;
            var (sin, cos) = MathF.SinCos(a);
            Vector2 d1 = new(cos * r, sin * r);
            if (inner > 0)
            {
                Vector2 i1 = new(cos * inner, sin * inner);
                triangles[v++] = c + i0; triangles[v++] = c + d0; triangles[v++] = c + d1;
                triangles[v++] = c + i0; triangles[v++] = c + d1; triangles[v++] = c + i1;
                i0 = i1;
            }
            else
            {
                triangles[v++] = c; triangles[v++] = c + d0; triangles[v++] = c + d1;
            }
            d0 = d1;
        }
        return v;
    }

    private int Line(VectorPrimitive p, in PixelRect box)
    {
        float half = p.Thickness * box.Height * 0.5f;
        if (!(half > 0)) return 0;
        Vector2 a = Map(p.From, box), b = Map(p.To, box);
        Vector2 d = b - a;
        float len = d.Length();
        if (len < 1e-5f)
        {
            if (p.Cap == LineCap.Flat) return 0;
            d = Vector2.UnitX;
        }
        else d /= len;
        var n = new Vector2(-d.Y, d.X);

        int m = 0;
        if (p.Cap == LineCap.Round)
        {
            // One convex outline: half a circle round the end, then round the start.
            int k = Segments(half, MinSegments) / 2;
            Ensure(ref outline, 2 * (k + 1));
            for (int i = 0; i <= k; i++)
            {
                var (sin, cos) = MathF.SinCos(MathF.PI * i / k);
                outline[m++] = b + half * (n * cos + d * sin);
            }
            for (int i = 0; i <= k; i++)
            {
                var (sin, cos) = MathF.SinCos(MathF.PI * i / k);
                outline[m++] = a - half * (n * cos + d * sin);
            }
        }
        else
        {
            var ext = p.Cap == LineCap.Square ? d * half : Vector2.Zero;
            outline[m++] = b + ext + n * half;
            outline[m++] = b + ext - n * half;
            outline[m++] = a - ext - n * half;
            outline[m++] = a - ext + n * half;
        }
        Ensure(ref triangles, 3 * (m - 2));
        int v = 0;
        for (int i = 1; i + 1 < m; i++)
        {
            triangles[v++] = outline[0]; triangles[v++] = outline[i]; triangles[v++] = outline[i + 1];
        }
        return v;
    }
}
