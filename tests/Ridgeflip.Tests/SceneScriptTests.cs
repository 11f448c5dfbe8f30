/*
 * Checks scripts that react when a bike or prop reaches a trigger volume, by moving the volume
 * onto its target instead of driving anything into it. Each case builds its own BikeRig, which is
 * disposed when the case ends, and gets its animators and volumes from the two helpers. Mostly a
 * volume starts far away, receives its script, runs a frame or two and only then moves to the
 * target, so the starting state can be checked first. Where the level matters, LevelTables.Playing
 * sets it after the rig is built and before the script is added.
 */
using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Tests;

public class SceneScriptTests
{
    /// <summary>
    /// The rig's bike stands here at x 0, so a volume moved to (0, 1, 0) reaches it.
    /// </summary>
    private static readonly Vector3 OnGround = new(0, 0.05f, 0);
    private static readonly Vector3 Away = new(500, 500, 0);

    private static Animator Anim(BikeRig rig, string name = "Piece")
    {
        using (rig.Rt.BeginBuild()) return new SceneObject(name) { }.AddComponent<Animator>();
    }

    /// <summary>
    /// The volume carries no script of its own: callers add one, or leave the tag alone to be
    /// recognised.
    /// </summary>
    private static SceneObject Trigger(BikeRig rig, Vector3 at, string tag = "Untagged")
    {
        using (rig.Rt.BeginBuild())
        {
            var o = new SceneObject("Volume") { Tag = tag };
            o.Transform.Position = at;
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(4, 4, 1);
            return o;
        }
    }

    // Each row: the starter, what reaches it ("rider", "ai" or "prop"), whether its animation starts.
    public static TheoryData<string, string, bool> Starters => new()
    {
        { nameof(EnableAnimLevel3), "prop", true },     // anything at all starts it
        { nameof(EnableAnimLevel3), "ai", true },
        { nameof(EnabeleAnimation), "ai", true },
        { nameof(EnabeleAnimation), "prop", false },
        { nameof(enableRaftAnim), "rider", true },
        { nameof(enableRaftAnim), "ai", false },
        { nameof(EnabelAnimator), "rider", false },      // held still for good
        { nameof(AnimatorEnabler), "rider", true },     // the wheels come with the rider
    };

    [Theory]
    [MemberData(nameof(Starters))]
    public void An_animation_starter_answers_to_what_reaches_it(string kind, string who, bool starts)
    {
        // Unless the rider is the one under test, it is parked at x -80, so only the AI bike or
        // the crate can be what reaches the volume at (40, 20).
        using var rig = new BikeRig(who == "rider" ? OnGround : new Vector3(-80, 0.05f, 0));
        var anim = Anim(rig);
        var at = new Vector3(0, 1, 0);
        if (who == "ai") FakeAiBike.In(rig, new Vector3(40, 20, 0)).Part.Transform.Position = at = new Vector3(40, 20, 0);
        if (who == "prop")
            using (rig.Rt.BeginBuild())
            {
                // Kinematic, so the crate hangs at height 20 instead of falling away before the
                // volume arrives.
                var prop = new SceneObject("Crate") { Tag = "Breakable" };
                prop.Transform.Position = at = new Vector3(40, 20, 0);
                prop.AddComponent<BoxCollider>();
                prop.AddComponent<RigidBody>().IsKinematic = true;
            }
        // Built out of the way, so that the level start runs before anything reaches the volume.
        var volume = Trigger(rig, Away);
        // The type is found by name in the assembly that holds StablePoint, and its animator is
        // set through a public field that must be called "anim"; renaming that field compiles but
        // fails here.
        var starter = volume.AddComponent(typeof(StablePoint).Assembly.GetType("Ridgeflip." + kind)!);
        starter.GetType().GetField("anim")!.SetValue(starter, anim);
        rig.Frames(2);
        // Those that hold their animation until the bike comes have it stopped by now.
        if (kind != nameof(enableRaftAnim)) Assert.False(anim.Enabled);
        else anim.Enabled = false;
        // The animator is off in every row by now, so finding it on after six frames means the
        // volume's script started it.
        volume.Transform.Position = at;
        rig.Frames(6);
        Assert.Equal(starts, anim.Enabled);
    }

    // Each row: the self-hiding volume, the level, whether it stays for another pass.
    [Theory]
    [InlineData(nameof(EnabeleAnimation), 1, 5, false)]
    [InlineData(nameof(EnabeleAnimation), 1, 15, true)]
    [InlineData(nameof(EnabeleAnimation), 3, 24, true)]
    [InlineData(nameof(PlayAnimation), 1, 12, true)]
    [InlineData(nameof(PlayAnimation), 1, 15, false)]
    [InlineData(nameof(EnabaleAnimationWithTime), 5, 39, true)]
    [InlineData(nameof(EnabaleAnimationWithTime), 1, 38, false)]
    public void A_volume_that_hides_itself_stays_on_the_levels_that_pass_it_twice(string kind, int mode, int level, bool stays)
    {
        using var rig = new BikeRig(OnGround);
        LevelTables.Playing(mode, level);
        var anim = Anim(rig);
        var volume = Trigger(rig, Away);
        var script = volume.AddComponent(typeof(StablePoint).Assembly.GetType("Ridgeflip." + kind)!);
        // PlayAnimation takes the animated object, the others the animator itself.
        if (script is PlayAnimation play) play.animatedObj = anim.Owner;
        else script.GetType().GetField("anim")!.SetValue(script, anim);
        rig.Frames(2);
        // Switched off by hand whatever the script did at its start, so the check below proves
        // that the rider's arrival switched it on.
        anim.Enabled = false;
        volume.Transform.Position = new Vector3(0, 1, 0);
        rig.Seconds(0.5);
        Assert.True(anim.Enabled);
        Assert.Equal(stays, volume.ActiveSelf);
    }

    [Fact]
    public void A_water_volume_makes_one_splash_however_often_the_rider_drops_in()
    {
        using var rig = new BikeRig(OnGround);
        using (rig.Rt.BeginBuild())
        {
            rig.Gm.splash = new SceneObject("Splash");
            rig.Gm.splash.AddComponent<SplashMark>();
            rig.Gm.splash.SetActive(false);
        }
        var volume = Trigger(rig, new Vector3(0, 1, 0));
        var water = volume.AddComponent<waterTrigger>();
        rig.Frames(3);
        var first = water.Splash;
        Assert.NotNull(first);
        Assert.Equal(0, first!.Transform.Position.Y);
        // Lifting the volume 60 units takes it off the rider, and lowering it makes a second
        // entry, which must reuse the first splash.
        volume.Transform.Position += new Vector3(0, 60, 0);
        rig.Frames(3);
        volume.Transform.Position -= new Vector3(0, 60, 0);
        rig.Frames(3);
        Assert.Same(first, water.Splash);
        Assert.Single(rig.Rt.FindAll<SplashMark>());
    }

    /// <summary>
    /// An empty marker that lets FindAll count splashes.
    /// </summary>
    private sealed class SplashMark : Component { }

    [Fact]
    public void The_see_saw_swings_a_moment_after_the_riders_launch_volume_on_its_levels_only()
    {
        foreach (var (level, swings) in new[] { (10, true), (11, false) })
        {
            using var rig = new BikeRig(OnGround);
            LevelTables.Playing(1, level);
            var seeSawAnim = Anim(rig, "SeeSaw");
            SceneObject fly;
            using (rig.Rt.BeginBuild()) fly = new SceneObject("Crate");
            EnableSeeSaw seeSaw;
            using (rig.Rt.BeginBuild())
            {
                seeSaw = new SceneObject("SeeSawScript").AddComponent<EnableSeeSaw>();
                seeSaw.seeSaw = seeSawAnim;
                // Only the first of five slots is filled, so the script has to pass over empty
                // ones.
                seeSaw.flyObjects = [fly, null, null, null, null];
            }
            rig.Frames(1);
            Assert.False(seeSawAnim.Enabled);
            Assert.False(fly.ActiveSelf);
            // Placed on the rider at once, with no script: the tag alone makes it the launch
            // volume.
            Trigger(rig, new Vector3(0, 1, 0), tag: "animatorEnabler1");
            rig.Seconds(0.3);
            Assert.False(seeSawAnim.Enabled);
            // Still at 0.3 seconds and swinging by 0.4 on level 10, so the delay must end between
            // the two; on level 11 nothing has changed by then.
            rig.Seconds(0.1);
            Assert.Equal(swings, seeSawAnim.Enabled);
            Assert.Equal(swings, fly.ActiveSelf);
        }
    }

    [Fact]
    public void Hidden_objects_show_for_either_bike_and_a_timed_removal_waits_its_time()
    {
        using var rig = new BikeRig(OnGround);
        SceneObject sign, gate;
        using (rig.Rt.BeginBuild()) { sign = new SceneObject("Sign"); gate = new SceneObject("Gate"); }
        var ai = FakeAiBike.In(rig, new Vector3(50, 20, 0));
        var show = Trigger(rig, Away).AddComponent<OnAnObject>();
        show.objectToOn = sign;
        // Kept 50 units from the other volume so that the two don't overlap while they wait.
        var remove = Trigger(rig, Away + new Vector3(50, 0, 0)).AddComponent<DISABLEGAMEOBJECTS>();
        remove.objectToHide = gate;
        rig.Frames(2);
        Assert.False(sign.ActiveSelf);
        // The AI bike gets the sign's volume and the rider the gate's, so the sign shows without
        // the rider touching its volume.
        show.Transform.Position = ai.Part.Transform.Position;
        remove.Transform.Position = new Vector3(0, 1, 0);
        rig.Frames(3);
        Assert.True(sign.ActiveSelf);
        // The gate must outlast three frames plus 0.6 seconds, then be destroyed, not just hidden,
        // within another 0.2.
        rig.Seconds(0.6);
        Assert.False(gate.IsDestroyed);
        rig.Seconds(0.2);
        Assert.True(gate.IsDestroyed);
    }
}
