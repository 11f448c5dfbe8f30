using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Tests;

public class StabilityVolumeTests
{
    private static readonly Vector3 InAir = new(0, 20, 0);

    /// <summary>A trigger box around the bike's rider, so the rider is inside it from the next physics step.</summary>
    private static Component Volume(BikeRig rig, Type kind, Vector3 at, float size = 4)
    {
        using (rig.Rt.BeginBuild())
        {
            var o = new SceneObject(kind.Name);
            o.Transform.Position = at;
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(size, size, 1);
            return o.AddComponent(kind);
        }
    }

    private static T Volume<T>(BikeRig rig, Vector3 at) where T : Component => (T)Volume(rig, typeof(T), at);

    private static T VolumeAroundRider<T>(BikeRig rig) where T : Component => Volume<T>(rig, rig.Body.Transform.Position + new Vector3(0, 0.6f, 0));

    // The body is held kinematic so that only the volume turns it: whatever pitch it shows afterwards is the volume's doing.
    private static void PitchHeldAt(BikeRig rig, float degrees)
    {
        rig.Body.IsKinematic = true;
        rig.Body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathX.Deg2Rad);
    }

    // From 340° (20° nose-down) one step of factor k × 0.02 s moves the nose up by that fraction of the way to the target.
    public static TheoryData<string, int, int, float> Stabilisers => new()
    {
        { nameof(StablePoint), 1, 1, 347.5f },      // towards 5°, 0.3 of the way
        { nameof(StablePoint1), 1, 1, 5f },         // factor 100: level in one step
        { nameof(StablePoint1), 1, 15, 347.5f },    // a gentle level eases like StablePoint
        { nameof(StablePoint1), 5, 35, 347.5f },    // the same list in another mode
        { nameof(StablePoint1), 2, 15, 5f },        // Classic's level number means nothing in another mode
        { nameof(ForcefullyStable), 1, 1, 11.5f },  // towards 25°, 0.7 of the way
        { nameof(ForcefullyStable), 1, 26, 13.6f }, // towards 28° on the steep levels
        { nameof(ForcefullyStable), 4, 18, 13.6f },
        { nameof(ForcefullyStable), 3, 26, 11.5f },
    };

    [Theory]
    [MemberData(nameof(Stabilisers))]
    public void A_stabiliser_turns_the_bike_once_on_entry_while_a_lean_is_held(string kind, int mode, int level, float pitch)
    {
        using var rig = new BikeRig(InAir, ground: false);
        LevelTables.Playing(mode, level);
        PitchHeldAt(rig, 340);
        Volume(rig, typeof(StablePoint).Assembly.GetType("Ridgeflip." + kind)!, rig.Body.Transform.Position);
        rig.Hold(0.1, forward: true);
        Assert.Equal(pitch, rig.Pitch, 0.2f);
        // Staying inside with the lean held changes nothing more.
        rig.Hold(0.5, back: true);
        Assert.Equal(pitch, rig.Pitch, 0.2f);
    }

    [Fact]
    public void The_upright_hold_gives_way_to_a_lean_and_ends_at_its_disabler()
    {
        using var rig = new BikeRig(InAir, ground: false);
        PitchHeldAt(rig, 330);
        var hold = VolumeAroundRider<StableBikeLevel9>(rig);
        rig.Hold(0.5, back: true);
        Assert.True(rig.Car.is_OverrideControlsLevel9);
        Assert.Equal(330, rig.Pitch, 0.2f);

        rig.Hold(0.5);
        Assert.Equal(5, rig.Pitch, 0.5f);

        // Out of the hold and past its end, the bike no longer levels itself.
        hold.Owner.SetActive(false);
        VolumeAroundRider<StableBikeLevel9Disable>(rig);
        rig.Frames(3);
        Assert.False(rig.Car.is_OverrideControlsLevel9);
        PitchHeldAt(rig, 330);
        rig.Hold(0.5);
        Assert.Equal(330, rig.Pitch, 0.2f);
    }

    // Each row: the volume, the chosen bike, the motor strength after entering (null: the bike keeps its own 88).
    public static TheoryData<string, int, float?> SpeedTable => new()
    {
        { nameof(SpeedIncreasor), 0, 104 },
        { nameof(SpeedIncreasor), 1, 106 },
        { nameof(SpeedIncreasor), 3, 108 },
        { nameof(SpeedIncreasor), 4, 108 },
        { nameof(SpeedIncreasor), 5, null },
        { nameof(SpeedDecreasor), 0, 102 },
        { nameof(SpeedDecreasor), 2, 104 },
        { nameof(SpeedDecreasor), 4, 106 },   // above what the increasor gives bike 0: per bike, not relative
        { nameof(SpeedDecreasor), 5, null },
    };

    [Theory]
    [MemberData(nameof(SpeedTable))]
    public void A_speed_volume_sets_the_motor_of_the_chosen_bike(string kind, int carindex, float? speed)
    {
        using var rig = new BikeRig(new Vector3(0, 0.05f, 0));
        MenuManager.carindex = carindex;
        float before = rig.Car.speed;
        Volume(rig, typeof(StablePoint).Assembly.GetType("Ridgeflip." + kind)!, rig.Body.Transform.Position);
        rig.Frames(6);
        Assert.Equal(speed ?? before, rig.Car.speed);
        // The stronger motor drives the bike further in the same time.
        if (speed is { } s && s > before)
        {
            using var plain = new BikeRig(new Vector3(0, 0.05f, 0));
            plain.Hold(2, throttle: true);
            rig.Hold(2, throttle: true);
            Assert.True(rig.Body.Transform.Position.X > plain.Body.Transform.Position.X + 0.1f,
                $"speed {s}: {rig.Body.Transform.Position.X:F2} m against {plain.Body.Transform.Position.X:F2} m at 88");
        }
    }

    [Fact]
    public void Gravity_volumes_answer_to_the_rider_only()
    {
        using var rig = new BikeRig(new Vector3(0, 0.05f, 0));
        var wheelOnly = Volume<GravityEnabler>(rig, rig.Car.frontWheel_L!.Transform.Position + new Vector3(0.8f, -1.9f, 0));
        rig.Frames(6);
        Assert.Equal(new Vector3(0, -9.81f, 0), Physics.Gravity, new Vec3Near(0.05f));
        wheelOnly.Owner.SetActive(false);

        var strong = VolumeAroundRider<GravityEnabler>(rig);
        rig.Frames(6);
        Assert.Equal(GravityEnabler.Strong, Physics.Gravity);
        strong.Owner.SetActive(false);
        VolumeAroundRider<GravityDesabler>(rig);
        rig.Frames(6);
        Assert.Equal(GravityDesabler.Normal, Physics.Gravity);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void FreezeBike_switches_the_controls_and_never_the_body(bool freeze, bool hudShown)
    {
        using var rig = new BikeRig(new Vector3(0, 0.05f, 0));
        var hud = new SceneObject("HUD");
        hud.SetActive(!hudShown);
        rig.Gm.HUDPanel = hud;
        rig.Body.Constraints = 122;
        VolumeAroundRider<FreezeBike>(rig).freeze = freeze;
        rig.Frames(6);
        Assert.Equal(hudShown, hud.ActiveSelf);
        Assert.Equal(56, rig.Body.Constraints);
        Assert.False(rig.Body.IsKinematic);
        rig.Hold(1, throttle: true);
        Assert.True(rig.Body.Velocity.X > 0.5f, $"the bike still rides: {rig.Body.Velocity.X:F2} m/s");
    }

    [Theory]
    [InlineData(1, 1, 2.5f)]   // damped for the block
    [InlineData(1, 14, 2f)]    // this block also puts the bike back to normal riding
    [InlineData(3, 32, 2f)]
    public void The_block_volume_lets_go_of_the_controls_and_damps_the_bike(int mode, int level, float angularDrag)
    {
        using var rig = new BikeRig(new Vector3(0, 0.05f, 0));
        LevelTables.Playing(mode, level);
        GameManager.isBrakebackward = GameManager.isThrottleforward = true;
        VolumeAroundRider<NormalBiikeeeeValues>(rig);
        rig.Frames(6);
        Assert.False(GameManager.isBrakebackward);
        Assert.False(GameManager.isThrottleforward);
        Assert.Equal(angularDrag, rig.Body.AngularDrag);
    }

    [Fact]
    public void The_computer_bike_that_enters_is_the_one_that_changes()
    {
        using var rig = new BikeRig(new Vector3(0, 0.05f, 0));
        var near = FakeAiBike.In(rig, new Vector3(0, 40, 0));
        var far = FakeAiBike.In(rig, new Vector3(100, 40, 0));
        foreach (var kind in new[] { typeof(StablePoint), typeof(SpeedIncreasor), typeof(SpeedDecreasor), typeof(StableBikeLevel9) })
            Volume(rig, kind, new Vector3(0, 40, 0), size: 3);
        rig.Frames(3);
        Assert.Equal(1, near.Steps);
        Assert.Equal(SpeedIncreasor.AiSpeed, near.speed);
        Assert.True(near.is_OverrideControlsLevel9 && near.ai_Stable);
        Assert.Equal((0, 88f, false, false), (far.Steps, far.speed, far.is_OverrideControlsLevel9, far.ai_Stable));
        // The player's bike, outside every volume, is untouched.
        Assert.Equal(88f, rig.Car.speed);
        Assert.False(rig.Car.is_OverrideControlsLevel9);
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
