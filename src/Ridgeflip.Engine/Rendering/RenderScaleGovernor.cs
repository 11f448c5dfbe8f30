namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// Picks the share of the window's resolution the 3D pass is drawn at, so that drawing a frame stays within
/// <see cref="GoalMs"/>. It watches the time the drawing takes, smoothed over a few frames, and every
/// <see cref="Interval"/> frames steps the scale toward the one that would meet the goal (the cost of the
/// 3D pass goes with its pixel count, the square of the scale), never below <see cref="MinScale"/> nor above
/// <see cref="MaxScale"/>. When the load goes away the scale climbs back, a step at a time, as long as the
/// frames keep a margin under the goal.
/// </summary>
public sealed class RenderScaleGovernor
{
    /// <summary>The lowest scale the 3D pass may drop to (two thirds of the window keeps it sharp enough to read).</summary>
    public const float Floor = 0.67f;

    private double smoothed = double.NaN;
    private int sinceChange;

    /// <summary>Creates a governor with a goal in milliseconds.</summary>
    public RenderScaleGovernor(double goalMs, float minScale = Floor, float maxScale = 1f)
    {
        GoalMs = goalMs;
        MinScale = Math.Clamp(minScale, 0.1f, 1f);
        MaxScale = Math.Clamp(maxScale, MinScale, 1f);
        Scale = MaxScale;
    }

    /// <summary>The frame-time goal for drawing, in milliseconds.</summary>
    public double GoalMs { get; set; }
    /// <summary>The lowest scale allowed.</summary>
    public float MinScale { get; }
    /// <summary>The highest scale allowed.</summary>
    public float MaxScale { get; }
    /// <summary>Frames between two changes of scale (a change costs a new target, and the new cost needs a few frames to show).</summary>
    public int Interval { get; set; } = 12;
    /// <summary>The scale the next frame is drawn at.</summary>
    public float Scale { get; private set; }

    /// <summary>Starts over at full scale (a new window size, a new quality level).</summary>
    public void Reset()
    {
        Scale = MaxScale;
        smoothed = double.NaN;
        sinceChange = 0;
    }

    /// <summary>Reports how long the last frame took to draw; returns the scale for the next one.</summary>
    public float Observe(double drawMs)
    {
        if (!double.IsFinite(drawMs) || drawMs < 0) return Scale;
        smoothed = double.IsNaN(smoothed) ? drawMs : smoothed + (drawMs - smoothed) * 0.25;
        if (++sinceChange < Interval) return Scale;
        float wanted = Scale;
        if (smoothed > GoalMs * 1.05)
            wanted = Scale * (float)Math.Sqrt(GoalMs / smoothed);
        else if (smoothed < GoalMs * 0.8)
            wanted = Scale + 0.05f; // climb back gently: a jump up could overshoot the goal at once
        wanted = Math.Clamp(MathF.Round(wanted * 100f) / 100f, MinScale, MaxScale);
        if (wanted != Scale)
        {
            Scale = wanted;
            sinceChange = 0;
            // The old times were taken at the old scale; start the average again from the next frame.
            smoothed = double.NaN;
        }
        else sinceChange = Interval; // held: look again next frame
        return Scale;
    }
}
