using System.Numerics;

namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// Turns a mesh's triangle list into shared vertices and an index list. Built meshes repeat every corner a
/// neighbouring triangle shares (a quad's diagonal, the next segment's edge); a software rasteriser shades each
/// vertex it is sent on one thread, so sending a corner once instead of up to six times is most of the cost of
/// the vertex stage. Only corners equal in every attribute are merged, so the drawing is the same.
/// </summary>
internal static class VertexWelder
{
    /// <summary>The most vertices a 16-bit index list can address.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    /// <summary>
    /// For each corner of <paramref name="data"/> (in order) the index of the first equal corner among the
    /// distinct ones, and those distinct corners' places in the original lists; null when the distinct
    /// corners are more than 16-bit indices reach.
    /// </summary>
    public static (ushort[] Indices, int[] Distinct)? Weld(MeshData data)
    {
        int n = data.Positions.Count;
        var firstOf = new Dictionary<Corner, ushort>(Math.Min(n, MaxVertices));
        var indices = new ushort[n];
        var distinct = new List<int>(Math.Min(n, MaxVertices));
        for (int i = 0; i < n; i++)
        {
            var key = new Corner(data.Positions[i], data.Normals[i], data.Colors[i], data.GlowAt(i));
            if (!firstOf.TryGetValue(key, out var at))
            {
                if (distinct.Count == MaxVertices) return null;
                at = (ushort)distinct.Count;
                firstOf.Add(key, at);
                distinct.Add(i);
            }
            indices[i] = at;
        }
        return (indices, distinct.ToArray());
    }

    private readonly record struct Corner(Vector3 Position, Vector3 Normal, Rgba Color, float Glow);
}
