using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>
/// A checkpoint trigger: when the rider passes, it records the respawn position and snapshots the mode's
/// counters, raises its flag (the animation on child 0), lights its lamp on the HUD and plays its sound.
/// </summary>
public class Checkpoint : Component
{
    /// <summary>The most recently created checkpoint.</summary>
    public static Checkpoint? inst;
    /// <summary>Number of the last checkpoint passed; only ever overwritten.</summary>
    public static int lastCheckPoint { get => LevelAttempt.Current.lastCheckPoint; set => LevelAttempt.Current.lastCheckPoint = value; }
    /// <summary>Front flips credited at the last checkpoint.</summary>
    public static int FrontFlipCP { get => LevelAttempt.Current.FrontFlipCP; set => LevelAttempt.Current.FrontFlipCP = value; }
    /// <summary>Back flips credited at the last checkpoint.</summary>
    public static int BackFlipCP { get => LevelAttempt.Current.BackFlipCP; set => LevelAttempt.Current.BackFlipCP = value; }

    /// <summary>This checkpoint's number, 1-based in riding order.</summary>
    public int cp;

    /// <summary>Back to app-start values.</summary>
    public static void ResetStatics() => inst = null;

    /// <inheritdoc />
    protected override void Awake() => inst = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // A finished level's checkpoint must not hold its whole scene until the next level has one.
        if (ReferenceEquals(inst, this)) inst = null;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        // The checkpoint a revive starts from shows as reached and cannot fire again.
        if (MenuManager.isRespawn && lastCheckPoint > 0 && cp == lastCheckPoint) MarkReached();
    }

    private void MarkReached()
    {
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        if (Transform.ChildCount > 0 && Transform.GetChild(0).Owner.GetComponent<Animator>() is { } anim)
        {
            anim.Enabled = true;
            anim.SetBool("reached", true);
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        GameManager.lastPointPosition = Transform.Position;
        MarkReached();
        lastCheckPoint = cp;
        var gm = GameManager.instance;
        if (gm != null && cp - 1 >= 0 && cp - 1 < gm.checkPointGreen.Length && gm.checkPointGreen[cp - 1] is { } lamp)
            lamp.Color = new Rgba(0, 255, 0);
        LightTriggerLastCheckpoint(gm);
        if (gm?.CheckpointSource != null) gm.CheckpointSource.PlayOneShot(gm.CheckpointClip.Length > 0 ? gm.CheckpointClip : "checkpoint");
    }

    private static void LightTriggerLastCheckpoint(GameManager? gm)
    {
        if (gm != null) gm.Rules.SaveCheckpoint(gm);
    }

    /// <summary>The flips done so far, credited up to each flip goal, for a respawn.</summary>
    internal static void SaveFlips()
    {
        if (GameManager.TotalFrontFlip > 0) FrontFlipCP = GameManager.TotalFrontFlip >= GameManager.front_flips ? GameManager.front_flips : (int)GameManager.TotalFrontFlip;
        if (GameManager.TotalBackFlip > 0) BackFlipCP = GameManager.TotalBackFlip >= GameManager.back_flips ? GameManager.back_flips : (int)GameManager.TotalBackFlip;
    }

    /// <summary>Balloons still carried: the first 12 children of the balloon anchor that are shown.</summary>
    internal static int BalloonsCarried()
    {
        var anchor = Car_Controller.instance?.BaloonPickPoint;
        if (anchor == null) return 0;
        int n = 0;
        for (int i = 0; i < Math.Min(12, anchor.Transform.ChildCount); i++)
        {
            var child = anchor.Transform.GetChild(i).Owner;
            if (child.ActiveSelf && child.GetComponentInChildren<MeshRenderer>() is { Enabled: true }) n++;
        }
        return n;
    }
}
