using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>The loading screen's fill bar: fills in about 1.25 s each time the screen comes up.</summary>
public class FillLoading : Component
{
    /// <summary>The bar image (its fill amount goes 0 to 1).</summary>
    public Image? bar;

    /// <summary>The bar's current fill.</summary>
    public float Fill => bar?.FillAmount ?? 0f;

    // Restarting on every show (not only the first) gives every scene change a bar that moves.
    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (bar != null) bar.FillAmount = 0f;
        CancelInvoke(nameof(loading));
        InvokeRepeating(nameof(loading), 0f, 0.01f);
    }

    /// <summary>One step of the bar.</summary>
    public void loading()
    {
        if (bar == null) { CancelInvoke(nameof(loading)); return; }
        bar.FillAmount += 0.008f;
        if (bar.FillAmount > 0.99f) CancelInvoke(nameof(loading));
    }
}
