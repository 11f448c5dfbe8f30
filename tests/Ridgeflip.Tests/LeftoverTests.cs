using System.Runtime.CompilerServices;
using Ridgeflip.Engine.Core;
using Ridgeflip.Sdk;

namespace Ridgeflip.Tests;

/// <summary>What a level leaves behind once it is gone must not keep its objects alive.</summary>
public class LeftoverTests
{
    // Each level makes and destroys its banners; a destroyed one still listed keeps whatever its handlers reach.
    [Fact]
    public void A_destroyed_banner_no_longer_keeps_what_its_handlers_reach()
    {
        var kept = new BannerView("kept", AdSize.Banner, AdPosition.TopLeft);
        var payload = DestroyedBannerHolding();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(payload.IsAlive, "a destroyed banner's handler is still reachable");
        Assert.False(kept.IsDestroyed);
        kept.Destroy();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference DestroyedBannerHolding()
    {
        var scene = new byte[1 << 20];
        var b = new BannerView("gone", AdSize.MediumRectangle, AdPosition.Top);
        b.Loaded += () => GC.KeepAlive(scene);
        b.Destroy();
        return new WeakReference(scene);
    }

    [Fact]
    public void The_last_checkpoint_is_forgotten_with_its_level()
    {
        using var g = new GameRun();
        g.ReachMenu();
        var first = new SceneObject("cp1").AddComponent<Checkpoint>();
        var second = new SceneObject("cp2").AddComponent<Checkpoint>();
        Assert.Same(second, Checkpoint.inst);

        // Losing an older checkpoint leaves the newest in place; losing the newest clears it.
        SceneObject.Destroy(first.Owner);
        g.Session.Step();
        Assert.Same(second, Checkpoint.inst);
        SceneObject.Destroy(second.Owner);
        g.Session.Step();
        Assert.Null(Checkpoint.inst);
    }
}
