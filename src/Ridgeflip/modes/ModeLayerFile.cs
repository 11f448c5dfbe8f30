using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>The step every mode layer shares when a level starts: find the track's layer file and read it.</summary>
public static class ModeLayerFile
{
    /// <summary>
    /// Reads the layer of <paramref name="track"/> from the path <paramref name="pathOf"/> gives under the content
    /// root. A missing or bad file is logged as an error naming it and gives null, so the level plays on bare
    /// rather than failing to start.
    /// </summary>
    /// <param name="track">The loaded track.</param>
    /// <param name="mode">The mode, as the message names it ("slab").</param>
    /// <param name="layer">The layer, as the message names it ("slab").</param>
    /// <param name="pathOf">The layer's file from the content root and the track's file name.</param>
    /// <param name="load">The layer's reader; it throws <see cref="FormatException"/> naming the file and place.</param>
    public static List<T>? Read<T>(Track track, string mode, string layer, Func<string, string, string> pathOf, Func<string, List<T>> load)
    {
        var root = GameState.Content?.Root ?? RidgeflipGame.DefaultContentRoot;
        string path = pathOf(root, track.track);
        if (!File.Exists(path))
        {
            Log.Error($"{path}: the {mode} mode plays this track but it has no {layer} layer");
            return null;
        }
        try { return load(path); }
        catch (FormatException ex)
        {
            Log.Error(ex.Message);
            return null;
        }
    }
}
