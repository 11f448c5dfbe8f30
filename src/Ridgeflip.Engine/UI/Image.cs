using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Engine.UI;

/// <summary>How an <see cref="Image"/> shows less than all of itself.</summary>
public enum FillMethod
{
    /// <summary>Always whole; <see cref="Image.FillAmount"/> is ignored.</summary>
    None,
    /// <summary>Cut by a vertical line moving away from the left (or right) edge.</summary>
    Horizontal,
    /// <summary>Cut by a horizontal line moving away from the bottom (or top) edge.</summary>
    Vertical,
    /// <summary>Swept by a clock hand turning about the centre from the origin side.</summary>
    Radial360,
}

/// <summary>Where a fill starts.</summary>
public enum FillOrigin
{
    /// <summary>Left for horizontal fills, bottom for vertical ones, top (twelve o'clock) for radial ones.</summary>
    Default,
    /// <summary>The left edge (radial: nine o'clock).</summary>
    Left,
    /// <summary>The right edge (radial: three o'clock).</summary>
    Right,
    /// <summary>The bottom edge (radial: six o'clock).</summary>
    Bottom,
    /// <summary>The top edge (radial: twelve o'clock).</summary>
    Top,
}

/// <summary>
/// A solid, optionally rounded rectangle, the panel and bar of the UI. <see cref="FillAmount"/> with a
/// <see cref="FillMethod"/> shows only part of it (bars, timers); amounts outside 0..1 count as the nearest end.
/// A <see cref="Button"/> on the same object tints it by its state.
/// </summary>
public sealed class Image : UIGraphic
{
    /// <summary>Name of a sprite to draw; sprites are not drawn yet, the image is solid.</summary>
    public string Sprite = "";

    /// <summary>Corner radius in reference pixels (limited to half the shorter side, which gives a pill or a circle).</summary>
    public float CornerRadius;

    /// <summary>How much of the image shows, 0..1, when <see cref="FillMethod"/> is not None.</summary>
    public float FillAmount = 1f;

    /// <summary>How the fill cuts the image.</summary>
    public FillMethod FillMethod;

    /// <summary>Where the fill starts.</summary>
    public FillOrigin FillOrigin;

    /// <summary>Direction of a radial fill on screen.</summary>
    public bool RadialClockwise = true;

    /// <summary>The tint of the button state, set by a <see cref="Button"/> on the same object.</summary>
    internal Rgba StateTint = Rgba.White;

    internal override void Paint(in UIPaint paint)
    {
        var color = (Color * StateTint).Fade(paint.Alpha);
        if (color.A == 0) return;
        int n = UIShapes.Build(paint.Rect, CornerRadius * paint.Scale, FillMethod, FillAmount, FillOrigin, RadialClockwise, paint.Scratch);
        if (n > 0) paint.Painter.Triangles(paint.Scratch.Triangles.AsSpan(0, n), color);
    }
}
