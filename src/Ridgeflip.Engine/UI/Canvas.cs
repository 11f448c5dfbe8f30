using System.Numerics;
using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.UI;

/// <summary>
/// The root of a screen-space UI. Its rectangle is the whole window; the objects below it are laid out
/// against a reference resolution (1920x1080 by default) and scaled by <see cref="ScaleFactor"/>, the
/// smaller of the two axis ratios, so nothing is cut off at other aspect ratios: anchors stretch to the
/// real window while sizes and offsets keep their proportions.
/// <para>
/// Canvases draw in ascending <see cref="SortOrder"/> (ties in creation order); inside a canvas, objects
/// draw in hierarchy order, later siblings on top. A canvas nested under another one draws as its own
/// root, in its own sort order.
/// </para>
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The resolution UI content is authored against.</summary>
    public static readonly Vector2 DefaultReference = new(1920, 1080);

    /// <summary>Draw order among canvases: higher draws on top and receives the pointer first.</summary>
    public int SortOrder;

    /// <summary>False keeps the keys from moving the focus onto this canvas's buttons (a play HUD whose arrows drive).</summary>
    public bool Navigable = true;

    /// <summary>The resolution sizes and offsets are written in (reference pixels).</summary>
    public Vector2 ReferenceResolution = DefaultReference;

    /// <summary>Window pixels per reference pixel for the current window size.</summary>
    public float ScaleFactor => ScaleFor(Owner.Runtime.ScreenSize, ReferenceResolution);

    /// <summary>The canvas rectangle: the whole window.</summary>
    public PixelRect ScreenRect => new(0, 0, Owner.Runtime.ScreenSize.X, Owner.Runtime.ScreenSize.Y);

    /// <summary>Window pixels per reference pixel: the smaller axis ratio, so the reference area always fits.</summary>
    public static float ScaleFor(Vector2 screen, Vector2 reference)
    {
        if (reference.X <= 0 || reference.Y <= 0) return 1f;
        return MathF.Max(0f, MathF.Min(screen.X / reference.X, screen.Y / reference.Y));
    }
}
