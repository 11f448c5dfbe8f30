using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

/// <summary>A bike that drops into a pit ends its run there, even when it lands on its wheels at the bottom.</summary>
public class PitTests
{
    /// <summary>Pits of the furnace track near its end, by their middle.</summary>
    public static TheoryData<float> FurnacePits() => new()
    {
        1446.53f,  // first pit of the last short floor
        1462.53f,  // its second pit, where a rider who lands short on the narrow floor drops in
        1583.53f,  // the last jump before the finish
    };

    [Theory]
    [MemberData(nameof(FurnacePits))]
    public void A_bike_landing_upright_on_a_pit_floor_crashes_instead_of_waiting_there(float x)
    {
        using var g = GoalsPanelTests.OpenAt(2, 25);
        g.RunTo(g.Session.Time + 0.5);
        g.Tap(Key.Enter);
        g.RunUntil(() => Car_Controller.isControllable, 10, "the hand-over");
        var gm = GameManager.instance!;
        var old = gm.playerCar;
        // The race's respawn puts a bike 8 m over the point it is given: given one 8 m under, the bike stands on the pit's floor.
        float floor = Track.GroundAt(x);
        gm.playerCar = gm.PlayerBikeInstance_MultiplayerRespawnPosition(new Vector3(x, floor + 0.4f - 8, 0));
        if (old != null) SceneObject.Destroy(old);
        g.RunUntil(() => Car_Controller.crash, 6, $"a crash in the pit at x {x}");
    }
}
