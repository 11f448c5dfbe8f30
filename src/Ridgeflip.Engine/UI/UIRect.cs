using System.Numerics;
using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.UI;

/// <summary>
/// An anchored rectangle. Its parent rectangle is that of the nearest ancestor with a <see cref="UIRect"/>,
/// or the canvas (the whole window) when there is none; objects in between without a rectangle pass their
/// parent's rectangle through unchanged.
/// <para>
/// Coordinates follow the usual UI maths with <b>y measured upward</b>: anchors and pivot are fractions of
/// the parent rectangle from its bottom-left corner ((0, 0) bottom-left, (1, 1) top-right), and a positive
/// <see cref="AnchoredPosition"/>.Y moves the rectangle up. Sizes and offsets are in reference pixels of the
/// canvas. The anchor corners are placed in the parent; the rectangle spans them plus <see cref="SizeDelta"/>
/// (so with equal anchors it is exactly <see cref="SizeDelta"/> large), and its pivot sits at the anchors'
/// pivot point plus <see cref="AnchoredPosition"/>.
/// </para>
/// <para>
/// The object's local scale (x and y) scales the rectangle and everything below it about the pivot, which
/// press animations and pop-ins use. Rotation is not applied to UI. <see cref="ScreenRect"/> gives the result
/// in window pixels with a top-left origin, for drawing and hit testing.
/// </para>
/// </summary>
public sealed class UIRect : Component
{
    /// <summary>Lower-left anchor, as fractions of the parent rectangle (y up).</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor, as fractions of the parent rectangle (y up).</summary>
    public Vector2 AnchorMax = new(0.5f, 0.5f);

    /// <summary>The point the rectangle is placed by and scales about, as fractions of itself (y up).</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchors' pivot point, in reference pixels (y up).</summary>
    public Vector2 AnchoredPosition;

    /// <summary>Size added to the span between the anchors, in reference pixels.</summary>
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Extra scale about the pivot set by widgets (a button's press), on top of the local scale.</summary>
    internal float VisualScale = 1f;

    /// <summary>Stretches the rectangle over its whole parent, inset by <paramref name="inset"/> reference pixels on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
    }

    /// <summary>Fixes the rectangle to <paramref name="size"/> reference pixels around one anchor point (pivot at the same fractions).</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = position;
    }

    /// <summary>The rectangle in window pixels (top-left origin), computed now from the parent chain and the current window size.</summary>
    public PixelRect ScreenRect => UIFrame.Of(Owner).ToScreen();

    /// <summary>Places this rectangle inside <paramref name="parent"/>.</summary>
    internal UIFrame Layout(in UIFrame parent)
    {
        Vector2 span = parent.Max - parent.Min;
        Vector2 aMin = parent.Min + AnchorMin * span;
        Vector2 aMax = parent.Min + AnchorMax * span;
        Vector2 size = Vector2.Max(Vector2.Zero, aMax - aMin + SizeDelta * parent.CanvasScale);
        Vector2 pivotAt = aMin + (aMax - aMin) * Pivot + AnchoredPosition * parent.CanvasScale;
        Vector2 min = pivotAt - size * Pivot;

        var ls = Transform.LocalScale;
        var scale = new Vector2(ls.X, ls.Y) * VisualScale;
        return new UIFrame
        {
            Min = min,
            Max = min + size,
            // Scaling about the pivot: p -> pivot + (p - pivot) * scale, then the parent's own mapping.
            Scale = parent.Scale * scale,
            Offset = parent.Offset + parent.Scale * (pivotAt * (Vector2.One - scale)),
            CanvasScale = parent.CanvasScale,
            ScreenHeight = parent.ScreenHeight,
        };
    }
}

/// <summary>
/// A laid-out rectangle: <see cref="Min"/>..<see cref="Max"/> in its parent's layout space (pixels, y up
/// from the window's bottom edge), and the mapping of that space to the window (<c>Offset + Scale * p</c>)
/// that the scales of the ancestors and the object itself add up to.
/// </summary>
internal struct UIFrame
{
    public Vector2 Min, Max;
    public Vector2 Offset, Scale;
    public float CanvasScale;
    public float ScreenHeight;

    public static UIFrame Screen(Vector2 screen, Vector2 reference) => new()
    {
        Min = Vector2.Zero,
        Max = screen,
        Offset = Vector2.Zero,
        Scale = Vector2.One,
        CanvasScale = Canvas.ScaleFor(screen, reference),
        ScreenHeight = screen.Y,
    };

    /// <summary>The frame of an object, walking up to its canvas (or the window when it has none).</summary>
    public static UIFrame Of(SceneObject o)
    {
        var canvas = o.GetComponent<Canvas>();
        if (canvas != null) return Screen(o.Runtime.ScreenSize, canvas.ReferenceResolution);
        var parent = o.Transform.Parent;
        var pf = parent == null ? Screen(o.Runtime.ScreenSize, Canvas.DefaultReference) : Of(parent.Owner);
        var rect = o.GetComponent<UIRect>();
        return rect == null ? pf : rect.Layout(pf);
    }

    public readonly PixelRect ToScreen()
    {
        Vector2 a = Offset + Scale * Min, b = Offset + Scale * Max;
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X);
        float y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        return new PixelRect(x0, ScreenHeight - y1, x1 - x0, y1 - y0);
    }

    /// <summary>The smaller magnitude of the visual scale, for sizes that scale uniformly (fonts, corner radii).</summary>
    public readonly float UniformScale => MathF.Min(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));
}
