using System.Globalization;
using System.Numerics;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

/// <summary>The best ride racing beside the player: its pose, the gaps at the checkpoints, and that it touches nothing.</summary>
public class GhostTests
{
    private static string Content => RidgeflipGame.DefaultContentRoot;
    private static string Reference(string name) => File.ReadAllText(Path.Combine(Content, "reference", name));

    private sealed record Sample(int Checkpoint, double Time, Vector3 Position, float Pitch);

    private sealed record Run(List<Sample> Player, List<Sample> Ghost, Dictionary<long, (Vector3, float)> Trace, Dictionary<long, (Vector3, float)> GhostTrace, List<(int Checkpoint, double Gap, string Text)> Gaps,
        bool HadGhost, int CheckpointsAfter, string? OutcomeAfter, object? GoalCount)
    {
        /// <summary>Both bikes' poses in the frame the player's bike finished.</summary>
        public Sample? PlayerFinish, GhostFinish;
        /// <summary>The board's clock as each checkpoint (0: the finish) was passed.</summary>
        public Dictionary<int, double> Board { get; } = new();
    }

    /// <summary>
    /// Rides a script from --start on the data folder <paramref name="d"/> until the outcome (or for <paramref name="seconds"/>
    /// when no outcome is awaited): the player's pose at every physics step, both bikes' poses as each checkpoint is
    /// passed, and every gap the screen showed.
    /// </summary>
    private static Run Ride(TempDir d, string start, string script, string? until = "finished", double seconds = 60, Action<GameRun>? eachFrame = null)
    {
        var input = d.File("ride.input");
        File.WriteAllText(input, script);
        using var g = new GameRun(store: ProgressStore.Open(d.File("progress.db")),
            options: HostOptions.Parse(["--headless", "--start", start, "--input", input, "--run-for", "300"]));
        var race = GhostRace.Of(g.Rt)!;
        var recorder = RideRecorder.Of(g.Rt)!;
        var run = new Run([], [], [], [], [], false, 0, null, null);
        int seen = 0;
        bool hadGhost = false;
        double end = 0;
        g.RunUntil(() =>
        {
            if (Car_Controller.instance?.body is not { } body) return false;
            eachFrame?.Invoke(g);
            if (end == 0) end = g.Session.Time + seconds;
            var step = (long)Math.Round(recorder.RideTime / 0.02);
            run.Trace[step] = (body.Transform.Position, Car_Controller.instance.Pitch);
            if (race.Ghost?.body is { } ghostBody) run.GhostTrace[step] = (ghostBody.Transform.Position, race.Ghost.Pitch);
            hadGhost |= race.Ghost != null;
            int cp = Checkpoint.lastCheckPoint;
            if (cp > seen)
            {
                seen = cp;
                run.Player.Add(new Sample(cp, recorder.RideTime, body.Transform.Position, Car_Controller.instance.Pitch));
                run.Board[cp] = GameManager.currentTimer;
                if (race.Ghost?.body is { } gb) run.Ghost.Add(new Sample(cp, recorder.RideTime, gb.Transform.Position, race.Ghost.Pitch));
            }
            if (run.PlayerFinish == null && GameManager.instance is { isFinished: true })
            {
                run.PlayerFinish = new Sample(0, recorder.RideTime, body.Transform.Position, Car_Controller.instance.Pitch);
                run.Board[0] = GameManager.currentTimer;
                if (race.Ghost?.body is { } gb) run.GhostFinish = new Sample(0, recorder.RideTime, gb.Transform.Position, race.Ghost.Pitch);
            }
            // The gap on screen as it appears (the last one stays up until its time runs out).
            if (race.Shown.Count > run.Gaps.Count) run.Gaps.Add(race.Shown[^1] with { Text = race.GapShown ?? "(none on screen)" });
            return until == null ? g.Session.Time >= end : GameManager.Outcome == until;
        }, 200, "the end of the ride");
        recorder.Store!.Flush();
        var gm = GameManager.instance!;
        var goal = gm.Rules.Goal(gm);
        return run with
        {
            PlayerFinish = run.PlayerFinish, GhostFinish = run.GhostFinish,
            HadGhost = hadGhost, CheckpointsAfter = Checkpoint.lastCheckPoint, OutcomeAfter = GameManager.Outcome,
            GoalCount = goal?["count"],
        };
    }

    private static string Without(string script, params string[] actions)
        => string.Join('\n', script.Split('\n').Where(l => !actions.Any(a => l.Contains(" " + a + " ", StringComparison.Ordinal))));

    private static string Later(string script, double by)
        => string.Join('\n', script.Split('\n').Select(l =>
        {
            var parts = l.Split(' ', 2);
            return parts.Length == 2 && double.TryParse(parts[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var t) && l.Contains("throttle")
                ? (t + by).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " " + parts[1] : l;
        }));

    [Fact]
    public void The_ghost_of_the_same_ride_is_where_the_best_ride_was_at_every_checkpoint_and_every_gap_is_nought()
    {
        using var d = new TempDir();
        var first = Ride(d, "1:2", Reference("04.input"));
        Assert.False(first.HadGhost);
        Assert.True(first.Player.Count >= 2, $"the ride passed {first.Player.Count} checkpoints");

        var second = Ride(d, "1:2", Reference("04.input"));

        // The ghost beside it changed nothing of the player's ride.
        Assert.Equal(first.Player, second.Player);
        Assert.Equal(first.Player, second.Ghost);
        Assert.Equal([.. first.Player.Select(p => (p.Checkpoint, 0.0, "0.0 s")), (0, 0.0, "0.0 s")], second.Gaps);
    }

    // Every timed step of a script, later by the given seconds.
    private static string Delayed(string script, double by)
        => string.Join('\n', script.Split('\n').Select(l =>
        {
            var parts = l.Split(' ', 2);
            return parts.Length == 2 && double.TryParse(parts[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var t)
                ? (t + by).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " " + parts[1] : l;
        }));

    private static long StepOf(double time) => (long)Math.Round(time / 0.02);

    // The ghost's pose, in the ride it raced in, at each moment the best ride passed a checkpoint or the finish.
    private static void GhostWasWhereTheBestWas(Run best, Run next)
    {
        Assert.NotNull(best.PlayerFinish);
        foreach (var then in best.Player.Append(best.PlayerFinish!))
            Assert.Equal((then.Position, then.Pitch), next.GhostTrace[StepOf(then.Time)]);
    }

    // The newest kept ride (their names begin with when they were kept) as the best of the level started by "M:L".
    private static void KeepNewestAsBest(TempDir d, string start)
    {
        var store = new ReplayStore(d.File("replays"));
        var parts = start.Split(':');
        var newest = Directory.GetFiles(store.Folder, "ride-*.replay").Max(StringComparer.Ordinal)!;
        File.Copy(newest, store.BestPath(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture)), overwrite: true);
    }

    public static TheoryData<string, string, double> PieceRides => new()
    {
        // Classic 6 (track 08): a punch pad throws the bike up before the finish.
        { "1:6", "08.input", 0.8 },
        // Classic 33 (track 35): drums that give way under the wheels, after a steadying volume. This ride goes
        // wrong when it sets off late, so the player stands still while the ghost rides.
        { "1:33", "35.input", 0 },
        // Classic 19 (track 21): a breakable that falls away once the rear wheel has left it.
        { "1:19", "21.input", 0.4 },
        // Classic 15 (track 17): a steadying volume that levels the bike in one step.
        { "1:15", "17.input", 0.8 },
        // Classic 14 (track 16): a board the bike rides on, a moving body solved together with it.
        { "1:14", "16.input", 0.8 },
        // Balloons 11 (track 03): a lifting balloon after six carried ones turns the bike nose-down and carries it
        // up for a front flip against the clock.
        { "3:11", "mode3/11.input", 0.8 },
        // Balloons 21 (track 13): a lift after balloons that burst, the flip turned well before the clock runs out.
        { "3:21", "mode3/21.input", 0.8 },
        // Balloons 25 (track 18): a lift with a breaking bridge just past it, met by a bike only just down again.
        { "3:25", "mode3/25.input", 0.8 },
    };

    /// <summary>
    /// With a delay: the ride set off late (no ghost yet), on time (its ghost behind, so the player spends the
    /// track's pieces first), and late again (the on-time ride's ghost ahead, spending nothing of the player's).
    /// Without: the ride, then its ghost riding alone ahead of a bike standing still.
    /// </summary>
    [Theory]
    [MemberData(nameof(PieceRides))]
    public void The_ghost_meets_its_own_set_pieces_and_is_where_the_best_ride_was_at_every_checkpoint_and_the_finish(string start, string reference, double delay)
    {
        using var d = new TempDir();
        // A rider who has had the flip lesson: every lift of these rides runs against the clock.
        using (var store = ProgressStore.Open(d.File("progress.db"))) store.SetInt("FlipTutorialDone", 1);
        var script = Reference(reference);
        if (delay == 0)
        {
            var best = Ride(d, start, script);
            Assert.Equal("finished", best.OutcomeAfter);
            var still = Ride(d, start, Without(script, "press", "release"), until: null, seconds: best.PlayerFinish!.Time + 2);
            GhostWasWhereTheBestWas(best, still);
            return;
        }
        var late = Ride(d, start, Delayed(script, delay));
        Assert.Equal("finished", late.OutcomeAfter);
        var onTime = Ride(d, start, script);
        // On the board's clock the late ride was no slower (its wait came before the first throttle), so the store
        // may have kept it: the on-time ride is made the level's best by hand, for the late one after it to race.
        KeepNewestAsBest(d, start);
        var lateAgain = Ride(d, start, Delayed(script, delay));

        GhostWasWhereTheBestWas(late, onTime);
        GhostWasWhereTheBestWas(onTime, lateAgain);
        // The ghost ahead changed nothing of the player's ride, pieces and all.
        Assert.Equal(late.Player, lateAgain.Player);
        Assert.Equal(late.PlayerFinish, lateAgain.PlayerFinish);
    }

    /// <summary>
    /// Balloons 11 is where a new rider has the flip lesson: the lift holds the bike until it leans forward, and
    /// from then on lifts run against the clock. A best ridden through the lesson must ride it again as its ghost,
    /// though the rider racing it has had the lesson by then.
    /// </summary>
    [Fact]
    public void A_best_ridden_through_the_flip_lesson_rides_the_lesson_as_a_ghost_after_the_rider_has_had_it()
    {
        using var d = new TempDir();
        var script = Reference("mode3/11.input");
        var lesson = Ride(d, "3:11", Delayed(script, 0.8));
        Assert.Equal("finished", lesson.OutcomeAfter);
        using (var store = ProgressStore.Open(d.File("progress.db"))) Assert.Equal(1, store.GetInt("FlipTutorialDone"));
        var next = Ride(d, "3:11", script);
        GhostWasWhereTheBestWas(lesson, next);
    }

    /// <summary>
    /// Level 1's best ride is one a revive went on with (a crash at the first checkpoint, the free revive, the
    /// finish). A fresh ride then races its ghost: it sets off from where the revive put the bike, as far into the
    /// ride as the attempt had got, and the gaps count the attempt's time before the revive.
    /// </summary>
    [Fact]
    public void The_ghost_of_a_revived_best_sets_off_from_the_revive_as_late_as_the_attempt_did_and_its_gaps_count_the_whole_attempt()
    {
        using var d = new TempDir();
        var revived = new Dictionary<long, (Vector3, float)>();
        // The board's clock of the revived attempt at each checkpoint passed after the revive.
        var board = new Dictionary<int, double>();
        Vector3 spawned;
        var input = d.File("revive.input");
        File.WriteAllText(input, "scene 3\n2.5 press throttle\nscene 3\n3.0 press throttle\n");
        using (var g = new GameRun(store: ProgressStore.Open(d.File("progress.db")),
            options: HostOptions.Parse(["--headless", "--start", "1:1", "--input", input, "--run-for", "300"])))
        {
            g.RunUntil(() => Checkpoint.lastCheckPoint == 1, 30, "the first checkpoint");
            Level.Crash(g);
            g.RunUntil(() => MenuManager.isRespawn && GameManager.instance != null && g.Scene == 3 && Car_Controller.instance?.body != null, 20, "the revive");
            spawned = Car_Controller.instance!.Transform.Position;
            var recorder = RideRecorder.Of(g.Rt)!;
            g.RunUntil(() =>
            {
                var bike = Car_Controller.instance!;
                revived[StepOf(recorder.RideTime)] = (bike.body!.Transform.Position, bike.Pitch);
                if (Checkpoint.lastCheckPoint > 1) board.TryAdd(Checkpoint.lastCheckPoint, GameManager.currentTimer);
                return GameManager.Outcome == "finished";
            }, 90, "the finish after the revive");
            recorder.Store!.Flush();
        }
        var best = new ReplayStore(d.File("replays")).Best(1, 1)!;
        Assert.NotNull(best.Revived);
        Assert.Equal(spawned, best.Spawn);
        Assert.NotEmpty(best.Checkpoints);

        // Set off late enough to be still riding when the ghost reaches the finish.
        var next = Ride(d, "1:1", Delayed(Reference("03.input"), 5));
        Assert.True(next.PlayerFinish!.Time > best.Time + 0.5, $"the ride finished at {next.PlayerFinish.Time} s, the ghost at {best.Time} s");

        long wake = StepOf(best.Before);
        // Not there before the attempt had got as far as its revive; there from then on.
        Assert.DoesNotContain(next.GhostTrace.Keys, k => k < wake);
        Assert.Contains(wake, next.GhostTrace.Keys);
        foreach (var t in best.Checkpoints.Select(c => c.Time).Append(best.Time - best.Before))
            Assert.Equal(revived[StepOf(t)], next.GhostTrace[wake + StepOf(t)]);
        // On the board's clock, which the revived attempt carried over its revive and started again at its throttle.
        foreach (var (number, _) in best.Checkpoints)
            Assert.Equal(next.Board[number] - board[number], next.Gaps.Single(gp => gp.Checkpoint == number).Gap, OneFrameAndStep);
        // The checkpoint the revive went on from was passed before it: the best has no time there to compare.
        Assert.DoesNotContain(next.Gaps, gp => gp.Checkpoint == best.Revived!.lastCheckPoint);
    }

    /// <summary>
    /// Gravity volumes change the world's gravity. When the player's bike enters one (here the world's gravity is
    /// doubled from 12 s on, as the volume does it), the ghost must go on in the gravity its own ride had.
    /// </summary>
    [Fact]
    public void The_world_gravity_a_player_volume_sets_does_not_reach_the_ghost()
    {
        using var d = new TempDir();
        var best = Ride(d, "1:2", Reference("04.input"));
        var strong = GravityEnabler.Strong;
        Vector3? worldAfter = null;
        var next = Ride(d, "1:2", Reference("04.input"), eachFrame: g =>
        {
            if (RideRecorder.Of(g.Rt)!.RideTime < 12) return;
            if (worldAfter == null) Physics.Gravity = strong;
            worldAfter = Physics.Gravity;
        });

        // The world keeps the gravity the player's volume gave it, and the player's own ride went otherwise.
        Assert.Equal(strong, worldAfter);
        Assert.NotEqual(best.Player, next.Player);
        // Pulled by its own gravity as a force rather than by the world's, the ghost is no longer the ride bit for
        // bit, and the ride's contacts magnify the difference over the seconds; for the first half second it stays
        // within a centimetre of it (a few millimetres). Had the doubled gravity reached it, it would be a metre off.
        for (long k = StepOf(12); k <= StepOf(12.5); k++)
            if (next.GhostTrace.TryGetValue(k, out var ghost))
                Assert.InRange(Vector3.Distance(ghost.Item1, best.Trace[k].Item1), 0, 0.01f);
        Assert.Contains(StepOf(12.5), next.GhostTrace.Keys);
    }

    // The board's clock runs in frames and the checkpoints in physics steps: the two readings of one moment differ by
    // less than a frame and a step.
    private const double OneFrameAndStep = 1.0 / 60 + 0.02;

    public static TheoryData<double, double> Starts => new()
    {
        // The best ride sat at the start for 3 s before its first throttle, the second set off at once: level on
        // the board's clock, not 3 s ahead.
        { 3, 0 },
        // The second ride waits 1.2 s at the start: no slower for it on the board.
        { 0, 1.2 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_gaps_are_taken_on_the_board_clock_so_a_wait_at_the_start_counts_for_neither_ride(double bestLate, double nextLate)
    {
        using var d = new TempDir();
        var best = Ride(d, "1:2", Later(Reference("04.input"), bestLate));
        var next = Ride(d, "1:2", Later(Reference("04.input"), nextLate));

        Assert.Equal(best.Player.Count, next.Player.Count);
        Assert.True(next.Player.Count >= 2, $"the ride passed {next.Player.Count} checkpoints");
        for (int i = 0; i < next.Player.Count; i++)
        {
            var mine = next.Player[i];
            var gap = next.Gaps.Single(gp => gp.Checkpoint == mine.Checkpoint);
            Assert.Equal(next.Board[mine.Checkpoint] - best.Board[mine.Checkpoint], gap.Gap, OneFrameAndStep);
            // A bike that stood longer settles a little otherwise, so the rides are a few steps apart, no more.
            Assert.InRange(gap.Gap, -0.15, 0.15);
            Assert.Equal(GhostRace.GapText(gap.Gap), gap.Text);
            // The ghost still rides the best ride as it went, wait and all: where it was at this moment of the scene.
            var ghost = next.Ghost[i];
            var (pos, pitch) = best.Trace[(long)Math.Round(mine.Time / 0.02)];
            Assert.Equal((pos, pitch), (ghost.Position, ghost.Pitch));
        }
        // At the finish, the two times the boards showed.
        var finish = next.Gaps.Single(gp => gp.Checkpoint == 0);
        Assert.Equal(next.Board[0] - best.Board[0], finish.Gap, OneFrameAndStep);
        Assert.InRange(finish.Gap, -0.15, 0.15);
        // Each kept ride, read back from its file, knows when its clock started and what its board showed.
        var rides = new ReplayStore(d.File("replays")).Recent();
        Assert.Equal(2, rides.Count);
        foreach (var (ride, late, run) in new[] { (rides[1], bestLate, best), (rides[0], nextLate, next) })
        {
            Assert.NotNull(ride.ClockStarted);
            Assert.Equal(2.5 + late, ride.ClockStep * 0.02, OneFrameAndStep);
            Assert.Equal(run.Board[0], ride.BoardTime(0.02), OneFrameAndStep);
        }
    }

    public static TheoryData<string, string> Levels => new()
    {
        // Classic level 2: checkpoints and the finish.
        { "1:2", "04.input" },
        // Slab level 2: slabs light for the bike that rolls over them.
        { "2:2", Path.Combine("mode2", "02.input") },
        // Cutting level 1: the blade cuts what it passes.
        { "4:1", Path.Combine("mode4", "01.input") },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_ghost_that_rides_the_whole_level_ahead_of_a_bike_standing_still_sets_off_nothing(string start, string reference)
    {
        using var d = new TempDir();
        var best = Ride(d, start, Reference(reference));
        Assert.Equal("finished", best.OutcomeAfter);

        var still = Ride(d, start, Without(Reference(reference), "press", "release"), until: null, seconds: best.Player[^1].Time + 15);

        Assert.True(still.HadGhost);
        Assert.Equal(0, still.CheckpointsAfter);
        Assert.Null(still.OutcomeAfter);
        Assert.Empty(still.Gaps);
        if (best.GoalCount != null) Assert.Equal(0, Convert.ToInt32(still.GoalCount, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_setting_leaves_the_ghost_out()
    {
        using var d = new TempDir();
        Ride(d, "1:2", Reference("04.input"));
        using (var s = ProgressStore.Open(d.File("progress.db"))) s.SetInt(GhostRace.OffKey, 1);
        var next = Ride(d, "1:2", Reference("04.input"));
        Assert.False(next.HadGhost);
        Assert.Empty(next.Gaps);
    }
}
