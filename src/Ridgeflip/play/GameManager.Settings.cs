namespace Ridgeflip;

public partial class GameManager
{
    /// <summary>After the settings closed over the pause panel: nearly frozen again while the pause panel shows, else running.</summary>
    public void TimeScaleToZeroIfPaused() => Engine.Core.Time.TimeScale = IsPaused ? 0.001f : 1f;
}
