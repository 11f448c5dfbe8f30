namespace Ridgeflip;

/// <summary>
/// The path bar under the level strip: four segments, each filled so that its end sits under one slot.
/// The fractions follow the strip's slot spacing and each segment's length and start (content of the
/// level grid), so the bar reaches exactly the latest open level.
/// </summary>
public static class LevelPathBar
{
    private static readonly float[] Segment1 = [0f, 0.11f, 0.24f, 0.38f, 0.49f, 0.61f, 0.69f, 0.83f, 0.96f];
    private static readonly float[] Segment2 = [0.07f, 0.15f, 0.22f, 0.3f, 0.38f, 0.46f, 0.54f, 0.63f, 0.718f, 0.81f, 0.89f, 0.97f];
    private static readonly float[] Segment3 = [0.068f, 0.2f, 0.285f, 0.36f, 0.47f, 0.57f, 0.64f, 0.73f, 0.83f, 0.926f];
    private static readonly float[] Segment4 = [0.028f, 0.13f, 0.222f, 0.29f, 0.37f, 0.46f, 0.545f, 0.62f, 0.716f];

    /// <summary>The fill of the four segments for the bar ending under slot <paramref name="value"/>; slots outside 0..39 leave the partial segment as the full ones before it say.</summary>
    public static float[] Fills(int value)
    {
        var f = new float[4];
        if (value >= 31) f[0] = f[1] = f[2] = 1f;
        else if (value >= 21) f[0] = f[1] = 1f;
        else f[0] = value >= 9 ? 1f : 0f;
        if (value is >= 0 and <= 8) f[0] = Segment1[value];
        else if (value is >= 9 and <= 20) f[1] = Segment2[value - 9];
        else if (value is >= 21 and <= 30) f[2] = Segment3[value - 21];
        else if (value is >= 31 and <= 39) f[3] = Segment4[value - 31];
        return f;
    }
}
