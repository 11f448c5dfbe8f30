using System.Globalization;
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The keys part of the settings: each action with its two keys and its gamepad buttons. Pressing a key box
/// waits for the next key ("press a key"); Esc cancels and Backspace empties the box. A key already used by
/// another action moves here, and the line under the list says which action lost it. Reset puts every key
/// back to the defaults.
/// </summary>
public class KeyBindingPanel : Component
{
    private static KeyBindingPanel? capturing;
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly Text?[,] boxes = new Text?[KeyBindings.Actions.Length, KeyBindings.Slots];
    private Text? status;
    private GameAction captureAction;
    private int captureSlot;
    private long captureFrame;

    /// <summary>True while a key box waits for a key; the menus and the pause key leave the keys alone then.</summary>
    public static bool Capturing => (capturing != null && capturing.Owner.ActiveInHierarchy)
        || (Runtime.HasCurrent && endedFrame == Runtime.Current.Time.FrameCount); // the key that ended it is spent

    private static long endedFrame = -1;

    /// <summary>No box waits for a key (a fresh run).</summary>
    public static void ResetStatics()
    {
        capturing = null;
        endedFrame = -1;
    }

    /// <summary>The line under the list (prompts and conflict warnings).</summary>
    public string Status => status?.Content ?? "";

    /// <inheritdoc />
    protected override void Awake() => Build();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Refresh();
        if (status != null) status.Content = "Choose a box, then press a key.";
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (ReferenceEquals(capturing, this)) capturing = null;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(capturing, this)) capturing = null;
    }

    /// <summary>Starts waiting for a key for one box.</summary>
    public void Capture(GameAction action, int slot)
    {
        capturing = this;
        captureAction = action;
        captureSlot = slot;
        // The press that chose the box (Enter on a focused box) must not become its key.
        captureFrame = Runtime.Time.FrameCount;
        Refresh();
        if (boxes[(int)action, slot] is { } box) box.Content = "...";
        if (status != null) status.Content = "Press a key for " + KeyBindings.Label(action) + " (Esc cancels, Backspace clears)";
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!ReferenceEquals(capturing, this) || Runtime.Time.FrameCount == captureFrame) return;
        var input = Runtime.Input;
        foreach (var k in AllKeys)
        {
            if (!input.WasPressed(k)) continue;
            if (k == Key.Escape && captureAction != GameAction.Pause) { EndCapture("Nothing changed."); return; }
            if (k == Key.Backspace) { KeyBindings.Set(captureAction, captureSlot, Key.None); EndCapture(KeyBindings.Label(captureAction) + " box cleared."); return; }
            Assign(k);
            return;
        }
    }

    /// <summary>Binds <paramref name="key"/> to the box being captured, as if the player pressed it.</summary>
    public void Assign(Key key)
    {
        var taken = KeyBindings.Set(captureAction, captureSlot, key);
        string name = KeyBindings.KeyLabel(key);
        EndCapture(taken is { } t && t.Action != captureAction
            ? name + " was " + KeyBindings.Label(t.Action) + "'s key: it is " + KeyBindings.Label(captureAction) + "'s now."
            : name + " is " + KeyBindings.Label(captureAction) + ".");
    }

    /// <summary>Every key back to the defaults.</summary>
    public void ResetKeys()
    {
        KeyBindings.ResetToDefaults();
        EndCapture("Keys reset to the defaults.");
    }

    private void EndCapture(string message)
    {
        if (ReferenceEquals(capturing, this))
        {
            capturing = null;
            endedFrame = Runtime.Time.FrameCount;
        }
        Refresh();
        if (status != null) status.Content = message;
    }

    private void Refresh()
    {
        foreach (var a in KeyBindings.Actions)
            for (int s = 0; s < KeyBindings.Slots; s++)
                if (boxes[(int)a, s] is { } box) box.Content = KeyBindings.KeyLabel(KeyBindings.Get(a, s));
    }

    private void Build()
    {
        var t = Owner.Transform;
        var centre = new Vector2(0.5f, 0.5f);
        var head = UiKit.Label(t, "Heading", "CONTROLS", 44, centre, new Vector2(700, 70), new Vector2(0, 390), bold: true);
        head.Color = Rgba.Parse("#F2A12E");
        var padHead = UiKit.Label(t, "PadHeading", "PAD", 28, centre, new Vector2(160, 50), new Vector2(300, 330), bold: true);
        padHead.Color = Rgba.Parse("#8C96A8");
        float y = 260;
        foreach (var a in KeyBindings.Actions)
        {
            var label = UiKit.Label(t, "Action_" + a, KeyBindings.Label(a), 32, centre, new Vector2(260, 64), new Vector2(-240, y), bold: true);
            label.Alignment = TextAlign.Left;
            label.Color = Rgba.Parse("#C9D3E0");
            for (int s = 0; s < KeyBindings.Slots; s++)
            {
                var action = a;
                int slot = s;
                var b = SettingsLayout.Btn(t, "Bind_" + a + "_" + s.ToString(CultureInfo.InvariantCulture), "", new Vector2(-10 + s * 170, y), new Vector2(150, 64), () => Capture(action, slot), fontSize: 28);
                boxes[(int)a, s] = b.Owner.Transform.Find("Caption")!.Owner.GetComponent<Text>();
            }
            var pad = UiKit.Label(t, "Pad_" + a, KeyBindings.PadLabel(a), 24, centre, new Vector2(160, 64), new Vector2(300, y));
            pad.Color = Rgba.Parse("#8C96A8");
            y -= 84;
        }
        SettingsLayout.Btn(t, "ResetKeys", "RESET KEYS", new Vector2(0, y - 10), new Vector2(300, 70), ResetKeys, Rgba.Parse("#6B7686"), 30);
        status = UiKit.Label(t, "Status", "", 26, centre, new Vector2(740, 70), new Vector2(0, y - 85));
        status.Color = Rgba.Parse("#FFD54A");
        Refresh();
    }
}
