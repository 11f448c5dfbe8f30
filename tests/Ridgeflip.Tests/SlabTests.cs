/*
 * Runs the game's slab mode headless and checks how slabs are lit, counted, restored after a crash
 * and turned into stars, then runs the content checker over real and damaged slab layers. The play
 * tests open a level, let a ride, a button press or a direct call change the game, and read the
 * result from GameManager, the scene objects or the store. GameManager, Car_Controller,
 * MenuManager and Checkpoint expose static state, so a test opens its own run before it reads or
 * overwrites them, and disposes the run at the end. The damage tests work on a temporary copy of
 * the content and delete it afterwards.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

/// <summary>The slab mode: slabs light under the wheels and count against the level's total; rings, pulses, respawns and stars.</summary>
public class SlabTests
{
    /// <summary>
    /// The level is padded to two digits, so level 1 gives 01.input.
    /// </summary>
    private static string Ride(int level) => Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", "mode2", $"{level:00}.input");

    /// <summary>Slab level 1 started and ridden from its goals panel, the bike at the spawn with the throttle held.</summary>
    private static GameRun Riding(string? script = null)
    {
        // With a script its path goes in as --input and the goals panel is left to the recorded
        // input. Without one, half a second is run and Enter is tapped to leave the panel.
        var g = GoalsPanelTests.OpenAt(2, 1, script == null ? [] : ["--input", script]);
        if (script == null)
        {
            g.RunTo(g.Session.Time + 0.5);
            g.Tap(Key.Enter);
        }
        return g;
    }

    /// <summary>A slab laid on the flat run-up ahead of the bike; a non-box one gets a circle trigger instead of its box.</summary>
    private static SceneObject LaySlab(GameRun g, float x, bool box)
    {
        SceneObject slab;
        using (g.Rt.BeginBuild())
        {
            var parent = new SceneObject("Fixture");
            // Slabs are placed by distance along the track line, so the wanted x has to be
            // converted through the path first.
            var path = new TrackPath(Track.Current!.Line);
            slab = SlabLayer.Slab(parent, path, path.DistanceAtX(x), "Slab_fixture", SlabLighting.SlabTag, "slab", "slab_light");
            if (!box)
            {
                // The box is only switched off, so the component stays on the slab while the
                // circle takes over as trigger. With radius 0.5 and its centre 0.3 up, the circle
                // reaches from 0.2 below the slab's origin to 0.8 above it.
                slab.GetComponent<BoxCollider>()!.Enabled = false;
                var c = slab.AddComponent<CircleCollider>();
                c.IsTrigger = true;
                c.Radius = 0.5f;
                c.Center = new Vector3(0, 0.3f, 0);
            }
        }
        return slab;
    }

    /// <summary>
    /// Columns are slabs with a box, slabs without one, the level's total, and a word that selects
    /// the expected count in the test.
    /// </summary>
    public static TheoryData<int, int, int, string> Counting() => new()
    {
        // Both front wheels and the rear wheel cross one box slab: it counts once.
        { 1, 0, 8, "one" },
        // A slab without a box counts again each time a wheel leaves it.
        { 0, 1, 8, "each wheel" },
        // More slabs than the level's total: the count stops at the total, the bar at full.
        { 5, 0, 3, "total" },
    };

    /// <summary>
    /// Lays the row's slabs ahead of the bike, rides across them with the throttle held, then
    /// compares the count, the counter text and the bar value with what the row expects.
    /// </summary>
    [Theory]
    [MemberData(nameof(Counting))]
    public void Wheels_light_and_count_slabs_against_the_total(int boxes, int others, int total, string expect)
    {
        using var g = Riding();
        var gm = GameManager.instance!;
        // Replaces the level's own total, so that the counter text and the bar fraction follow the
        // row.
        GameManager.TotalLightTrigger = total;
        var slabs = new List<SceneObject>();
        // Slabs start at x = -9 and lie 1.6 apart: five of them stand at -9, -7.4, -5.8, -4.2 and
        // -2.6, all short of x = 2 where the ride is stopped.
        for (int i = 0; i < boxes; i++) slabs.Add(LaySlab(g, -9f + 1.6f * i, box: true));
        // The index carries on from the box slabs, so a mixed row would not stack two slabs on one
        // spot.
        for (int i = 0; i < others; i++) slabs.Add(LaySlab(g, -9f + 1.6f * (boxes + i), box: false));
        // Child 0 is the dark cover. Seeing it active before the ride is what gives the later
        // inactive check its meaning.
        Assert.All(slabs, s => Assert.True(s.Transform.GetChild(0).Owner.ActiveSelf));
        // The throttle button is pressed only once the bike takes input and the HUD is showing,
        // since the press has to find its button and the bike has to obey it.
        g.RunUntil(() => Car_Controller.isControllable && gm.HUDPanel!.ActiveInHierarchy, 5, "the controls");
        Assert.True(g.Rt.GetSystem<Engine.UI.UISystem>()!.Press("ThrottleButton"));
        g.RunUntil(() => Car_Controller.instance!.body!.Transform.Position.X > 2f, 15, "the bike past the fixture");
        // Every slab crossed is lit: its dark cover gone, its tint full.
        Assert.All(slabs, s => Assert.False(s.Transform.GetChild(0).Owner.ActiveSelf));
        int wheels = Car_Controller.instance!.Owner.GetComponentsInChildren<collide>().Count;
        // The per-wheel figure is read from the bike's own collide components, so it follows the
        // bike if its wheels change.
        int want = expect switch { "one" => 1, "each wheel" => wheels, _ => total };
        // With a single wheel, counting once and counting per wheel would both give 1 and the rows
        // could not tell the two rules apart.
        Assert.True(wheels > 1, "the bike has more than one wheel that lights slabs");
        Assert.Equal(want, gm.CurrentLightTrigger);
        Assert.Equal(want + " / " + total, gm.TriggerCounter!.Content);
        // The cast matters: 1 / 8 in integers would be 0, while the bar must stand at 0.125. In
        // the capped row 3 / 3 gives a full bar.
        Assert.Equal((float)want / total, GameManager.SliderValueforTrigger, 4);
    }

    public static TheoryData<int, bool> RingLevels() => new() { { 3, true }, { 25, true }, { 4, false }, { 1, false } };

    /// <summary>
    /// Builds a hub with three lights by hand and passes its collider straight to
    /// SlabLighting.Count, so the level rule is tested without riding to a real ring.
    /// </summary>
    [Theory]
    [MemberData(nameof(RingLevels))]
    public void A_rings_hub_starts_its_ring_only_on_the_ring_levels(int level, bool starts)
    {
        using var g = Riding();
        var gm = GameManager.instance!;
        SceneObject hub;
        slab_360 ring;
        var lights = new List<SceneObject>();
        using (g.Rt.BeginBuild())
        {
            hub = new SceneObject("Slab_cube") { Tag = SlabLighting.SlabTag };
            new SceneObject("Dark").Transform.SetParent(hub.Transform, worldPositionStays: false);
            hub.AddComponent<BoxCollider>().IsTrigger = true;
            ring = hub.AddComponent<slab_360>();
            // The ring begins disabled, so finding it enabled afterwards shows that the count
            // switched it on.
            ring.Enabled = false;
            for (int i = 0; i < 3; i++)
            {
                var l = new SceneObject("Light" + i);
                l.AddComponent<Engine.Rendering.MeshRenderer>();
                new SceneObject("Dark").Transform.SetParent(l.Transform, worldPositionStays: false);
                lights.Add(l);
            }
            ring.slabObjects = [.. lights];
        }
        // The level is set in the static field as well as passed to Count, so code reading either
        // one sees the same level.
        MenuManager.CurrentLevelGlowMadnessMode = level;
        SlabLighting.Count(hub.GetComponent<BoxCollider>()!, gm, level);
        Assert.Equal(starts, ring.Enabled);
        // One second has to be enough for a started ring to light all three slabs and for its hub
        // to go.
        g.RunTo(g.Session.Time + 1);
        // A started ring lights its slabs one after another, then its hub goes; an unstarted one stays dark.
        Assert.All(lights, l => Assert.Equal(!starts, l.Transform.GetChild(0).Owner.ActiveSelf));
        Assert.Equal(!starts, hub.ActiveSelf);
    }

    /// <summary>
    /// Steps the session frame by frame and measures the scale of a pulsing slab and the rotation
    /// of two circular ones, one of them slow.
    /// </summary>
    [Fact]
    public void A_lit_slab_pulses_or_spins_one_step_a_frame()
    {
        using var g = Riding();
        SceneObject pulse, spin, slow;
        using (g.Rt.BeginBuild())
        {
            pulse = new SceneObject("Pulse");
            pulse.AddComponent<SlabsSize>();
            spin = new SceneObject("Spin");
            spin.AddComponent<SlabsSize>().isCircle = true;
            slow = new SceneObject("Slow");
            var s = slow.AddComponent<SlabsSize>();
            s.isCircle = s.isSlow = true;
        }
        // Both extremes begin at the start size of 1, so low stays at 1 if the slab never shrinks
        // below it.
        float low = 1f, high = 1f;
        for (int i = 0; i < 220; i++)
        {
            g.Session.Step();
            float y = pulse.Transform.LocalScale.Y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }
        // Between the start size and 0.15 more, a frame's step beyond at most.
        Assert.InRange(low, 1f - 0.0016f, 1f);
        // The upper limit is the 1.15 peak plus one frame's step of 0.0016. The lower one proves
        // that the pulse really climbs to its peak within the 220 frames.
        Assert.InRange(high, 1.149f, 1.1516f);
        // Whole turns of 5 and 2.5 degrees a frame: 220 frames make 1100 and 550 degrees.
        float Angle(SceneObject o) => MathF.Acos(Math.Clamp(Vector3.Transform(Vector3.UnitX, o.Transform.LocalRotation).X, -1, 1)) * 180 / MathF.PI;
        // Angle is the arccosine of how far the turned X axis still points along X, so it yields 0
        // to 180 degrees without a direction. The clamp keeps a rounding error just above 1 from
        // becoming NaN.
        Assert.Equal(20f, Angle(spin), 1); // 1100 = 3 x 360 + 20
        Assert.Equal(170f, Angle(slow), 1); // 550 = 360 + 190, seen as 170 from the other side
    }

    /// <summary>
    /// Plays the recorded ride of level 1 past its second checkpoint, crashes, and follows the run
    /// through the revive to the finish.
    /// </summary>
    [Fact]
    public void A_respawn_restores_the_count_of_the_checkpoint_and_slabs_lit_since_light_again()
    {
        using var g = Riding(Ride(1));
        var gm = GameManager.instance!;
        g.RunUntil(() => Checkpoint.lastCheckPoint == 2, 60, "the second checkpoint");
        int atCheckpoint = GameManager.CurrentLightTriggerCP;
        Assert.Equal(gm.CurrentLightTrigger, atCheckpoint);
        // At least one slab must be lit after the checkpoint. Otherwise a revive that simply kept
        // the count would pass as well as one that restored it.
        g.RunUntil(() => gm.CurrentLightTrigger > atCheckpoint, 30, "a slab past the checkpoint");
        Level.Crash(g);
        // The revive brings a new GameManager, so a changed reference marks its arrival. From here
        // on gm is the old one and the checks must use revived.
        g.RunUntil(() => MenuManager.isRespawn && GameManager.instance != null && !ReferenceEquals(GameManager.instance, gm), 20, "the revive");
        var revived = GameManager.instance!;
        g.RunTo(g.Session.Time + 0.2);
        Assert.Equal(atCheckpoint, revived.CurrentLightTrigger);
        Assert.Equal(atCheckpoint + " / 8", revived.TriggerCounter!.Content);
        g.RunUntil(() => Car_Controller.isControllable && revived.HUDPanel!.ActiveInHierarchy, 5, "the controls");
        Assert.True(g.Rt.GetSystem<Engine.UI.UISystem>()!.Press("ThrottleButton"));
        g.RunUntil(() => GameManager.Outcome == "finished", 60, "the finish after the revive");
        // Every slab past the checkpoint counted again on the second pass.
        Assert.Equal(8, revived.CurrentLightTrigger);
    }

    /// <summary>
    /// Columns are slabs lit, the total, the stars expected, and the same stars as text for
    /// comparison with the stored value. The first two rows sit exactly on their limits, 80 % and
    /// 50 %.
    /// </summary>
    public static TheoryData<int, int, int, string> Stars() => new()
    {
        { 8, 10, 3, "3" }, // 80 % lit: three stars
        { 5, 10, 2, "2" }, // 50 %: two
        { 4, 10, 1, "1" }, // below half: one
    };

    /// <summary>
    /// Sets the counts directly and calls levelComplete, so no ride is needed. Level 7 is chosen
    /// through the static field and shows up in the key ThirdMode_7.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stars))]
    public void Stars_follow_the_lit_share_and_the_best_is_stored(int lit, int total, int stars, string stored)
    {
        using var g = Riding();
        var gm = GameManager.instance!;
        MenuManager.CurrentLevelGlowMadnessMode = 7;
        GameManager.TotalLightTrigger = total;
        gm.CurrentLightTrigger = lit;
        gm.levelComplete();
        Assert.Equal(stars, gm.star);
        Assert.Equal((7, stored), (g.Store.GetInt("glowLevels"), g.Store.GetInt("ThirdMode_7").ToString()));
        Assert.Equal(stars, g.Store.GetInt("mode3stars"));
    }

    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int level = 1; level <= 40; level++) d.Add(level);
        return d;
    }

    /// <summary>
    /// Plays the recorded ride of a level from start to end and checks the outcome, the laid slabs,
    /// the rings, the stars and the error log.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_reference_ride_lights_its_levels_slabs_for_three_stars(int level)
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", $"2:{level}", "--input", Ride(level), "--run-for", "400"]));
        // A failed ride ends the wait too, so the next assertion reports it at once. The limit of
        // 390 lies below the 400 given to --run-for, so the wait gives up first.
        g.RunUntil(() => GameManager.Outcome is "finished" or "failed", 390, $"the end of the slab ride of level {level}");
        Assert.Equal("finished", GameManager.Outcome);
        var gm = GameManager.instance!;
        Assert.Equal(GoalTables.Slabs[level - 1], GameManager.TotalLightTrigger);
        // The laid slabs are all there and the ride lights at least the three-star share of them.
        var layer = g.Rt.Roots.Single(r => r.Name == "SlabLayer");
        // Inactive objects are included because lighting hides parts of a slab. The covers named
        // Dark are left out, or a slab could be counted together with its cover.
        Assert.Equal(GoalTables.Slabs[level - 1], layer.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true).Count(r => SlabLighting.IsSlab(r.Owner) && r.Owner.Name != "Dark"));
        // A ring the ride crossed has lit every light of its arch.
        var lights = layer.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true).Where(r => r.Owner.Name.StartsWith("RingLight", StringComparison.Ordinal)).ToList();
        // Works in both directions: a ring level must have ring lights and any other level must
        // have none, in which case the loop below has nothing to check.
        Assert.Equal(LevelFacts.Has(LevelFact.SlabRings, 2, level), lights.Count > 0);
        foreach (var light in lights)
            Assert.False(light.Transform.GetChild(0).Owner.ActiveSelf, $"level {level}: {light.Owner.Name} of the ring is still dark");
        Assert.Equal(3, gm.star);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void The_content_check_finds_the_slab_layers_sound()
    {
        Assert.Empty(SlabLayerCheck.Problems(RidgeflipGame.DefaultContentRoot));
    }

    /// <summary>
    /// Copies the real layers and tracks, damages four layers and adds one scene, then looks for
    /// the message that belongs to each fault.
    /// </summary>
    [Fact]
    public void The_content_check_names_a_layer_that_disagrees_with_the_goals_and_a_slab_without_a_child()
    {
        // The inner folder is named content because the reported paths begin with it. The unique
        // folder above keeps runs apart and is the one deleted at the end.
        var root = Path.Combine(Path.GetTempPath(), "slabcheck-" + Guid.NewGuid().ToString("N"), "content");
        try
        {
            var real = RidgeflipGame.DefaultContentRoot;
            Directory.CreateDirectory(Path.Combine(root, "tracks"));
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            var layers = Path.Combine(root, "modes", "slabs");
            Directory.CreateDirectory(layers);
            foreach (var f in Directory.GetFiles(Path.Combine(real, "modes", "slabs"))) File.Copy(f, Path.Combine(layers, Path.GetFileName(f)));
            foreach (var f in Directory.GetFiles(Path.Combine(real, "tracks"))) File.Copy(f, Path.Combine(root, "tracks", Path.GetFileName(f)));
            // Level 1 (track 03) asks 8 slabs; this layer lays 7. Level 2 (track 04) reaches past its track.
            File.WriteAllText(Path.Combine(layers, "03.json"), "{ \"slabs\": [ [\"slab\", 30, 7, 1.2] ] }");
            File.WriteAllText(Path.Combine(layers, "04.json"), "{ \"slabs\": [ [\"slab\", 30, 41, 1.2], [\"slab\", 5000] ] }");
            File.WriteAllText(Path.Combine(layers, "05.json"), "{ \"slabs\": [ [\"plate\", 30] ] }");
            File.Delete(Path.Combine(layers, "06.json"));
            // Lone has no child and must be reported; Fine has one and must not be, which the last
            // assertion checks.
            File.WriteAllText(Path.Combine(root, "scenes", "07.json"), "{ \"objects\": [ { \"name\": \"Level\", \"children\": [ { \"name\": \"Lone\", \"tag\": \"slab\" }, { \"name\": \"Fine\", \"tag\": \"slab\", \"children\": [ { \"name\": \"Dark\" } ] } ] } ] }");
            var problems = SlabLayerCheck.Problems(root).Select(p => p.File + ": " + p.Problem).ToList();
            Assert.Contains(problems, p => p.StartsWith("content/modes/slabs/03.json: 7 slabs, but slab level 1 counts 8"));
            Assert.Contains(problems, p => p.StartsWith("content/modes/slabs/04.json: slabs[1]: reaches 5000 m, past the end"));
            Assert.Contains(problems, p => p.StartsWith("content/modes/slabs/05.json: slabs[0]: unknown kind 'plate'"));
            Assert.Contains(problems, p => p.StartsWith("content/modes/slabs/06.json: slab level 4 plays this track but the file is missing"));
            Assert.Contains(problems, p => p == "content/scenes/07.json: Level/Lone: a slab object needs a child (its dark look, hidden when lit)");
            Assert.DoesNotContain(problems, p => p.Contains("Fine"));
        }
        finally { Directory.Delete(Path.GetDirectoryName(root)!, recursive: true); }
    }
    /// <summary>Levels with their own layout, by level and track.</summary>
    public static TheoryData<int, string> LayoutLevels() => new() { { 6, "13" }, { 7, "14" }, { 10, "17" } };

    /// <summary>
    /// Opens a level that has its own layout and compares finish, checkpoints and progress bar with
    /// the layout file. The bike is not ridden.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayoutLevels))]
    public void A_layout_level_rides_to_its_own_finish_through_its_own_checkpoints(int level, string track)
    {
        using var g = GoalsPanelTests.OpenAt(2, level);
        var layout = SlabCheckpoints.LayoutOf(RidgeflipGame.DefaultContentRoot, track)!;
        var lm = LevelManager.inst!;
        var lt = LT_Checkpoints.inst!;
        var path = new TrackPath(Track.Current!.Line);
        // The places the level uses are the layout's, at its distances along the track.
        Assert.Same(lt.completeObject_LT, lm.completeObject);
        Assert.Equal(layout.Finish, path.DistanceAtX(lm.completeObject!.Position.X), 0.5f);
        Assert.Equal(5, lm.checkPoints.Length);
        // Slots 0 and 1 are not the layout's; its three checkpoints fill slots 2 to 4 and carry
        // the numbers 3 to 5. For i = 0 that is slot 2 with cp 3.
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(lt.checkPoints_LT[i], lm.checkPoints[i + 2]);
            Assert.Equal(i + 3, lm.checkPoints[i + 2].Owner.GetComponent<Checkpoint>()!.cp);
            Assert.Equal(layout.CheckpointsAt[i], path.DistanceAtX(lm.checkPoints[i + 2].Position.X), 0.5f);
        }
        // The scene's own finish and the checkpoints the layout replaced can no longer fire.
        var replaced = g.Rt.Roots.Where(r => r.Name is "Finish" or "Checkpoints").SelectMany(r => r.Name == "Finish" ? [r] : r.Transform.Children.Select(c => c.Owner).Skip(2));
        // The list holds the Finish root and the children of Checkpoints from the third onwards;
        // the first two children are not examined here.
        Assert.All(replaced, o => Assert.False(o.ActiveInHierarchy, o.Name + " is still in play"));
        // The progress bar ends at the new finish and shows only the layout's three markers.
        var gm = GameManager.instance!;
        // The bar measures the straight line from the bike's start to the finish, not the distance
        // along the track used above.
        Assert.Equal(Vector3.Distance(lm.bikePositions!.Position, lm.completeObject.Position), gm.playerDirection!.MaxValue, 0.01f);
        Assert.False(gm.checkpoint1!.Owner.ActiveSelf);
        Assert.False(gm.checkpoint2!.Owner.ActiveSelf);
        Assert.True(gm.checkpoint5!.Owner.ActiveSelf);
        Assert.Equal(Vector3.Distance(lm.bikePositions.Position, lm.checkPoints[4].Position), gm.checkpoint5.Value, 0.01f);
    }

    [Fact]
    public void The_word_comparison_hides_behind_the_goals_and_pause_panels_and_comes_back_on_resume()
    {
        using var g = GoalsPanelTests.OpenAt(2, 8);
        g.RunTo(g.Session.Time + 0.5);
        Assert.False(LT_Checkpoints.inst!.LightTrigger_WordCompare!.ActiveSelf, "the word comparison shows through the goals panel");
        g.Tap(Key.Enter);
        g.RunTo(g.Session.Time + 3);
        var words = LT_Checkpoints.inst!.LightTrigger_WordCompare!;
        Assert.True(words.ActiveInHierarchy);
        var gm = GameManager.instance!;
        // The expected text comes from the same function the game's words are compared with, so
        // this checks that the label is fed the current count and a total of 55. The wording
        // itself is tested separately below.
        Assert.Equal(SlabWordCompare.Words(gm.CurrentLightTrigger, 55), words.GetComponent<Engine.UI.Text>()!.Content);
        gm.Buttonsargs("Pause");
        g.RunTo(g.Session.Time + 0.2);
        Assert.False(words.ActiveSelf);
        gm.Buttonsargs("Resume");
        g.RunTo(g.Session.Time + 0.2);
        Assert.True(words.ActiveSelf);
    }

    public static TheoryData<int, float, string> WordRows() => new()
    {
        { 0, 55, "44 more slabs for 3 stars" },  // nothing lit: the whole three-star share to go
        { 43, 55, "1 more slab for 3 stars" },   // one short, in the singular
        { 44, 55, "3 stars lit!" },              // exactly the share
        { 50, 55, "3 stars lit!" },              // past it
        { 6, 8, "1 more slab for 3 stars" },     // 80 % of 8 is 6.4: six lit is still short of three stars
    };

    /// <summary>
    /// The rows fit 80 % of the total, rounded up to whole slabs, less those lit: 55 gives 44, and
    /// 8 gives 6.4, so 7, which leaves 1 after six.
    /// </summary>
    [Theory]
    [MemberData(nameof(WordRows))]
    public void The_word_comparison_counts_down_to_the_three_star_share(int lit, float total, string words)
    {
        Assert.Equal(words, SlabWordCompare.Words(lit, total));
    }

    /// <summary>
    /// Each row pairs a layout breaking one rule with the start of the message it must cause. Four
    /// rows leave out the spawn, so the checker has to accept a layout without one.
    /// </summary>
    public static TheoryData<string, string> BadLayouts() => new()
    {
        // two checkpoints where the layout fills three slots
        { "{\"finish\": 600, \"checkpoints\": [100, 200]}", "layout: 2 checkpoints, but a layout gives 3" },
        // checkpoints out of riding order
        { "{\"finish\": 600, \"checkpoints\": [100, 300, 200]}", "layout: checkpoint at 200 m does not lie after 300 m" },
        // a finish before the last checkpoint
        { "{\"finish\": 250, \"checkpoints\": [100, 200, 300]}", "layout: finish at 250 m does not lie after the last checkpoint (300 m)" },
        // a later start past the first checkpoint
        { "{\"spawn\": 150, \"finish\": 600, \"checkpoints\": [100, 200, 300]}", "layout: checkpoint at 100 m does not lie after 150 m" },
        // a finish past the end of the track
        { "{\"finish\": 5000, \"checkpoints\": [100, 200, 300]}", "layout: finish at 5000 m lies past the end of the track" },
    };

    [Theory]
    [MemberData(nameof(BadLayouts))]
    public void The_content_check_names_a_layout_out_of_order_or_off_the_track(string layout, string problem)
    {
        var root = Path.Combine(Path.GetTempPath(), "slablayout-" + Guid.NewGuid().ToString("N"), "content");
        try
        {
            var real = RidgeflipGame.DefaultContentRoot;
            var layers = Path.Combine(root, "modes", "slabs");
            Directory.CreateDirectory(layers);
            Directory.CreateDirectory(Path.Combine(root, "tracks"));
            foreach (var f in Directory.GetFiles(Path.Combine(real, "modes", "slabs"))) File.Copy(f, Path.Combine(layers, Path.GetFileName(f)));
            foreach (var f in Directory.GetFiles(Path.Combine(real, "tracks"))) File.Copy(f, Path.Combine(root, "tracks", Path.GetFileName(f)));
            // Slab level 7 plays track 14; its own slabs are kept, its layout replaced.
            var file = Path.Combine(layers, "14.json");
            var text = File.ReadAllText(file);
            // Cuts from the layout key through the first closing brace after it, so the layout
            // must not contain nested braces. The comma that follows stays in the text and keeps
            // the JSON valid around the replacement.
            int from = text.IndexOf("\"layout\"", StringComparison.Ordinal), to = text.IndexOf('}', from) + 1;
            File.WriteAllText(file, text[..from] + "\"layout\": " + layout + text[to..]);
            var problems = SlabLayerCheck.Problems(root).Select(p => p.File + ": " + p.Problem).ToList();
            Assert.Contains(problems, p => p.StartsWith("content/modes/slabs/14.json: " + problem, StringComparison.Ordinal));
        }
        finally { Directory.Delete(Path.GetDirectoryName(root)!, recursive: true); }
    }

    /// <summary>
    /// Takes the layout from a level that needs one and gives one to a level that does not, and
    /// expects a problem for both.
    /// </summary>
    [Fact]
    public void The_content_check_asks_a_layout_of_the_layout_levels_only()
    {
        var root = Path.Combine(Path.GetTempPath(), "slablayout-" + Guid.NewGuid().ToString("N"), "content");
        try
        {
            var real = RidgeflipGame.DefaultContentRoot;
            var layers = Path.Combine(root, "modes", "slabs");
            Directory.CreateDirectory(layers);
            Directory.CreateDirectory(Path.Combine(root, "tracks"));
            foreach (var f in Directory.GetFiles(Path.Combine(real, "modes", "slabs"))) File.Copy(f, Path.Combine(layers, Path.GetFileName(f)));
            foreach (var f in Directory.GetFiles(Path.Combine(real, "tracks"))) File.Copy(f, Path.Combine(root, "tracks", Path.GetFileName(f)));
            // Level 8 (track 15) loses its layout; level 1 (track 03) gains one it would never use.
            var own = Path.Combine(layers, "15.json");
            var text = File.ReadAllText(own);
            // Two characters are added here, not one, because the comma after the brace has to go
            // with the removed layout. This relies on the comma following the brace directly.
            int from = text.IndexOf("\"layout\"", StringComparison.Ordinal), to = text.IndexOf('}', from) + 2;
            File.WriteAllText(own, text[..from] + text[to..]);
            File.WriteAllText(Path.Combine(layers, "03.json"), "{ \"layout\": {\"finish\": 90, \"checkpoints\": [20, 40, 60]}, \"slabs\": [ [\"slab\", 30, 8, 1.2] ] }");
            var problems = SlabLayerCheck.Problems(root).Select(p => p.File + ": " + p.Problem).ToList();
            // Here the whole message must match an entry exactly, unlike the prefix comparisons in
            // the tests above.
            Assert.Contains("content/modes/slabs/15.json: slab level 8 rides its own stretch but the layer has no layout", problems);
            Assert.Contains("content/modes/slabs/03.json: a layout, but slab level 1 keeps the scene's own spawn, finish and checkpoints", problems);
        }
        finally { Directory.Delete(Path.GetDirectoryName(root)!, recursive: true); }
    }
}
