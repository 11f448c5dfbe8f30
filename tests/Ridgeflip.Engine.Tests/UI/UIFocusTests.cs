using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Engine.Tests.UI;

public class UIFocusTests
{
    private static void Tap(UIScene ui, Key k)
    {
        ui.Rt.Input.SetKey(k, true); ui.Frame();
        ui.Rt.Input.SetKey(k, false); ui.Frame();
    }

    // A row of three buttons over a fourth below the middle one.
    private static (UIScene Ui, Button A, Button B, Button C, Button Below) Row()
    {
        var ui = new UIScene();
        var a = ui.Button("A", new Vector2(-300, 100));
        var b = ui.Button("B", new Vector2(0, 100));
        var c = ui.Button("C", new Vector2(300, 100));
        var below = ui.Button("Below", new Vector2(20, -200));
        ui.Frame();
        return (ui, a, b, c, below);
    }

    [Fact]
    public void Arrows_move_the_focus_to_the_nearest_button_that_way_and_enter_clicks_it()
    {
        var (ui, a, b, _, below) = Row();
        using var scene = ui;
        Tap(ui, Key.Right); // the first key press lands on the first button in reading order
        Assert.Same(a, ui.UI.FocusedButton);
        Tap(ui, Key.Right);
        Assert.Same(b, ui.UI.FocusedButton);
        Tap(ui, Key.Down);
        Assert.Same(below, ui.UI.FocusedButton);
        Tap(ui, Key.Down); // nothing further down: the focus stays
        Assert.Same(below, ui.UI.FocusedButton);
        Assert.Equal(ButtonState.Hover, below.State);
        Tap(ui, Key.Enter);
        Assert.Equal(["Below:press", "Below:release", "Below:click"], ui.Events);
        Tap(ui, Key.Tab); // Tab wraps to the start of the reading order
        Assert.Same(a, ui.UI.FocusedButton);
        ui.MouseMove(new Vector2(5, 5)); // the mouse takes over
        Assert.Null(ui.UI.FocusedButton);
    }

    [Fact]
    public void Covered_buttons_and_buttons_on_a_non_navigable_canvas_are_skipped()
    {
        var (ui, _, _, _, _) = Row();
        using var scene = ui;
        ui.Canvas.GetComponent<Canvas>()!.Navigable = false;
        var panel = new SceneObject("Panel");
        panel.AddComponent<Canvas>().SortOrder = 5;
        var ok = ui.Button("Ok", new Vector2(0, 0), panel);
        ui.Frame();
        Tap(ui, Key.Down);
        Assert.Same(ok, ui.UI.FocusedButton); // the only navigable button
        Tap(ui, Key.Up);
        Assert.Same(ok, ui.UI.FocusedButton);

        ui.Canvas.GetComponent<Canvas>()!.Navigable = true;
        // A veil on a canvas between them covers the row: a click at their centres would not reach them.
        var veilCanvas = ui.Veil();
        ui.Frame();
        Tap(ui, Key.Left);
        Tap(ui, Key.Tab);
        Assert.Same(ok, ui.UI.FocusedButton);
        veilCanvas.SetActive(false);
        ui.Frame();
        Tap(ui, Key.Tab); // with the veil gone the row is reachable again
        Assert.NotSame(ok, ui.UI.FocusedButton);
    }
}

public class UIDefaultButtonTests
{
    private static void Tap(UIScene ui, Key k)
    {
        ui.Rt.Input.SetKey(k, true); ui.Frame();
        ui.Rt.Input.SetKey(k, false); ui.Frame();
    }

    public static TheoryData<string, string[]> Cases => new()
    {
        // Nothing focused: Enter answers with the screen's main button.
        { "none", ["Ok:press", "Ok:release", "Ok:click"] },
        // A button the keys have focused is what Enter means, default or not.
        { "focused", ["Cancel:press", "Cancel:release", "Cancel:click"] },
        // A default button under a veil is not on the screen the player sees: Enter does nothing.
        { "covered", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Enter_with_nothing_focused_clicks_the_reachable_default_button(string setup, string[] expected)
    {
        using var ui = new UIScene();
        var cancel = ui.Button("Cancel", new Vector2(-200, 0));
        var ok = ui.Button("Ok", new Vector2(200, 0));
        ok.IsDefault = true;
        if (setup == "covered")
        {
            ui.Veil();
        }
        ui.Frame();
        if (setup == "focused")
        {
            Tap(ui, Key.Tab);
            Assert.Same(cancel, ui.UI.FocusedButton);
        }
        Tap(ui, Key.Enter);
        Assert.Equal(expected, ui.Events);
    }
}

public class UIFocusRingTests
{
    private static readonly Rgba Ring = new(255, 0, 255);

    /// <summary>Keeps the triangles painted in the ring's colour, as the renderer's walk would hand them over.</summary>
    private sealed class RingRecorder : IUIPainter
    {
        public readonly List<Vector2> Points = new();
        public byte Alpha;
        public ITextMeasurer Measurer { get; } = new ApproximateTextMeasurer();
        public void Triangles(ReadOnlySpan<Vector2> vertices, Rgba color)
        {
            if (color.R != Ring.R || color.G != Ring.G || color.B != Ring.B) return;
            Points.AddRange(vertices.ToArray());
            Alpha = color.A;
        }
        public void Text(string text, int start, int length, Vector2 topLeft, float fontSize, bool bold, Rgba color) { }
    }

    // The ring's bounds as the renderer would paint it now, or null when nothing is painted in its colour.
    private static PixelRect? PaintedRing(UIScene ui) => PaintedRing(ui, out _);

    private static PixelRect? PaintedRing(UIScene ui, out byte alpha)
    {
        var rec = new RingRecorder();
        ui.UI.Tree.Collect(ui.Rt);
        ui.UI.Tree.Paint(rec);
        alpha = rec.Alpha;
        if (rec.Points.Count == 0) return null;
        float x0 = rec.Points.Min(p => p.X), y0 = rec.Points.Min(p => p.Y), x1 = rec.Points.Max(p => p.X), y1 = rec.Points.Max(p => p.Y);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static void Tap(UIScene ui, Key k) { ui.Rt.Input.SetKey(k, true); ui.Frame(); ui.Rt.Input.SetKey(k, false); ui.Frame(); }
    private static void Tap(UIScene ui, PadButton b) { ui.Rt.Input.SetPad(b, true); ui.Frame(); ui.Rt.Input.SetPad(b, false); ui.Frame(); }

    public static TheoryData<string, string?> Cases => new()
    {
        // Tab picks the first button in reading order and rings it.
        { "tab", "A" },
        // The pad's directions are keys too.
        { "dpad", "A" },
        { "tab right", "B" },
        // Moving the mouse hands control to the pointer: the ring goes.
        { "tab move", null },
        // So does a click with the mouse standing still where it was when the keys took over.
        { "tab click", null },
        // A finger on the screen likewise.
        { "tab touch", null },
        // The next key after the pointer brings it back.
        { "tab move tab", "A" },
        // Enter with nothing focused answers with the default button, but picks no focus to show.
        { "enter", null },
        // A focused button that is hidden, switched off or made non-interactable (by itself or its group) is never ringed.
        { "tab hide", null },
        { "tab disable", null },
        { "tab group", null },
        // Under a veil that covers the whole screen it is no longer reachable.
        { "tab veil", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_ring_shows_while_the_keys_drive_the_focus_and_only_on_a_live_interactable_button(string steps, string? ringed)
    {
        using var ui = new UIScene();
        ui.UI.FocusRingColor = Ring;
        var panel = ui.Rect("Panel", null, new Vector2(0.5f, 0.5f), new Vector2(1000, 400));
        var buttons = new Dictionary<string, Button>
        {
            ["A"] = ui.Button("A", new Vector2(-250, 0), panel),
            ["B"] = ui.Button("B", new Vector2(250, 0), panel),
        };
        buttons["B"].IsDefault = true;
        var rest = new Vector2(40, 40); // an empty corner, off every button
        ui.MouseMove(rest);
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "tab": Tap(ui, Key.Tab); break;
                case "right": Tap(ui, Key.Right); break;
                case "enter": Tap(ui, Key.Enter); break;
                case "dpad": Tap(ui, PadButton.DpadDown); break;
                case "move": ui.MouseMove(rest + new Vector2(3, 0)); break;
                case "click": ui.Rt.Input.SetMouse(true); ui.Frame(); ui.Rt.Input.SetMouse(false); ui.Frame(); break;
                case "touch": ui.Touches((1, rest)); ui.Touches(); break;
                case "hide": ui.UI.FocusedButton!.Owner.SetActive(false); ui.Frame(); break;
                case "disable": ui.UI.FocusedButton!.Interactable = false; ui.Frame(); break;
                case "group": panel.AddComponent<UIGroup>().Interactable = false; ui.Frame(); break;
                case "veil":
                    ui.Veil();
                    ui.Frame();
                    break;
                default: throw new ArgumentException(step);
            }
        }

        var painted = PaintedRing(ui);
        Assert.Equal(ringed != null, ui.UI.ShowsFocusRing);
        if (ringed == null) { Assert.Null(painted); return; }
        Assert.Same(buttons[ringed], ui.UI.FocusedButton);
        // Around the button as it stands now, a gap and the ring's width outside its edge.
        var r = UIScene.Centre(buttons[ringed]);
        var rect = buttons[ringed].Owner.GetComponent<UIRect>()!.ScreenRect;
        float out_ = ui.UI.FocusRingGap + ui.UI.FocusRingWidth;
        Assert.NotNull(painted);
        Assert.Equal(rect.X - out_, painted.Value.X, 2);
        Assert.Equal(rect.Y - out_, painted.Value.Y, 2);
        Assert.Equal(rect.Width + 2 * out_, painted.Value.Width, 2);
        Assert.Equal(rect.Height + 2 * out_, painted.Value.Height, 2);
        Assert.Equal(r, painted.Value.Center);
    }

    [Fact]
    public void The_ring_follows_the_button_as_it_grows_into_focus_and_fades_with_its_group()
    {
        using var ui = new UIScene();
        ui.UI.FocusRingColor = Ring;
        var b = ui.Button("A");
        ui.Frame();
        Tap(ui, Key.Tab);
        var first = PaintedRing(ui)!.Value;
        for (int i = 0; i < 30; i++) ui.Frame();
        var settled = PaintedRing(ui)!.Value;
        var rect = b.Owner.GetComponent<UIRect>()!.ScreenRect;
        // The focused button has grown since the key, and the ring with it.
        Assert.True(settled.Width > first.Width + 1f, $"{first.Width} -> {settled.Width}");
        Assert.Equal(rect.Width + 2 * (ui.UI.FocusRingGap + ui.UI.FocusRingWidth), settled.Width, 2);

        Assert.Equal(255, PaintedRing(ui, out byte full) is null ? 0 : full);

        // A panel fading out takes its ring along; wholly transparent, none is painted.
        var group = b.Owner.AddComponent<UIGroup>();
        group.Alpha = 0.5f;
        ui.Frame();
        Assert.NotNull(PaintedRing(ui, out byte half));
        Assert.Equal(128, half);
        group.Alpha = 0f;
        ui.Frame();
        Assert.Null(PaintedRing(ui));
    }
}
