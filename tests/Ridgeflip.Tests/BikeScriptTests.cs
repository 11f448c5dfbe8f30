using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Tests;

public class BikeScriptTests
{
    private static readonly Vector3 OnGround = new(0, 0.05f, 0);

    /// <summary>A trigger box around the bike's rider (and its wheels), so both are inside it from the next physics step.</summary>
    internal static T Around<T>(BikeRig rig, float size = 4) where T : Component, new()
    {
        using (rig.Rt.BeginBuild())
        {
            var o = new SceneObject(typeof(T).Name);
            o.Transform.Position = rig.Body.Transform.Position + new Vector3(0, 0.4f, 0);
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(size, size, 1);
            return o.AddComponent<T>();
        }
    }

    private static SceneObject Hud(BikeRig rig, bool shown)
    {
        var hud = new SceneObject("HUD");
        hud.SetActive(shown);
        rig.Gm.HUDPanel = hud;
        return hud;
    }

    [Theory]
    [InlineData(1, 1, true)]    // the first level hands the bike back after the stop
    [InlineData(3, 11, true)]
    [InlineData(1, 2, false)]   // elsewhere the bike stays held
    [InlineData(3, 1, false)]
    public void The_finish_stop_holds_the_bike_and_gives_it_back_once_on_the_first_levels(int mode, int level, bool resumes)
    {
        using var rig = new BikeRig(OnGround);
        LevelTables.Playing(mode, level);
        var stop = Around<CarStopOnFinnish>(rig);
        rig.Frames(3);
        Assert.Equal(122, rig.Body.Constraints);
        rig.Seconds(1);
        Assert.Equal(resumes ? 56 : 122, rig.Body.Constraints);

        // A second pass through the same volume stops the bike again but never hands it back twice.
        stop.Owner.SetActive(false);
        rig.Frames(3);
        stop.Owner.SetActive(true);
        rig.Seconds(1);
        Assert.Equal(122, rig.Body.Constraints);
    }

    [Fact]
    public void The_block_stop_brakes_with_the_buttons_gone_and_the_block_start_lets_go()
    {
        using var rig = new BikeRig(OnGround);
        var hud = Hud(rig, shown: false);
        GameManager.isThrottleforward = true;
        var stop = Around<StopBikeHeree>(rig);
        rig.Frames(3);
        Assert.True(GameManager.isBrakebackward);
        Assert.False(GameManager.isThrottleforward);
        Assert.Equal((10f, 5f), (rig.Body.Mass, rig.Body.Drag));

        stop.Owner.SetActive(false);
        Around<OnHeree>(rig);
        rig.Frames(3);
        Assert.False(GameManager.isBrakebackward);
        Assert.True(hud.ActiveSelf);
        Assert.Equal(2.5f, rig.Body.AngularDrag);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]   // a failed level keeps its buttons hidden
    public void Showing_the_controls_waits_on_the_level_not_having_failed(bool failed, bool shown)
    {
        using var rig = new BikeRig(OnGround);
        var hud = Hud(rig, shown: false);
        rig.Gm.isLevelFailed = failed;
        Around<ShowControls>(rig);
        rig.Frames(3);
        Assert.Equal(shown, hud.ActiveSelf);
    }

    [Theory]
    [InlineData(5, 4, 2.5)]   // the early reveal
    [InlineData(1, 4, 5.0)]
    [InlineData(5, 5, 5.0)]
    public void The_intro_hold_keeps_clock_and_buttons_back_for_its_time(int mode, int level, double hold)
    {
        using var rig = new BikeRig(OnGround);
        LevelTables.Playing(mode, level);
        var hud = Hud(rig, shown: false);
        rig.Gm.timeStart = true;
        GameManager.isThrottleforward = true;
        Around<HideandShowControls>(rig, size: 0.1f);
        rig.Seconds(hold - 0.1);
        Assert.False(rig.Gm.timeStart);
        Assert.False(GameManager.isThrottleforward);
        Assert.False(hud.ActiveSelf);
        rig.Seconds(0.2);
        Assert.True(rig.Gm.timeStart);
        Assert.True(hud.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 5, true)]    // most carriers make the bike heavy and hide the buttons
    [InlineData(1, 28, false)]  // this one takes the bike as it is
    public void A_carrier_takes_the_bike_along_and_the_drop_off_lets_it_go(int mode, int level, bool heavy)
    {
        using var rig = new BikeRig(OnGround);
        LevelTables.Playing(mode, level);
        var hud = Hud(rig, shown: false);
        SceneObject raft;
        using (rig.Rt.BeginBuild()) raft = new SceneObject("Raft");
        var pick = Around<MakeChild>(rig);
        pick.makeChildOf = raft;
        GameManager.isThrottleforward = true;
        rig.Frames(3);
        var root = rig.Car.Transform;
        Assert.Same(raft.Transform, root.Parent);
        Assert.True(GameManager.isBrakebackward);
        Assert.Equal(heavy ? 10f : 2f, rig.Body.Mass);
        // Hiding the buttons lets go of the throttle; the carrier that takes the bike as it is leaves it held.
        Assert.Equal(!heavy, GameManager.isThrottleforward);
        GameManager.isThrottleforward = false;

        float x0 = rig.Body.Transform.Position.X;
        for (int i = 0; i < 60; i++) { raft.Transform.Position += new Vector3(0.1f, 0, 0); rig.Frames(1); }
        Assert.Equal(x0 + 6, rig.Body.Transform.Position.X, 0.3f);

        pick.Owner.SetActive(false);
        Around<UnChild>(rig);
        rig.Frames(3);
        Assert.Null(root.Parent);
        Assert.False(GameManager.isBrakebackward);
        Assert.True(hud.ActiveSelf);
        float x1 = rig.Body.Transform.Position.X;
        for (int i = 0; i < 30; i++) { raft.Transform.Position += new Vector3(0.1f, 0, 0); rig.Frames(1); }
        Assert.Equal(x1, rig.Body.Transform.Position.X, 0.3f);
    }

    // A pit 20 m wide between two flats: nothing a bike rides across on its own from a standing start.
    private static readonly Vector2[] PitGround = [new(0, 0), new(40, 0), new(40.5f, -8), new(59.5f, -8), new(60, 0), new(400, 0)];

    [Theory]
    [InlineData(1, 5, true)]    // the buttons go on boarding: the rider presses on again once set down
    [InlineData(1, 28, false)]  // this level's carrier takes the bike as it is, throttle and all
    public void A_carrier_on_the_line_lifts_the_bike_over_a_pit_sets_it_down_beyond_and_goes_back_for_the_next(int mode, int level, bool hides)
    {
        using var rig = new BikeRig(new Vector3(4, 0.05f, 0), ground: false);
        LevelTables.Playing(mode, level);
        var hud = Hud(rig, shown: true);
        var path = new TrackPath(PitGround);
        CarrierLift lift;
        using (rig.Rt.BeginBuild())
        {
            var edge = new SceneObject("Ground").AddComponent<EdgeCollider>();
            edge.Points = [.. PitGround];
            edge.Material = new PhysicsMaterial { Friction = 1f };
            var layer = System.Text.Json.JsonSerializer.Deserialize<SetPieceFile>("""{ "pieces": [ { "kind": "carrier", "at": 30, "length": 46 } ] }""")!;
            Assert.Empty(SetPieceLayer.Problems(layer, path));
            lift = SetPieceLayer.Lay(layer, path).GetComponentInChildren<CarrierLift>()!;
        }
        var deck = lift.Transform;
        var home = deck.Position;
        var root = rig.Body.Transform.Parent ?? rig.Car.Transform;

        // Ride onto the deck at speed and keep the throttle held, as a player coming up to it would.
        GameManager.isThrottleforward = true;
        for (int f = 0; f < 8 * 60 && !(root.Parent == deck && rig.Body.Velocity.Length() < 0.5f); f++) rig.Frames(1);
        Assert.True(root.Parent == deck, $"bike at {rig.Body.Transform.Position}, deck at {deck.Position}, throttle {GameManager.isThrottleforward}");
        // Taken, braked to rest on the deck, which has waited for it at home.
        Assert.Same(deck, root.Parent);
        Assert.InRange(rig.Body.Transform.Position.X, 30, 38);
        Assert.Equal(home, deck.Position);
        Assert.Equal(!hides, GameManager.isThrottleforward);

        // Carried over the pit, clear of it, and set down level with the far flat where the drop-off lets it go.
        float lowest = float.MaxValue;
        for (int f = 0; f < 10 * 60 && root.Parent == deck; f++)
        {
            rig.Frames(1);
            if (rig.Body.Transform.Position.X is > 40 and < 60) lowest = MathF.Min(lowest, rig.Body.Transform.Position.Y);
        }
        Assert.Null(root.Parent);
        Assert.True(lowest > 0.5f, $"the bike dipped to {lowest} over the pit");
        Assert.InRange(rig.Body.Transform.Position.X, 61, 69);
        Assert.InRange(rig.Body.Transform.Position.Y, 0.2f, 1.2f);
        Assert.False(Car_Controller.crash);
        Assert.False(GameManager.isBrakebackward);
        Assert.True(hud.ActiveSelf);

        // It rides off on its own (pressing on where the buttons went), and the deck goes home for the next rider.
        if (hides) BikeInput.Set(ControlSource.Script, BikeControl.Throttle, true);
        rig.Seconds(5);
        Assert.True(rig.Body.Transform.Position.X > 80, $"the bike stands at {rig.Body.Transform.Position.X}");
        Assert.True(lift.IsHome);
        Assert.Equal(home, deck.Position);
    }

    [Fact]
    public void Fire_switches_act_on_the_bike_that_arrives()
    {
        using var rig = new BikeRig(OnGround);
        var ai = FakeAiBike.In(rig, new Vector3(60, 10, 0));
        rig.Car.fireObject!.SetActive(false);
        var on = Around<EnableFireL4>(rig);
        rig.Frames(3);
        Assert.True(rig.Car.fireObject.ActiveSelf);
        Assert.False(ai.fireObject!.ActiveSelf);

        on.Transform.Position = ai.Part.Transform.Position;
        rig.Frames(3);
        Assert.True(ai.fireObject.ActiveSelf);

        // The player-only switch leaves the computer's fire burning.
        on.Owner.SetActive(false);
        var off = Around<DisableFireLevel33>(rig);
        rig.Frames(3);
        off.Transform.Position = ai.Part.Transform.Position;
        rig.Frames(3);
        Assert.False(rig.Car.fireObject.ActiveSelf);
        Assert.True(ai.fireObject.ActiveSelf);
    }
}

/// <summary>Helpers to set the level being played, as the menu's level start would.</summary>
internal static class LevelTables
{
    public static void Playing(int mode, int level)
    {
        switch (mode)
        {
            case 1: MenuManager.CurrentLevelClassicMode = level; break;
            case 2: MenuManager.CurrentLevelGlowMadnessMode = level; break;
            case 3: MenuManager.CurrentLevelBalloonTrialsMode = level; break;
            case 4: MenuManager.CurrentLevelFruitFrenzyMode = level; break;
            case 5: MenuManager.CurrentLevelSkyDiverMode = level; break;
        }
    }
}
