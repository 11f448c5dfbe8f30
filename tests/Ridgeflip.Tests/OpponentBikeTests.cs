using System.Numerics;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

/// <summary>The race opponent's bike on its own: flat ground, a play controller, the opponent and (when asked) bike 0 beside it.</summary>
public sealed class OpponentRig : IDisposable
{
    public readonly Runtime Rt;
    public readonly Car_Controller_AI Ai;
    public readonly Car_Controller? Player;

    public OpponentRig(float x = 0, bool withPlayer = false, int track = 1, string bitMode = "", Action? build = null, int mode = 6, int parachuteLevel = 0)
    {
        Log.Reset();
        Log.Quiet = true;
        ContentTypes.Register(typeof(RidgeflipGame).Assembly);
        GameState.ResetStatics();
        var content = new ContentLibrary(RidgeflipGame.DefaultContentRoot);
        GameState.Content = content;
        Rt = new Runtime(content, ProgressStore.InMemory(), new FakeDevice());
        PhysicsWorld.Install(Rt);
        Rt.Prefs.SetString("control", "button");
        Rt.Prefs.SetInt("currentMode", mode);
        MenuManager.CurrentLevelSkyDiverMode = parachuteLevel;
        Rt.Prefs.SetString("bitMode", bitMode);
        MenuManager.CurrentLevelMultiplayerMode = track;
        SceneObject ai;
        SceneObject? bike = null;
        using (Rt.BeginBuild())
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            var g = new SceneObject("Ground");
            var edge = g.AddComponent<EdgeCollider>();
            edge.Points = [new Vector2(-200, 0), new Vector2(5000, 0)];
            edge.Material = new PhysicsMaterial { Friction = 1f };
            ai = SceneObject.Instantiate(content.GetTemplate("AIBike", Rt)!, new Vector3(x, 0, -1.3f), Quaternion.Identity);
            build?.Invoke();
            if (withPlayer) bike = SceneObject.Instantiate(content.GetTemplate("Bike0", Rt)!, new Vector3(x, 0, 0), Quaternion.Identity);
        }
        Ai = ai.GetComponent<Car_Controller_AI>()!;
        Player = bike?.GetComponent<Car_Controller>();
        Rt.Frame(1.0 / 60);
        Car_Controller.isControllable = true;
    }

    /// <summary>A box standing in the world, for the build callback.</summary>
    public static SceneObject Box(Vector3 at, Vector3 size, string tag = "Untagged", bool trigger = false)
    {
        var o = new SceneObject("Box") { Tag = tag };
        o.Transform.Position = at;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return o;
    }

    public RigidBody Body => Ai.body!;

    public void Seconds(double s, Action? each = null)
    {
        for (int i = 0; i < (int)Math.Round(s * 60); i++) { Rt.Frame(1.0 / 60); each?.Invoke(); }
    }

    public void Dispose() => Rt.Dispose();
}

/// <summary>The opponent's bike: what reaches it, its stunt flips, its start and its motor per race.</summary>
public class OpponentBikeTests
{
    [Fact]
    public void An_obstacle_that_crashes_the_player_passes_through_the_opponent()
    {
        // A bar at the riders' chests: over the bikes' frames, across both riders' way.
        using var r = new OpponentRig(withPlayer: true, build: () => OpponentRig.Box(new Vector3(30, 1.8f, 0), new Vector3(1, 0.4f, 6)));
        GameManager.isThrottleforwardAI = GameManager.isThrottleforward = true;
        r.Seconds(6);
        Assert.True(Car_Controller.crash, "the player's rider hit the bar");
        Assert.True(r.Player!.body!.Transform.Position.X < 32, $"the player's bike stopped at the bar, at x {r.Player.body.Transform.Position.X}");
        Assert.True(r.Body.Transform.Position.X > 50, $"the opponent rode on past the bar, at x {r.Body.Transform.Position.X}");
        Assert.True(Car_Controller_AI.isControllable);
    }

    public static TheoryData<string, string> Volumes() => new()
    {
        // The finish stops the opponent's motor for good: its rear wheel locks, it coasts to a halt.
        { "Complete", "stopped" },
        // A boost strip raises its motor impulse, and nothing takes it back.
        { "boost", "boost" },
        // A lift volume pushes it up every step it is inside.
        { "fly", "lifted" },
        // What would end the player's ride does nothing to it.
        { "KillZone", "nothing" },
        { "spikes", "nothing" },
        { "Untagged", "nothing" },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void Only_the_finish_and_the_listed_volumes_act_on_the_opponent(string tag, string effect)
    {
        using var r = new OpponentRig(build: () => OpponentRig.Box(new Vector3(40, 3, 0), new Vector3(6, 6, 6), tag, trigger: true));
        GameManager.isThrottleforwardAI = true;
        float topY = 0;
        r.Seconds(8, () => topY = Math.Max(topY, r.Body.Transform.Position.Y));
        var ai = r.Ai;
        Assert.Equal(effect == "stopped", !Car_Controller_AI.isControllable);
        Assert.Equal(effect == "boost" ? 1.5f : 1f, ai.boost);
        if (effect == "stopped") Assert.True(r.Body.Velocity.Length() < 1f && r.Body.Transform.Position.X < 90, $"stopped after the finish, at x {r.Body.Transform.Position.X} going {r.Body.Velocity.Length()}");
        else Assert.True(r.Body.Transform.Position.X > 95, $"rode on, at x {r.Body.Transform.Position.X}");
        // On flat ground the body rides at 0.74 m; a lift carries it far higher.
        Assert.True(effect == "lifted" ? topY > 2f : topY < 1f, $"the body rose to {topY} m");
    }

    public static TheoryData<Type, string> StabilityVolumes() => new()
    {
        // The speed strip gives the opponent its own strong motor.
        { typeof(SpeedIncreasor), "speed" },
        // The upright hold holds it too, with its one-shot strong step.
        { typeof(StableBikeLevel9), "hold" },
    };

    [Theory]
    [MemberData(nameof(StabilityVolumes))]
    public void The_tracks_stability_volumes_act_on_the_opponent(Type volume, string effect)
    {
        using var r = new OpponentRig(build: () => OpponentRig.Box(new Vector3(20, 3, 0), new Vector3(2, 6, 6), trigger: true).AddComponent(volume));
        GameManager.isThrottleforwardAI = true;
        r.Seconds(4);
        // The first race's own motor is 63 outside the amateur tier.
        Assert.Equal(effect == "speed" ? 110f : 63f, r.Ai.speed);
        Assert.Equal(effect == "hold", r.Ai.is_OverrideControlsLevel9);
    }

    /// <summary>A stunt volume on flat ground at x, drawing the given directions (1 front, 2 back).</summary>
    private static fixed_stunts Stunt(float x, bool twice, params int[] draws)
    {
        var o = OpponentRig.Box(new Vector3(x, 3, 0), new Vector3(0.6f, 12, 6), "fixed_stunts", trigger: true);
        var s = o.AddComponent<fixed_stunts>();
        s.Stunts2 = twice;
        var queue = new Queue<int>(draws);
        s.Draw = () => queue.Dequeue();
        return s;
    }

    /// <summary>Rides through the volumes, noting each flip as the run of rotate360 values between resets: "+" climbing to 360 (back), "-" falling to -360 (front).</summary>
    private static (List<string> Flips, List<float> StartPitches) Ride(OpponentRig r, double seconds)
    {
        var flips = new List<string>();
        var starts = new List<float>();
        float last = 0;
        bool armed = true;
        GameManager.isThrottleforwardAI = true;
        r.Seconds(seconds, () =>
        {
            float now = Car_Controller_AI.rotate360;
            if (!fixed_stunts.isRotateCar) { armed = true; last = 0; return; }
            // A second flip sets the angle back to nothing before it turns.
            if (Math.Abs(now) + 100 < Math.Abs(last)) armed = true;
            if (armed && now != 0)
            {
                flips.Add(now < 0 ? "-" : "+");
                Assert.True(Math.Abs(now) <= 4, $"flip {flips.Count} began at angle {now}");
                starts.Add(r.Ai.Pitch);
                armed = false;
            }
            // A flip never turns back the other way.
            else if (!armed) Assert.True(flips[^1] == "-" ? now <= last : now >= last, $"flip {flips.Count} ({flips[^1]}) turned back: {last} then {now}");
            last = now;
        });
        return (flips, starts);
    }

    [Fact]
    public void Two_stunt_volumes_in_a_row_each_flip_the_opponent_their_own_way_from_level()
    {
        fixed_stunts? first = null, second = null;
        using var r = new OpponentRig(build: () => { first = Stunt(40, false, 1); second = Stunt(140, false, 2); });
        var (flips, starts) = Ride(r, 20);
        Assert.Equal(["-", "+"], flips);
        // Each flip starts from level, the second too: its angle starts again from nothing, not from the first's -360.
        Assert.All(starts, p => Assert.True(p is <= 10 or >= 350, $"a flip began at pitch {p}"));
        Assert.False(first!.Owner.ActiveSelf);
        Assert.False(second!.Owner.ActiveSelf);
        Assert.Equal(Quaternion.Identity.Z, r.Body.Transform.Rotation.Z, 1);
    }

    public static TheoryData<int[], string[]> Doubles() => new()
    {
        // Both flips front.
        { new[] { 1, 1 }, new[] { "-", "-" } },
        // A back flip, then a front flip: the second direction is drawn anew.
        { new[] { 2, 1 }, new[] { "+", "-" } },
    };

    [Theory]
    [MemberData(nameof(Doubles))]
    public void A_double_stunt_flips_twice_then_shows_what_comes_next(int[] draws, string[] expected)
    {
        fixed_stunts? s = null;
        SceneObject? next = null;
        using var r = new OpponentRig(build: () =>
        {
            s = Stunt(40, true, draws);
            next = new SceneObject("Next");
            next.SetActive(false);
            s.NextObjectEnable = next;
        });
        var (flips, _) = Ride(r, 20);
        Assert.Equal(expected, flips);
        Assert.True(next!.ActiveSelf, "the object after the stunt is shown");
        Assert.False(s!.Stunts2, "the second flip is used up");
        Assert.False(r.Ai.left || r.Ai.right, "no stunt lean is left on");
    }

    public static TheoryData<int, int, bool> Starts() => new()
    {
        // The parachute level with an opponent: it sets off six seconds in.
        { 5, 5, true },
        // Any other parachute level leaves it standing.
        { 5, 4, false },
        { 5, 6, false },
        // A race waits for its countdown, whatever the parachute field holds.
        { 6, 5, false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_opponent_starts_by_itself_only_on_the_fifth_parachute_level(int mode, int level, bool starts)
    {
        using var r = new OpponentRig(mode: mode, parachuteLevel: level, build: () => new SceneObject("Opponent").AddComponent<AI_Manager>());
        r.Seconds(5.5);
        Assert.False(GameManager.isThrottleforwardAI, "not before six seconds");
        r.Seconds(2);
        Assert.Equal(starts, GameManager.isThrottleforwardAI);
        Assert.Equal(starts, r.Body.Transform.Position.X > 1f);
    }

    public static TheoryData<int, string, float> Speeds() => new()
    {
        // The amateur tier has its own table.
        { 1, "amature", 62 }, { 3, "amature", 78 }, { 6, "amature", 60 },
        // Every other tier, and none, share the other.
        { 3, "", 62 }, { 2, "king", 76 }, { 7, "pro", 61 },
        // Outside the seven races the bike keeps its own.
        { 0, "", 88 }, { 8, "amature", 88 },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void Each_race_and_tier_sets_the_opponents_motor_and_top_wheel_speed(int track, string bitMode, float speed)
    {
        using var r = new OpponentRig(track: track, bitMode: bitMode);
        Assert.Equal(speed, r.Ai.speed);
        Assert.Equal(speed, r.Ai.frontWheel!.MaxAngularVelocity);
        Assert.Equal(speed, r.Ai.rearWheel!.MaxAngularVelocity);
    }
}
