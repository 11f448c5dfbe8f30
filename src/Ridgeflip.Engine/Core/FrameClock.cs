namespace Ridgeflip.Engine.Core;

/// <summary>
/// A clock the window host follows instead of the wall clock: it runs the game only in whole frames of the
/// headless length (1/60 s), as many as this clock asks each pass, so a run in a window steps exactly as it
/// would headless. A game sets one on <see cref="Runtime.FrameClock"/> for play that must replay bit for bit,
/// or to play a recording slower, faster or not at all while the window keeps drawing.
/// </summary>
public interface IFrameClock
{
    /// <summary>
    /// Called once per pass of the window loop, after input is polled and before any frame runs, with the
    /// wall seconds since the previous pass; returns how many frames to run in this pass (0 holds the game still).
    /// </summary>
    int FramesFor(double wallSeconds);
}

/// <summary>Whole headless frames at <see cref="Rate"/> times real time (0 stands still), carrying the remainder.</summary>
public sealed class PacedFrames : IFrameClock
{
    /// <summary>The frame length the clock counts in.</summary>
    public const double Frame = 1.0 / 60.0;

    /// <summary>The most frames one pass runs: after a stall the game slows down rather than leaping ahead.</summary>
    public const int MaxPerPass = 8;

    private double owed;

    /// <summary>Game seconds per wall second.</summary>
    public double Rate { get; set; } = 1;

    /// <inheritdoc />
    public int FramesFor(double wallSeconds)
    {
        if (!(wallSeconds > 0) || !(Rate > 0)) return 0;
        owed += Math.Min(wallSeconds, 0.25) * Rate;
        int n = (int)Math.Floor(owed / Frame + 1e-9);
        n = Math.Min(n, MaxPerPass);
        owed = Math.Max(0, owed - n * Frame);
        if (n == MaxPerPass) owed = Math.Min(owed, Frame);
        return n;
    }
}
