using System.Numerics;
using Ridgeflip.Engine.Core;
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
        var veilCanvas = new SceneObject("VeilCanvas");
        veilCanvas.AddComponent<Canvas>().SortOrder = 3;
        var veil = ui.Rect("Veil", veilCanvas, Vector2.Zero, Vector2.Zero);
        veil.GetComponent<UIRect>()!.Stretch();
        veil.AddComponent<Image>();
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
            var veilCanvas = new SceneObject("VeilCanvas");
            veilCanvas.AddComponent<Canvas>().SortOrder = 3;
            var veil = ui.Rect("Veil", veilCanvas, Vector2.Zero, Vector2.Zero);
            veil.GetComponent<UIRect>()!.Stretch();
            veil.AddComponent<Image>();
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
