using System.Numerics;

namespace Ridgeflip;

/// <summary>
/// Distances along a track's ground line, measured from its first point: the ground point at a distance, and
/// the distance under an x. Whatever stands by the track (spawn, checkpoints, finish, volumes, props, set
/// pieces, mode objects) is placed by distance, so it keeps its stretch of ground when a piece before it
/// changes length.
/// </summary>
public sealed class TrackPath
{
    private readonly IReadOnlyList<Vector2> line;
    private readonly float[] along;

    /// <summary>Measures <paramref name="groundLine"/> from its first point.</summary>
    public TrackPath(IReadOnlyList<Vector2> groundLine)
    {
        line = groundLine;
        along = new float[Math.Max(1, line.Count)];
        for (int i = 1; i < line.Count; i++) along[i] = along[i - 1] + Vector2.Distance(line[i - 1], line[i]);
    }

    /// <summary>The path of a track file's smoothed ground line; throws <see cref="FormatException"/> for pieces that do not build.</summary>
    public static TrackPath Of(TrackFile file) => new(file.GroundLine());

    /// <summary>Length of the whole line.</summary>
    public float Length => along[^1];

    /// <summary>The ground line measured.</summary>
    public IReadOnlyList<Vector2> Line => line;

    /// <summary>The point <paramref name="distance"/> metres along the line and the line's direction there, both held to the line's ends.</summary>
    public (Vector2 Point, Vector2 Direction) At(float distance)
    {
        if (line.Count < 2) return (line.Count == 1 ? line[0] : Vector2.Zero, Vector2.UnitX);
        int i = Array.BinarySearch(along, distance);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, line.Count - 1);
        Vector2 a = line[i - 1], b = line[i];
        float len = along[i] - along[i - 1];
        float t = len > 1e-6f ? Math.Clamp((distance - along[i - 1]) / len, 0, 1) : 0;
        var dir = len > 1e-6f ? (b - a) / len : Vector2.UnitX;
        return (a + (b - a) * t, dir);
    }

    /// <summary>
    /// The ground point <paramref name="distance"/> metres along the line. Before its start and past its end the
    /// ground is taken to run on level, so scenery may stand a little beyond either end. Worked out in double
    /// precision and rounded once, so that some distance lands on any float x of the line (a float distance is
    /// coarser than the x it reaches once the track has climbed or dropped a while).
    /// </summary>
    public Vector2 PointAt(double distance)
    {
        var (x, y) = Ground(distance);
        return new Vector2((float)x, (float)y);
    }

    /// <summary>Where an object placed <paramref name="distance"/> along and <paramref name="height"/> straight above
    /// the ground stands, at depth <paramref name="z"/>; the height is added before rounding, so any float height is reachable too.</summary>
    public Vector3 PlaceAt(double distance, double height, double z = 0)
    {
        var (x, y) = Ground(distance);
        return new Vector3((float)x, (float)(y + height), (float)z);
    }

    /// <summary>The ground point <paramref name="distance"/> metres along, as <see cref="PointAt"/> finds it before rounding.</summary>
    public (double X, double Y) Ground(double distance)
    {
        if (line.Count == 0) return (distance, 0);
        if (line.Count == 1 || distance <= 0) return (line[0].X + Math.Min(distance, 0), line[0].Y);
        if (distance >= Length) return (line[^1].X + (distance - Length), line[^1].Y);
        // The segment as At finds it, so a distance on a joint picks the same side.
        int i = Array.BinarySearch(along, (float)distance);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, line.Count - 1);
        while (i > 1 && distance < along[i - 1]) i--;
        while (i < line.Count - 1 && distance > along[i]) i++;
        Vector2 a = line[i - 1], b = line[i];
        double len = (double)along[i] - along[i - 1];
        double t = len > 1e-6 ? Math.Clamp((distance - along[i - 1]) / len, 0, 1) : 0;
        return (a.X + ((double)b.X - a.X) * t, a.Y + ((double)b.Y - a.Y) * t);
    }

    /// <summary>The distance along the line of the top-most ground under <paramref name="x"/>, held to the line (0 before it, the length past it).</summary>
    public float DistanceAtX(float x)
    {
        float best = float.NegativeInfinity, at = 0;
        for (int i = 1; i < line.Count; i++)
        {
            Vector2 a = line[i - 1], b = line[i];
            if ((x < a.X && x < b.X) || (x > a.X && x > b.X)) continue;
            float t = MathF.Abs(b.X - a.X) < 1e-5f ? 1 : (x - a.X) / (b.X - a.X);
            float y = a.Y + (b.Y - a.Y) * t;
            if (y > best) { best = y; at = along[i - 1] + (along[i] - along[i - 1]) * t; }
        }
        return float.IsNegativeInfinity(best) ? (x <= (line.Count > 0 ? line[0].X : 0) ? 0 : Length) : at;
    }

    /// <summary>The distance of the top-most ground under <paramref name="x"/>, continued past the ends as <see cref="PointAt"/> continues the ground (negative before the start).</summary>
    public double DistanceOf(double x)
    {
        if (line.Count == 0) return x;
        if (x < line[0].X) return x - line[0].X;
        if (x > line[^1].X) return Length + (x - line[^1].X);
        return DistanceAtX((float)x);
    }

    /// <summary>Where a point stands by the track: the distance of the ground under it and its height above that ground (for a handle dragged to <paramref name="point"/>).</summary>
    public (double Distance, double Height) Locate(Vector2 point)
    {
        double d = DistanceOf(point.X);
        return (d, point.Y - Ground(d).Y);
    }
}
