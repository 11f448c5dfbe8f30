/*
 * Checks the path from JSON content to a running simulation. The test writes a cart template and a
 * scene with two copies of it to a temporary folder, loads the scene through ContentLibrary, and
 * looks at the components that come out. It then runs the physics, since only motion shows that
 * each motor, hinge and collider works within its own cart.
 */
using System.Numerics;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Engine.Tests.Physics;

public sealed class ContentBindingTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each gets its own folder, and
    /// Dispose removes it with its contents.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("rf-physics-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Content_configures_bodies_colliders_and_joints_and_copies_of_a_template_join_their_own_parts()
    {
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        // The wheel's joint refers to "Cart", the template's root, although the copies are renamed
        // A and B, so the reference has to be resolved inside each copy. A motor speed of -720
        // degrees per second is two clockwise turns a second, which drives the cart towards +x.
        File.WriteAllText(Path.Combine(dir, "templates", "Cart.json"), """
        { "name": "Cart", "layer": "Motorcycle",
          "components": [
            { "type": "RigidBody", "Mass": 2, "Drag": 0.1, "AngularDrag": 2, "Constraints": 56, "Inertia": 0.5, "MaxAngularVelocity": 88 },
            { "type": "BoxCollider", "Size": [1.2, 0.3, 1], "Material": { "Friction": 0.2, "FrictionCombine": "Maximum" } } ],
          "children": [
            { "name": "Wheel", "position": [0.5, -0.3, 0],
              "components": [
                { "type": "RigidBody", "Mass": 0.5, "MaxAngularVelocity": 88 },
                { "type": "CircleCollider", "Radius": 0.25 },
                { "type": "HingeJoint", "ConnectedBody": { "ref": "Cart" }, "UseMotor": true, "MotorSpeed": -720, "MaxMotorTorque": 30 } ] },
            { "name": "Rider", "position": [0, 0.5, 0],
              "components": [ { "type": "CapsuleCollider", "IsTrigger": true, "Radius": 0.2, "Height": 0.8, "Direction": "Y" } ] } ] }
        """);
        File.WriteAllText(Path.Combine(dir, "scenes", "00.json"), """
        { "objects": [
          { "name": "Ground", "components": [ { "type": "EdgeCollider", "Points": [[-50, 0], [50, 0]] } ] },
          { "name": "Hill", "position": [30, 0, 0], "components": [ { "type": "PolygonCollider", "Points": [[-2, 0], [2, 0], [0, 1]] } ] },
          { "template": "Cart", "name": "A", "position": [0, 0.6, 0] },
          { "template": "Cart", "name": "B", "position": [-20, 0.6, 0] }
        ] }
        """);
        var lib = new ContentLibrary(dir);
        using var s = new Sim();
        List<ContentIssue> issues;
        // The build scope closes before the first step, so the whole scene is in place when the
        // simulation starts.
        using (s.Rt.BeginBuild()) issues = lib.LoadScene(0, s.Rt);
        Assert.Empty(issues);

        var a = SceneObject.Find("A")!.GetComponent<RigidBody>()!;
        var b = SceneObject.Find("B")!.GetComponent<RigidBody>()!;
        var hingeB = SceneObject.Find("B/Wheel")!.GetComponent<HingeJoint>()!;
        // The second copy is the telling one: a reference bound to the first cart would still look
        // right on A.
        Assert.Same(b, hingeB.ConnectedBody);
        Assert.Equal((2f, 0.5f, 56), (a.Mass, a.Inertia, a.Constraints));
        Assert.Equal(CombineRule.Maximum, a.GetComponent<BoxCollider>()!.Material!.FrictionCombine);
        Assert.True(SceneObject.Find("A/Rider")!.GetComponent<CapsuleCollider>()!.IsTrigger);

        s.Seconds(2);
        Assert.True(a.Transform.Position.X > 0.5f, $"cart A stayed at {a.Transform.Position.X}");
        Assert.True(b.Transform.Position.X > -19.5f, $"cart B stayed at {b.Transform.Position.X}");
        var wheelB = SceneObject.Find("B/Wheel")!.Transform.Position;
        // The expected place is the wheel's offset in the template, carried along by the cart's
        // present position and turn.
        float drift = Vector3.Distance(wheelB, b.Transform.TransformPoint(new Vector3(0.5f, -0.3f, 0)));
        Assert.True(drift < 0.02f, $"B's wheel came {drift} m off its own cart's hinge");
        // The centre of a wheel rolling on ground at 0 is one radius up.
        Assert.Equal(0.25f, wheelB.Y, 0.03f); // rolling on the ground
    }
}
