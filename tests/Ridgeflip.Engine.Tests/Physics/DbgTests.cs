/*
 * Prints how many managed bytes 100 calls of each physics operation allocate on the current
 * thread: a full step, a single raycast, a raycast for all hits, the trigger pass and the bare
 * solver. It asserts nothing, so the figures in the test output are its only result.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Xunit.Abstractions;

namespace Ridgeflip.Engine.Tests.Physics;

public class DbgTests(ITestOutputHelper o)
{
    [Fact]
    public void Dbg()
    {
        using var s = new Sim();
        // Found by name through reflection, so renaming BuildRide still compiles and fails only
        // here at run time.
        var m = typeof(PhysicsWorldTests).GetMethod("BuildRide", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        m.Invoke(null, null);
        // A second of simulation comes first, so that first-use allocations stay out of the
        // figures.
        s.Seconds(1);
        var world = s.Physics;
        var hits = new List<RaycastHit>();
        long b = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) world.FixedStep(s.Rt, 0.02f);
        o.WriteLine($"step {GC.GetAllocatedBytesForCurrentThread() - b}");
        b = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) world.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _);
        o.WriteLine($"ray {GC.GetAllocatedBytesForCurrentThread() - b}");
        b = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) world.RaycastAll(new Vector3(0, 5, 0), -Vector3.UnitY, hits);
        o.WriteLine($"rayall {GC.GetAllocatedBytesForCurrentThread() - b}");
        b = GC.GetAllocatedBytesForCurrentThread();
        var t = world.GetType();
        var tp = t.GetMethod("TriggerPass", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // Invoking through reflection can allocate by itself, and the method lookup falls inside
        // the count too, so this figure is an upper bound.
        for (int i = 0; i < 100; i++) tp.Invoke(world, null);
        o.WriteLine($"trigger(reflect) {GC.GetAllocatedBytesForCurrentThread() - b}");
        b = GC.GetAllocatedBytesForCurrentThread();
        var solver = world.Solver; var it = new nkast.Aether.Physics2D.Dynamics.SolverIterations { VelocityIterations = 8, PositionIterations = 3, AutoClearForces = true, TOIPositionIterations = 20, TOIVelocityIterations = 8 };
        for (int i = 0; i < 100; i++) solver.Step(0.005f, ref it);
        o.WriteLine($"solver {GC.GetAllocatedBytesForCurrentThread() - b}");
    }
}
