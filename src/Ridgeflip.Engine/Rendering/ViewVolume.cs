using System.Numerics;

namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// A convex region of the world bounded by six planes: what a perspective camera sees, or the box a
/// directional light's shadow map covers. The renderer skips meshes whose bounds lie wholly outside it.
/// </summary>
public readonly struct ViewVolume
{
    private readonly Plane p0, p1, p2, p3, p4, p5;

    private ViewVolume(Plane a, Plane b, Plane c, Plane d, Plane e, Plane f) { p0 = a; p1 = b; p2 = c; p3 = d; p4 = e; p5 = f; }

    /// <summary>Inward-facing plane through <paramref name="point"/> with normal <paramref name="inward"/>.</summary>
    private static Plane Facing(Vector3 inward, Vector3 point)
    {
        var n = Vector3.Normalize(inward);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    /// <summary>
    /// What a camera at <paramref name="eye"/> looking along <paramref name="forward"/> sees with a vertical field of
    /// view of <paramref name="fovYDegrees"/> and width over height <paramref name="aspect"/>, between the near and far planes.
    /// </summary>
    public static ViewVolume Perspective(Vector3 eye, Vector3 forward, Vector3 up, float fovYDegrees, float aspect, float near, float far)
    {
        var f = Vector3.Normalize(forward);
        var right = Vector3.Normalize(Vector3.Cross(f, up));
        var u = Vector3.Cross(right, f);
        float tv = MathF.Tan(fovYDegrees * MathF.PI / 360), th = tv * aspect;
        return new ViewVolume(
            Facing(f, eye + f * near),
            Facing(-f, eye + f * far),
            Facing(f * th + right, eye),
            Facing(f * th - right, eye),
            Facing(f * tv + u, eye),
            Facing(f * tv - u, eye));
    }

    /// <summary>
    /// A box around <paramref name="center"/>: <paramref name="halfWidth"/> along <paramref name="right"/>,
    /// <paramref name="halfHeight"/> along <paramref name="up"/>, and from <paramref name="from"/> to <paramref name="to"/>
    /// along <paramref name="depth"/> (the axes need not be unit length but must be at right angles).
    /// </summary>
    public static ViewVolume Box(Vector3 center, Vector3 right, Vector3 up, Vector3 depth, float halfWidth, float halfHeight, float from, float to)
    {
        right = Vector3.Normalize(right); up = Vector3.Normalize(up); depth = Vector3.Normalize(depth);
        return new ViewVolume(
            Facing(right, center - right * halfWidth),
            Facing(-right, center + right * halfWidth),
            Facing(up, center - up * halfHeight),
            Facing(-up, center + up * halfHeight),
            Facing(depth, center + depth * from),
            Facing(-depth, center + depth * to));
    }

    /// <summary>Whether any of the axis-aligned box from <paramref name="min"/> to <paramref name="max"/> may lie inside (a box that only nearly does may count as inside).</summary>
    public bool Intersects(Vector3 min, Vector3 max)
        => Keeps(p0, min, max) && Keeps(p1, min, max) && Keeps(p2, min, max) && Keeps(p3, min, max) && Keeps(p4, min, max) && Keeps(p5, min, max);

    /// <summary>Like <see cref="Intersects(Vector3, Vector3)"/> for a box given in an object's own frame, placed in the world by <paramref name="model"/>.</summary>
    public bool Intersects(Vector3 min, Vector3 max, Matrix4x4 model)
    {
        var (wmin, wmax) = WorldBounds(min, max, model);
        return Intersects(wmin, wmax);
    }

    /// <summary>The world axis-aligned box holding a box given in an object's frame.</summary>
    public static (Vector3 Min, Vector3 Max) WorldBounds(Vector3 min, Vector3 max, Matrix4x4 model)
    {
        var c = Vector3.Transform((min + max) / 2, model);
        var e = (max - min) / 2;
        // Each world half-extent is the object's half-extents through the absolute rotation and scale.
        var h = new Vector3(
            MathF.Abs(model.M11) * e.X + MathF.Abs(model.M21) * e.Y + MathF.Abs(model.M31) * e.Z,
            MathF.Abs(model.M12) * e.X + MathF.Abs(model.M22) * e.Y + MathF.Abs(model.M32) * e.Z,
            MathF.Abs(model.M13) * e.X + MathF.Abs(model.M23) * e.Y + MathF.Abs(model.M33) * e.Z);
        return (c - h, c + h);
    }

    private static bool Keeps(Plane p, Vector3 min, Vector3 max)
    {
        // The box corner furthest along the plane's inward normal: if even it is outside, all of the box is.
        var corner = new Vector3(p.Normal.X >= 0 ? max.X : min.X, p.Normal.Y >= 0 ? max.Y : min.Y, p.Normal.Z >= 0 ? max.Z : min.Z);
        return Vector3.Dot(p.Normal, corner) + p.D >= 0;
    }
}
