using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// A soft dark patch on the ground straight below the object, drawn at the quality levels without a sun
/// shadow map (0 and 1): it fades and shrinks as the object rises, and is gone past <see cref="MaxHeight"/>.
/// The ground is found by a ray down through the physics, past the layers in <see cref="IgnoreLayers"/>
/// (the object's own parts).
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Half-length of the patch along the ground, in metres.</summary>
    public float Radius = 1.1f;
    /// <summary>Half-width of the patch across the riding plane, in metres.</summary>
    public float Depth = 0.45f;
    /// <summary>Darkness right on the ground, 0 to 1.</summary>
    public float Opacity = 0.55f;
    /// <summary>Height above the ground at which the patch has faded out, in metres.</summary>
    public float MaxHeight = 6f;
    /// <summary>Layers the ray passes through.</summary>
    public List<string> IgnoreLayers = new();

    private int? rayMask;

    // Worked out on first use, once content has set the list, so drawing allocates nothing.
    internal int RayMask => rayMask ??= ~Layers.Mask([.. IgnoreLayers]);
}
