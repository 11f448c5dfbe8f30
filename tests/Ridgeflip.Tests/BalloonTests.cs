using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Tests;

/// <summary>The balloon mode: touching balloons ties them to the bike or pops them, lifts turn a timed flip, bursts, the revive's bunch, stars and rides.</summary>
public class BalloonTests
{
    private static string Ride(int level) => Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", "mode3", $"{level:00}.input");

    /// <summary>A balloon level started from its goals panel, the bike waiting at the spawn.</summary>
    internal static GameRun Started(int level = 1)
    {
        var g = GoalsPanelTests.OpenAt(3, level);
        g.RunTo(g.Session.Time + 0.5);
        g.Tap(Key.Enter);
        g.RunUntil(() => Car_Controller.isControllable && GameManager.instance!.HUDPanel!.ActiveInHierarchy, 10, "the controls");
        return g;
    }

    private static Transform Anchor => Car_Controller.instance!.BaloonPickPoint!.Transform;

    private static SceneObject Slot(int i) => Anchor.GetChild(i).Owner;

    private static Rgba SkinOf(SceneObject o) => o.Transform.GetChild(0).Owner.GetComponent<MeshRenderer>()!.Color;

    /// <summary>A balloon of the given name whose body sits on the rider's torso, so the next step touches it.</summary>
    private static SceneObject OnRider(GameRun g, string name, Rgba colour)
    {
        var torso = BodyTrigger.ins!.Transform.Position;
        using (g.Rt.BeginBuild()) return BalloonLayer.Balloon(new SceneObject("Fixture").Transform, name, colour, torso);
    }

    private static readonly Rgba Red = BalloonLayerFile.Colours["red"], Blue = BalloonLayerFile.Colours["blue"];

    [Fact]
    public void A_touched_balloon_ties_to_the_next_slot_in_its_colour_and_floats_above_the_bike()
    {
        using var g = Started();
        var gm = GameManager.instance!;
        Assert.True(Anchor.ChildCount >= 12);
        Assert.All(Enumerable.Range(0, Anchor.ChildCount), i => Assert.False(Slot(i).ActiveSelf));
        var first = OnRider(g, "Balloon0_red", Red);
        g.RunTo(g.Session.Time + 0.1);
        var second = OnRider(g, "Balloon1_blue", Blue);
        g.RunTo(g.Session.Time + 0.1);
        Assert.False(first.ActiveSelf);
        Assert.Equal(2, gm.CurrentPartyTrigger);
        Assert.Equal("2 / 8", gm.TriggerCounter!.Content);
        Assert.Equal(2 / 8f, GameManager.SliderValueforTrigger);
        Assert.True(Slot(0).ActiveSelf && Slot(1).ActiveSelf && !Slot(2).ActiveSelf);
        Assert.Equal(Red, SkinOf(Slot(0)));
        Assert.Equal(Blue, SkinOf(Slot(1)));
        // Ridden on, the bunch stays over the rider on its strings.
        GameManager.isThrottleforward = true;
        g.RunTo(g.Session.Time + 2);
        var bike = Car_Controller.instance!.body!.Transform.Position;
        foreach (var s in new[] { Slot(0), Slot(1) })
        {
            var balloon = s.Transform.GetChild(0).Position;
            Assert.InRange(balloon.X - bike.X, -2f, 1f);
            Assert.InRange(balloon.Y - bike.Y, 0.8f, 2.5f);
        }
    }
}
