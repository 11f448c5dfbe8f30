using System.Numerics;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Tests;

/// <summary>The Classic tracks: each built one is ridden to its completion board by its reference script, and laid out so a revive is fair.</summary>
public class TrackContentTests
{
    // Track scenes 3 to 42; the ones not built yet still show the placeholder.
    private static IEnumerable<int> BuiltTracks() => Enumerable.Range(3, 40).Where(s => !File.ReadAllText(ContentFile("scenes", s, "json")).Contains("\"PlaceholderTrack\""));

    public static TheoryData<int> Tracks()
    {
        var d = new TheoryData<int>();
        foreach (int scene in BuiltTracks()) d.Add(scene);
        return d;
    }

    private static string ContentFile(string folder, int scene, string ext) => Path.Combine(RidgeflipGame.DefaultContentRoot, folder, $"{scene:00}.{ext}");

    private static float GroundY(float x)
    {
        Assert.True(Physics.Raycast(new Vector3(x, 60, 0), -Vector3.UnitY, out var hit, 200), $"no ground under x = {x}");
        return hit.Point.Y;
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_reference_ride_reaches_the_completion_board_with_three_stars(int scene)
    {
        string script = ContentFile("reference", scene, "input");
        Assert.True(File.Exists(script), $"no reference ride for scene {scene}");
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", $"1:{scene - 2}", "--input", script, "--run-for", "400"]));
        g.RunUntil(() => g.Scene == scene && LevelManager.inst != null && Car_Controller.instance != null, 15, $"scene {scene}");

        // The level's layout: checkpoints in riding order between spawn and finish, each on ground that stays
        // level for the 2 units a revive may place the bike ahead of it.
        var lm = LevelManager.inst!;
        Assert.InRange(lm.checkPoints.Length, 3, 5);
        Assert.NotEqual(4, lm.checkPoints.Length);
        Assert.True(lm.starsTime > 0);
        // Tracks 13 to 32 carry the timed levels of the fifth mode; 33 and 34 keep a limit of their own.
        Assert.Equal(scene is >= 13 and <= 34, lm.levelTimer > 0);
        float last = lm.bikePositions!.Position.X;
        foreach (var cp in lm.checkPoints)
        {
            float x = cp.Position.X;
            Assert.True(x > last, $"scene {scene}: checkpoint at x = {x} is not past {last}");
            last = x;
            float y0 = GroundY(x), y2 = GroundY(x + 2f);
            Assert.True(MathF.Abs(y2 - y0) < 0.35f, $"scene {scene}: the ground ahead of the checkpoint at x = {x} is not level ({y0:0.00} to {y2:0.00})");
        }
        Assert.True(lm.completeObject!.Position.X > last, $"scene {scene}: the finish is not past the last checkpoint");

        g.RunUntil(() => GameManager.Outcome is "finished" or "failed", 380, $"the end of the reference ride of scene {scene}");
        Assert.Equal("finished", GameManager.Outcome);
        Assert.Equal(3, GameManager.instance!.star);
        // The star time leaves no room for a ride half as slow again: that one earns two stars at most.
        float slower = GameManager.currentTimer * 1.5f;
        Assert.True(GameManager.TimeStars(slower, lm.starsTime) <= 2, $"scene {scene}: a {slower:0.0} s ride still earns three stars against {lm.starsTime} s");
    }

    [Fact]
    public void Every_track_is_its_own()
    {
        var seen = new Dictionary<string, int>();
        foreach (int scene in BuiltTracks())
        {
            var file = ContentFile("tracks", scene, "json");
            Assert.True(File.Exists(file), $"no track file for scene {scene}");
            var (kinds, args) = TrackFile.Load(file).SplitPieces();
            string shape = string.Join(";", args.Select((a, i) => kinds[i] + ":" + string.Join(",", a)));
            Assert.False(seen.TryGetValue(shape, out var other), $"scenes {other} and {scene} have the same track");
            seen[shape] = scene;
        }
    }
}
