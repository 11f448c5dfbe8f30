using System.Numerics;
using System.Text.Json;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Tests;

/// <summary>The jump levels of the fifth mode: the jump start, the dive, the canopy, the landing meter and the landing.</summary>
public class ParachuteJumpTests
{
    private static string Ride(int level) => Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", "mode5", $"{level:00}.input");

    /// <summary>Jump level 7 (track 14) past its goals panel, the bike under control at the spawn.</summary>
    private static GameRun Riding(int level = 7)
    {
        var g = GoalsPanelTests.OpenAt(5, level);
        g.RunTo(g.Session.Time + 0.5);
        g.Tap(Key.Enter);
        g.RunUntil(() => Car_Controller.isControllable && GameManager.instance!.timeStart, 10, "the controls");
        return g;
    }

    private static ParachuteRules Rules => (ParachuteRules)GameManager.instance!.Rules;

    /// <summary>A wheel of a stand-in bike meets a jump start laid beside the track.</summary>
    private static void WheelMeetsJumpStart(GameRun g, string wheelName, string bikeName)
    {
        collide wheel;
        Collider start;
        using (g.Rt.BeginBuild())
        {
            var bike = new SceneObject(bikeName);
            var w = new SceneObject(wheelName);
            w.Transform.SetParent(bike.Transform, worldPositionStays: false);
            wheel = w.AddComponent<collide>();
            var s = new SceneObject("JumpStartFixture") { Tag = ParachuteLayer.JumpTag };
            s.Transform.Position = new Vector3(0, -40, 0);
            start = s.AddComponent<BoxCollider>();
            ((BoxCollider)start).IsTrigger = true;
        }
        Rules.WheelEntered(wheel, start);
    }

    public static TheoryData<string, string, bool> Wheels() => new()
    {
        // The player's front wheel leaves the bike behind.
        { "frontWheel_L", "PlayerBike", true },
        // The rear wheel rides on.
        { "rearWheel", "PlayerBike", false },
        // The AI bike's front wheel never jumps.
        { "frontWheel_L", "AI Bike(Clone)", false },
    };

    [Theory]
    [MemberData(nameof(Wheels))]
    public void Only_the_players_front_wheel_starts_the_jump(string wheel, string bike, bool jumps)
    {
        using var g = Riding();
        WheelMeetsJumpStart(g, wheel, bike);
        Assert.Equal(jumps, Rules.Jumper != null);
        Assert.Equal(jumps ? 1 : 0, g.Store.GetInt("start_parachute"));
        Assert.Equal(!jumps, GameManager.instance!.playerCar!.ActiveSelf);
    }

    [Fact]
    public void Time_slows_in_steps_to_half_speed_and_an_unpressed_canopy_opens_when_the_dial_runs_out()
    {
        using var g = Riding();
        WheelMeetsJumpStart(g, "frontWheel_L", "PlayerBike");
        var jumper = Rules.Jumper!;
        var scales = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            g.Session.Step();
            if (scales.Count == 0 || MathF.Abs(scales[^1] - Time.TimeScale) > 1e-4f) scales.Add(Time.TimeScale);
        }
        Assert.Equal([0.9f, 0.8f, 0.7f, 0.6f, 0.5f], scales.Select(s => MathF.Round(s, 3)).Where(s => s < 1f));
        g.RunUntil(() => jumper.Diving, 3, "the dive");
        Assert.True(GameManager.instance!.Transform.Find("ParachuteButton")!.Owner.ActiveSelf);
        Assert.Equal(0.5f, Time.TimeScale, 3);
        Assert.False(jumper.OpenRequested);
        // Nobody presses: the dial runs down and the canopy opens by itself, time back to full speed.
        g.RunUntil(() => jumper.Open, 30, "the canopy");
        Assert.True(jumper.Dial <= 0.001f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(jumper.Transform.Find("Swing/Canopy")!.Owner.ActiveSelf);
    }

    [Fact]
    public void The_rider_leans_into_the_dive_and_the_canopy_unfurls_from_its_pack_instead_of_appearing_whole()
    {
        using var g = Riding();
        WheelMeetsJumpStart(g, "frontWheel_L", "PlayerBike");
        var jumper = Rules.Jumper!;
        var rider = jumper.Transform.Find("Swing/Rider")!;
        var canopy = jumper.Transform.Find("Swing/Canopy")!;
        var leans = new List<float>();
        while (!jumper.Diving)
        {
            g.Session.Step();
            leans.Add(MathF.Abs(MathX.Deg2Rad * rider.LocalEulerAngles.Z - (rider.LocalEulerAngles.Z > 180 ? MathF.Tau : 0)));
        }
        // From upright over several frames to flat in the dive, never back.
        Assert.True(leans.Count > 10, $"the jump-off lasted {leans.Count} frames");
        Assert.True(leans[0] < 0.3f && leans[^1] > 1.2f, $"lean went from {leans[0]} to {leans[^1]} rad");
        Assert.True(leans.Zip(leans.Skip(1)).All(p => p.Second >= p.First - 1e-4f), "the lean into the dive went back");
        Assert.False(canopy.Owner.ActiveSelf);

        var cam = SmoothFollow.ins!;
        var (distance, height) = (cam.distance, cam.height);
        g.Tap(Key.Space);
        var sizes = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            g.Session.Step();
            sizes.Add(canopy.LocalScale.X);
        }
        // Packed at first, part open for a good many frames, then open at full span.
        Assert.True(sizes[0] < 0.35f, $"the canopy started at {sizes[0]} of its span");
        Assert.True(sizes.Count(x => x is > 0.3f and < 0.95f) >= 10, "the canopy went from packed to open in under ten frames");
        Assert.Equal(1f, sizes[^1], 3);
        Assert.True(jumper.Open);
        Assert.Equal(1f, jumper.Unfurl, 3);
        // The camera draws back and up under the open wing.
        Assert.True(cam.distance > distance + 0.3f && cam.height > height + 0.3f, $"camera at {cam.distance}/{cam.height}, was {distance}/{height}");
        // Hanging upright under the wing.
        Assert.InRange(MathF.Abs(MathX.Deg2Rad * rider.LocalEulerAngles.Z - (rider.LocalEulerAngles.Z > 180 ? MathF.Tau : 0)), 0f, 0.05f);
    }

    public static TheoryData<bool, bool, int> Leans() => new()
    {
        // Lean back swings the rider one way under the wing, lean forward the other; neither keeps it hanging still.
        { true, false, 1 },
        { false, true, -1 },
        { false, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Leans))]
    public void The_lean_keys_swing_the_rider_under_the_open_canopy(bool back, bool forward, int side)
    {
        using var g = Riding();
        WheelMeetsJumpStart(g, "frontWheel_L", "PlayerBike");
        var jumper = Rules.Jumper!;
        g.RunUntil(() => jumper.Diving, 3, "the dive");
        g.Tap(Key.Space);
        g.RunUntil(() => jumper.Open, 3, "the canopy");
        // A target a few seconds' glide away.
        var p = jumper.Transform.Position;
        jumper.Target = new Vector2(p.X + 12f, p.Y - 6f);
        GameManager.isleftside = back;
        GameManager.isRightside = forward;
        g.RunTo(g.Session.Time + 1.5);
        var swing = jumper.Transform.Find("Swing")!;
        float angle = MathX.Deg2Rad * swing.LocalEulerAngles.Z;
        if (angle > MathF.PI) angle -= MathF.Tau;
        if (side == 0) Assert.InRange(angle, -0.08f, 0.08f);
        else Assert.True(side * angle > 0.25f, $"the swing stood at {angle} rad");
        // The glide line does not follow the swing: the jumper still comes down on the target.
        GameManager.isleftside = GameManager.isRightside = false;
        g.RunUntil(() => jumper.Landed, 10, "the landing");
        Assert.True(Vector2.Distance(new Vector2(jumper.Transform.Position.X, jumper.Transform.Position.Y), jumper.Target) <= jumper.offsetforGreatLanding + 0.01f);
    }

    [Fact]
    public void The_jump_sounds_the_leap_the_wind_the_opening_and_the_landing_and_confetti_greets_the_landing()
    {
        using var g = Riding();
        var music = LevelManager.inst!.gamePlayeAudio!;
        float loud = music.Volume;
        WheelMeetsJumpStart(g, "frontWheel_L", "PlayerBike");
        var jumper = Rules.Jumper!;
        var sound = jumper.prachuteAudioScr!;
        Assert.Equal(1, sound.OneShotsPlaying);
        g.Session.Step();
        // The music steps back for the jump.
        Assert.Equal(loud / 2, music.Volume, 4);
        g.RunUntil(() => jumper.Diving, 3, "the dive");
        g.Session.Step();
        Assert.True(sound.IsPlaying && sound.Loop && sound.ClipName == ParachuteJumper.FlutterSound, $"in the dive: {sound.ClipName} playing {sound.IsPlaying}");
        g.Tap(Key.Space);
        // The wind gives way to the opening.
        g.RunUntil(() => sound.Time == 0 && sound.OneShotsPlaying > 0, 1, "the opening sound");
        g.RunTo(g.Session.Time + 1.2);
        Assert.True(sound.IsPlaying && sound.ClipName == ParachuteJumper.FlutterSound, "the wind after the opening");
        var party = Rules.Jumper!.Celebration!;
        Assert.False(party.ActiveSelf);
        var p = jumper.Transform.Position;
        jumper.Target = new Vector2(p.X + 1f, p.Y);
        g.RunUntil(() => party.ActiveSelf, 2, "the celebration");
        Assert.True(sound.Time == 0 && sound.OneShotsPlaying > 0, $"on the ground: the wind at {sound.Time} s, {sound.OneShotsPlaying} one-shots");
        g.Session.Step();
        Assert.True(party.GetComponentsInChildren<ParticleSystem>().Sum(f => f.AliveCount) > 60, "no confetti in the air");
        // The completion board takes over from the confetti.
        g.RunUntil(() => GameManager.Outcome == "finished", 15, "the completion");
        Assert.False(party.ActiveSelf);
    }

    public static TheoryData<string, int> Judgements() => new()
    {
        // Untapped, the needle in the green as the jumper comes within 3 units: perfect.
        { "green", 1 },
        // Untapped, the needle in the red or the blue: ordinary.
        { "red", 3 },
        { "blue", 3 },
    };

    [Theory]
    [MemberData(nameof(Judgements))]
    public void Close_to_the_target_the_needle_judges_an_untapped_landing_and_a_later_tap_does_nothing(string zone, int type)
    {
        using var g = Riding();
        WheelMeetsJumpStart(g, "frontWheel_L", "PlayerBike");
        var jumper = Rules.Jumper!;
        g.Tap(Key.Space);
        g.RunUntil(() => jumper.Diving, 3, "the dive");
        g.Tap(Key.Space);
        g.RunUntil(() => jumper.MeterSwinging, 10, "the landing meter");
        g.RunUntil(() => jumper.Zone == zone, 5, $"the needle in the {zone}");
        // The target now just under 3 units ahead: the next step judges.
        var p = jumper.Transform.Position;
        jumper.Target = new Vector2(p.X + 3.2f, p.Y);
        g.RunUntil(() => jumper.parachuteMeter != 0, 1, "the judgement");
        Assert.Equal(type, GameManager.parachuteLandingType);
        Assert.False(jumper.MeterSwinging);
        jumper.TapMeter();
        Assert.Equal(type, GameManager.parachuteLandingType);
        // Down on the target, the count-down stops through the landing sequence.
        g.RunUntil(() => jumper.Landed, 3, "the landing");
        float left = GameManager.currentTimer;
        g.RunTo(g.Session.Time + 1.5);
        Assert.Equal(left, GameManager.currentTimer);
        g.RunUntil(() => GameManager.Outcome == "finished", 15, "the completion");
        Assert.Equal(type == 1 ? 3 : 1, GameManager.instance!.star);
        Assert.Equal(type == 1 ? "perfect" : "bad", JsonDocument.Parse(g.Session.Report()).RootElement.GetProperty("level").GetProperty("landing").GetString());
    }

    public static TheoryData<int, int> LandingStars() => new()
    {
        { 1, 3 }, // perfect
        { 2, 2 },
        { 3, 1 }, // ordinary
    };

    [Theory]
    [MemberData(nameof(LandingStars))]
    public void The_landing_type_gives_the_stars(int type, int stars)
    {
        using var g = Riding();
        GameManager.parachuteLandingType = type;
        GameManager.instance!.levelComplete();
        Assert.Equal(stars, GameManager.instance.star);
        Assert.Equal(stars, g.Store.GetInt("SecondMode_7"));
    }

    [Theory]
    // Another attempt at the same level.
    [InlineData("Retry", 7)]
    // The next jump level, on the next track.
    [InlineData("Next", 8)]
    public void A_perfect_landing_does_not_carry_over_to_the_next_attempt(string button, int levelAfter)
    {
        using var g = Riding();
        GameManager.parachuteLandingType = 1;
        GameManager.instance!.levelComplete();
        Assert.Equal(3, GameManager.instance.star);
        GameManager.instance.Buttonsargs(button);
        g.RunUntil(() => GameManager.instance is { GoalsPanelOpen: true } && MenuManager.CurrentLevelSkyDiverMode == levelAfter, 20, $"the goals panel of level {levelAfter}");
        Assert.Equal(3, GameManager.parachuteLandingType);
        // Landing now, untapped and away from the green, is an ordinary landing.
        GameManager.instance!.levelComplete();
        Assert.Equal(1, GameManager.instance.star);
    }

    [Fact]
    public void A_ground_swap_level_without_a_parachute_ground_keeps_the_tracks_own()
    {
        using var g = Riding(6);
        Assert.True(LevelManager.inst!.EarthOrignal!.ActiveSelf);
        g.RunTo(g.Session.Time + 2);
        Assert.InRange(Car_Controller.instance!.body!.Transform.Position.Y, -5f, 20f);
    }

    public static TheoryData<int, bool> Layouts() => new()
    {
        // The first of the five levels on tracks 13 to 17 leaves from a layout of its own.
        { 1, true },
        // Level 6 plays track 13 again, from its own scenery.
        { 6, false },
        // The last of levels 11 to 15 leaves from track 22's layout.
        { 15, true },
        // Level 16 plays track 18 from its scenery, though level 11 leaves from that track's layout.
        { 16, false },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_level_with_a_layout_of_its_own_starts_and_lands_there_instead_of_on_the_track(int level, bool ownLayout)
    {
        using var g = Riding(level);
        var lm = LevelManager.inst!;
        var rules = Rules;
        var bike = Car_Controller.instance!.body!.Transform.Position;
        Assert.Equal(ownLayout, lm.isParachuteNewLevel);
        Assert.Equal(ownLayout, rules.Layout != null);
        var landing = rules.LandingTarget!.Value;
        if (ownLayout)
        {
            var laid = rules.Layout!;
            Assert.Same(laid.Ground, Track.Current);
            Assert.Same(laid.Spawn, lm.bikePositions);
            Assert.Same(laid.Checkpoints[0], lm.checkPoints[0]);
            // The bike, the first checkpoint and the target stand on the layout's ground, far from the track's.
            float trackStart = lm.EarthOrignal!.GetComponent<Track>()!.Line[0].X;
            foreach (var x in new[] { bike.X, lm.checkPoints[0].Position.X, landing.X })
                Assert.True(x < trackStart - ParachuteLayout.Clearance, $"{x} lies within {ParachuteLayout.Clearance} m of the track starting at {trackStart}");
            Assert.InRange(landing.Y, laid.Ground.GroundHeightAt(landing.X) - 0.1f, laid.Ground.GroundHeightAt(landing.X) + 0.1f);
            Assert.True(bike.Y - landing.Y > ParachuteLayout.MinDrop, $"the spawn at {bike.Y} m stands less than {ParachuteLayout.MinDrop} m above the target at {landing.Y} m");
        }
        else Assert.Equal(lm.EarthOrignal!.GetComponent<Track>(), Track.Current);
        // The track's scenery comes up only where the level rides the track.
        Assert.Equal(!ownLayout, lm.Environment!.ActiveSelf);
        // The distance bar runs from the spawn toward the landing target, and fills as the bike rides to the jump.
        var bar = GameManager.instance!.playerDirection!;
        // No marker of the track's own checkpoints on the bar of a jump that leaves from elsewhere.
        var markers = new[] { GameManager.instance.checkpoint3, GameManager.instance.checkpoint4, GameManager.instance.checkpoint5 };
        if (ownLayout) Assert.All(markers, m => Assert.False(m!.Owner.ActiveInHierarchy));
        Assert.Equal(Vector3.Distance(lm.bikePositions!.Position, new Vector3(landing, 0)), bar.MaxValue, 0.5f);
        float before = bar.Value;
        GameManager.instance.isThrottledefine(true);
        g.RunTo(g.Session.Time + 2);
        Assert.True(bar.Value > before + 2f, $"the bar went from {before} to {bar.Value} of {bar.MaxValue}");
    }

    [Fact]
    public void A_rider_who_goes_off_the_back_of_a_jump_layout_crashes_instead_of_falling_for_ever()
    {
        using var g = Riding(2);
        var ground = Rules.Layout!.Ground.Line;
        var bike = GameManager.instance!.playerCar!;
        var off = new Vector3(ground[0].X - 12f, ground[0].Y + 1f, 0) - Car_Controller.instance!.body!.Transform.Position;
        bike.Transform.Position += off;
        g.RunUntil(() => Car_Controller.crashed, 5, "the crash below the layout");
        Assert.True(Car_Controller.instance!.body!.Transform.Position.Y > ground.Min(p => p.Y) - 25f);
    }

    public static TheoryData<int, int> ExtraTime() => new()
    {
        { 12, 30 },
        // Level 13 alone gets five seconds more for its jump.
        { 13, 35 },
        { 14, 30 },
        // Timed levels ride on their own limit.
        { 25, 0 },
    };

    [Theory]
    [MemberData(nameof(ExtraTime))]
    public void The_jump_levels_get_extra_time_on_top_of_their_limit(int level, int extra)
    {
        using var g = GoalsPanelTests.OpenAt(5, level);
        int scene = GameCatalogue.SceneFor(5, level)!.Value;
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RidgeflipGame.DefaultContentRoot, "scenes", $"{scene:00}.json")), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        int limit = doc.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == "LevelManager")
            .GetProperty("components")[0].GetProperty("levelTimer").GetInt32();
        Assert.Equal(limit + extra, LevelManager.inst!.levelTimer);
        Assert.Equal(limit + extra, GameManager.currentTimer, 3);
    }

    // Only the fourth jump holds its buttons back through a short intro; its track ridden in another mode, and the
    // other jumps, start without the hold.
    [Theory]
    [InlineData(5, 4, true)]
    [InlineData(5, 3, false)]
    [InlineData(1, 14, false)] // the same track as the fourth jump
    public void Only_the_fourth_jump_holds_its_controls_through_the_intro(int mode, int level, bool held)
    {
        Assert.True(mode == 5 || GameCatalogue.SceneFor(mode, level) == GameCatalogue.SceneFor(5, 4));
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", $"{mode}:{level}", "--run-for", "300"]));
        g.RunUntil(() => GameManager.instance?.playerCar != null, 20, $"the bike of level {level} of mode {mode}");
        Assert.Equal(held ? 1 : 0, g.Rt.FindAll<HideandShowControls>().Count());
    }

    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int level = 1; level <= 20; level++) d.Add(level);
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_reference_ride_jumps_and_lands_perfectly_for_three_stars(int level)
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", $"5:{level}", "--input", Ride(level), "--run-for", "300"]));
        g.RunUntil(() => GameManager.Outcome is "finished" or "failed", 290, $"the end of jump level {level}");
        Assert.Equal("finished", GameManager.Outcome);
        Assert.Equal(1, g.Store.GetInt("start_parachute"));
        Assert.Equal(3, GameManager.instance!.star);
        Assert.Equal("perfect", JsonDocument.Parse(g.Session.Report()).RootElement.GetProperty("level").GetProperty("landing").GetString());
        Assert.Empty(Log.Errors);
    }

    /// <summary>A copy of the content the parachute layers are checked against (layers, grounds, tracks, themes), removed on dispose.</summary>
    private sealed class ContentCopy : IDisposable
    {
        public readonly string Root = Path.Combine(Path.GetTempPath(), "parachutecheck-" + Guid.NewGuid().ToString("N"), "content");

        public ContentCopy()
        {
            foreach (var dir in new[] { Path.Combine("modes", "parachute"), Path.Combine("modes", "parachute", "grounds"), "tracks", "themes" })
            {
                Directory.CreateDirectory(Path.Combine(Root, dir));
                foreach (var f in Directory.GetFiles(Path.Combine(RidgeflipGame.DefaultContentRoot, dir), "*.json")) File.Copy(f, Path.Combine(Root, dir, Path.GetFileName(f)));
            }
        }

        public string Layers => Path.Combine(Root, "modes", "parachute");

        public List<string> Problems() => ParachuteLayer.Problems(Root).Select(p => Path.GetRelativePath(Layers, p.File) + ": " + p.Problem).ToList();

        public void Dispose() => Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true);
    }

    [Fact]
    public void The_content_check_names_a_missing_layer_and_a_target_too_close_to_the_jump()
    {
        using var c = new ContentCopy();
        Assert.Empty(c.Problems());
        File.WriteAllText(Path.Combine(c.Layers, "14.json"), "{ \"jump\": 100, \"target\": 110 }");
        File.WriteAllText(Path.Combine(c.Layers, "15.json"), "{ \"jump\": 100, \"target\": 99999 }");
        File.Delete(Path.Combine(c.Layers, "16.json"));
        var problems = c.Problems();
        Assert.Equal(3, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("14.json: target: 110 lies less than 15 m past", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("15.json: target: 99999 is not on the track", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("16.json: jump level 4 plays this track but it has no parachute layer", StringComparison.Ordinal));
    }

    public static TheoryData<string, string?, string> BadLayouts() => new()
    {
        // Level 5 leaves from track 17's layout, which the layer must then describe.
        { "17.json", "{ \"jump\": 780.7, \"target\": 831.3 }", "17.json: layout: jump level 5 leaves from a layout of its own but this layer has none" },
        // A checkpoint past the jump start is never reached.
        { "18.json", "{ \"jump\": 220.3, \"target\": 287.8, \"layout\": { \"spawn\": 15, \"checkpoints\": [50], \"jump\": 40, \"target\": 120 } }",
            "18.json: layout.checkpoints[0]: 50 does not lie between 15 and the jump start at 40" },
        // A ground laid over the track's own would show in its view.
        { Path.Combine("grounds", "19.json"), "{ \"theme\": \"snow\", \"start\": [100, 50], \"pieces\": [[\"flat\", 40], [\"drop\", 30], [\"flat\", 150]] }",
            Path.Combine("grounds", "19.json") + ": start: the layout's ground lies 0 m from its track's" },
        // Flat ground has no drop to dive from.
        { Path.Combine("grounds", "20.json"), "{ \"theme\": \"snow\", \"start\": [-1700, 50], \"pieces\": [[\"flat\", 200]] }",
            "20.json: layout.target: 125.9 lies 0 m below the jump start" },
        { Path.Combine("grounds", "21.json"), null, Path.Combine("grounds", "21.json") + ": jump level 14 leaves from this layout ground but there is no such file" },
        // The ground is a track file, checked as one.
        { Path.Combine("grounds", "22.json"), "{ \"theme\": \"snow\", \"start\": [-1700, 50], \"pieces\": [[\"cliff\", 20]] }",
            Path.Combine("grounds", "22.json") + ": pieces[0][0]: unknown piece kind 'cliff'" },
    };

    [Theory]
    [MemberData(nameof(BadLayouts))]
    public void The_content_check_names_what_a_jump_layout_gets_wrong(string file, string? text, string problem)
    {
        using var c = new ContentCopy();
        var path = Path.Combine(c.Layers, file);
        if (text == null) File.Delete(path);
        else File.WriteAllText(path, text);
        var problems = c.Problems();
        Assert.True(problems.Count == 1 && problems[0].StartsWith(problem, StringComparison.Ordinal), $"expected only \"{problem}...\", got: {string.Join(" | ", problems)}");
    }
}
