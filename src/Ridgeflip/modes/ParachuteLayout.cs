using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>
/// The jump layout of the jump levels that leave from a ground of their own rather than from their track: a short
/// run-up on a clifftop, the jump start at its edge, the drop, and the valley below with the landing target. The
/// ground is a track file of the track's theme under content/modes/parachute/grounds/, laid far from the track
/// so neither shows in the other's view; the places on it are the <c>layout</c> of the track's parachute layer.
/// </summary>
public static class ParachuteLayout
{
    /// <summary>The folder of the layouts' grounds, under the content root.</summary>
    public static readonly string GroundFolder = System.IO.Path.Combine("modes", "parachute", "grounds");

    /// <summary>How far apart, in x, a layout's ground and its track's must keep: beyond the camera's far plane.</summary>
    public const float Clearance = 800f;

    /// <summary>The drop the jump leaves from: the landing target lies at least this far below the jump start.</summary>
    public const float MinDrop = 15f;

    /// <summary>What the layout a jump level leaves from gets wrong, naming the file and the field.</summary>
    public static IEnumerable<(string File, string Problem)> Problems(string contentRoot, string track, ParachuteLayerFile layer, IReadOnlyList<Vector2> trackLine, int level)
    {
        string file = ParachuteLayerFile.PathOf(contentRoot, track);
        if (layer.Layout is not { } planned)
        {
            yield return (file, $"layout: jump level {level} leaves from a layout of its own but this layer has none");
            yield break;
        }
        string ground = ParachuteLayoutSpec.GroundOf(contentRoot, track);
        if (!File.Exists(ground))
        {
            yield return (ground, $"jump level {level} leaves from this layout ground but there is no such file");
            yield break;
        }
        var issues = TrackCheck.CheckTrack(ground, contentRoot);
        foreach (var i in issues) yield return (ground, i.Place.Length > 0 ? i.Place + ": " + i.Message : i.Message);
        if (issues.Count > 0) yield break;
        List<Vector2> line;
        string? unbuilt = null;
        try { line = TrackFile.Load(ground).GroundLine(); }
        catch (FormatException ex) { line = []; unbuilt = ex.Message; }
        if (unbuilt != null) { yield return (ground, unbuilt); yield break; }
        var path = new TrackPath(line);
        if (planned.Problem(path.Length) is { } problem) { yield return (file, problem); yield break; }
        float gap = MathF.Max(trackLine.Min(p => p.X) - line.Max(p => p.X), line.Min(p => p.X) - trackLine.Max(p => p.X));
        if (gap < Clearance) yield return (ground, $"start: the layout's ground lies {MathF.Max(0, gap):0} m from its track's; keep {Clearance:0} m between them so neither shows in the other's view");
        float drop = path.At(planned.Jump).Point.Y - path.At(planned.Target).Point.Y;
        if (drop < MinDrop) yield return (file, $"layout.target: {planned.Target} lies {drop:0.#} m below the jump start; a dive needs a drop of at least {MinDrop:0} m");
    }

    /// <summary>A layout laid in the scene: its root ("ParachuteNewLevels"), its ground, the spawn, the run-up's checkpoints and the target.</summary>
    public sealed record Laid(SceneObject Root, Track Ground, Transform Spawn, Transform[] Checkpoints, Vector2 Target);

    /// <summary>
    /// Lays the layout of <paramref name="track"/>'s jump level into the scene. Its ground becomes the current
    /// track, as it is what the bike rides. Null (logged) when the layout is missing or unsound.
    /// </summary>
    public static Laid? Build(Track track, Runtime rt)
    {
        if (ParachuteLayer.Read(track) is not { } layer) return null;
        var root = GameState.Content?.Root ?? RidgeflipGame.DefaultContentRoot;
        if (layer.Layout is not { } planned)
        {
            Log.Error($"{ParachuteLayerFile.PathOf(root, track.track)}: layout: this jump level leaves from a layout of its own but the layer has none");
            return null;
        }
        SceneObject layout;
        Track ground;
        using (rt.BeginBuild())
        {
            layout = new SceneObject("ParachuteNewLevels");
            var g = new SceneObject("Ground");
            g.Transform.SetParent(layout.Transform, worldPositionStays: false);
            ground = g.AddComponent<Track>();
            ground.folder = GroundFolder;
            ground.track = track.track;
        }
        var path = new TrackPath(ground.Line);
        // A ground that cannot be built has refused the level already; places off the ground are this layer's fault.
        if (ground.File == null) return null;
        if (planned.Problem(path.Length) is { } problem)
        {
            Log.Error($"{ParachuteLayerFile.PathOf(root, track.track)}: {problem}");
            return null;
        }
        var spawn = new SceneObject("SpawnPoint");
        spawn.Transform.SetParent(layout.Transform, worldPositionStays: false);
        var (sp, _) = path.At(planned.Spawn);
        spawn.Transform.Position = new Vector3(sp.X, sp.Y + 0.05f, 0);
        var checkpoints = new Transform[planned.Checkpoints.Length];
        // Built after the ground has woken, so each flag finds the ground it stands on.
        using (rt.BeginBuild())
        {
            for (int i = 0; i < checkpoints.Length; i++)
            {
                var (cp, _) = path.At(planned.Checkpoints[i]);
                var o = new SceneObject("CP" + (i + 1));
                o.Transform.SetParent(layout.Transform, worldPositionStays: false);
                o.Transform.Position = new Vector3(cp.X, cp.Y - 0.25f, 0);
                o.AddComponent<Checkpoint>().cp = i + 1;
                var box = o.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(0.6f, 8f, 6f);
                box.Center = new Vector3(0, 3f, 0);
                var flag = new SceneObject("Flag");
                flag.Transform.SetParent(o.Transform, worldPositionStays: false);
                flag.AddComponent<Animator>().Enabled = false;
                flag.AddComponent<CheckpointFlag>();
                checkpoints[i] = o.Transform;
            }
        }
        // Off either end of the ground the rider falls into a crash, not on for ever.
        var line = ground.Line;
        float x0 = line.Min(p => p.X), x1 = line.Max(p => p.X), low = line.Min(p => p.Y);
        var fall = new SceneObject("FallZone") { Tag = "KillZone" };
        fall.Transform.SetParent(layout.Transform, worldPositionStays: false);
        fall.Transform.Position = new Vector3((x0 + x1) / 2, low - 14f, 0);
        var zone = fall.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(x1 - x0 + 400f, 6f, 6f);
        var (jumpLayer, target) = ParachuteLayer.Lay(path, planned.Jump, planned.Target);
        jumpLayer.Transform.SetParent(layout.Transform, worldPositionStays: true);
        return new Laid(layout, ground, spawn.Transform, checkpoints, target);
    }
}
