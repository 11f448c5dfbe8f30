using System.Runtime.CompilerServices;
using System.Numerics;
using Ridgeflip.Engine.Core;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Ridgeflip.Engine.Physics;

/// <summary>
/// Conversions between the 3D transforms and the 2D solver. A world rotation is split into a turn about z
/// (what the solver simulates) and the rest (whatever off-plane tilt the object was given), so that
/// <c>rotation = AboutZ(angle) * rest</c> and the rest is carried through unchanged.
/// </summary>
internal static class PlaneMath
{
    public static AVec ToA(Vector3 v) => new(v.X, v.Y);
    public static AVec ToA(Vector2 v) => new(v.X, v.Y);
    public static Vector3 To3(AVec v, float z = 0f) => new(v.X, v.Y, z);

    public static Quaternion AboutZ(float angle) => new(0f, 0f, MathF.Sin(angle * 0.5f), MathF.Cos(angle * 0.5f));

    /// <summary>The turn about z of <paramref name="q"/> in (-pi, pi], and the rest of it.</summary>
    public static float Split(Quaternion q, out Quaternion rest)
    {
        float z = q.Z, w = q.W;
        if (z * z + w * w < 1e-10f)
        {
            // Upside down about an in-plane axis: no turn about z can be told apart, so keep it all as rest.
            rest = q;
            return 0f;
        }
        float angle = Wrap(2f * MathF.Atan2(z, w));
        var r = Quaternion.Normalize(MathX.Mul(AboutZ(-angle), q));
        // A pure turn about z leaves float noise; snap it so the common case stays exact.
        rest = MathF.Abs(r.X) < 1e-6f && MathF.Abs(r.Y) < 1e-6f ? Quaternion.Identity : r;
        return angle;
    }

    public static Quaternion Join(float angle, Quaternion rest)
        => rest.IsIdentity ? AboutZ(angle) : Quaternion.Normalize(MathX.Mul(AboutZ(angle), rest));

    /// <summary>An angle in (-pi, pi].</summary>
    public static float Wrap(float a)
    {
        const float twoPi = 2f * MathF.PI;
        a %= twoPi;
        if (a > MathF.PI) a -= twoPi;
        else if (a <= -MathF.PI) a += twoPi;
        return a;
    }

    /// <summary><paramref name="angle"/> plus the whole turns that bring it closest to <paramref name="reference"/> (the solver's angle is continuous).</summary>
    public static float Near(float angle, float reference) => reference + Wrap(angle - reference);

    /// <summary>
    /// Two numbers that change whenever any transform from <paramref name="t"/> up to (not including)
    /// <paramref name="stop"/> changes: the sum of their version counters (exact, since each only grows) and a
    /// hash of which objects form the chain (for re-parenting).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ChainStamp Stamp(Transform t, Transform? stop)
    {
        long sum = 0, ident = 17;
        Transform? x = t;
        for (; x != null && x != stop; x = x.Parent)
        {
            sum += x.Version;
            ident = unchecked(ident * 31 + x.Owner.InstanceId);
        }
        return new ChainStamp(sum, ident, x == stop);
    }
}

/// <summary>See <see cref="PlaneMath.Stamp"/>.</summary>
internal readonly record struct ChainStamp(long Sum, long Ident, bool ReachedStop);
