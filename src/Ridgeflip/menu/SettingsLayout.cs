/*
 * Creates the settings panel's rows of switches, sliders and choice buttons in code, inside one
 * centred box. SettingManagment.Awake calls Build while it still has no sliders; the small helpers
 * each make one kind of widget, and Build wires most of them to methods of that SettingManagment.
 * The finished sliders, marks and captions are handed back at the end, and OnEnable then fills
 * them from the store through ControlInitilize.
 */
using System.Globalization;
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>Builds the settings panel's widgets under its object, in the look of the other panels, and wires them to <see cref="SettingManagment"/>.</summary>
internal static class SettingsLayout
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Rgba Face = Rgba.Parse("#3B4A61");
    private static readonly Rgba Mark = Rgba.Parse("#F2A12E");
    private static readonly Rgba Dim = Rgba.Parse("#C9D3E0");

    public static void Build(SettingManagment s)
    {
        var root = s.Owner;
        // Components the content already put on the panel are kept; only missing ones are added.
        if (root.GetComponent<UIRect>() is null) root.AddComponent<UIRect>().Stretch();
        if (root.GetComponent<Canvas>() is null) root.AddComponent<Canvas>().SortOrder = 10;
        if (root.GetComponent<Image>() is null) root.AddComponent<Image>().Color = Rgba.Parse("#05080DC8");

        var box = UiKit.Rect(root.Transform, "Box", Centre, new Vector2(1760, 1000));
        var boxImage = box.AddComponent<Image>();
        boxImage.Color = Rgba.Parse("#1C2433F4");
        boxImage.CornerRadius = 44;
        boxImage.RaycastTarget = false;
        var t = box.Transform;

        var title = UiKit.Label(t, "Title", "SETTINGS", 72, Centre, new Vector2(900, 100), new Vector2(0, 430), bold: true);
        title.Color = Mark;
        Btn(t, "CloseSettings", "X", new Vector2(820, 430), new Vector2(84, 84), s.Close, Rgba.Parse("#6B7686"));

        // The labels start at lx and the switches centre on cx. y counts up from the box's centre
        // and drops 92 a row, from 320 for SOUND to -324 for WINDOW, which leaves the links their
        // strip at -440.
        const float lx = -820, cx = -330;
        float y = 320;
        Row(t, "SOUND", lx, y);
        var sound = Btn(t, "SoundToggle", "ON", new Vector2(cx, y), new Vector2(220, 74), s.ToggleSound);
        var ghostLabel = UiKit.Label(t, "Label_GHOST", "GHOST", 36, Centre, new Vector2(150, 70), new Vector2(-150, y), bold: true);
        ghostLabel.Color = Dim;
        // Declared ahead of the button because its own handler names it, and reads it only on a
        // press. This caption is not passed to Bind, so ShowSwitches never refreshes it: the
        // handler has to rewrite it.
        Button? ghost = null;
        ghost = Btn(t, "GhostToggle", GhostRace.Enabled ? "ON" : "OFF", new Vector2(-10, y), new Vector2(110, 74), () =>
        {
            GhostRace.Toggle();
            Caption(ghost!).Content = GhostRace.Enabled ? "ON" : "OFF";
        });
        y -= 92;
        Row(t, "MUSIC", lx, y);
        var music = Btn(t, "MusicToggle", "ON", new Vector2(cx, y), new Vector2(220, 74), s.EnableDisableMusic);
        y -= 92;
        Row(t, "MUSIC VOLUME", lx, y);
        var musicSlider = SliderAt(t, "MusicVolume", new Vector2(cx + 60, y), s.MusicSlider);
        y -= 92;
        Row(t, "EFFECTS VOLUME", lx, y);
        var fxSlider = SliderAt(t, "EffectsVolume", new Vector2(cx + 60, y), s.EffectsSlider);
        y -= 92;
        Row(t, "STEERING", lx, y);
        // Order matters: ShowSwitches lights mark 0 for the buttons and mark 1 for tilt.
        var steering = new[]
        {
            Choice(t, "SteerButtons", "BUTTONS", new Vector2(cx - 70, y), 250, () => s.Steering("button")),
            Choice(t, "SteerTilt", "TILT", new Vector2(cx + 200, y), 250, () => s.Steering("tilt")),
        };
        y -= 92;
        Row(t, "QUALITY", lx, y);
        // Needs a caption for each of QualitySetting.Levels, or the loop below runs past its end.
        string[] names = ["LOW", "MEDIUM", "HIGH"];
        var marks = new SceneObject[QualitySetting.Levels];
        for (int q = 0; q < marks.Length; q++)
        {
            // A copy for each turn: the handlers would otherwise share q and all pass 3, its value
            // after the loop.
            int level = q;
            marks[q] = Choice(t, "Quality" + q.ToString(CultureInfo.InvariantCulture), names[q], new Vector2(cx - 110 + q * 190, y), 175, () => s.IncreaseQuality(level));
        }
        y -= 92;
        Row(t, "FULL SCREEN", lx, y);
        var full = Btn(t, "FullScreenToggle", "OFF", new Vector2(cx, y), new Vector2(220, 74), s.ToggleFullScreen);
        y -= 92;
        Row(t, "WINDOW", lx, y);
        // Two numbers make one size, so six give three buttons and an odd last number is ignored.
        // Mark i must stay with pair i, as ShowSwitches compares them by index. Centres fall at
        // -440, -250 and -60; a fourth, at 130, would reach into the key panel, whose left edge is
        // at 60.
        int sizes = s.WindowSizes.Length / 2;
        var windowMarks = new SceneObject[sizes];
        for (int i = 0; i < sizes; i++)
        {
            int index = i;
            string label = s.WindowSizes[2 * i].ToString(CultureInfo.InvariantCulture) + "x" + s.WindowSizes[2 * i + 1].ToString(CultureInfo.InvariantCulture);
            windowMarks[i] = Choice(t, "Window" + s.WindowSizes[2 * i].ToString(CultureInfo.InvariantCulture), label, new Vector2(cx - 110 + i * 190, y), 175, () => s.WindowSize(index), 26);
        }

        // Read only while building, so it must be set before the panel wakes.
        if (s.ShowLinks)
        {
            var links = new (string Name, string Caption, Action Click)[]
            {
                ("PrivacyLink", "PRIVACY", () => MenuManager.instance?.Privacy()),
                ("LikeLink", "LIKE +1000", () => MenuManager.instance?.Like()),
                ("FollowLink", "FOLLOW +1000", () => MenuManager.instance?.Follow()),
                ("FeedbackLink", "FEEDBACK +1000", () => Component.FindFirst<FEED>()?.EmailUs()),
                ("WhatsNewLink", "WHAT'S NEW", () => MM_WhatsNewPopUp.instance?.Show()),
            };
            for (int i = 0; i < links.Length; i++)
                Btn(t, links[i].Name, links[i].Caption, new Vector2(-680 + i * 340, -440), new Vector2(310, 66), links[i].Click, Rgba.Parse("#2F6FB5"), 28);
        }

        var keys = UiKit.Rect(t, "Keys", Centre, new Vector2(760, 860), new Vector2(440, -40));
        keys.AddComponent<KeyBindingPanel>();

        // Music first, then effects: ControlInitilize loads the stored volumes by position. A
        // filled array also stops Awake from building again.
        s.audioSliders = [musicSlider, fxSlider];
        s.qualityObjects = marks;
        s.Bind(Caption(sound), Caption(music), Caption(full), steering, windowMarks);
    }

    /// <summary>
    /// Relies on UiKit.Button making a child named "Caption" with a Text; without it Btn fails at
    /// once, during the build.
    /// </summary>
    private static Text Caption(Button b) => b.Owner.Transform.Find("Caption")!.Owner.GetComponent<Text>()!;

    private static void Row(Transform parent, string label, float x, float y)
    {
        // The label is placed by its centre, so half its 360 width is added to make x its left
        // edge.
        var l = UiKit.Label(parent, "Label_" + label, label, 36, Centre, new Vector2(360, 70), new Vector2(x + 180, y), bold: true);
        l.Alignment = TextAlign.Left;
        l.Color = Dim;
    }

    internal static Button Btn(Transform parent, string name, string caption, Vector2 at, Vector2 size, Action click, Rgba? face = null, float fontSize = 34)
    {
        var b = UiKit.Button(parent, name, caption, Centre, size, at, click, face ?? Face, fontSize);
        b.PressScale = 0.92f;
        Caption(b).Color = Rgba.White;
        return b;
    }

    // A choice button with a mark under it that shows while the choice is the stored one.
    private static SceneObject Choice(Transform parent, string name, string caption, Vector2 at, float width, Action click, float fontSize = 30)
    {
        var b = Btn(parent, name, caption, at, new Vector2(width, 70), click, fontSize: fontSize);
        var mark = UiKit.Rect(b.Owner.Transform, "Selected", new Vector2(0.5f, 0f), new Vector2(width - 30, 8), new Vector2(0, -8));
        var img = mark.AddComponent<Image>();
        img.Color = Mark;
        img.CornerRadius = 4;
        img.RaycastTarget = false;
        // Hidden until ShowQuality or ShowSwitches finds this choice in force; they switch the
        // returned mark, not the button.
        mark.SetActive(false);
        return mark;
    }

    private static Slider SliderAt(Transform parent, string name, Vector2 at, Action<float> changed)
    {
        var o = UiKit.Rect(parent, name, Centre, new Vector2(480, 26), at);
        var back = o.AddComponent<Image>();
        back.Color = Rgba.Parse("#0F1A2A");
        back.CornerRadius = 13;
        var fillObj = UiKit.Rect(o.Transform, "Fill", Centre, new Vector2(0, 0));
        fillObj.GetComponent<UIRect>()!.Stretch(3);
        var fill = fillObj.AddComponent<Image>();
        fill.Color = Mark;
        fill.CornerRadius = 10;
        fill.RaycastTarget = false;
        fill.FillMethod = FillMethod.Horizontal;
        var slider = o.AddComponent<Slider>();
        slider.Fill = fill;
        // A press scale of 1 keeps the track at full size while held, unlike the 0.92 of other
        // buttons.
        o.AddComponent<Button>().PressScale = 1f;
        slider.Changed += changed;
        return slider;
    }
}
