using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Tests;

/// <summary>The cutting mode: the blade cuts objects into loose pieces, counts them, lets hung groups fall; stars and the rides.</summary>
public class CuttingTests
{
    private static string Ride(int level) => Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", "mode4", $"{level:00}.input");

    /// <summary>Cutting level 1 started from its goals panel, the bike waiting at the spawn.</summary>
    private static GameRun Started(int level = 1)
    {
        var g = GoalsPanelTests.OpenAt(4, level);
        g.RunTo(g.Session.Time + 0.5);
        g.Tap(Key.Enter);
        g.RunUntil(() => Car_Controller.isControllable && GameManager.instance!.HUDPanel!.ActiveInHierarchy, 10, "the controls");
        return g;
    }

    private static Vector3 AheadOfBike(float dx, float up)
    {
        float x = Car_Controller.instance!.body!.Transform.Position.X + dx;
        return new Vector3(x, Track.GroundAt(x) + up, 0);
    }

    /// <summary>A blade on a loose body of its own, dropped from just above a point: it falls through whatever hangs there.</summary>
    private static SceneObject DropBlade(GameRun g, Vector3 over)
    {
        using (g.Rt.BeginBuild())
        {
            var holder = new SceneObject("RigidBlade");
            holder.Transform.Position = over + new Vector3(0, 1.2f, 0);
            holder.AddComponent<RigidBody>().Mass = 1;
            holder.AddComponent<CircleCollider>().Radius = 0.05f;
            var edge = new SceneObject("Edge") { Tag = MeshBreaker.BladeTag };
            edge.Transform.SetParent(holder.Transform, worldPositionStays: false);
            var c = edge.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            c.Size = new Vector3(0.4f, 0.2f, 0.3f);
            return holder;
        }
    }

    private static SceneObject Place(GameRun g, FruitType kind, Vector3 at)
    {
        // Into the level's own layer, where its pool is.
        var layer = g.Rt.Roots.Single(r => r.Name == "CrushMode").Transform;
        using (g.Rt.BeginBuild()) return CutLayer.Cuttable(layer, kind, at, "Cuttable_fixture");
    }

    public static TheoryData<FruitType, int, float, string> Cuts() => new()
    {
        // A fruit: round pieces, one cut counted against the level's total.
        { FruitType.iswatermelon, 1, 50, "1 / 50" },
        // A crate: its boards' colliders are 1.3 times their meshes.
        { FruitType.isBox, 1, 50, "1 / 50" },
        // More objects than the level's total: the count passes it and the bar goes past full.
        { FruitType.isWood, 3, 2, "3 / 2" },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_blade_cuts_each_object_once_into_loose_pieces_and_counts_it(FruitType kind, int objects, float total, string counter)
    {
        using var g = Started();
        var gm = GameManager.instance!;
        GameManager.TotalCrushTrigger = total;
        var placed = Enumerable.Range(0, objects).Select(i => Place(g, kind, AheadOfBike(30 + 4 * i, 3f))).ToList();
        var blades = placed.Select(o => DropBlade(g, o.Transform.Position)).ToList();
        g.RunTo(g.Session.Time + 1.2);
        Assert.Equal(objects, gm.CurrentCrushTrigger);
        Assert.Equal(counter, gm.TriggerCounter!.Content);
        Assert.Equal(objects / total, GameManager.SliderValueforTrigger, 4);
        // The splash burst in the kind's colour where the last object hung.
        var splash = CutLayerPool.For(placed[^1]).SplashObjects.Select(o => o.GetComponent<ParticleSystem>()!).Single(ps => ps.Transform.Position == placed[^1].Transform.Position);
        Assert.Equal(FruitTypes.SplashRgba(kind), splash.StartColor);
        // The loose blade stopped where it cut: no gravity, its own collider off.
        Assert.All(blades, b => Assert.False(b.GetComponent<RigidBody>()!.UseGravity));
        Assert.All(blades, b => Assert.False(b.GetComponent<CircleCollider>()!.Enabled));
        foreach (var o in placed)
        {
            var breaker = o.GetComponent<MeshBreaker>()!;
            Assert.True(breaker.IsCut);
            Assert.False(breaker.this_obj!.Enabled);
            Assert.True(o.Transform.ChildCount > 1);
            var loose = breaker.Pieces!;
            Assert.Equal(o.Transform.ChildCount, loose.Pieces.Length);
            for (int i = 0; i < o.Transform.ChildCount; i++)
            {
                // The loose piece takes the child's place and look; the child itself no longer shows.
                var child = o.Transform.GetChild(i).Owner;
                Assert.False(child.GetComponent<MeshRenderer>()!.Enabled);
                var piece = loose.Pieces[i];
                Assert.Same(child.GetComponent<MeshRenderer>()!.Mesh, piece.GetComponent<MeshRenderer>()!.Mesh);
                Assert.True(piece.GetComponent<MeshRenderer>()!.Enabled);
                var body = piece.GetComponent<RigidBody>();
                Assert.NotNull(body);
                Assert.False(body!.IsKinematic);
                Assert.Equal(MeshBreaker.PieceMass(kind, o.Transform.ChildCount), body.Mass);
                var mesh = piece.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
                if (breaker.this_obj is CircleCollider) Assert.NotNull(piece.GetComponent<CircleCollider>());
                else
                {
                    float scale = kind == FruitType.isBox ? 1.3f : 1f;
                    var size = piece.GetComponent<BoxCollider>()!.Size;
                    Assert.Equal((mesh.Max - mesh.Min) * scale, size);
                }
                Assert.False(piece.GetComponent<Collider>()!.IsTrigger);
            }
        }
        // The pieces fly apart and fall, away from where the object hung.
        var first = placed[0];
        var firstPieces = first.GetComponent<MeshBreaker>()!.Pieces!;
        g.RunTo(g.Session.Time + 0.6);
        Assert.True(firstPieces.Pieces[0].Transform.Position.Y < first.Transform.Position.Y - 0.2f);

        // A second blade through a cut object does nothing.
        var again = DropBlade(g, first.Transform.Position);
        g.RunTo(g.Session.Time + 1.2);
        Assert.Equal(objects, gm.CurrentCrushTrigger);
        Assert.True(again.GetComponent<RigidBody>()!.UseGravity);

        // The object goes a few seconds after the cut and its pieces go back out of sight, so a long level never piles them up.
        g.RunTo(g.Session.Time + MeshBreaker.PieceLifetime);
        Assert.All(placed, o => Assert.True(o.IsDestroyed));
        Assert.False(firstPieces.Loose);
        Assert.All(firstPieces.Pieces, p => Assert.False(p.GetComponent<MeshRenderer>()!.Enabled));
        Assert.All(firstPieces.Pieces, p => Assert.True(p.GetComponent<RigidBody>()!.IsKinematic));
    }

    public static TheoryData<FruitType, string> Sounds() => new()
    {
        // Every fruit shares the fruit clip; posts and crates each have their own.
        { FruitType.iswatermelon, "fruit_cut" },
        { FruitType.isPear, "fruit_cut" },
        { FruitType.isWood, "wood_cut" },
        { FruitType.isBox, "box_break" },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void A_cut_sounds_its_kind_from_the_games_own_clip(FruitType kind, string clip)
    {
        Assert.Equal(clip, FruitTypes.Clip(kind));
        var library = new Engine.Audio.ClipLibrary(RidgeflipGame.DefaultContentRoot);
        // A file of the content, not the soft click a missing name falls back to.
        Assert.Equal(Path.Combine(RidgeflipGame.DefaultContentRoot, "audio", clip + ".wav"), library.FindFile(clip));
        var found = library.Get(clip);
        Assert.InRange(found.Length, 0.05f, 2f);
        float peak = 0;
        foreach (var v in found.Samples) peak = MathF.Max(peak, MathF.Abs(v));
        Assert.True(peak > 0.1f, $"{clip} peaks at {peak}");
    }

    [Fact]
    public void Loose_pieces_of_a_kind_are_capped_and_their_sets_used_again()
    {
        using var g = Started();
        int cuts = CutLayerPool.SetsPerKind + 2;
        var placed = Enumerable.Range(0, cuts).Select(i => Place(g, FruitType.isBox, AheadOfBike(20 + 2.5f * i, 3f))).ToList();
        var pool = CutLayerPool.For(placed[0]);
        foreach (var o in placed)
        {
            DropBlade(g, o.Transform.Position);
            g.RunTo(g.Session.Time + 0.4);
        }
        var breakers = placed.Select(o => o.GetComponent<MeshBreaker>()!).ToList();
        Assert.All(breakers, b => Assert.True(b.IsCut));
        var sets = pool.SetsOf(FruitType.isBox, round: false);
        // Never more loose sets than the cap: the latest cuts took back the oldest ones, which vanished early.
        Assert.Equal(CutLayerPool.SetsPerKind, sets.Count);
        Assert.Equal(CutLayerPool.SetsPerKind, sets.Count(s => s.Loose));
        Assert.False(breakers[0].PiecesStillOurs);
        Assert.False(breakers[1].PiecesStillOurs);
        Assert.True(breakers[^1].PiecesStillOurs);
        Assert.Same(breakers[0].Pieces, breakers[CutLayerPool.SetsPerKind].Pieces);
        // Splashes come round from a short ring too.
        Assert.Equal(CutLayerPool.Splashes, pool.SplashObjects.Count());
        // Once their lifetime is over every set is idle, and a later cut takes an idle one instead of making more.
        g.RunTo(g.Session.Time + MeshBreaker.PieceLifetime);
        Assert.DoesNotContain(sets, s => s.Loose);
        var late = Place(g, FruitType.isBox, AheadOfBike(20, 3f));
        DropBlade(g, late.Transform.Position);
        g.RunTo(g.Session.Time + 1.2);
        Assert.True(late.GetComponent<MeshBreaker>()!.IsCut);
        Assert.Equal(CutLayerPool.SetsPerKind, sets.Count);
        Assert.Single(sets, s => s.Loose);
    }

    [Fact]
    public void Riding_on_among_loose_pieces_allocates_nothing_a_frame()
    {
        using var g = Started();
        // Only the test's own objects are cut: the level's, on the bike's way, would be cut inside the measured stretches.
        foreach (var own in g.Rt.Roots.Single(r => r.Name == "CrushMode").GetComponentsInChildren<MeshBreaker>()) own.Owner.SetActive(false);
        var ui = g.Rt.GetSystem<Engine.UI.UISystem>()!;
        Assert.True(ui.Press("ThrottleButton"));
        // The same stretch of riding, first with nothing loose, then among the pieces of a mixed field just cut.
        long Riding(int frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) g.Session.Step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var kinds = new[] { FruitType.iswatermelon, FruitType.isBox, FruitType.isWood, FruitType.isOrange, FruitType.isPineApple, FruitType.isBox };
        List<SceneObject> CutField()
        {
            var placed = kinds.Select((k, i) => Place(g, k, AheadOfBike(6 + 1.5f * i, 1.5f))).ToList();
            var blades = placed.Select(o => DropBlade(g, o.Transform.Position)).ToList();
            // Let the cuts happen and the solver take in the pieces; the test's blades have done their part.
            g.RunTo(g.Session.Time + 0.5);
            foreach (var b in blades) SceneObject.Destroy(b);
            g.RunTo(g.Session.Time + 0.5);
            Assert.All(placed, o => Assert.True(o.GetComponent<MeshBreaker>()!.IsCut));
            return placed;
        }
        // A first field grows the pools (pieces, splashes, the solver's contacts) and goes; riding on is then
        // measured bare, and among a second field's pieces, tumbling and settling around the bike.
        CutField();
        g.RunTo(g.Session.Time + MeshBreaker.PieceLifetime);
        long bare = Riding(90);
        var field = CutField();
        long among = Riding(90);
        Assert.All(field, o => Assert.True(o.GetComponent<MeshBreaker>()!.PiecesStillOurs));
        // The HUD clock may rebuild its text once more in one stretch than in the other, and a solver list may grow
        // once; anything paid every frame, even the smallest object, costs more than twice the slack over 90 frames.
        Assert.True(among <= bare + 1000, $"riding among loose pieces allocated {among} B over 90 frames, against {bare} B with none");
    }

    [Fact]
    public void A_hung_group_falls_only_when_the_bike_passes_its_gate()
    {
        using var g = Started();
        SceneObject gate, loose, held;
        float gateX = AheadOfBike(18, 0).X;
        using (g.Rt.BeginBuild())
        {
            var parent = new SceneObject("Fixture").Transform;
            loose = CutLayer.Cuttable(parent, FruitType.isOrange, AheadOfBike(26, 3f), "Hung0");
            held = CutLayer.Cuttable(parent, FruitType.isPear, AheadOfBike(27, 3f), "Hung1");
            // One already has a body of its own: it keeps that single body and gets the mass again.
            var own = held.AddComponent<RigidBody>();
            own.IsKinematic = true;
            own.Mass = 9;
            gate = new SceneObject("Gate");
            gate.Transform.SetParent(parent);
            gate.Transform.Position = new Vector3(gateX, Track.GroundAt(gateX) + 2, 0);
            var box = gate.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.6f, 4, 3);
            var drop = gate.AddComponent<EnableFruits>();
            drop.objs = [loose, held];
            drop.massOfRigidbodies = 3;
        }
        // Something that is not the bike falls through the gate: nothing is released.
        var stone = DropBlade(g, gate.Transform.Position + new Vector3(0, 1, 0));
        g.RunTo(g.Session.Time + 1);
        Assert.Null(loose.GetComponent<RigidBody>());
        float hung = loose.Transform.Position.Y;
        Assert.True(g.Rt.GetSystem<Engine.UI.UISystem>()!.Press("ThrottleButton"));
        g.RunUntil(() => Car_Controller.instance!.body!.Transform.Position.X > gateX - 3f, 15, "the bike nearing the gate");
        Assert.Null(loose.GetComponent<RigidBody>());
        g.RunUntil(() => Car_Controller.instance!.body!.Transform.Position.X > gateX + 1f, 5, "the bike past the gate");
        Assert.Equal(3, loose.GetComponent<RigidBody>()!.Mass);
        Assert.Single(held.GetComponents<RigidBody>());
        Assert.Equal(3, held.GetComponent<RigidBody>()!.Mass);
        g.RunTo(g.Session.Time + 0.5);
        Assert.True(loose.Transform.Position.Y < hung - 0.3f);
        Assert.False(stone.IsDestroyed);
    }

    [Fact]
    public void A_respawn_restores_the_count_of_the_checkpoint_and_objects_cut_since_stand_again()
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", "4:1", "--input", Ride(1), "--run-for", "400"]));
        g.RunUntil(() => Checkpoint.lastCheckPoint == 2 && GameManager.instance!.CurrentCrushTrigger > 0, 120, "the second checkpoint");
        var gm = GameManager.instance!;
        int atCheckpoint = GameManager.CurrentCrushTriggerCP;
        Assert.Equal(gm.CurrentCrushTrigger, atCheckpoint);
        float checkpointX = Car_Controller.instance!.body!.Transform.Position.X;
        g.RunUntil(() => gm.CurrentCrushTrigger > atCheckpoint + 1, 30, "two cuts past the checkpoint");
        Level.Crash(g);
        g.RunUntil(() => MenuManager.isRespawn && GameManager.instance != null && !ReferenceEquals(GameManager.instance, gm), 20, "the revive");
        var revived = GameManager.instance!;
        g.RunTo(g.Session.Time + 0.2);
        Assert.Equal(atCheckpoint, revived.CurrentCrushTrigger);
        Assert.Equal(atCheckpoint + " / 50", revived.TriggerCounter!.Content);
        Assert.Equal(atCheckpoint / 50f, GameManager.SliderValueforTrigger, 4);
        // The reloaded layer stands whole again past the checkpoint: what was cut there can be cut once more.
        g.RunUntil(() => LevelManager.inst?.CrushMode != null, 5, "the reloaded cut layer");
        var layer = LevelManager.inst!.CrushMode!;
        var ahead = layer.GetComponentsInChildren<MeshBreaker>().Where(b => b.Transform.Position.X > checkpointX + 1).ToList();
        Assert.NotEmpty(ahead);
        Assert.All(ahead, b => Assert.False(b.IsCut));
        Assert.All(ahead, b => Assert.True(b.GetComponent<Collider>()!.Enabled));
    }

    public static TheoryData<int, int, int, int, int> Stars() => new()
    {
        // An early level asks no flips: 80 % cut is three stars.
        { 3, 29, 0, 0, 3 },
        // Level 6 asks one flip for three: without it, two.
        { 6, 16, 0, 0, 2 },
        { 6, 16, 0, 1, 3 },
        // Level 8 says two stunts but stores one; the stored one decides.
        { 8, 30, 1, 0, 3 },
        // Level 13 says two and stores three: two flips are not enough.
        { 13, 28, 1, 1, 2 },
        // Half cut: two stars whatever the flips; less, one.
        { 8, 19, 3, 3, 2 },
        { 8, 18, 3, 3, 1 },
    };

    [Theory]
    [MemberData(nameof(Stars))]
    public void Stars_follow_the_cut_share_and_the_stored_flips_and_the_completion_is_recorded(int level, int cut, int front, int back, int stars)
    {
        using var g = Started(level);
        var gm = GameManager.instance!;
        gm.CurrentCrushTrigger = cut;
        GameManager.front_flips = front;
        GameManager.back_flips = back;
        gm.levelComplete();
        Assert.Equal(stars, gm.star);
        Assert.Equal(level, g.Store.GetInt("FruitsfrenzyModeLevels"));
        Assert.Equal(stars, g.Store.GetInt("SixMode_" + level));
        Assert.Equal(stars, g.Store.GetInt("mode6stars"));
    }

    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int level = 1; level <= 25; level++) d.Add(level);
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_reference_ride_cuts_its_level_for_three_stars(int level)
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", $"4:{level}", "--input", Ride(level), "--run-for", "400"]));
        // Every hung group stays up until the bike rides through its gate, and falls once it has (the body's
        // centre is up to a bike's length from the front wheel that meets the gate first).
        var passed = new HashSet<EnableFruits>();
        while (GameManager.Outcome is not ("finished" or "failed") && g.Session.Time < 390)
        {
            g.Session.Step();
            if (Car_Controller.instance?.body is not { } body || LevelManager.inst?.CrushMode is not { } layer) continue;
            float x = body.Transform.Position.X;
            foreach (var gate in layer.GetComponentsInChildren<EnableFruits>())
            {
                float at = gate.Transform.Position.X;
                if (x > at + 2f) passed.Add(gate);
                if (passed.Contains(gate))
                    Assert.All(gate.objs, o => Assert.True(o.IsDestroyed || o.GetComponent<RigidBody>() != null, $"{o.Name} still hangs with the bike past its gate"));
                else if (x < at - 2f)
                    Assert.All(gate.objs, o => Assert.True(o.GetComponent<RigidBody>() == null, $"{o.Name} fell at x {x:0.0}, before the bike reached its gate at {at:0.0}"));
            }
        }
        Assert.Equal("finished", GameManager.Outcome);
        var gm = GameManager.instance!;
        int total = (int)GoalTables.Cuts[level - 1].Total;
        Assert.Equal(total, GameManager.TotalCrushTrigger);
        // Every laid object was either cut once or still stands whole.
        int whole = g.Rt.Roots.Single(r => r.Name == "CrushMode").GetComponentsInChildren<MeshBreaker>(includeInactive: true).Count(b => !b.IsCut);
        Assert.Equal(total, whole + gm.CurrentCrushTrigger);
        Assert.Equal(3, gm.star);
        var goal = gm.Rules.Goal(gm)!;
        Assert.Equal(("cuts", gm.CurrentCrushTrigger, total), ((string)goal["kind"]!, (int)goal["count"]!, (int)goal["total"]!));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void The_content_check_finds_the_cut_layers_sound_and_names_a_layer_that_disagrees()
    {
        Assert.Empty(CutLayerCheck.Problems(RidgeflipGame.DefaultContentRoot));
        var root = Path.Combine(Path.GetTempPath(), "cutcheck-" + Guid.NewGuid().ToString("N"), "content");
        try
        {
            var real = RidgeflipGame.DefaultContentRoot;
            Directory.CreateDirectory(Path.Combine(root, "tracks"));
            var layers = Path.Combine(root, "modes", "cuts");
            Directory.CreateDirectory(layers);
            foreach (var f in Directory.GetFiles(Path.Combine(real, "modes", "cuts"))) File.Copy(f, Path.Combine(layers, Path.GetFileName(f)));
            foreach (var f in Directory.GetFiles(Path.Combine(real, "tracks"))) File.Copy(f, Path.Combine(root, "tracks", Path.GetFileName(f)));
            // Level 1 (track 07) asks 50; this layer holds 49. Level 2 (track 11) reaches past its track.
            File.WriteAllText(Path.Combine(layers, "07.json"), "{ \"cuts\": [ [\"orange\", 30, 1, 49, 1.2] ] }");
            File.WriteAllText(Path.Combine(layers, "11.json"), "{ \"cuts\": [ [\"box\", 30, 1, 64, 1.2], [\"wood\", 5000, 1] ] }");
            File.WriteAllText(Path.Combine(layers, "37.json"), "{ \"cuts\": [ [\"banana\", 30, 1] ] }");
            File.Delete(Path.Combine(layers, "33.json"));
            // Level 6 (desert track 09) hangs fruit of the beach; level 7 (desert track 10) only crates.
            File.WriteAllText(Path.Combine(layers, "09.json"), "{ \"cuts\": [ [\"box\", 30, 1, 15, 1.2], [\"watermelon\", 80, 1] ] }");
            File.WriteAllText(Path.Combine(layers, "10.json"), "{ \"cuts\": [ [\"box\", 30, 1, 25, 1.2] ] }");
            var problems = CutLayerCheck.Problems(root).Select(p => p.File + ": " + p.Problem).ToList();
            Assert.Contains(problems, p => p.StartsWith("content/modes/cuts/07.json: 49 cuttables, but cutting level 1 counts 50"));
            Assert.Contains(problems, p => p.StartsWith("content/modes/cuts/11.json: cuts[1]: reaches 5000 m, past the end"));
            Assert.Contains(problems, p => p.StartsWith("content/modes/cuts/37.json: cuts[0]: unknown kind 'banana'"));
            Assert.Contains(problems, p => p.StartsWith("content/modes/cuts/33.json: cutting level 4 plays this track but the file is missing"));
            Assert.Contains(problems, p => p.StartsWith("content/modes/cuts/09.json: cuts[1]: 'watermelon' does not belong on a desert track (wood, box, orange)"));
            Assert.Contains(problems, p => p.StartsWith("content/modes/cuts/10.json: only 'box': a desert layer mixes its theme's kinds"));
            Assert.DoesNotContain(problems, p => p.StartsWith("content/modes/cuts/09.json: only"));
            Assert.DoesNotContain(problems, p => p.Contains("/34.json"));
        }
        finally { Directory.Delete(Path.GetDirectoryName(root)!, recursive: true); }
    }
}
