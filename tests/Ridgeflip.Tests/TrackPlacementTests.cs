using System.Numerics;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Tests;

/// <summary>Records where its object stood when it woke, to show that objects placed along the track are in place by then.</summary>
public class PlacementProbe : Component
{
    public Vector3 atAwake = new(float.NaN);

    protected override void Awake() => atAwake = Transform.Position;
}

/// <summary>Objects placed by distance along the track: the conversions, the scene loader's placing, its content messages, and props by distance.</summary>
public class TrackPlacementTests
{
    private const string Pieces = """[["flat", 30], ["slope", 20, 4], ["flat", 60]]""";

    private static string TrackText(string pieces) => $$"""{ "theme": "meadow", "start": [-10, 0], "width": 5, "pieces": {{pieces}}, "props": [] }""";

    // The Level is inactive so its track never builds: only the loader's placing runs.
    private const string Scene = """
        {
          "objects": [
            { "name": "Level", "active": false, "components": [ { "type": "Track", "track": "91" } ] },
            { "name": "SpawnPoint", "along": [5, 0.05], "components": [ { "type": "PlacementProbe" } ] },
            { "name": "Checkpoints", "children": [
              { "name": "CP1", "along": [70, 0.5, 1.5], "components": [ { "type": "PlacementProbe" } ] }
            ] }
          ]
        }
        """;

    /// <summary>A content folder holding track 91 and scene 05 (which rides it).</summary>
    private sealed class Content : IDisposable
    {
        private readonly TempDir dir = new();
        public string Root => Path.Combine(dir.Path, "content");

        public Content(string scene = Scene, string pieces = Pieces)
        {
            Directory.CreateDirectory(Path.Combine(Root, "tracks"));
            Directory.CreateDirectory(Path.Combine(Root, "scenes"));
            Directory.CreateDirectory(Path.Combine(Root, "templates"));
            Directory.CreateDirectory(Path.Combine(Root, "themes"));
            File.Copy(Path.Combine(RidgeflipGame.DefaultContentRoot, "themes", "meadow.json"), Path.Combine(Root, "themes", "meadow.json"));
            Write("tracks/91.json", TrackText(pieces));
            Write("scenes/05.json", scene);
            ContentTypes.Register(typeof(RidgeflipGame).Assembly);
            ContentTypes.Register(typeof(TrackPlacementTests).Assembly);
        }

        public void Write(string file, string text) => File.WriteAllText(Path.Combine(Root, file), text);

        /// <summary>Loads scene 05, lets it wake, and hands each object's world position (and what it saw when it woke) by path.</summary>
        public (Dictionary<string, Vector3> At, Dictionary<string, Vector3> AtAwake, List<ContentIssue> Issues) Load()
        {
            Log.Reset();
            Log.Quiet = true;
            var lib = new ContentLibrary(Root);
            using var rt = new Runtime(lib, ProgressStore.InMemory(), new FakeDevice());
            List<ContentIssue> issues;
            using (rt.BeginBuild()) issues = lib.LoadScene(5, rt);
            var at = new Dictionary<string, Vector3>();
            var awake = new Dictionary<string, Vector3>();
            void Walk(SceneObject o)
            {
                at[o.Path] = o.Transform.Position;
                if (o.GetComponent<PlacementProbe>() is { } probe) awake[o.Path] = probe.atAwake;
                foreach (var child in o.Transform.Children) Walk(child.Owner);
            }
            foreach (var root in rt.Roots) Walk(root);
            return (at, awake, issues);
        }

        public void Dispose() => dir.Dispose();
    }

    [Fact]
    public void Objects_are_placed_by_distance_and_height_before_anything_wakes()
    {
        using var c = new Content();
        var (at, awake, issues) = c.Load();
        Assert.Empty(issues);
        var path = TrackPath.Of(TrackFile.Load(Path.Combine(c.Root, "tracks", "91.json")));
        // 5 m along the first flat, from x = -10 on ground at 0; the checkpoint past the slope's top, 4 m up.
        Assert.Equal(new Vector3(-5, 0.05f, 0), at["SpawnPoint"]);
        var cp = at["Checkpoints/CP1"];
        Assert.Equal(path.PlaceAt(70, 0.5, 1.5), cp);
        Assert.Equal(4.5f, cp.Y, 3);
        Assert.Equal(1.5f, cp.Z);
        // What the level start, the checkpoints and the camera volumes read when they wake.
        Assert.Equal(at["SpawnPoint"], awake["SpawnPoint"]);
        Assert.Equal(cp, awake["Checkpoints/CP1"]);
    }

    public static TheoryData<string, string, int[], float, float> PieceEdits => new()
    {
        // name, the track's pieces after the edit, where each old piece went, how far the checkpoint on the last flat moves in x and y
        { "the run-up 7 m longer", """[["flat", 37], ["slope", 20, 4], ["flat", 60]]""", [0, 1, 2], 7, 0 },
        { "the run-up 10 m shorter", """[["flat", 20], ["slope", 20, 4], ["flat", 60]]""", [0, 1, 2], -10, 0 },
        { "a piece added before the slope", """[["flat", 30], ["flat", 12.5], ["slope", 20, 4], ["flat", 60]]""", [0, 2, 3], 12.5f, 0 },
        { "the last flat moved before the slope", """[["flat", 30], ["flat", 60], ["slope", 20, 4]]""", [0, 2, 1], -20, -4 },
    };

    [Theory]
    [MemberData(nameof(PieceEdits))]
    public void An_edited_piece_moves_what_stands_after_it_with_its_ground(string name, string edited, int[] moved, float dx, float dy)
    {
        using var c = new Content();
        var before = c.Load().At;
        var oldLayout = TrackLayout.Of(TrackFile.Load(Path.Combine(c.Root, "tracks", "91.json")));
        c.Write("tracks/91.json", TrackText(edited));
        var newLayout = TrackLayout.Of(TrackFile.Load(Path.Combine(c.Root, "tracks", "91.json")));

        // The editor's step: each distance follows its piece, then the scene is written with the new distances.
        double spawn = TrackLayout.Follow(5, oldLayout, newLayout, i => moved[i]);
        double cp = TrackLayout.Follow(70, oldLayout, newLayout, i => moved[i]);
        c.Write("scenes/05.json", Scene.Replace("[5, 0.05]", $"[{spawn.ToString(System.Globalization.CultureInfo.InvariantCulture)}, 0.05]")
            .Replace("[70, 0.5, 1.5]", $"[{cp.ToString(System.Globalization.CultureInfo.InvariantCulture)}, 0.5, 1.5]"));
        var after = c.Load().At;

        // On its own piece the checkpoint keeps its distance; along x and y it goes where its piece went.
        Assert.Equal(oldLayout.Anchor(70).Offset, newLayout.Anchor(cp).Offset, 6);
        var (b, a) = (before["Checkpoints/CP1"], after["Checkpoints/CP1"]);
        Assert.True(MathF.Abs(a.X - b.X - dx) < 1e-3f && MathF.Abs(a.Y - b.Y - dy) < 1e-3f,
            $"{name}: the checkpoint went from {b} to {a}, expected a move of ({dx}, {dy})");
        // The spawn, 5 m into the first piece, stays where it was.
        Assert.Equal(5, spawn);
        Assert.Equal(before["SpawnPoint"], after["SpawnPoint"]);
    }

    [Fact]
    public void What_stood_on_a_removed_or_shortened_piece_stays_on_the_track()
    {
        var layout = TrackLayout.Of(new TrackFile { Start = [-10, 0], Pieces = Json(Pieces) });
        var shorter = TrackLayout.Of(new TrackFile { Start = [-10, 0], Pieces = Json("""[["flat", 10], ["slope", 20, 4], ["flat", 60]]""") });
        var removed = TrackLayout.Of(new TrackFile { Start = [-10, 0], Pieces = Json("""[["flat", 30], ["flat", 60]]""") });
        // 25 m into a run-up cut to 10 m: at the run-up's new end, where the slope begins.
        Assert.Equal(shorter.StartOf(1), TrackLayout.Follow(25, layout, shorter, i => i), 6);
        // Half way up a slope that is taken out: at the start of the flat that took its place.
        Assert.Equal(removed.StartOf(1), TrackLayout.Follow(40, layout, removed, i => i switch { 1 => null, 2 => 1, _ => i }), 6);
        // Before the start and past the end the ground runs on level, and so do the places.
        Assert.Equal(-3, TrackLayout.Follow(-3, layout, shorter, i => i));
        Assert.Equal(shorter.Path.Length + 50, TrackLayout.Follow(layout.Path.Length + 50, layout, shorter, i => i), 3);
    }

    private static List<System.Text.Json.JsonElement> Json(string pieces) => System.Text.Json.JsonSerializer.Deserialize<List<System.Text.Json.JsonElement>>(pieces)!;

    public static TheoryData<string, string, string, string> BadPlacements => new()
    {
        // name, the scene's checkpoint object (or the whole scene when it starts with '{ "objects"'), the place, the start of the message
        { "past the track's end", """{ "name": "CP1", "along": [900, 0] }""", "CP1/along[0]", "distance 900 lies past the track's end (" },
        { "before the track's start", """{ "name": "CP1", "along": [-1, 0] }""", "CP1/along[0]", "distance -1 lies before the track's start" },
        { "a word for a distance", """{ "name": "CP1", "along": ["ten", 0] }""", "CP1/along[0]", "distance: expected a finite number (got \"ten\")" },
        { "a height out of range", """{ "name": "CP1", "along": [5, 5000] }""", "CP1/along[1]", "height 5000 is out of range" },
        { "a depth out of range", """{ "name": "CP1", "along": [5, 0, -2000] }""", "CP1/along[2]", "z -2000 is out of range" },
        { "one number only", """{ "name": "CP1", "along": [5] }""", "CP1/along", "expected [distance, height] or [distance, height, z]" },
        { "a position as well", """{ "name": "CP1", "along": [5, 0], "position": [1, 2, 0] }""", "CP1", "give either \"position\" or \"along\", not both" },
        { "no track in the scene", """{ "objects": [ { "name": "CP1", "along": [5, 0] } ] }""", "CP1/along", "there is no Track in this scene" },
        { "a track file that is missing",
          """{ "objects": [ { "name": "Level", "active": false, "components": [ { "type": "Track", "track": "99" } ] }, { "name": "CP1", "along": [5, 0] } ] }""",
          "CP1/along", "cannot place the object along its track: there is no track file tracks/99.json" },
    };

    [Theory]
    [MemberData(nameof(BadPlacements))]
    public void A_bad_placement_is_named_with_its_file_and_place(string name, string obj, string place, string message)
    {
        string scene = obj.Contains("\"objects\"", StringComparison.Ordinal) ? obj
            : Scene.Replace("""{ "name": "CP1", "along": [70, 0.5, 1.5], "components": [ { "type": "PlacementProbe" } ] }""", obj);
        Assert.NotEqual(Scene, scene);
        using var c = new Content(scene);
        var issue = Assert.Single(c.Load().Issues);
        Assert.Equal("content/scenes/05.json", issue.File);
        Assert.True(issue.Place.EndsWith(place, StringComparison.Ordinal), $"{name}: place '{issue.Place}', expected it to end with '{place}'");
        Assert.StartsWith(message, issue.Message);
    }

    [Fact]
    public void A_template_cannot_be_placed_along_only_its_use_in_a_scene_can()
    {
        using var c = new Content(Scene.Replace("""{ "name": "SpawnPoint", "along": [5, 0.05], "components": [ { "type": "PlacementProbe" } ] },""",
            """{ "template": "Gate", "name": "SpawnPoint", "along": [5, 0.05] },"""));
        c.Write("templates/Gate.json", """{ "name": "Gate", "children": [ { "name": "Post", "along": [1, 0] } ] }""");
        var (at, _, issues) = c.Load();
        var issue = Assert.Single(issues);
        Assert.Equal("content/templates/Gate.json", issue.File);
        Assert.StartsWith("a template is placed where it is used", issue.Message);
        // Its use in the scene is placed all the same, its child with it.
        Assert.Equal(new Vector3(-5, 0.05f, 0), at["SpawnPoint"]);
        Assert.Equal(new Vector3(-5, 0.05f, 0), at["SpawnPoint/Post"]);
    }

    public static TheoryData<string, float, float, float> Conversions => new()
    {
        // name, distance, expected x, expected y (the fixture: 30 m flat from x = -10, a 20 by 4 slope, 60 m flat)
        { "the start", 0, -10, 0 },
        { "on the first flat", 12, 2, 0 },
        { "before the start, the ground runs on level", -6, -16, 0 },
        { "past the end, the ground runs on level", 1000, 1000 - 10.396f, 4 },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Distances_turn_into_ground_points_and_back(string name, float d, float x, float y)
    {
        var path = TrackPath.Of(new TrackFile { Start = [-10, 0], Pieces = Json(Pieces) });
        var p = path.PointAt(d);
        Assert.True(MathF.Abs(p.X - x) < 0.05f && MathF.Abs(p.Y - y) < 1e-3f, $"{name}: {d} m along is at {p}, expected ({x}, {y})");
        Assert.True(Math.Abs(path.DistanceOf(p.X) - d) < 1e-3, $"{name}: the distance under x = {p.X} is {path.DistanceOf(p.X)}, expected {d}");
        var (along, height) = path.Locate(p + new Vector2(0, 2.5f));
        Assert.True(Math.Abs(along - d) < 1e-3 && Math.Abs(height - 2.5) < 1e-4, $"{name}: 2.5 m above the ground located at ({along}, {height})");
    }

    [Fact]
    public void Placing_by_distance_agrees_with_the_set_pieces_way_of_finding_the_ground()
    {
        // Set pieces and mode objects find the ground with At; scene objects with PlaceAt. At one distance they must stand together.
        var path = TrackPath.Of(TrackFile.Load(Path.Combine(RidgeflipGame.DefaultContentRoot, "tracks", "12.json")));
        for (float d = 0; d <= path.Length; d += path.Length / 97)
        {
            var a = path.At(d).Point;
            var p = path.PlaceAt(d, 0);
            Assert.True(Vector2.Distance(a, new Vector2(p.X, p.Y)) < 1e-3f, $"{d} m along: At gives {a}, PlaceAt {p}");
        }
    }

    public static TheoryData<string, float, float, float> PropRuns => new()
    {
        // name, the run's distances from and to, how far its props move when the 40 m flat grows by 7 m
        { "a run after the edited piece", 80, 100, 7 },
        { "a run before the edited piece", 2, 15, 0 },
    };

    [Theory]
    [MemberData(nameof(PropRuns))]
    public void A_run_of_props_keeps_to_its_stretch_of_ground(string name, float from, float to, float dx)
    {
        static string Track(float flat, double from, double to) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $$"""
            { "theme": "meadow", "start": [-10, 0], "width": 5,
              "pieces": [["flat", 20], ["hill", 10, 1], ["flat", {{flat}}], ["slope", 20, -3], ["flat", 60]],
              "props": [["rock", {{from}}, {{to}}, 3, 0]] }
            """);
        var layout = TrackLayout.Of(System.Text.Json.JsonSerializer.Deserialize<TrackFile>(Track(40, from, to))!);
        var edited = TrackLayout.Of(System.Text.Json.JsonSerializer.Deserialize<TrackFile>(Track(47, from, to))!);
        var before = PropBounds(Track(40, from, to));
        var after = PropBounds(Track(47, TrackLayout.Follow(from, layout, edited, i => i), TrackLayout.Follow(to, layout, edited, i => i)));
        Assert.True(MathF.Abs(after.Min.X - before.Min.X - dx) < 1e-3f && MathF.Abs(after.Max.X - before.Max.X - dx) < 1e-3f,
            $"{name}: the props spanned x {before.Min.X}..{before.Max.X}, then {after.Min.X}..{after.Max.X}; expected a move of {dx} m");
        Assert.True(MathF.Abs(after.Min.Y - before.Min.Y) < 1e-3f, $"{name}: the props' feet went from {before.Min.Y} to {after.Min.Y}");
    }

    /// <summary>The bounds of every prop a track file's props build.</summary>
    private static (Vector3 Min, Vector3 Max) PropBounds(string trackText)
    {
        using var c = new Content();
        c.Write("tracks/91.json", trackText);
        Log.Reset();
        Log.Quiet = true;
        var lib = new ContentLibrary(c.Root);
        GameState.Content = lib;
        try
        {
            using var rt = new Runtime(lib, ProgressStore.InMemory(), new FakeDevice());
            PhysicsWorld.Install(rt);
            using (rt.BeginBuild()) new SceneObject("Level").AddComponent<Track>().track = "91";
            var all = new MeshData();
            foreach (var r in rt.AllComponents.OfType<MeshRenderer>().Where(r => r.Owner.Name == "Props")) Props.Append(all, r.Mesh!, Matrix4x4.Identity);
            Assert.True(all.TriangleCount > 0, "no props were built");
            return all.Bounds;
        }
        finally { GameState.Content = null; }
    }
}
