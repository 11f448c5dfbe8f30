using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Engine.Tests.UI;

/// <summary>Frames with no pointer in the window skip the pointer pass, but what came or went meanwhile is still seen.</summary>
public class UIQuietFrameTests
{
    public enum Arrival { Added, ParentActivated, Reparented, ComponentEnabled }

    [Theory]
    [InlineData(Arrival.Added)]             // a new button on the canvas
    [InlineData(Arrival.ParentActivated)]   // a hidden panel shown
    [InlineData(Arrival.Reparented)]        // built off the canvas, then moved onto it
    [InlineData(Arrival.ComponentEnabled)]  // the button component switched on
    public void A_button_that_arrives_while_the_pointer_is_away_takes_its_look_and_its_clicks(Arrival arrival)
    {
        using var ui = new UIScene();
        ui.Rt.Input.MousePosition = new Vector2(-1, -1); // outside the window, as headless runs have it
        var panel = ui.Rect("Panel", null, new Vector2(0.5f, 0.5f), new Vector2(400, 400));
        var holder = arrival == Arrival.Reparented ? new SceneObject("Loose") : panel;
        if (arrival == Arrival.ParentActivated) panel.SetActive(false);
        Button? b = arrival == Arrival.Added ? null : ui.Button("Go", parent: holder);
        if (arrival == Arrival.ComponentEnabled) b!.Enabled = false;
        for (int i = 0; i < 10; i++) ui.Frame();

        switch (arrival)
        {
            case Arrival.Added: b = ui.Button("Go", parent: panel); break;
            case Arrival.ParentActivated: panel.SetActive(true); break;
            case Arrival.Reparented: b!.Owner.Transform.SetParent(panel.Transform, worldPositionStays: false); break;
            case Arrival.ComponentEnabled: b!.Enabled = true; break;
        }
        for (int i = 0; i < 5; i++) ui.Frame();
        b!.Interactable = false;
        for (int i = 0; i < 30; i++) ui.Frame();

        // The disabled look only comes from the per-frame easing of the buttons the UI pass knows about.
        Assert.Equal(b.DisabledTint, b.Owner.GetComponent<Image>()!.StateTint);

        b.Interactable = true;
        ui.MouseDown(UIScene.Centre(b));
        ui.MouseUp(UIScene.Centre(b));
        Assert.Equal("Go:press Go:release Go:click", ui.TakeEvents());
    }

    [Fact]
    public void A_pointer_coming_back_into_the_window_hovers_again()
    {
        using var ui = new UIScene();
        var b = ui.Button("Go");
        ui.MouseMove(UIScene.Centre(b));
        Assert.Same(b, ui.UI.HoveredButton);
        ui.MouseMove(new Vector2(-1, -1));
        for (int i = 0; i < 5; i++) ui.Frame();
        Assert.Null(ui.UI.HoveredButton);
        ui.MouseMove(UIScene.Centre(b));
        Assert.Same(b, ui.UI.HoveredButton);
    }
}
