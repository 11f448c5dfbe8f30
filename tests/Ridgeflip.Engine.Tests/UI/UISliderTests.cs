/*
 * Checks how a slider turns pointer input into values, with a button and image on the same object.
 * Each test builds its own UIScene, places a 400 x 40 rectangle and aims at fractions of its
 * ScreenRect. Input takes effect when a frame runs, so the order of mouse calls and frames is what
 * is being tested.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Engine.Tests.UI;

public class UISliderTests
{
    private sealed class Volume : Component
    {
        public readonly List<float> Heard = new();
        public void Set(float v) => Heard.Add(v);
    }

    [Fact]
    public void A_held_slider_follows_the_mouse_across_its_width_and_reports_each_change()
    {
        using var ui = new UIScene();
        var o = ui.Rect("Music", null, new Vector2(0.5f, 0.5f), new Vector2(400, 40));
        o.AddComponent<Image>();
        o.AddComponent<Button>();
        var slider = o.AddComponent<Slider>();
        slider.MinValue = -80; slider.MaxValue = 0;
        var sink = o.AddComponent<Volume>();
        // Set receives the slider's live value in place of the 7, which is there to show that
        // reporting leaves FloatArg alone.
        slider.OnValueChanged.Add(new UIBinding { Target = o, Component = nameof(Volume), Method = nameof(Volume.Set), Arg = BindingArg.Float, FloatArg = 7 });
        var r = o.GetComponent<UIRect>()!.ScreenRect;
        float y = r.Center.Y;

        ui.MouseMove(new Vector2(r.X + r.Width * 0.25f, y)); // hovering moves nothing
        Assert.Empty(sink.Heard);
        ui.MouseDown(new Vector2(r.X + r.Width * 0.25f, y));
        ui.Frame();
        ui.MouseMove(new Vector2(r.Right + 300, y)); // past the end: held at the top
        ui.MouseMove(new Vector2(r.Right + 350, y));
        // Released at half width, which would be -40, yet the value must stay at 0.
        ui.MouseUp(new Vector2(r.X + r.Width * 0.5f, y));
        ui.MouseMove(new Vector2(r.X, y)); // let go: the value stays

        Assert.Equal(0f, slider.Value);
        // A quarter of the way from -80 to 0: -80 + 0.25 * 80 = -60.
        Assert.Equal(-60f, sink.Heard[0], 3);
        Assert.Equal(0f, sink.Heard[^1], 3);
        // The drag only ever rises, so a repeated value means an unchanged one was reported.
        Assert.Equal(sink.Heard.Count, sink.Heard.Distinct().Count()); // only changes are reported
        Assert.Equal(7, slider.OnValueChanged[0].FloatArg); // the binding keeps its own constant
    }

    [Fact]
    public void A_click_that_goes_down_and_up_between_two_frames_still_sets_the_value()
    {
        using var ui = new UIScene();
        var o = ui.Rect("Effects", null, new Vector2(0.5f, 0.5f), new Vector2(400, 40));
        o.AddComponent<Image>();
        o.AddComponent<Button>();
        var slider = o.AddComponent<Slider>();
        slider.Value = 1f;
        ui.Frame();
        var r = o.GetComponent<UIRect>()!.ScreenRect;
        var at = new Vector2(r.X + r.Width * 0.25f, r.Center.Y);
        ui.Rt.Input.MousePosition = at;
        ui.Rt.Input.SetMouse(true, at);
        // Press and release both precede the single frame, so the button is already up when it
        // runs.
        ui.Rt.Input.SetMouse(false, at);
        ui.Frame();
        Assert.Equal(0.25f, slider.Value, 3);
    }
}
