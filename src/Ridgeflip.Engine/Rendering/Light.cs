using System.Numerics;
using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// A directional light, like the sun: it shines along its transform's forward (+z local) axis with
/// <see cref="Color"/> times <see cref="Intensity"/>, and adds <see cref="Ambient"/> everywhere so faces
/// turned away are not black. The first enabled light lights the scene.
/// </summary>
public sealed class Light : Component
{
    /// <summary>Colour of the direct light.</summary>
    public Rgba Color = new(255, 250, 238);
    /// <summary>Multiplier of the direct light.</summary>
    public float Intensity = 1f;
    /// <summary>Light that reaches every face regardless of direction.</summary>
    public Rgba Ambient = new(96, 104, 124);

    /// <summary>The world direction the light travels in.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The light that lights the scene: the first enabled one, or null.</summary>
    public static Light? Main(Runtime runtime)
    {
        var all = runtime.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Light l && l.IsActiveAndEnabled) return l;
        return null;
    }
}
