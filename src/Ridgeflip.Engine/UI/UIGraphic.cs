using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Engine.UI;

/// <summary>
/// A widget that draws into its object's <see cref="UIRect"/> (or its parent's rectangle when the object
/// has none). Graphics with <see cref="RaycastTarget"/> on take pointer presses: the topmost one under the
/// pointer gets them, and they reach the nearest <see cref="Button"/> on its object or above it.
/// </summary>
public abstract class UIGraphic : Component
{
    /// <summary>Colour of the graphic; its alpha multiplies with the opacity of enclosing groups.</summary>
    public Rgba Color = Rgba.White;

    /// <summary>Whether the graphic catches pointers (and so hides what lies below it from them).</summary>
    public bool RaycastTarget = true;

    /// <summary>The window rectangle the graphic was last drawn or hit-tested in.</summary>
    public PixelRect LastRect { get; internal set; }

    /// <summary>Draws the graphic.</summary>
    internal abstract void Paint(in UIPaint paint);
}

/// <summary>What a graphic needs to draw itself once.</summary>
internal readonly struct UIPaint
{
    public required PixelRect Rect { get; init; }
    /// <summary>Opacity from the enclosing groups.</summary>
    public required float Alpha { get; init; }
    /// <summary>Window pixels per reference pixel, including the visual scale of the object and its ancestors.</summary>
    public required float Scale { get; init; }
    public required IUIPainter Painter { get; init; }
    public required UIShapes.Scratch Scratch { get; init; }
}

/// <summary>Draws what the UI hands it; the raylib renderer implements it, tests record with it.</summary>
internal interface IUIPainter
{
    /// <summary>The measurer that matches <see cref="Text"/>.</summary>
    ITextMeasurer Measurer { get; }

    /// <summary>Filled triangles in window pixels, three vertices each.</summary>
    void Triangles(ReadOnlySpan<Vector2> vertices, Rgba color);

    /// <summary>One line of text with its top-left corner at <paramref name="topLeft"/>.</summary>
    void Text(string text, int start, int length, Vector2 topLeft, float fontSize, bool bold, Rgba color);

    /// <summary>Limits what follows to <paramref name="clip"/> (window pixels), or lifts the limit with null.</summary>
    void SetClip(PixelRect? clip) { }
}
