using System.Text.Json;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Sdk;

namespace Ridgeflip.Tests;

/// <summary>The fifth mode's levels 21 to 40: a ride against a count-down that flips wind back, rated on the time it took.</summary>
public class TimedLevelTests
{
    private static string Ride(int level) => Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", "mode5", $"{level:00}.input");

    /// <summary>A timed level past its goals panel, its count-down running.</summary>
    private static GameRun Running(int level)
    {
        var g = GoalsPanelTests.OpenAt(5, level);
        g.RunTo(g.Session.Time + 0.5);
        g.Tap(Key.Enter);
        g.RunUntil(() => GameManager.instance is { timeStart: true, isTimmerStart: true }, 10, "the count-down");
        return g;
    }

    private static JsonElement ReportedLevel(GameRun g) => JsonDocument.Parse(g.Session.Report()).RootElement.GetProperty("level");

    public static TheoryData<float, int> TimesLeft() => new()
    {
        // Level 22 gives 93 s and rates against 62 s. 40 s left: 53 s taken, three stars.
        { 40f, 3 },
        // 31.5 s left: 61.5 s taken, whole seconds 61, still three.
        { 31.5f, 3 },
        // 2 s left: 91 s taken, within one and a half times 62 (93): two. A slow ride never beats a quick one.
        { 2f, 2 },
        // Flips won back more than the ride took: the time taken is below nothing, three stars.
        { 100f, 3 },
    };

    [Theory]
    [MemberData(nameof(TimesLeft))]
    public void Stars_rate_the_time_the_ride_took_against_the_levels_star_time(float left, int stars)
    {
        using var g = Running(22);
        var gm = GameManager.instance!;
        Assert.Equal((93, 62), (LevelManager.inst!.levelTimer, LevelManager.inst.starsTime));
        GameManager.currentTimer = left;
        gm.levelComplete();
        Assert.Equal(stars, gm.star);
        Assert.Equal(stars, g.Store.GetInt("SecondMode_22"));
        Assert.Equal(1, g.Store.GetInt("SkydiversModeLevels_22"));
    }

    public static TheoryData<float, float, bool> Flips() => new()
    {
        // 14 s left and a flip: 18 s, no warning.
        { 14f, 18f, false },
        // Warning on at 11 s: the flip lifts the clock to 15 s and the warning stops.
        { 11f, 15f, false },
        // Warning on at 6 s: 10 s is still low, the warning goes on.
        { 6f, 10f, true },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void A_flip_adds_four_seconds_and_stops_the_warning_only_at_twelve_or_more_then_it_rearms(float left, float after, bool warning)
    {
        using var g = Running(22);
        var gm = GameManager.instance!;
        var sound = gm.currentTimeText!.GetComponent<Engine.Audio.AudioSource>()!;
        GameManager.currentTimer = left;
        g.Session.Step();
        Assert.Equal(left <= 12, sound.IsPlaying);
        var white = gm.currentTimeText.Color;
        if (left > 12) Assert.Equal(Engine.Rendering.Rgba.White, white);
        gm.IncreaseTime();
        Assert.Equal(after, GameManager.currentTimer, 1);
        Assert.Equal(warning, sound.IsPlaying);
        Assert.Equal(warning, gm.currentTimeText.Color != Engine.Rendering.Rgba.White);
        if (warning) return;
        // Re-armed: the next fall to twelve seconds starts the warning again.
        g.RunTo(g.Session.Time + after - 11.5f);
        Assert.True(sound.IsPlaying);
        Assert.NotEqual(Engine.Rendering.Rgba.White, gm.currentTimeText.Color);
    }

    public static TheoryData<string> Completions() => new()
    {
        // The bike crossed the finish line; the board is still four seconds away.
        "finish line",
        // A level script or a landing completed the level without the finish line.
        "completed",
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void Running_out_of_time_after_the_level_is_won_neither_fails_it_nor_logs_a_failure(string how)
    {
        using var g = Running(22);
        var gm = GameManager.instance!;
        GameManager.currentTimer = 0.4f;
        if (how == "finish line") gm.isFinished = true;
        else gm.levelComplete();
        g.RunTo(g.Session.Time + 1.5);
        Assert.Equal(0.4f, GameManager.currentTimer, 3);
        Assert.False(gm.IsFailedPanelShown);
        Assert.False(Car_Controller.crashed);
        Assert.DoesNotContain(AnalyticsSdk.Written, e => e.Name == "skydivers_failed_AfterTwoRespawn");
        Assert.Equal(0, g.Store.GetInt("level_fail22"));
    }

    [Fact]
    public void The_report_gives_the_time_left_in_a_timed_level_and_none_in_the_first_mode()
    {
        using (var g = Running(22))
        {
            g.RunTo(g.Session.Time + 2);
            var level = ReportedLevel(g);
            Assert.Equal(GameManager.currentTimer, level.GetProperty("time_left").GetSingle(), 3);
            Assert.InRange(GameManager.currentTimer, 88f, 92f);
            Assert.Equal(JsonValueKind.Null, level.GetProperty("landing").ValueKind);
        }
        using (var g = Level.Start())
            Assert.Equal(JsonValueKind.Null, ReportedLevel(g).GetProperty("time_left").ValueKind);
    }

    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int level = 21; level <= 40; level++) d.Add(level);
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_reference_ride_finishes_in_time_for_three_stars_and_the_clock_stops_at_the_finish(int level)
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", $"5:{level}", "--input", Ride(level), "--run-for", "300"]));
        g.RunUntil(() => GameManager.instance is { isFinished: true } || GameManager.Outcome == "failed", 290, $"the end of timed level {level}");
        Assert.NotEqual("failed", GameManager.Outcome);
        float atFinish = GameManager.currentTimer;
        Assert.True(atFinish > 0);
        g.RunUntil(() => GameManager.Outcome == "finished", 10, "the completion");
        g.RunTo(g.Session.Time + 2);
        Assert.Equal(atFinish, GameManager.currentTimer);
        Assert.Equal(3, GameManager.instance!.star);
        Assert.Equal(3, g.Store.GetInt("SecondMode_" + level));
        Assert.Equal(atFinish, ReportedLevel(g).GetProperty("time_left").GetSingle(), 3);
        Assert.Empty(Log.Errors);
    }
}
