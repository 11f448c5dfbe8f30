using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Core;

namespace Ridgeflip;

/// <summary>
/// Places the objects of a track scene that say <c>"along": [distance, height]</c> (or <c>[distance, height, z]</c>)
/// instead of a position: <c>distance</c> metres along the ground line of the scene's track from its first point,
/// <c>height</c> metres straight above the ground there, at depth <c>z</c> (0 when left out). The scene loader
/// calls it once the file is read and before anything wakes, so the level start, the checkpoints, the camera
/// volumes and a respawn all see the placed positions. The ground is the scene's first <see cref="Track"/>, read
/// from the same file the track builds its ground from.
/// </summary>
public sealed class TrackPlacement(string contentRoot) : IObjectPlacer
{
    /// <summary>How far above or below the ground, and how deep, an object may be placed.</summary>
    public const float MaxHeight = 1000, MaxDepth = 1000;

    /// <summary>The content folder track files are read from.</summary>
    public string ContentRoot { get; } = contentRoot;

    /// <inheritdoc />
    public void Place(IReadOnlyList<SceneObject> roots, IReadOnlyList<PlacementRequest> requests, Action<string, string> issue)
    {
        var track = roots.SelectMany(r => r.GetComponentsInChildren<Track>(includeInactive: true)).FirstOrDefault();
        if (track == null)
        {
            foreach (var r in requests) issue(r.Place, "there is no Track in this scene to place the object along");
            return;
        }
        string file = track.FilePath(ContentRoot);
        TrackPath path;
        try
        {
            if (!track.HasFileName || !File.Exists(file)) throw new FormatException($"there is no track file {track.folder}/{track.track}.json");
            path = TrackPath.Of(TrackFile.Load(file));
        }
        catch (FormatException ex)
        {
            foreach (var r in requests) issue(r.Place, $"cannot place the object along its track: {ex.Message}");
            return;
        }
        foreach (var r in requests)
        {
            if (Read(r.Value, path.Length) is { } bad) { issue(r.Place + bad.Place, bad.Message); continue; }
            var (d, h, z) = Numbers(r.Value);
            Place(r.Object, path, d, h, z);
        }
    }

    /// <summary>Puts <paramref name="o"/> <paramref name="distance"/> along <paramref name="path"/>, <paramref name="height"/> above its ground, at depth <paramref name="z"/>.</summary>
    public static void Place(SceneObject o, TrackPath path, double distance, double height, double z = 0) =>
        o.Transform.Position = path.PlaceAt(distance, height, z);

    /// <summary>The numbers of an "along" value that <see cref="Read"/> passed.</summary>
    private static (double D, double H, double Z) Numbers(JsonElement v) =>
        (v[0].GetDouble(), v[1].GetDouble(), v.GetArrayLength() > 2 ? v[2].GetDouble() : 0);

    /// <summary>What is wrong with an "along" value on a track <paramref name="length"/> metres long (the place within it and the message), or null.</summary>
    public static (string Place, string Message)? Read(JsonElement v, float length)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 2 or > 3)
            return ("", "expected [distance, height] or [distance, height, z] in metres");
        string[] names = ["distance", "height", "z"];
        var n = new double[v.GetArrayLength()];
        for (int i = 0; i < n.Length; i++)
        {
            var e = v[i];
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var x) || !double.IsFinite(x))
                return ($"[{i}]", $"{names[i]}: expected a finite number (got {e.GetRawText()})");
            n[i] = x;
        }
        if (n[0] < 0) return ("[0]", $"distance {Show(n[0])} lies before the track's start");
        if (n[0] > length) return ("[0]", $"distance {Show(n[0])} lies past the track's end ({Show(length)} m)");
        if (Math.Abs(n[1]) > MaxHeight) return ("[1]", $"height {Show(n[1])} is out of range (-{MaxHeight} to {MaxHeight} m)");
        if (n.Length > 2 && Math.Abs(n[2]) > MaxDepth) return ("[2]", $"z {Show(n[2])} is out of range (-{MaxDepth} to {MaxDepth} m)");
        return null;
    }

    private static string Show(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
