/*
 * Checks how scene and template JSON becomes live objects, and how problems in it are reported.
 * Each test writes its files into a temporary folder through Lib, then either loads them into a
 * runtime or only validates them. Loading creates what it can and returns a list of issues, each
 * with a file, a place and a message; loading through the runtime's scene list puts them in the
 * error log instead. The component types at the top exist to be named in that JSON, which works
 * because the constructor registers this assembly first. The log is process-wide, so it is reset
 * before and after each test.
 */
using System.Numerics;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Engine.Tests.Content;

/// <summary>
/// Holds one field of each kind the binding test fills: plain values, an enum, references to an
/// object, a component and a transform, a template, a list and an array of a plain class. A new
/// kind of bindable field can be covered by adding it here and to that scene.
/// </summary>
public class Gauge : Component
{
    public int Count;
    public float Level = 1f;
    public string Label = "";
    public Vector3 Offset;
    public Mode Kind;
    public SceneObject? Target;
    public Gauge? Partner;
    public Transform? Anchor;
    public SceneObject? Prefab;
    public List<int> Steps = new();
    public Step[] Plan = [];
    /// <summary>
    /// Private, yet the content file can set it because of the attribute; Hidden lets the test read
    /// the result.
    /// </summary>
    [ContentField] private int hidden = 0;
    public int Hidden => hidden;
    public enum Mode { Off, On }
}

/// <summary>
/// A plain class, not a Component: it is valid as an element of Plan, but naming it as a
/// component's type must be reported as an error.
/// </summary>
public class Step
{
    public string Name = "";
    public float At;
}

/// <summary>Places an object "along" at x = its number plus the Count of the file's first Gauge, so a test sees that it runs once fields are read.</summary>
public sealed class RulerPlacer(string root) : IObjectPlacer
{
    public string Root { get; } = root;

    public void Place(IReadOnlyList<SceneObject> roots, IReadOnlyList<PlacementRequest> requests, Action<string, string> issue)
    {
        // Only root objects are searched, in file order, and the offset is 0 when none has a
        // Gauge.
        int offset = roots.Select(r => r.GetComponent<Gauge>()).FirstOrDefault(g => g != null)?.Count ?? 0;
        foreach (var r in requests)
            if (r.Value.ValueKind == System.Text.Json.JsonValueKind.Number) r.Object.Transform.Position = new Vector3(r.Value.GetSingle() + offset, 0, 0);
            else issue(r.Place, "expected a number");
    }
}

/// <summary>Keeps the position its object had when it woke.</summary>
public class WakeProbe : Component
{
    /// <summary>
    /// NaN equals no position, so a probe that never woke cannot pass for one that woke at the
    /// right place.
    /// </summary>
    public Vector3 AtAwake = new(float.NaN);
    protected internal override void Awake() => AtAwake = Transform.Position;
}

public sealed class ContentLibraryTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("rf-content-").FullName;
    private readonly Runtime rt;

    public ContentLibraryTests()
    {
        Log.Reset();
        Log.Quiet = true;
        // Both folders exist before any test writes, since File.WriteAllText does not create
        // missing directories.
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        // JSON names types by their short names, such as "Gauge"; registering the assembly is what
        // makes the ones declared here known.
        ContentTypes.Register(typeof(ContentLibraryTests).Assembly);
        rt = new Runtime();
    }

    public void Dispose()
    {
        // The runtime goes first, so anything logged while it shuts down is cleared by the reset
        // and does not reach the next test.
        rt.Dispose();
        Log.Reset();
        Directory.Delete(dir, true);
    }

    private ContentLibrary Lib(int scene, string sceneJson, params (string Name, string Json)[] templates)
    {
        // Scene numbers are padded to two digits, so 0 is written as 00.json.
        File.WriteAllText(Path.Combine(dir, "scenes", $"{scene:00}.json"), sceneJson);
        foreach (var (n, j) in templates) File.WriteAllText(Path.Combine(dir, "templates", n + ".json"), j);
        return new ContentLibrary(dir);
    }

    [Fact]
    public void A_scene_binds_values_references_templates_and_overrides_by_name()
    {
        var lib = Lib(0, """
        { "objects": [
          { "name": "Root", "tag": "Player", "layer": "Motorcycle", "position": [1, 2, 0], "rotation": [0, 0, 30],
            "components": [ { "type": "Gauge", "Count": 3, "Level": 0.5, "Label": "hi", "Offset": [1, 2, 3], "Kind": "On",
                              "Target": { "ref": "Root/Child" }, "Partner": { "ref": "Other" }, "Anchor": { "ref": "Root/Child" },
                              "Prefab": { "template": "Thing" }, "Steps": [1, 2], "Plan": [ { "Name": "a", "At": 1.5 } ], "hidden": 7 } ],
            "children": [ { "name": "Child", "active": false } ] },
          { "name": "Other", "components": [ { "type": "Gauge" } ] },
          { "template": "Thing", "name": "Placed", "set": { "Inner:Gauge.Count": 9 } }
        ] }
        """, ("Thing", """{ "name": "Thing", "children": [ { "name": "Inner", "components": [ { "type": "Gauge", "Count": 1 } ] } ] }"""));
        List<ContentIssue> issues;
        // The build scope closes before the checks begin, so they see the scene as it stands once
        // building is over.
        using (rt.BeginBuild()) issues = lib.LoadScene(0, rt);
        Assert.Empty(issues);
        var root = SceneObject.Find("Root")!;
        var g = root.GetComponent<Gauge>()!;
        Assert.Equal((3, 0.5f, "hi", Gauge.Mode.On, 7), (g.Count, g.Level, g.Label, g.Kind, g.Hidden));
        Assert.Equal(new Vector3(1, 2, 3), g.Offset);
        Assert.Equal("Player", root.Tag);
        Assert.Equal("Motorcycle", Layers.LayerToName(root.Layer));
        Assert.Equal(30f, root.Transform.EulerAngles.Z, 3);
        Assert.Same(root.Transform.Find("Child")!.Owner, g.Target);
        Assert.Same(g.Target!.Transform, g.Anchor);
        Assert.False(g.Target.ActiveSelf);
        // Root refers to Other, which comes later in the file, so references can only be resolved
        // after the objects exist.
        Assert.Same(SceneObject.Find("Other")!.GetComponent<Gauge>(), g.Partner);
        Assert.True(g.Prefab!.IsTemplate);
        Assert.Equal([1, 2], g.Steps);
        Assert.Equal(("a", 1.5f), (g.Plan[0].Name, g.Plan[0].At));
        // The override key reads as a path inside the template, a component type and a field:
        // "Inner:Gauge.Count" turns the template's 1 into 9 on the placed copy.
        Assert.Equal(9, SceneObject.Find("Placed/Inner")!.GetComponent<Gauge>()!.Count);
        Assert.Equal(1, g.Prefab.Transform.Find("Inner")!.Owner.GetComponent<Gauge>()!.Count); // the template itself is untouched
    }

    [Theory]
    [InlineData("""{ "type": "Gauge", "Cuont": 3 }""", "unknown field 'Cuont' on Gauge")]
    [InlineData("""{ "type": "Gague" }""", "unknown type 'Gague'")]
    [InlineData("""{ "type": "Gauge", "Target": { "ref": "Root/Nope" } }""", "reference 'Root/Nope' does not name an object")]
    [InlineData("""{ "type": "Gauge", "Kind": "Maybe" }""", "'Maybe' is not one of Off, On")]
    [InlineData("""{ "type": "Gauge", "Count": "three" }""", "bad value \"three\" for a Int32")]
    [InlineData("""{ "type": "Gauge", "Prefab": { "template": "Missing" } }""", "template 'Missing' does not exist")]
    [InlineData("""{ "type": "Step" }""", "'Step' is not a component")]
    public void The_validator_names_the_file_the_place_and_the_problem(string component, string expected)
    {
        // With two dollar signs, single braces are literal JSON and only the doubled ones insert
        // the component text.
        var lib = Lib(0, $$"""{ "objects": [ { "name": "Root", "components": [ {{component}} ] } ] }""");
        var issues = lib.Validate(0);
        // Exactly one issue may contain the expected text; issues with other wording would not
        // fail this line.
        var issue = Assert.Single(issues, i => i.Message.Contains(expected));
        Assert.EndsWith("scenes/00.json", issue.File);
        // Only the start of the place is compared, which leaves room for a field name after the
        // component.
        Assert.StartsWith("objects[0]/Root/components[0]", issue.Place);
    }

    [Fact]
    public void The_validator_reports_missing_scenes_and_broken_json_and_runs_nothing()
    {
        var lib = Lib(0, """{ "objects": [ { "name": "Root", "components": [ { "type": "Gauge" } ] } ] }""");
        File.WriteAllText(Path.Combine(dir, "scenes", "02.json"), "{ \"objects\": [ ");
        // The argument is the last scene number, not a single scene: validating up to 2 covers 00,
        // which is sound, 01, which was never written, and 02, which is cut short.
        var issues = lib.Validate(2);
        Assert.Contains(issues, i => i.File.EndsWith("scenes/01.json") && i.Message.Contains("missing"));
        Assert.Contains(issues, i => i.File.EndsWith("scenes/02.json") && i.Message.Contains("not valid JSON"));
        Assert.DoesNotContain(issues, i => i.File.EndsWith("scenes/00.json"));
    }

    [Fact]
    public void Objects_given_along_are_placed_once_the_file_is_read_and_before_anything_wakes()
    {
        var lib = Lib(0, """
        { "objects": [
          { "name": "Post", "along": 2, "components": [ { "type": "WakeProbe" } ] },
          { "name": "Ruler", "components": [ { "type": "Gauge", "Count": 10 } ] },
          { "name": "Bad", "along": "far" }
        ] }
        """);
        // The test never assigns a placer, so the library must have found RulerPlacer by itself.
        Assert.IsType<RulerPlacer>(lib.Placer);
        List<ContentIssue> issues;
        using (rt.BeginBuild()) issues = lib.LoadScene(0, rt);
        // The placer read a field of an object later in the file, and the probe woke with the placed position.
        var post = SceneObject.Find("Post")!;
        // Post asks for 2 and the Gauge on Ruler adds 10, giving 12. Had the placer run before
        // Ruler's fields were read, the Count would still be 0 and x would be 2.
        Assert.Equal(new Vector3(12, 0, 0), post.Transform.Position);
        Assert.Equal(new Vector3(12, 0, 0), post.GetComponent<WakeProbe>()!.AtAwake);
        var issue = Assert.Single(issues);
        Assert.Equal(("objects[2]/Bad/along", "expected a number"), (issue.Place, issue.Message));
    }

    [Fact]
    public void Along_with_nothing_to_place_it_is_a_content_problem()
    {
        var lib = Lib(0, """{ "objects": [ { "name": "Post", "along": 2 } ] }""");
        // Without a placer, "along" must be reported and the object left at the origin, not
        // dropped from the scene.
        lib.Placer = null;
        List<ContentIssue> issues;
        using (rt.BeginBuild()) issues = lib.LoadScene(0, rt);
        var issue = Assert.Single(issues);
        Assert.Equal("objects[0]/Post/along", issue.Place);
        Assert.Contains("give a \"position\"", issue.Message);
        Assert.Equal(Vector3.Zero, SceneObject.Find("Post")!.Transform.Position);
    }

    [Fact]
    public void A_broken_scene_loads_what_it_can_and_logs_the_rest()
    {
        var lib = Lib(0, """{ "objects": [ { "name": "Ok", "components": [ { "type": "Gauge", "Count": 2 } ] }, { "name": "Bad", "components": [ { "type": "Nope" } ] } ] }""");
        rt.Scenes.Source = lib;
        rt.Scenes.LoadNow(0);
        // One bad component does not stop the load: the sound object keeps its fields, and the
        // object with the unknown type still exists without it.
        Assert.Equal(2, SceneObject.Find("Ok")!.GetComponent<Gauge>()!.Count);
        Assert.NotNull(SceneObject.Find("Bad"));
        Assert.Contains(Log.Errors, e => e.Contains("scenes/00.json") && e.Contains("unknown type 'Nope'"));
    }
}
