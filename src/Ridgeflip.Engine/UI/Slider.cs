using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill image (horizontal fill)
/// and, optionally, a handle moved along the slider's rectangle. Dragging is left to interactive sliders
/// built on it; the level's progress bar only shows.
/// </summary>
public sealed class Slider : Component
{
    /// <summary>Lowest value.</summary>
    public float MinValue;
    /// <summary>Highest value.</summary>
    public float MaxValue = 1f;
    /// <summary>The value, kept within the range.</summary>
    public float Value { get => value; set => this.value = Math.Clamp(value, MinValue, Math.Max(MinValue, MaxValue)); }
    [ContentField] private float value;
    /// <summary>The image whose fill shows the value.</summary>
    public Image? Fill;
    /// <summary>A marker placed at the value along the slider (anchored by its x anchors).</summary>
    public UIRect? Handle;

    /// <summary>The value as a fraction of the range.</summary>
    public float Normalized => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <inheritdoc />
    protected internal override void LateUpdate()
    {
        float t = Normalized;
        if (Fill != null) Fill.FillAmount = t;
        if (Handle != null)
        {
            Handle.AnchorMin = new System.Numerics.Vector2(t, Handle.AnchorMin.Y);
            Handle.AnchorMax = new System.Numerics.Vector2(t, Handle.AnchorMax.Y);
        }
    }
}
