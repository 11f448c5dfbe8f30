using System.Numerics;

namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// Turns a mesh's triangle list into shared vertices and an index list. Built meshes repeat every corner a
/// neighbouring triangle shares (a quad's diagonal, the next segment's edge); a software rasteriser shades each
/// vertex it is sent on one thread, so sending a corner once instead of up to six times is most of the cost of
/// the vertex stage. Only corners equal in every attribute are merged, so the drawing is the same. The buffers
/// are kept from one mesh to the next: pieces of track come into view while riding, and welding them must not
/// leave garbage behind.
/// </summary>
internal sealed class VertexWelder
{
    /// <summary>The most vertices a 16-bit index list can address.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    // Sized for a long piece of track from the start, so the pieces that come into view while riding find room.
    private readonly Dictionary<Corner, ushort> firstOf = new(32768);
    private ushort[] indices = new ushort[3 * 32768];
    private int[] distinct = new int[32768];
    private int corners, distinctCount;

    /// <summary>For each corner of the last welded mesh, in order, the index of its vertex among <see cref="Distinct"/>.</summary>
    public ReadOnlySpan<ushort> Indices => indices.AsSpan(0, corners);

    /// <summary>The places in the mesh's lists of the distinct corners of the last welded mesh.</summary>
    public ReadOnlySpan<int> Distinct => distinct.AsSpan(0, distinctCount);

    /// <summary>Welds <paramref name="data"/>; false (and nothing to read) when its distinct corners are more than 16-bit indices reach.</summary>
    public bool Weld(MeshData data)
    {
        int n = data.Positions.Count;
        firstOf.Clear();
        if (indices.Length < n) indices = new ushort[n];
        if (distinct.Length < Math.Min(n, MaxVertices)) distinct = new int[Math.Min(n, MaxVertices)];
        corners = distinctCount = 0;
        for (int i = 0; i < n; i++)
        {
            var key = new Corner(data.Positions[i], data.Normals[i], data.Colors[i], data.GlowAt(i), data.ShadeAt(i));
            if (!firstOf.TryGetValue(key, out var at))
            {
                if (distinctCount == MaxVertices) { distinctCount = 0; return false; }
                at = (ushort)distinctCount;
                firstOf.Add(key, at);
                distinct[distinctCount++] = i;
            }
            indices[i] = at;
        }
        corners = n;
        return true;
    }

    private readonly record struct Corner(Vector3 Position, Vector3 Normal, Rgba Color, float Glow, Vector2 Shade);
}
