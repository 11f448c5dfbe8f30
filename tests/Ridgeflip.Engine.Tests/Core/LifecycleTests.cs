/*
 * Pins down when the runtime calls a component and when objects wake, sleep, load and vanish. Most
 * tests build objects with a Probe, clear the journal to drop the setup calls, step some frames
 * and compare the entries in order. The nested components trigger an event from inside a frame,
 * such as a destroy, a scene load or an exception. Destroyer and Loader leave what they saw in
 * static fields, because the moment has passed when the test regains control.
 */
using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly World w = new();
    /// <summary>
    /// The world is built by its field initializer before this runs, so its journal is ready.
    /// Dispose clears the static again so that later probes don't write into a finished test's
    /// list.
    /// </summary>
    public LifecycleTests() => Probe.Journal = w.Journal;
    public void Dispose() { Probe.Journal = null; w.Dispose(); }

    [Fact]
    public void A_frame_runs_awake_enable_start_then_fixed_update_late_in_that_order()
    {
        var o = new SceneObject("p");
        o.AddComponent<Probe>();
        // No frame has run yet, so both calls must come from inside AddComponent.
        Assert.Equal(["p.Awake", "p.OnEnable"], w.Journal);
        w.Journal.Clear();
        w.Rt.Frame(0.02); // exactly one fixed step
        Assert.Equal(["p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate"], w.Journal);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_stop_at_time_scale_zero()
    {
        new SceneObject("p").AddComponent<Probe>();
        w.Seconds(1);
        // One second holds 50 fixed steps of 0.02 s but 60 frames, so at least ten frames run no
        // fixed step.
        Assert.Equal(50, w.Journal.Count(e => e == "p.FixedUpdate"));
        w.Journal.Clear();
        w.Rt.Time.TimeScale = 0;
        w.Seconds(1);
        Assert.DoesNotContain("p.FixedUpdate", w.Journal);
        // Only fixed steps depend on the time scale; Update and LateUpdate still come once a
        // frame.
        Assert.Equal(60, w.Journal.Count(e => e == "p.Update"));
        Assert.Equal(60, w.Journal.Count(e => e == "p.LateUpdate"));
    }

    [Fact]
    public void Instantiate_wakes_the_copy_inside_the_call_and_starts_it_before_its_first_frame()
    {
        var tpl = w.Rt.CreateTemplate("t");
        // The journal later reads "copy.Awake", which shows that field values are copied before
        // the copy wakes.
        tpl.AddComponent<Probe>().Label = "copy";
        Assert.Empty(w.Journal); // templates never run
        var copy = SceneObject.Instantiate(tpl);
        Assert.Equal(["copy.Awake", "copy.OnEnable"], w.Journal);
        Assert.Single(w.Rt.FindAll<Probe>(includeInactive: true)); // the template is never found
        w.Journal.Clear();
        w.Frames(1);
        // Only the first entry is checked, as the frame's updates follow it.
        Assert.Equal("copy.Start", w.Journal[0]);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void Instantiate_points_references_inside_the_tree_at_the_copies()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var holder = root.AddComponent<Holder>();
        // Target and Many point into the tree being copied and Outside points out of it, so one
        // call shows both treatments.
        holder.Target = child;
        holder.Outside = new SceneObject("elsewhere");
        holder.Many = [child.AddComponent<Probe>()];
        var copy = SceneObject.Instantiate(root);
        var h2 = copy.GetComponent<Holder>()!;
        Assert.Same(copy.Transform.GetChild(0).Owner, h2.Target);
        Assert.Same(holder.Outside, h2.Outside);
        // The copy needs a list of its own, or adding to one holder would change the other.
        Assert.NotSame(holder.Many, h2.Many);
        Assert.Same(copy.Transform.GetChild(0).Owner, h2.Many[0].Owner);
    }

    public class Holder : Component
    {
        public SceneObject? Target;
        public SceneObject? Outside;
        public List<Probe> Many = new();
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_then_equals_null()
    {
        // One frame is run first so that Start is over and stays out of the compared list.
        var o = new SceneObject("p");
        var p = o.AddComponent<Probe>();
        w.Frames(1);
        w.Journal.Clear();
        Destroyer.Victim = o;
        var d = new SceneObject("d").AddComponent<Destroyer>();
        w.Frames(1);
        Assert.True(Destroyer.SeenAliveAfterCall);
        // LateUpdate still runs after the Destroy call made in Update. FixedUpdate is filtered out
        // because a frame of 1/60 s may or may not contain a step of 0.02 s.
        Assert.Equal(["p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy"], w.Journal.Where(e => e.StartsWith("p.") && e != "p.FixedUpdate").ToList());
        // The variable still holds its object and only the overloaded == reports null, so
        // Assert.Null would fail here. FindFirst below does return a real null.
        Assert.True(o == null);
        Assert.True(p == null);
        Assert.False(o);
        Assert.Null(w.Rt.FindFirst<Probe>());
        _ = d;
    }

    public class Destroyer : Component
    {
        public static SceneObject? Victim;
        public static bool SeenAliveAfterCall;
        protected internal override void Update()
        {
            if (Victim == null) return;
            Destroy(Victim);
            // Looks at the victim straight after the call, in the same Update, when it must still
            // be alive and have its component.
            SeenAliveAfterCall = Victim != null && Victim.GetComponent<Probe>() != null;
            Victim = null;
        }
    }

    [Fact]
    public void Destroy_with_a_delay_waits_for_scaled_time()
    {
        var o = new SceneObject("p");
        SceneObject.Destroy(o, 0.5f);
        // 0.45 s is 27 frames, short of the delay; six more frames reach 0.55 s and pass it.
        w.Seconds(0.45);
        Assert.True(o != null);
        w.Seconds(0.1);
        Assert.True(o == null);
    }

    [Fact]
    public void Activity_is_inherited_and_toggling_runs_enable_and_disable_once()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("c");
        // The parent is set before the Probe is added, so the component arrives on an object that
        // is already inactive in the hierarchy.
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();
        Assert.Empty(w.Journal); // not awake under an inactive parent
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], w.Journal);
        w.Journal.Clear();
        child.SetActive(false);
        parent.SetActive(false); // already off below: nothing more
        Assert.Equal(["c.OnDisable"], w.Journal);
        w.Journal.Clear();
        child.SetActive(true);  // parent still off
        Assert.Empty(w.Journal);
        parent.SetActive(true);
        Assert.Equal(["c.OnEnable"], w.Journal);
    }

    [Fact]
    public void A_disabled_component_skips_updates_but_still_woke()
    {
        var o = new SceneObject("p");
        var p = o.AddComponent<Probe>();
        p.Enabled = false;
        w.Journal.Clear();
        w.Frames(3);
        Assert.Empty(w.Journal);
        p.Enabled = true;
        w.Frames(1);
        // Start did not run in the three disabled frames. It is held back until the first frame
        // after enabling, where it comes right after OnEnable and ahead of any update.
        Assert.Equal(["p.OnEnable", "p.Start"], w.Journal.Take(2));
    }

    [Fact]
    public void Find_by_type_sees_the_scene_and_the_kept_objects_but_not_inactive_ones()
    {
        // Scene 0 owns the Probe and scene 1 is empty, so after the load only an object kept on
        // purpose can be found.
        w.Scenes.Add(0, _ => new SceneObject("scene0").AddComponent<Probe>().Label = "s0");
        w.Scenes.Add(1, _ => { });
        w.Rt.Scenes.LoadNow(0);
        var kept = new SceneObject("kept");
        kept.AddComponent<Holder>();
        SceneObject.KeepAcrossLoads(kept);
        Assert.NotNull(w.Rt.FindFirst<Probe>());
        // Load only asks for the change, unlike LoadNow, so a frame has to end before the new
        // scene is in place.
        w.Rt.Scenes.Load(1);
        w.Frames(1);
        Assert.Null(w.Rt.FindFirst<Probe>());
        Assert.NotNull(w.Rt.FindFirst<Holder>());
        kept.SetActive(false);
        Assert.Null(w.Rt.FindFirst<Holder>());
        Assert.NotNull(w.Rt.FindFirst<Holder>(includeInactive: true));
    }

    [Fact]
    public void A_scene_load_takes_effect_after_the_frame_and_the_code_after_the_call_runs_in_the_old_scene()
    {
        w.Scenes.Add(0, _ => new SceneObject("old").AddComponent<Loader>());
        w.Scenes.Add(1, _ => new SceneObject("new").AddComponent<Probe>());
        w.Rt.Scenes.LoadNow(0);
        w.Frames(1);
        Assert.True(Loader.RanAfterCall);
        // The old scene's LateUpdate comes first, so the load waited for the whole frame and not
        // just for the Update that asked for it.
        Assert.Equal(["old-late", "new.Awake", "new.OnEnable"], w.Journal.Take(3));
        Assert.Equal(1, Ridgeflip.Engine.Core.Scenes.ActiveIndex);
        Assert.Null(SceneObject.Find("old"));
    }

    public class Loader : Component
    {
        public static bool RanAfterCall;
        protected internal override void Update()
        {
            Ridgeflip.Engine.Core.Scenes.LoadAsync(1);
            // True only if the active scene is still the old one right after the request.
            RanAfterCall = Ridgeflip.Engine.Core.Scenes.ActiveIndex == 0;
        }
        protected internal override void LateUpdate() => Probe.Journal?.Add("old-late");
    }

    [Fact]
    public void Focus_and_pause_signals_reach_running_components()
    {
        new SceneObject("p").AddComponent<Probe>();
        var off = new SceneObject("off");
        off.AddComponent<Probe>();
        off.SetActive(false);
        // Drops the wake-up calls of both objects. The exact list below then also proves that the
        // inactive one hears no signal.
        w.Journal.Clear();
        w.Rt.SignalFocus(false);
        w.Rt.SignalFocus(false); // no change, no second call
        w.Rt.SignalPause(true);
        w.Rt.SignalPause(false);
        w.Rt.SignalFocus(true);
        Assert.Equal(["p.Focus(False)", "p.Pause(True)", "p.Pause(False)", "p.Focus(True)"], w.Journal);
    }

    [Fact]
    public void An_exception_in_a_component_is_logged_and_the_frame_goes_on()
    {
        // The thrower is created before the probe, so the probe's Update shows that one failure
        // doesn't cut off the others.
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("p").AddComponent<Probe>();
        w.Frames(1);
        Assert.Contains("p.Update", w.Journal);
        Assert.Contains(Ridgeflip.Engine.Platform.Log.Errors, e => e.Contains("Thrower.Update") && e.Contains("boom"));
    }

    public class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
