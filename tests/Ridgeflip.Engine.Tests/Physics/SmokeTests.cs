/*
 * Drops a ball and checks that it settles on a floor.
 */
using System.Numerics;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Engine.Tests.Physics;

public class SmokeTests
{
    [Fact]
    public void Ball_rests_on_floor()
    {
        using var s = new Sim();
        Sim.Floor();
        var ball = Sim.Ball("ball", new Vector3(0, 3, 0));
        s.Seconds(3);
        // Floor top 0 plus radius 0.5 puts the resting centre near 0.5.
        Assert.InRange(ball.Transform.Position.Y, 0.49f, 0.52f);
    }
}
