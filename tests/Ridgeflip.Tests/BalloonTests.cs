using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Tests;

/// <summary>The balloon mode: touching balloons ties them to the bike or pops them, lifts turn a timed flip, bursts, the revive's bunch, stars and rides.</summary>
public class BalloonTests
{
    private static string Ride(int level) => Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", "mode3", $"{level:00}.input");

    /// <summary>A balloon level started from its goals panel, the bike waiting at the spawn.</summary>
    internal static GameRun Started(int level = 1)
    {
        var g = GoalsPanelTests.OpenAt(3, level);
        g.RunTo(g.Session.Time + 0.5);
        g.Tap(Key.Enter);
        g.RunUntil(() => Car_Controller.isControllable && GameManager.instance!.HUDPanel!.ActiveInHierarchy, 10, "the controls");
        return g;
    }

    private static Transform Anchor => Car_Controller.instance!.BaloonPickPoint!.Transform;

    private static SceneObject Slot(int i) => Anchor.GetChild(i).Owner;

    private static Rgba SkinOf(SceneObject o) => o.Transform.GetChild(0).Owner.GetComponent<MeshRenderer>()!.Color;

    /// <summary>A balloon of the given name whose body sits on the rider's torso, so the next step touches it.</summary>
    private static SceneObject OnRider(GameRun g, string name, Rgba colour)
    {
        var torso = BodyTrigger.ins!.Transform.Position;
        using (g.Rt.BeginBuild()) return BalloonLayer.Balloon(new SceneObject("Fixture").Transform, name, colour, torso);
    }

    private static readonly Rgba Red = BalloonLayerFile.Colours["red"], Blue = BalloonLayerFile.Colours["blue"];

    [Fact]
    public void A_touched_balloon_ties_to_the_next_slot_in_its_colour_and_floats_above_the_bike()
    {
        using var g = Started();
        var gm = GameManager.instance!;
        Assert.True(Anchor.ChildCount >= 12);
        Assert.All(Enumerable.Range(0, Anchor.ChildCount), i => Assert.False(Slot(i).ActiveSelf));
        // Well away from where the slots were made, so a slot tied on where it waited would show.
        GameManager.isThrottleforward = true;
        g.RunTo(g.Session.Time + 2);
        var first = OnRider(g, "Balloon0_red", Red);
        g.RunTo(g.Session.Time + 0.1);
        var second = OnRider(g, "Balloon1_blue", Blue);
        g.RunTo(g.Session.Time + 0.1);
        Assert.False(first.ActiveSelf);
        Assert.Equal(2, gm.CurrentPartyTrigger);
        Assert.Equal("2 / 8", gm.TriggerCounter!.Content);
        Assert.Equal(2 / 8f, GameManager.SliderValueforTrigger);
        Assert.True(Slot(0).ActiveSelf && Slot(1).ActiveSelf && !Slot(2).ActiveSelf);
        Assert.Equal(Red, SkinOf(Slot(0)));
        Assert.Equal(Blue, SkinOf(Slot(1)));
        // Ridden on, the bunch stays over the rider on its strings.
        g.RunTo(g.Session.Time + 2);
        var bike = Car_Controller.instance!.body!.Transform.Position;
        foreach (var s in new[] { Slot(0), Slot(1) })
        {
            var balloon = s.Transform.GetChild(0).Position;
            Assert.InRange(balloon.X - bike.X, -2f, 1f);
            Assert.InRange(balloon.Y - bike.Y, 0.8f, 2.5f);
        }
    }

    public static TheoryData<int, string, int, bool, bool> Touches() => new()
    {
        // A plain balloon is tied to the first slot and counted.
        { 1, "Balloon0_red", 1, true, false },
        // A burst balloon pops where it floats: counted, and it takes no slot.
        { 2, "Balloon0_red_burst", 1, false, false },
        // Popped but never counted.
        { 2, "Balloon0_red_burst_notCollect", 0, false, false },
        // Tied to the bike but never counted.
        { 1, "Balloon0_red_notCollect", 0, true, false },
        // A lift on a level whose lifts count: it lifts, and counts only once its flip is done.
        { 1, "Balloon0_red_carmove", 0, true, true },
        // A lift on a level whose lifts never count.
        { 11, "Balloon0_red_carmove", 0, true, true },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void What_a_touch_does_follows_the_balloons_name(int level, string name, int counted, bool tied, bool lifts)
    {
        using var g = Started(level);
        var gm = GameManager.instance!;
        var balloon = OnRider(g, name, Red);
        g.RunTo(g.Session.Time + 0.05);
        Assert.Equal(counted, gm.CurrentPartyTrigger);
        Assert.Equal(tied, Slot(0).ActiveSelf);
        if (tied) Assert.Equal(Red, SkinOf(Slot(0)));
        Assert.Equal(lifts, BodyTrigger.ins!.CarMoveUp);
        bool burst = name.Contains("burst");
        // A tied balloon leaves the track; a burst one stays, its skin gone, its confetti out, its trigger off and its pop sounding.
        Assert.Equal(burst, balloon.ActiveSelf);
        if (burst)
        {
            Assert.False(balloon.Transform.GetChild(0).Owner.GetComponent<MeshRenderer>()!.Enabled);
            Assert.True(balloon.Transform.GetChild(1).Owner.ActiveSelf);
            Assert.False(balloon.GetComponent<BoxCollider>()!.Enabled);
            Assert.True(balloon.GetComponent<Ridgeflip.Engine.Audio.AudioSource>()!.Enabled);
        }
    }

    [Fact]
    public void Balloons_past_the_total_fill_further_slots_without_raising_the_count()
    {
        using var g = Started();
        var gm = GameManager.instance!;
        GameManager.TotalPartyTrigger = 2;
        for (int i = 0; i < 3; i++)
        {
            OnRider(g, $"Balloon{i}_blue", Blue);
            g.RunTo(g.Session.Time + 0.05);
        }
        Assert.Equal(2, gm.CurrentPartyTrigger);
        Assert.Equal("2 / 2", gm.TriggerCounter!.Content);
        Assert.True(Slot(0).ActiveSelf && Slot(1).ActiveSelf && Slot(2).ActiveSelf);
    }

    /// <summary>A lift on the rider's body, with the flip lesson already done (or not), run through its nose-down turn.</summary>
    private static (GameManager gm, BodyTrigger rider, Car_Controller car) Lifted(GameRun g, bool lessonDone = true)
    {
        g.Store.SetInt("FlipTutorialDone", lessonDone ? 1 : 0);
        OnRider(g, "Balloon0_red_carmove", Red);
        g.RunTo(g.Session.Time + 0.05);
        var rider = BodyTrigger.ins!;
        Assert.True(rider.CarMoveUp);
        var car = Car_Controller.instance!;
        g.RunUntil(() => !car.StopRotation, 2, "the nose-down turn");
        return (GameManager.instance!, rider, car);
    }

    private static IEnumerable<Engine.UI.Button> Buttons(GameManager gm) =>
        new[] { gm.jumpButton, gm.leftButton, gm.rightButton, gm.throttleButton, gm.brakeButton, gm.pauseButton }.Select(b => b!);

    [Fact]
    public void A_lift_turns_the_bike_nose_down_then_the_clock_running_out_gives_every_button_back_at_once_and_keeps_the_balloon()
    {
        using var g = Started();
        var car = Car_Controller.instance!;
        var gm = GameManager.instance!;
        g.Store.SetInt("FlipTutorialDone", 1);
        OnRider(g, "Balloon0_red_carmove", Red);
        g.RunTo(g.Session.Time + 0.05);
        // While it lifts, only lean forward still takes presses, keys and scripts included.
        Assert.Equal([false, false, true, false, false, false], Buttons(gm).Select(b => b.Interactable).ToArray());
        BikeInput.Set(ControlSource.Keys, BikeControl.Throttle, true);
        Assert.False(GameManager.isThrottleforward);
        // The nose goes down a degree a step to 329 degrees, rising as it turns.
        float y0 = car.body!.Transform.Position.Y;
        g.RunUntil(() => !car.StopRotation, 2, "the nose-down turn");
        Assert.InRange(car.Pitch, 328f, 335f);
        Assert.True(car.body.Transform.Position.Y > y0 + 1.2f);
        Assert.True(gm.PartyModeTimmer!.Owner.ActiveSelf);
        g.RunTo(g.Session.Time + 2);
        Assert.Equal("3", gm.PartyModeTimmer.Content);
        g.RunUntil(() => !BodyTrigger.ins!.CarMoveUp, 4, "the lift's time-out");
        Assert.All(Buttons(gm), b => Assert.True(b.Interactable));
        Assert.False(gm.PartyModeTimmer.Owner.ActiveSelf);
        Assert.Equal(0, gm.CurrentPartyTrigger);
        Assert.True(Slot(0).ActiveSelf);
        Assert.True(Slot(0).Transform.GetChild(0).Owner.GetComponent<MeshRenderer>()!.Enabled);
    }

    public static TheoryData<int, int> FlipLevels() => new()
    {
        // A level whose lifts count: the flip counts the balloon.
        { 1, 1 },
        // A level whose lifts never count.
        { 11, 0 },
    };

    [Theory]
    [MemberData(nameof(FlipLevels))]
    public void A_lift_flip_bursts_the_balloon_counts_a_front_flip_and_gives_the_buttons_back_after_a_pause(int level, int counted)
    {
        using var g = Started(level);
        var (gm, rider, car) = Lifted(g);
        int fronts = GameManager.front_flips;
        GameManager.isRightside = true;
        g.RunUntil(() => !rider.CarMoveUp, 3, "the flip");
        Assert.InRange(car.Pitch, 0f, 30f);
        Assert.Equal(counted, gm.CurrentPartyTrigger);
        // The lifting balloon bursts with the level's blast.
        Assert.False(Slot(0).Transform.GetChild(0).Owner.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(Slot(0).Transform.GetChild(1).Owner.ActiveSelf);
        Assert.False(GameManager.isRightside);
        Assert.All(Buttons(gm), b => Assert.False(b.Interactable));
        g.RunTo(g.Session.Time + 1.5);
        Assert.All(Buttons(gm), b => Assert.False(b.Interactable));
        g.RunTo(g.Session.Time + 0.2);
        Assert.All(Buttons(gm), b => Assert.True(b.Interactable));
        // The bike's own flip count saw it turn over.
        g.RunTo(g.Session.Time + 0.1);
        Assert.Equal(fronts + 1, GameManager.front_flips);
    }

    [Fact]
    public void A_flip_done_in_the_step_the_clock_reaches_its_end_runs_both_ends()
    {
        using var g = Started();
        var (gm, rider, car) = Lifted(g);
        // Nose almost round already, a hair of time left: this step finishes the flip and the clock.
        car.body!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20 * MathF.PI / 180);
        rider.timerBaloon = 0.1f + g.Rt.Time.FixedDeltaTime * 0.5f;
        GameManager.isRightside = true;
        g.RunUntil(() => !rider.CarMoveUp, 0.1, "the flip");
        Assert.Equal(1, gm.CurrentPartyTrigger);
        Assert.True(Slot(0).Transform.GetChild(1).Owner.ActiveSelf);
        Assert.All(Buttons(gm), b => Assert.True(b.Interactable));
    }

    [Fact]
    public void A_second_lift_on_the_same_bike_skips_the_nose_down_turn()
    {
        using var g = Started();
        var (_, rider, car) = Lifted(g);
        GameManager.isRightside = true;
        g.RunUntil(() => !rider.CarMoveUp, 3, "the first flip");
        g.RunTo(g.Session.Time + 2);
        // Tipped nose-down already, the second lift goes straight to its flip: the turn would first set it to -1 degrees.
        car.body!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -20 * MathF.PI / 180);
        OnRider(g, "Balloon1_blue_carmove", Blue);
        g.RunUntil(() => rider.CarMoveUp, 0.1, "the second lift");
        g.RunUntil(() => !car.StopRotation, 0.1, "the end of the turn");
        Assert.InRange(car.Pitch, 335f, 360f);
    }

    [Fact]
    public void The_first_lift_hangs_the_bike_without_a_clock_until_the_player_leans_forward()
    {
        using var g = Started();
        var (gm, rider, car) = Lifted(g, lessonDone: false);
        g.RunTo(g.Session.Time + 8);
        Assert.True(rider.CarMoveUp);
        Assert.True(car.body!.IsKinematic);
        Assert.True(gm.FrontFlipTutotial!.ActiveSelf);
        Assert.True(gm.PreventFromFocusToPause);
        GameManager.isRightside = true;
        g.RunUntil(() => !rider.CarMoveUp, 3, "the flip");
        Assert.False(gm.FrontFlipTutotial.ActiveSelf);
        Assert.Equal(1, g.Store.GetInt("FlipTutorialDone"));
        Assert.Equal(1, gm.CurrentPartyTrigger);
    }

    [Fact]
    public void The_finish_bursts_the_carried_balloons_one_after_another()
    {
        using var g = Started();
        for (int i = 0; i < 3; i++)
        {
            OnRider(g, $"Balloon{i}_red", Red);
            g.RunTo(g.Session.Time + 0.05);
        }
        BodyTrigger.ins!.Touch(LevelManager.inst!.completeObject!.Owner.GetComponent<BoxCollider>()!);
        bool Burst(int i) => Slot(i).Transform.GetChild(1).Owner.ActiveSelf && !Slot(i).Transform.GetChild(0).Owner.GetComponent<MeshRenderer>()!.Enabled;
        Assert.True(Burst(0));
        Assert.False(Burst(1));
        g.RunTo(g.Session.Time + 0.3);
        Assert.True(Burst(1));
        Assert.False(Burst(2));
        g.RunTo(g.Session.Time + 0.25);
        Assert.True(Burst(2));
        Assert.Same(LevelManager.inst.BlastSoundforBike, Slot(2).GetComponent<Ridgeflip.Engine.Audio.AudioSource>()!.Clip);
    }

    [Fact]
    public void A_revive_gives_back_at_most_twelve_of_the_balloons_carried_at_the_checkpoint_in_their_colours()
    {
        using var g = Started();
        var gm = GameManager.instance!;
        var colours = BalloonLayerFile.Colours.Values.ToArray();
        // A goal of more balloons than a revive keeps, all of them carried.
        GameManager.TotalPartyTrigger = 14;
        for (int i = 0; i < 14; i++)
        {
            OnRider(g, $"Balloon{i}_x", colours[i % colours.Length]);
            g.RunTo(g.Session.Time + 0.05);
        }
        Level.AfterCheckpoint(3);
        gm.Rules.SaveCheckpoint(gm);
        Assert.Equal(12, GameManager.CurrentPartyTriggerCP);
        Assert.Equal(14, GameManager.PartyTriggerCounter);
        Level.Crash(g);
        g.RunUntil(() => MenuManager.isRespawn && GameManager.instance != null && !ReferenceEquals(GameManager.instance, gm), 20, "the revive");
        g.RunTo(g.Session.Time + 1);
        Assert.Equal(14, GameManager.instance!.CurrentPartyTrigger);
        for (int i = 0; i < Anchor.ChildCount; i++)
        {
            Assert.Equal(i < 12, Slot(i).ActiveSelf);
            if (i < 12) Assert.Equal(colours[i % colours.Length], SkinOf(Slot(i)));
        }
    }

    public static TheoryData<int, int, int, int, int> StarCases() => new()
    {
        // Every balloon but too few flips for the level's three stars: two.
        { 11, 6, 0, 0, 2 },
        // 80 % of the balloons with the flips asked: three.
        { 14, 7, 2, 1, 3 },
        // Half the balloons: two, whatever the flips.
        { 1, 4, 0, 0, 2 },
        // Fewer than half: one.
        { 1, 3, 5, 5, 1 },
    };

    [Theory]
    [MemberData(nameof(StarCases))]
    public void Stars_follow_the_share_collected_and_the_flips_and_the_completion_is_recorded(int level, int collected, int front, int back, int stars)
    {
        using var g = Started(level);
        var gm = GameManager.instance!;
        gm.CurrentPartyTrigger = collected;
        GameManager.front_flips = front;
        GameManager.back_flips = back;
        gm.levelComplete();
        Assert.Equal(stars, gm.star);
        Assert.Equal(level, g.Store.GetInt("BallonTrailsModeLevels"));
        Assert.Equal(stars, g.Store.GetInt("FifthMode_" + level));
        var goal = gm.Rules.Goal(gm)!;
        Assert.Equal(("balloons", collected, (int)GoalTables.Balloons[level - 1].Total), ((string)goal["kind"]!, (int)goal["count"]!, (int)goal["total"]!));
    }

    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int level = 1; level <= 40; level++) d.Add(level);
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_reference_ride_collects_its_level_for_three_stars(int level)
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", $"3:{level}", "--input", Ride(level), "--run-for", "400"]));
        g.RunUntil(() => GameManager.Outcome is "finished" or "failed", 390, $"the end of the balloon ride of level {level}");
        Assert.Equal("finished", GameManager.Outcome);
        var gm = GameManager.instance!;
        Assert.Equal(GoalTables.Balloons[level - 1].Total, GameManager.TotalPartyTrigger);
        Assert.Equal(3, gm.star);
        Assert.True(GameManager.front_flips + GameManager.back_flips >= GameManager.LC_FlipSumValue);
        Assert.Equal(3, g.Store.GetInt("FifthMode_" + level));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void The_carried_bunch_sways_the_same_when_its_ride_is_played_again_in_the_same_process()
    {
        // A second ride in one process makes its objects with other ids than the first: the sway must not follow them.
        static List<Quaternion> Bunch()
        {
            using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", "3:1", "--input", Ride(1), "--run-for", "400"]));
            g.RunUntil(() => GameManager.Outcome is "finished" or "failed", 390, "the end of the balloon ride of level 1");
            var bunch = g.Rt.FindAll<BalloonFloat>().Select(b => b.Transform.Rotation).ToList();
            Assert.NotEmpty(bunch);
            return bunch;
        }
        Assert.Equal(Bunch(), Bunch());
    }

    [Fact]
    public void The_content_check_finds_the_balloon_layers_sound_and_names_a_layer_that_disagrees()
    {
        Assert.Empty(BalloonLayerCheck.Problems(RidgeflipGame.DefaultContentRoot));
        var root = Path.Combine(Path.GetTempPath(), "ballooncheck-" + Guid.NewGuid().ToString("N"), "content");
        try
        {
            var real = RidgeflipGame.DefaultContentRoot;
            Directory.CreateDirectory(Path.Combine(root, "tracks"));
            var layers = Path.Combine(root, "modes", "balloons");
            Directory.CreateDirectory(layers);
            foreach (var f in Directory.GetFiles(Path.Combine(real, "modes", "balloons"))) File.Copy(f, Path.Combine(layers, Path.GetFileName(f)));
            foreach (var f in Directory.GetFiles(Path.Combine(real, "tracks"))) File.Copy(f, Path.Combine(root, "tracks", Path.GetFileName(f)));
            // Level 1 (track 33) asks 8: six, a lift (which counts there) and an uncounted one make seven.
            File.WriteAllText(Path.Combine(layers, "33.json"), "{ \"balloons\": [ [\"collect\", \"red\", 30, 1.5, 6, 2], [\"carmove\", \"blue\", 60, 1.5], [\"collect_notCollect\", \"red\", 70, 1.5] ] }");
            // Level 11 (track 03) asks 6: its lift never counts there. Level 2 (track 34) reaches past its track.
            File.WriteAllText(Path.Combine(layers, "03.json"), "{ \"balloons\": [ [\"collect\", \"red\", 30, 1.5, 5, 2], [\"carmove\", \"blue\", 60, 1.5] ] }");
            File.WriteAllText(Path.Combine(layers, "34.json"), "{ \"balloons\": [ [\"burst\", \"red\", 30, 1.5, 4, 2], [\"burst\", \"red\", 9000, 1.5] ] }");
            File.WriteAllText(Path.Combine(layers, "35.json"), "{ \"balloons\": [ [\"collect\", \"mauve\", 30, 1.5] ] }");
            File.Delete(Path.Combine(layers, "36.json"));
            var problems = BalloonLayerCheck.Problems(root).Select(p => p.File + ": " + p.Problem).ToList();
            Assert.Contains("content/modes/balloons/33.json: 7 counted balloons, but balloon level 1 counts 8", problems);
            Assert.Contains("content/modes/balloons/03.json: 5 counted balloons, but balloon level 11 counts 6", problems);
            Assert.Contains(problems, p => p.StartsWith("content/modes/balloons/34.json: balloons[1]: reaches 9000 m, past the end"));
            Assert.Contains(problems, p => p.StartsWith("content/modes/balloons/35.json: balloons[0]: unknown colour 'mauve'"));
            Assert.Contains("content/modes/balloons/36.json: balloon level 4 plays this track but the file is missing", problems);
            Assert.DoesNotContain(problems, p => p.Contains("/37.json"));
        }
        finally { Directory.Delete(Path.GetDirectoryName(root)!, recursive: true); }
    }

    public static TheoryData<int, float, string> FlipGoals() => new()
    {
        // Level 11 asks one front flip: the lift's flip fills the row.
        { 11, 1, "1 / 1" },
        // Level 14 asks two: half the row.
        { 14, 0.5f, "1 / 2" },
    };

    [Theory]
    [MemberData(nameof(FlipGoals))]
    public void From_level_eleven_the_flip_goals_count_each_landed_flip_with_a_glow_and_a_filling_bar(int level, float fill, string frontText)
    {
        using var g = Started(level);
        var gm = GameManager.instance!;
        Assert.True(gm.FlipsDetails!.ActiveInHierarchy);
        var (_, rider, _) = Lifted(g);
        GameManager.isRightside = true;
        g.RunUntil(() => GameManager.front_flips == 1, 3, "the lift's flip");
        Assert.Equal(frontText, gm.FrontFlipTextForMode!.Content);
        Assert.True(gm.FrontFlipGlow!.ActiveSelf);
        Assert.False(gm.BackFlipGlow!.ActiveSelf);
        // The bar fills toward its share at half a bar a second.
        g.RunTo(g.Session.Time + 0.6);
        Assert.InRange(gm.FrontFlipSlider!.FillAmount, 0.2f, 0.4f);
        g.RunTo(g.Session.Time + 2);
        Assert.InRange(gm.FrontFlipSlider.FillAmount, fill, fill + 0.02f);
        Assert.Equal(0f, gm.BackFlipSlider!.FillAmount);
    }

    [Fact]
    public void The_first_ten_levels_ask_no_flips()
    {
        using var g = Started(10);
        Assert.False(GameManager.instance!.FlipsDetails!.ActiveSelf);
    }

    [Fact]
    public void After_an_uncounted_lift_bursts_its_slot_the_next_balloon_shows_whole_in_that_slot()
    {
        using var g = Started(11);
        var (gm, rider, _) = Lifted(g);
        GameManager.isRightside = true;
        g.RunUntil(() => !rider.CarMoveUp, 3, "the flip");
        Assert.Equal(0, gm.CurrentPartyTrigger);
        Assert.True(Slot(0).Transform.GetChild(1).Owner.ActiveSelf);
        g.RunTo(g.Session.Time + 2);
        // The count did not move, so the next balloon takes the burst slot: it must not stay hidden or swollen.
        OnRider(g, "Balloon1_blue", Blue);
        g.RunTo(g.Session.Time + 0.05);
        Assert.Equal(1, gm.CurrentPartyTrigger);
        var skin = Slot(0).Transform.GetChild(0);
        Assert.True(skin.Owner.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(Slot(0).GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(Slot(0).Transform.GetChild(1).Owner.ActiveSelf);
        Assert.Equal(Vector3.One, skin.LocalScale);
        Assert.Equal(Blue, SkinOf(Slot(0)));
    }
}
