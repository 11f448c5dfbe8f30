using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Tests;

/// <summary>A stand-in for the computer's bike: a root with this component and a kinematic body part tagged "AI_Bike" that records what the track's scripts asked of it.</summary>
public sealed class FakeAiBike : Component, IAiVolumeBike
{
    public int Steps;
    public int Stops;
    public float speed { get; set; } = 88;
    public bool is_OverrideControlsLevel9 { get; set; }
    public bool ai_Stable { get; set; }
    public SceneObject? fireObject { get; set; }
    public SceneObject Part = null!;
    public void stablePoint() => Steps++;
    public void StopInFinishLevel33() => Stops++;

    public static FakeAiBike In(BikeRig rig, Vector3 at)
    {
        using (rig.Rt.BeginBuild())
        {
            var root = new SceneObject("AiBike");
            var fake = root.AddComponent<FakeAiBike>();
            var part = new SceneObject("body") { Tag = "AI_Bike" };
            part.Transform.SetParent(root.Transform);
            part.Transform.Position = at;
            part.AddComponent<RigidBody>().IsKinematic = true;
            part.AddComponent<BoxCollider>().Size = new Vector3(1, 0.4f, 0.3f);
            fake.fireObject = new SceneObject("fire");
            fake.fireObject.SetActive(false);
            fake.Part = part;
            return fake;
        }
    }
}
