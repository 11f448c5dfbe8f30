using System.Numerics;

namespace Ridgeflip;

/// <summary>
/// Where each piece of a track lies along its ground line, so that what stands by the track can keep to its
/// piece when the pieces change. Everything by the track is placed by its distance from the track's start; an
/// editor anchors each distance to the piece under it (<see cref="Anchor"/>) before an edit and turns the anchor
/// back into a distance on the edited track after it (<see cref="DistanceOf"/>), so a checkpoint on the landing
/// after a lengthened run-up moves on with its landing.
/// </summary>
public sealed class TrackLayout
{
    private readonly double[] starts;

    private TrackLayout(TrackPath path, double[] starts)
    {
        Path = path;
        this.starts = starts;
    }

    /// <summary>The track's ground line by distance.</summary>
    public TrackPath Path { get; }

    /// <summary>Number of pieces.</summary>
    public int Pieces => starts.Length - 1;

    /// <summary>The distance at which piece <paramref name="piece"/> starts (<see cref="Pieces"/> gives the end of the last).</summary>
    public double StartOf(int piece) => starts[piece];

    /// <summary>The layout of a track file; throws <see cref="FormatException"/> for pieces that do not build.</summary>
    public static TrackLayout Of(TrackFile file)
    {
        var (kinds, args) = file.SplitPieces();
        var start = new Vector2(file.Start[0], file.Start.Length > 1 ? file.Start[1] : 0);
        var path = new TrackPath(TrackShape.Build(start, args, kinds));
        // Each piece ends where the line built up to it ends: a line's last point is never rounded off, so it
        // is the piece's own end point, and the distance under it is where the next piece starts.
        var ends = new double[kinds.Count + 1];
        for (int i = 0; i < kinds.Count; i++)
        {
            var partial = TrackShape.Build(start, args.GetRange(0, i + 1), kinds.GetRange(0, i + 1));
            ends[i + 1] = i == kinds.Count - 1 ? path.Length : Math.Clamp(path.DistanceOf(partial[^1].X), ends[i], path.Length);
        }
        return new TrackLayout(path, ends);
    }

    /// <summary>
    /// The piece under <paramref name="distance"/> and how far into it: the last piece of some length that starts at
    /// or before it. Before the start it is piece -1 (the level ground before the track); past the end, the last piece.
    /// </summary>
    public (int Piece, double Offset) Anchor(double distance)
    {
        if (distance < 0 || Pieces == 0) return (-1, distance);
        int found = -1;
        for (int i = 0; i < Pieces; i++)
            if (starts[i + 1] > starts[i] && starts[i] <= distance) found = i;
        return found < 0 ? (-1, distance) : (found, distance - starts[found]);
    }

    /// <summary>
    /// The distance <paramref name="offset"/> metres into piece <paramref name="piece"/>, held to the piece (a
    /// shortened piece keeps what stood past its new end at that end); the last piece and the ground before the
    /// start run on, as the ground does.
    /// </summary>
    public double DistanceOf(int piece, double offset)
    {
        if (piece < 0) return Math.Min(offset, 0);
        if (piece >= Pieces) return Path.Length + Math.Max(offset, 0);
        double length = starts[piece + 1] - starts[piece];
        return starts[piece] + (piece == Pieces - 1 ? Math.Max(offset, 0) : Math.Clamp(offset, 0, length));
    }

    /// <summary>
    /// Where <paramref name="distance"/> on the track before an edit goes on the track after it: onto the same
    /// piece, <paramref name="pieceAfter"/> telling which number that piece has now (null when it was removed:
    /// the place then goes to the start of the piece that took its place).
    /// </summary>
    public static double Follow(double distance, TrackLayout before, TrackLayout after, Func<int, int?> pieceAfter)
    {
        var (piece, offset) = before.Anchor(distance);
        if (piece < 0) return distance;
        return pieceAfter(piece) is { } moved ? after.DistanceOf(moved, offset) : after.DistanceOf(Math.Min(piece, after.Pieces), 0);
    }
}
