/*
 * Checks the visual themes from the single file up to a whole track: strict loading, props and
 * background layers built straight into meshes, tracks built with a theme, and the contrast and
 * light its colours give. The shipped themes folder feeds it: tests read it directly, break a copy
 * of meadow.json, or copy chosen themes into the content folder of a TrackFixture. That fixture
 * builds its track in the constructor, so its tests only inspect the log, the line and the
 * renderers. It also sets the static GameState.Content and resets the static Log, so one fixture
 * has to be disposed before the next is made.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Tests;

/// <summary>The visual themes: their files load strictly, every theme builds every prop kind, and bad theme content is reported, not crashed on.</summary>
public class ThemeTests
{
    private static readonly string ThemeFolder = Path.Combine(RidgeflipGame.DefaultContentRoot, "themes");

    /// <summary>
    /// Read from the folder, so a new theme file is tested without a change here.
    /// </summary>
    public static TheoryData<string> Themes()
    {
        var d = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(ThemeFolder, "*.json").Order()) d.Add(Path.GetFileNameWithoutExtension(f));
        return d;
    }

    private static ThemeData Theme(string name) => ThemeData.Load(Path.Combine(ThemeFolder, name + ".json"));

    [Fact]
    public void The_six_themes_the_tracks_name_exist_and_load()
    {
        // The names are written out because data read from the folder would not notice that a
        // theme file is gone.
        foreach (var name in new[] { "meadow", "desert", "snow", "beach", "city", "industrial" })
        {
            var theme = Theme(name);
            Assert.NotEmpty(theme.Hills);
        }
    }

    // ---- strict loading ----------------------------------------------------------------------------

    /// <summary>Writes meadow.json with one change to a scratch file and loads it.</summary>
    private static FormatException LoadBroken(Action<JsonObject> breakIt, out string path)
    {
        // Comments are skipped because JsonNode.Parse rejects them by default. The copy written
        // below no longer has them.
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(ThemeFolder, "meadow.json")), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        breakIt(json);
        var file = Path.Combine(Path.GetTempPath(), $"ridgeflip-theme-{Guid.NewGuid():N}.json");
        // A lambda cannot capture an out parameter, so the load below uses the local variable.
        path = file;
        File.WriteAllText(file, json.ToJsonString());
        // Throws accepts exactly FormatException, not a derived type, and returns it for its
        // message to be checked. The scratch file is deleted even when nothing was thrown.
        try { return Assert.Throws<FormatException>(() => ThemeData.Load(file)); }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Pairs the name of a fault with the text its error message must contain. The change itself
    /// sits in the switch of the test below, under the same name, so a new fault needs an entry in
    /// both. Indices count from zero: hills[1] is the second layer.
    /// </summary>
    public static TheoryData<string, string> BrokenThemes() => new()
    {
        { "unknown field", "skyTopp" },
        { "missing field", "groundSide" },
        { "bad colour", "hills[1].color" },
        { "unknown style", "hills[0].style" },
        { "unknown builder", "props.tree" },
        { "unmapped kind", "'flower'" },
        { "bad strata colour", "strata[0]" },
        { "unknown water field", "wave" },
        { "null colour", "edge: missing colour" },
        { "null layer", "hills[2]: empty" },
    };

    [Theory]
    [MemberData(nameof(BrokenThemes))]
    public void A_bad_theme_file_fails_to_load_naming_the_file_and_the_place(string fault, string place)
    {
        // Removing a key and setting it to null are separate faults: j["edge"] = null leaves the
        // key in the file with a JSON null. A name without an arm throws ArgumentException and
        // fails the test.
        Action<JsonObject> breakIt = fault switch
        {
            "unknown field" => j => j["skyTopp"] = "#FFFFFF",
            "missing field" => j => j.Remove("groundSide"),
            "bad colour" => j => j["hills"]![1]!["color"] = "green",
            "unknown style" => j => j["hills"]![0]!["style"] = "volcano",
            "unknown builder" => j => j["props"]!["tree"] = new JsonArray("tree", "baobab"),
            "unmapped kind" => j => j["props"]!.AsObject().Remove("flower"),
            "bad strata colour" => j => j["strata"] = new JsonArray("#12345"),
            "unknown water field" => j => j["water"] = new JsonObject { ["near"] = "#00FFFF", ["far"] = "#0000FF", ["wave"] = 2 },
            "null colour" => j => j["edge"] = null,
            "null layer" => j => j["hills"]![2] = null,
            _ => throw new ArgumentException(fault),
        };
        var ex = LoadBroken(breakIt, out var path);
        // The path is unique to this load, so finding it shows that the message names the file
        // actually read.
        Assert.Contains(path, ex.Message);
        Assert.Contains(place, ex.Message);
    }

    // ---- props -------------------------------------------------------------------------------------

    public static TheoryData<string, string> ThemesAndKinds()
    {
        // One case for each pair of theme and kind, so a failure names both.
        var d = new TheoryData<string, string>();
        foreach (var f in Directory.GetFiles(ThemeFolder, "*.json").Order())
            foreach (var kind in ThemeData.GenericPropKinds) d.Add(Path.GetFileNameWithoutExtension(f), kind);
        return d;
    }

    [Theory]
    [MemberData(nameof(ThemesAndKinds))]
    public void Every_generic_prop_kind_builds_a_sound_prop_standing_on_the_ground_in_every_theme(string themeName, string kind)
    {
        var theme = Theme(themeName);
        // A theme may map a kind to several builders, and each is checked because a track can end
        // up with any of them.
        var builders = Props.BuildersFor(kind, theme);
        Assert.NotEmpty(builders);
        // Away from the origin on all three axes, so a builder that ignored its position would
        // fail the reach check: a prop built at zero lies 40 m off.
        var at = new Vector3(40, 3, -6);
        foreach (var builder in builders)
            foreach (uint seed in new uint[] { 1, 77, 4242 })
                foreach (float size in new[] { 0.8f, 1.3f })
                {
                    // A fresh mesh for each build, since the bounds and the triangle count below
                    // must belong to one prop. Three seeds and two sizes make six builds for each
                    // builder, and the fixed seeds make a failure repeatable.
                    var m = new MeshData();
                    Assert.True(Props.Build(m, builder, at, size, theme, new Rng(seed)), $"{themeName}: '{builder}' is not a builder");
                    string what = $"{themeName} {kind} as '{builder}' (seed {seed}, size {size})";
                    Assert.True(m.TriangleCount > 0, $"{what} is empty");
                    // A few hundred triangles a prop keeps a track's scenery in one cheap mesh.
                    Assert.True(m.TriangleCount <= 700, $"{what} has {m.TriangleCount} triangles");
                    Assert.All(m.Positions, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{what} has a corner at {p}"));
                    // Lighting expects unit normals; the 2% margin leaves room for rounding.
                    Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.98f, 1.02f));
                    // Heights are taken relative to the ground at Y = 3, so the lowest corner may
                    // lie between 2.4 and 3.12 and the highest between 3.04 and 16. A prop may
                    // sink a little into the ground but must not float.
                    float low = m.Positions.Min(p => p.Y) - at.Y, high = m.Positions.Max(p => p.Y) - at.Y;
                    Assert.True(low is > -0.6f and < 0.12f, $"{what} does not stand on the ground: its lowest point is {low:0.00} m from it");
                    Assert.True(high is > 0.04f and < 13f, $"{what} is {high:0.00} m tall");
                    // The larger of the X and Z offsets, which bounds the prop by a square, not a
                    // circle. A corner at (44, 3, -9) is 4 along X and 3 along Z from the prop, so
                    // it counts as 4.
                    float reach = m.Positions.Max(p => MathF.Max(MathF.Abs(p.X - at.X), MathF.Abs(p.Z - at.Z)));
                    Assert.True(reach < 8f, $"{what} reaches {reach:0.0} m from where it stands");
                }
    }

    [Fact]
    public void A_track_may_name_a_builder_outright_and_an_unknown_kind_builds_nothing()
    {
        var meadow = Theme("meadow");
        // A name that is itself a builder comes back as the only choice.
        Assert.Equal(["palm"], Props.BuildersFor("palm", meadow));
        var m = new MeshData();
        Assert.False(Props.Add(m, "baobab", Vector3.Zero, 1, meadow, new Rng(1)));
        // Besides returning false, the failed call must leave the mesh as it was.
        Assert.Equal(0, m.TriangleCount);
    }

    // ---- background layers -------------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(Styles))]
    public void Every_background_style_builds_behind_the_track_within_a_budget(string style)
    {
        var layer = new HillLayer { Style = style, Z = -90, Height = 20, Spacing = 40, Color = "#808080", Color2 = "#606060", Accent = "#FFD070" };
        var m = new MeshData();
        // The span runs from -150 to 450, the 600 m that the budget below is measured over.
        Backdrop.Build(m, layer, 0, new Backdrop.Span(-150, 450, -3, -0.5f), new ThemeData(), new Rng(9));
        Assert.True(m.TriangleCount > 0, $"'{style}' built nothing");
        // 600 m of one layer: the longest tracks stay within a few tens of thousands of triangles for their whole background.
        Assert.True(m.TriangleCount < 12000, $"'{style}' has {m.TriangleCount} triangles over 600 m");
        // The layer's depth is -90, so its shapes may come up to 50 m nearer to the track and no
        // further.
        Assert.All(m.Positions, p => Assert.True(p.Z < -40 && float.IsFinite(p.Y), $"'{style}' has a corner at {p}, in front of its layer's depth"));
    }

    public static TheoryData<string> Styles()
    {
        // Taken from the list in Backdrop, so a style added there is tested without a change here.
        var d = new TheoryData<string>();
        foreach (var s in Backdrop.Styles) d.Add(s);
        return d;
    }

    // ---- a track built with its theme --------------------------------------------------------------

    /// <summary>A content folder of its own with one track file and the given themes, and a runtime that builds it.</summary>
    private sealed class TrackFixture : IDisposable
    {
        public readonly string Root = Path.Combine(Path.GetTempPath(), $"ridgeflip-track-{Guid.NewGuid():N}");
        public readonly Runtime Rt;
        public readonly Track Track;

        /// <summary>
        /// Writes the content folder first, then sets up the log, the component types and the
        /// game's statics, and builds the track last. When it returns, the track has been built or
        /// refused, and Log.Errors holds only what was logged since the reset.
        /// </summary>
        public TrackFixture(string trackJson, params string[] themes)
        {
            Directory.CreateDirectory(Path.Combine(Root, "tracks"));
            Directory.CreateDirectory(Path.Combine(Root, "themes"));
            File.WriteAllText(Path.Combine(Root, "tracks", "t.json"), trackJson);
            // A theme without a shipped file is passed over. The track then fails to find it and
            // logs that, which the tests read as the result.
            foreach (var name in themes)
                if (File.Exists(Path.Combine(ThemeFolder, name + ".json"))) File.Copy(Path.Combine(ThemeFolder, name + ".json"), Path.Combine(Root, "themes", name + ".json"));
            Log.Reset();
            Log.Quiet = true;
            ContentTypes.Register(typeof(RidgeflipGame).Assembly);
            GameState.ResetStatics();
            var content = new ContentLibrary(Root);
            GameState.Content = content;
            Rt = new Runtime(content, ProgressStore.InMemory(), new FakeDevice());
            PhysicsWorld.Install(Rt);
            // AddComponent comes before the track's name and camera are assigned, so both must be
            // set before this scope closes. No frame is run: tests look at the track straight
            // after the constructor.
            using (Rt.BeginBuild())
            {
                var cam = new SceneObject("Camera");
                cam.Transform.Position = new Vector3(0, 4, 12);
                var camera = cam.AddComponent<Camera>();
                var o = new SceneObject("Level");
                Track = o.AddComponent<Track>();
                Track.track = "t";
                Track.sceneCamera = camera;
            }
        }

        public string TrackPath => Path.Combine(Root, "tracks", "t.json");

        public IEnumerable<MeshRenderer> Renderers => Rt.AllComponents.OfType<MeshRenderer>();

        /// <summary>The named mesh of the track, its pieces put back together.</summary>
        public MeshData Mesh(string name)
        {
            // Without a renderer of that name the result is an empty mesh, not an error, and the
            // refusal test counts on that for its zero triangles.
            var all = new MeshData();
            foreach (var r in Renderers.Where(r => r.Owner.Name == name)) Props.Append(all, r.Mesh!, Matrix4x4.Identity);
            return all;
        }

        /// <summary>
        /// The runtime goes before the content it was built on, and the folder last.
        /// </summary>
        public void Dispose()
        {
            Rt.Dispose();
            GameState.Content = null;
            Directory.Delete(Root, recursive: true);
        }
    }

    /// <summary>
    /// Tests swap a theme name in for THEME, and the bad-content rows replace exact pieces of the
    /// props text. Replace leaves a string unchanged when it finds no match, so a new spacing or
    /// number in these props would quietly turn a bad track into a good one.
    /// </summary>
    private const string Pit = """
        { "theme": "THEME", "start": [-20, 0], "width": 5,
          "pieces": [["flat", 40], ["slope", 12, 2], ["kicker", 6, 1.2], ["gap", 6, -1.2, 3], ["flat", 30], ["hill", 20, 2], ["flat", 40]],
          "props": [["tree", -15, 140, 9, -6.5], ["rock", 0, 140, 13, -4], ["flower", 0, 140, 4, -3.2], ["fence", 0, 60, 10, -3], ["bush", 0, 140, 7, -3.5], ["pine", 0, 140, 15, -14]] }
        """;

    public static TheoryData<string, string, string[]> BadTrackContent() => new()
    {
        // What the track file says, what the message must name, the themes there are.
        { Pit.Replace("THEME", "lagoon"), "theme: unknown theme 'lagoon'", ["meadow"] },
        { Pit.Replace("THEME", "meadow").Replace("[\"rock\", 0", "[\"cactus\", 0"), "props[1][0]: unknown prop kind 'cactus'", ["meadow"] },
        { Pit.Replace("THEME", "meadow").Replace("[\"flower\", 0, 140, 4, -3.2]", "[\"flower\", 0, \"far\", 4, -3.2]"), "props[2][2]: to: expected a number", ["meadow"] },
    };

    [Theory]
    [MemberData(nameof(BadTrackContent))]
    public void Bad_content_in_a_track_is_reported_with_the_file_and_the_place_and_the_level_refused(string trackJson, string message, string[] themes)
    {
        // The reason is static, so one left over from another test could satisfy the check below.
        // It is cleared again at the end for the tests that follow.
        LevelRefusal.Reason = null;
        using var f = new TrackFixture(trackJson, themes);
        // The fixture has no menu scene to go back to; that error is the fixture's, not the track's.
        var error = Assert.Single(Log.Errors, e => e.StartsWith("Track 't'", StringComparison.Ordinal));
        Assert.Contains("tracks/t.json: ", error);
        Assert.Contains(message, error);
        Assert.Contains(message, LevelRefusal.Reason);
        // Nothing is built from a file that failed: the level goes back to the menu on placeholder ground.
        Assert.Null(f.Track.File);
        // The track does contain props, so zero triangles shows that the build stopped instead of
        // leaving out the bad entry alone.
        Assert.Equal(0, f.Mesh("Props").TriangleCount);
        // Two points are the whole line of the placeholder ground.
        Assert.Equal(2, f.Track.Line.Count);
        LevelRefusal.Reason = null;
    }

    /// <summary>The pit track six times over, nearly a kilometre, with props all along.</summary>
    private static string Long(string theme)
    {
        // The lengths in one repeat add up to 146, so six give 876. From the start at -20 the
        // track ends near 856, just past the last view checked, at 850. The closing slope of -2
        // undoes the opening one of 2, so the repeats do not climb.
        var pieces = string.Join(", ", Enumerable.Repeat("""["flat", 40], ["slope", 12, 2], ["kicker", 6, 1.2], ["gap", 6, -1.2, 3], ["flat", 30], ["hill", 20, 2], ["flat", 20], ["slope", 12, -2]""", 6));
        // With two dollar signs only double braces insert a value, so the single braces of the
        // JSON stand as they are.
        return $$"""
            { "theme": "{{theme}}", "start": [-20, 0], "width": 5, "pieces": [{{pieces}}],
              "props": [["tree", -15, 900, 13, -6.5], ["tree", -15, 900, 17, -14], ["pine", -15, 900, 23, -10], ["rock", 0, 900, 13, -4],
                        ["bush", 0, 900, 7, -3.5], ["fence", 0, 900, 11, -3], ["flower", 0, 900, 4, -3.2]] }
            """;
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void A_track_in_each_theme_keeps_its_land_below_the_strip_and_a_frame_cheap_however_long_it_is(string theme)
    {
        using var f = new TrackFixture(Long(theme), theme);
        Assert.Empty(Log.Errors);
        var t = f.Track;
        // Right behind the strip the land must not rise above the ground line, or it would hide the track's edge.
        var land = f.Mesh("Land");
        // Points beyond either end of the line are left out, as there is no strip there to hide.
        // The 1e-3 allows for rounding where land and ground meet at the same height.
        foreach (var p in land.Positions.Where(p => p.Z > -8 && p.X > t.Line[0].X && p.X < t.Line[^1].X))
            Assert.True(p.Y <= t.GroundHeightAt(p.X) + 1e-3f, $"{theme}: the land at {p} rises above the ground at {t.GroundHeightAt(p.X):0.00}");
        float lowest = t.Line.Min(p => p.Y);
        // A theme need not have water, so these checks apply only where a mesh of that name was
        // built.
        if (f.Renderers.FirstOrDefault(r => r.Owner.Name == "Water") is { } water)
        {
            Assert.All(water.Mesh!.Positions, p => Assert.True(p.Y < lowest, $"{theme}: water at {p.Y:0.00} over ground as low as {lowest:0.00}"));
            Assert.True(water.Color.A < 255, "water is drawn after the ground it lies over");
        }
        // Wherever the bike is, the scene's camera sees a few pieces of the track: a frame's draw calls and
        // triangles stay those of a short track.
        var scenery = f.Renderers.Where(r => r.Owner.Name != "Sky").ToList();
        // Near the start, the middle and the end, so a stretch that was not split into pieces
        // shows up wherever it lies.
        foreach (float x in new[] { 30f, 450f, 850f })
        {
            // Height, distance and direction follow the fixture's camera, which stands at (0, 4,
            // 12), so only X changes from one view to the next.
            var view = ViewVolume.Perspective(new Vector3(x, 4, 12), -Vector3.UnitZ, Vector3.UnitY, 47, 16f / 9, 0.1f, 600);
            // A mesh counts as seen when its bounding box touches the view, and then with all its
            // triangles, as it would be drawn. A long track kept in one mesh would therefore count
            // in full from every position, and splitting it is what keeps these sums low.
            var seen = scenery.Where(r => view.Intersects(r.Mesh!.Bounds.Min, r.Mesh.Bounds.Max)).ToList();
            int triangles = seen.Sum(r => r.Mesh!.TriangleCount);
            Assert.True(seen.Count <= 24, $"{theme} at x = {x}: {seen.Count} meshes in view");
            Assert.True(triangles < 40_000, $"{theme} at x = {x}: {triangles} triangles in view");
            // Guards the two limits above, which an empty view would also meet.
            Assert.Contains(seen, r => r.Owner.Name == "Ground");
        }
    }

    public static TheoryData<string> TrackFiles()
    {
        // These names keep their extension, unlike those from Themes, because the test below opens
        // the files by them.
        var d = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(RidgeflipGame.DefaultContentRoot, "tracks"), "*.json").Order()) d.Add(Path.GetFileName(f));
        return d;
    }

    [Theory]
    [MemberData(nameof(TrackFiles))]
    public void Every_track_file_names_a_theme_there_is_and_props_its_theme_builds(string file)
    {
        var text = File.ReadAllText(Path.Combine(RidgeflipGame.DefaultContentRoot, "tracks", file));
        // The file is loaded once just to learn its theme. The fixture then builds the same text
        // as its own track, with only that theme beside it, so a wrong theme or prop kind ends up
        // in Log.Errors.
        using var f = new TrackFixture(text, TrackFile.Load(Path.Combine(RidgeflipGame.DefaultContentRoot, "tracks", file)).Theme);
        Assert.True(Log.Errors.Count == 0, $"{file}: {string.Join("; ", Log.Errors)}");
    }

    [Fact]
    public void A_night_sky_hangs_its_stars_and_moon_from_the_camera_unlit()
    {
        using var f = new TrackFixture(Pit.Replace("THEME", "city"), "city");
        var sky = f.Renderers.Single(r => r.Owner.Name == "Sky");
        // As a child of the camera the sky moves along with it, so riding on never brings the
        // stars closer.
        Assert.Same(f.Track.sceneCamera!.Transform, sky.Transform.Parent);
        var m = sky.Mesh!;
        // A flat star takes at least two triangles. The moon comes on top, hence a lower bound and
        // not an exact count.
        Assert.True(m.TriangleCount >= 2 * f.Track.Theme.Sky!.Stars);
        // Full glow at each corner keeps the track's light from dimming the sky.
        Assert.All(Enumerable.Range(0, m.Positions.Count), i => Assert.Equal(1f, m.GlowAt(i)));
        // Beyond everything the track builds, within the camera's reach.
        Assert.All(m.Positions, p => Assert.InRange(p.Z, 300f, f.Track.sceneCamera.Far));
    }

    // ---- legibility ----------------------------------------------------------------------------------

    // Relative luminance of a colour, as screen contrast is usually judged.
    private static double Luminance(string hex)
    {
        var c = Rgba.Parse(hex);
        // Turns a channel byte into linear light: a straight line near black, a power curve above
        // it. The value 128 is 0.502 of the range but only about 0.216 of the light, so averaging
        // raw bytes would misjudge dark colours.
        static double Lin(byte v) { double x = v / 255.0; return x <= 0.03928 ? x / 12.92 : Math.Pow((x + 0.055) / 1.055, 2.4); }
        // The weights add up to 1, so white gives 1 and black 0, with green counting most.
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    private static double Contrast(string a, string b)
    {
        double la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so the order of the arguments does not matter. The 0.05
        // keeps black from dividing by zero and bounds the result: 1 for equal colours, 1.05 /
        // 0.05 = 21 for white on black.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void The_riding_surface_and_the_bike_stand_out_on_every_theme(string name)
    {
        var t = Theme(name);
        // The bikes' own paint is the same on every track; what varies is the light on it. Below this a dark
        // frame sinks into a night backdrop.
        double light = Luminance(t.Ambient) + t.SunIntensity * Luminance(t.Sun);
        // Ambient light counts in full and the sun by its intensity, so a dim ambient colour can
        // pass with a strong sun. A sun of #808080 at intensity 2 adds about 0.43.
        Assert.True(light >= 0.5, $"{name}: the light on the bike is {light:0.00}, too dim to tell the bike from the backdrop");
        // The lip of the riding surface is drawn in the edge colour: it must read against the surface itself,
        // or glow, so the line the wheels follow shows against whatever lies behind it.
        double edge = Contrast(t.Edge, t.GroundTop);
        // Either condition is enough. On a surface of luminance 0.216 the edge needs at least
        // about 0.296 (0.346 / 0.266 = 1.3) or at most about 0.155. A colour between those passes
        // only with a glow of 0.5 or more.
        Assert.True(edge >= 1.3 || t.EdgeGlow >= 0.5, $"{name}: the edge line is {edge:0.00}:1 against the surface and does not glow");
    }
}
