using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Engine.UI;

/// <summary>The look a button currently has.</summary>
public enum ButtonState
{
    /// <summary>Idle.</summary>
    Normal,
    /// <summary>The mouse is over it.</summary>
    Hover,
    /// <summary>Held by a pointer that is over it (or by a scripted press).</summary>
    Pressed,
    /// <summary>Not interactable (itself or through a <see cref="UIGroup"/>).</summary>
    Disabled,
}

/// <summary>
/// Reacts to pointers that reach it through a ray-blocking graphic on its object or below it. A press
/// raises <see cref="OnPress"/> when the first pointer goes down on it; <see cref="OnRelease"/> follows
/// when the last one lets go (wherever that happens, so hold buttons always end), and <see cref="OnClick"/>
/// as well when that release happens over the button: dragging off before letting go cancels the click.
/// A button that stops being interactable or active while held is released without a click. Events are
/// delivered by <see cref="UISystem"/> after the pointer pass, before the fixed steps: C# handlers first,
/// then the content bindings in order.
/// <para>
/// The state tints the <see cref="Image"/> on the same object (multiplying its colour) and a press shrinks
/// the object about its pivot by <see cref="PressScale"/>; both ease over <see cref="EaseTime"/> of
/// unscaled time, so menus react while the game is paused.
/// </para>
/// </summary>
public sealed class Button : Component
{
    /// <summary>False makes the button ignore pointers and show <see cref="DisabledTint"/>.</summary>
    public bool Interactable = true;

    /// <summary>Tint when idle.</summary>
    public Rgba NormalTint = Rgba.White;
    /// <summary>Tint while the mouse is over it.</summary>
    public Rgba HoverTint = new(232, 236, 242);
    /// <summary>Tint while pressed.</summary>
    public Rgba PressedTint = new(196, 200, 208);
    /// <summary>Tint while not interactable.</summary>
    public Rgba DisabledTint = new(190, 190, 190, 140);
    /// <summary>Seconds a change of look takes.</summary>
    public float EaseTime = 0.08f;
    /// <summary>Scale while pressed (1 for none).</summary>
    public float PressScale = 0.94f;
    /// <summary>Scale while the keys or the pad have the focus on it.</summary>
    public float FocusScale = 1.07f;
    /// <summary>
    /// The main action of its screen: Enter or the pad's bottom face button clicks it while no button has the
    /// focus, so a dialog's obvious answer needs no Tab first.
    /// </summary>
    public bool IsDefault;

    /// <summary>Calls made when a press and release both happen over the button.</summary>
    public List<UIBinding> OnClick = new();
    /// <summary>Calls made when the button goes down.</summary>
    public List<UIBinding> OnPress = new();
    /// <summary>Calls made when the button comes up again.</summary>
    public List<UIBinding> OnRelease = new();

    /// <summary>Raised with each click, before the <see cref="OnClick"/> bindings.</summary>
    public event Action? Clicked;
    /// <summary>Raised with each press, before the <see cref="OnPress"/> bindings.</summary>
    public event Action? Pressed;
    /// <summary>Raised with each release, before the <see cref="OnRelease"/> bindings.</summary>
    public event Action? Released;

    // Pointer bookkeeping, owned by UISystem.
    internal int Holds;
    internal bool ScriptHeld;
    internal bool HolderOver;
    internal bool Hovered;
    internal bool Focused;
    internal bool GroupInteractable = true;
    internal int SeenStamp = -1;

    private Vector4 tint = Vector4.One;
    private float scale = 1f;

    /// <summary>True while a pointer or a scripted press holds the button down.</summary>
    public bool IsHeld => Holds > 0 || ScriptHeld;

    /// <summary>The look the button is heading for.</summary>
    public ButtonState State =>
        !Interactable || !GroupInteractable ? ButtonState.Disabled
        : IsHeld && (ScriptHeld || HolderOver) ? ButtonState.Pressed
        : Hovered ? ButtonState.Hover
        : ButtonState.Normal;

    /// <summary>Clicks the button from code (a countdown that presses it, a keyboard shortcut): the same handlers and bindings as a pointer click.</summary>
    public void Click() => Fire(ButtonEvent.Click);

    internal void Fire(ButtonEvent kind)
    {
        var (handler, bindings) = kind switch
        {
            ButtonEvent.Press => (Pressed, OnPress),
            ButtonEvent.Release => (Released, OnRelease),
            _ => (Clicked, OnClick),
        };
        if (handler != null)
        {
            try { handler(); }
            catch (Exception ex) { Log.Error($"{ex.GetType().Name} in a {kind} handler of button '{Owner.Path}': {ex.Message}"); }
        }
        if (bindings == null) return;
        for (int i = 0; i < bindings.Count; i++) bindings[i]?.Invoke();
    }

    /// <summary>Eases the tint and press scale toward the current state.</summary>
    internal void Animate(float dt)
    {
        var state = State;
        var target = (state switch
        {
            ButtonState.Disabled => DisabledTint,
            ButtonState.Pressed => PressedTint,
            ButtonState.Hover => HoverTint,
            _ => NormalTint,
        }).ToVector4();
        // The key focus also grows the button a little, so it can be told apart from a mouse hover at a glance.
        float targetScale = state == ButtonState.Pressed ? PressScale : Focused ? FocusScale : 1f;
        float k = EaseTime <= 0 ? 1f : Math.Clamp(dt / EaseTime, 0f, 1f);
        tint = Vector4.Lerp(tint, target, k);
        scale += (targetScale - scale) * k;
        if (Vector4.DistanceSquared(tint, target) < 1e-6f) tint = target;
        if (MathF.Abs(scale - targetScale) < 1e-4f) scale = targetScale;
        Apply();
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        // Start from the look the button has now rather than easing in from whatever it showed when it was hidden.
        tint = (Interactable ? NormalTint : DisabledTint).ToVector4();
        scale = 1f;
        Apply();
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        Hovered = HolderOver = false;
        tint = Vector4.One;
        scale = 1f;
        Apply();
    }

    private void Apply()
    {
        var image = Owner.GetComponent<Image>();
        if (image != null)
            image.StateTint = new Rgba(ToByte(tint.X), ToByte(tint.Y), ToByte(tint.Z), ToByte(tint.W));
        var rect = Owner.GetComponent<UIRect>();
        if (rect != null) rect.VisualScale = scale;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>What happened to a button.</summary>
internal enum ButtonEvent { Press, Release, Click }
