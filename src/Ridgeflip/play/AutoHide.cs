using Ridgeflip.Engine.Core;

namespace Ridgeflip;

/// <summary>Hides its object a while after it is shown (notifications that pop up and go).</summary>
public class AutoHide : Component
{
    /// <summary>Seconds shown.</summary>
    public float seconds = 1.2f;
    /// <summary>Count real time, so the notice also goes while the game is paused.</summary>
    public bool unscaled;
    private float left;

    /// <inheritdoc />
    protected override void OnEnable() => left = seconds;

    /// <inheritdoc />
    protected override void Update()
    {
        left -= unscaled ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.DeltaTime;
        if (left <= 0) Owner.SetActive(false);
    }
}
