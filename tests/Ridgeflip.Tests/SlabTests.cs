using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

/// <summary>The slab mode: slabs light under the wheels and count against the level's total; rings, pulses, respawns and stars.</summary>
public class SlabTests
{
    private static string Ride(int level) => Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", "mode2", $"{level:00}.input");

    /// <summary>Slab level 1 started and ridden from its goals panel, the bike at the spawn with the throttle held.</summary>
    private static GameRun Riding(string? script = null)
    {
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
            var path = new TrackPath(Track.Current!.Line);
            slab = SlabLayer.Slab(parent, path, path.DistanceAtX(x), "Slab_fixture", SlabLighting.SlabTag, "slab", "slab_light");
            if (!box)
            {
                slab.GetComponent<BoxCollider>()!.Enabled = false;
                var c = slab.AddComponent<CircleCollider>();
                c.IsTrigger = true;
                c.Radius = 0.5f;
                c.Center = new Vector3(0, 0.3f, 0);
            }
        }
        return slab;
    }

    public static TheoryData<int, int, int, string> Counting() => new()
    {
        // Both front wheels and the rear wheel cross one box slab: it counts once.
        { 1, 0, 8, "one" },
        // A slab without a box counts again each time a wheel leaves it.
        { 0, 1, 8, "each wheel" },
        // More slabs than the level's total: the count stops at the total, the bar at full.
        { 5, 0, 3, "total" },
    };

    [Theory]
    [MemberData(nameof(Counting))]
    public void Wheels_light_and_count_slabs_against_the_total(int boxes, int others, int total, string expect)
    {
        using var g = Riding();
        var gm = GameManager.instance!;
        GameManager.TotalLightTrigger = total;
        var slabs = new List<SceneObject>();
        for (int i = 0; i < boxes; i++) slabs.Add(LaySlab(g, -9f + 1.6f * i, box: true));
        for (int i = 0; i < others; i++) slabs.Add(LaySlab(g, -9f + 1.6f * (boxes + i), box: false));
        Assert.All(slabs, s => Assert.True(s.Transform.GetChild(0).Owner.ActiveSelf));
        g.RunUntil(() => Car_Controller.isControllable && gm.HUDPanel!.ActiveInHierarchy, 5, "the controls");
        Assert.True(g.Rt.GetSystem<Engine.UI.UISystem>()!.Press("ThrottleButton"));
        g.RunUntil(() => Car_Controller.instance!.body!.Transform.Position.X > 2f, 15, "the bike past the fixture");
        // Every slab crossed is lit: its dark cover gone, its tint full.
        Assert.All(slabs, s => Assert.False(s.Transform.GetChild(0).Owner.ActiveSelf));
        int wheels = Car_Controller.instance!.Owner.GetComponentsInChildren<collide>().Count;
        int want = expect switch { "one" => 1, "each wheel" => wheels, _ => total };
        Assert.True(wheels > 1, "the bike has more than one wheel that lights slabs");
        Assert.Equal(want, gm.CurrentLightTrigger);
        Assert.Equal(want + " / " + total, gm.TriggerCounter!.Content);
        Assert.Equal((float)want / total, GameManager.SliderValueforTrigger, 4);
    }

    public static TheoryData<int, bool> RingLevels() => new() { { 3, true }, { 25, true }, { 4, false }, { 1, false } };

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
        MenuManager.CurrentLevelGlowMadnessMode = level;
        SlabLighting.Count(hub.GetComponent<BoxCollider>()!, gm, level);
        Assert.Equal(starts, ring.Enabled);
        g.RunTo(g.Session.Time + 1);
        // A started ring lights its slabs one after another, then its hub goes; an unstarted one stays dark.
        Assert.All(lights, l => Assert.Equal(!starts, l.Transform.GetChild(0).Owner.ActiveSelf));
        Assert.Equal(!starts, hub.ActiveSelf);
    }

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
        Assert.InRange(high, 1.149f, 1.1516f);
        // Whole turns of 5 and 2.5 degrees a frame: 220 frames make 1100 and 550 degrees.
        float Angle(SceneObject o) => MathF.Acos(Math.Clamp(Vector3.Transform(Vector3.UnitX, o.Transform.LocalRotation).X, -1, 1)) * 180 / MathF.PI;
        Assert.Equal(20f, Angle(spin), 1); // 1100 = 3 x 360 + 20
        Assert.Equal(170f, Angle(slow), 1); // 550 = 360 + 190, seen as 170 from the other side
    }

    [Fact]
    public void A_respawn_restores_the_count_of_the_checkpoint_and_slabs_lit_since_light_again()
    {
        using var g = Riding(Ride(1));
        var gm = GameManager.instance!;
        g.RunUntil(() => Checkpoint.lastCheckPoint == 2, 60, "the second checkpoint");
        int atCheckpoint = GameManager.CurrentLightTriggerCP;
        Assert.Equal(gm.CurrentLightTrigger, atCheckpoint);
        g.RunUntil(() => gm.CurrentLightTrigger > atCheckpoint, 30, "a slab past the checkpoint");
        Level.Crash(g);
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

    public static TheoryData<int, int, int, string> Stars() => new()
    {
        { 8, 10, 3, "3" }, // 80 % lit: three stars
        { 5, 10, 2, "2" }, // 50 %: two
        { 4, 10, 1, "1" }, // below half: one
    };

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

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_reference_ride_lights_its_levels_slabs_for_three_stars(int level)
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", $"2:{level}", "--input", Ride(level), "--run-for", "400"]));
        g.RunUntil(() => GameManager.Outcome is "finished" or "failed", 390, $"the end of the slab ride of level {level}");
        Assert.Equal("finished", GameManager.Outcome);
        var gm = GameManager.instance!;
        Assert.Equal(GoalTables.Slabs[level - 1], GameManager.TotalLightTrigger);
        // The laid slabs are all there and the ride lights at least the three-star share of them.
        var layer = g.Rt.Roots.Single(r => r.Name == "SlabLayer");
        Assert.Equal(GoalTables.Slabs[level - 1], layer.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true).Count(r => SlabLighting.IsSlab(r.Owner) && r.Owner.Name != "Dark"));
        // A ring the ride crossed has lit every light of its arch.
        var lights = layer.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true).Where(r => r.Owner.Name.StartsWith("RingLight", StringComparison.Ordinal)).ToList();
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

    [Fact]
    public void The_content_check_names_a_layer_that_disagrees_with_the_goals_and_a_slab_without_a_child()
    {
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
}
