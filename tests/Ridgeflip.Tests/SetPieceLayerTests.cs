using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;

namespace Ridgeflip.Tests;

public class SetPieceLayerTests
{
    [Fact]
    public void A_tracks_set_pieces_stand_on_its_ground_in_every_mode_that_rides_it()
    {
        foreach (var (mode, level) in new[] { (1, 1), (2, 1) })
        {
            using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", $"{mode}:{level}", "--run-for", "30"]));
            g.RunUntil(() => g.Scene == 3 && LevelManager.inst != null && Car_Controller.instance != null, 15, "scene 3");
            var pieces = SceneObject.Find("SetPieces");
            Assert.NotNull(pieces);
            var hold = g.Rt.FindFirst<CarStopOnFinnish>();
            Assert.NotNull(hold);
            Assert.Equal(Track.GroundAt(hold!.Transform.Position.X) + 2.5f, hold.Transform.Position.Y, 0.1f);
        }
    }
}
