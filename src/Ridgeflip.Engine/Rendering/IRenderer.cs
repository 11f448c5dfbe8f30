using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// Draws a runtime's scene and UI. The host calls <see cref="Render"/> once per frame after
/// <see cref="Runtime.Frame"/>; game code never draws directly.
/// </summary>
public interface IRenderer : IDisposable
{
    /// <summary>True when frames reach a window.</summary>
    bool IsWindowed { get; }

    /// <summary>Draws the frame: the active camera's view of the scene, then every canvas.</summary>
    void Render(Runtime runtime);

    /// <summary>Writes the last drawn frame as a PNG (creating its folder); false when there is nothing to save or writing failed.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Measures text as this renderer draws it; the UI lays text out with it.</summary>
    ITextMeasurer Text { get; }
    /// <summary>The 3D pass's share of the window's resolution in the last frame (1 when drawn at full size).</summary>
    float RenderScale => 1f;
    /// <summary>Draw calls the last frame issued.</summary>
    int DrawCalls => 0;
}

/// <summary>
/// The renderer of headless runs and tests: draws nothing and saves no screenshots, but measures text
/// with typical character widths so that layout still behaves.
/// </summary>
public sealed class NullRenderer : IRenderer
{
    /// <inheritdoc />
    public bool IsWindowed => false;

    /// <inheritdoc />
    public ITextMeasurer Text { get; } = new ApproximateTextMeasurer();

    /// <summary>Does nothing: there is no window to draw to.</summary>
    public void Render(Runtime runtime) { }

    /// <summary>Always false: a headless run has no pixels.</summary>
    public bool SaveScreenshot(string path) => false;

    /// <inheritdoc />
    public void Dispose() { }
}
