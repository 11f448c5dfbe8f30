using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

// The play controller's side of the balloon mode: the slots the bike carries balloons in, and the bunch kept
// across a revive.
public partial class GameManager
{
    /// <summary>Most balloons a revive gives back.</summary>
    public const int BalloonsKept = 12;

    /// <summary>The looks of the balloons carried at the last checkpoint, saved at a crash for the revive.</summary>
    public static readonly Rgba?[] BalloonMaterials = new Rgba?[BalloonsKept];

    /// <summary>Hangs a slot on each of the bike's balloon mount points, hinged to the tie that is child 0 of the bike's body (the third mode).</summary>
    public void CreateBalloonDynamic()
    {
        var car = playerCar?.GetComponent<Car_Controller>();
        if (car == null || car.BaloonPickPoint == null) return;
        BallonPrefab ??= BalloonLayer.SlotTemplate(null);
        var anchorBody = car.body?.Transform.ChildCount > 0 ? car.body.Transform.GetChild(0).Owner.GetComponent<RigidBody>() : null;
        // The tie stays out of the world in the other modes; here the slots need it.
        if (anchorBody != null)
        {
            anchorBody.Enabled = true;
            if (anchorBody.GetComponent<BalloonTie>() == null) anchorBody.Owner.AddComponent<BalloonTie>();
        }
        foreach (var slot in car.BalloonPosition)
        {
            if (slot == null) continue;
            var b = Instantiate(BallonPrefab, slot.Transform);
            b.Transform.SetParent(car.BaloonPickPoint.Transform);
            b.Transform.Position = slot.Transform.Position;
            b.Transform.Rotation = slot.Transform.Rotation;
            b.Transform.LocalScale = slot.Transform.LocalScale;
            if (b.GetComponent<HingeJoint>() is { } hinge) hinge.ConnectedBody = anchorBody;
            if (car.body != null) b.GetComponent<BalloonFloat>()?.Mount(car.body.Transform, slot.Transform);
            Destroy(slot);
        }
    }

    /// <summary>At a crash: the bunch bursts, and the looks of the balloons carried at the last checkpoint are kept for the revive.</summary>
    public void BallonRespawn()
    {
        var rider = BodyTrigger.ins;
        if (rider != null) StartCoroutine(rider.ConfiteeParticles());
        var anchor = Car_Controller.instance?.BaloonPickPoint;
        if (anchor == null) return;
        for (int i = 0; i < Math.Min(CurrentPartyTriggerCP, BalloonsKept); i++)
        {
            if (i >= anchor.Transform.ChildCount) break;
            var slot = anchor.Transform.GetChild(i).Owner;
            if (slot.ActiveSelf && slot.Transform.ChildCount > 0 && slot.Transform.GetChild(0).Owner.GetComponent<MeshRenderer>() is { } skin)
                BalloonMaterials[i] = skin.Color;
        }
    }

    /// <summary>0.2 s into a revive: the balloons carried at the checkpoint are back on the new bike, in their colours.</summary>
    public void AdjustBallonPosition()
    {
        var anchor = Car_Controller.instance?.BaloonPickPoint;
        if (anchor == null) return;
        for (int i = 0; i < Math.Min(CurrentPartyTriggerCP, BalloonsKept); i++)
        {
            if (i >= anchor.Transform.ChildCount) break;
            var slot = anchor.Transform.GetChild(i).Owner;
            slot.SetActive(true);
            if (BalloonMaterials[i] is { } look && slot.Transform.ChildCount > 0 && slot.Transform.GetChild(0).Owner.GetComponent<MeshRenderer>() is { } skin)
                skin.Color = look;
        }
    }
}
