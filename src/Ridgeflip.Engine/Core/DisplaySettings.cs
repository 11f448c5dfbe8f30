namespace Ridgeflip.Engine.Core;

/// <summary>
/// What the game wants of its window: full screen or not, and the size of the window when it is not full
/// screen. The game sets these; the window host applies them before the next frame and writes back what the
/// player changed with the window itself (F11, dragging the border), so both sides read one truth. Without a
/// window (headless runs, tests) nothing applies them and they simply hold the wish.
/// </summary>
public sealed class DisplaySettings
{
    /// <summary>The smallest window the game lays out well.</summary>
    public const int MinWidth = 640, MinHeight = 360;

    private int width, height;

    /// <summary>True for a borderless window covering the monitor.</summary>
    public bool FullScreen { get; set; }

    /// <summary>Wanted window width in pixels while not full screen; 0 leaves the window as it is.</summary>
    public int Width => width;

    /// <summary>Wanted window height in pixels while not full screen; 0 leaves the window as it is.</summary>
    public int Height => height;

    /// <summary>Counts size requests, so the host applies a request once and a window the player resized stays as the player left it.</summary>
    public int SizeRequests { get; private set; }

    /// <summary>Asks for a window of this size (kept to at least <see cref="MinWidth"/> x <see cref="MinHeight"/>).</summary>
    public void RequestSize(int w, int h)
    {
        width = Math.Max(MinWidth, w);
        height = Math.Max(MinHeight, h);
        SizeRequests++;
    }

    /// <summary>The host reports the size the window has now (no new request is made).</summary>
    public void ReportSize(int w, int h)
    {
        width = w;
        height = h;
    }
}
