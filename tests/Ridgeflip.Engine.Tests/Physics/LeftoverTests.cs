using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Engine.Tests.Physics;

/// <summary>The world outlives every scene: once a collider's object is destroyed, nothing it keeps may hold that collider.</summary>
public class LeftoverTests
{
    public static TheoryData<string> LastUses => new()
    {
        "built",    // the last collider whose shapes were built
        "ray",      // a ray that started inside it
        "rays",     // the same for a ray that collects every hit
        "contact",  // a ball that rested on it: its contact pair goes back to a pool
        "trigger",  // a ball that passed through it as a trigger
        "unloaded", // a ball rests on it and it is destroyed at once, as a scene unloads, with no step after
    };

    [Theory]
    [MemberData(nameof(LastUses))]
    public void A_destroyed_collider_is_not_kept_alive_by_the_world(string lastUse)
    {
        using var s = new Sim(gravity: lastUse is "contact" or "trigger" or "unloaded");
        Sim.Floor("below", top: -3f);
        var gone = UseThenDestroy(s, lastUse);
        if (lastUse != "unloaded") s.Steps(5);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive, $"a destroyed collider is still reachable after its last use ({lastUse})");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference UseThenDestroy(Sim s, string lastUse)
    {
        var obj = Sim.Obj("gone", Vector3.Zero);
        var box = Sim.Shape<BoxCollider>(obj, b => { b.Size = new Vector3(2, 2, 1); b.IsTrigger = lastUse == "trigger"; });
        s.Steps(1);
        switch (lastUse)
        {
            case "ray":
                Assert.True(s.Physics.Raycast(Vector3.Zero, -Vector3.UnitY, out var hit));
                Assert.Equal("below", hit.Collider.Name);
                break;
            case "rays":
                Assert.Equal(["below"], s.Physics.RaycastAll(Vector3.Zero, -Vector3.UnitY).Select(h => h.Collider.Name));
                break;
            case "contact":
            case "trigger":
            case "unloaded":
                var log = Sim.Ball("ball", new Vector3(0, 2, 0), 0.4f).Owner.AddComponent<ContactLog>();
                s.Seconds(2);
                Assert.Contains(log.Events, e => e.Contains(lastUse == "trigger" ? "TriggerEnter" : "CollisionEnter", StringComparison.Ordinal) && e.Contains("gone", StringComparison.Ordinal));
                break;
        }
        if (lastUse == "unloaded") s.Rt.DestroyNow(obj);
        else SceneObject.Destroy(obj);
        return new WeakReference(box);
    }
}
