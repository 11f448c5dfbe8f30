using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

/// <summary>Rides that a revive went on with, and rides whose window lost the focus, kept and watched again.</summary>
public class RevivedRideTests
{
    private static (float X, float Y, float Pitch, string Outcome, int Stars, string Coins) Pose()
    {
        var body = Car_Controller.instance!.body!;
        string outcome = GameManager.Outcome ?? "playing";
        return (body.Transform.Position.X, body.Transform.Position.Y, Car_Controller.instance.Pitch, outcome,
            outcome == "finished" ? GameManager.instance!.star : 0, GameManager.instance!.completeCoinsText?.Content ?? "");
    }

    private static (float, float, float, string, int, string) Watch(TempDir d, string file)
    {
        KeptRideTests.Watch(d, file);
        return Pose();
    }

    private static GameRun Start(TempDir d, string start, string script)
    {
        var input = d.File("ride.input");
        File.WriteAllText(input, script);
        return new GameRun(store: ProgressStore.Open(d.File("progress.db")),
            options: HostOptions.Parse(["--headless", "--start", start, "--input", input, "--run-for", "300"]));
    }

    private static Replay Kept(TempDir d, string outcome)
        => Directory.GetFiles(d.File("replays"), "ride-*.replay").Select(Replay.Load).Single(r => r.Outcome == outcome);

    [Fact]
    public void A_ride_finished_after_a_revive_is_kept_from_its_checkpoint_and_replays_to_the_same_finish_and_pay()
    {
        using var d = new TempDir();
        // Level 1: throttle to the first checkpoint, a crash there, the free revive left to count down, then
        // the throttle again after the reload until the finish.
        (float, float, float, string, int, string) ridden;
        using (var g = Start(d, "1:1", "scene 3\n2.5 press throttle\nscene 3\n3.0 press throttle\n"))
        {
            g.RunUntil(() => Checkpoint.lastCheckPoint == 1, 30, "the first checkpoint");
            Level.Crash(g);
            g.RunUntil(() => MenuManager.isRespawn && GameManager.instance != null && g.Scene == 3 && Car_Controller.instance != null, 20, "the revive");
            g.RunUntil(() => GameManager.Outcome == "finished", 90, "the finish after the revive");
            ridden = Pose();
            RideRecorder.Of(g.Rt)!.Store!.Flush();
        }

        var crash = Kept(d, "crashed");
        var ride = Kept(d, "finished");
        Assert.Null(crash.Revived);
        Assert.NotNull(ride.Revived);
        Assert.Equal(1, ride.Revived!.lastCheckPoint);
        // The revived ride's time is the whole attempt's, as the level clock (and so the stars) counts it.
        Assert.Equal(crash.Time, ride.Before, 9);
        Assert.True(ride.Time > ride.Before);
        Assert.DoesNotContain(ride.Checkpoints, c => c.Number == 1);
        Assert.Equal(ridden.Item5, ride.Stars);
        // A finish after a revive beats the crash before it, by the same rule as any ride.
        var best = Replay.Load(d.File(Path.Combine("replays", "best-1-01.replay")));
        Assert.Equal(("finished", ride.Time), (best.Outcome, best.Time));

        using var elsewhere = new TempDir();
        var copy = elsewhere.File("exported.replay");
        File.Copy(Directory.GetFiles(d.File("replays"), "ride-*finished.replay").Single(), copy);
        var watched = Watch(elsewhere, copy);
        // Pose, stars and the revived ride's lower pay are the same: the watch went on from the revive's state.
        Assert.Equal(ridden, watched);
    }

    [Theory]
    [InlineData(true)]  // the window loses the focus and the game pauses itself
    [InlineData(false)] // the player pauses with Escape: the same pause, asked for by a key the ride keeps
    public void A_ride_whose_window_lost_the_focus_keeps_the_pause_and_replays_the_same(bool byFocus)
    {
        using var d = new TempDir();
        (float, float, float, string, int, string) ridden;
        using (var g = Start(d, "1:2", "scene 4\n"))
        {
            var throttle = KeyBindings.Get(GameAction.Throttle, 0);
            g.RunUntil(() => g.Scene == 4 && Car_Controller.instance != null && Car_Controller.isControllable, 30, "the hand-over");
            g.Rt.Input.SetKey(throttle, true);
            g.RunUntil(() => Car_Controller.instance!.body!.Transform.Position.X > 20, 30, "the bike under way");
            // As the window does it: between two frames, with every key let go.
            g.Rt.Input.ReleaseAll();
            if (byFocus) g.Rt.SignalFocus(false); else g.Tap(Key.Escape);
            g.RunTo(g.Session.Time + 1.5);
            Assert.True(GameManager.instance!.IsPaused);
            if (byFocus) g.Rt.SignalFocus(true);
            g.RunTo(g.Session.Time + 0.5);
            g.Tap(Key.Escape);
            Assert.False(GameManager.instance!.IsPaused);
            g.Rt.Input.SetKey(throttle, true);
            g.RunUntil(() => GameManager.Outcome == "finished", 90, "the finish");
            ridden = Pose();
            RideRecorder.Of(g.Rt)!.Store!.Flush();
        }

        var ride = Kept(d, "finished");
        var focus = ride.Steps.Where(s => s.Action == ScriptAction.Focus).Select(s => s.Target).ToArray();
        Assert.Equal(byFocus ? [InputScript.FocusLost, InputScript.FocusBack] : [], focus);
        var watched = Watch(d, Directory.GetFiles(d.File("replays"), "ride-*finished.replay").Single());
        Assert.Equal(ridden, watched);
    }

    [Fact]
    public void Focus_steps_parse_and_a_bad_one_is_refused_naming_its_line()
    {
        var steps = InputScript.Parse("scene 3\n1.0 focus lost\n2.0 focus back\n");
        Assert.Equal([(ScriptAction.Focus, "lost"), (ScriptAction.Focus, "back")], steps.Skip(1).Select(s => (s.Action, s.Target)));
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse("scene 3\n1.0 focus maybe\n", "f.input"));
        Assert.Contains("f.input:2", ex.Message);
    }
}
