using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Engine.Tests.Physics;

/// <summary>A scene simulates the same whatever scenes ran before it in the runtime.</summary>
public class SceneHistoryTests
{
    private const int Busy = 1, Pile = 2;

    // Scene 1: a crowd of bodies, some of them destroyed while it runs. Scene 2: balls and boxes dropped
    // onto a slope and each other, so contact order and every sub-step count.
    private static CodeSceneSource Scenes() => new CodeSceneSource()
        .Add(0, _ => { })
        .Add(Busy, _ =>
        {
            Sim.Floor();
            for (int i = 0; i < 40; i++) Sim.Ball("Crowd" + i, new Vector3(i * 1.1f - 20, 1 + i % 3, 0), 0.4f);
        })
        .Add(Pile, _ =>
        {
            Sim.Chain("Slope", [new Vector2(-20, 8), new Vector2(0, 0), new Vector2(20, 0)]);
            for (int i = 0; i < 8; i++)
            {
                if (i % 2 == 0) Sim.Ball("Ball" + i, new Vector3(-6 + i * 0.45f, 6 + i * 1.3f, 0), 0.5f);
                else Sim.Body(Sim.Shape<BoxCollider>(Sim.Obj("Box" + i, new Vector3(-6 + i * 0.45f, 6 + i * 1.3f, 0)), b => b.Size = new Vector3(0.9f, 0.6f, 1)).Owner, 2f);
            }
        });

    private static ulong PileTrace(Sim sim)
    {
        var bodies = sim.Rt.FindAll<RigidBody>();
        Assert.Equal(8, bodies.Count);
        ulong h = 14695981039346656037UL;
        for (int frame = 0; frame < 240; frame++)
        {
            sim.Rt.Frame(1.0 / 60);
            foreach (var b in bodies)
            {
                var p = b.Transform.Position;
                foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, b.Transform.EulerAngles.Z])
                    h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
            }
        }
        return h;
    }

    [Theory]
    [InlineData(2, 0)]   // two frames of the crowd: one step, two thirds of a step left over
    [InlineData(7, 0)]   // seven frames: a different remainder
    [InlineData(50, 25)] // a long run, half the crowd destroyed on the way: the solver's ids and lists were churned
    public void A_scene_runs_bit_for_bit_as_from_a_fresh_start_after_another_scene(int busyFrames, int destroyed)
    {
        ulong fresh;
        using (var sim = new Sim(scenes: Scenes()))
        {
            sim.Rt.Scenes.LoadNow(Pile);
            fresh = PileTrace(sim);
        }

        using var after = new Sim(scenes: Scenes());
        after.Rt.Scenes.LoadNow(Busy);
        for (int i = 0; i < busyFrames; i++)
        {
            after.Rt.Frame(1.0 / 60);
            if (i == busyFrames / 2)
                foreach (var b in after.Rt.FindAll<RigidBody>().Take(destroyed)) after.Rt.DestroyNow(b.Owner);
        }
        Assert.NotEqual(0, after.Physics.StepCount);
        after.Rt.Scenes.LoadNow(Pile);
        Assert.Equal(0, after.Physics.StepCount);
        Assert.Equal(fresh, PileTrace(after));
    }
}
