/*
 * Exercises the rotation maths in MathX and the parenting, world pose and sibling order of
 * Transform. The test runner makes a new instance of the class for each case, so every case starts
 * with its own World and disposes it afterwards. Scene objects are created only after that World
 * exists, and the reparenting test reads the roots from it.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Tests.Core;

public class TransformTests : IDisposable
{
    private readonly World w = new();
    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(0, 0, 330)]   // nose down reads just below 360
    [InlineData(20, 40, 60)]
    [InlineData(300, 10, 200)]
    [InlineData(0, 180, 0)]
    public void Euler_angles_round_trip_within_0_to_360(float x, float y, float z)
    {
        // Compares turns, not angles, since different triples can describe the same turn. The
        // absolute dot product accepts q and -q, which rotate alike.
        var e = MathX.ToEuler(MathX.FromEuler(x, y, z));
        var back = MathX.FromEuler(e);
        var q = MathX.FromEuler(x, y, z);
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{x},{y},{z} came back as {e}");
        // The upper bound keeps out 360 itself: a full turn has to read as 0.
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // z 90 turns +x to +y; then x 90 turns +y to +z; then y 90 turns +z to +x.
        var v = MathX.Rotate(MathX.FromEuler(90, 90, 90), Vector3.UnitX);
        Assert.True(Vector3.Distance(v, Vector3.UnitX) < 1e-5f, v.ToString());
        // Without the y turn, +x goes to +y and then +z. Were x applied first, it would leave +x
        // alone and the result would be +y.
        var u = MathX.Rotate(MathX.FromEuler(90, 0, 90), Vector3.UnitX);
        Assert.True(Vector3.Distance(u, Vector3.UnitZ) < 1e-5f, u.ToString());
    }

    [Fact]
    public void World_pose_follows_the_parent_and_reparenting_keeps_it()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Scale, turn, then shift: (1, 0, 0) doubles to (2, 0, 0), turns to (0, 2, 0) and lands at
        // (10, 2, 0).
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.True(Vector3.Distance(child.Transform.Position, new Vector3(10, 2, 0)) < 1e-5f);
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 3);

        // With the flag left out the world pose stays, so the child's own scale must take over the
        // parent's 2.
        child.Transform.SetParent(null);
        Assert.True(Vector3.Distance(child.Transform.Position, new Vector3(10, 2, 0)) < 1e-5f);
        Assert.Equal(2f, child.Transform.LocalScale.X, 4);
        Assert.Contains(child, w.Rt.Roots);
        Assert.True(Vector3.Distance(parent.Transform.InverseTransformPoint(new Vector3(10, 2, 0)), new Vector3(1, 0, 0)) < 1e-5f);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // The refused call must also leave the tree as it was, with b still under a.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Same(b.Transform, a.Transform.Find("b"));
    }

    [Theory]
    [InlineData(3, 0, "d a b c")]   // to the front
    [InlineData(0, 3, "b c d a")]   // to the back
    [InlineData(1, 2, "a c b d")]
    [InlineData(0, 9, "b c d a")]   // past the end: the last place
    [InlineData(2, -4, "c a b d")]  // before the start: the first
    public void A_child_moves_to_a_sibling_index_and_the_others_keep_their_order(int from, int to, string order)
    {
        var parent = new SceneObject("p");
        var kids = "abcd".Select(c => new SceneObject(c.ToString())).ToList();
        foreach (var k in kids) k.Transform.SetParent(parent.Transform);
        kids[from].Transform.SetSiblingIndex(to);
        Assert.Equal(order, string.Join(" ", parent.Transform.Children.Select(t => t.Owner.Name)));
        // The index read back is the clamped one: asking for 9 gives 3, asking for -4 gives 0.
        Assert.Equal(order.Split(' ').ToList().IndexOf(kids[from].Name), kids[from].Transform.SiblingIndex);
    }
}
