using System.Globalization;
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// Builds a slab level's own spawn, finish and checkpoints from the layout in its slab layer, as the second
/// level description the level start substitutes. Built while the scene loads, so the play controller's
/// first look at the level (bike spawn, progress bar) already sees the substituted places.
/// </summary>
public static class SlabCheckpoints
{
    // Heights over the ground the scenes use: a spawn just clear of it, a checkpoint's foot just in it.
    private const float SpawnLift = 0.05f, CheckpointSink = -0.25f;

    /// <summary>The layout of a slab level's track, or null when it has none or its layer cannot be read.</summary>
    public static SlabCheckpointLayout? LayoutOf(string contentRoot, string track)
    {
        string path = SlabLayerFile.PathOf(contentRoot, track);
        if (!File.Exists(path)) return null;
        try
        {
            SlabLayerFile.Load(path, out var layout);
            return layout;
        }
        catch (FormatException) { return null; /* the layer's own build logs the fault when the scenery comes up */ }
    }

    /// <summary>
    /// Builds the "SlabCheckpoints" description for the loaded level from its layout and substitutes it; a level
    /// without a layout keeps the scene's own places.
    /// </summary>
    public static LT_Checkpoints? Build(LevelManager lm, int level)
    {
        if (LT_Checkpoints.inst != null) return LT_Checkpoints.inst;
        if (GameCatalogue.SceneFor(2, level) is not { } scene) return null;
        string track = scene.ToString("00", CultureInfo.InvariantCulture);
        var root = GameState.Content?.Root ?? RidgeflipGame.DefaultContentRoot;
        var layout = LayoutOf(root, track);
        if (layout == null) return null;
        TrackPath path;
        try { path = new TrackPath(TrackFile.Load(Path.Combine(root, "tracks", track + ".json")).GroundLine()); }
        catch (FormatException ex) { Log.Error(ex.Message); return null; }

        var o = new SceneObject("SlabCheckpoints");
        var lt = o.AddComponent<LT_Checkpoints>();
        if (layout.Spawn is { } spawnAt)
        {
            var spawn = new SceneObject("Spawn_LT");
            spawn.Transform.SetParent(o.Transform, worldPositionStays: false);
            spawn.Transform.Position = OnGround(path, spawnAt, SpawnLift);
            lt.bikePositions_LT = spawn.Transform;
        }
        if (lm.completeObject != null)
        {
            // The scene's own finish gate, copied to the layout's finish, so it looks and triggers the same.
            var finish = SceneObject.Instantiate(lm.completeObject.Owner, o.Transform);
            finish.Name = "Finish_LT";
            finish.Transform.Position = OnGround(path, layout.Finish, 0);
            lt.completeObject_LT = finish.Transform;
        }
        var cps = new List<Transform>();
        for (int i = 0; i < layout.CheckpointsAt.Length; i++)
        {
            // Copies of the checkpoints they replace, numbered for the slots they fill (the third onward).
            var original = i + 2 < lm.checkPoints.Length ? lm.checkPoints[i + 2] : null;
            if (original == null) break;
            var cp = SceneObject.Instantiate(original.Owner, o.Transform);
            cp.Name = "CP_LT" + (i + 1);
            cp.Transform.Position = OnGround(path, layout.CheckpointsAt[i], CheckpointSink);
            if (cp.GetComponent<Checkpoint>() is { } c) c.cp = i + 3;
            cps.Add(cp.Transform);
        }
        lt.checkPoints_LT = [.. cps];
        lm.SubstituteLightTrailCheckpoints();
        return lt;
    }

    private static Vector3 OnGround(TrackPath path, float at, float lift)
    {
        var (p, _) = path.At(at);
        return new Vector3(p.X, p.Y + lift, 0);
    }

    /// <summary>
    /// The word comparison under the slab counter: how the lit count stands against the three-star share, in
    /// words. Made once the HUD is up; hidden while a panel covers play.
    /// </summary>
    public static SceneObject? WordCompare(GameManager gm)
    {
        var group = gm.TriggerCounter?.Owner.Transform.Parent;
        if (group == null) return null;
        var label = UiKit.Label(group, "LightTrigger_WordCompare", "", 30, new Vector2(0, 0), new Vector2(400, 40), new Vector2(0, -44), bold: true);
        label.Owner.AddComponent<SlabWordCompare>();
        // The goals panel covers play until the ride starts.
        if (gm.GoalsPanelOpen) label.Owner.SetActive(false);
        return label.Owner;
    }
}

/// <summary>Keeps the word comparison's text on the lit count against the three-star share.</summary>
public class SlabWordCompare : Component
{
    private int shownLit = -1;
    private float shownTotal = -1;

    /// <summary>The words for <paramref name="lit"/> slabs of <paramref name="total"/>.</summary>
    public static string Words(int lit, float total)
    {
        var (three, _, _) = GoalTables.StarNumbers(total, oneRoundsUp: false);
        int more = three - lit;
        return more > 0 ? more + (more == 1 ? " more slab for 3 stars" : " more slabs for 3 stars") : "3 stars lit!";
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var gm = GameManager.instance;
        if (gm == null || GetComponent<Text>() is not { } text) return;
        int lit = gm.CurrentLightTrigger;
        float total = GameManager.TotalLightTrigger;
        if (lit == shownLit && total == shownTotal) return;
        shownLit = lit;
        shownTotal = total;
        text.Content = Words(lit, total);
    }
}
