using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.UI;
using Ridgeflip.Sdk;

namespace Ridgeflip.Tests;

/// <summary>A race from its start signal to the way out: the countdown, the result, the payout and its count, the rematch offers, the ring of tracks.</summary>
public class RaceTests
{
    /// <summary>Race <paramref name="track"/> entered through the menu's level start and run to its start signal, then the given store values.</summary>
    internal static GameRun Racing(int track, Action<GameRun>? setUp = null, params string[] extra)
    {
        var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", $"6:{track}", "--run-for", "400", .. extra]));
        g.RunUntil(() => RaceFlow.instance is { Started: true }, 30, $"the start signal of race {track}");
        setUp?.Invoke(g);
        return g;
    }

    private static RaceFlow Flow => RaceFlow.instance!;

    [Fact]
    public void The_countdown_holds_both_bikes_and_the_signal_sends_them_off()
    {
        var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", "6:1", "--run-for", "400"]));
        g.RunUntil(() => RaceFlow.instance?.go_321 is { ActiveSelf: true }, 30, "the countdown");
        var shown = new List<string>();
        var gm = GameManager.instance!;
        GameManager.isThrottleforward = true;
        float playerAt = Car_Controller.instance!.body!.Transform.Position.X, aiAt = Car_Controller_AI.instance!.body!.Transform.Position.X;
        g.RunUntil(() =>
        {
            var t = Flow.countdownText!.Content;
            if (Flow.go_321!.ActiveSelf && (shown.Count == 0 || shown[^1] != t)) shown.Add(t);
            // Neither bike moves while the numbers run, the throttle held or not.
            Assert.Equal(playerAt, Car_Controller.instance!.body!.Transform.Position.X, 1);
            Assert.Equal(aiAt, Car_Controller_AI.instance!.body!.Transform.Position.X, 1);
            return Flow.Started;
        }, 5, "the start signal");
        Assert.Equal(["3", "2", "1"], shown);
        Assert.False(Flow.go_321!.ActiveSelf);
        Assert.True(gm.HUDPanel!.ActiveSelf, "the controls are the player's");
        Assert.False(gm.pauseButton!.Owner.ActiveInHierarchy, "a race has no pause");
        g.RunTo(g.Session.Time + 2);
        Assert.True(Car_Controller.instance!.body!.Transform.Position.X > playerAt + 3, "the player's bike set off");
        Assert.True(Car_Controller_AI.instance!.body!.Transform.Position.X > aiAt + 3, "the opponent set off");
        Assert.True(GameManager.currentTimer > 1.5f, $"the race clock runs from the signal: {GameManager.currentTimer}");
        g.Dispose();
    }

    [Fact]
    public void The_first_rider_across_decides_the_race_once()
    {
        using var g = Racing(1);
        var gm = GameManager.instance!;
        Flow.Crossed(gm, opponent: true);
        // The player crossing later changes nothing.
        Flow.Crossed(gm, opponent: false);
        Assert.Equal("lost", Flow.Result);
        Assert.True(BodyTrigger.ins!.race_lose);
        Assert.False(BodyTrigger.ins.race_Win);
        g.RunUntil(() => GameManager.Outcome == "finished", 5, "the result panel");
        Assert.True(Flow.youLose!.ActiveSelf);
        Assert.False(Flow.youWin!.ActiveSelf);
        Assert.False(Car_Controller.isControllable, "the ride is over");
        var race = (Dictionary<string, object?>)((Dictionary<string, object?>)new RidgeflipGame().Level(g.Rt)!)["race"]!;
        Assert.Equal("lost", race["result"]);
        Assert.Equal(Car_Controller_AI.instance!.body!.Transform.Position.X, (float)race["opponent_x"]!);
    }

    public static TheoryData<int, int, bool, int, int[]> Payouts() => new()
    {
        // A win pays half the pot and counts the whole pot up in steps of ten.
        { 500, 1000, true, 1250, new[] { 10, 20, 30 } },
        // A loss takes half the pot and counts that half down by a twenty-fifth of what is shown: 250, 240, 231...
        { 500, 1000, false, 750, new[] { 240 } },
        // A loss never leaves the balance below nothing.
        { 500, 100, false, 0, new[] { 240 } },
        // A pot under fifty still counts up, one at a time.
        { 30, 0, true, 15, new[] { 1, 2, 3 } },
    };

    [Theory]
    [MemberData(nameof(Payouts))]
    public void The_result_panel_pays_once_and_counts_the_prize(int bit, int coins, bool win, int coinsAfter, int[] firstSteps)
    {
        using var g = Racing(2, x => { x.Store.SetInt("Bit", bit); x.Store.SetInt("Coins", coins); });
        Flow.Crossed(GameManager.instance!, opponent: !win);
        var shown = new List<string>();
        var counter = Flow.MultiplayerComplete!.GetComponent<CoinsCounter>()!;
        var prize = counter.prize!;
        g.RunUntil(() => Flow.MultiplayerComplete.ActiveSelf, 5, "the result panel");
        Assert.Equal(coinsAfter, g.Store.GetInt("Coins"));
        // Steps of the loss come faster than frames: every frame's value is noted, and each is a step of the count.
        g.RunUntil(() =>
        {
            if (shown.Count == 0 || shown[^1] != prize.Content) shown.Add(prize.Content);
            return win ? !counter.Windone : !counter.Lossdone;
        }, 6, "the prize to settle");
        var values = shown.Skip(1).Select(int.Parse).ToList();
        Assert.Equal(firstSteps, values.Take(firstSteps.Length));
        Assert.Equal(win ? bit : 0, values[^1]);
        if (win) Assert.True(values.SequenceEqual(values.Order()), $"the win counts up: {string.Join(" ", values)}");
        else
        {
            Assert.True(values.SkipLast(1).SequenceEqual(values.SkipLast(1).OrderDescending()), $"the loss counts down: {string.Join(" ", values)}");
            Assert.InRange(values[^2], 1, 25);
        }
        // Showing the panel again pays nothing more.
        Flow.MultiplayerComplete.SetActive(false);
        Flow.MultiplayerComplete.SetActive(true);
        g.RunTo(g.Session.Time + 1);
        Assert.Equal(coinsAfter, g.Store.GetInt("Coins"));
        Assert.Equal((1, win ? 1 : 0, win ? 0 : 1, 1), (g.Store.GetInt("totalbetsplayed"), g.Store.GetInt("totalwin"), g.Store.GetInt("totalose"), g.Store.GetInt("rematch")));
        Assert.Contains(AnalyticsSdk.Written, e => e.Name == "race_finish");
    }

    public static TheoryData<int, bool> Offers() => new()
    {
        // The first and second race of each three bring the opponent's offer...
        { 0, true }, { 1, true }, { 3, true }, { 4, true },
        // ...the third does not.
        { 2, false }, { 5, false },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_opponent_offers_a_rematch_after_the_first_two_races_of_three(int racesBefore, bool offered)
    {
        using var g = Racing(1, x => x.Store.SetInt("rematch", racesBefore));
        Flow.Crossed(GameManager.instance!, opponent: false);
        g.RunUntil(() => Flow.MultiplayerComplete!.ActiveSelf, 5, "the result panel");
        g.RunTo(g.Session.Time + 3);
        Assert.Equal(offered, Flow.RematechDialogbox!.ActiveSelf);
        if (offered)
        {
            Assert.Equal("'" + g.Store.GetString("opponentName") + "' is asking for a match. Do you want to accept ? ", Flow.RematechDialogText!.Content);
            // Left unanswered, the offer runs out and the opponent leaves.
            g.RunUntil(() => !Flow.RematechDialogbox.ActiveSelf, Flow.offerSeconds + 1, "the offer to expire");
            Assert.True(GameManager.instance!.isLossOpponent);
        }
        Assert.Equal(offered, Flow.MultiplayerLossOpponent!.ActiveSelf);
        // The player's own rematch: the opponent is gone after an expired offer or a third race.
        Assert.True(g.Click("Rematch"));
        Assert.True(Flow.MultiplayerLossOpponent.ActiveSelf);
        Assert.Equal(43, g.Scene);
    }

    public static TheoryData<string, int, bool> Accepts() => new()
    {
        // Enough coins for half the pot: the next race loads.
        { "RematchAccept", 250, true },
        { "Rematch", 250, true },
        // Too few: the not-enough-coins dialog, and the result panel stays.
        { "RematchAccept", 249, false },
        { "Rematch", 249, false },
    };

    [Theory]
    [MemberData(nameof(Accepts))]
    public void Taking_the_rematch_needs_half_the_pot(string button, int coinsAfterRace, bool loads)
    {
        // A lost race of a 500 pot takes 250.
        using var g = Racing(1, x => { x.Store.SetInt("Bit", 500); x.Store.SetInt("Coins", coinsAfterRace + 250); });
        Flow.Crossed(GameManager.instance!, opponent: true);
        g.RunUntil(() => Flow.RematechDialogbox!.ActiveSelf, 6, "the rematch offer");
        if (button == "Rematch") Assert.True(g.Click("RematchDecline"));
        Assert.True(g.Click(button));
        Assert.Equal(!loads, Flow.NoCoinDialog!.ActiveSelf);
        if (loads)
        {
            g.RunUntil(() => g.Scene == 44, 5, "race 2");
            Assert.Equal(2, MenuManager.CurrentLevelMultiplayerMode);
            Assert.Contains(AnalyticsSdk.Written, e => e.Name == "bet_rematch_250");
        }
        else
        {
            g.RunTo(g.Session.Time + 1);
            Assert.Equal(43, g.Scene);
            Assert.True(Flow.MultiplayerComplete!.ActiveSelf);
        }
    }

    public static TheoryData<int, string, int, int> WaysOut() => new()
    {
        // To the menu from the last race: the menu's next race is the first.
        { 7, "RaceMenu", GameCatalogue.MenuScene, 1 },
        { 3, "RaceMenu", GameCatalogue.MenuScene, 4 },
        // The rematch from the last race goes round to the first track.
        { 7, "Rematch", 43, 1 },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void The_races_run_in_a_ring(int track, string button, int scene, int nextTrack)
    {
        using var g = Racing(track, x => x.Store.SetInt("Coins", 1000));
        Flow.Crossed(GameManager.instance!, opponent: false);
        g.RunUntil(() => Flow.MultiplayerComplete!.ActiveSelf, 5, "the result panel");
        Assert.True(g.Click(button));
        g.RunUntil(() => g.Scene == scene, 6, $"scene {scene}");
        Assert.Equal(nextTrack, MenuManager.CurrentLevelMultiplayerMode);
        if (button == "RaceMenu") Assert.Equal("true", g.Store.GetString("isRematchToMenu"));
    }

    [Fact]
    public void Next_from_no_race_yet_loads_the_first()
    {
        using var g = Racing(1);
        MenuManager.CurrentLevelMultiplayerMode = 0;
        GameManager.instance!.Buttonsargs("Next");
        g.RunUntil(() => g.Scene == 43 && RaceFlow.instance is { Started: true }, 20, "race 1 again");
        Assert.Equal(1, MenuManager.CurrentLevelMultiplayerMode);
    }

    private static string Ride(int track) => Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", "mode6", $"{track:00}.input");

    /// <summary>A race ridden by a script to its result, and for a win the seconds until the opponent crossed too.</summary>
    private static (string? Result, double Behind) RaceBy(int track, string script)
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", $"6:{track}", "--run-for", "400", "--input", script]));
        g.RunUntil(() => RaceFlow.instance is { Result: not null }, 200, $"race {track} decided");
        string? result = RaceFlow.instance!.Result;
        double decided = g.Session.Time;
        if (result == "won") g.RunUntil(() => !Car_Controller_AI.isControllable, 30, "the opponent across the finish");
        return (result, g.Session.Time - decided);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void A_good_ride_wins_each_race_narrowly_and_a_careless_one_loses(int track)
    {
        var (result, behind) = RaceBy(track, Ride(track));
        Assert.Equal("won", result);
        // Narrowly: the opponent crosses a few seconds later.
        Assert.InRange(behind, 0.5, 4.5);
        // Three seconds on the brake lose it.
        string careless = Path.Combine(Path.GetTempPath(), $"ridgeflip-careless-{track}-{Environment.ProcessId}.input");
        File.WriteAllText(careless, File.ReadAllText(Ride(track)) + "\n20.00 release throttle\n20.00 press brake\n23.00 release brake\n23.00 press throttle\n");
        try { Assert.Equal("lost", RaceBy(track, careless).Result); }
        finally { File.Delete(careless); }
    }

    [Fact]
    public void A_crash_in_a_race_brings_a_new_bike_that_rides_on()
    {
        using var g = Racing(1);
        GameManager.isThrottleforward = true;
        g.RunUntil(() => Car_Controller.instance!.body!.Transform.Position.X > 60, 20, "the bike at speed");
        var first = Car_Controller.instance!;
        float x = first.body!.Transform.Position.X;
        // A solid thing the rider runs into: the crash of a race.
        var wall = new Engine.Core.SceneObject("Wall");
        var box = wall.AddComponent<Engine.Physics.BoxCollider>();
        BodyTrigger.ins!.Touch(box);
        g.RunUntil(() => Car_Controller.instance != null && !ReferenceEquals(Car_Controller.instance, first), 5, "the new bike");
        // A race never fails: the new bike stands where the old one was a moment ago, behind a fade.
        Assert.Null(GameManager.Outcome);
        Assert.True(RaceFlow.instance!.MultiplayerFadeInOut!.ActiveSelf);
        var second = Car_Controller.instance!;
        float from = second.body!.Transform.Position.X;
        Assert.InRange(from, x - 60, x + 5);
        g.RunTo(g.Session.Time + 4);
        Assert.True(Car_Controller.isControllable, "the new bike obeys the controls");
        Assert.True(second.body.Transform.Position.X > from + 20, $"the new bike rode on from {from} to {second.body.Transform.Position.X}");
        Assert.Null(RaceFlow.instance.Result);
    }

    [Fact]
    public void Leaving_the_app_holds_both_bikes_and_silencing_the_level_silences_the_opponent()
    {
        using var g = Racing(1);
        var gm = GameManager.instance!;
        var player = Car_Controller.instance!.body!;
        var opponent = Car_Controller_AI.instance!.body!;
        g.RunTo(g.Session.Time + 2);
        gm.TimerSettingsAtFocusOut();
        Assert.True(player.IsKinematic && opponent.IsKinematic, "both bikes wait while the app is away");
        float at = opponent.Transform.Position.X;
        g.RunTo(g.Session.Time + 1);
        Assert.Equal(at, opponent.Transform.Position.X, 2);
        gm.TimerSettingsAtFocusIn();
        Assert.False(player.IsKinematic || opponent.IsKinematic);
        var engine = Car_Controller_AI.instance!.audioSource!;
        Assert.True(engine.IsPlaying);
        gm.disableSounds();
        Assert.False(engine.IsPlaying);
    }
}
