using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Rendering;

/// <summary>Primitive shapes, each one unit across and centred on the object.</summary>
public enum Shape
{
    /// <summary>A unit cube.</summary>
    Box,
    /// <summary>A unit square in the x-z plane, facing up.</summary>
    Plane,
    /// <summary>A unit cylinder along y.</summary>
    Cylinder,
    /// <summary>A unit sphere.</summary>
    Sphere,
}

/// <summary>
/// Draws a primitive <see cref="Shape"/>, or a <see cref="Mesh"/> built in code, at the object's world pose
/// and scale, lit by the sun, tinted by <see cref="Color"/> (times the mesh's vertex colours).
/// </summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The primitive to draw when no mesh is set.</summary>
    public Shape Shape;

    /// <summary>Tint; alpha below 255 draws it see-through after the solid ones.</summary>
    public Rgba Color = Rgba.White;

    /// <summary>Whether it throws a shadow into the sun's shadow map (quality 2).</summary>
    public bool CastShadows = true;

    /// <summary>A mesh built in code; when set it replaces <see cref="Shape"/>.</summary>
    public MeshData? Mesh;
}
