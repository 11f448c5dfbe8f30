/*
 * Checks the tweening code against a simulated world, whose clock moves only when a test steps it.
 * Tweens are added to scene objects as components, started by hand, and judged by the transform
 * values they leave behind.
 */
using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Tests.Core;

namespace Ridgeflip.Engine.Tests.Animation;

public class TweenTests : IDisposable
{
    private readonly World w = new();
    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBack)]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease e)
    {
        Assert.Equal(0f, Tween.Curve(e, 0), 4);
        Assert.Equal(1f, Tween.Curve(e, 1), 4);
    }

    [Fact]
    public void A_restart_by_id_replays_only_that_tween_and_it_ends_on_its_target()
    {
        var o = new SceneObject("o");
        var pop = o.AddComponent<Tween>();
        // No Property is set here, and the checks below read the scale, so scale is what a tween
        // drives by default.
        pop.Id = "1"; pop.From = new Vector3(0.5f, 0, 0); pop.To = Vector3.One; pop.Duration = 0.3f;
        var other = o.AddComponent<Tween>();
        other.Id = "2"; other.Property = TweenProperty.RotationZ; other.From = Vector3.Zero; other.To = new Vector3(90, 0, 0);
        Assert.Equal(1, Tweens.Restart(o, "1"));
        // Restart writes the From value at once, before a frame has run.
        Assert.Equal(0.5f, o.Transform.LocalScale.X, 4);
        Assert.False(other.IsPlaying);
        w.Seconds(0.5);
        Assert.False(pop.IsPlaying);
        Assert.Equal(1f, o.Transform.LocalScale.X, 4);
        Assert.Equal(0f, o.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void A_yoyo_loop_goes_back_and_forth()
    {
        var o = new SceneObject("o");
        var t = o.AddComponent<Tween>();
        // Loops = -1 repeats without end. At 1.5 s the tween is halfway back from 10, hence 5; at
        // 2 s it is near 0 again.
        t.Property = TweenProperty.Position; t.From = Vector3.Zero; t.To = new Vector3(10, 0, 0); t.Duration = 1; t.Ease = Ease.Linear; t.Loops = -1; t.YoYo = true;
        t.Restart();
        w.Seconds(1.5);
        Assert.Equal(5f, o.Transform.LocalPosition.X, 0);
        w.Seconds(0.5);
        Assert.True(o.Transform.LocalPosition.X < 1f);
        Assert.True(t.IsPlaying);
    }
}
