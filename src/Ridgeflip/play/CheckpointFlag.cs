using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>
/// A checkpoint's pole and flag (on the checkpoint's child 0, beside its animator): the flag hangs low and
/// grey until the animator says "reached", then runs up the pole and turns green.
/// </summary>
public class CheckpointFlag : Component
{
    /// <summary>Pole height.</summary>
    public float height = 3.2f;
    /// <summary>Depth at which the pole stands (behind the riding strip).</summary>
    public float z = -2.9f;
    /// <summary>Seconds the flag takes to run up.</summary>
    public float raiseTime = 0.8f;
    private static readonly Rgba Waiting = Rgba.Parse("#9AA3AE"), Reached = Rgba.Parse("#36C24A");
    private SceneObject? flag;
    private MeshRenderer? cloth;
    private float t;

    /// <inheritdoc />
    protected override void Awake()
    {
        float ground = Track.GroundAt(Transform.Position.X) - Transform.Position.Y;
        var pole = new MeshData();
        pole.Tube(new Vector3(0, ground, z), new Vector3(0, ground + height, z), 0.06f, 8, Rgba.Parse("#E8E8E8"));
        pole.Sphere(new Vector3(0, ground + height + 0.06f, z), new Vector3(0.1f), 3, 6, Rgba.Parse("#F2A12E"));
        pole.Box(new Vector3(0, ground + 0.05f, z), new Vector3(0.5f, 0.1f, 0.5f), Rgba.Parse("#5A5F66"));
        var poleObj = new SceneObject("Pole");
        poleObj.Transform.SetParent(Transform, worldPositionStays: false);
        poleObj.AddComponent<MeshRenderer>().Mesh = pole;

        var flagMesh = new MeshData();
        flagMesh.Box(new Vector3(0.45f, 0, 0), new Vector3(0.9f, 0.55f, 0.04f), Rgba.White);
        flag = new SceneObject("Flag");
        flag.Transform.SetParent(Transform, worldPositionStays: false);
        flag.Transform.LocalPosition = new Vector3(0.06f, ground + 0.9f, z);
        cloth = flag.AddComponent<MeshRenderer>();
        cloth.Mesh = flagMesh;
        cloth.Color = Waiting;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var anim = GetComponent<Animator>();
        if (anim == null || !anim.Enabled || !anim.GetBool("reached") || flag == null || t >= 1f) return;
        t = MathF.Min(1f, t + Runtime.Time.DeltaTime / MathF.Max(0.01f, raiseTime));
        float ground = Track.GroundAt(Transform.Position.X) - Transform.Position.Y;
        float eased = Tween.Curve(Ease.OutBack, t);
        flag.Transform.LocalPosition = new Vector3(0.06f, ground + 0.9f + (height - 1.3f) * eased, z);
        if (cloth != null) cloth.Color = Rgba.Lerp(Waiting, Reached, t);
    }
}
