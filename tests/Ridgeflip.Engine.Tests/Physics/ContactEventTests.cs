/*
 * Checks which contact events the physics world raises, in which step, and on which objects.
 * ContactLog components on both sides of a pair record the events they hear as text with a step
 * number, and the tests compare those logs after the run. AssertOnePass holds the rule shared by
 * the trigger tests: one enter, unbroken stays, one exit. The other tests cover switching off
 * inside a callback, triggers that appear or move late, a body's own colliders, and solid
 * landings.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Engine.Tests.Physics;

public class ContactEventTests
{
    /// <summary>Checks one side's log: Enter once, Stay on every following step, Exit once the step after the last Stay.</summary>
    private static void AssertOnePass(ContactLog r, string other)
    {
        var kinds = r.Kinds;
        Assert.Equal("TriggerEnter", kinds[0]);
        Assert.Equal("TriggerExit", kinds[^1]);
        Assert.All(kinds.Skip(1).SkipLast(1), k => Assert.Equal("TriggerStay", k));
        Assert.All(r.Events, e => Assert.Contains($" {other} @", e));
        var enter = r.StepsOf("TriggerEnter").Single();
        var stays = r.StepsOf("TriggerStay");
        Assert.True(stays.Count >= 3, $"only {stays.Count} stays");
        // Steps must be consecutive: an enter at step 7 with three stays needs them at 8, 9 and
        // 10, and the exit at 11. A skipped or doubled stay breaks the match.
        Assert.Equal(Enumerable.Range(0, stays.Count).Select(i => enter + 1 + i), stays);
        Assert.Equal(stays[^1] + 1, r.StepsOf("TriggerExit").Single());
    }

    [Theory]
    [InlineData("body through a static trigger")]
    [InlineData("kinematic trigger over a static collider")]
    [InlineData("trigger through a trigger")]
    public void A_pass_raises_enter_once_stay_every_step_and_exit_once_on_both_sides(string scenario)
    {
        using var s = new Sim(gravity: false);
        var still = Sim.Obj("still", Vector3.Zero);
        // At least one side of the pair is a trigger in each scenario. This box is solid only
        // where the mover is the trigger.
        Sim.Shape<BoxCollider>(still, b => { b.Size = new Vector3(1, 1, 1); b.IsTrigger = scenario != "kinematic trigger over a static collider"; });
        var stillLog = still.AddComponent<ContactLog>();

        // The mover's shape sits on a child, so its body's object hears the events too.
        var mover = Sim.Obj("mover", new Vector3(-3, 0, 0));
        var rb = Sim.Body(mover, kinematic: scenario != "body through a static trigger");
        var shape = Sim.Obj("moverShape", Vector3.Zero, mover.Transform);
        Sim.Shape<CircleCollider>(shape, c => { c.Radius = 0.25f; c.IsTrigger = scenario != "body through a static trigger"; });
        var shapeLog = shape.AddComponent<ContactLog>();
        var bodyLog = mover.AddComponent<ContactLog>();
        s.Steps(1);
        for (int i = 0; i < 60; i++)
        {
            // Both branches cover 0.1 m per step, as 5 m/s over 0.02 s is the same distance, so
            // the mover goes from x = -3 to about 3. The shapes overlap while it is within 0.5 +
            // 0.25 = 0.75 of the centre, which is about 15 steps and well over the three stays
            // required.
            if (rb.IsKinematic) rb.MovePosition(rb.Position + new Vector3(0.1f, 0, 0));
            else rb.Velocity = new Vector3(5, 0, 0);
            s.Steps(1);
        }
        Assert.True(mover.Transform.Position.X > 2.5f);
        AssertOnePass(stillLog, "moverShape");
        AssertOnePass(shapeLog, "still");
        // The log on the body's object must match the one on the shape's child entry for entry, so
        // a parent hears the same events in the same steps.
        Assert.Equal(shapeLog.Events, bodyLog.Events);
        Assert.Equal(stillLog.Events.Count, shapeLog.Events.Count);
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object deactivated")]
    public void A_trigger_switched_off_in_its_own_enter_raises_nothing_more_and_no_exit(string how)
    {
        using var s = new Sim(gravity: false);
        var trigger = Sim.Obj("trigger", Vector3.Zero);
        var box = Sim.Shape<BoxCollider>(trigger, b => b.IsTrigger = true);
        var first = trigger.AddComponent<ContactLog>();
        var second = trigger.AddComponent<ContactLog>();
        // Switching off happens inside the first listener's callback, before the second listener
        // on that object and the ball have been told. The rest of that same enter must then be
        // dropped too, not just the later stay and exit.
        first.OnEvent = (_, kind, _) =>
        {
            if (kind != "TriggerEnter") return;
            if (how == "collider disabled") box.Enabled = false; else trigger.SetActive(false);
        };
        var ball = Sim.Ball("ball", new Vector3(-2, 0, 0), r: 0.25f);
        var ballLog = ball.Owner.AddComponent<ContactLog>();
        ball.Velocity = new Vector3(4, 0, 0);
        s.Seconds(1.5f); // enters, would stay, then leaves
        Assert.Equal(["TriggerEnter"], first.Kinds);
        Assert.Empty(second.Events);
        Assert.Empty(ballLog.Events);
        // Getting past x = 2 proves that the ball crossed the whole box, so the short logs do not
        // come from a ball that never reached the far side.
        Assert.True(ball.Transform.Position.X > 2f);
    }

    [Theory]
    [InlineData("there from the start")]
    [InlineData("added while the ball is on its way")]
    [InlineData("moved into the ball's path")]
    public void A_body_over_long_ground_still_finds_a_trigger_however_it_got_there(string how)
    {
        using var s = new Sim(gravity: false);
        // Many segments of ground under the ball, none of them a trigger: only the gate may report.
        Sim.Chain("ground", Enumerable.Range(0, 400).Select(i => new Vector2(-20 + i * 0.1f, (i % 2) * 0.02f - 0.6f)));
        // In the moved case the gate first waits 30 m up, out of the ball's reach, and is brought
        // down to x = 2 during the run.
        var gatePlace = new Vector3(how == "moved into the ball's path" ? 0 : 2, how == "moved into the ball's path" ? 30 : 0, 0);
        SceneObject? gate = null;
        ContactLog? gateLog = null;
        // Sets the two locals it captures, so gate and gateLog stay null until it has run. In the
        // late case that is at step 20.
        void MakeGate()
        {
            gate = Sim.Obj("gate", gatePlace);
            Sim.Shape<BoxCollider>(gate, b => { b.Size = new Vector3(0.5f, 2, 1); b.IsTrigger = true; });
            gateLog = gate.AddComponent<ContactLog>();
        }
        if (how != "added while the ball is on its way") MakeGate();
        // The ball's lowest point is -0.3 and the highest ground point -0.58, so the ground is
        // near it all the way but never touched.
        var ball = Sim.Ball("ball", new Vector3(-4, 0, 0), r: 0.3f);
        var ballLog = ball.Owner.AddComponent<ContactLog>();
        for (int i = 0; i < 100; i++)
        {
            // After 20 steps of 0.1 m the ball is at x = -2, while the gate's near face is at
            // 1.75, so the gate still appears ahead of it.
            if (i == 20 && how == "added while the ball is on its way") MakeGate();
            if (i == 20 && how == "moved into the ball's path") gate!.Transform.Position = new Vector3(2, 0, 0);
            ball.Velocity = new Vector3(5, 0, 0);
            s.Steps(1);
        }
        Assert.True(ball.Position.X > 5f);
        AssertOnePass(ballLog, "gate");
        AssertOnePass(gateLog!, "ball");
        Assert.DoesNotContain(ballLog.Events, e => e.Contains("ground"));
    }

    [Fact]
    public void A_trigger_on_a_body_reports_the_world_but_not_its_own_bodys_colliders()
    {
        using var s = new Sim();
        Sim.Floor();
        var bike = Sim.Body(Sim.Obj("bike", new Vector3(0, 1, 0)));
        Sim.Shape<BoxCollider>(bike.Owner, b => b.Size = new Vector3(1, 0.4f, 1));
        // The rider circle reaches down to 0.9 and the bike's box up to 1.2, so they overlap from
        // the start and a missing own-body check would show at once.
        var rider = Sim.Obj("rider", new Vector3(0, 1.3f, 0), bike.Transform);
        Sim.Shape<CircleCollider>(rider, c => { c.Radius = 0.4f; c.IsTrigger = true; });
        var log = rider.AddComponent<ContactLog>();
        s.Seconds(1);
        Assert.Empty(log.Events); // overlaps the bike's own box all along
        // At rest the bike's centre is 0.2 up and the rider's 0.5, which leaves the circle 0.1
        // clear of the floor. Turned over, the rider's centre lands at 0.2 - 0.3 = -0.1, inside
        // the floor.
        bike.Rotation = MathX.FromEuler(0, 0, 180); // upside down: the rider touches the ground
        s.Steps(3);
        Assert.Contains(log.Events, e => e.StartsWith("TriggerEnter Floor", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Events, e => e.Contains("bike"));
    }

    [Fact]
    public void A_landing_raises_enter_with_the_impact_then_stay_while_resting_and_exit_when_lifted()
    {
        using var s = new Sim();
        var floor = Sim.Floor();
        var floorLog = floor.Owner.AddComponent<ContactLog>();
        var ball = Sim.Ball("ball", new Vector3(0, 2.5f, 0));
        var ballLog = ball.Owner.AddComponent<ContactLog>();
        s.Seconds(1.5f);
        Assert.Equal("CollisionEnter", ballLog.Kinds[0]);
        Assert.Single(ballLog.StepsOf("CollisionEnter"));
        // The ball falls 2 m, from 2.5 until its 0.5 radius meets the floor, and v = sqrt(2 g h)
        // gives about 6.26 m/s.
        float impact = MathF.Sqrt(2 * 9.81f * 2f);
        Assert.Equal(-impact, ballLog.EnterVelocity.Y, 0.15f);       // the ball's speed into the floor
        Assert.Equal(impact, floorLog.EnterVelocity.Y, 0.15f);       // seen from the floor
        Assert.True(ballLog.EnterContacts >= 1);
        Assert.Equal(1f, ballLog.EnterNormal.Y, 1e-3f);               // pushes the ball up
        // Each side gets the normal and the relative velocity from its own point of view, so the
        // floor's values are the ball's with the sign turned.
        Assert.Equal(-1f, floorLog.EnterNormal.Y, 1e-3f);
        var stays = ballLog.StepsOf("CollisionStay");
        // The stays need only be unbroken among themselves; their first step is not tied to the
        // enter here.
        Assert.Equal(Enumerable.Range(0, stays.Count).Select(i => stays[0] + i), stays);
        Assert.True(stays.Count > 20);

        // Lifting the ball by its transform ends the contact without a bounce. Two steps are
        // enough for the exit but far too few to fall back, so the exit stays the last event.
        ball.Transform.Position = new Vector3(0, 5, 0);
        s.Steps(2);
        Assert.Equal("CollisionExit", ballLog.Kinds[^1]);
        Assert.Single(ballLog.StepsOf("CollisionExit"));
        Assert.Equal(ballLog.Kinds, floorLog.Kinds);
    }
}
