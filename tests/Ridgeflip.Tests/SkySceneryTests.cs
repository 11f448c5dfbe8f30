/*
 * Exercises the sky and the scenery beside the track: the cloud layer with its shadow texture and
 * tuning panel, a trigger that wakes animated objects, and an aircraft that drops stones. Each
 * test builds its objects in a BikeRig inside a build scope, sets their fields there, then moves
 * time on by frames or seconds and reads the result. The cloud tests share one helper for the
 * layer and its shadow, with cells of 10 m and a speed factor of 0.5, which the expected numbers
 * are worked out from.
 */
using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Tests;

public class SkySceneryTests
{
    private static readonly Vector3 OnGround = new(0, 0.05f, 0);

    /// <summary>
    /// Builds a cloud layer with a shadow object as its child and returns both components. The
    /// fields are set inside the build scope, so they are in place before the first frame, and
    /// callers run at least one frame before reading results. Passing gui as true starts the layer
    /// with its tuning on.
    /// </summary>
    private static (Clouds Layer, Shadows Shadow) Layer(BikeRig rig, int width, int height, float density, bool gui = false)
    {
        using (rig.Rt.BeginBuild())
        {
            var o = new SceneObject("Clouds");
            o.Transform.Position = new Vector3(0, 60, 0);
            var c = o.AddComponent<Clouds>();
            c.width = width; c.height = height; c.depth = 1; c.density = density; c.show_gui = gui;
            c.clouds_scale = 10; c.speed_k_value = 0.5f;
            var s = new SceneObject("Shadow");
            s.Transform.SetParent(o.Transform);
            return (c, s.AddComponent<Shadows>());
        }
    }

    [Fact]
    public void A_cell_at_the_threshold_gets_the_lightest_cloud_and_one_just_below_gets_none()
    {
        using var rig = new BikeRig(OnGround);
        var (layer, _) = Layer(rig, 2, 1, 0.3f);
        rig.Frames(1);
        // The frame above has filled the noise, so the two cells can now be overwritten by hand:
        // one exactly at the threshold, which still counts as cloud, and one 0.001 below it, which
        // does not. Createps then builds the puffs again from these values.
        layer.noise[0, 0] = layer.treshold;
        layer.noise[1, 0] = layer.treshold - 0.001f;
        // Extra darkness would tint the puff, and the exact colour below could not be expected.
        layer.darkness_extra = 0;
        layer.Createps();
        Assert.Equal(1, layer.PuffCount);
        Assert.Equal(new Rgba(255, 255, 255, 153), layer.Colors[0]);
        // The puff stands in the first column of the layer's box, half a box to the left.
        var (pos, _, life) = layer.GetComponent<ParticleSystem>()!.ParticleAt(0);
        Assert.True(life > 0);
        // Two cells of 10 m make a box 20 m wide around the layer's centre, so the first column
        // stands at -10.
        Assert.Equal(-10, pos.X, 0.6f);
    }

    [Fact]
    public void Puffs_drift_along_the_layer_and_the_speed_comes_from_the_layer_unless_the_tuning_sets_it()
    {
        using var rig = new BikeRig(OnGround);
        var (layer, shadow) = Layer(rig, 8, 8, 0.9f);
        rig.Frames(1);
        Assert.Equal(5f, layer.speed_k);   // 0.5 × the cell size of 10 m
        var ps = layer.GetComponent<ParticleSystem>()!;
        Assert.True(layer.PuffCount > 0);
        float z0 = ps.ParticleAt(0).Position.Z;
        rig.Seconds(1);
        Assert.Equal(5, layer.distance_covered, 0.3f);
        Assert.Equal(z0 + 5, ps.ParticleAt(0).Position.Z, 0.3f);
        // The layer is 8 cells of 10 m long, so 5 m of drift is 5/80 or 0.0625 of its length. The
        // shadow has to move by the same share to stay under the clouds.
        Assert.Equal(5f / 80f, shadow.DistanceParameter, 0.01f);

        var (tuned, _) = Layer(rig, 2, 2, 0.5f, gui: true);
        tuned.day_speed = 2;
        rig.Frames(1);
        // With the tuning on, the speed is the square of day_speed times the factor and the cell
        // size: 2 × 2 × 0.5 × 10 = 20, where the layer's own speed would be 5.
        Assert.Equal(2 * 2 * 0.5f * 10, tuned.speed_k);
        // The lifetime shrinks as the speed setting grows: 3 at a setting of 2, and 1.5 at 4 in
        // the slider test.
        Assert.Equal(3f, tuned.clouds_lifetime);
    }

    /// <summary>
    /// Finds a control by its number in the panel. Single throws unless exactly one child has that
    /// name, so a missing or doubled slider fails at once.
    /// </summary>
    private static Slider TuningSlider(int i) => SceneObject.Find("CloudTuning")!.Transform.Children.Single(c => c.Owner.Name == $"Slider{i}").Owner.GetComponent<Slider>()!;

    [Fact]
    public void The_tuning_controls_are_off_until_their_key_shows_them_and_then_show_the_layers_values()
    {
        using var rig = new BikeRig(OnGround);
        var (layer, _) = Layer(rig, 8, 8, 0.6f);
        rig.Frames(2);
        float speed = layer.speed_k;
        Assert.Null(SceneObject.Find("CloudTuning"));
        rig.Rt.Input.SetKey(CloudTuningPanel.ToggleKey, true);
        rig.Frames(1);
        // The key is let go for a frame so that pressing it again further down counts as a new
        // press.
        rig.Rt.Input.SetKey(CloudTuningPanel.ToggleKey, false);
        rig.Frames(1);
        Assert.True(layer.show_gui);
        Assert.True(SceneObject.Find("CloudTuning")!.ActiveSelf);
        // The density slider counts in tenths, so a density of 0.6 shows as 6.
        Assert.Equal(6, TuningSlider(0).Value, 0.01f);
        Assert.Equal(layer.darkness_extra, TuningSlider(1).Value);
        // Showing them changes nothing by itself: the scene's drift stays until the speed control is moved.
        Assert.Equal(speed, layer.speed_k);
        rig.Rt.Input.SetKey(CloudTuningPanel.ToggleKey, true);
        rig.Frames(1);
        Assert.False(layer.show_gui);
        // Passes whether the hidden panel is switched off or gone from the scene.
        Assert.True(SceneObject.Find("CloudTuning")?.ActiveSelf != true);
    }

    // Each row: a control in the panel's order and where it is moved to.
    [Theory]
    [InlineData(0, 9.3f)]    // density, in whole tenths: more cells have cloud, the puffs are built again
    [InlineData(1, 0.8f)]    // darkness: every puff darker by that share
    [InlineData(2, 0.4f)]    // transparency: puffs more opaque, the shadows too
    [InlineData(3, 2f)]      // size: every puff twice its base size
    [InlineData(4, 4f)]      // speed and lifetime: faster drift, shorter lives
    public void Moving_a_tuning_control_changes_the_cloud_layer_live(int control, float to)
    {
        using var rig = new BikeRig(OnGround);
        var (layer, shadow) = Layer(rig, 8, 8, 0.3f, gui: true);
        layer.quality = 100;   // no thinning: every cell over the threshold has its puff
        rig.Frames(2);
        int puffs = layer.PuffCount;
        Assert.True(puffs > 0);
        // The tint and size are noted before the slider moves, so the cases below can compare
        // against them.
        var tint = layer.TintOf(0);
        float size = layer.SizeOf(0);
        TuningSlider(control).SetValueFromPlayer(to);
        rig.Frames(1);
        switch (control)
        {
            case 0:
                // The slider works in whole tenths, so 9.3 counts as 9 and gives a density of 0.9.
                // The threshold falls to 1 - 0.9 = 0.1, and more cells pass it.
                Assert.Equal(0.9f, layer.density, 0.001f);
                Assert.Equal(0.1f, layer.treshold, 0.001f);
                Assert.True(layer.PuffCount > puffs, $"{layer.PuffCount} puffs at density 0.9 against {puffs} at 0.3");
                break;
            case 1:
                // A darkness of 0.8 takes 0.8 × 255 = 204 off the colour channel. The range allows
                // one step of rounding either way and stops at 0.
                Assert.InRange(layer.TintOf(0).R, Math.Max(0, layer.Colors[0].R - 205), Math.Max(0, layer.Colors[0].R - 203));
                Assert.True(layer.TintOf(0).R < tint.R);
                break;
            case 2:
                Assert.Equal(0.9f, shadow.Transparency, 0.001f);
                // The setting adds 0.4 × 255 = 102 to the alpha, up to 255, so a higher
                // "transparency" makes the puffs more opaque.
                Assert.InRange(layer.TintOf(0).A, Math.Min(255, layer.Colors[0].A + 101), Math.Min(255, layer.Colors[0].A + 103));
                break;
            case 3:
                Assert.Equal(2 * size, layer.SizeOf(0), 0.001f);
                break;
            case 4:
                // The square of 4 times 0.5 times 10 gives 80, against 20 at a setting of 2.
                Assert.Equal(4 * 4 * 0.5f * 10, layer.speed_k);
                Assert.Equal(1.5f, layer.clouds_lifetime);
                break;
        }
    }

    // Each row: the density, whether the blots reach the texture's corner pixel.
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.74f, false)]
    [InlineData(0.75f, true)]
    [InlineData(0.9f, true)]
    public void Dense_clouds_shade_the_texture_edges_too(float density, bool edges)
    {
        using var rig = new BikeRig(OnGround);
        var (layer, shadow) = Layer(rig, 8, 8, density);
        rig.Frames(1);
        // The same high noise in every cell leaves the density as the one thing that differs
        // between the rows.
        for (int x = 0; x < 8; x++) for (int y = 0; y < 8; y++) layer.noise[x, y] = 0.9f;
        shadow.SetNoise();
        // The shadow texture has two pixels for each cell along a side, so 8 cells give 16.
        Assert.Equal(16, shadow.pix.GetLength(0));
        // A pixel at 1 is unshaded and a lower one is shaded. The corner joins in from a density
        // of exactly 0.75, while 0.74 still leaves it clear.
        Assert.Equal(edges, shadow.pix[0, 0] < 1);
        // The middle is shaded either way.
        Assert.True(shadow.pix[8, 8] < 1);
    }

    [Fact]
    public void A_set_piece_comes_alive_when_the_rider_arrives()
    {
        using var rig = new BikeRig(OnGround);
        Animator swing;
        SceneObject[] birds = new SceneObject[3];
        ObjectAnimation piece, plain;
        using (rig.Rt.BeginBuild())
        {
            swing = new SceneObject("Crane").AddComponent<Animator>();
            for (int i = 0; i < 3; i++) birds[i] = new SceneObject("birds" + i);
            var o = new SceneObject("SetPiece");
            // The trigger starts far from the rider, so the first checks see the piece before it
            // has been set off.
            o.Transform.Position = new Vector3(500, 500, 0);
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(4, 4, 1);
            piece = o.AddComponent<ObjectAnimation>();
            piece.timeToEnable = 1;
            piece.animatedObjects = [swing];
            piece.disabledObjects = birds;
            piece.isOneByOne = true;
            var p = new SceneObject("Plain");
            // This one has a trigger but nothing to animate or show, and is expected to get no
            // rigid body.
            p.AddComponent<BoxCollider>().IsTrigger = true;
            plain = p.AddComponent<ObjectAnimation>();
        }
        rig.Frames(2);
        // Being listed in the piece is enough to switch the animator and the birds off at the
        // start; the test itself never disables them.
        Assert.False(swing.Enabled);
        Assert.All(birds, b => Assert.False(b.ActiveSelf));
        Assert.NotNull(piece.GetComponent<RigidBody>());
        Assert.Null(plain.GetComponent<RigidBody>());

        // Moving the trigger onto the waiting bike stands in for the rider's arrival.
        piece.Transform.Position = new Vector3(0, 1, 0);
        rig.Frames(3);
        // The collider goes off once the piece has been triggered, so the bike cannot set it off a
        // second time.
        Assert.False(piece.GetComponent<BoxCollider>()!.Enabled);
        // With isOneByOne set, the birds appear in array order: the first at once, the second by
        // half a second, and the last by 1.1 seconds.
        Assert.Equal([true, false, false], birds.Select(b => b.ActiveSelf));
        rig.Seconds(0.5);
        Assert.Equal([true, true, false], birds.Select(b => b.ActiveSelf));
        // The animator waits for timeToEnable, one second here, so it is still off halfway through
        // and on at the next check.
        Assert.False(swing.Enabled);
        rig.Seconds(0.6);
        Assert.True(swing.Enabled);
        Assert.All(birds, b => Assert.True(b.ActiveSelf));
    }

    [Fact]
    public void The_aircraft_lets_its_stones_go_one_an_interval()
    {
        using var rig = new BikeRig(OnGround);
        SceneObject[] stones = new SceneObject[3];
        Air_Craft_Stone plane;
        InitiateParticles start;
        using (rig.Rt.BeginBuild())
        {
            for (int i = 0; i < 3; i++)
            {
                stones[i] = new SceneObject("Stone" + i);
                stones[i].Transform.Position = new Vector3(20 + i * 3, 30, 0);
                // The stones get a collider but no rigid body, so they hang in place. Being given
                // a body is what lets one go, and the checks below count bodies for that reason.
                stones[i].AddComponent<CircleCollider>();
            }
            plane = new SceneObject("Plane").AddComponent<Air_Craft_Stone>();
            plane.stones = stones;
            plane.timeinterval = 0.5f;
            plane.isstone = true;
            start = plane.Owner.AddComponent<InitiateParticles>();
            start.particleemitter = plane;
        }
        rig.Frames(2);
        start.Startemitter();
        // No frame has run since Startemitter, so the first stone must be let go within the call
        // itself.
        Assert.Equal([true, false, false], stones.Select(s => s.GetComponent<RigidBody>() != null));
        Assert.Equal(1000, stones[0].GetComponent<RigidBody>()!.Mass);
        // Just past one interval of 0.5 seconds. The next wait brings the total to 1.05, just past
        // two, by which time the third stone must be loose.
        rig.Seconds(0.55);
        Assert.Equal([true, true, false], stones.Select(s => s.GetComponent<RigidBody>() != null));
        rig.Seconds(0.5);
        Assert.All(stones, s => Assert.NotNull(s.GetComponent<RigidBody>()));
        Assert.True(stones[0].Transform.Position.Y < 28, "the first stone falls");
    }
}
