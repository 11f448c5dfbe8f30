using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Tests.Core;

public class FrameClockTests
{
    public static TheoryData<double, double, int, int> Paces => new()
    {
        // A second of 60 passes at each speed: half, real time, double, four times.
        { 0.5, 1.0 / 60, 60, 30 },
        { 1, 1.0 / 60, 60, 60 },
        { 2, 1.0 / 60, 60, 120 },
        { 4, 1.0 / 60, 60, 240 },
        // Passes faster than a frame still add up to real time (a window drawing at 144 a second).
        { 1, 1.0 / 144, 144, 60 },
        // Standing still runs nothing, however long the wait.
        { 0, 0.5, 10, 0 },
        // One stall of a second runs at most a few frames: the game slows down instead of leaping ahead.
        { 1, 1.0, 1, PacedFrames.MaxPerPass },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void Paced_frames_keep_to_their_rate_in_whole_frames(double rate, double pass, int passes, int frames)
    {
        var clock = new PacedFrames { Rate = rate };
        int total = 0;
        for (int i = 0; i < passes; i++) total += clock.FramesFor(pass);
        Assert.Equal(frames, total);
    }
}
