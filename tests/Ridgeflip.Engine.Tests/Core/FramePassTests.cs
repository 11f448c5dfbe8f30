using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Tests.Core;

/// <summary>The per-frame passes visit only components that override a callback, and stay right while the pass itself adds and removes them.</summary>
public class FramePassTests : IDisposable
{
    private readonly World w = new();
    public FramePassTests() => Probe.Journal = w.Journal;
    public void Dispose() { Probe.Journal = null; w.Dispose(); }

    private class Middle : Probe { }
    private sealed class Leaf : Middle { }
    private sealed class Quiet : Component { }
    private sealed class Hider : Component
    {
        // Hides the base's callback instead of overriding it: the frame never reaches it.
        public new void Update() => Probe.Journal?.Add("hidden.Update");
    }

    /// <summary>Runs an action from its own Update; the action may add or destroy components mid-pass.</summary>
    private sealed class Actor : Component
    {
        public Action? OnUpdate;
        protected internal override void Update() { Probe.Journal?.Add($"{Name}.Update"); OnUpdate?.Invoke(); }
    }

    public static TheoryData<Type, int> Types => new()
    {
        { typeof(Probe), (int)(FrameCallbacks.FixedUpdate | FrameCallbacks.Update | FrameCallbacks.LateUpdate) },
        { typeof(Leaf), (int)(FrameCallbacks.FixedUpdate | FrameCallbacks.Update | FrameCallbacks.LateUpdate) }, // through a base that overrides
        { typeof(Quiet), (int)FrameCallbacks.None },
        { typeof(Hider), (int)FrameCallbacks.None },                    // `new` is not an override
        { typeof(Actor), (int)FrameCallbacks.Update },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void A_type_counts_for_the_callbacks_it_or_a_base_overrides(Type type, int expected)
        => Assert.Equal((FrameCallbacks)expected, FrameCallbackTable.Of(type));

    [Fact]
    public void Components_added_in_a_pass_wait_for_the_next_and_destroyed_ones_are_skipped_without_disturbing_the_rest()
    {
        var first = new SceneObject("first").AddComponent<Actor>();
        var doomed = new SceneObject("doomed").AddComponent<Actor>();
        var last = new SceneObject("last").AddComponent<Actor>();
        Actor? added = null;
        first.OnUpdate = () =>
        {
            w.Rt.DestroyNow(doomed.Owner);
            added = new SceneObject("added").AddComponent<Actor>();
            first.OnUpdate = null;
        };
        w.Frames(1);
        Assert.Equal(["first.Update", "last.Update"], w.Journal);
        w.Journal.Clear();
        w.Frames(1);
        // Creation order holds after the hole the destroyed one left is closed.
        Assert.Equal(["first.Update", "last.Update", "added.Update"], w.Journal);
        Assert.NotNull(added);
    }

    [Fact]
    public void A_component_destroyed_between_frames_leaves_every_pass()
    {
        var p = new SceneObject("p").AddComponent<Probe>();
        new SceneObject("q").AddComponent<Probe>();
        w.Frames(1);
        w.Rt.DestroyNow(p.Owner);
        w.Journal.Clear();
        w.Rt.Frame(0.02);
        Assert.Equal(["q.FixedUpdate", "q.Update", "q.LateUpdate"], w.Journal);
    }
}
