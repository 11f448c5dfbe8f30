/*
 * Checks what rays hit and which bodies collide, by building small scenes of named shapes and
 * comparing the outcome with each case's expectation. The ray tests tell hits apart by collider
 * name and cover starting inside a shape, layer masks, ray length and triggers. The collision test
 * drops a ball on a floor and ignores the contact by layer or by pair, before the fall or once the
 * ball rests. Calls go through both the static API and the Sim's own world, and both act on the
 * same state.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using PhysicsApi = Ridgeflip.Engine.Physics.Physics;

namespace Ridgeflip.Engine.Tests.Physics;

public class QueryAndLayerTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("circle")]
    [InlineData("capsule")] // starts inside one rounded end, aims through the rest of it
    public void A_ray_ignores_the_collider_it_starts_in_and_finds_the_next(string inner)
    {
        using var s = new Sim(gravity: false);
        var around = Sim.Obj("around", Vector3.Zero);
        switch (inner)
        {
            case "box": Sim.Shape<BoxCollider>(around, b => b.Size = new Vector3(2, 2, 1)); break;
            case "circle": Sim.Shape<CircleCollider>(around, c => c.Radius = 1); break;
            case "capsule": Sim.Shape<CapsuleCollider>(around, c => { c.Radius = 0.5f; c.Height = 3; }); break;
        }
        Sim.Floor("below", top: -3f);
        // In the capsule, 1.2 lies between the end of the straight part at 1 and the tip at 1.5.
        // The ray to the floor at -3 is then 4.2 long, against 3 from the centre of the other
        // shapes.
        var origin = inner == "capsule" ? new Vector3(0, 1.2f, 0) : Vector3.Zero;
        Assert.True(s.Physics.Raycast(origin, -Vector3.UnitY, out var hit));
        Assert.Equal("below", hit.Collider.Name);
        Assert.Equal(-3f, hit.Point.Y, 0.02f);
        Assert.Equal(origin.Y + 3f, hit.Distance, 0.02f);
        Assert.Equal(Vector3.UnitY, hit.Normal);

        // From outside both are found, nearest first, once each.
        var all = s.Physics.RaycastAll(new Vector3(0, 5, 0), -Vector3.UnitY);
        Assert.Equal(["around", "below"], all.Select(h => h.Collider.Name));
        Assert.True(all[0].Distance < all[1].Distance);
    }

    /// <summary>Down a ray from y = 10: a trigger at 8 (Default), a box at 6 (layer 8), one at 4 on "Ignore Raycast", one at 2 (Default).</summary>
    [Theory]
    [InlineData(PhysicsApi.DefaultRaycastLayers, false, 100f, "layer8")]
    [InlineData(PhysicsApi.DefaultRaycastLayers, true, 100f, "trigger")]
    [InlineData(PhysicsApi.DefaultRaycastLayers & ~(1 << 8), false, 100f, "default")]
    [InlineData(~(1 << 8), false, 100f, "ignoreRaycast")]
    [InlineData(1 << 2, false, 100f, "ignoreRaycast")]
    [InlineData(0, true, 100f, null)]
    [InlineData(PhysicsApi.AllLayers, false, 3.5f, null)] // too short to reach the first box
    public void Layer_masks_length_and_the_trigger_switch_choose_what_a_ray_hits(int mask, bool triggers, float length, string? expected)
    {
        using var s = new Sim(gravity: false);
        SceneObject Slab(string name, float y, int layer, bool trigger = false)
        {
            var o = Sim.Obj(name, new Vector3(0, y, 0));
            o.Layer = layer;
            Sim.Shape<BoxCollider>(o, b => { b.Size = new Vector3(1, 0.2f, 1); b.IsTrigger = trigger; });
            return o;
        }
        Slab("trigger", 8, 0, trigger: true);
        Slab("layer8", 6, 8);
        Slab("ignoreRaycast", 4, 2);
        Slab("default", 2, 0);
        // Slabs are 0.2 thick, so the box at 6 is met at 6.1, after 3.9, and a ray of 3.5 falls
        // short. With ~(1 << 8) that box is skipped but layer 2 stays in, so the slab at 4 is hit;
        // the default mask without layer 8 leaves out both and reaches the one at 2.
        bool hit = PhysicsApi.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var h, length, mask, triggers);
        Assert.Equal(expected, hit ? h.Collider.Name : null);
    }

    [Theory]
    [InlineData("nothing ignored", true)]
    [InlineData("layers ignored", false)]
    [InlineData("pair ignored", false)]
    [InlineData("pair ignored then restored", true)]
    [InlineData("layer changed while resting", false)]
    [InlineData("layers ignored while resting", false)]
    public void Ignored_layers_and_pairs_let_bodies_pass_through(string how, bool restsOnFloor)
    {
        using var s = new Sim();
        int a = Layers.NameToLayer("Motorcycle"), b = Layers.NameToLayer("Ragdoll");
        var floor = Sim.Floor();
        floor.Owner.Layer = b;
        var ball = Sim.Ball("ball", new Vector3(0, 1, 0));
        var shape = ball.GetComponent<CircleCollider>()!;
        // Names with no case here either change nothing or act after the first second, when the
        // ball already rests.
        switch (how)
        {
            case "layers ignored": ball.Owner.Layer = a; s.Physics.IgnoreLayerCollision(a, b); break;
            case "pair ignored": PhysicsApi.IgnoreCollision(shape, floor); break;
            case "pair ignored then restored": s.Physics.IgnoreCollision(shape, floor); s.Physics.IgnoreCollision(shape, floor, false); break;
        }
        s.Seconds(1);
        if (how.EndsWith("while resting"))
        {
            // The ball must be in contact first, its centre one radius above the floor, so that
            // the change has to end an existing contact.
            Assert.Equal(0.5f, ball.Transform.Position.Y, 0.02f);
            // Here the layer pair is ignored first and the ball then moves into it; in the other
            // branch the ball changes layer, keeps resting for five steps, and only then is the
            // pair ignored, with its arguments swapped.
            if (how.StartsWith("layer changed")) { s.Physics.IgnoreLayerCollision(a, b); ball.Owner.Layer = a; }
            else { ball.Owner.Layer = a; s.Steps(5); s.Physics.IgnoreLayerCollision(b, a); }
            s.Seconds(1);
        }
        // A resting ball sits at 0.5, while one that passes through falls several metres below the
        // floor within the second, so 0.4 separates them clearly.
        Assert.Equal(restsOnFloor, ball.Transform.Position.Y > 0.4f);
        // Read as (b, a) although most cases set (a, b): the order of the two layers must not
        // matter. The pair below is likewise read with its colliders swapped.
        Assert.Equal(how.StartsWith("layers") || how.StartsWith("layer changed"), s.Physics.GetIgnoreLayerCollision(b, a));
        Assert.Equal(how == "pair ignored", s.Physics.GetIgnoreCollision(floor, shape));
    }
}
