/*
 * Checks delayed and repeating calls by method name, coroutines, and the clock that drives them.
 * Each test adds small recording components to a world of its own, asks for calls, steps the world
 * by frames or seconds, and then reads what the components counted or listed. Nothing delayed
 * fires until the world is stepped, though a coroutine runs to its first yield as soon as it
 * starts. The second class looks closer at the queue itself: order, cancelling from inside a call,
 * reuse of entries, and garbage.
 */
using System.Collections;
using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Tests.Core;

public class SchedulerTests : IDisposable
{
    private readonly World w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Tick is private and reached by its name, while Ping is public and counts apart, so a test
    /// can tell which of the two was called.
    /// </summary>
    public class Counter : Component
    {
        public int Hits, Other;
        public int StopAfter = int.MaxValue;
        /// <summary>
        /// Cancelling here happens while the scheduler is in the middle of calling this very entry.
        /// </summary>
        private void Tick() { Hits++; if (Hits >= StopAfter) CancelInvoke(nameof(Tick)); }
        public void Ping() => Other++;
    }

    private Counter Make() => new SceneObject("c").AddComponent<Counter>();

    [Fact]
    public void A_fast_repeat_catches_up_several_times_a_frame()
    {
        var c = Make();
        c.InvokeRepeating("Tick", 0f, 0.01f);
        w.Seconds(1);
        // 1 s at 0.01 s is 100 calls (the one at time 0 included), about 1.67 a frame at 60 frames a second.
        Assert.InRange(c.Hits, 100, 101);
    }

    [Theory]
    [InlineData(0f, 1.0, 2f)]      // frozen: never
    [InlineData(0.001f, 100.0, 2f)] // the pause panel's near-freeze: 100 real seconds are 0.1 game seconds
    public void Nothing_fires_while_time_is_frozen_or_nearly(float scale, double realSeconds, float delay)
    {
        var c = Make();
        // At a scale of 0.001, 100 real seconds move game time by 0.1 s, well short of the 2 s
        // delay.
        w.Rt.Time.TimeScale = scale;
        c.Invoke("Tick", delay);
        w.Seconds(realSeconds);
        Assert.Equal(0, c.Hits);
        Assert.True(c.IsInvoking("Tick"));
        // The call was held, not lost: once time runs at full speed it fires, and only once.
        w.Rt.Time.TimeScale = 1;
        w.Seconds(delay + 0.05);
        Assert.Equal(1, c.Hits);
    }

    [Fact]
    public void Cancelling_from_inside_the_repeated_method_stops_it_at_once()
    {
        var c = Make();
        c.StopAfter = 3;
        // Calls are due at 0.1, 0.11 and 0.12 s, closer together than frames are, so several can
        // fall in one frame. The third one's cancel must also stop those still due in that frame.
        c.InvokeRepeating("Tick", 0.1f, 0.01f);
        w.Seconds(1);
        Assert.Equal(3, c.Hits);
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void Destroying_a_component_cancels_its_calls_but_disabling_does_not()
    {
        var a = Make();
        var b = Make();
        a.Invoke("Tick", 0.2f);
        b.Invoke("Tick", 0.2f);
        // Both ways of switching off are used, on the component and on its object, and the pending
        // call must survive them together.
        b.Enabled = false;
        b.Owner.SetActive(false);
        SceneObject.Destroy(a);
        w.Seconds(0.5);
        Assert.Equal(0, a.Hits);
        Assert.Equal(1, b.Hits);
    }

    [Fact]
    public void Calls_by_name_reach_private_methods_coexist_and_ignore_unknown_names()
    {
        var c = Make();
        // A second request under the same name does not replace the first: both fire, which makes
        // the 2 hits below.
        c.Invoke("Tick", 0.1f);
        c.Invoke("Tick", 0.2f);
        // An unknown name must neither throw nor disturb the calls around it.
        c.Invoke("NoSuchMethod", 0.1f);
        var other = Make();
        other.Invoke(nameof(Counter.Ping), 0.1f); // another component, asked directly
        w.Seconds(0.3);
        Assert.Equal(2, c.Hits);
        Assert.Equal(1, other.Other);
        c.Invoke("Tick", 0.1f);
        c.Invoke("Ping", 0.1f);
        c.CancelInvoke("Tick");
        Assert.True(c.IsInvoking("Ping"));
        Assert.False(c.IsInvoking("Tick"));
    }

    [Fact]
    public void Due_calls_fire_in_time_order_within_one_frame()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        // B is asked for first but due later; both times lie inside the first frame of about
        // 0.0167 s, so sorting by frame alone would give "BA".
        r.Invoke("B", 0.012f);
        r.Invoke("A", 0.005f);
        w.Frames(1);
        Assert.Equal("AB", r.Order);
    }

    public class Recorder : Component
    {
        public string Order = "";
        private void A() => Order += "A";
        private void B() => Order += "B";
    }

    /// <summary>
    /// Records each stage of a coroutine that waits in turn for a frame, for scaled time, and for a
    /// nested coroutine with a real-time wait.
    /// </summary>
    public class Routine : Component
    {
        public readonly List<string> Steps = new();
        public IEnumerator Run()
        {
            Steps.Add("start");
            yield return null;
            Steps.Add("next-frame");
            yield return Wait.Seconds(1f);
            Steps.Add("after-1s");
            yield return Inner();
            Steps.Add("after-inner");
        }
        private IEnumerator Inner() { yield return Wait.Realtime(0.5f); Steps.Add("inner"); }
    }

    [Fact]
    public void Coroutines_run_to_the_first_yield_then_wait_in_scaled_and_real_time()
    {
        var r = new SceneObject("r").AddComponent<Routine>();
        r.StartCoroutine(r.Run());
        // Starting runs the body at once up to its first yield, before any frame has passed.
        Assert.Equal(["start"], r.Steps);
        w.Frames(1);
        Assert.Equal(["start", "next-frame"], r.Steps);
        w.Rt.Time.TimeScale = 0;
        w.Seconds(2);
        Assert.Equal(2, r.Steps.Count); // scaled wait holds while frozen
        w.Rt.Time.TimeScale = 1;
        // The 1.05 s covers the scaled wait of 1 s and starts the inner routine, whose 0.5 s of
        // real time is not over yet.
        w.Seconds(1.05);
        Assert.Contains("after-1s", r.Steps);
        w.Rt.Time.TimeScale = 0;
        w.Seconds(0.6); // real-time wait runs while frozen
        // The outer routine goes on only after the inner one has ended, so "inner" comes before
        // "after-inner".
        Assert.Equal(["start", "next-frame", "after-1s", "inner", "after-inner"], r.Steps);
    }

    [Fact]
    public void Coroutines_stop_when_their_object_goes_inactive()
    {
        var r = new SceneObject("r").AddComponent<Routine>();
        r.StartCoroutine(r.Run());
        r.Owner.SetActive(false);
        w.Frames(2);
        // Switching the object on again must not resume the routine: inactivity ends it, it does
        // not pause it.
        r.Owner.SetActive(true);
        w.Seconds(2);
        Assert.Equal(["start"], r.Steps);
    }

    [Fact]
    public void Delta_time_is_scaled_and_clamped_after_a_stall()
    {
        w.Rt.Time.TimeScale = 0.5f;
        w.Rt.Frame(5.0);
        // A 5 s stall counts as 0.1 s, and the scale applies after that limit: 0.1 * 0.5 = 0.05.
        // Scaling first would give 2.5 and then 0.1.
        Assert.Equal(0.05f, w.Rt.Time.DeltaTime, 4);
        Assert.Equal(0.1f, w.Rt.Time.UnscaledDeltaTime, 4);
    }

    // A cancelled call behind a live one due sooner stays queued until its time; the queue must not keep its component.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_component_with_a_call_still_queued_can_be_collected(bool repeating)
    {
        var keeper = Make();
        // This live call is due at 100 s, ahead of the destroyed component's at 500 s, so the dead
        // entry is not at the front of the queue.
        keeper.Invoke("Ping", 100f);
        var gone = ScheduleThenDestroy(repeating);
        w.Frames(3);
        // The second collection takes objects that were only kept until their finalizers had run.
        System.GC.Collect();
        System.GC.WaitForPendingFinalizers();
        System.GC.Collect();
        Assert.False(gone.IsAlive);
        Assert.Equal(0, keeper.Other);
    }

    /// <summary>
    /// Kept out of line so that the strong local reference lives in a frame that is gone before the
    /// collection; inlined, it could keep the component alive and fail the test.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference ScheduleThenDestroy(bool repeating)
    {
        var c = Make();
        if (repeating) c.InvokeRepeating("Tick", 500f, 1f);
        else c.Invoke("Tick", 500f);
        w.Frames(1);
        SceneObject.Destroy(c.Owner);
        return new WeakReference(c);
    }
}

public class SchedulerOrderTests : IDisposable
{
    private readonly World w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Lists calls in the order they ran. OnB runs inside B, which lets a test cancel or schedule
    /// while the scheduler is firing.
    /// </summary>
    public class Log : Component
    {
        public readonly List<string> Calls = new();
        public Action? OnB;
        private void A() => Calls.Add("A");
        private void B() { Calls.Add("B"); OnB?.Invoke(); }
        private void C() => Calls.Add("C");
        private void Z() => Calls.Add("Z");
    }

    [Fact]
    public void Calls_come_due_in_time_order_with_ties_in_the_order_they_were_asked_for()
    {
        var l = new SceneObject("l").AddComponent<Log>();
        // Scheduled out of order, with a tie between C and A at 0.05 s and far-off calls that must wait.
        l.Invoke("B", 0.09f);
        // C and A share a due time, so C comes first only because it was asked for first.
        l.Invoke("C", 0.05f);
        l.Invoke("A", 0.05f);
        l.Invoke("Z", 100f);
        l.InvokeRepeating("Z", 50f, 1f);
        w.Seconds(0.2);
        Assert.Equal(["C", "A", "B"], l.Calls);
        // The two far-off Z calls remain, one single and one repeating, and they count as two
        // entries.
        Assert.Equal(2, w.Rt.Scheduler.Count);
    }

    [Fact]
    public void A_call_can_cancel_and_schedule_others_within_the_same_frame()
    {
        var l = new SceneObject("l").AddComponent<Log>();
        // C is due later in this same frame, so the cancel must reach a call about to fire, and
        // the new A with no delay still runs in that frame.
        l.OnB = () => { l.CancelInvoke("C"); l.Invoke("A", 0f); };
        l.Invoke("B", 0.001f);
        l.Invoke("C", 0.002f);
        w.Frames(1);
        Assert.Equal(["B", "A"], l.Calls);
        Assert.False(l.IsInvoking());
    }

    // Entries are reused: a call that cancels its own repeat and asks for others must not have them fire in
    // the cancelled one's place, twice, or on the old schedule.
    [Fact]
    public void Calls_asked_for_while_others_are_cancelled_keep_their_own_times()
    {
        var l = new SceneObject("l").AddComponent<Log>();
        int b = 0;
        l.OnB = () =>
        {
            if (++b > 1) return;
            l.CancelInvoke("B");
            l.CancelInvoke("A");
            // 80 new calls follow 71 cancelled ones, 70 for A and the repeat of B, so there are
            // more than the freed entries alone could hold.
            for (int i = 0; i < 80; i++) l.Invoke("C", 0.5f);
            l.InvokeRepeating("Z", 0f, 0f);
        };
        l.InvokeRepeating("B", 0f, 0.1f);
        for (int i = 0; i < 70; i++) l.Invoke("A", 0.2f);
        w.Frames(3);
        // The zero-rate Z fires in each of the three frames, beginning with the one that asked for
        // it; B ran just once.
        Assert.Equal(["B", "Z", "Z", "Z"], l.Calls);
        w.Seconds(0.5);
        // By now about 0.55 s have passed: every C was due at 0.5 s, and any A that outlived its
        // cancel would have shown at 0.2 s.
        Assert.Equal(80, l.Calls.Count(c => c == "C"));
        Assert.DoesNotContain("A", l.Calls);
        Assert.Equal(1, l.Calls.Count(c => c == "B"));
        l.CancelInvoke("Z");
        int zs = l.Calls.Count(c => c == "Z");
        w.Frames(3);
        Assert.Equal(zs, l.Calls.Count(c => c == "Z"));
        Assert.Equal(0, w.Rt.Scheduler.Count);
    }

    public class Steps : Component
    {
        public int Hits;
        private void Step() => Hits++;
    }

    // A camera volume asks for a dozen delayed steps at once; once the first burst has run, later bursts
    // schedule and fire without making garbage.
    [Fact]
    public void Bursts_of_calls_allocate_nothing_once_the_first_has_run()
    {
        var s = new SceneObject("s").AddComponent<Steps>();
        void Burst()
        {
            // The single calls are due from 0 to 1.1 s and the repeat every 0.05 s, so 1.3 s lets
            // all 12 fire along with at least 26 repeats, at 0 to 1.25 s.
            for (int i = 0; i < 12; i++) s.Invoke("Step", 0.1f * i);
            s.InvokeRepeating("Step", 0f, 0.05f);
            w.Seconds(1.3);
            s.CancelInvoke("Step");
            w.Frames(2);
        }
        // The first burst runs unmeasured, since it may allocate; only the second has to be free
        // of garbage.
        Burst();
        int before = s.Hits;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Burst();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // The count guards against an empty success, as a burst that fired nothing would allocate
        // nothing too. Its message is built after the bytes were read, so it does not count.
        Assert.True(s.Hits - before >= 12 + 26, $"the second burst fired {s.Hits - before} times");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_zero_rate_repeat_fires_once_a_frame_until_cancelled()
    {
        var l = new SceneObject("l").AddComponent<Log>();
        // With no time between calls, catching up as other repeats do would never finish a frame,
        // so one call a frame is the rule.
        l.InvokeRepeating("A", 0f, 0f);
        w.Frames(5);
        Assert.Equal(5, l.Calls.Count);
        l.CancelInvoke("A");
        w.Frames(3);
        Assert.Equal(5, l.Calls.Count);
        Assert.Equal(0, w.Rt.Scheduler.Count);
    }
}
