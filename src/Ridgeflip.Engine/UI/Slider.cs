using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill image (horizontal fill)
/// and, optionally, a handle moved along the slider's rectangle. With a <see cref="Button"/> on the same
/// object the player sets it: while the button is held the value follows the mouse across the slider's
/// width, and each change calls <see cref="OnValueChanged"/> with the new value (a Float binding's constant
/// is replaced by the value). Without a button it only shows (a progress bar).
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

    /// <summary>Calls made with the new value when the player moves the slider.</summary>
    public List<UIBinding> OnValueChanged = new();

    /// <summary>Raised with the new value after the <see cref="OnValueChanged"/> calls, for sliders built in code.</summary>
    public event Action<float>? Changed;

    /// <summary>Sets the value as the player would: the <see cref="OnValueChanged"/> calls follow when it changes.</summary>
    public void SetValueFromPlayer(float v)
    {
        float before = value;
        Value = v;
        if (value == before) return;
        foreach (var b in OnValueChanged)
        {
            if (b == null) continue;
            float keep = b.FloatArg;
            b.FloatArg = value;
            try { b.Invoke(); } finally { b.FloatArg = keep; }
        }
        Changed?.Invoke(value);
    }

    private Button? pressSource;

    /// <inheritdoc />
    protected internal override void Start()
    {
        // A quick click can go down and up between two frames, so the button is never seen held: its press
        // still puts the value where the pointer went down.
        pressSource = GetComponent<Button>();
        if (pressSource != null) pressSource.Pressed += OnPressed;
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        if (pressSource != null) pressSource.Pressed -= OnPressed;
        pressSource = null;
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (GetComponent<Button>() is not { IsHeld: true }) return;
        FollowPointer();
    }

    // Only the mouse says where: a press from the keys leaves the value where it is.
    private void OnPressed()
    {
        if (Runtime.Input.MousePressed) FollowPointer();
    }

    private void FollowPointer()
    {
        if (GetComponent<Button>() is not { Interactable: true } || GetComponent<UIRect>() is not { } rect) return;
        var r = rect.ScreenRect;
        if (r.Width <= 0) return;
        float t = Math.Clamp((Runtime.Input.MousePosition.X - r.X) / r.Width, 0f, 1f);
        SetValueFromPlayer(MinValue + t * (MaxValue - MinValue));
    }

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
