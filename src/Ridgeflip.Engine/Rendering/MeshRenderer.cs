using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Rendering;

/// <summary>Primitive shapes a <see cref="MeshRenderer"/> draws, each one unit across and centred on the object.</summary>
public enum Shape
{
    /// <summary>A 1 x 1 x 1 cube.</summary>
    Box,
    /// <summary>A 1 x 1 square in the x-z plane facing +y.</summary>
    Plane,
    /// <summary>A cylinder of diameter 1 and height 1 along y.</summary>
    Cylinder,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
}

/// <summary>Draws a lit primitive at the object's world pose, stretched by its world scale.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The primitive drawn.</summary>
    public Shape Shape;
    /// <summary>Surface colour (alpha below 255 blends with what is behind).</summary>
    public Rgba Color = Rgba.White;
}
