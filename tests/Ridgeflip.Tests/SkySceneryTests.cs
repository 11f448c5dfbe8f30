using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Tests;

public class SkySceneryTests
{
    private static readonly Vector3 OnGround = new(0, 0.05f, 0);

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
        layer.noise[0, 0] = layer.treshold;
        layer.noise[1, 0] = layer.treshold - 0.001f;
        layer.darkness_extra = 0;
        layer.Createps();
        Assert.Equal(1, layer.PuffCount);
        Assert.Equal(new Rgba(255, 255, 255, 153), layer.Colors[0]);
        // The puff stands in the first column of the layer's box, half a box to the left.
        var (pos, _, life) = layer.GetComponent<ParticleSystem>()!.ParticleAt(0);
        Assert.True(life > 0);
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
        Assert.Equal(5f / 80f, shadow.DistanceParameter, 0.01f);

        var (tuned, _) = Layer(rig, 2, 2, 0.5f, gui: true);
        tuned.day_speed = 2;
        rig.Frames(1);
        Assert.Equal(2 * 2 * 0.5f * 10, tuned.speed_k);
        Assert.Equal(3f, tuned.clouds_lifetime);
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
        for (int x = 0; x < 8; x++) for (int y = 0; y < 8; y++) layer.noise[x, y] = 0.9f;
        shadow.SetNoise();
        Assert.Equal(16, shadow.pix.GetLength(0));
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
            p.AddComponent<BoxCollider>().IsTrigger = true;
            plain = p.AddComponent<ObjectAnimation>();
        }
        rig.Frames(2);
        Assert.False(swing.Enabled);
        Assert.All(birds, b => Assert.False(b.ActiveSelf));
        Assert.NotNull(piece.GetComponent<RigidBody>());
        Assert.Null(plain.GetComponent<RigidBody>());

        piece.Transform.Position = new Vector3(0, 1, 0);
        rig.Frames(3);
        Assert.False(piece.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal([true, false, false], birds.Select(b => b.ActiveSelf));
        rig.Seconds(0.5);
        Assert.Equal([true, true, false], birds.Select(b => b.ActiveSelf));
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
        Assert.Equal([true, false, false], stones.Select(s => s.GetComponent<RigidBody>() != null));
        Assert.Equal(1000, stones[0].GetComponent<RigidBody>()!.Mass);
        rig.Seconds(0.55);
        Assert.Equal([true, true, false], stones.Select(s => s.GetComponent<RigidBody>() != null));
        rig.Seconds(0.5);
        Assert.All(stones, s => Assert.NotNull(s.GetComponent<RigidBody>()));
        Assert.True(stones[0].Transform.Position.Y < 28, "the first stone falls");
    }
}
